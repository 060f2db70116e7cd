using Engine;

namespace GM;

/// <summary>
/// The loading screen: blurs in, hands over to the role load, blurs out when the new avatar is in place. Only the name of
/// the latest requested role is carried through; a blur-in that ends with that role already loaded blurs straight out.
/// One blur runs at a time: a request during a blur-in leaves it running (its end loads the latest role), and one during
/// a blur-out blurs back in from where it is, so the screen never jumps between clear and blurred.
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
    private Tween? _blurIn, _blurOut;

    public void ChangeRoleByName(string roleName)
    {
        Log.Info("ChangeRoleByName " + roleName + " lastname" + lastSceneName);
        currentScene = roleName;
        Show();
        if (_blurIn is { IsActive: true }) return;
        _blurOut?.Kill();
        // A full blur-in each time, so requests that come within it still make one load.
        float from = Math.Clamp(frostedGlassImage != null ? frostedGlassImage.BlurSize : 0f, 0f, maxfactor);
        _blurIn = World.Tweens.To(from, maxfactor, timeSpeed, value =>
        {
            SetBlur(value);
            if (value == maxfactor)
            {
                // Over: a request made by the load itself (a fall-back to role 0) starts a blur-in of its own.
                _blurIn = null;
                Log.Info("UnLoadScene " + currentScene);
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

    private void BlurOut()
    {
        _blurOut?.Kill();
        _blurOut = World.Tweens.To(maxfactor, 0f, 3f * timeSpeed, SetBlur);
    }

    private void SetBlur(float value)
    {
        if (frostedGlassImage != null) frostedGlassImage.BlurSize = value;
    }
}
