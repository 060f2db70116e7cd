using Engine;

namespace GM;

/// <summary>
/// The loading screen: blurs in, hands over to the role load, blurs out when the new avatar is in place. Only the name of
/// the latest requested role is carried through; a blur-in that ends with that role already loaded blurs straight out.
/// </summary>
public class UILoading : Component
{
    public Image? pregressGo;
    public FrostedGlassImage? frostedGlassImage;
    public float maxfactor = 10f;
    public float timeSpeed = 0.2f;
    public string? currentScene;
    public string? lastSceneName;
    public bool needHide;

    public void ChangeRoleByName(string roleName)
    {
        Log.Info("ChangeRoleByName " + roleName + " lastname" + lastSceneName);
        currentScene = roleName;
        Show();
        World.Tweens.To(0f, maxfactor, timeSpeed, value =>
        {
            SetBlur(value);
            if (value == maxfactor)
            {
                Log.Info("UnLoadScene " + roleName);
                UnLoadScene();
            }
        });
    }

    public void LoadComplete() => SetProgress(1f);

    public void Show() => gameObject.SetActive(true);

    public void Hide()
    {
        SetProgress(0f);
        needHide = false;
    }

    public void SetProgress(float value)
    {
        if (pregressGo != null) pregressGo.fillAmount = value;
        if (value >= 1f)
        {
            BlurOut();
            needHide = true;
        }
    }

    public void UnLoadScene() => LoadScene();

    public void LoadScene()
    {
        Log.Info("LoadScene " + currentScene + " " + lastSceneName);
        if (string.Equals(currentScene, lastSceneName, StringComparison.Ordinal))
        {
            // Back to the role already shown: nothing to load, but the view must not stay blurred.
            BlurOut();
            return;
        }
        SetProgress(0f);
        lastSceneName = currentScene;
        GM.Instance.RoleLoad();
    }

    public void UpdateHide()
    {
        if (!needHide) return;
        GM.Instance.ShowSelectUI();
        Hide();
    }

    protected override void Update() => UpdateHide();

    private void BlurOut() => World.Tweens.To(maxfactor, 0f, 3f * timeSpeed, SetBlur);

    private void SetBlur(float value)
    {
        if (frostedGlassImage != null) frostedGlassImage.BlurSize = value;
    }
}
