namespace Engine.Audio.Decoding;

/// <summary>Picks the decoder for a file's encoding.</summary>
public static class AudioDecoder
{
    /// <summary>A RIFF/WAVE file is read as WAV whatever type it was requested as; MPEG data never starts that way.</summary>
    public static AudioDecodeResult Decode(byte[] data, AudioType type)
    {
        bool isWave = data.Length >= 12 && data.AsSpan().StartsWith("RIFF"u8) && data.AsSpan(8, 4).SequenceEqual("WAVE"u8);
        if (isWave || type == AudioType.Wav)
            return WavDecoder.Decode(data);
        return Mp3Decoder.Decode(data);
    }

    /// <summary>The encoding named by a file extension, or <see cref="AudioType.Unknown"/>.</summary>
    public static AudioType TypeFromExtension(string path) => Path.GetExtension(path).ToLowerInvariant() switch
    {
        ".mp3" or ".mpeg" or ".mpga" => AudioType.Mpeg,
        ".wav" or ".wave" => AudioType.Wav,
        _ => AudioType.Unknown,
    };
}
