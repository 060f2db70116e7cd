using App;
using App.Hosts;
using App.Scene;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Engine;
using Engine.Audio;

namespace Benchmarks;

/// <summary>
/// A minute of the shipped main scene headless as the program runs it (demo host with its theme and speech settings,
/// console log through the program's standard-error writer), after five minutes of warming up: the module's teacher idling
/// or in the middle of one long reply, with teachers of other roles idling beside it. One operation is the whole
/// minute, so blinks, looks, smiles, gestures, random idles and the half-minute theme checks all fall inside it;
/// "B/frame" is its allocation spread over its frames. The goal is 0.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 3)]
[Config(typeof(Columns))]
public class SteadyAllocationBenchmarks
{
    public const int FRAMES = 60 * 60;
    private World _world = null!;
    private DemoHost _host = null!;
    private BufferedLineWriter _console = null!;

    [Params(1, 8)]
    public int Avatars;

    [Params(false, true)]
    public bool Speaking;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(new WorldOptions { Seed = 1, AssetRoots = AssetFolders.Find() });
        _console = new BufferedLineWriter(Stream.Null, StdioHost.MAX_UNREAD_BYTES, "standard error");
        _world.Log.AddSink(new RepeatCollapsingLogSink(_console, () => _world.Time.unscaledTime));
        _world.AddSystem(new GuiSystem { ReferenceWidth = 1080 });
        _world.Time.targetFrameRate = 60;
        _world.Display.Width = 540;
        _world.Display.Height = 1170;
        var bridge = new InboundCalls(_world, () => GM.NativeSDKManager.Instance);
        _host = new DemoHost(_world, bridge, new ReplyVoices(AssetFolders.Locate(_world, "Audio/Replies"), _world.Log));
        GM.NativeSDKManager.Host = _host;
        GM.GM.PrefetchRoles(_world);
        ModuleScene.Wire(_world, MainScene.Build(_world));
        // Start-up, the role load and the demo host's greeting.
        Steps(FRAMES / 2);
        if (_world.EnabledOfType<GM.VirtualHumanController>().Count == 0) throw new InvalidOperationException("no role loaded: run ./tools/make-assets");
        MainSceneBenchmarks.AddTeachers(_world, Avatars);
        if (Speaking) SpeakLongReply();
        // Long enough for each teacher's reused smiles and blinks to have grown to the most that ever overlap.
        Steps(5 * FRAMES);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        bool spokeThrough = !Speaking || GM.GM.Instance.aiSpeaking;
        _host.Dispose();
        _console.Dispose();
        if (!spokeThrough) throw new InvalidOperationException("the long reply ended before the last measured minute");
    }

    [Benchmark]
    public void Minute() => Steps(FRAMES);

    private void Steps(int frames)
    {
        for (int i = 0; i < frames; i++) _world.Step(1f / 60f);
    }

    /// <summary>A demo reply repeated to outlast the warm-up and every measured minute, queued as the module queues a loaded clip.</summary>
    private void SpeakLongReply()
    {
        var clip = DemoReply.Load(_world);
        var samples = new float[clip.samples * clip.channels];
        clip.GetData(samples, 0);
        int repeats = (int)Math.Ceiling(15 * 60 / clip.length);
        var longReply = AudioClip.Create("hello-long", clip.samples * repeats, clip.channels, clip.frequency);
        for (int r = 0; r < repeats; r++) longReply.SetData(samples, r * clip.samples);
        GM.GM.Instance.ReceiveMessage(GM.MessageType.HumanSpeakAudio, "Hello!", longReply);
        Steps(2);
        if (!GM.GM.Instance.aiSpeaking) throw new InvalidOperationException("the long reply did not start");
    }

    private sealed class Columns : ManualConfig
    {
        public Columns() => AddColumn(new BytesPerFrameColumn());
    }

    private sealed class BytesPerFrameColumn : IColumn
    {
        public string Id => "BytesPerFrame";
        public string ColumnName => "B/frame";
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Custom;
        public int PriorityInCategory => 0;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Dimensionless;
        public string Legend => "bytes allocated per frame: the minute's allocation over its " + FRAMES + " frames";

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) =>
            summary[benchmarkCase]?.GcStats.GetBytesAllocatedPerOperation(benchmarkCase) is { } bytes
                ? (bytes / (double)FRAMES).ToString("0.###", System.Globalization.CultureInfo.InvariantCulture)
                : "-";

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);
        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
        public bool IsAvailable(Summary summary) => true;
    }
}
