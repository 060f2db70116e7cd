using System.Collections;
using System.Numerics;
using Engine;

namespace GM;

/// <summary>Press feedback: the control shrinks about its centre while held and grows back when released.</summary>
public class UIEffect_ButtonScale : Component, IPointerDownHandler, IPointerUpHandler
{
    public float Down_Scale = 0.85f;
    public float Down_Duration = 0.2f;
    public float Up_Duration = 0.15f;
    private RectTransform? _rect;

    public RectTransform Rect
    {
        get
        {
            if (_rect == null) _rect = RectTransform.Of(gameObject);
            return _rect;
        }
    }

    /// <summary>Scaling keeps the pivot fixed; at the centre, a control in a corner shrinks in place instead of into it.</summary>
    protected override void Awake() => Rect.SetPivotInPlace(new Vector2(0.5f, 0.5f));

    public void OnPointerDown(PointerEventData eventData)
    {
        StopAllRoutines();
        StartRoutine(Scale(1f, Down_Scale, Down_Duration));
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        StopAllRoutines();
        StartRoutine(Scale(Rect.transform.localScale.X, 1f, Up_Duration));
    }

    protected override void OnDisable() => Rect.transform.localScale = Vector3.One;

    // Time advances by the fixed step once per rendered frame, so the animation lasts a number of frames, not seconds.
    private IEnumerator Scale(float start, float end, float duration)
    {
        float t = 0f;
        while (t < duration)
        {
            Rect.transform.localScale = Vector3.One * float.Lerp(start, end, Math.Clamp(t / duration, 0f, 1f));
            t += Time.fixedDeltaTime;
            yield return null;
        }
        Rect.transform.localScale = Vector3.One * end;
    }
}
