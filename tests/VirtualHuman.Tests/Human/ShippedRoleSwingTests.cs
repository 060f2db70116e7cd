using System.Numerics;
using Engine;
using Engine.Tests;
using GM;
using Xunit.Abstractions;

namespace VirtualHuman.Tests.Human;

/// <summary>
/// Every swing chain of every shipped role on a 20° turn of the bone it hangs from (the head turning for hair, the chest
/// leaning sideways for a tie, which a turn about its own length would not move): its tip trails by a few centimetres and
/// settles within about a second, the same at every frame rate.
/// </summary>
public class ShippedRoleSwingTests(ITestOutputHelper output)
{
    private const float TurnSeconds = 0.3f, TurnDegrees = 20f;

    private sealed record Response(string Chain, float Lag, float Settle);

    /// <summary>Turns each chain's parent about the vertical and records how far the chain tip strays from where it hangs at rest.</summary>
    private static List<Response> Turn(string role, float fps)
    {
        var (scene, avatar) = ShippedRoles.Load(role, fps);
        scene.StepSeconds(0.1f);
        // The test is the animation here: it alone moves the parents.
        avatar.GetComponent<Animator>()!.enabled = false;
        var chains = avatar.GetComponentsInChildren<SwingBone>().Where(b => b.IsRoot).Select(b =>
        {
            var tip = b.transform;
            while (tip.childCount > 0) tip = tip.GetChild(0);
            var parent = b.transform.parent!;
            return (name: b.gameObject.name, parent, tip, axis: parent.gameObject.name == "Head" ? Vector3.UnitY : Vector3.UnitZ);
        }).ToList();
        Assert.NotEmpty(chains);
        scene.StepSeconds(2f);
        var rest = chains.Select(c => (rotation: c.parent.localRotation, tip: c.parent.InverseTransformPoint(c.tip.position))).ToList();

        var lag = new float[chains.Count];
        var lastAway = new float[chains.Count];
        int frames = (int)MathF.Ceiling(3f * fps);
        for (int frame = 1; frame <= frames; frame++)
        {
            float t = frame / fps, f = Math.Clamp(t / TurnSeconds, 0f, 1f);
            float angle = TurnDegrees * MathF.PI / 180f * f * f * (3 - 2 * f);
            for (int i = 0; i < chains.Count; i++)
                chains[i].parent.localRotation = rest[i].rotation * Quaternion.CreateFromAxisAngle(chains[i].axis, angle);
            scene.Step();
            for (int i = 0; i < chains.Count; i++)
            {
                float away = Vector3.Distance(chains[i].tip.position, chains[i].parent.TransformPoint(rest[i].tip));
                lag[i] = MathF.Max(lag[i], away);
                if (away > 0.1f * lag[i]) lastAway[i] = t;
            }
        }
        return chains.Select((c, i) => new Response(c.name, lag[i], lastAway[i] - TurnSeconds)).ToList();
    }

    [Theory]
    [MemberData(nameof(ShippedRoles.All), MemberType = typeof(ShippedRoles))]
    public void Chain_tips_trail_a_turn_by_centimetres_and_settle_within_a_second_at_any_frame_rate(string role)
    {
        var byRate = new[] { 30f, 60f, 144f }.ToDictionary(fps => fps, fps => Turn(role, fps));
        foreach (var (fps, responses) in byRate)
            foreach (var r in responses)
                output.WriteLine($"{role} {fps} fps {r.Chain}: tip lag {100 * r.Lag:0.0} cm, settled {r.Settle:0.00} s after the turn");

        foreach (var (fps, responses) in byRate)
            Assert.All(responses, r =>
            {
                Assert.InRange(r.Lag, 0.01f, 0.08f);
                Assert.InRange(r.Settle, 0f, 1.2f);
            });
        for (int i = 0; i < byRate[60f].Count; i++)
            foreach (var fps in new[] { 30f, 144f })
                Assert.InRange(byRate[fps][i].Lag / byRate[60f][i].Lag, 0.8f, 1.25f);
    }
}
