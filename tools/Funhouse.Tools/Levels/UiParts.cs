/*
 * Builds the JSON scene data for interface and world objects, so that level code can state a whole
 * object in one call. In Ui, the rectangle and component helpers feed Node, and the larger pieces
 * (Button, Panel, Canvas, AdLoader, Notice) are nested Node calls. In World, Part, Sound and
 * WorldBar make whole objects, while Mr, Light and Box make single components for a caller to
 * place in one. Both classes are static and hold no state, so a call depends on its arguments
 * alone.
 */
using System.Text.Json.Nodes;

namespace Funhouse.Tools.Levels;

/// <summary>
/// Interface objects in scene data. Canvas units are the 1280×720 reference, origin top-left; anchors,
/// pivots, positions and sizes are (x, y) pairs.
/// </summary>
public static class Ui
{
    public record struct V2(double X, double Y)
    {
        /// <summary>
        /// Lets a call site write a plain tuple, such as (0, 60), where a V2 is expected; whole
        /// numbers widen to double on the way.
        /// </summary>
        public static implicit operator V2((double X, double Y) t) => new(t.X, t.Y);
        public JsonArray Json() => J.A(X, Y);
    }

    /// <summary>
    /// Without amax both anchors are the same point. Json() is then called a second time on amin,
    /// since a JsonNode can have only one parent.
    /// </summary>
    public static JsonObject Rect(V2 amin, V2? amax, V2 pivot, V2 pos, V2 size)
        => J.O(("type", "RectTransform"), ("AnchorMin", amin.Json()), ("AnchorMax", (amax ?? amin).Json()),
               ("Pivot", pivot.Json()), ("Position", pos.Json()), ("Size", size.Json()));

    /// <summary>A rectangle anchored at one point of its parent, with its pivot on the same point.</summary>
    public static JsonObject At(V2 anchor, V2 pos, V2 size) => Rect(anchor, null, anchor, pos, size);

    /// <summary>Centred on its parent's centre.</summary>
    public static JsonObject Centre(V2 pos, V2 size) => At((0.5, 0.5), pos, size);

    /// <summary>
    /// Anchors on opposite corners of the parent, with no offset and zero size: used where a child
    /// must cover its parent, such as a button's caption or a panel's dimming layer.
    /// </summary>
    public static JsonObject Full() => Rect((0, 0), (1, 1), (0.5, 0.5), (0, 0), (0, 0));

    /// <summary>
    /// Writes a key only when it carries something: Node("A") sets nothing but the name. Nulls in
    /// comps and children are skipped, so a caller can leave an optional piece in the list as null.
    /// </summary>
    public static JsonObject Node(string name, JsonObject? rect = null, IEnumerable<JsonObject?>? comps = null,
                                  IEnumerable<JsonObject?>? children = null, bool active = true, string? tag = null)
    {
        var o = J.O(("name", name));
        if (!string.IsNullOrEmpty(tag)) o["tag"] = tag;
        // Active is the unwritten case; the key appears only to switch an object off.
        if (!active) o["active"] = false;
        // The rectangle goes in ahead of the caller's components, whose own order is kept.
        var cs = new List<JsonObject>();
        if (rect != null) cs.Add(rect);
        if (comps != null) cs.AddRange(comps.Where(c => c != null)!);
        if (cs.Count > 0) o["components"] = J.N(cs);
        // Null children stay null through the ?. and fail the pattern test below, just as an empty
        // list does. ToList also means a lazy sequence is run only once.
        var ch = children?.Where(c => c != null).ToList();
        if (ch is { Count: > 0 }) o["children"] = J.N(ch);
        return o;
    }

    /// <summary>
    /// raycast has three states: true, false, and null for "not stated". Leaving it out is
    /// therefore not the same as passing false.
    /// </summary>
    public static JsonObject Image(string color = "#ffffff", string? texture = null, double? fill = null, string? method = null, bool? raycast = null)
        => J.O(("type", "Image"), ("Color", color), ("Texture", texture), ("FillAmount", fill), ("FillMethod", method), ("RaycastTarget", raycast));

    /// <summary>
    /// styled changes the component's type, not a property of it, so code that looks for a
    /// TextLabel must allow for StyledTextLabel too. Bold goes in as true or null, not false.
    /// </summary>
    public static JsonObject Text(string t, int size = 24, string color = "#f3e9d2", string align = "Center", bool styled = false, bool bold = false)
        => J.O(("type", styled ? "StyledTextLabel" : "TextLabel"), ("Text", t), ("FontSize", size), ("Color", color),
               ("Alignment", align), ("Bold", bold ? true : null));

    /// <summary>
    /// A node whose only component besides its rectangle is one Text; use Node directly when the
    /// label needs a tag or children.
    /// </summary>
    public static JsonObject Label(string name, string t, JsonObject rect, int size = 24, string color = "#f3e9d2", string align = "Center",
                                   bool styled = false, bool bold = false, bool active = true)
        => Node(name, rect, [Text(t, size, color, align, styled, bold)], active: active);

    /// <summary>One entry of an event list: a target path, an operation, an optional argument and component.</summary>
    public record Call(string Target, string Op, object? Arg = null, string? Component = null);

    /// <summary>
    /// Entries keep the order they are given in. A call without an argument or component passes
    /// null for it.
    /// </summary>
    public static JsonArray Calls(params Call[] items)
        => J.A(items.Select(c => (object)J.O(("target", c.Target), ("call", c.Op), ("arg", c.Arg), ("component", c.Component))).ToArray());

    /// <summary>
    /// Short form for a call that names no component; write new Call(...) when one is needed.
    /// </summary>
    public static Call C(string target, string op, object? arg = null) => new(target, op, arg);

    /// <summary>
    /// The background image and the Button component sit on the node itself, and the caption is a
    /// child named "Label". The color argument tints the background only; the caption's colour is
    /// fixed. An empty caption adds no label, so a picture button can bring its own children.
    /// </summary>
    public static JsonObject Button(string name, JsonObject rect, string caption = "", Call[]? click = null, Call[]? press = null,
                                    Call[]? release = null, string? key = null, string color = "#26120fcc", string texture = "rounded",
                                    int size = 22, bool active = true, IEnumerable<JsonObject>? children = null, string? tag = null,
                                    string? mouse = null, bool screen = false)
    {
        var b = J.O(("type", "Button"), ("MouseBinding", mouse), ("ScreenControl", screen ? true : null));
        // Null and empty lists are treated alike: the event key is left out. The same holds for
        // press and release.
        if (click is { Length: > 0 }) b["OnClick"] = Calls(click);
        if (press is { Length: > 0 }) b["OnPress"] = Calls(press);
        if (release is { Length: > 0 }) b["OnRelease"] = Calls(release);
        if (key != null) b["KeyBinding"] = key;
        var kids = new List<JsonObject>();
        if (caption != "") kids.Add(Node("Label", Full(), [Text(caption, size, "#f3e9d2", "Center", styled: true)]));
        if (children != null) kids.AddRange(children); // drawn after the caption: a lock covers the level number
        return Node(name, rect, [Image(color, texture), b], kids, active, tag);
    }

    /// <summary>A modal full-screen panel with a centred box holding the children.</summary>
    public static JsonObject Panel(string name, IEnumerable<JsonObject> children, bool active = false, string dim = "#000000b8",
                                   V2? box = null, string boxColor = "#1c0c0af0", V2? boxAt = null)
        => Node(name, Full(), [Image(dim), J.O(("type", "Panel"))],
                [Node("Box", Centre(boxAt ?? (0, 0), box ?? (560, 380)), [Image(boxColor, "rounded")], children)], active);

    /// <summary>
    /// Has no rectangle, so the Canvas component comes first in the list. A sort order of 0 is
    /// passed as null.
    /// </summary>
    public static JsonObject Canvas(string name, IEnumerable<JsonObject> children, int sort = 0, bool active = true)
        => Node(name, null, [J.O(("type", "Canvas"), ("SortOrder", sort != 0 ? sort : null))], children, active);

    /// <summary>A full-screen "LOADING..." card that shows an interstitial when opened, then runs the calls.</summary>
    public static JsonObject AdLoader(string name, params Call[] after)
        => Node(name, Full(), [Image("#000000a0"), J.O(("type", "OnEnableScript"), ("UE", Calls(C(".", "adshow"))),
                                                       ("callOnInterstitialClosed", Calls(after)))],
                [Label("Text", "LOADING...", Centre((0, 0), (400, 60)), 36, styled: true)], active: false);

    /// <summary>A short message that hides itself after a while.</summary>
    public static JsonObject Notice(string name, string msg, double y)
        => Node(name, Centre((0, y), (640, 70)), [Image("#200808e8", "rounded"), J.O(("type", "EnableDisable"), ("waitTime", 2.5))],
                [Label("Text", msg, Full(), 24)], active: false);
}

/// <summary>World objects: meshes, sounds, lights and colliders.</summary>
public static class World
{
    public record struct V3(double X, double Y, double Z)
    {
        /// <summary>
        /// Allows tuples for positions, scales and sizes, as in pos: (0, 0, 0.01) in WorldBar.
        /// </summary>
        public static implicit operator V3((double X, double Y, double Z) t) => new(t.X, t.Y, t.Z);
        public JsonArray Json() => J.A(X, Y, Z);
    }

    /// <summary>
    /// An empty material and a false unlit both become null, so neither is stated as an explicit
    /// value.
    /// </summary>
    public static JsonObject Mr(string mesh, string color, string material = "", string? emission = null, bool unlit = false)
        => J.O(("type", "MeshRenderer"), ("Mesh", mesh), ("Color", color), ("Material", material != "" ? material : null),
               ("Emission", emission), ("Unlit", unlit ? true : null));

    /// <summary>
    /// Position and scale are always given, as the origin and (1, 1, 1) by default, while a missing
    /// rotation or layer is passed as null. The mesh renderer is the first component and extra
    /// follows it in order.
    /// </summary>
    public static JsonObject Part(string name, string mesh, string color, V3? pos = null, V3? scale = null, V3? rot = null,
                                 string material = "", string? emission = null, bool unlit = false, string? layer = null,
                                 IEnumerable<JsonObject>? extra = null)
    {
        var comps = new List<JsonObject> { Mr(mesh, color, material, emission, unlit) };
        if (extra != null) comps.AddRange(extra);
        return J.O(("name", name), ("position", (pos ?? (0, 0, 0)).Json()), ("scale", (scale ?? (1, 1, 1)).Json()),
                   ("components", comps), ("rotation", rot?.Json()), ("layer", layer));
    }

    /// <summary>
    /// An object with one AudioSource. SpatialBlend is fixed at 1; loop and volume are null unless
    /// the caller sets them.
    /// </summary>
    public static JsonObject Sound(string name, string clip, bool loop = false, double? volume = null)
        => J.O(("name", name), ("components", J.A(J.O(("type", "AudioSource"), ("Clip", clip), ("SpatialBlend", 1),
                                                        ("Loop", loop ? true : null), ("Volume", volume)))));

    /// <summary>
    /// Two keys here differ only in case: "type" names the component and "Type" holds the kind of
    /// light. Zero flicker is passed as null.
    /// </summary>
    public static JsonObject Light(string color, double intensity, double range, double flicker = 0, string kind = "Point")
        => J.O(("type", "Light"), ("Type", kind), ("Color", color), ("Intensity", intensity), ("Range", range),
               ("Flicker", flicker != 0 ? flicker : null));

    /// <summary>
    /// Only a component: hand it to Part through extra, or to another object's component list. The
    /// centre defaults to the object's own origin.
    /// </summary>
    public static JsonObject Box(V3 size, V3? center = null, bool trigger = false)
        => J.O(("type", "BoxCollider"), ("Size", size.Json()), ("Center", (center ?? (0, 0, 0)).Json()), ("IsTrigger", trigger ? true : null));

    /// <summary>A health slider drawn in the world: a dark back and a red fill that the slider's value scales.</summary>
    public static JsonObject WorldBar(double maximum)
        => J.O(("name", "Slider"),
               ("components", J.A(J.O(("type", "Slider"), ("MinValue", 0), ("MaxValue", maximum), ("Value", maximum)),
                                  J.O(("type", "WorldBar"), ("Fill", "Fill"), ("Width", 0.9)))),
               ("children", J.A(Part("Back", "box", "#1a0606", pos: (0, 0, 0.01), scale: (0.94, 0.12, 0.02), unlit: true),
                                Part("Fill", "box", "#d01818", scale: (0.9, 0.09, 0.03), emission: "#600000", unlit: true))));
}
