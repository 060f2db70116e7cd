/*
 * Steps a shipped role through 40 seconds of scene time and records how far four bones stray from
 * the pose they held two steps after loading. Only frames in which the controller reports idle
 * count. Each peak must then lie in a band, whose floor proves movement and whose ceiling rejects
 * wild swings.
 */
using System.Numerics;
using Engine;
using Engine.Tests;
using GM;
using Xunit.Abstractions;
using static VirtualHuman.Tests.Human.Rotations;

namespace VirtualHuman.Tests.Human;

/// <summary>A shipped role left idling: it breathes, shifts its weight and moves its head, all without jolts.</summary>
public class ShippedRoleIdleTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData("sara")]
    [InlineData("EnglishTeacher")]
    [InlineData("Lily")]
    public void An_idle_teacher_breathes_sways_and_looks_about(string role)
    {
        var (scene, avatar) = ShippedRoles.Load(role);
        scene.Step(2);
        Transform Bone(string name) => avatar.transform.FindDeep(name)!;
        var (chest, hips, head, shoulder) = (Bone("Chest"), Bone("Hips"), Bone("Head"), Bone("LeftShoulder"));
        // The head is taken in world space, so motion passed up from the bones below it counts
        // too; the others are measured against their parents.
        var first = (chest: chest.localRotation, hips: hips.localRotation, head: head.rotation, shoulder: shoulder.localRotation);
        float chestSwing = 0, hipsSwing = 0, headSwing = 0, shoulderSwing = 0;
        // Dividing by Delta keeps the run at 40 seconds whatever the step; a 60th of a second
        // gives about 2400 frames.
        int idleFrames = 0, frames = (int)(40 / scene.Delta);
        var controller = avatar.GetComponent<VirtualHumanController>()!;
        for (int frame = 0; frame < frames; frame++)
        {
            scene.Step();
            if (!controller.IsAnimIdle) continue;
            idleFrames++;
            chestSwing = MathF.Max(chestSwing, Angle(chest.localRotation, first.chest));
            hipsSwing = MathF.Max(hipsSwing, Angle(hips.localRotation, first.hips));
            headSwing = MathF.Max(headSwing, Angle(head.rotation, first.head));
            shoulderSwing = MathF.Max(shoulderSwing, Angle(shoulder.localRotation, first.shoulder));
        }
        output.WriteLine($"{role}: idle {idleFrames * scene.Delta:0} s, chest {chestSwing:0.0}°, shoulder {shoulderSwing:0.0}°, hips {hipsSwing:0.0}°, head {headSwing:0.0}°");

        // The peaks mean little without enough idle time to build them.
        Assert.True(idleFrames * scene.Delta > 10, "the teacher hardly idled");
        Assert.InRange(chestSwing, 2f, 10f);
        Assert.InRange(shoulderSwing, 1.5f, 10f);
        Assert.InRange(hipsSwing, 1.5f, 10f);
        Assert.InRange(headSwing, 5f, 30f);
    }
}
