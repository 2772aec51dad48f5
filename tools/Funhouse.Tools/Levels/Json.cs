using System.Collections;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Funhouse.Tools.Levels;

/// <summary>
/// Terse construction of scene data: objects from (key, value) pairs in the order written, arrays from
/// values. A null value leaves its key out, so optional fields read as `("tag", tag)`.
/// </summary>
public static class J
{
    public static JsonObject O(params (string Key, object? Value)[] items)
    {
        var o = new JsonObject();
        foreach (var (k, v) in items)
            if (v is not null) o[k] = N(v);
        return o;
    }

    public static JsonArray A(params object?[] items) => new(items.Select(N).ToArray());

    /// <summary>Numbers, strings, bools, nodes and sequences of any of them as a JSON node.</summary>
    public static JsonNode? N(object? v) => v switch
    {
        null => null,
        JsonNode n => n.Parent == null ? n : n.DeepClone(),
        string s => JsonValue.Create(s),
        bool b => JsonValue.Create(b),
        int i => JsonValue.Create(i),
        double d => JsonValue.Create(d),
        float f => JsonValue.Create((double)f),
        IEnumerable e => new JsonArray(e.Cast<object?>().Select(N).ToArray()),
        _ => throw new ArgumentException($"no JSON form for {v.GetType().Name}"),
    };

    /// <summary>Appends the items of a sequence to an array (for lists built in parts).</summary>
    public static JsonArray Concat(this JsonArray a, IEnumerable<JsonNode?> more)
    {
        foreach (var m in more) a.Add(m is { Parent: not null } ? m.DeepClone() : m);
        return a;
    }

    private static readonly JsonSerializerOptions Options = new()
    {
        WriteIndented = true,
        IndentSize = 1,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static string Write(JsonNode node) => node.ToJsonString(Options);
}
