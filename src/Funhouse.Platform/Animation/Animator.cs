/*
 * Plays controller states on a figure: AnimationSystem.Update calls Evaluate on each enabled
 * Animator once per frame. Evaluate binds clip tracks and events to the object's parts on first
 * use, takes at most one transition, advances time, fires the events passed, writes the pose and
 * finally runs the inverse kinematics. The pose is computed as offsets from a rest pose captured
 * in Bind, and every bound part is rewritten in each pass, so IK results do not pile up.
 * Parameters, Play and IK goals only change stored state, and the next pass acts on it.
 */
using System.Numerics;

namespace Funhouse.Platform;

/// <summary>
/// Selects one of the two stored goals through G.
/// </summary>
public enum AvatarIKGoal { RightHand, LeftHand }

/// <summary>
/// An animation controller: boolean, trigger and float parameters, states played by name or reached through
/// the controller's transitions (with cross-fades), clip events that call operations of the object's
/// components, and an inverse-kinematics pass after the pose. A disabled animator holds its pose and fires
/// no events; parameters can still be set.
/// </summary>
public class Animator : Component
{
    private readonly Dictionary<string, bool> _bools = new();
    /// <summary>
    /// A trigger stays set until a transition that uses it is taken or ResetTrigger is called; it
    /// does not expire at the end of a frame.
    /// </summary>
    private readonly HashSet<string> _triggers = new();
    private readonly Dictionary<string, float> _floats = new();
    private AnimatorController? _controller;

    /// <summary>
    /// Without a controller this merely records the last name given to Play or CrossFade.
    /// </summary>
    [RuntimeOnly] public string? CurrentState { get; protected set; }

    /// <summary>The controller, named in scene data ("Clown" reads content/animations/Clown.json).</summary>
    public AnimatorController? Controller
    {
        get => _controller;
        // Assigning the same controller changes nothing. A different one forces a new Bind and
        // drops both states, because their clips would be missing from the rebuilt tables.
        // Parameters are kept.
        set { if (_controller == value) return; _controller = value; _bound = false; _state = null; _prev = null; }
    }

    /// <summary>Playback speed of every state.</summary>
    public float Speed { get; set; } = 1f;

    // IK bones: paths of the figure's parts relative to this object.
    public string RightUpperArm { get; set; } = "ArmR";
    /// <summary>
    /// The bone paths are read in Bind, so a change made after the first pass has no effect until a
    /// new controller causes another Bind.
    /// </summary>
    public string RightLowerArm { get; set; } = "ArmR/ForearmR";
    public string RightHand { get; set; } = "ArmR/ForearmR/HandR";
    public string LeftUpperArm { get; set; } = "ArmL";
    public string LeftLowerArm { get; set; } = "ArmL/ForearmL";
    public string LeftHand { get; set; } = "ArmL/ForearmL/HandL";
    public string Head { get; set; } = "Head";
    /// <summary>Largest turn of the head away from its animated direction, degrees.</summary>
    public float LookAtClamp { get; set; } = 75f;

    // ---- parameters ------------------------------------------------------------------------

    public virtual void SetBool(string name, bool value) => _bools[name] = value;
    /// <summary>
    /// A name that was never set reads as false, and no check is made against the controller's
    /// declared parameters.
    /// </summary>
    public bool GetBool(string name) => _bools.GetValueOrDefault(name);
    public virtual void SetTrigger(string name) => _triggers.Add(name);
    public virtual void ResetTrigger(string name) => _triggers.Remove(name);
    public bool IsTriggerSet(string name) => _triggers.Contains(name);
    public void SetFloat(string name, float value) => _floats[name] = value;
    /// <summary>
    /// An unset float reads as 0, which fails a float condition because that asks for a value above
    /// 0.
    /// </summary>
    public float GetFloat(string name) => _floats.GetValueOrDefault(name);

    // ---- states ----------------------------------------------------------------------------

    private AnimatorState? _state, _prev;
    /// <summary>
    /// State times are in seconds and are not wrapped for loops; wrapping happens when a clip is
    /// sampled. _prevTime belongs to the fading-out state, and _fade counts up to _fadeLength.
    /// </summary>
    private float _time, _prevTime, _fade, _fadeLength;
    /// <summary>
    /// True from Enter until the next pass, so that events at time 0 are included in that pass.
    /// </summary>
    private bool _entered;

    /// <summary>Seconds spent in the current state.</summary>
    [RuntimeOnly] public float StateTime => _time;
    /// <summary>Time in the current state divided by its clip's length (grows past 1 for loops).</summary>
    [RuntimeOnly] public float NormalizedTime => _state?.Clip is { } c ? _time / c.Length : 0f;
    /// <summary>A cross-fade is in progress.</summary>
    [RuntimeOnly] public bool IsInTransition => _prev != null && _fade < _fadeLength;

    /// <summary>Switches to the state at once, from its start.</summary>
    public virtual void Play(string state) => CrossFade(state, 0f);

    /// <summary>Cross-fades to the state over <paramref name="seconds"/>.</summary>
    public void CrossFade(string state, float seconds)
    {
        if (_controller == null) { CurrentState = state; return; }
        var s = _controller.State(state);
        // An unknown name is logged and the current state plays on undisturbed.
        if (s == null) { Log.Error($"Animator on '{GameObject?.Path}': controller '{_controller.Name}' has no state '{state}'"); return; }
        Enter(s, seconds);
    }

    private void Enter(AnimatorState s, float fade)
    {
        // Only one outgoing state is remembered. If C is entered while A is still fading into B, B
        // becomes the outgoing state and A is dropped. Without a current state or with a fade of 0
        // the switch is a plain cut.
        if (fade > 0f && _state != null) { _prev = _state; _prevTime = _time; _fade = 0f; _fadeLength = fade; }
        else { _prev = null; _fade = _fadeLength = 0f; }
        _state = s;
        _time = 0f;
        _entered = true;
        CurrentState = s.Name;
    }

    // ---- the pass ---------------------------------------------------------------------------

    private bool _bound;
    /// <summary>
    /// _parts and the three rest arrays share one index, as do the offset buffers used in Pose. The
    /// rest arrays hold the local transforms as found by Bind.
    /// </summary>
    private Transform[] _parts = [];
    private Vector3[] _restPos = [];
    private Quaternion[] _restRot = [];
    private Vector3[] _restScale = [];
    /// <summary>
    /// For each clip, maps a track's index to its index in _parts, or to -1 if the part was not
    /// found.
    /// </summary>
    private readonly Dictionary<AnimationClip, int[]> _trackParts = new();
    /// <summary>
    /// For each clip, the bound call of every event by event index; null marks an event whose
    /// operation was not found.
    /// </summary>
    private readonly Dictionary<AnimationClip, Action?[]> _eventCalls = new();
    private Action[] _ikCallbacks = [];
    private Transform?[] _bones = new Transform?[7]; // right upper, lower, hand; left upper, lower, hand; head
    private readonly HashSet<Transform> _driven = new();

    /// <summary>
    /// Clearing _ikBound makes the next pass list the IK callbacks again, so components added since
    /// the last time are picked up.
    /// </summary>
    internal override void PlatformEnable()
    {
        GameObject.Engine?.GetSystem<AnimationSystem>().Add(this);
        _ikBound = false;
    }

    internal override void PlatformDisable() => GameObject.Engine?.FindSystem<AnimationSystem>()?.Remove(this);

    /// <summary>Whether a clip of the controller drives this part (its pose is set afresh each pass).</summary>
    public bool Drives(Transform part) { Bind(); return _driven.Contains(part); }

    /// <summary>
    /// Resolves names to objects once per controller so that a pass works with indices only. It
    /// must run before the first pose is written, since the transforms it reads become the rest
    /// pose.
    /// </summary>
    private void Bind()
    {
        if (_bound) return;
        // Set before the work starts, so a figure with missing parts logs its errors once and not
        // in every frame.
        _bound = true;
        _trackParts.Clear(); _eventCalls.Clear(); _driven.Clear();
        var parts = new List<Transform>();
        if (_controller == null) { _parts = []; _bones = new Transform?[7]; return; }
        foreach (var clip in _controller.Clips.Values)
        {
            var map = new int[clip.Tracks.Length];
            for (int i = 0; i < clip.Tracks.Length; i++)
            {
                var path = clip.Tracks[i].Path;
                var part = path is "" or "." ? Transform : Transform.Find(path);
                if (part == null)
                {
                    Log.Error($"Animator on '{GameObject.Path}': clip '{clip.Name}' of '{_controller.Name}' animates '{path}', which is not a part of this object");
                    // The track keeps its place in the map so that indices still match
                    // clip.Tracks; Accumulate skips negative entries.
                    map[i] = -1;
                    continue;
                }
                // A part used by several clips gets a single slot, which lets a cross-fade mix
                // both clips' offsets at the same index.
                int idx = parts.IndexOf(part);
                if (idx < 0) { idx = parts.Count; parts.Add(part); }
                map[i] = idx;
            }
            _trackParts[clip] = map;
            var calls = new Action?[clip.Events.Length];
            for (int i = 0; i < clip.Events.Length; i++)
            {
                var e = clip.Events[i];
                calls[i] = FindEventCall(e, out var err);
                if (calls[i] == null) Log.Error($"Animator on '{GameObject.Path}': event '{e.Call}' of clip '{clip.Name}': {err}");
            }
            _eventCalls[clip] = calls;
        }
        // The IK bones are re-posed every pass too, so the solver always starts from the animated pose.
        Transform? Bone(string path) => string.IsNullOrEmpty(path) ? null : Transform.Find(path);
        // The order is fixed: IKPass reads 0 to 2 as the right arm, 3 to 5 as the left arm and 6
        // as the head. A bone that is not found stays null and its solver step is skipped.
        _bones = [Bone(RightUpperArm), Bone(RightLowerArm), Bone(RightHand), Bone(LeftUpperArm), Bone(LeftLowerArm), Bone(LeftHand), Bone(Head)];
        foreach (var bone in _bones)
            if (bone != null && !parts.Contains(bone)) parts.Add(bone);
        _parts = parts.ToArray();
        // Read after the bones were appended, so bones without a track have a rest pose too.
        _restPos = _parts.Select(p => p.LocalPosition).ToArray();
        _restRot = _parts.Select(p => p.LocalRotation).ToArray();
        _restScale = _parts.Select(p => p.LocalScale).ToArray();
        foreach (var p in _parts) _driven.Add(p);
    }

    /// <summary>The event's operation on this object's components, else on the nearest child object that has it.</summary>
    private Action? FindEventCall(ClipEvent e, out string error)
    {
        if (EventBindings.TryFind(GameObject, null, e.Call, e.HasArgument, e.Argument?.GetType(), out var inst, out var method, out error))
            return EventBindings.Build(inst!, method!, e.Argument);
        string own = error;
        // Breadth-first search: all direct children are tried before any grandchild, so the first
        // match is at the smallest depth.
        var queue = new Queue<Transform>(Transform.Children);
        while (queue.Count > 0)
        {
            var t = queue.Dequeue();
            foreach (var c in t.GameObject.Components)
                if (EventBindings.TryFind(t.GameObject, c.GetType(), e.Call, e.HasArgument, e.Argument?.GetType(), out inst, out method, out _))
                    return EventBindings.Build(inst!, method!, e.Argument);
            foreach (var ch in t.Children) queue.Enqueue(ch);
        }
        error = own.Length > 0 ? own + " (nor any child object)" : "no operation found";
        return null;
    }

    private bool _ikBound;
    private void BindIK()
    {
        if (_ikBound) return;
        _ikBound = true;
        var list = new List<Action>();
        foreach (var c in GameObject.Components)
        {
            var op = c.TypeInfo.FindOperation("OnAnimatorIK");
            // Activity is tested at each call and not while listing, so a component switched off
            // later is skipped and takes part again when switched on.
            if (op != null) { var comp = c; list.Add(() => { if (comp.IsActiveAndEnabled) op(comp); }); }
        }
        _ikCallbacks = list.ToArray();
    }

    /// <summary>One animation update: transitions, time and events, the pose, then the IK pass.</summary>
    internal void Evaluate(float dt)
    {
        // Without a controller nothing is posed and the IK pass does not run either.
        if (_controller == null) return;
        Bind();
        if (_state == null)
        {
            var def = _controller.State(_controller.DefaultState);
            if (def == null) return;
            Enter(def, 0f);
        }
        // Runs before time advances, so a state entered here is already stepped and posed in this
        // same pass.
        CheckTransitions();

        // Kept in a local because an event may call Play and replace _state while this pass is
        // running.
        var state = _state!;
        // Events fire when later than t0 and not later than the new time. Starting slightly below
        // 0 lets an event at exactly 0 fire in the first pass of a state, and only there.
        float t0 = _entered ? -1e-6f : _time;
        _entered = false;
        _time += dt * Speed * state.Speed;
        if (_prev != null)
        {
            // The outgoing state keeps moving while it fades, at its own speed.
            _prevTime += dt * Speed * _prev.Speed;
            // The fade runs on plain dt, so neither the animator's nor the state's Speed changes
            // how long it takes.
            _fade += dt;
            if (_fade >= _fadeLength) _prev = null;
        }
        if (state.Clip != null) FireEvents(state, t0, _time);
        if (_state != state) return; // an event switched state; the new one poses next pass

        Pose();
        IKPass();
    }

    private void CheckTransitions()
    {
        foreach (var t in _controller!.AnyState)
        {
            // Without this test an any-state transition on a bool that stays true would restart
            // its target in every pass.
            if (!t.ToSelf && _state!.Name == t.To) continue;
            if (Passes(t)) { Take(t); return; }
        }
        foreach (var t in _state!.Transitions)
            if (Passes(t)) { Take(t); return; }
    }

    private bool Passes(AnimatorTransition t)
    {
        // With a clip of 2 seconds and an exit time of 0.9, the transition waits until 1.8
        // seconds. Normalised time is not wrapped, so for a loop the test keeps passing after
        // that.
        if (t.ExitTime is { } exit && NormalizedTime < exit) return false;
        foreach (var c in t.Conditions)
        {
            bool v = c.Kind == AnimatorParameterKind.Trigger ? _triggers.Contains(c.Parameter)
                : c.Kind == AnimatorParameterKind.Float ? _floats.GetValueOrDefault(c.Parameter) > 0f
                : _bools.GetValueOrDefault(c.Parameter);
            // A condition fails when its value equals Negated: "Run" fails on false, "!Run" fails
            // on true.
            if (v == c.Negated) return false;
        }
        return true;
    }

    private void Take(AnimatorTransition t)
    {
        // Triggers are consumed only by the transition actually taken; one that merely failed
        // another condition leaves them set for later passes.
        foreach (var c in t.Conditions) if (c.Kind == AnimatorParameterKind.Trigger) _triggers.Remove(c.Parameter);
        Enter(_controller!.States[t.To], t.Fade);
    }

    /// <summary>
    /// Fires the events in the interval after t0 up to and including t1, so consecutive passes
    /// neither repeat nor skip one. If time stands still or runs backwards, nothing fires.
    /// </summary>
    private void FireEvents(AnimatorState state, float t0, float t1)
    {
        var clip = state.Clip!;
        if (clip.Events.Length == 0 || t1 <= t0) return;
        var calls = _eventCalls[clip];
        float len = clip.Length;
        if (!clip.Loop)
        {
            for (int i = 0; i < clip.Events.Length; i++)
            {
                float e = clip.Events[i].Time;
                // If the call switched to another state, the remaining events of the old one are
                // dropped.
                if (e > t0 && e <= t1 && (e < len || t0 < len)) { Call(calls[i], clip.Events[i]); if (_state != state) return; }
            }
            return;
        }
        // k0 and k1 are the loop passes holding the two times. With length 2, t0 = 1.5 and t1 =
        // 4.5 they are 0 and 2, so an event at clip time 1 is tried at 1, 3 and 5, and only 3
        // fires. The Max keeps the slightly negative start time in pass 0.
        int k0 = (int)MathF.Floor(MathF.Max(t0, 0f) / len), k1 = (int)MathF.Floor(t1 / len);
        if (k1 - k0 > 8) k0 = k1 - 8; // a huge step fires at most a few passes
        for (int k = k0; k <= k1; k++)
            for (int i = 0; i < clip.Events.Length; i++)
            {
                float e = k * len + clip.Events[i].Time;
                if (e > t0 && e <= t1) { Call(calls[i], clip.Events[i]); if (_state != state) return; }
            }
    }

    private void Call(Action? call, ClipEvent e)
    {
        if (call == null) return;
        // A failing event is logged and the pass goes on, so one faulty component does not freeze
        // the figure, unless the engine is set to rethrow.
        try { call(); }
        catch (Exception ex) { Log.Error($"Animator on '{GameObject.Path}': event '{e.Call}' failed: {ex.GetType().Name}: {ex.Message}"); if (GameObject.Engine?.RethrowComponentExceptions == true) throw; }
    }

    /// <summary>
    /// Offset buffers reused from pass to pass and replaced only when the number of parts changes.
    /// </summary>
    private Vector3[] _pos = [], _scl = [];
    private Quaternion[] _rot = [];

    private void Pose()
    {
        int n = _parts.Length;
        if (n == 0) return;
        if (_pos.Length != n) { _pos = new Vector3[n]; _rot = new Quaternion[n]; _scl = new Vector3[n]; }
        // Neutral offsets first, so parts without a track in the current clip go back to rest and
        // do not keep last frame's values.
        for (int i = 0; i < n; i++) { _pos[i] = Vector3.Zero; _rot[i] = Quaternion.Identity; _scl[i] = Vector3.One; }
        Accumulate(_state!, _time, 1f, overwrite: true);
        if (_prev != null && _fadeLength > 0f)
        {
            // Weight of the outgoing state: 0.05 seconds into a fade of 0.2 gives 0.75, and it
            // falls to 0 as the fade ends. The incoming state was written at full strength just
            // before, so the order of the two calls matters.
            float w = 1f - MathUtil.Clamp01(_fade / _fadeLength);
            Accumulate(_prev, _prevTime, w, overwrite: false);
        }
        for (int i = 0; i < n; i++)
        {
            var p = _parts[i];
            // Always built from the stored rest pose and not from the current transform, otherwise
            // offsets would add up from frame to frame.
            p.LocalPosition = _restPos[i] + _pos[i];
            p.LocalRotation = _restRot[i] * _rot[i];
            p.LocalScale = _restScale[i] * _scl[i];
        }
    }

    private void Accumulate(AnimatorState s, float time, float weight, bool overwrite)
    {
        // With overwrite the state's offsets are written; otherwise they are blended in with weight w (the fading-out state).
        var clip = s.Clip;
        if (clip == null)
        {
            // A state without a clip stands for the rest pose. When overwriting there is nothing
            // to do, as Pose has already filled the buffers with neutral offsets.
            if (!overwrite) for (int i = 0; i < _parts.Length; i++) Blend(i, Vector3.Zero, Quaternion.Identity, Vector3.One, weight);
            return;
        }
        float ct = clip.ClipTime(time);
        var map = _trackParts[clip];
        if (!overwrite)
        {
            // Parts the fading-out clip does not key blend back from rest.
            Span<bool> keyed = _parts.Length <= 256 ? stackalloc bool[_parts.Length] : new bool[_parts.Length];
            // Marks the parts that the outgoing clip does drive; only the others are blended
            // towards neutral, so no part is blended twice for this reason.
            for (int tr = 0; tr < map.Length; tr++) if (map[tr] >= 0) keyed[map[tr]] = true;
            for (int i = 0; i < _parts.Length; i++) if (!keyed[i]) Blend(i, Vector3.Zero, Quaternion.Identity, Vector3.One, weight);
        }
        for (int tr = 0; tr < map.Length; tr++)
        {
            int i = map[tr];
            if (i < 0) continue;
            clip.Sample(tr, ct, out var p, out var r, out var sc);
            if (overwrite) { _pos[i] = p; _rot[i] = r; _scl[i] = sc; }
            else Blend(i, p, r, sc, weight);
        }
    }

    /// <summary>
    /// Moves the stored offset towards the given one: w = 0 keeps what is there, w = 1 replaces it.
    /// </summary>
    private void Blend(int i, Vector3 p, Quaternion r, Vector3 s, float w)
    {
        _pos[i] = Vector3.Lerp(_pos[i], p, w);
        _rot[i] = Quaternion.Slerp(_rot[i], r, w);
        _scl[i] = Vector3.Lerp(_scl[i], s, w);
    }

    // ---- inverse kinematics -----------------------------------------------------------------

    private struct Goal { public Vector3 Position; public Quaternion Rotation; public float PositionWeight, RotationWeight; }
    /// <summary>
    /// Goals and weights persist between passes until set again, so a component that stops asking
    /// for IK has to set its weight back to 0.
    /// </summary>
    private Goal _right, _left;
    private Vector3 _lookAt;
    private float _lookWeight;

    public void SetIKPosition(AvatarIKGoal goal, Vector3 position) => G(goal).Position = position;
    public void SetIKRotation(AvatarIKGoal goal, Quaternion rotation) => G(goal).Rotation = rotation;
    public void SetIKPositionWeight(AvatarIKGoal goal, float weight) => G(goal).PositionWeight = MathUtil.Clamp01(weight);
    public void SetIKRotationWeight(AvatarIKGoal goal, float weight) => G(goal).RotationWeight = MathUtil.Clamp01(weight);
    public float GetIKPositionWeight(AvatarIKGoal goal) => G(goal).PositionWeight;
    public float GetIKRotationWeight(AvatarIKGoal goal) => G(goal).RotationWeight;
    public void SetLookAtPosition(Vector3 position) => _lookAt = position;
    public void SetLookAtWeight(float weight) => _lookWeight = MathUtil.Clamp01(weight);
    public float LookAtWeight => _lookWeight;

    /// <summary>
    /// Returns a reference so that the setters change the stored field itself; a returned copy
    /// would lose the assignment.
    /// </summary>
    private ref Goal G(AvatarIKGoal g) => ref g == AvatarIKGoal.LeftHand ? ref _left : ref _right;

    /// <summary>Runs the components' <c>OnAnimatorIK</c> operations, then bends the arms and turns the head.</summary>
    private void IKPass()
    {
        BindIK();
        // Callbacks run after the pose is written and before anything is solved, so they see the
        // animated pose and the goals they set count in this same pass.
        foreach (var cb in _ikCallbacks) cb();
        if (_right.PositionWeight > 0f || _right.RotationWeight > 0f)
            SolveArm(_bones[0], _bones[1], _bones[2], _right);
        if (_left.PositionWeight > 0f || _left.RotationWeight > 0f)
            SolveArm(_bones[3], _bones[4], _bones[5], _left);
        if (_lookWeight > 0f && _bones[6] is { } head)
        {
            var dir = _lookAt - head.Position;
            // A target almost at the head's own position gives no usable direction, so the head is
            // left as animated.
            if (dir.LengthSquared() > 1e-8f)
            {
                var cur = head.Rotation;
                var want = MathUtil.LookRotation(dir, MathUtil.Up(cur));
                // The turn is limited first and weighted after, so a half weight moves halfway to
                // the limited direction and not to the raw one.
                want = NavAgent.RotateTowards(cur, want, LookAtClamp);
                head.Rotation = Quaternion.Slerp(cur, want, _lookWeight);
            }
        }
    }

    private static void SolveArm(Transform? upper, Transform? lower, Transform? hand, Goal goal)
    {
        if (upper == null || lower == null || hand == null) return;
        // Position comes before rotation, because bending the arm also turns the hand; a rotation
        // applied first would be carried away. The weight moves the target between the animated
        // and the wanted position.
        if (goal.PositionWeight > 0f) TwoBone(upper, lower, hand, Vector3.Lerp(hand.Position, goal.Position, goal.PositionWeight));
        if (goal.RotationWeight > 0f) hand.Rotation = Quaternion.Slerp(hand.Rotation, goal.Rotation, goal.RotationWeight);
    }

    /// <summary>Bends a two-bone chain so its end reaches <paramref name="target"/> (or points at it when out of reach), keeping the bend plane.</summary>
    public static void TwoBone(Transform upper, Transform lower, Transform end, Vector3 target)
    {
        var a = upper.Position; var b = lower.Position; var c = end.Position;
        float l1 = Vector3.Distance(a, b), l2 = Vector3.Distance(b, c);
        // A bone of practically no length has no direction to rotate, and the division by l1 below
        // would fail.
        if (l1 < 1e-5f || l2 < 1e-5f) return;
        var toT = target - a;
        float d = toT.Length();
        if (d < 1e-5f) return;
        var dir = toT / d;
        // Keeps the distance within what two bones can span, so a triangle always exists. With
        // lengths 3 and 4 a target at 10 is treated as just under 7, which gives an almost
        // straight arm pointing at it.
        d = Math.Clamp(d, MathF.Abs(l1 - l2) + 1e-4f, l1 + l2 - 1e-4f);
        // Law of cosines for the angle at the shoulder. With l1 = 3, l2 = 4 and d = 5, cosA is 18
        // / 30 = 0.6 and sinA is 0.8, so the elbow lies 1.8 along dir and 2.4 to the side.
        float cosA = Math.Clamp((l1 * l1 + d * d - l2 * l2) / (2f * l1 * d), -1f, 1f);
        float sinA = MathF.Sqrt(1f - cosA * cosA);
        var ab = b - a;
        // The part of the upper bone at right angles to the target direction; placing the elbow on
        // this side keeps the bend the animation had.
        var side = ab - dir * Vector3.Dot(ab, dir);
        // An arm pointing straight along dir shows no bend side, so one is derived from the upper
        // bone's right axis, or from the X axis if that is parallel as well.
        if (side.LengthSquared() < 1e-8f)
        {
            side = Vector3.Cross(dir, MathUtil.Right(upper.Rotation));
            if (side.LengthSquared() < 1e-8f) side = Vector3.Cross(dir, Vector3.UnitX);
        }
        side = Vector3.Normalize(side);
        var elbow = a + (dir * cosA + side * sinA) * l1;
        upper.Rotation = FromTo(b - a, elbow - a) * upper.Rotation;
        // Read again because turning the upper bone has moved both joints. The lower bone then
        // aims at the clamped point on dir, not at the raw target.
        var nb = lower.Position; var nc = end.Position;
        lower.Rotation = FromTo(nc - nb, a + dir * d - nb) * lower.Rotation;
    }

    /// <summary>
    /// Shortest rotation turning one direction onto another; lengths are ignored, and a vector
    /// close to zero gives identity.
    /// </summary>
    internal static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        if (from.LengthSquared() < 1e-12f || to.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var f = Vector3.Normalize(from); var t = Vector3.Normalize(to);
        float dot = Vector3.Dot(f, t);
        if (dot > 0.999999f) return Quaternion.Identity;
        // For opposite directions the cross product vanishes and gives no axis, so a half turn
        // about any perpendicular axis is used. The Y axis helps out when f lies along X.
        if (dot < -0.999999f)
        {
            var axis = Vector3.Cross(f, Vector3.UnitX);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(f, Vector3.UnitY);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var ax = Vector3.Cross(f, t);
        // Cross product plus 1 + dot, normalised, gives the rotation without trigonometry. From X
        // to Y the parts are (0, 0, 1, 1), which normalises to a quarter turn about Z.
        return Quaternion.Normalize(new Quaternion(ax.X, ax.Y, ax.Z, 1f + dot));
    }
}

/// <summary>Runs every enabled animator once per frame, after the components' frame calls.</summary>
public sealed class AnimationSystem : EngineSystem
{
    public override int Order => 50;
    private readonly List<Animator> _animators = new();
    private bool _iterating;
    /// <summary>
    /// Changes requested during Update wait here, since altering _animators inside its foreach
    /// would throw. Add and Remove each cancel a pending opposite request, so the last one wins.
    /// </summary>
    private readonly List<Animator> _added = new(), _removed = new();

    internal void Add(Animator a) { if (_iterating) _added.Add(a); else if (!_animators.Contains(a)) _animators.Add(a); _removed.Remove(a); }
    internal void Remove(Animator a) { if (_iterating) _removed.Add(a); else _animators.Remove(a); _added.Remove(a); }
    public int Count => _animators.Count;

    protected internal override void Update(float dt)
    {
        _iterating = true;
        try
        {
            foreach (var a in _animators)
            {
                // An animator disabled or removed by an earlier one in this frame is skipped at
                // once, although it leaves the list only after the loop.
                if (!a.IsActiveAndEnabled || _removed.Contains(a)) continue;
                // An exception is reported for its own animator and the remaining ones still run.
                try { a.Evaluate(dt); }
                catch (Exception ex) { Engine.ReportException(a, "animation", ex); }
            }
        }
        finally
        {
            // In a finally block so that an exception escaping the loop cannot leave the flag set,
            // which would queue all later changes. Animators queued in _added get their first pass
            // in the next Update.
            _iterating = false;
            foreach (var a in _removed) _animators.Remove(a);
            foreach (var a in _added) if (!_animators.Contains(a)) _animators.Add(a);
            _removed.Clear(); _added.Clear();
        }
    }
}
