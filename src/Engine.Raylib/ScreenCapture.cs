/*
 * Request queues screenshot paths under a lock, and CaptureDue later reads the screen back once
 * and exports that single image to each waiting path.
 */
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>PNG captures of the finished frame, taken just before it is shown.</summary>
internal sealed class ScreenCapture(Log log)
{
    private readonly Queue<string> _requests = new();

    public void Request(string path)
    {
        lock (_requests) _requests.Enqueue(path);
    }

    public void CaptureDue()
    {
        lock (_requests)
        {
            if (_requests.Count == 0) return;
            // raylib batches its draws, so what is still pending must reach the framebuffer first
            // or it would be absent from the picture.
            Rlgl.DrawRenderBatchActive();
            var image = Raylib_cs.Raylib.LoadImageFromScreen();
            while (_requests.TryDequeue(out var path))
            {
                // A folder that cannot be made costs only its own path, which is already dequeued
                // and not retried; the loop goes on.
                try { Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { log.Error("screenshot folder: " + e.Message); continue; }
                if (Raylib_cs.Raylib.ExportImage(image, path)) log.Info("screenshot " + path);
                else log.Error("screenshot not written: " + path);
            }
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }
}
