namespace Engine.Audio;

/// <summary>How a 3-D source's level falls with its distance to the listener.</summary>
public enum AudioRolloffMode
{
    Logarithmic,
    Linear,
    Custom,
}
