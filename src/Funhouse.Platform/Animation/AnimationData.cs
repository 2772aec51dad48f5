/*
 * Reads animation content documents into controllers and serves those controllers by name.
 * AnimatorController.Parse works in dependency order: parameters and clips first, then the states
 * that point to clips, then the default state and the transitions that point to both. Problems go
 * into a list while parsing carries on, so one bad entry does not cost the rest of the document.
 * AnimationLibrary parses a content library's documents once, logs the problems and answers Find,
 * which the asset resolver calls when scene data names a controller. At play time the Animator
 * walks the parsed transitions and samples clips through ClipTime and Sample, which return offsets
 * from the rest pose.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Funhouse.Platform.Data;

namespace Funhouse.Platform;

/// <summary>
/// The Animator tests each kind differently: a Bool is compared directly, a Trigger counts while it
/// is set and is cleared when a transition using it is taken, and a Float counts as true when above
/// 0.
/// </summary>
public enum AnimatorParameterKind { Bool, Trigger, Float }

/// <summary>A condition of a transition: a bool that must be true (or false, written "!Name"), or a trigger that is consumed.</summary>
public readonly record struct AnimatorCondition(string Parameter, bool Negated, AnimatorParameterKind Kind);

public sealed class AnimatorTransition
{
    /// <summary>Source state, or null for "from any state".</summary>
    public string? From { get; init; }
    /// <summary>
    /// Must be a key of the controller's States, since the Animator indexes that dictionary with it
    /// and an unknown name would throw; Parse drops transitions that fail this.
    /// </summary>
    public required string To { get; init; }
    /// <summary>
    /// All of them have to hold at once. An empty array holds trivially, so such a transition is
    /// delayed by ExitTime alone, or passes at the first check.
    /// </summary>
    public AnimatorCondition[] Conditions { get; init; } = [];
    /// <summary>Cross-fade length in seconds.</summary>
    public float Fade { get; init; } = 0.15f;
    /// <summary>When set, the transition waits until the source state's normalised time reaches this value.</summary>
    public float? ExitTime { get; init; }
    /// <summary>An any-state transition normally does not restart the state it leads to.</summary>
    public bool ToSelf { get; init; }
}

public sealed class AnimatorState
{
    public required string Name { get; init; }
    /// <summary>
    /// Null is allowed: a state without a clip shows the rest pose, fires no events and keeps a
    /// normalised time of 0.
    /// </summary>
    public AnimationClip? Clip { get; init; }
    public float Speed { get; init; } = 1f;
    /// <summary>
    /// Filled in by Parse after all states exist, because a transition may lead to a state declared
    /// later. Array order is priority, as the Animator takes the first one that passes.
    /// </summary>
    internal AnimatorTransition[] Transitions = [];
}

/// <summary>An animation controller as data: parameters, states with clips, transitions with conditions.</summary>
public sealed class AnimatorController
{
    public required string Name { get; init; }
    public Dictionary<string, AnimatorParameterKind> Parameters { get; } = new();
    public Dictionary<string, AnimatorState> States { get; } = new();
    /// <summary>
    /// A state's clip must also be listed here. The Animator builds its track and event tables by
    /// walking this dictionary, then looks them up by the state's clip object, which would throw
    /// for an unlisted clip.
    /// </summary>
    public Dictionary<string, AnimationClip> Clips { get; } = new();
    /// <summary>
    /// Checked in list order, and before the current state's own transitions.
    /// </summary>
    public List<AnimatorTransition> AnyState { get; } = new();
    /// <summary>
    /// Entered on the Animator's first pass if nothing was played before. While it names no
    /// existing state, the Animator stays idle until a state is played by name.
    /// </summary>
    public string DefaultState { get; set; } = "";

    public AnimatorState? State(string name) => States.GetValueOrDefault(name);
    public override string ToString() => Name;

    /// <summary>Reads a controller document; problems are appended (and the controller is still usable where it can be).</summary>
    public static AnimatorController Parse(string name, DataNode doc, List<DataProblem> problems)
    {
        var c = new AnimatorController { Name = name };
        // Stamps each problem with the file and line of the node at fault, so callers pass the
        // most specific node they have.
        void P(DataNode at, string msg) => problems.Add(new DataProblem { File = at.File, Line = at.Line, Message = $"animation '{name}': {msg}" });
        if (doc.Kind != DataKind.Object) { P(doc, "a controller is an object"); return c; }
        // An unknown member is reported but does not stop parsing, which catches misspelt keys
        // that would otherwise be ignored silently.
        foreach (var (k, v) in doc.Members)
            if (k is not ("parameters" or "default" or "states" or "transitions" or "clips"))
                P(v, $"controllers have no member '{k}'");

        if (doc["parameters"] is { Kind: DataKind.Object } ps)
            foreach (var (pn, pv) in ps.Members)
            {
                // Case is ignored, so "trigger" in the document matches Trigger.
                if (pv.Kind == DataKind.String && Enum.TryParse<AnimatorParameterKind>(pv.String, true, out var kind)) c.Parameters[pn] = kind;
                else P(pv, $"parameter '{pn}' must be \"bool\", \"trigger\" or \"float\"");
            }

        // Has to run before the states are read, because a state finds its clip by name in
        // c.Clips. The callback adds the clip's name to each message before passing it on.
        if (doc["clips"] is { Kind: DataKind.Object } clips)
            foreach (var (cn, cv) in clips.Members) c.Clips[cn] = AnimationClip.Parse(cn, cv, (at, m) => P(at, $"clip '{cn}': {m}"));

        if (doc["states"] is { Kind: DataKind.Object } states)
            foreach (var (sn, sv) in states.Members)
            {
                AnimationClip? clip = null;
                float speed = 1f;
                if (sv.Kind != DataKind.Object) { P(sv, $"state '{sn}' is an object"); continue; }
                if (sv["clip"] is { } cl)
                {
                    // An unknown clip name is reported, yet the state is still created without a
                    // clip, so transitions leading to it stay valid.
                    if (cl.Kind == DataKind.String && c.Clips.TryGetValue(cl.String, out var found)) clip = found;
                    else P(cl, $"state '{sn}' names no clip of this file: {cl}");
                }
                if (sv["speed"] is { Kind: DataKind.Number } sp) speed = (float)sp.Number;
                foreach (var (k, v) in sv.Members) if (k is not ("clip" or "speed")) P(v, $"states have no member '{k}'");
                c.States[sn] = new AnimatorState { Name = sn, Clip = clip, Speed = speed };
            }
        else P(doc, "a controller needs \"states\": { ... }");

        // A named default has to exist. Only when no default string is given does the first state
        // of the dictionary take its place; a wrong name is reported and leaves DefaultState
        // unset.
        if (doc["default"] is { Kind: DataKind.String } def)
        {
            if (c.States.ContainsKey(def.String)) c.DefaultState = def.String;
            else P(def, $"default state '{def.String}' does not exist");
        }
        else if (c.States.Count > 0) c.DefaultState = c.States.Keys.First();

        // Collects transitions by source state in document order. They become arrays at the end,
        // when each list is complete.
        var perState = new Dictionary<string, List<AnimatorTransition>>();
        if (doc["transitions"] is { Kind: DataKind.Array } ts)
            foreach (var tv in ts.Items)
            {
                if (tv.Kind != DataKind.Object || tv["to"] is not { Kind: DataKind.String } to) { P(tv, "a transition needs \"to\""); continue; }
                if (!c.States.ContainsKey(to.String)) { P(to, $"transition to unknown state '{to.String}'"); continue; }
                // A missing source means the same as "Any", which is stored as a null From further
                // down. "Any" is therefore reserved here and cannot refer to a state of that name.
                string? from = tv["from"] is { Kind: DataKind.String } f ? f.String : "Any";
                if (from != "Any" && !c.States.ContainsKey(from)) { P(tv, $"transition from unknown state '{from}'"); continue; }
                var conds = new List<AnimatorCondition>();
                if (tv["when"] is { Kind: DataKind.Array } when)
                    foreach (var w in when.Items)
                    {
                        if (w.Kind != DataKind.String) { P(w, "conditions are parameter names (\"Run\" or \"!Run\")"); continue; }
                        // "!Run" gives neg = true and pn = "Run"; plain "Run" gives neg = false.
                        // The parameter has to be declared, because its kind decides how the
                        // Animator reads it.
                        bool neg = w.String.StartsWith('!');
                        var pn = neg ? w.String[1..] : w.String;
                        if (!c.Parameters.TryGetValue(pn, out var kind)) { P(w, $"condition on unknown parameter '{pn}'"); continue; }
                        // A trigger is an event to consume, so waiting for its absence is refused.
                        // Only this condition is dropped; the transition keeps its others.
                        if (neg && kind == AnimatorParameterKind.Trigger) { P(w, $"trigger '{pn}' cannot be negated"); continue; }
                        conds.Add(new AnimatorCondition(pn, neg, kind));
                    }
                foreach (var (k, v) in tv.Members)
                    if (k is not ("from" or "to" or "when" or "fade" or "exit" or "toSelf")) P(v, $"transitions have no member '{k}'");
                var t = new AnimatorTransition
                {
                    From = from == "Any" ? null : from,
                    To = to.String,
                    Conditions = conds.ToArray(),
                    Fade = tv["fade"] is { Kind: DataKind.Number } fd ? (float)fd.Number : 0.15f,
                    ExitTime = tv["exit"] is { Kind: DataKind.Number } ex ? (float)ex.Number : null,
                    ToSelf = tv["toSelf"] is { Kind: DataKind.Bool, Bool: true },
                };
                if (t.From == null) c.AnyState.Add(t);
                else
                {
                    if (!perState.TryGetValue(t.From, out var list)) perState[t.From] = list = new();
                    list.Add(t);
                }
            }
        // Each key was checked against c.States when its transition was read, so this index cannot
        // miss. States without outgoing transitions keep their empty array.
        foreach (var (sn, list) in perState) c.States[sn].Transitions = list.ToArray();
        return c;
    }
}

/// <summary>One keyed channel: times and values, linearly interpolated.</summary>
public sealed class KeyChannel<T>(float[] times, T[] values) where T : struct
{
    /// <summary>
    /// Times and Values are parallel: entry i of one belongs to entry i of the other. Sample needs
    /// at least one key and ascending times; Parse creates a channel only when it has a key.
    /// </summary>
    public float[] Times { get; } = times;
    public T[] Values { get; } = values;

    public T Sample(float t, Func<T, T, float, T> lerp)
    {
        var ts = Times;
        // Before the first key and after the last one the end values are held, with no
        // extrapolation. These two exits also guarantee that the search below stops inside the
        // array.
        if (t <= ts[0]) return Values[0];
        int n = ts.Length;
        if (t >= ts[n - 1]) return Values[n - 1];
        // Finds the first key at or after t. With times 0, 0.5, 1 and t = 0.75, i becomes 2, span
        // is 0.5 and u is 0.5. Two keys at the same time make a jump: exactly at that time the
        // first one's value is returned, just after it the blend starts from the second.
        int i = 1;
        while (ts[i] < t) i++;
        float span = ts[i] - ts[i - 1];
        float u = span <= 0f ? 1f : (t - ts[i - 1]) / span;
        return lerp(Values[i - 1], Values[i], u);
    }
}

/// <summary>The keys of one named part: offsets from its rest pose (position added, rotation applied after, scale multiplied).</summary>
public sealed class ClipTrack
{
    /// <summary>
    /// Looked up relative to the animated object; an empty path or "." means the object itself.
    /// </summary>
    public required string Path { get; init; }
    public KeyChannel<Vector3>? Position { get; init; }
    public KeyChannel<Quaternion>? Rotation { get; init; }
    public KeyChannel<Vector3>? Scale { get; init; }
}

/// <summary>A call of an operation by name on the animated object's components at a clip time.</summary>
public sealed class ClipEvent
{
    public float Time { get; init; }
    public required string Call { get; init; }
    /// <summary>
    /// Parse stores a float, a bool or a string here. The runtime type matters, as it is passed
    /// along when the Animator searches for a matching operation.
    /// </summary>
    public object? Argument { get; init; }
    public bool HasArgument { get; init; }
}

/// <summary>A keyframed animation of the named child parts of a figure, looped or played once.</summary>
public sealed class AnimationClip
{
    public required string Name { get; init; }
    public float Length { get; init; } = 1f;
    public bool Loop { get; init; }
    public ClipTrack[] Tracks { get; init; } = [];
    /// <summary>Events in time order.</summary>
    public ClipEvent[] Events { get; init; } = [];

    /// <summary>
    /// Held in static fields so that every sample reuses the same delegates. Rotations use Slerp,
    /// which keeps unit length and turns at an even rate between keys.
    /// </summary>
    private static readonly Func<Vector3, Vector3, float, Vector3> LerpV = Vector3.Lerp;
    private static readonly Func<Quaternion, Quaternion, float, Quaternion> LerpQ = Quaternion.Slerp;

    /// <summary>Wraps (looped) or clamps (once) a state time to clip time.</summary>
    public float ClipTime(float t) => Loop ? (Length > 0f ? ((t % Length) + Length) % Length : 0f) : Math.Clamp(t, 0f, Length);

    /// <summary>
    /// Expects a time already passed through ClipTime. A channel without keys yields the neutral
    /// offset (zero, identity or one), which leaves that part of the rest pose unchanged.
    /// </summary>
    public void Sample(int track, float clipTime, out Vector3 pos, out Quaternion rot, out Vector3 scale)
    {
        var tr = Tracks[track];
        pos = tr.Position?.Sample(clipTime, LerpV) ?? Vector3.Zero;
        rot = tr.Rotation?.Sample(clipTime, LerpQ) ?? Quaternion.Identity;
        scale = tr.Scale?.Sample(clipTime, LerpV) ?? Vector3.One;
    }

    public static AnimationClip Parse(string name, DataNode node, Action<DataNode, string> problem)
    {
        if (node.Kind != DataKind.Object) { problem(node, "a clip is an object"); return new AnimationClip { Name = name }; }
        float length = node["length"] is { Kind: DataKind.Number } l ? (float)l.Number : 1f;
        // Zero or negative lengths are replaced by 1, because state time is later divided by the
        // length and wrapped by it.
        if (length <= 0f) { problem(node, "length must be above 0"); length = 1f; }
        bool loop = node["loop"] is { Kind: DataKind.Bool, Bool: true };
        var tracks = new List<ClipTrack>();
        if (node["tracks"] is { Kind: DataKind.Object } tn)
            foreach (var (path, keys) in tn.Members)
            {
                if (keys.Kind != DataKind.Array) { problem(keys, $"track '{path}' is a list of keys"); continue; }
                // Each channel has its own list of times, since a key may set only some of them.
                // With pos and rot at t = 0 but only pos at t = 1, position moves while rotation
                // has a single key and stays constant.
                var pt = new List<float>(); var pv = new List<Vector3>();
                var rt = new List<float>(); var rv = new List<Quaternion>();
                var st = new List<float>(); var sv = new List<Vector3>();
                float last = -1f;
                foreach (var k in keys.Items)
                {
                    if (k.Kind != DataKind.Object || k["t"] is not { Kind: DataKind.Number } tk) { problem(k, "a key needs \"t\""); continue; }
                    float t = (float)tk.Number;
                    // Equal times are accepted, which allows a jump. A key that goes back in time
                    // is reported but still stored.
                    if (t < last) problem(tk, "keys must be in time order");
                    last = t;
                    foreach (var (kk, kv) in k.Members)
                    {
                        if (kk == "t") continue;
                        if (kv.Kind != DataKind.Array || kv.Items.Count != 3 || kv.Items.Any(i => i.Kind != DataKind.Number))
                        { problem(kv, $"'{kk}' is three numbers"); continue; }
                        var v = new Vector3((float)kv.Items[0].Number, (float)kv.Items[1].Number, (float)kv.Items[2].Number);
                        switch (kk)
                        {
                            case "pos": pt.Add(t); pv.Add(v); break;
                            // The three numbers are converted to a quaternion once here, so
                            // sampling never handles Euler angles.
                            case "rot": rt.Add(t); rv.Add(MathUtil.Euler(v)); break;
                            case "scale": st.Add(t); sv.Add(v); break;
                            default: problem(kv, $"keys have no member '{kk}' (pos, rot, scale)"); break;
                        }
                    }
                }
                tracks.Add(new ClipTrack
                {
                    Path = path,
                    Position = pt.Count > 0 ? new KeyChannel<Vector3>(pt.ToArray(), pv.ToArray()) : null,
                    Rotation = rt.Count > 0 ? new KeyChannel<Quaternion>(rt.ToArray(), rv.ToArray()) : null,
                    Scale = st.Count > 0 ? new KeyChannel<Vector3>(st.ToArray(), sv.ToArray()) : null,
                });
            }
        var events = new List<ClipEvent>();
        if (node["events"] is { Kind: DataKind.Array } en)
            foreach (var e in en.Items)
            {
                if (e.Kind != DataKind.Object || e["t"] is not { Kind: DataKind.Number } et || e["call"] is not { Kind: DataKind.String } call)
                { problem(e, "an event needs \"t\" and \"call\""); continue; }
                var arg = e["arg"];
                // Numbers are boxed as float. A missing argument or any other kind of node gives
                // null, and HasArgument is then false, so the event is bound as a call without an
                // argument.
                object? value = arg?.Kind switch
                {
                    DataKind.Number => (float)arg.Number, DataKind.Bool => arg.Bool, DataKind.String => arg.String, _ => null,
                };
                float t = (float)et.Number;
                if (t < 0f || t > length) problem(et, $"event time {t} is outside the clip (0..{length})");
                // Clamping keeps an event outside the clip reachable: at time 3 in a clip of
                // length 2 it is reported and then fires at 2.
                events.Add(new ClipEvent { Time = Math.Clamp(t, 0f, length), Call = call.String, Argument = value, HasArgument = value != null });
            }
        foreach (var (k, v) in node.Members)
            if (k is not ("length" or "loop" or "tracks" or "events")) problem(v, $"clips have no member '{k}'");
        // OrderBy is stable, so events at the same time fire in document order.
        return new AnimationClip { Name = name, Length = length, Loop = loop, Tracks = tracks.ToArray(), Events = events.OrderBy(e => e.Time).ToArray() };
    }
}

/// <summary>
/// The animation controllers of a content folder ("animations/NAME.json"), read once; also resolves a
/// controller named in scene data.
/// </summary>
public sealed class AnimationLibrary
{
    /// <summary>
    /// Holds one library per content library. The keys are weak, so this cache does not keep
    /// content alive once nothing else uses it. Access goes through a lock on this table.
    /// </summary>
    private static readonly ConditionalWeakTable<ContentLibrary, AnimationLibrary> ByContent = new();
    /// <summary>
    /// Controllers registered from code, shared by the whole process and guarded by a lock on
    /// itself. Registering a name again replaces the earlier controller.
    /// </summary>
    private static readonly Dictionary<string, AnimatorController> Extra = new();
    /// <summary>
    /// Library for use without a running engine, created on the first such lookup and kept from
    /// then on.
    /// </summary>
    private static AnimationLibrary? _fallback;

    private readonly Dictionary<string, AnimatorController> _controllers = new();
    public List<DataProblem> Problems { get; } = new();

    public IReadOnlyDictionary<string, AnimatorController> Controllers => _controllers;

    public AnimationLibrary(IReadOnlyDictionary<string, DataNode> documents)
    {
        foreach (var (name, doc) in documents) _controllers[name] = AnimatorController.Parse(name, doc, Problems);
        // Parsing has already finished, so problems from every document are logged here once; they
        // remain readable in Problems.
        foreach (var p in Problems) Log.Error(p.ToString());
    }

    public static AnimationLibrary For(ContentLibrary lib)
    {
        // Under the lock only one thread can build the library for a given content, so documents
        // are not parsed, nor their errors logged, twice.
        lock (ByContent) return ByContent.GetValue(lib, static l => new AnimationLibrary(l.Documents("animations")));
    }

    /// <summary>Adds a controller made in code (tests, tools); it is found before the content's.</summary>
    public static void Register(AnimatorController controller) { lock (Extra) Extra[controller.Name] = controller; }

    /// <summary>The controller of that name: registered ones, then the running engine's content, then the content folder found on disk.</summary>
    public static AnimatorController? Find(string name)
    {
        lock (Extra) if (Extra.TryGetValue(name, out var x)) return x;
        var content = Engine.Current?.Content;
        AnimationLibrary lib;
        if (content != null) lib = For(content);
        else
        {
            // For takes the same lock again, which works because a C# lock can be re-entered by
            // the thread holding it.
            lock (ByContent) _fallback ??= For(ContentLibrary.LoadFrom(ContentLibrary.FindContentRoot()));
            lib = _fallback;
        }
        return lib._controllers.GetValueOrDefault(name);
    }
}

/// <summary>Lets scene data name an animation controller.</summary>
public sealed class AnimatorControllerResolver : IAssetResolver
{
    public bool CanResolve(Type type) => type == typeof(AnimatorController);

    /// <summary>
    /// Exactly one of the result and the error is null, so the caller can tell failure from either.
    /// </summary>
    public object? Resolve(string name, Type type, out string? error)
    {
        var c = AnimationLibrary.Find(name);
        error = c == null ? $"no animation controller named \"{name}\" (content/animations/{name}.json)" : null;
        return c;
    }

#pragma warning disable CA2255 // the platform registers its asset names as it loads
    /// <summary>
    /// The runtime calls this by itself before other code of the assembly is used, so names resolve
    /// without a setup call. It has to stay static, parameterless and void to qualify.
    /// </summary>
    [ModuleInitializer]
    internal static void RegisterResolvers()
#pragma warning restore CA2255
    {
        ValueReader.Register(new AnimatorControllerResolver());
        ValueReader.Register(new AudioClipResolver());
    }
}
