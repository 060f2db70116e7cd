using System.Numerics;
using Engine.Raylib.Text;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// Draws one frame: cameras with a target texture into it, then the screen cameras in depth order, the UI and the
/// immediate-mode GUI into an off-screen frame (so overlays can blur what lies behind them), which is then shown.
/// </summary>
internal sealed class FrameRenderer : WorldSystem
{
    private GpuTextures _textures = null!;
    private Shaders _shaders = null!;
    private UiFont _font = null!;
    private ScreenCapture _capture = null!;
    private RenderTexture2D _frame, _grab;
    private bool _hasFrame;

    public override SystemPhase Phase => SystemPhase.Render;

    internal GpuTextures Textures => _textures;
    internal Shaders Shaders => _shaders;
    internal UiFont Font => _font;

    protected override void Attached()
    {
        _textures = new GpuTextures();
        _shaders = new Shaders(World.Resources, World.Log);
        _font = new UiFont(World.Log);
        _capture = new ScreenCapture(World.Log);
    }

    public void RequestScreenshot(string path) => _capture.Request(path);

    public override void Run()
    {
        int width = World.Display.Width, height = World.Display.Height;
        EnsureFrame(width, height);
        var cameras = World.FindObjectsOfType<Camera>().Where(c => c.enabled).OrderBy(c => c.depth).ToList();

        foreach (var camera in cameras)
        {
            if (camera.targetTexture is not { } target || target.IsDestroyed) continue;
            var gpu = _textures.Target(target);
            Raylib_cs.Raylib.BeginTextureMode(gpu);
            DrawCamera(camera, target.width, target.height);
            Raylib_cs.Raylib.EndTextureMode();
        }

        Raylib_cs.Raylib.BeginTextureMode(_frame);
        Raylib_cs.Raylib.ClearBackground(Raylib_cs.Color.Black);
        foreach (var camera in cameras)
            if (camera.targetTexture is null) DrawCamera(camera, width, height);
        World.RunGuiPass();
        Raylib_cs.Raylib.EndTextureMode();

        Raylib_cs.Raylib.BeginDrawing();
        Raylib_cs.Raylib.ClearBackground(Raylib_cs.Color.Black);
        var source = new Rectangle(0, 0, _frame.Texture.Width, -_frame.Texture.Height);
        Raylib_cs.Raylib.DrawTextureRec(_frame.Texture, source, Vector2.Zero, Raylib_cs.Color.White);
        _capture.CaptureDue();
        Raylib_cs.Raylib.EndDrawing();

        _font.EndFrame();
        _textures.Collect();
    }

    private void DrawCamera(Camera camera, int width, int height)
    {
        if (camera.clearBackground) Raylib_cs.Raylib.ClearBackground(Convert.ToRaylib(camera.backgroundColor.WithAlpha(1f)));
        var t = camera.transform;
        var view = new Camera3D
        {
            Position = Convert.ToGl(t.position),
            Target = Convert.ToGl(t.position + t.forward),
            Up = Convert.ToGl(t.up),
            FovY = camera.fieldOfView,
            Projection = CameraProjection.Perspective,
        };
        Raylib_cs.Raylib.BeginMode3D(view);
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableBackfaceCulling();
        Raylib_cs.Raylib.EndMode3D();
    }

    /// <summary>Copies the frame drawn so far into the small picture the blur reads, and goes on drawing the frame.</summary>
    internal void GrabBehind()
    {
        Raylib_cs.Raylib.EndTextureMode();
        Raylib_cs.Raylib.BeginTextureMode(_grab);
        var source = new Rectangle(0, 0, _frame.Texture.Width, -_frame.Texture.Height);
        var target = new Rectangle(0, 0, _grab.Texture.Width, _grab.Texture.Height);
        Raylib_cs.Raylib.DrawTexturePro(_frame.Texture, source, target, Vector2.Zero, 0, Raylib_cs.Color.White);
        Raylib_cs.Raylib.EndTextureMode();
        Raylib_cs.Raylib.BeginTextureMode(_frame);
    }

    internal RenderTexture2D Grab => _grab;

    private void EnsureFrame(int width, int height)
    {
        if (_hasFrame && _frame.Texture.Width == width && _frame.Texture.Height == height) return;
        ReleaseFrame();
        _frame = Raylib_cs.Raylib.LoadRenderTexture(width, height);
        _grab = Raylib_cs.Raylib.LoadRenderTexture(Math.Max(1, width / 4), Math.Max(1, height / 4));
        Raylib_cs.Raylib.SetTextureFilter(_frame.Texture, TextureFilter.Bilinear);
        Raylib_cs.Raylib.SetTextureFilter(_grab.Texture, TextureFilter.Bilinear);
        _hasFrame = true;
    }

    private void ReleaseFrame()
    {
        if (!_hasFrame) return;
        Raylib_cs.Raylib.UnloadRenderTexture(_frame);
        Raylib_cs.Raylib.UnloadRenderTexture(_grab);
        _hasFrame = false;
    }

    public void Release()
    {
        ReleaseFrame();
        _font.Dispose();
        _shaders.Dispose();
        _textures.Dispose();
    }
}
