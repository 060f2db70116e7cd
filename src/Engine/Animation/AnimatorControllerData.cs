namespace Engine;

/// <summary>The JSON form of an animator controller; field names are the JSON keys.</summary>
public sealed class AnimatorControllerData
{
    public List<ParameterData> parameters = new();
    public List<LayerData> layers = new();
    public List<EventData> events = new();

    public sealed class ParameterData
    {
        public string name = "";
        /// <summary>"Float", "Int", "Bool" or "Trigger".</summary>
        public string type = "Float";
        public float @default;
    }

    public sealed class LayerData
    {
        public string name = "Base Layer";
        public float weight = 1;
        public string defaultState = "";
        public List<StateData> states = new();
        public List<TransitionData> anyStateTransitions = new();
    }

    public sealed class StateData
    {
        public string name = "";
        public string tag = "";
        public bool loop;
        public float speed = 1;
        /// <summary>Float parameter whose value (0..1) is where in the motion the state starts.</summary>
        public string? cycleOffsetParameter;
        public string? clip;
        /// <summary>One of these clips, drawn at random each time the state is entered.</summary>
        public List<string>? randomClips;
        public BlendTreeData? blendTree;
        public List<TransitionData> transitions = new();
    }

    public sealed class BlendTreeData
    {
        public string parameter = "";
        /// <summary>Seconds the tree takes to follow a change of its parameter; 0 follows at once.</summary>
        public float smoothing;
        public List<BlendChildData> children = new();
    }

    public sealed class BlendChildData
    {
        public string clip = "";
        public float threshold;
    }

    public sealed class TransitionData
    {
        public string to = "";
        /// <summary>Cross-fade in seconds.</summary>
        public float duration = 0.25f;
        public bool hasExitTime;
        /// <summary>Normalised time of the source state after which the transition may start.</summary>
        public float exitTime = 1;
        /// <summary>Normalised time at which the target state starts.</summary>
        public float offset;
        public bool canTransitionToSelf;
        public List<ConditionData> conditions = new();
    }

    public sealed class ConditionData
    {
        public string parameter = "";
        /// <summary>"If" (trigger or bool set), "IfNot", "Greater", "Less", "Equals", "NotEqual".</summary>
        public string mode = "If";
        public float threshold;
    }

    public sealed class EventData
    {
        public string clip = "";
        /// <summary>Seconds into the clip.</summary>
        public float time;
        /// <summary>Public method called on the components of the animator's object.</summary>
        public string function = "";
        public string? parameter;
    }
}
