using Engine;
using Engine.Audio;

namespace Benchmarks;

/// <summary>The demo host's greeting, loaded as the module loads a reply it is sent.</summary>
internal static class DemoReply
{
    public static AudioClip Load(World world)
    {
        string reply = Path.Combine(world.Resources.Roots[0], "Audio", "Replies", "hello.mp3");
        var request = world.Downloads.RequestAudioClip("file://" + reply, AudioType.Mpeg);
        for (int i = 0; i < 600 && !request.isDone; i++) world.Step(1f / 60f);
        return request.clip ?? throw new InvalidOperationException("the demo reply did not load: " + request.error);
    }
}
