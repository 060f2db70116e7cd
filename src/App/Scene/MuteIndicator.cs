using Engine;
using GM;

namespace App.Scene;

/// <summary>Shows on the volume button whether the talk panel has muted the recording volume.</summary>
public sealed class MuteIndicator : Component
{
    public UITalk? talk;
    public Image? face;
    public Text? label;
    public Color normalFace, mutedFace, normalInk, mutedInk;

    protected override void Update()
    {
        if (talk is null || face is null || label is null) return;
        bool muted = talk.isVolimeMute;
        face.color = muted ? mutedFace : normalFace;
        label.color = muted ? mutedInk : normalInk;
        label.text = muted ? "已静音" : "静音";
    }
}
