using Engine;

namespace GM;

/// <summary>The loading screen: blurs in, hands over to the role load, blurs out when the new avatar is in place.</summary>
public class UILoading : Component
{
    public Image? pregressGo;
    public FrostedGlassImage? frostedGlassImage;
    public float maxfactor = 10f;
    public float timeSpeed = 0.2f;
    public string? currentScene;
    public string? lastSceneName;
    public bool needHide;

    public void ChangeRoleByName(string roleName) => throw new NotImplementedException();
    public void LoadComplete() => throw new NotImplementedException();
    public void Show() => throw new NotImplementedException();
    public void Hide() => throw new NotImplementedException();
    public void SetProgress(float value) => throw new NotImplementedException();
    public void UnLoadScene() => throw new NotImplementedException();
    public void LoadScene() => throw new NotImplementedException();
    public void UpdateHide() => throw new NotImplementedException();
}
