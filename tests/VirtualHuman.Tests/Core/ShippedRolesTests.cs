/*
 * Runs the application on the repository's own assets instead of registered test templates.
 * Started builds the world and steps it until role 0 is in place; the tests then drive it through
 * host calls and read back the host messages and the log. One walks through the whole role list,
 * the other plays a recorded reply while the expression, cloth and animation controls are used.
 */
using Engine;
using AppManager = GM.GM;

namespace VirtualHuman.Tests.Core;

/// <summary>The whole switch, speech and display cycle on the repository's role templates and generated avatars.</summary>
public class ShippedRolesTests
{
    private static ModuleWorld Started()
    {
        // Checked first, so that missing generated files fail with the command to run and not with
        // a later load error.
        Assert.True(File.Exists(Path.Combine(ModuleWorld.RepositoryAssets[1], "Role", "sara.glb")), "generated avatars missing: run tools/make-assets");
        var w = new ModuleWorld(useTestRoles: true, assetRoots: ModuleWorld.RepositoryAssets);
        w.StepUntilLoaded();
        return w;
    }

    [Fact]
    public void Every_shipped_role_loads_binds_and_answers_the_handshake()
    {
        var w = Started();
        // Role 0 is already loaded by the start, so only the others are requested; the
        // announcements must then match the full list in order.
        foreach (var role in AppManager.SupportHumanArray.Skip(1)) { w.Call("SetHumanID", role); w.StepUntilLoaded(); }

        Assert.Equal(AppManager.SupportHumanArray, w.Host.Messages("ChangeHumanID"));
        Assert.StartsWith(AppManager.SupportHumanArray[^1], Assert.Single(w.World.FindObjectsOfType<GM.VirtualHumanController>()).gameObject.name);
        Assert.DoesNotContain(w.Errors, l => l.Contains("Exception"));
    }

    [Fact]
    public void A_shipped_role_speaks_a_recorded_reply_and_takes_the_host_expression_controls()
    {
        var w = Started();
        w.AnswerHandshake();
        string reply = Path.Combine(ModuleWorld.RepositoryAssets[0], "Audio", "Replies", "hello.mp3");
        w.Call("HumanSpeakTalkByAudio", "Hello!|" + reply);
        w.Call("SetSmileValue", "80");
        w.Call("SetEyeBrowValue", "60");
        w.Call("SetCloth", "1");
        w.Call("SetSpecialAnimation", "EventHello");
        // Eight simulated seconds cover both loading the file and playing it to its end.
        w.StepSeconds(8);

        Assert.Equal(["Hello!", "Hello!"], w.Host.Calls.Where(c => c.key is "SpeakStart" or "SpeakDone").Select(c => c.message));
        Assert.False(w.Manager.aiSpeaking);
        Assert.DoesNotContain(w.Warnings, l => l.StartsWith("No face mesh") || l.StartsWith("No outfits"));
        Assert.DoesNotContain(w.Errors, l => l.Contains("Exception"));
    }
}
