/*
 * Reads and decodes a local audio file on the request's own thread, then makes the clip on the
 * frame thread. Load leaves either a failure or decoded audio with a Success result, and
 * DownloadRequest.Complete calls PublishAsset only for Success.
 */
using Engine.Audio;
using Engine.Audio.Decoding;

namespace Engine.Net;

public sealed class AudioClipRequest : DownloadRequest
{
    private DecodedAudio? _decoded;

    internal AudioClipRequest(FrameTasks tasks, string url, AudioType type, int frame)
        : base(tasks, url, frame, request => ((AudioClipRequest)request).Load(type))
    {
    }

    /// <summary>The loaded clip, named after the file; null unless the request succeeded.</summary>
    public AudioClip? clip { get; private set; }

    private void Load(AudioType type)
    {
        byte[]? data = LocalFileReader.Read(url, Downloads.MaxAudioBytes, out string path, out string? failure);
        if (data == null)
        {
            Fail(DownloadResult.ConnectionError, failure!);
            return;
        }
        // Only Unknown is replaced by the type the extension suggests; a type the caller names is
        // used even when the extension differs.
        if (type == AudioType.Unknown)
            type = AudioDecoder.TypeFromExtension(path);
        AudioDecodeResult decoded = AudioDecoder.Decode(data, type);
        if (!decoded.Succeeded)
        {
            Fail(DownloadResult.DataProcessingError, decoded.Error + ": " + path);
            return;
        }
        _decoded = decoded.Audio;
        // Set after _decoded, which PublishAsset reads without a null check.
        PendingResult = DownloadResult.Success;
    }

    private protected override void PublishAsset() =>
        clip = AudioClip.Create(LocalFileReader.FileName(url), _decoded!);
}
