using System.Numerics;
using Engine.Raylib.Text;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// Draws one frame: cameras with a target texture into it, then the screen cameras in depth order, the UI and the
/// immediate-mode GUI into an off-screen frame (so overlays can blur what lies behind them), which is then shown.
/// Canvases with a negative sorting order are the backdrop: drawn after the first screen camera clears, behind the scene.
/// </summary>
internal sealed class FrameRenderer : WorldSystem
{
    private GpuTextures _textures = null!;
    private Shaders _shaders = null!;
    private UiFont _font = null!;
    private ScreenCapture _capture = null!;
    private UiPainter _ui = null!;
    private MeshPass _meshes = null!;
    private RenderTexture2D _frame, _grab, _grabSwap;
    private bool _hasFrame;
    private readonly List<Camera> _cameras = new();
    private readonly SmoothingArea _smoothing = new();
    private readonly BackdropCache _backdrop = new();
    private readonly List<Rectangle> _smooth = new();

    public override SystemPhase Phase => SystemPhase.Render;

    internal GpuTextures Textures => _textures;
    internal Shaders Shaders => _shaders;
    internal UiFont Font => _font;

    protected override void Attached()
    {
        _textures = new GpuTextures();
        _shaders = new Shaders(World.Resources, World.Log);
        ShaderWarmUp.Run(_shaders);
        _font = new UiFont(World.Log);
        _capture = new ScreenCapture(World.Log);
        _ui = new UiPainter(this);
        _meshes = new MeshPass(this);
        Engine.Text.MeasureHook = _ui.Measure;
        WarmUp();
    }

    /// <summary>Draws what frames draw, small, once before the first frame: a software GL compiles a shader variant on
    /// the first draw of each program, texture kind and target format (the present copy and smoothing into the window,
    /// the frosted glass passes, shapes, text, and mipmapped pictures, whose variant also depends on whether their
    /// sides are powers of two), which took 40–60 ms of the first frames otherwise. The window shows one black frame.</summary>
    private void WarmUp()
    {
        int width = Math.Max(1, World.Display.Width), height = Math.Max(1, World.Display.Height);
        EnsureFrame(width, height);
        _smoothing.Begin(width, height);
        var pictures = new[] { new Engine.Texture2D(2, 2, new byte[16]), new Engine.Texture2D(3, 3, new byte[36]) };
        var glass = new Engine.Material(Shaders.BlurName);
        glass.SetFloat("_BlurSize", 1f);
        var area = new Rect(0, 0, 8, 8);
        Raylib_cs.Raylib.BeginTextureMode(_frame);
        Raylib_cs.Raylib.ClearBackground(Raylib_cs.Color.Black);
        foreach (var picture in pictures) Raylib_cs.Raylib.DrawTexture(_textures.Get(picture), 0, 0, Raylib_cs.Color.White);
        _ui.DrawText("a", area, 8, Color.white);
        _ui.DrawFrosted(new UIDrawItem { rect = area, color = Color.white, material = glass });
        Raylib_cs.Raylib.DrawRectangleRounded(new Rectangle(0, 0, 8, 8), 0.5f, 4, Raylib_cs.Color.White);
        Raylib_cs.Raylib.EndTextureMode();
        SmoothEdges(new Rectangle(0, 0, 8, 8));
        Raylib_cs.Raylib.BeginDrawing();
        Present();
        Raylib_cs.Raylib.ClearBackground(Raylib_cs.Color.Black);
        Raylib_cs.Raylib.EndDrawing();
        foreach (var picture in pictures) World.Destroy(picture);
        _textures.Collect();
    }

    public void RequestScreenshot(string path) => _capture.Request(path);

    public override void Run()
    {
        int width = World.Display.Width, height = World.Display.Height;
        EnsureFrame(width, height);
        _smoothing.Begin(width, height);
        var cameras = SortedCameras();

        foreach (var camera in cameras)
        {
            if (camera.targetTexture is not { } target || target.IsDestroyed) continue;
            var gpu = _textures.Target(target);
            Raylib_cs.Raylib.BeginTextureMode(gpu);
            if (camera.clearBackground) ClearFor(camera);
            DrawScene(camera, null);
            Raylib_cs.Raylib.EndTextureMode();
        }

        var ui = World.GetSystem<UISystem>()?.BuildDrawList();
        int backdrop = ui is null ? 0 : UiPainter.BackdropCount(ui);
        Raylib_cs.Raylib.BeginTextureMode(_frame);
        bool first = true;
        foreach (var camera in cameras)
        {
            if (camera.targetTexture != null) continue;
            if (first) DrawBackdrop(camera, ui, backdrop);
            else if (camera.clearBackground) ClearFor(camera);
            first = false;
            DrawScene(camera, _smoothing);
        }
        if (first) Raylib_cs.Raylib.ClearBackground(Raylib_cs.Color.Black);
        if (ui != null) _ui.Draw(ui, first ? 0 : backdrop, ui.Count);
        if (World.GetSystem<GuiSystem>() is { } gui) _ui.Draw(gui.Commands);
        Raylib_cs.Raylib.EndTextureMode();

        Raylib_cs.Raylib.BeginDrawing();
        Present();
        _capture.CaptureDue();
        Raylib_cs.Raylib.EndDrawing();

        _font.EndFrame();
        _meshes.Collect();
        _textures.Collect();
    }

    /// <summary>Shows the frame. Most of it (the backdrop picture, panels, text) has no hard edges and is copied as it
    /// is; the edge smoothing, several times dearer a pixel, runs only where 3D surfaces or UI shapes drawn without
    /// smoothing of their own are.</summary>
    private void Present()
    {
        var texture = _frame.Texture;
        FramebufferCopy.Colour(_frame.Id, 0, texture.Width, texture.Height, 0);
        _smoothing.Emit(_smooth);
        if (_shaders.HasPresent)
        {
            Raylib_cs.Raylib.BeginShaderMode(_shaders.Present);
            var texel = new Vector2(1f / texture.Width, 1f / texture.Height);
            Raylib_cs.Raylib.SetShaderValue(_shaders.Present, _shaders.PresentTexel, texel, ShaderUniformDataType.Vec2);
            foreach (var r in _smooth)
            {
                var source = new Rectangle(r.X, texture.Height - r.Y - r.Height, r.Width, -r.Height);
                Raylib_cs.Raylib.DrawTexturePro(texture, source, r, Vector2.Zero, 0, Raylib_cs.Color.White);
            }
            Raylib_cs.Raylib.EndShaderMode();
        }
        _smooth.Clear();
    }

    /// <summary>Asks for edge smoothing over a rectangle of the frame (pixels from the top left).</summary>
    internal void SmoothEdges(Rectangle rect) => _smoothing.Add(rect.X, rect.Y, rect.X + rect.Width, rect.Y + rect.Height);

    /// <summary>Asks for edge smoothing over the corners of a rounded rectangle: its straight sides run along pixel
    /// rows and columns, where the smoothing would blend a pixel only with its like.</summary>
    internal void SmoothCorners(Rectangle rect, float radius)
    {
        float r = MathF.Min(MathF.Ceiling(radius), MathF.Min(rect.Width, rect.Height));
        float right = rect.X + rect.Width, bottom = rect.Y + rect.Height;
        _smoothing.Add(rect.X, rect.Y, rect.X + r, rect.Y + r);
        _smoothing.Add(right - r, rect.Y, right, rect.Y + r);
        _smoothing.Add(rect.X, bottom - r, rect.X + r, bottom);
        _smoothing.Add(right - r, bottom - r, right, bottom);
    }

    /// <summary>Enabled cameras by depth; equal depths keep the order they were enabled in.</summary>
    private List<Camera> SortedCameras()
    {
        _cameras.Clear();
        var enabled = World.EnabledOfType<Camera>();
        for (int i = 0; i < enabled.Count; i++)
        {
            var camera = enabled[i];
            int at = _cameras.Count;
            while (at > 0 && _cameras[at - 1].depth > camera.depth) at--;
            _cameras.Insert(at, camera);
        }
        return _cameras;
    }

    private static Color ClearColour(Camera camera) => camera.clearBackground ? camera.backgroundColor.WithAlpha(1f) : Color.black;

    private static void ClearFor(Camera camera) => Raylib_cs.Raylib.ClearBackground(Convert.ToRaylib(ClearColour(camera)));

    /// <summary>The first screen camera's clear and the backdrop canvases: copied from the kept picture while they stay
    /// the same, else drawn (and kept once they have stayed the same for a frame).</summary>
    private void DrawBackdrop(Camera camera, UIDrawList? ui, int backdrop)
    {
        var items = ui is null ? default : ui.Items[..backdrop];
        bool unchanged = _backdrop.Unchanged(ClearColour(camera), items);
        if (unchanged && _backdrop.Saved)
        {
            _backdrop.Restore(_frame);
            return;
        }
        ClearFor(camera);
        if (ui != null) _ui.Draw(ui, 0, backdrop);
        if (unchanged) _backdrop.Save(_frame);
    }

    /// <summary>The camera's view of the scene over what the target holds. 2D drawing writes no depth, so a backdrop
    /// drawn after the clear stays behind everything.</summary>
    private void DrawScene(Camera camera, SmoothingArea? smoothing)
    {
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
        // The camera's own clip planes: raylib's fixed near plane of 0.01 wastes depth precision on a scene 2 m away.
        float aspect = (float)Rlgl.GetFramebufferWidth() / Math.Max(1, Rlgl.GetFramebufferHeight());
        Rlgl.SetMatrixProjection(Raymath.MatrixPerspective(camera.fieldOfView * MathF.PI / 180f, aspect,
            Math.Max(0.001f, camera.nearClipPlane), Math.Max(camera.nearClipPlane + 0.01f, camera.farClipPlane)));
        _meshes.Draw(World, camera, smoothing);
        Raylib_cs.Raylib.EndMode3D();
    }

    /// <summary>Copies the frame drawn so far into a quarter-size picture, blurs it in two Gaussian passes for the
    /// material's settings, and goes on drawing the frame.</summary>
    internal void BlurBehind(Engine.Material material)
    {
        // Call this only while _frame is the open target. Closing it flushes the draws made so
        // far, so the copy contains them; reopening it does not clear, so drawing carries on over
        // the same picture.
        Raylib_cs.Raylib.EndTextureMode();
        Copy(_frame, _grab, Vector2.Zero, material);
        // A texture cannot be read while it is drawn into, hence the second buffer. The direction
        // is one texel along one axis: a 1080 × 2340 frame gives a 270 × 585 grab, so the steps
        // are 1/270 across and then 1/585 down.
        Copy(_grab, _grabSwap, new Vector2(1f / _grab.Texture.Width, 0), material);
        Copy(_grabSwap, _grab, new Vector2(0, 1f / _grab.Texture.Height), material);
        Raylib_cs.Raylib.BeginTextureMode(_frame);
    }

    /// <summary>
    /// A zero direction means a plain scaled copy without the blur shader. The flipped source keeps
    /// the copy stored the same way up as its origin.
    /// </summary>
    private void Copy(RenderTexture2D from, RenderTexture2D to, Vector2 direction, Engine.Material material)
    {
        Raylib_cs.Raylib.BeginTextureMode(to);
        bool blur = direction != Vector2.Zero;
        if (blur) _ui.BeginBlur(material, direction);
        var source = new Rectangle(0, 0, from.Texture.Width, -from.Texture.Height);
        var target = new Rectangle(0, 0, to.Texture.Width, to.Texture.Height);
        Raylib_cs.Raylib.DrawTexturePro(from.Texture, source, target, Vector2.Zero, 0, Raylib_cs.Color.White);
        if (blur) Raylib_cs.Raylib.EndShaderMode();
        Raylib_cs.Raylib.EndTextureMode();
    }

    /// <summary>
    /// Holds the result of the latest BlurBehind. A change of display size replaces it, so fetch it
    /// anew for each use.
    /// </summary>
    internal RenderTexture2D Grab => _grab;

    private void EnsureFrame(int width, int height)
    {
        if (_hasFrame && _frame.Texture.Width == width && _frame.Texture.Height == height) return;
        ReleaseFrame();
        _frame = Raylib_cs.Raylib.LoadRenderTexture(width, height);
        _backdrop.Resize(width, height);
        _grab = Raylib_cs.Raylib.LoadRenderTexture(Math.Max(1, width / 4), Math.Max(1, height / 4));
        _grabSwap = Raylib_cs.Raylib.LoadRenderTexture(_grab.Texture.Width, _grab.Texture.Height);
        foreach (var t in new[] { _frame.Texture, _grab.Texture, _grabSwap.Texture })
        {
            Raylib_cs.Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
            Raylib_cs.Raylib.SetTextureWrap(t, TextureWrap.Clamp);
        }
        _hasFrame = true;
    }

    private void ReleaseFrame()
    {
        if (!_hasFrame) return;
        Raylib_cs.Raylib.UnloadRenderTexture(_frame);
        Raylib_cs.Raylib.UnloadRenderTexture(_grab);
        Raylib_cs.Raylib.UnloadRenderTexture(_grabSwap);
        _hasFrame = false;
    }

    public void Release()
    {
        Engine.Text.MeasureHook = null;
        ReleaseFrame();
        _backdrop.Dispose();
        _meshes.Dispose();
        _font.Dispose();
        _shaders.Dispose();
        _textures.Dispose();
    }
}
