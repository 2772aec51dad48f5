/*
 * Parses JSON-like text into a tree of nodes that remember their file and line, so that a later
 * reader can point at the place of a fault. Parse is the way in: it makes one parser per text, and
 * the reading methods all move the shared _pos and _line forward. Value picks a reader by the
 * first character, and the list and object readers call Value again for what they hold. Each
 * reader leaves _pos just after what it read. The first syntax fault ends parsing with a
 * DataFormatException, whereas DataProblem describes a fault that can be collected with others.
 */
using System.Globalization;
using System.Text;

namespace Funhouse.Platform.Data;

/// <summary>
/// Null is the zero value, so a node built without a Kind counts as null.
/// </summary>
public enum DataKind { Null, Bool, Number, String, Array, Object }

/// <summary>A parsed value of a content file, remembering the line it stood on.</summary>
public sealed class DataNode
{
    public DataKind Kind { get; init; }
    public int Line { get; init; }
    /// <summary>The content file the value was read from.</summary>
    public string File { get; init; } = "";
    /// <summary>
    /// Has meaning only when Kind is Bool; other parsed kinds leave it false, so check Kind first.
    /// Number, Items and Members follow the same rule with 0 and empty lists.
    /// </summary>
    public bool Bool { get; init; }
    public double Number { get; init; }
    /// <summary>
    /// The decoded text of a string or, for a parsed number, its spelling in the file.
    /// </summary>
    public string String { get; init; } = "";
    public List<DataNode> Items { get; } = new();
    /// <summary>Object members in file order.</summary>
    public List<KeyValuePair<string, DataNode>> Members { get; } = new();

    /// <summary>
    /// Walks the members in order and matches the exact case. A missing name gives null, and so
    /// does a parsed node that is not an object, since its Members is empty. A member written as
    /// null gives a node of Kind Null instead.
    /// </summary>
    public DataNode? this[string key]
    {
        get
        {
            foreach (var kv in Members) if (kv.Key == key) return kv.Value;
            return null;
        }
    }

    /// <summary>
    /// True for a member written as null too, because it still has a node.
    /// </summary>
    public bool Has(string key) => this[key] != null;

    /// <summary>The value as written in a problem line: short, however large or deep the value is.</summary>
    public override string ToString()
    {
        var sb = new StringBuilder();
        Write(sb, 0);
        // Write checks the length only between pieces, so one long string can run past the limit;
        // this cut brings the text down to 80 characters and the ellipsis.
        return sb.Length > MaxShown ? sb.ToString(0, MaxShown) + "…" : sb.ToString();
    }

    private const int MaxShown = 80;

    /// <summary>
    /// Adds 1 to depth for each level down. Lists and objects at depth 3 shrink to a placeholder,
    /// so [[[[1]]]] shows as [[[[…]]]].
    /// </summary>
    private void Write(StringBuilder sb, int depth)
    {
        if (sb.Length > MaxShown) return;
        switch (Kind)
        {
            case DataKind.Null: sb.Append("null"); break;
            case DataKind.Bool: sb.Append(Bool ? "true" : "false"); break;
            // Numbers as written in the file, so 1e309 reads as 1e309 and not as infinity.
            case DataKind.Number: sb.Append(String.Length > 0 ? String : Number.ToString(CultureInfo.InvariantCulture)); break;
            case DataKind.String: sb.Append('"').Append(String).Append('"'); break;
            case DataKind.Array:
                if (depth >= 3) { sb.Append("[…]"); break; }
                sb.Append('[');
                for (int i = 0; i < Items.Count && sb.Length <= MaxShown; i++) { if (i > 0) sb.Append(", "); Items[i].Write(sb, depth + 1); }
                sb.Append(']');
                break;
            default:
                if (depth >= 3) { sb.Append("{…}"); break; }
                sb.Append('{');
                for (int i = 0; i < Members.Count && sb.Length <= MaxShown; i++)
                {
                    if (i > 0) sb.Append(", ");
                    sb.Append(Members[i].Key).Append(": ");
                    Members[i].Value.Write(sb, depth + 1);
                }
                sb.Append('}');
                break;
        }
    }
}

/// <summary>A fault in a content file: the file, the line and (where known) the object path.</summary>
public sealed class DataProblem
{
    public string File { get; init; } = "";
    public int Line { get; init; }
    public string ObjectPath { get; init; } = "";
    public string Message { get; init; } = "";

    public override string ToString()
        => ObjectPath.Length > 0 ? $"{File}:{Line}: {ObjectPath}: {Message}" : $"{File}:{Line}: {Message}";
}

/// <summary>
/// The exception's message already starts with file and line. Code that shows those itself should
/// use Reason, which is the bare message.
/// </summary>
public sealed class DataFormatException(string file, int line, string message)
    : Exception($"{file}:{line}: {message}")
{
    public string File { get; } = file;
    public int Line { get; } = line;
    public string Reason { get; } = message;
}

/// <summary>Reads JSON with // and /* */ comments and trailing commas, keeping line numbers.</summary>
public sealed class DataParser
{
    /// <summary>Lists and objects nest at most this deep; content never comes near it, and it keeps a damaged file from exhausting the stack.</summary>
    public const int MaxDepth = 200;

    private readonly string _text;
    private readonly string _file;
    private int _pos;
    /// <summary>
    /// Goes up at each '\n' that Skip passes, inside block comments as well. Strings refuse line
    /// breaks, so Skip is the only place that has to count.
    /// </summary>
    private int _line = 1;
    /// <summary>
    /// How many lists and objects are open around _pos.
    /// </summary>
    private int _depth;

    private DataParser(string text, string file) { _text = text; _file = file; }

    public static DataNode Parse(string text, string file = "<text>")
    {
        var p = new DataParser(text, file);
        p.Skip();
        var node = p.Value();
        p.Skip();
        // Without this check "1 2" would read as 1 and the rest would be dropped silently.
        if (p._pos < p._text.Length) throw p.Fail("unexpected text after the end of the document");
        return node;
    }

    private DataFormatException Fail(string message) => new(_file, _line, message);

    private void Skip()
    {
        while (_pos < _text.Length)
        {
            char c = _text[_pos];
            if (c == '\n') { _line++; _pos++; }
            else if (c is ' ' or '\t' or '\r' or '\uFEFF') _pos++;
            else if (c == '/' && _pos + 1 < _text.Length && _text[_pos + 1] == '/')
            {
                while (_pos < _text.Length && _text[_pos] != '\n') _pos++;
            }
            else if (c == '/' && _pos + 1 < _text.Length && _text[_pos + 1] == '*')
            {
                // Kept for the error: by the time the end of the text is reached, _line may be far
                // below the comment that was left open.
                int start = _line;
                _pos += 2;
                while (_pos + 1 < _text.Length && !(_text[_pos] == '*' && _text[_pos + 1] == '/'))
                {
                    if (_text[_pos] == '\n') _line++;
                    _pos++;
                }
                if (_pos + 1 >= _text.Length) throw new DataFormatException(_file, start, "comment is never closed");
                _pos += 2;
            }
            else break;
        }
    }

    /// <summary>
    /// Needs _pos on the first character of the value, so callers run Skip beforehand.
    /// </summary>
    private DataNode Value()
    {
        if (_pos >= _text.Length) throw Fail("unexpected end of file");
        char c = _text[_pos];
        int line = _line;
        switch (c)
        {
            case '{': return Nested(Obj);
            case '[': return Nested(Arr);
            case '"': return new DataNode { File = _file, Kind = DataKind.String, String = Str(), Line = line };
            case 't': Word("true"); return new DataNode { File = _file, Kind = DataKind.Bool, Bool = true, Line = line };
            case 'f': Word("false"); return new DataNode { File = _file, Kind = DataKind.Bool, Bool = false, Line = line };
            case 'n': Word("null"); return new DataNode { File = _file, Kind = DataKind.Null, Line = line };
            default:
                if (c == '-' || c == '+' || c == '.' || char.IsDigit(c)) return Num();
                throw Fail($"unexpected character '{c}'");
        }
    }

    private DataNode Nested(Func<DataNode> read)
    {
        // Level 200 is read and level 201 fails. The finally below takes the level off again, so
        // lists that stand side by side do not add up.
        if (++_depth > MaxDepth) throw Fail($"lists and objects nest deeper than {MaxDepth} levels");
        try { return read(); }
        finally { _depth--; }
    }

    /// <summary>
    /// Does not look at what follows the word: "trueish" passes here and leaves "ish", which the
    /// caller refuses because it expects a separator, a closing bracket or the end.
    /// </summary>
    private void Word(string w)
    {
        if (string.CompareOrdinal(_text, _pos, w, 0, w.Length) != 0) throw Fail($"expected '{w}'");
        _pos += w.Length;
    }

    /// <summary>
    /// Takes the whole run of number characters and lets TryParse judge it, so "1-2" is reported as
    /// one bad number. Forms such as "+5" and ".5" pass, although strict JSON refuses them.
    /// </summary>
    private DataNode Num()
    {
        int start = _pos, line = _line;
        while (_pos < _text.Length && "+-.eE0123456789".IndexOf(_text[_pos]) >= 0) _pos++;
        var s = _text.AsSpan(start, _pos - start);
        if (!double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var d))
            throw Fail($"'{s}' is not a number");
        return new DataNode { File = _file, Kind = DataKind.Number, Number = d, String = s.ToString(), Line = line };
    }

    /// <summary>
    /// Starts on the opening quote and ends just after the closing one; serves both string values
    /// and member names.
    /// </summary>
    private string Str()
    {
        _pos++; // opening quote
        var sb = new StringBuilder();
        while (true)
        {
            if (_pos >= _text.Length) throw Fail("string is never closed");
            char c = _text[_pos++];
            if (c == '"') break;
            if (c == '\n') throw Fail("line break inside a string");
            if (c != '\\') { sb.Append(c); continue; }
            if (_pos >= _text.Length) throw Fail("string is never closed");
            char e = _text[_pos++];
            switch (e)
            {
                case 'n': sb.Append('\n'); break;
                case 't': sb.Append('\t'); break;
                case 'r': sb.Append('\r'); break;
                case 'b': sb.Append('\b'); break;
                case 'f': sb.Append('\f'); break;
                case '/': sb.Append('/'); break;
                case '\\': sb.Append('\\'); break;
                case '"': sb.Append('"'); break;
                case 'u':
                    if (_pos + 4 > _text.Length || !int.TryParse(_text.AsSpan(_pos, 4), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var code))
                        throw Fail("bad \\u escape");
                    sb.Append((char)code);
                    _pos += 4;
                    break;
                default: throw Fail($"unknown escape '\\{e}'");
            }
        }
        return sb.ToString();
    }

    private DataNode Arr()
    {
        var node = new DataNode { File = _file, Kind = DataKind.Array, Line = _line };
        _pos++;
        while (true)
        {
            Skip();
            if (_pos >= _text.Length) throw Fail("array is never closed");
            // Tested at the start and again after each comma, which allows an empty list and a
            // trailing comma. "[1,,2]" still fails, because Value meets the second comma.
            if (_text[_pos] == ']') { _pos++; return node; }
            node.Items.Add(Value());
            Skip();
            if (_pos < _text.Length && _text[_pos] == ',') { _pos++; continue; }
            Skip();
            if (_pos < _text.Length && _text[_pos] == ']') { _pos++; return node; }
            throw Fail("expected ',' or ']' in an array");
        }
    }

    /// <summary>
    /// Must be asked before the key is added to members. With fewer than 12 members it compares
    /// them one by one; at 12 it also copies them into a set, and from then on the set alone
    /// answers, so large objects avoid a full scan per key. The caller has to pass the same seen
    /// each time and add each key that is not a repeat.
    /// </summary>
    private static bool Repeats(List<KeyValuePair<string, DataNode>> members, string key, ref HashSet<string>? seen)
    {
        const int ByHand = 12;
        if (seen == null)
        {
            foreach (var m in members) if (m.Key == key) return true;
            if (members.Count < ByHand) return false;
            seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var m in members) seen.Add(m.Key);
        }
        return !seen.Add(key);
    }

    private DataNode Obj()
    {
        var node = new DataNode { File = _file, Kind = DataKind.Object, Line = _line };
        _pos++;
        HashSet<string>? seen = null; // most objects have a few members: they are compared by hand
        while (true)
        {
            Skip();
            if (_pos >= _text.Length) throw Fail("object is never closed");
            if (_text[_pos] == '}') { _pos++; return node; }
            if (_text[_pos] != '"') throw Fail("expected a quoted member name");
            int keyLine = _line;
            var key = Str();
            if (Repeats(node.Members, key, ref seen)) throw new DataFormatException(_file, keyLine, $"member '{key}' appears twice");
            Skip();
            if (_pos >= _text.Length || _text[_pos] != ':') throw Fail($"expected ':' after \"{key}\"");
            _pos++;
            Skip();
            // The value's node takes its own line, which may be below the line of the name.
            node.Members.Add(new(key, Value()));
            Skip();
            if (_pos < _text.Length && _text[_pos] == ',') { _pos++; continue; }
            Skip();
            if (_pos < _text.Length && _text[_pos] == '}') { _pos++; return node; }
            throw Fail("expected ',' or '}' in an object");
        }
    }
}
