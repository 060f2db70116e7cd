/*
 * Checks that the mini view connects a camera to a raw image through one shared render texture,
 * and that it refuses to start without them.
 */
using Engine;
using Engine.Tests;
using GM;

namespace VirtualHuman.Tests.Ui;

public class MiniViewTests
{
    [Fact]
    public void Init_shows_the_camera_picture_in_the_raw_image()
    {
        var t = new TestWorld();
        var mini = t.Add<UIShowMini>("UIShowMini");
        mini.camera = t.Add<Camera>("Mini Camera");
        mini.rawImg = t.Create("MiniImage", mini.transform).AddComponent<RawImage>();

        mini.Init();

        var picture = Assert.IsType<RenderTexture>(mini.rawImg.texture);
        // Camera and image must hold the same texture object, or the image would not show what the
        // camera draws.
        Assert.Same(picture, mini.camera.targetTexture);
        Assert.Equal((640, 360), (picture.width, picture.height));
    }

    [Fact]
    public void Init_without_its_references_logs_and_changes_nothing()
    {
        var t = new TestWorld();
        var mini = t.Add<UIShowMini>("UIShowMini");

        mini.Init();

        Assert.Contains("UIShowMini.Init: camera or rawImg is not set", t.Lines(LogLevel.Error));
        // The missing references must be noticed before a texture is borrowed from the pool, so
        // nothing is left lent out.
        Assert.Equal(0, t.World.RenderTextures.LentCount);
    }
}
