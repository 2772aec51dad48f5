using System.Buffers;
using System.Globalization;
using System.Text.Json;

namespace Funhouse.Platform;

/// <summary>
/// The settings store of a player's run: integers, strings and floats by key in one JSON file
/// (settings.json in the data folder). Each key holds one value of one type; reading it as another type
/// gives that type's absent value (0, "", 0.0). A changed value is written through at once and
/// atomically (a temp file in the same folder, flushed to disk, then renamed over the old file); writing
/// the value a key already holds costs nothing. A damaged file is set aside as
/// settings.json.damaged-TIMESTAMP with an error line, and play goes on with the values that could be read
/// (none when the file is not JSON at all). Nothing is dropped without an error line.
/// </summary>
public sealed class FileSettingsStore : ISettingsStore, IDisposable
{
    public const string FileName = "settings.json";
    private const int Format = 1;

    private enum Kind : byte { Int, String, Float }

    private readonly struct Entry
    {
        public readonly Kind Kind;
        public readonly int Int;
        public readonly float Float;
        public readonly string? String;
        public Entry(int v) { Kind = Kind.Int; Int = v; Float = 0; String = null; }
        public Entry(float v) { Kind = Kind.Float; Float = v; Int = 0; String = null; }
        public Entry(string v) { Kind = Kind.String; String = v; Int = 0; Float = 0; }

        public bool SameAs(in Entry o) => Kind == o.Kind && Kind switch
        {
            Kind.Int => Int == o.Int,
            // Bit equality: 0.0 and -0.0 are different values to keep.
            Kind.Float => BitConverter.SingleToInt32Bits(Float) == BitConverter.SingleToInt32Bits(o.Float),
            _ => string.Equals(String, o.String, StringComparison.Ordinal),
        };
    }

    private readonly object _gate = new();
    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    private readonly ArrayBufferWriter<byte> _buffer = new(4096);
    private readonly List<string> _sortedKeys = new();
    private Utf8JsonWriter? _writer;
    private bool _dirty, _failing;

    /// <summary>The file the values live in.</summary>
    public string FilePath { get; }
    private string TempPath => FilePath + ".tmp";

    /// <summary>False when the file exists but could not be read: this run keeps its values in memory and never overwrites it.</summary>
    public bool Saving { get; private set; } = true;
    /// <summary>Where a damaged file was set aside at load, if it was.</summary>
    public string? SetAsidePath { get; private set; }
    /// <summary>Number of times the file was written (a test and benchmark aid).</summary>
    public int WriteCount { get; private set; }
    /// <summary>True while a change is held in memory because the last write failed.</summary>
    public bool HasUnsavedChanges { get { lock (_gate) return _dirty; } }

    /// <summary>Opens the store in <paramref name="folder"/> (the data folder when null) and reads what is there.</summary>
    public FileSettingsStore(string? folder = null)
    {
        FilePath = Path.Combine(folder ?? DataPaths.Folder, FileName);
        Load();
    }

    public int GetInt(string key)
    {
        lock (_gate) return key != null && _values.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.Int : 0;
    }

    public string GetString(string key)
    {
        lock (_gate) return key != null && _values.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.String! : "";
    }

    public float GetFloat(string key)
    {
        lock (_gate) return key != null && _values.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.Float : 0f;
    }

    public void SetInt(string key, int value) => Set(key, new Entry(value));
    public void SetString(string key, string value) => Set(key, new Entry(value ?? ""));

    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
        {
            Log.Error($"settings: '{key}' cannot hold {value.ToString(CultureInfo.InvariantCulture)}; it keeps {GetFloat(key).ToString(CultureInfo.InvariantCulture)}");
            return;
        }
        Set(key, new Entry(value));
    }

    private void Set(string key, Entry e)
    {
        if (key == null) { Log.Error("settings: a value was written without a key; ignored"); return; }
        lock (_gate)
        {
            if (_values.TryGetValue(key, out var old) && old.SameAs(e)) return;
            _values[key] = e;
            _dirty = true;
            Save();
        }
    }

    /// <summary>Writes any change still held in memory (after a failed write). Nothing to do otherwise.</summary>
    public void Flush()
    {
        lock (_gate) if (_dirty) Save();
    }

    /// <summary>Writes what is still held in memory. A value written later is still saved (the store keeps working).</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_dirty) Save();
            _writer?.Dispose();
            _writer = null;
        }
    }

    /// <summary>The keys held now (tools and tests).</summary>
    public IReadOnlyCollection<string> Keys { get { lock (_gate) return _values.Keys.ToArray(); } }

    // ---- the file -------------------------------------------------------------------------

    private void Save()
    {
        if (!Saving) return; // reported once at load
        try
        {
            var bytes = Serialise();
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            using (var fs = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(TempPath, FilePath, overwrite: true);
            WriteCount++;
            _dirty = false;
            if (_failing)
            {
                _failing = false;
                Log.Info($"settings: saved to {FilePath} again");
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            if (!_failing)
            {
                _failing = true;
                Log.Error($"settings: could not save {FilePath}: {ex.Message}; the values are kept for this run and saving is tried again with the next change and at quit");
            }
        }
    }

    private ReadOnlySpan<byte> Serialise()
    {
        _buffer.Clear();
        if (_writer == null) _writer = new Utf8JsonWriter(_buffer, new JsonWriterOptions { Indented = true });
        else _writer.Reset(_buffer);
        var w = _writer;
        _sortedKeys.Clear();
        _sortedKeys.AddRange(_values.Keys);
        _sortedKeys.Sort(StringComparer.Ordinal);
        w.WriteStartObject();
        w.WriteNumber("format", Format);
        w.WriteStartObject("values");
        foreach (var k in _sortedKeys)
        {
            var e = _values[k];
            w.WriteStartObject(k);
            switch (e.Kind)
            {
                case Kind.Int: w.WriteNumber("int", e.Int); break;
                case Kind.Float: w.WriteNumber("float", e.Float); break;
                default: w.WriteString("string", e.String); break;
            }
            w.WriteEndObject();
        }
        w.WriteEndObject();
        w.WriteEndObject();
        w.Flush();
        return _buffer.WrittenSpan;
    }

    private void Load()
    {
        // A temp file left by a write that never finished holds nothing that was ever confirmed.
        try { if (File.Exists(TempPath)) File.Delete(TempPath); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }

        if (!File.Exists(FilePath)) return;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(FilePath); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Saving = false;
            Log.Error($"settings: cannot read {FilePath}: {ex.Message}; playing from defaults, and this run will not write over that file");
            return;
        }

        var problems = new List<string>();
        bool whole = Parse(bytes, problems);
        if (problems.Count == 0) return;

        var aside = FilePath + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        try { File.Move(FilePath, aside); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Saving = false;
            Log.Error($"settings: {FilePath} is damaged ({string.Join("; ", problems)}) and could not be set aside ({ex.Message}); playing from what could be read, and this run will not write over that file");
            return;
        }
        SetAsidePath = aside;
        var kept = whole ? $"kept the {_values.Count} readable value(s)" : "starting from defaults";
        Log.Error($"settings: {FilePath} is damaged ({string.Join("; ", problems)}); it was set aside as {Path.GetFileName(aside)}, {kept}");
        if (_values.Count > 0) { _dirty = true; Save(); }
    }

    /// <summary>Reads the file into the values. Returns false when nothing could be read; problems are listed.</summary>
    private bool Parse(byte[] bytes, List<string> problems)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(bytes); }
        catch (JsonException ex)
        {
            problems.Add(bytes.Length == 0 ? "the file is empty" : $"not JSON: {ex.Message}");
            return false;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { problems.Add($"the top level is {Describe(root.ValueKind)}, not an object"); return false; }
            if (!root.TryGetProperty("format", out var fmt) || fmt.ValueKind != JsonValueKind.Number || !fmt.TryGetInt32(out var f) || f != Format)
                problems.Add("no \"format\": 1");
            if (!root.TryGetProperty("values", out var values) || values.ValueKind != JsonValueKind.Object)
            {
                problems.Add("no \"values\" object");
                return false;
            }
            foreach (var p in values.EnumerateObject())
            {
                if (_values.ContainsKey(p.Name)) { problems.Add($"'{p.Name}' appears twice"); continue; }
                if (ReadEntry(p.Value, out var e, out var why)) _values[p.Name] = e;
                else problems.Add($"'{p.Name}' {why}");
            }
            return true;
        }
    }

    private static bool ReadEntry(JsonElement v, out Entry e, out string why)
    {
        e = default;
        why = "";
        if (v.ValueKind != JsonValueKind.Object) { why = $"is {Describe(v.ValueKind)}, not {{\"int\"|\"string\"|\"float\": value}}"; return false; }
        int n = 0;
        JsonProperty only = default;
        foreach (var m in v.EnumerateObject()) { n++; only = m; }
        if (n != 1) { why = $"has {n} members, not one of \"int\", \"string\", \"float\""; return false; }
        var x = only.Value;
        switch (only.Name)
        {
            case "int":
                if (x.ValueKind == JsonValueKind.Number && x.TryGetInt32(out var i)) { e = new Entry(i); return true; }
                why = $"holds {x.GetRawText()}, not a 32-bit integer";
                return false;
            case "float":
                if (x.ValueKind == JsonValueKind.Number && x.TryGetDouble(out var d) && float.IsFinite((float)d)) { e = new Entry((float)d); return true; }
                why = $"holds {x.GetRawText()}, not a finite float";
                return false;
            case "string":
                if (x.ValueKind == JsonValueKind.String) { e = new Entry(x.GetString()!); return true; }
                why = $"holds {x.GetRawText()}, not a string";
                return false;
            default:
                why = $"has an unknown type \"{only.Name}\"";
                return false;
        }
    }

    private static string Describe(JsonValueKind k) => k switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a bool",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };
}
