namespace Engine.Audio;

/// <summary>Where 3-D sources are heard from; the mixer uses the first enabled listener.</summary>
public sealed class AudioListener : Component
{
    protected override void OnEnable() => World.Audio.Register(this);

    protected override void OnDisable() => World.Audio.Unregister(this);
}
