/*
 * Turns a JSON description of an animator into index-based tables. FromJson maps the text to plain
 * data objects and hands them to Compile, which validates and flattens them. Names that refer to
 * parameters or states become array positions, so parameters are compiled first, then each layer's
 * states, then the transitions that point at them. A bad reference throws JsonMappingException,
 * and the caller gets no half-built controller.
 */
namespace Engine;

public enum AnimatorParameterType { Float, Int, Bool, Trigger }

/// <summary>
/// A state machine for <see cref="Animator"/>s, read from JSON: parameters, layers of states (a clip, a random pick
/// of clips, or a 1-D blend tree), transitions with conditions, exit times and cross-fades, any-state transitions, and
/// clip events. Names are checked once here, so a running animator never meets a dangling reference.
/// </summary>
public sealed class AnimatorController : EngineObject
{
    /// <summary>
    /// Conditions, blend trees and cycle offsets store positions in this array, so reordering it
    /// after Compile would redirect them.
    /// </summary>
    internal Parameter[] Parameters = [];
    internal Layer[] Layers = [];
    internal EventData[] Events = [];

    internal sealed record Parameter(string Name, AnimatorParameterType Type, float Default);

    internal sealed class Layer
    {
        public string Name = "";
        public float Weight;
        /// <summary>
        /// Index into this layer's own States.
        /// </summary>
        public int DefaultState;
        public State[] States = [];
        public Transition[] AnyState = [];
    }

    internal sealed class State
    {
        public string Name = "", Tag = "";
        public int NameHash, FullPathHash, TagHash;
        public bool Loop;
        public float Speed;
        /// <summary>
        /// -1 means no parameter is used; otherwise an index into Parameters. BlendParameter
        /// follows the same rule.
        /// </summary>
        public int CycleOffsetParameter = -1;
        /// <summary>Clip names; a blend tree's children in threshold order, or the random choices.</summary>
        public string[] Clips = [];
        /// <summary>
        /// Parallel to Clips and ascending for a blend tree; stays empty for the other kinds of
        /// state.
        /// </summary>
        public float[] Thresholds = [];
        public bool Random;
        public int BlendParameter = -1;
        public float Smoothing;
        public Transition[] Transitions = [];
    }

    internal sealed class Transition
    {
        /// <summary>
        /// Index into the States of the layer that owns the transition, so a transition cannot lead
        /// to another layer.
        /// </summary>
        public int Target;
        public float Duration, ExitTime, Offset;
        public bool HasExitTime, CanTransitionToSelf;
        public Condition[] Conditions = [];
    }

    internal enum ConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

    internal readonly record struct Condition(int Parameter, ConditionMode Mode, float Threshold);

    internal sealed record EventData(string Clip, float Time, string Function, string? Parameter);

    public int layerCount => Layers.Length;
    public IEnumerable<string> ParameterNames => Parameters.Select(p => p.Name);
    public IEnumerable<string> StateNames(int layer) => Layers[layer].States.Select(s => s.Name);
    public IEnumerable<string> StateTags(int layer) => Layers[layer].States.Select(s => s.Tag);
    /// <summary>
    /// Throws InvalidOperationException when no parameter has this name.
    /// </summary>
    public AnimatorParameterType ParameterType(string parameter) => Parameters.First(p => p.Name == parameter).Type;

    /// <summary>Every clip name the states use.</summary>
    public IEnumerable<string> ClipNames => Layers.SelectMany(l => l.States).SelectMany(s => s.Clips).Distinct();

    public static AnimatorController FromJson(string text, string controllerName)
    {
        var data = JsonMapper.FromJson<AnimatorControllerData>(text);
        return Compile(data, controllerName);
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write "throw Fail(...)" inside
    /// conditional expressions.
    /// </summary>
    private static JsonMappingException Fail(string controllerName, string what) => new(controllerName + ": " + what);

    public static AnimatorController Compile(AnimatorControllerData data, string controllerName)
    {
        var c = new AnimatorController { name = controllerName };
        var parameters = new List<Parameter>();
        foreach (var p in data.parameters)
        {
            // Parsing is case-sensitive: "Float" is accepted, "float" is rejected.
            if (!Enum.TryParse<AnimatorParameterType>(p.type, out var type)) throw Fail(controllerName, "parameter " + p.name + ": unknown type " + p.type);
            if (parameters.Any(x => x.Name == p.name)) throw Fail(controllerName, "parameter " + p.name + " declared twice");
            parameters.Add(new Parameter(p.name, type, p.@default));
        }
        c.Parameters = parameters.ToArray();
        // Resolves a name to its position in the list; "where" only tells the reader of the error
        // which state or transition asked.
        int Param(string name, string where)
        {
            int i = parameters.FindIndex(p => p.Name == name);
            return i >= 0 ? i : throw Fail(controllerName, where + ": unknown parameter " + name);
        }

        var layers = new List<Layer>();
        foreach (var l in data.layers)
        {
            // The list is still empty for the first layer, so that layer gets weight 1 whatever
            // the data says. With weights 0.3 and 0.3, the results are 1 and 0.3.
            var layer = new Layer { Name = l.name, Weight = layers.Count == 0 ? 1 : l.weight };
            var names = l.states.Select(s => s.name).ToList();
            // Searches the names of the current layer only. They are gathered before any state is
            // built, so a transition may name a state listed later.
            int StateIndex(string name, string where)
            {
                int i = names.IndexOf(name);
                return i >= 0 ? i : throw Fail(controllerName, where + ": unknown state " + name);
            }
            // ToArray runs the lookups at once, so an unknown state, parameter or mode fails
            // during Compile and not on first use. A negative duration, such as -0.5, becomes 0.
            Transition[] Transitions(List<AnimatorControllerData.TransitionData> list, string where) => list.Select(t => new Transition
            {
                Target = StateIndex(t.to, where),
                Duration = Math.Max(0, t.duration),
                ExitTime = t.exitTime,
                Offset = t.offset,
                HasExitTime = t.hasExitTime,
                CanTransitionToSelf = t.canTransitionToSelf,
                Conditions = t.conditions.Select(k => new Condition(Param(k.parameter, where),
                    Enum.TryParse<ConditionMode>(k.mode, out var mode) ? mode : throw Fail(controllerName, where + ": unknown condition mode " + k.mode),
                    k.threshold)).ToArray(),
            }).ToArray();

            var states = new List<State>();
            foreach (var s in l.states)
            {
                string where = l.name + "." + s.name;
                var state = new State
                {
                    Name = s.name, Tag = s.tag, Loop = s.loop, Speed = s.speed,
                    NameHash = Animator.StringToHash(s.name), FullPathHash = Animator.StringToHash(l.name + "." + s.name),
                    TagHash = Animator.StringToHash(s.tag),
                    CycleOffsetParameter = s.cycleOffsetParameter == null ? -1 : Param(s.cycleOffsetParameter, where),
                };
                // A blend tree takes precedence over random clips, and those over a single clip. A
                // state with none of them keeps an empty Clips array.
                if (s.blendTree != null)
                {
                    // Sorting whole children keeps each clip beside its threshold: thresholds 5,
                    // 0, 2 become 0, 2, 5 and the clips move with them.
                    var children = s.blendTree.children.OrderBy(k => k.threshold).ToList();
                    if (children.Count == 0) throw Fail(controllerName, where + ": blend tree without children");
                    state.Clips = children.Select(k => k.clip).ToArray();
                    state.Thresholds = children.Select(k => k.threshold).ToArray();
                    state.BlendParameter = Param(s.blendTree.parameter, where);
                    state.Smoothing = Math.Max(0, s.blendTree.smoothing);
                }
                else if (s.randomClips is { Count: > 0 })
                {
                    state.Clips = s.randomClips.ToArray();
                    state.Random = true;
                }
                else if (!string.IsNullOrEmpty(s.clip)) state.Clips = [s.clip];
                states.Add(state);
            }
            layer.States = states.ToArray();
            // The loop above adds exactly one state per data entry, in order, so index i means the
            // same state in both lists.
            for (int i = 0; i < states.Count; i++) states[i].Transitions = Transitions(l.states[i].transitions, l.name + "." + l.states[i].name);
            layer.AnyState = Transitions(l.anyStateTransitions, l.name + ".AnyState");
            if (states.Count == 0) throw Fail(controllerName, "layer " + l.name + " has no states");
            // Without a named default, the first state listed is used; the check above guarantees
            // that index 0 exists.
            layer.DefaultState = string.IsNullOrEmpty(l.defaultState) ? 0 : StateIndex(l.defaultState, l.name);
            layers.Add(layer);
        }
        if (layers.Count == 0) throw Fail(controllerName, "no layers");
        c.Layers = layers.ToArray();
        c.Events = data.events.Select(e => new EventData(e.clip, e.time, e.function, e.parameter)).ToArray();
        return c;
    }
}
