/*
 * Times the GUI system alone, over a manager object whose world is stepped once in Setup and not
 * again. Setup installs a host that ignores calls, opens the panel, fills the log and sets the
 * viewer from the parameter; GuiPass then reruns the GUI on that fixed state.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using GM;

namespace Benchmarks;

/// <summary>The GUI pass of the app manager: the 14-button debug panel, and the open log viewer over a full ring.</summary>
[MemoryDiagnoser]
[ShortRunJob]
public class DebugPanelBenchmarks
{
    private sealed class QuietHost : IHostActivity
    {
        public void Invoke(string method, string argument) { }
    }

    private GuiSystem _gui = null!;
    private GM.GM _manager = null!;

    [Params(false, true)]
    public bool Viewer;

    [GlobalSetup]
    public void Setup()
    {
        var world = new World(new WorldOptions { Seed = 1 });
        NativeSDKManager.Host = new QuietHost();
        _gui = world.AddSystem(new GuiSystem());
        _manager = world.CreateObject("GM").AddComponent<GM.GM>();
        _manager.SetGMModePermit();
        _manager.ShowGM();
        for (int i = 0; i < LogViewer.CAPACITY; i++) world.Log.Info("line " + i);
        _manager.LogViewerVisible = Viewer;
        world.Step(1f / 60f);
    }

    [Benchmark]
    public int GuiPass()
    {
        _gui.Run();
        // Returning the command count keeps the pass's result in use.
        return _gui.Commands.Count;
    }
}
