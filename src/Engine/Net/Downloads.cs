using System.Diagnostics;
using Engine.Audio;

namespace Engine.Net;

/// <summary>
/// Local file downloads of the world. A request completes at the start of a frame after the one that made it.
/// With <see cref="Deterministic"/> (the default) that is the very next frame, the frame thread waiting for the
/// decode if it has not finished, though never longer than <see cref="FrameWaitLimit"/> in one frame: a longer read
/// completes on a later frame. Otherwise it is the first frame start after the decode finished, without waiting.
/// Requests are made on the frame thread; each is read and decoded on a thread of its own.
/// </summary>
public sealed class Downloads : WorldSystem
{
    /// <summary>Largest audio file read: an hour of speech as MP3 is far smaller, minutes of WAV fit.</summary>
    public const long MaxAudioBytes = 64L << 20;

    /// <summary>Largest picture file read: a background picture is a few MB.</summary>
    public const long MaxPictureBytes = 32L << 20;

    public static readonly TimeSpan FrameWaitLimit = TimeSpan.FromMilliseconds(500);

    private readonly List<DownloadRequest> _pending = new();

    public override SystemPhase Phase => SystemPhase.Input;

    public bool Deterministic { get; set; } = true;

    public AudioClipRequest RequestAudioClip(string urlOrPath, AudioType type) =>
        Track(new AudioClipRequest(World.Tasks, urlOrPath ?? "", type, World.Time.frameCount));

    public TextureRequest RequestTexture(string urlOrPath) =>
        Track(new TextureRequest(World.Tasks, urlOrPath ?? "", World.Time.frameCount));

    public override void Run()
    {
        int frame = World.Time.frameCount;
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < _pending.Count; i++)
        {
            DownloadRequest request = _pending[i];
            if (request.RequestedFrame >= frame)
                continue;
            TimeSpan left = Deterministic ? FrameWaitLimit - Stopwatch.GetElapsedTime(start) : TimeSpan.Zero;
            if (!request.WorkFinished && !(left > TimeSpan.Zero && request.WaitForWork(left)))
                continue;
            _pending.RemoveAt(i--);
            request.Complete();
        }
    }

    private T Track<T>(T request) where T : DownloadRequest
    {
        _pending.Add(request);
        return request;
    }
}
