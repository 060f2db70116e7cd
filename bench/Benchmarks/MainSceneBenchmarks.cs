using System.Numerics;
using App;
using App.Scene;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Benchmarks;

/// <summary>
/// Frames of the shipped main scene headless, as the program builds it (module, engine, UI, the role loaded from the
/// asset folders), with the module's teacher idling or speaking reply after reply and more teachers of other roles
/// idling beside it. <see cref="Frame"/> is one headless frame; the window benchmarks add, per frame, the CPU work of
/// the window's draw path: the UI draw list, and for each skinned mesh either the bone matrices and blendshape buffers
/// the GPU skins from (what the window runs) or a full pose skinned on the CPU (the path it replaced).
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class MainSceneBenchmarks
{
    private World _world = null!;
    private SkinnedMeshRenderer[] _skinned = [];
    private Matrix4x4[] _bones = [];

    [Params(1, 2, 4, 8)]
    public int Avatars;

    [Params(false, true)]
    public bool Speaking;

    [GlobalSetup]
    public void Setup()
    {
        _world = Build(Avatars, Speaking);
        _skinned = _world.EnabledOfType<SkinnedMeshRenderer>().ToArray();
        _bones = new Matrix4x4[_skinned.Max(s => s.sharedMesh!.bindposes.Length)];
    }

    internal static World Build(int avatars, bool speaking)
    {
        var world = new World(new WorldOptions { Seed = 1, AssetRoots = AssetFolders.Find() });
        // The program's console sink, writing nowhere: repeated trace lines cost here what they cost there.
        world.Log.AddSink(new RepeatCollapsingLogSink(TextWriter.Null, () => world.Time.unscaledTime));
        var log = new CaptureLogSink();
        world.Log.AddSink(log);
        world.AddSystem(new GuiSystem { ReferenceWidth = 1080 });
        world.Display.Width = 540;
        world.Display.Height = 1170;
        var host = new ConversationHost(world);
        GM.NativeSDKManager.Host = host;
        ModuleScene.Wire(world, MainScene.Build(world));
        Steps(world, 120);
        GM.NativeSDKManager.Instance.SetShowType("0");
        Steps(world, 60);
        AddTeachers(world, avatars);
        if (speaking)
        {
            host.Reply = DemoReply.Load(world);
            host.SpeakAgain();
            Steps(world, 2);
            if (!GM.GM.Instance.aiSpeaking)
                throw new InvalidOperationException("the reply did not start: " + string.Join(" / ", log.Lines.Select(l => l.text).Where(t => t.Length > 2).TakeLast(12)));
        }
        world.Log.RemoveSink(log);
        Steps(world, 600);
        return world;
    }

    /// <summary>Teachers of other roles beside the module's, up to <paramref name="avatars"/> in all, idling.</summary>
    internal static void AddTeachers(World world, int avatars)
    {
        string[] others = ["EnglishTeacher", "Lily", "AI06", "AI06-2", "sara"];
        for (int i = 1; i < avatars; i++)
        {
            var template = world.Resources.Load<GameObject>(GM.GM.ROLE_PATH_PREFIX + others[(i - 1) % others.Length])
                           ?? throw new InvalidOperationException("role models missing: run ./tools/make-assets");
            world.Instantiate(template).transform.position = new Vector3(0.6f * (i % 2 == 0 ? i / 2 : -(i + 1) / 2), 0, 0.3f * i);
        }
    }

    private static void Steps(World world, int frames)
    {
        for (int i = 0; i < frames; i++) world.Step(1f / 60f);
    }

    [Benchmark(Baseline = true)]
    public void Frame() => _world.Step(1f / 60f);

    [Benchmark]
    public void FrameAndWindowPath()
    {
        _world.Step(1f / 60f);
        _world.GetSystem<UISystem>()!.BuildDrawList();
        foreach (var s in _skinned)
        {
            var skin = s.UpdateSkinMatrices();
            for (int i = 0; i < skin.Length && i < _bones.Length; i++) _bones[i] = Matrix4x4.Transpose(skin[i]);
            if (s.BlendShapeCount > 0) s.UpdateMorph();
        }
    }

    [Benchmark]
    public void FrameAndCpuSkinning()
    {
        _world.Step(1f / 60f);
        _world.GetSystem<UISystem>()!.BuildDrawList();
        foreach (var s in _skinned) s.UpdatePose();
    }

    /// <summary>Gives the module its speech settings and, once a reply is set, answers each finished reply with the
    /// same clip on the next frame, as a host in a long conversation would: the teacher speaks on, with its gestures,
    /// and no frame pays for loading a reply.</summary>
    private sealed class ConversationHost : GM.IHostActivity
    {
        private readonly World _world;
        private readonly Action _speakAgain;
        public Engine.Audio.AudioClip? Reply;

        public ConversationHost(World world)
        {
            _world = world;
            _speakAgain = SpeakAgain;
        }

        public void Invoke(string method, string argument)
        {
            if (method == "GetAzureInfo") _world.Post(() => GM.NativeSDKManager.Instance.SetAzureInfo("0123456789abcdef_eastasia_en-US-NancyNeural"));
            else if (method == "SpeakDone" && Reply != null) _world.Post(_speakAgain);
        }

        public void SpeakAgain() => GM.GM.Instance.ReceiveMessage(GM.MessageType.HumanSpeakAudio, "Hello!", Reply!);
    }
}
