namespace Engine.Audio;

/// <summary>Encoding of an audio file; <see cref="Unknown"/> tells the decoder to recognise it from its bytes.</summary>
public enum AudioType
{
    Unknown,
    Mpeg,
    Wav,
}
