namespace Engine.Audio.Decoding;

/// <summary>Either decoded audio or the text saying why the data could not be decoded.</summary>
public readonly struct AudioDecodeResult
{
    private AudioDecodeResult(DecodedAudio? audio, string? error)
    {
        Audio = audio;
        Error = error;
    }

    public DecodedAudio? Audio { get; }
    public string? Error { get; }
    public bool Succeeded => Audio != null;

    public static AudioDecodeResult Success(DecodedAudio audio) => new(audio, null);
    public static AudioDecodeResult Failure(string error) => new(null, error);
}
