using System.Numerics;
using Engine;

namespace GM;

/// <summary>
/// Role selection: a swipe anywhere on the screen steps through the roles (left: next, right: previous), the confirm
/// button asks for the big mode. Input is read only while the overlay is active, and not for presses the debug GUI took.
/// </summary>
public class UISelect : Component
{
    public Button? select;
    public Vector2 currentPosition;
    public Vector2 lastPosition;
    public Vector2 swipeThreshold;

    protected override void Awake()
    {
        // The display's height sets the swipe length and its width the vertical bound.
        swipeThreshold = new Vector2(0.15f * World.Display.Height, 0.21f * World.Display.Width);
    }

    protected override void Start()
    {
        if (select == null) return;
        select.onClick.RemoveAllListeners();
        select.onClick.AddListener(SelectRole);
    }

    protected override void Update()
    {
        var input = World.Input;
        currentPosition = input.PointerPosition;
        if (UISystem.Of(World).PressTakenByGui) return;
        if (input.PointerDown)
        {
            lastPosition = currentPosition;
        }
        else if (input.PointerUp)
        {
            var delta = currentPosition - lastPosition;
            lastPosition = currentPosition;
            if (delta.Length() > swipeThreshold.X && delta.Y < swipeThreshold.Y) GM.Instance.ChangeAppendRole(delta.X < 0);
        }
    }

    public void Show() => gameObject.SetActive(true);

    public void Hide() => gameObject.SetActive(false);

    public void SelectRole()
    {
        GM.Instance.RefreshModeType("0");
        Hide();
    }
}
