using Engine;

namespace GM;

/// <summary>Press feedback: the control shrinks while held and grows back when released.</summary>
public class UIEffect_ButtonScale : Component
{
    public float Down_Scale = 0.85f;
    public float Down_Duration = 0.2f;
    public float Up_Duration = 0.15f;
    private RectTransform? _rect;
}
