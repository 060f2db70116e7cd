/*
 * Checks that a camera's picture can be routed into a UI image and taken back, and that a target
 * camera turns to its target. Create3to2 lends a pooled texture to both camera and image, and
 * Release3to2 returns it and hides the image. The tests follow this through the pool's counters as
 * well as through the two components.
 */
using System.Numerics;
using Engine;
using Engine.Tests;
using GM;

namespace VirtualHuman.Tests.Human;

public class RenderToTextureTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the pool counters start at zero
    /// and can be compared with absolute numbers.
    /// </summary>
    private readonly TestWorld _scene = new();
    private readonly Camera _camera;
    private readonly RawImage _image;

    public RenderToTextureTests()
    {
        _camera = _scene.Add<Camera>("Mini Camera");
        _image = _scene.Add<RawImage>("MiniImage");
    }

    private RenderTexturePool Pool => _scene.World.RenderTextures;

    [Fact]
    public void Routing_twice_leaves_one_pooled_picture_lent()
    {
        Util.Create3to2(_camera, _image);
        Util.Create3to2(_camera, _image);

        Assert.Equal(1, Pool.LentCount);
        Assert.Same(_camera.targetTexture, _image.texture);
        Assert.Equal((640, 360), (_camera.targetTexture!.width, _camera.targetTexture.height));
        Assert.True(_camera.enabled);
        Assert.Equal(Color.white, _image.color);
        // One texture created over two calls shows that the second routing did not need another.
        Assert.Equal(1, Pool.CreatedCount);
    }

    [Fact]
    public void Releasing_returns_the_picture_and_hides_the_image()
    {
        Util.Create3to2(_camera, _image);
        Util.Release3to2(_camera, _image);

        Assert.Equal(0, Pool.LentCount);
        Assert.Null(_camera.targetTexture);
        Assert.Null(_image.texture);
        Assert.False(_camera.enabled);
        Assert.Equal(Color.clear, _image.color);
    }

    [Fact]
    public void Releasing_an_unrouted_camera_only_hides_the_image_and_disables_the_camera()
    {
        Util.Release3to2(_camera, _image);

        // Nothing was lent, and the created count of zero shows that releasing does not make a
        // texture just to return it.
        Assert.Equal((0, 0), (Pool.LentCount, Pool.CreatedCount));
        Assert.False(_camera.enabled);
        Assert.Equal(Color.clear, _image.color);
    }

    [Fact]
    public void The_target_camera_turns_towards_its_target_and_holds_without_one()
    {
        var cam = _scene.Add<TargetCam>("Cam");
        cam.target = _scene.Create("Target");
        cam.target.transform.position = new Vector3(3, 1, 2);
        _scene.Step();
        // The expected direction is the target's position itself, which relies on the camera
        // standing at the origin.
        Assert.True(Vector3.Dot(cam.transform.forward, Vector3.Normalize(new Vector3(3, 1, 2))) > 0.9999f);

        var held = cam.transform.rotation;
        cam.target = null;
        _scene.Step();
        Assert.Equal(held, cam.transform.rotation);
    }
}
