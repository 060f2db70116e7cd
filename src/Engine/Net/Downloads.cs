using Engine.Audio;

namespace Engine.Net;

/// <summary>
/// Local file downloads of the world. A request completes at the start of a frame after the one that made it.
/// With <see cref="Deterministic"/> (the default) that is always the very next frame, the frame thread waiting
/// for the decode if it has not finished; otherwise it is the first frame start after the decode finished.
/// Requests are made on the frame thread; reading and decoding run on the thread pool.
/// </summary>
public sealed class Downloads : WorldSystem
{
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
        for (int i = 0; i < _pending.Count; i++)
        {
            DownloadRequest request = _pending[i];
            if (request.RequestedFrame >= frame)
                continue;
            if (Deterministic)
                request.WaitForWork();
            else if (!request.WorkFinished)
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
