namespace Engine.Audio.Decoding;

/// <summary>Picks the decoder for a file's encoding.</summary>
public static class AudioDecoder
{
    public static AudioDecodeResult Decode(byte[] data, AudioType type)
    {
        if (type == AudioType.Unknown)
            type = data.AsSpan().StartsWith("RIFF"u8) ? AudioType.Wav : AudioType.Mpeg;
        return type == AudioType.Wav ? WavDecoder.Decode(data) : Mp3Decoder.Decode(data);
    }

    /// <summary>The encoding named by a file extension, or <see cref="AudioType.Unknown"/>.</summary>
    public static AudioType TypeFromExtension(string path) => Path.GetExtension(path).ToLowerInvariant() switch
    {
        ".mp3" or ".mpeg" or ".mpga" => AudioType.Mpeg,
        ".wav" or ".wave" => AudioType.Wav,
        _ => AudioType.Unknown,
    };
}
