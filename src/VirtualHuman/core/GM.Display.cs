using Engine;

namespace GM;

/// <summary>Display modes and the host's expression controls.</summary>
public partial class GM
{
    public const int EYEBROW_BLENDSHAPE = 19;
    public const int SMILE_BLENDSHAPE = 20;
    private const int OUTFIT_CHILD = 2, ALTERNATIVE_OUTFIT_CHILD = 3;

    /// <summary>"-1" no talk view, "0" the big view with the talk panel, "1" the mini view. A role load hides the panel
    /// while the mode stays big, so "0" then shows it again rather than leaving the learner without a way on.</summary>
    public void RefreshModeType(string messageType)
    {
        Log.Info("测试 刷新界面模式 messageType :" + messageType);
        switch (messageType)
        {
            case "-1":
                showType = ShowType.Null;
                SetPanels(talk: false, mini: false, miniCamera: false, main: true);
                uiSelect?.Show();
                uiLoading?.Show();
                break;
            case "0" when showType != ShowType.Big || !TalkPanelShown:
                showType = ShowType.Big;
                SetPanels(talk: true, mini: false, miniCamera: false, main: true);
                uiSelect?.Hide();
                uiLoading?.Hide();
                uiTalk?.Init();
                break;
            case "1" when showType != ShowType.Mini:
                showType = ShowType.Mini;
                SetPanels(talk: false, mini: null, miniCamera: true, main: false);
                uiSelect?.Hide();
                uiLoading?.Hide();
                break;
        }
    }

    private bool TalkPanelShown => uiTalk && uiTalk!.gameObject.activeSelf;

    /// <summary>A null leaves that object as it is.</summary>
    private void SetPanels(bool talk, bool? mini, bool miniCamera, bool main)
    {
        uiTalk?.gameObject.SetActive(talk);
        if (mini is { } showMini) uiShowMini?.gameObject.SetActive(showMini);
        if (uiShowMini?.camera is { } miniCam && miniCam) miniCam.gameObject.SetActive(miniCamera);
        // Searched for only while no live camera is held; keeping the reference lets a later mode
        // switch the same object back on.
        if (!mainCam) mainCam = Camera.FindMain(World);
        if (mainCam) mainCam!.gameObject.SetActive(main);
    }

    private VirtualHumanController? AvatarController => _animator ? _animator!.GetComponent<VirtualHumanController>() : null;

    public void SetSmileValue(float value) => PulseBlendShape(SMILE_BLENDSHAPE, AvatarController?.SmileBlendShape, value, 0.5f, 0.5f);

    public void SetEyeBrowValue(float value) => PulseBlendShape(EYEBROW_BLENDSHAPE, AvatarController?.EyeBrowBlendShape, value, 0.25f, 0.5f);

    /// <summary>
    /// Up from the current weight to the value, then back down to 0; earlier pulses keep running. The avatar's own name
    /// for the shape picks it when it has one (an empty name: the face has no such shape); else the fixed index.
    /// </summary>
    private void PulseBlendShape(int fixedIndex, string? name, float value, float rise, float fall)
    {
        if (Mouth?.headMesh is not { } face || !face)
        {
            Log.Warning("No face mesh to pulse blendshape " + fixedIndex);
            return;
        }
        int index = name == null ? fixedIndex : face.GetBlendShapeIndex(name);
        if (index < 0)
        {
            Log.Warning("The face has no blendshape " + (name == "" ? "for this pulse" : name));
            return;
        }
        void Write(float weight) { if (face) face.SetBlendShapeWeight(index, weight); }
        World.Tweens.To(face.GetBlendShapeWeight(index), value, rise, Write);
        World.Tweens.To(value, 0f, fall, Write).SetDelay(rise);
    }

    /// <summary>"1" wears the alternative outfit (child 3 of the animator object); anything else the first (child 2).</summary>
    public void SetCloth(string type)
    {
        // Child 3 exists only with at least four children, so this one test covers both GetChild
        // calls below.
        if (!_animator || _animator!.transform.childCount <= ALTERNATIVE_OUTFIT_CHILD)
        {
            Log.Warning("No outfits to switch");
            return;
        }
        bool alternative = type == "1";
        _animator.transform.GetChild(OUTFIT_CHILD).gameObject.SetActive(!alternative);
        _animator.transform.GetChild(ALTERNATIVE_OUTFIT_CHILD).gameObject.SetActive(alternative);
    }

    public void SetSpecialAnimation(string triggerName)
    {
        if (_animator) _animator!.SetTrigger(triggerName);
    }
}
