using Engine;

namespace Engine.Tests;

/// <summary>A headless world stepped at a fixed delta, with its log captured.</summary>
public class TestWorld
{
    public World World { get; }
    public CaptureLogSink LogSink { get; } = new();
    public float Delta { get; set; } = 1f / 60f;

    public TestWorld(int seed = 1, string? settingsFolder = null, params string[] assetRoots)
    {
        World = new World(new WorldOptions { Seed = seed, SettingsFolder = settingsFolder, AssetRoots = assetRoots });
        World.Log.AddSink(LogSink);
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Step(Delta);
    }

    /// <summary>Steps frames at the fixed delta until at least this much unscaled time has passed.</summary>
    public void StepSeconds(float seconds) => Step((int)Math.Ceiling(seconds / Delta - 1e-4));

    public GameObject Create(string name, Transform? parent = null) => World.CreateObject(name, parent);

    public T Add<T>(string name = "test") where T : Component, new() => Create(name).AddComponent<T>();

    public IEnumerable<string> Lines(LogLevel level) => LogSink.Lines.Where(l => l.level == level).Select(l => l.text);

    public IEnumerable<string> AllLines => LogSink.Lines.Select(l => l.text);

    /// <summary>Path of the repository's assets folder, found from the test binaries upwards.</summary>
    public static string RepoRoot
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null && !File.Exists(Path.Combine(dir.FullName, "VirtualHuman.slnx"))) dir = dir.Parent;
            return dir?.FullName ?? throw new DirectoryNotFoundException("repository root not found");
        }
    }
}
