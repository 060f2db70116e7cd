using System.Numerics;
using App.Hosts;
using Engine;

namespace App.Running;

/// <summary>
/// Applies host calls and directives to the world in arrival order. A "@frames" wait holds back the items after it
/// until that many frames have run, and a "@pointer" or "@screenshot" holds them back one frame; bridge calls run on the
/// frame thread at the start of the next frame.
/// </summary>
public sealed class ScriptRunner(World world, InboundCalls bridge, Action<string>? screenshot, Action? pointerScripted = null)
{
    private int _postedCalls;

    public int WaitFrames { get; private set; }
    public bool QuitRequested { get; private set; }
    public bool HasPendingCalls => Volatile.Read(ref _postedCalls) > 0;

    public void Apply(ScriptItem item)
    {
        switch (item)
        {
            case BridgeCall call:
                Interlocked.Increment(ref _postedCalls);
                world.Post(() =>
                {
                    Interlocked.Decrement(ref _postedCalls);
                    bridge.Invoke(call);
                });
                break;
            case FramesDirective f: WaitFrames += f.Count; break;
            case PointerDirective p:
                pointerScripted?.Invoke();
                world.Input.SetPointer(new Vector2(p.X, world.Display.Height - p.Y), p.Down);
                // One pointer state per frame, as a hand gives them: a release on the press's frame would be lost.
                WaitFrames += 1;
                break;
            case ScreenshotDirective s:
                if (screenshot is null) world.Log.Error("@screenshot is not available without a window: " + s.Path);
                else
                {
                    screenshot(Path.GetFullPath(s.Path));
                    // The picture is taken while the next frame is drawn; later items wait for it.
                    WaitFrames += 1;
                }
                break;
            case ClockDirective c: world.Time.SetLocalClock(DateTime.Today + c.TimeOfDay); break;
            case QuitDirective: QuitRequested = true; break;
        }
    }

    /// <summary>Applies queued items until a wait or a quit holds the rest back.</summary>
    public void Drain(ScriptQueue queue)
    {
        while (WaitFrames == 0 && !QuitRequested && queue.TryTake(out var item)) Apply(item);
    }

    public void FrameDone()
    {
        if (WaitFrames > 0) WaitFrames--;
    }
}
