using System.Numerics;
using Engine;

namespace App.Scene;

/// <summary>The module's main scene, built in code: cameras, light, background, panels and overlays.</summary>
public static class MainScene
{
    public const string Name = "Main";

    public static void Build(World world)
    {
        var camera = world.CreateObject("Main Camera");
        camera.tag = "MainCamera";
        camera.transform.position = new Vector3(0, 1.3f, -2.4f);
        camera.transform.LookAt(new Vector3(0, 1.25f, 0));
        var cam = camera.AddComponent<Camera>();
        cam.fieldOfView = 30f;
        cam.backgroundColor = new Color(0.86f, 0.9f, 0.96f);

        var light = world.CreateObject("Directional Light");
        light.transform.rotation = Quaternion.CreateFromYawPitchRoll(MathF.PI * -0.15f, MathF.PI * 0.22f, 0);
        var l = light.AddComponent<Light>();
        l.color = new Color(1f, 0.96f, 0.9f);
        l.ambient = new Color(0.5f, 0.52f, 0.58f);
    }
}
