using System.Numerics;
using Engine;

namespace GM;

/// <summary>Role selection: a horizontal swipe steps through the roles, the confirm button asks for the big mode.</summary>
public class UISelect : Component
{
    public Button? select;
    public Vector2 currentPosition;
    public Vector2 lastPosition;
    public Vector2 swipeThreshold;

    public void Show() => throw new NotImplementedException();
    public void Hide() => throw new NotImplementedException();
    public void SelectRole() => throw new NotImplementedException();
}
