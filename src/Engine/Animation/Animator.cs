/*
 * Runs a layered animation state machine and turns it into a pose. Evaluate binds on demand, then
 * for each layer advances its states, fires clip events, picks a transition and samples the clips,
 * and at the end writes the pose to the scene. Parameters set by other code wait in one float
 * array until a transition or blend reads them. Layers share the pose array, so each one starts
 * from what the layers before it left. The per-layer sums must be back at zero before the next
 * layer is sampled.
 */
using System.Numerics;
using System.Reflection;

namespace Engine;

/// <summary>
/// Plays the clips of <see cref="clips"/> through the state machine of <see cref="runtimeAnimatorController"/> and
/// writes them onto the transforms and blendshapes below this object. Every transform some clip animates is written
/// each frame (bones no playing clip moves go back to their rest pose). A blendshape is written only while a playing
/// clip drives it, blended from zero by the clip's weight, and set back to zero once when no clip drives it any more;
/// weights set by code stay otherwise. Runs in the animation phase, after Update.
/// </summary>
public sealed class Animator : Component
{
    public AnimatorController? runtimeAnimatorController;
    public AnimationClip[] clips = [];
    public float speed = 1;

    private AnimatorController? _boundController;
    private AnimationClip[]? _boundClips;
    /// <summary>
    /// One slot per controller parameter, in the controller's order. Bools and triggers are 0 or 1,
    /// and integers are kept as floats, so they are exact only up to 16,777,216.
    /// </summary>
    private float[] _values = [];
    private LayerState[] _layers = [];
    private Binding[] _bindings = [];
    private ClipBinding[] _clipBindings = [];
    /// <summary>
    /// Indexed by layer, state and the clip's place in the state; holds an index into
    /// _clipBindings, or -1 for a clip that was not found.
    /// </summary>
    private int[][][] _stateClips = [];
    /// <summary>
    /// Both are indexed by binding: _result is the pose carried from layer to layer, _acc the
    /// weighted sum within the layer being sampled.
    /// </summary>
    private Vector4[] _result = [], _acc = [];
    private float[] _accWeight = [];
    /// <summary>
    /// Lists the bindings the current layer has reached, so that only those are blended and reset;
    /// _isTouched keeps a binding from being listed twice.
    /// </summary>
    private int[] _touched = [];
    private bool[] _isTouched = [], _driven = [], _wasDriven = [];
    /// <summary>
    /// Scratch space that Weights overwrites on each call, including the calls made through Length,
    /// so a result holds only until the next one.
    /// </summary>
    private float[] _motionWeights = new float[8];
    /// <summary>
    /// Filled the first time an event with a given function name fires, then reused, so the
    /// reflection search runs once per name.
    /// </summary>
    private readonly Dictionary<string, (Component target, MethodInfo method)[]> _receivers = new();
    private readonly HashSet<string> _warned = new();
    // Own generator, so random clip picks leave the shared sequence that behaviours draw from untouched.
    private readonly Random _random = new(17);

    /// <summary>
    /// Time and NextTime are normalised: 1 is one full pass, and a looping state counts on past it.
    /// Next is -1 outside a transition. Elapsed and Duration are in seconds.
    /// </summary>
    private struct LayerState
    {
        public int State, Pick;
        public float Time, Blend;
        public int Next, NextPick;
        public float NextTime, NextBlend, Elapsed, Duration;
    }

    /// <summary>
    /// One animated property of one object. Clips that drive the same property share a binding,
    /// which is what lets their values be blended.
    /// </summary>
    private struct Binding
    {
        public Transform? Transform;
        public SkinnedMeshRenderer? Renderer;
        public CurveProperty Property;
        public int Shape;
        public Vector4 Default;
    }

    /// <summary>
    /// Curves runs parallel to the clip's curves: each entry is the index of a binding, or -1 when
    /// the curve found no target.
    /// </summary>
    private sealed class ClipBinding(AnimationClip clip, int[] curves, AnimatorController.EventData[] events)
    {
        public readonly AnimationClip Clip = clip;
        public readonly int[] Curves = curves;
        public readonly AnimatorController.EventData[] Events = events;
    }

    /// <summary>Stable 32-bit hash of a state name, tag or path.</summary>
    public static int StringToHash(string text)
    {
        // FNV-1a over UTF-16 units. Unlike string.GetHashCode it gives the same number in each
        // process; the cast can make it negative.
        uint h = 2166136261;
        foreach (char ch in text) h = (h ^ ch) * 16777619;
        return (int)h;
    }

    public int layerCount => runtimeAnimatorController?.layerCount ?? 0;

    protected override void OnEnable() => AnimatorSystem.Of(World).Add(this);

    protected override void OnDisable() => AnimatorSystem.Of(World).Remove(this);

    private bool EnsureBound()
    {
        var controller = runtimeAnimatorController;
        if (controller is null || !controller) return false;
        // Compared by reference: assigning another controller or clip array rebinds at the next
        // use, but replacing an element inside the same array does not. Binding again puts
        // parameters and layers back to their start values.
        if (ReferenceEquals(controller, _boundController) && ReferenceEquals(clips, _boundClips)) return true;
        Bind(controller);
        return true;
    }

    /// <summary>
    /// Binds the clips' curves to this object's transforms and blendshapes. It runs on the frame an avatar first
    /// shows, so it keeps to plain loops and arrays: LINQ and collections over value types would each be compiled
    /// there for the first avatar.
    /// </summary>
    private void Bind(AnimatorController controller)
    {
        _boundController = controller;
        _boundClips = clips;
        var parameters = controller.Parameters;
        _values = new float[parameters.Length];
        // A trigger starts unset whatever its default says. The values must be ready before
        // EnterState below reads blend and offset parameters from them.
        for (int i = 0; i < parameters.Length; i++) _values[i] = parameters[i].Type == AnimatorParameterType.Trigger ? 0 : parameters[i].Default;
        var bindings = new Binding[16];
        int bound = 0;
        // Per transform, the bindings made on it so far.
        var onTransform = new Dictionary<Transform, List<int>>();
        var byName = new Dictionary<string, int>();
        var clipBindings = new List<ClipBinding>();
        foreach (var clip in clips)
        {
            // The first clip with a given name wins; later ones with that name are not bound.
            if (clip is null || !clip || byName.ContainsKey(clip.name)) continue;
            var map = new int[clip.curves.Count];
            for (int i = 0; i < map.Length; i++) map[i] = BindCurve(clip.curves[i], ref bindings, ref bound, onTransform);
            byName[clip.name] = clipBindings.Count;
            clipBindings.Add(new ClipBinding(clip, map, EventsOf(controller, clip.name)));
        }
        _clipBindings = clipBindings.ToArray();
        _bindings = new Binding[bound];
        Array.Copy(bindings, _bindings, bound);
        int maxClips = 1;
        _stateClips = new int[controller.Layers.Length][][];
        for (int l = 0; l < controller.Layers.Length; l++)
        {
            var states = controller.Layers[l].States;
            _stateClips[l] = new int[states.Length][];
            for (int st = 0; st < states.Length; st++)
            {
                var names = states[st].Clips;
                var picks = _stateClips[l][st] = new int[names.Length];
                for (int c = 0; c < names.Length; c++)
                {
                    if (byName.TryGetValue(names[c], out int i)) picks[c] = i;
                    else
                    {
                        Warn("clip " + names[c] + " of state " + states[st].Name + " not found");
                        // Sampling, timing and events skip -1, so the state still runs with the
                        // clips it does have.
                        picks[c] = -1;
                    }
                }
                maxClips = Math.Max(maxClips, names.Length);
            }
        }
        int n = _bindings.Length;
        _result = new Vector4[n]; _acc = new Vector4[n]; _accWeight = new float[n];
        _touched = new int[n]; _isTouched = new bool[n]; _driven = new bool[n]; _wasDriven = new bool[n];
        _motionWeights = new float[maxClips];
        _layers = new LayerState[controller.Layers.Length];
        for (int i = 0; i < _layers.Length; i++)
        {
            // Next must be set here: the struct's default of 0 would read as a running transition
            // to state 0.
            _layers[i] = new LayerState { State = controller.Layers[i].DefaultState, Next = -1 };
            EnterState(ref _layers[i], controller.Layers[i], l: i, next: false, _layers[i].State, 0);
        }
    }

    /// <summary>A clip's events by time; events at the same time keep their order.</summary>
    private static AnimatorController.EventData[] EventsOf(AnimatorController controller, string clip)
    {
        var events = new List<AnimatorController.EventData>();
        foreach (var e in controller.Events)
        {
            if (e.Clip != clip) continue;
            // Moves back only past events that are strictly later, so with 0.2 and 0.5 already in
            // the list another 0.5 goes to the end.
            int at = events.Count;
            while (at > 0 && events[at - 1].Time > e.Time) at--;
            events.Insert(at, e);
        }
        return events.ToArray();
    }

    /// <summary>
    /// Returns the binding's index, or -1 when the path leads nowhere or a blendshape target has no
    /// skinned renderer. An existing binding for the same transform, property and shape is reused.
    /// </summary>
    private int BindCurve(AnimationCurve curve, ref Binding[] bindings, ref int bound, Dictionary<Transform, List<int>> onTransform)
    {
        var target = Resolve(curve.path);
        if (target is null) return -1;
        SkinnedMeshRenderer? renderer = null;
        if (curve.property == CurveProperty.BlendShape)
        {
            renderer = target.gameObject.GetComponent<SkinnedMeshRenderer>();
            if (renderer is null) return -1;
        }
        if (!onTransform.TryGetValue(target, out var made)) onTransform[target] = made = new List<int>();
        for (int m = 0; m < made.Count; m++)
            if (bindings[made[m]].Property == curve.property && bindings[made[m]].Shape == curve.blendShapeIndex) return made[m];
        var b = new Binding { Transform = target, Renderer = renderer, Property = curve.property, Shape = curve.blendShapeIndex };
        // The rest value is read from the transform at this moment, so a later rebind takes the
        // pose the object has then. Blendshapes rest at zero.
        b.Default = curve.property switch
        {
            CurveProperty.Position => new Vector4(target.localPosition, 0),
            CurveProperty.Scale => new Vector4(target.localScale, 0),
            CurveProperty.Rotation => new Vector4(target.localRotation.X, target.localRotation.Y, target.localRotation.Z, target.localRotation.W),
            _ => Vector4.Zero,
        };
        // The array doubles when full, 16 to 32 and so on. It is passed by ref because the caller
        // must see the new array.
        if (bound == bindings.Length)
        {
            var bigger = new Binding[bound * 2];
            Array.Copy(bindings, bigger, bound);
            bindings = bigger;
        }
        made.Add(bound);
        bindings[bound] = b;
        return bound++;
    }

    /// <summary>
    /// Follows the path one name at a time from this object and gives null at the first missing
    /// part; an empty path is this object itself.
    /// </summary>
    private Transform? Resolve(string path)
    {
        var t = transform;
        if (path.Length == 0) return t;
        foreach (var part in path.Split('/'))
        {
            t = t.Find(part)!;
            if (t is null) return null;
        }
        return t;
    }

    private void Warn(string text)
    {
        // Each distinct text is logged once per Animator, which keeps a problem met every frame
        // from flooding the log.
        if (_warned.Add(text)) Log.Warning("Animator on " + gameObject.name + ": " + text);
    }

    /// <summary>
    /// Binds first, so parameters can be set before the first Evaluate. A wrong name or type gives
    /// -1 with a warning; the setters then do nothing and the getters return zero or false.
    /// </summary>
    private int ParameterIndex(string parameter, AnimatorParameterType? type)
    {
        if (!EnsureBound()) return -1;
        var ps = _boundController!.Parameters;
        for (int i = 0; i < ps.Length; i++)
            if (ps[i].Name == parameter && (type == null || ps[i].Type == type)) return i;
        WarnMissingParameter(ps, parameter, type);
        return -1;
    }

    /// <summary>Apart from the lookup: a lambda capturing the name there would allocate its closure on every call.</summary>
    private void WarnMissingParameter(AnimatorController.Parameter[] ps, string parameter, AnimatorParameterType? type)
    {
        var other = Array.Find(ps, p => p.Name == parameter);
        Warn(other is null ? "parameter " + parameter + " does not exist" : "parameter " + parameter + " is a " + other.Type + ", not a " + type);
    }

    /// <summary>
    /// The trigger stays set over frames until a transition that tests it is taken or ResetTrigger
    /// clears it.
    /// </summary>
    public void SetTrigger(string parameter) { int i = ParameterIndex(parameter, AnimatorParameterType.Trigger); if (i >= 0) _values[i] = 1; }
    public void ResetTrigger(string parameter) { int i = ParameterIndex(parameter, AnimatorParameterType.Trigger); if (i >= 0) _values[i] = 0; }
    public void SetBool(string parameter, bool value) { int i = ParameterIndex(parameter, AnimatorParameterType.Bool); if (i >= 0) _values[i] = value ? 1 : 0; }
    public bool GetBool(string parameter) { int i = ParameterIndex(parameter, AnimatorParameterType.Bool); return i >= 0 && _values[i] != 0; }
    public void SetFloat(string parameter, float value) { int i = ParameterIndex(parameter, AnimatorParameterType.Float); if (i >= 0) _values[i] = value; }
    public float GetFloat(string parameter) { int i = ParameterIndex(parameter, AnimatorParameterType.Float); return i >= 0 ? _values[i] : 0; }
    public void SetInteger(string parameter, int value) { int i = ParameterIndex(parameter, AnimatorParameterType.Int); if (i >= 0) _values[i] = value; }
    public int GetInteger(string parameter) { int i = ParameterIndex(parameter, AnimatorParameterType.Int); return i >= 0 ? (int)_values[i] : 0; }
    /// <summary>True while a trigger is set and no transition has used it yet.</summary>
    public bool GetTrigger(string parameter) { int i = ParameterIndex(parameter, AnimatorParameterType.Trigger); return i >= 0 && _values[i] != 0; }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        // As uint a negative layer becomes a huge number, so one comparison rejects both ends of
        // the range.
        if (!EnsureBound() || (uint)layer >= (uint)_layers.Length) return default;
        ref var ls = ref _layers[layer];
        return Info(layer, ls.State, ls.Pick, ls.Blend, ls.Time);
    }

    /// <summary>The state a cross-fade is going to; default while the layer is not in transition.</summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layer)
    {
        if (!EnsureBound() || (uint)layer >= (uint)_layers.Length || _layers[layer].Next < 0) return default;
        ref var ls = ref _layers[layer];
        return Info(layer, ls.Next, ls.NextPick, ls.NextBlend, ls.NextTime);
    }

    public bool IsInTransition(int layer) => EnsureBound() && (uint)layer < (uint)_layers.Length && _layers[layer].Next >= 0;

    private AnimatorStateInfo Info(int layer, int state, int pick, float blend, float time)
    {
        var s = _boundController!.Layers[layer].States[state];
        // The length is in seconds at the state's own speed: 2 seconds of clip at speed 0.5 report
        // 4. The lower limit on speed avoids dividing by zero for a stopped state. The Animator's
        // speed is not included.
        return new AnimatorStateInfo(s.NameHash, s.FullPathHash, s.TagHash, time, Length(layer, state, pick, blend) / Math.Max(1e-6f, MathF.Abs(s.Speed)), s.Loop);
    }

    /// <summary>Jumps to a state at once, without a cross-fade.</summary>
    public void Play(string stateName, int layer = 0, float normalizedTime = 0)
    {
        if (!EnsureBound() || (uint)layer >= (uint)_layers.Length) return;
        var l = _boundController!.Layers[layer];
        int s = Array.FindIndex(l.States, x => x.Name == stateName);
        // An unknown name leaves the layer as it was, including a cross-fade in progress.
        if (s < 0) { Warn("state " + stateName + " does not exist"); return; }
        // Drops a running cross-fade; otherwise the next Advance would carry on with it and
        // replace the state entered here.
        _layers[layer].Next = -1;
        EnterState(ref _layers[layer], l, layer, next: false, s, normalizedTime);
    }

    /// <summary>
    /// Sets up either the current or the next half of the layer. The offset is in normalised time,
    /// and the cycle-offset parameter is added to it.
    /// </summary>
    private void EnterState(ref LayerState ls, AnimatorController.Layer layer, int l, bool next, int state, float offset)
    {
        var s = layer.States[state];
        // The random clip is drawn once on entry and kept, so looping repeats the same clip until
        // the state is entered again.
        int pick = s.Random && s.Clips.Length > 1 ? _random.Next(s.Clips.Length) : 0;
        // The blend starts right at the parameter's value; smoothing applies only to changes after
        // entry.
        float blend = s.BlendParameter >= 0 ? _values[s.BlendParameter] : 0;
        float time = s.CycleOffsetParameter >= 0 ? offset + _values[s.CycleOffsetParameter] : offset;
        if (next) { ls.Next = state; ls.NextPick = pick; ls.NextBlend = blend; ls.NextTime = time; }
        else { ls.State = state; ls.Pick = pick; ls.Blend = blend; ls.Time = time; }
    }

    /// <summary>Blend weights of the state's clips into <see cref="_motionWeights"/>.</summary>
    private void Weights(AnimatorController.State s, int pick, float blend)
    {
        var w = _motionWeights;
        // Cleared in full, since the array is as long as the largest state needs and a smaller
        // state would otherwise leave old weights behind.
        Array.Clear(w);
        int n = s.Clips.Length;
        if (n == 0) return;
        // Random states and states without a blend parameter play a single clip at full weight.
        if (s.Random || s.BlendParameter < 0) { w[s.Random ? pick : 0] = 1; return; }
        var th = s.Thresholds;
        // Expects thresholds in ascending order, one per clip. Outside their range the end clip
        // plays alone; inside, the two neighbours share a weight of 1: thresholds 0, 1, 3 with
        // blend 2 give 0, 0.5, 0.5.
        if (blend <= th[0]) { w[0] = 1; return; }
        if (blend >= th[n - 1]) { w[n - 1] = 1; return; }
        for (int i = 0; i < n - 1; i++)
            if (blend <= th[i + 1])
            {
                float f = th[i + 1] > th[i] ? (blend - th[i]) / (th[i + 1] - th[i]) : 1;
                w[i] = 1 - f; w[i + 1] = f;
                return;
            }
    }

    /// <summary>
    /// Average clip length by blend weight, so that blended clips run in step: 1 second at 0.25 and
    /// 2 seconds at 0.75 give 1.75. Clips not found are left out.
    /// </summary>
    private float Length(int layer, int state, int pick, float blend)
    {
        var s = _boundController!.Layers[layer].States[state];
        Weights(s, pick, blend);
        var clipsOf = _stateClips[layer][state];
        float len = 0, wsum = 0;
        for (int i = 0; i < clipsOf.Length; i++)
        {
            if (_motionWeights[i] == 0 || clipsOf[i] < 0) continue;
            len += _motionWeights[i] * _clipBindings[clipsOf[i]].Clip.length;
            wsum += _motionWeights[i];
        }
        // Falls back to 1 because Advance divides by this value; a state with no clips then passes
        // in one second at speed 1.
        return wsum > 0 && len > 0 ? len / wsum : 1;
    }

    /// <summary>Advances the state machines by dt seconds and writes the pose. The animation phase calls it each frame.</summary>
    public void Evaluate(float deltaTime)
    {
        if (!EnsureBound()) return;
        var controller = _boundController!;
        // Scaling here slows or speeds everything timed below, cross-fades and blend smoothing
        // included; a speed of 0 freezes them.
        float dt = deltaTime * speed;
        for (int i = 0; i < _bindings.Length; i++)
        {
            // Starting from the rest value each frame stops poses from building up on the previous
            // frame's output.
            _result[i] = _bindings[i].Default;
            _driven[i] = false;
        }
        for (int l = 0; l < _layers.Length; l++)
        {
            var layer = controller.Layers[l];
            ref var ls = ref _layers[l];
            Advance(ref ls, layer, l, dt);
            SampleLayer(ref ls, layer, l);
        }
        Write();
    }

    /// <summary>
    /// Moves one layer on by dt seconds. Events fire before transitions are looked at, so a trigger
    /// set by an event receiver can be used in the same call when no cross-fade is running.
    /// </summary>
    private void Advance(ref LayerState ls, AnimatorController.Layer layer, int l, float dt)
    {
        var s = layer.States[ls.State];
        ls.Blend = Follow(s, ls.Blend, dt);
        float before = ls.Time;
        // Seconds become normalised time: dt 0.1 at speed 2 on a 0.5 second clip adds 0.4.
        ls.Time += dt * s.Speed / Length(l, ls.State, ls.Pick, ls.Blend);
        FireEvents(l, ls.State, ls.Pick, ls.Blend, before, ls.Time);
        if (ls.Next >= 0)
        {
            var n = layer.States[ls.Next];
            ls.NextBlend = Follow(n, ls.NextBlend, dt);
            float nb = ls.NextTime;
            ls.NextTime += dt * n.Speed / Length(l, ls.Next, ls.NextPick, ls.NextBlend);
            FireEvents(l, ls.Next, ls.NextPick, ls.NextBlend, nb, ls.NextTime);
            ls.Elapsed += dt;
            if (ls.Elapsed >= ls.Duration) Finish(ref ls);
            // While a cross-fade runs no other transition is considered; triggers set meanwhile
            // wait until it has finished.
            return;
        }
        // Transitions from any state come before the state's own, so they win when both are ready.
        var t = Choose(layer.AnyState, ls, anyState: true) ?? Choose(s.Transitions, ls, anyState: false);
        if (t == null) return;
        // Only the triggers tested by the transition taken are used up; others stay set.
        foreach (var c in t.Conditions)
            if (_boundController!.Parameters[c.Parameter].Type == AnimatorParameterType.Trigger) _values[c.Parameter] = 0;
        EnterState(ref ls, layer, l, next: true, t.Target, t.Offset);
        ls.Elapsed = 0;
        ls.Duration = t.Duration;
        // With no duration the change completes now, so this frame already samples the new state.
        if (t.Duration <= 0) Finish(ref ls);
    }

    /// <summary>
    /// The target keeps the time, clip pick and blend it built up during the fade, so its motion
    /// goes on without a jump.
    /// </summary>
    private static void Finish(ref LayerState ls)
    {
        ls.State = ls.Next; ls.Pick = ls.NextPick; ls.Blend = ls.NextBlend; ls.Time = ls.NextTime;
        ls.Next = -1;
    }

    private float Follow(AnimatorController.State s, float current, float dt)
    {
        if (s.BlendParameter < 0) return current;
        float target = _values[s.BlendParameter];
        if (s.Smoothing <= 0) return target;
        // Closes the gap exponentially with Smoothing as the time constant in seconds, so the
        // result does not depend on the frame rate: after one time constant about 63% of the gap
        // is gone.
        return current + (target - current) * (1 - MathF.Exp(-dt / s.Smoothing));
    }

    /// <summary>
    /// Returns the first transition in array order whose conditions all hold, or null. One without
    /// conditions is ready as soon as its exit time allows.
    /// </summary>
    private AnimatorController.Transition? Choose(AnimatorController.Transition[] transitions, in LayerState ls, bool anyState)
    {
        foreach (var t in transitions)
        {
            // Without this a condition that stays true would restart the state it has already led
            // to.
            if (anyState && t.Target == ls.State && !t.CanTransitionToSelf) continue;
            // The time is not wrapped, so an exit time of 0.9 is still met at 1.2 in a looping
            // state.
            if (t.HasExitTime && ls.Time < t.ExitTime) continue;
            bool ok = true;
            foreach (var c in t.Conditions)
            {
                float v = _values[c.Parameter];
                ok = c.Mode switch
                {
                    AnimatorController.ConditionMode.If => v != 0,
                    AnimatorController.ConditionMode.IfNot => v == 0,
                    AnimatorController.ConditionMode.Greater => v > c.Threshold,
                    AnimatorController.ConditionMode.Less => v < c.Threshold,
                    AnimatorController.ConditionMode.Equals => v == c.Threshold,
                    _ => v != c.Threshold,
                };
                if (!ok) break;
            }
            if (ok) return t;
        }
        return null;
    }

    /// <summary>
    /// Turns normalised time into seconds within the clip: 2.25 on a 2 second clip is 0.5 when
    /// looping and 2 when not, which holds the last pose.
    /// </summary>
    private float LocalTime(AnimationClip clip, bool loop, float normalized)
    {
        if (clip.length <= 0) return 0;
        if (loop) return (normalized - MathF.Floor(normalized)) * clip.length;
        return Math.Clamp(normalized, 0, 1) * clip.length;
    }

    private void FireEvents(int l, int state, int pick, float blend, float before, float after)
    {
        // Time that stands still or runs backwards fires nothing.
        if (_boundController!.Events.Length == 0 || after <= before) return;
        var s = _boundController.Layers[l].States[state];
        Weights(s, pick, blend);
        var clipsOf = _stateClips[l][state];
        for (int i = 0; i < clipsOf.Length; i++)
        {
            if (_motionWeights[i] <= 0 || clipsOf[i] < 0) continue;
            var cb = _clipBindings[clipsOf[i]];
            if (cb.Events.Length == 0 || cb.Clip.length <= 0) continue;
            // Walk the crossed interval loop by loop so a long frame or a wrap fires every event once.
            float from = before, to = s.Loop ? after : Math.Min(after, 1);
            while (from < to)
            {
                // Going from 0.8 to 1.3 on a 2 second clip takes two rounds: 1.6 to 2.0 seconds,
                // then 0 to 0.6.
                float loopStart = MathF.Floor(from);
                float end = Math.Min(to, loopStart + 1);
                float a = (from - loopStart) * cb.Clip.length, b = (end - loopStart) * cb.Clip.length;
                // The start is left out and the end included, so an event lying exactly where two
                // frames meet fires once. The second test lets in an event at time 0 when the
                // state starts from 0.
                foreach (var e in cb.Events)
                    if ((e.Time > a || (a == 0 && e.Time == 0 && before == 0)) && e.Time <= b) Send(e);
                if (!s.Loop) break;
                from = end;
            }
        }
    }

    private void Send(AnimatorController.EventData e)
    {
        if (!_receivers.TryGetValue(e.Function, out var targets))
        {
            var found = new List<(Component, MethodInfo)>();
            foreach (var c in gameObject.AllComponents)
            {
                // Picks the first public instance method of that name with at most one parameter,
                // on each component of this object; children are not searched.
                var m = c.GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public)
                    .FirstOrDefault(x => x.Name == e.Function && x.GetParameters().Length <= 1);
                if (m != null) found.Add((c, m));
            }
            targets = found.ToArray();
            _receivers[e.Function] = targets;
        }
        if (targets.Length == 0) { Warn("event " + e.Function + " has no receiver"); return; }
        foreach (var (c, m) in targets)
        {
            // The cached list can outlive its components, so their state is tested at each call.
            if (c.IsDestroyed || !c.enabled) continue;
            var ps = m.GetParameters();
            object?[]? args = ps.Length == 0 ? null : [ConvertArgument(e.Parameter, ps[0].ParameterType)];
            try { m.Invoke(c, args); }
            catch (TargetInvocationException x) { World.ReportException(x.InnerException ?? x, c); }
        }
    }

    /// <summary>
    /// Text that does not parse becomes 0, and types other than string, int and float get their
    /// default value, so the call goes through.
    /// </summary>
    private static object? ConvertArgument(string? text, Type type)
    {
        if (type == typeof(string)) return text;
        if (type == typeof(int)) return int.TryParse(text, System.Globalization.CultureInfo.InvariantCulture, out int i) ? i : 0;
        if (type == typeof(float)) return float.TryParse(text, System.Globalization.CultureInfo.InvariantCulture, out float f) ? f : 0f;
        return type.IsValueType ? Activator.CreateInstance(type) : null;
    }

    private void SampleLayer(ref LayerState ls, AnimatorController.Layer layer, int l)
    {
        int touchedCount = 0;
        // The share of the state being entered, from 0 to 1; the state being left gets the rest.
        // Half a second into a 2 second fade gives 0.25 and 0.75.
        float fade = ls.Next >= 0 && ls.Duration > 0 ? Math.Clamp(ls.Elapsed / ls.Duration, 0, 1) : 0;
        Accumulate(layer, l, ls.State, ls.Pick, ls.Blend, ls.Time, 1 - fade, ref touchedCount);
        if (ls.Next >= 0) Accumulate(layer, l, ls.Next, ls.NextPick, ls.NextBlend, ls.NextTime, fade, ref touchedCount);
        float layerWeight = layer.Weight;
        for (int k = 0; k < touchedCount; k++)
        {
            int i = _touched[k];
            _isTouched[i] = false;
            _driven[i] = true;
            // The weight falls below 1 when only some of the clips in the mix drive this property.
            // The missing part is then filled from the earlier result: at 0.4, 60% comes from it.
            float w = _accWeight[i];
            var prev = _result[i];
            Vector4 value;
            if (_bindings[i].Property == CurveProperty.Rotation)
            {
                var acc = _acc[i];
                if (w < 1) acc += Aligned(prev, acc) * (1 - w);
                // The weighted sum of quaternions is not of unit length and must be normalised; a
                // sum that cancels to zero keeps the earlier rotation.
                value = acc.LengthSquared() > 0 ? Vector4.Normalize(acc) : prev;
                value = Vector4.Normalize(Vector4.Lerp(Aligned(value, prev), value, layerWeight));
            }
            else
            {
                value = _acc[i] + prev * (1 - Math.Min(1, w));
                value = Vector4.Lerp(prev, value, layerWeight);
            }
            _result[i] = value;
            // The sums are cleared here because Accumulate adds to them for the next layer and the
            // next frame.
            _acc[i] = Vector4.Zero;
            _accWeight[i] = 0;
        }
    }

    /// <summary>q or -q, whichever is on the same side as the reference, so rotations blend the short way.</summary>
    private static Vector4 Aligned(Vector4 q, Vector4 reference) => Vector4.Dot(q, reference) < 0 ? -q : q;

    /// <summary>
    /// Adds one state's clips to the layer's sums. The touched count is passed by ref because both
    /// states of a cross-fade append to the same list.
    /// </summary>
    private void Accumulate(AnimatorController.Layer layer, int l, int state, int pick, float blend, float time, float weight, ref int touchedCount)
    {
        if (weight <= 0) return;
        var s = layer.States[state];
        Weights(s, pick, blend);
        var clipsOf = _stateClips[l][state];
        for (int c = 0; c < clipsOf.Length; c++)
        {
            float w = _motionWeights[c] * weight;
            if (w <= 0 || clipsOf[c] < 0) continue;
            var cb = _clipBindings[clipsOf[c]];
            float t = LocalTime(cb.Clip, s.Loop, time);
            var curves = cb.Clip.curves;
            for (int k = 0; k < curves.Count; k++)
            {
                int b = cb.Curves[k];
                if (b < 0) continue;
                var v = curves[k].Evaluate(t);
                if (!_isTouched[b])
                {
                    _isTouched[b] = true;
                    _touched[touchedCount++] = b;
                }
                // q and -q are the same rotation but would cancel in a sum, so each is turned to
                // the side of the sum so far, and the first to that of the rest pose.
                _acc[b] += curves[k].property == CurveProperty.Rotation ? Aligned(v, _acc[b] == Vector4.Zero ? _bindings[b].Default : _acc[b]) * w : v * w;
                _accWeight[b] += w;
            }
        }
    }

    private void Write()
    {
        for (int i = 0; i < _bindings.Length; i++)
        {
            ref var b = ref _bindings[i];
            var v = _result[i];
            var t = b.Transform;
            // A transform destroyed since binding is skipped; its binding stays, so the indices of
            // the others do not shift.
            if (t is null || t.IsDestroyed) continue;
            switch (b.Property)
            {
                case CurveProperty.Rotation: t.localRotation = new Quaternion(v.X, v.Y, v.Z, v.W); break;
                case CurveProperty.Position: t.localPosition = new Vector3(v.X, v.Y, v.Z); break;
                case CurveProperty.Scale: t.localScale = new Vector3(v.X, v.Y, v.Z); break;
                default:
                    // The frame after the last driven one still writes, to put the shape back to
                    // zero; from then on weights set by code are left alone.
                    if (_driven[i] || _wasDriven[i]) b.Renderer?.SetBlendShapeWeight(b.Shape, _driven[i] ? v.X : 0);
                    _wasDriven[i] = _driven[i];
                    break;
            }
        }
    }
}
