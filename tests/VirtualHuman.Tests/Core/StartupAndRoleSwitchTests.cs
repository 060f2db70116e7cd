/*
 * Follows the manager from its start through role switches: the messages announced to the host,
 * the saved role index, the fallback to role 0 and the requests that must change nothing. Started
 * registers templates before the manager awakes and steps until a role is loaded; the tests then
 * compare the host record, the log and the objects in the world. A role counts as in place once
 * ChangeHumanID is sent, while StartChangingHuman marks the beginning of a load, so their counts
 * tell failed or overtaken loads from completed ones.
 */
using Engine;
using GM;
using AppManager = GM.GM;

namespace VirtualHuman.Tests.Core;

public class StartupAndRoleSwitchTests
{
    /// <summary>
    /// Without named roles the whole supported list is registered; naming some leaves the others
    /// without a template. A saved value of null stands for a first start.
    /// </summary>
    private static ModuleWorld Started(int? saved = null, bool testRoles = false, params string[] roles)
    {
        // Registration has to happen before Awake, because the manager begins loading its role
        // from there.
        var w = new ModuleWorld(useTestRoles: testRoles, savedRoleIndex: saved,
            beforeAwake: m => RoleTemplates.Register(m, roles.Length > 0 ? roles : AppManager.SupportHumanArray));
        w.StepUntilLoaded();
        return w;
    }

    [Fact]
    public void First_start_announces_the_roles_and_loads_role_0_with_the_handshake_in_order()
    {
        var w = Started();

        Assert.Equal(["SupportedHumanIDs", "StartChangingHuman", "GetShowType", "GetAzureInfo", "ChangeHumanID"], w.Host.Keys);
        Assert.Equal("[\"sara\",\"EnglishTeacher\",\"Lily\"]", w.Host.Messages("SupportedHumanIDs").Single());
        Assert.Equal(["0", "0", "0", "sara"], w.Host.Calls.Skip(1).Select(c => c.message));
        // The default of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(0, w.World.Settings.GetInt(AppManager.ROLE_INDEX_KEY, -1));
        Assert.Single(w.Warnings, l => l.StartsWith("Game awake : "));
        Assert.Single(w.Warnings, l => l.StartsWith("Load time : "));
        Assert.Contains("ChangeHumanID sara", w.Infos);
        Assert.False(w.Manager.IsLoading);
        Assert.False(w.Talk.gameObject.activeSelf);
        Assert.False(w.Mini.gameObject.activeSelf);
    }

    [Fact]
    public void Game_awake_gives_the_local_clock_in_whole_milliseconds_since_1970()
    {
        var t = new Engine.Tests.TestWorld();
        NativeSDKManager.Host = new RecordingHost();
        var local = new DateTime(2026, 12, 24, 9, 15, 0, 250);
        // Adds 9999 ticks, one short of a millisecond. The expected value is computed without them
        // and ends in 250, so rounding up to 251 would fail.
        t.World.Time.SetLocalClock(local.AddTicks(9999));
        t.Add<AppManager>("GM");

        long expected = (long)(local - new DateTime(1970, 1, 1)).TotalMilliseconds;
        Assert.Equal(["Game awake : " + expected], t.Lines(LogLevel.Warning).Where(l => l.StartsWith("Game awake")));
    }

    [Fact]
    public void The_development_list_is_announced_in_its_order()
    {
        // No stepping is needed: the list is announced during the start, before a role has loaded.
        var w = new ModuleWorld(useTestRoles: true);
        Assert.Equal("[\"sara\",\"AI06\",\"EnglishTeacher\",\"AI06-2\",\"Lily\",\"sara-vrm\"]", w.Host.Messages("SupportedHumanIDs").Single());
    }

    [Fact]
    public void A_saved_role_index_is_restored()
    {
        var w = Started(saved: 2);
        Assert.Contains("读取本地数据 saveRoleIndex -->2", w.Infos);
        Assert.Equal(["Lily"], w.Host.Messages("ChangeHumanID"));
    }

    /// <summary>
    /// With three roles, 3 is the first index past the end. The stored value is also set back to 0,
    /// so the next start does not meet the bad index again.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    public void A_saved_index_outside_the_list_gives_a_warning_and_role_0(int saved)
    {
        var w = Started(saved: saved);
        Assert.Contains("Ineffective save value : " + saved, w.Warnings);
        Assert.Equal(["sara"], w.Host.Messages("ChangeHumanID"));
        Assert.Equal(0, w.World.Settings.GetInt(AppManager.ROLE_INDEX_KEY));
    }

    [Fact]
    public void A_missing_template_falls_back_to_role_0()
    {
        // Index 1 is EnglishTeacher, the one role left unregistered here.
        var w = Started(saved: 1, roles: ["sara", "Lily"]);
        // The first wait may end with the failed load, so a second one covers the fallback. That
        // makes two StartChangingHuman messages but only one ChangeHumanID.
        w.StepUntilLoaded();

        Assert.Contains("Role template missing : Role/EnglishTeacher", w.Warnings);
        Assert.Equal(["sara"], w.Host.Messages("ChangeHumanID"));
        Assert.Equal(2, w.Host.Count("StartChangingHuman"));
        Assert.Equal(0, w.World.Settings.GetInt(AppManager.ROLE_INDEX_KEY));
    }

    [Fact]
    public void A_template_without_an_avatar_controller_is_destroyed_and_role_0_loaded()
    {
        var w = new ModuleWorld(savedRoleIndex: 1, beforeAwake: m =>
        {
            RoleTemplates.Register(m, "sara");
            RoleTemplates.RegisterWithoutController(m, "EnglishTeacher");
        });
        w.StepUntilLoaded();
        w.StepUntilLoaded();

        Assert.Contains("Role template without VirtualHumanController : Role/EnglishTeacher", w.Warnings);
        // The instance made from the unusable template must be gone from the world, not merely
        // left unannounced.
        Assert.Null(w.World.Objects.FirstOrDefault(o => o.name.StartsWith("EnglishTeacher")));
        Assert.Equal(["sara"], w.Host.Messages("ChangeHumanID"));
    }

    /// <summary>
    /// Role 0 is what other failures fall back to, so its own failure must not start another load.
    /// Three seconds leave time for a repeat to show in the counts.
    /// </summary>
    [Theory]
    [InlineData(false, "Role template missing : Role/sara")]
    [InlineData(true, "Role template without VirtualHumanController : Role/sara")]
    public void When_role_0_itself_cannot_load_the_load_ends_once_without_a_loop(bool present, string warning)
    {
        var w = new ModuleWorld(beforeAwake: m => { if (present) RoleTemplates.RegisterWithoutController(m, "sara"); });
        w.StepSeconds(3);

        Assert.Single(w.Warnings, l => l == warning);
        Assert.Equal(1, w.Host.Count("StartChangingHuman"));
        Assert.Equal(0, w.Host.Count("ChangeHumanID"));
    }

    [Fact]
    public void A_template_is_read_during_the_blur_in_while_the_old_avatar_shows_and_a_broken_one_is_reported_once()
    {
        string folder = Directory.CreateTempSubdirectory("vh-roles-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(folder, "Role"));
            // JSON cut off after the colon. Lily is not registered as a template, so the file is
            // what gets read.
            File.WriteAllText(Path.Combine(folder, "Role", "Lily.json"), "{ \"model\": ");
            var w = new ModuleWorld(assetRoots: [folder], beforeAwake: m => RoleTemplates.Register(m, "sara", "EnglishTeacher"));
            w.StepUntilLoaded();

            w.Call("SetHumanID", "Lily");
            // After three frames the read has already failed, yet the old avatar is still the only
            // one and has not been unloaded: reading does not wait for the blur to finish.
            w.Step(3);
            Assert.Single(w.Errors, l => l.StartsWith("Resource Role/Lily.json failed to load"));
            Assert.DoesNotContain("UnLoadScene Lily", w.Infos);
            Assert.StartsWith("sara", Assert.Single(w.World.FindObjectsOfType<VirtualHumanController>()).gameObject.name);

            w.StepUntilLoaded();
            // The load that follows must reuse the failed result and not read and report the file
            // a second time.
            Assert.Single(w.Errors, l => l.StartsWith("Resource Role/Lily.json failed to load"));
            Assert.Contains("Role template missing : Role/Lily", w.Warnings);
            // The first is from the start, the second from the fallback to role 0.
            Assert.Equal(["sara", "sara"], w.Host.Messages("ChangeHumanID"));
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    [Fact]
    public void Two_switch_requests_within_the_blur_load_only_the_second_role()
    {
        var w = Started();
        w.Host.Clear();

        w.Call("SetHumanID", "EnglishTeacher");
        // Short enough to fall within the blur, before the first request has put its avatar in
        // place. Both requests are announced as started, but only the second ends in an avatar and
        // a saved index.
        w.StepSeconds(0.05f);
        w.Call("SetHumanID", "Lily");
        w.StepSeconds(2);

        Assert.Equal(["Lily"], w.Host.Messages("ChangeHumanID"));
        Assert.Equal(2, w.Host.Count("StartChangingHuman"));
        var avatar = Assert.Single(w.World.FindObjectsOfType<VirtualHumanController>());
        Assert.StartsWith("Lily", avatar.gameObject.name);
        Assert.Equal(2, w.World.Settings.GetInt(AppManager.ROLE_INDEX_KEY));
    }

    [Fact]
    public void Switching_to_the_current_role_or_past_the_ends_of_the_list_does_nothing()
    {
        var w = Started();
        w.Host.Clear();

        w.Call("SetHumanID", "sara");
        // Names are compared with case, so this one is as unknown as "nobody".
        w.Call("SetHumanID", "Sara");
        w.Call("SetHumanID", "nobody");
        // Role 0 is current, and stepping back from it does not wrap round to the last role.
        w.Manager.ChangeAppendRole(false);
        w.StepSeconds(1);
        Assert.Empty(w.Host.Calls);

        // Two steps forward lead from index 0 to Lily at index 2. The third has nowhere to go and
        // must send nothing.
        w.Manager.ChangeAppendRole(true);
        w.StepUntilLoaded();
        w.Manager.ChangeAppendRole(true);
        w.StepUntilLoaded();
        w.Host.Clear();
        w.Manager.ChangeAppendRole(true);
        w.StepSeconds(1);

        Assert.Empty(w.Host.Calls);
        Assert.Equal("Lily", w.Manager.CurrentHuman);
    }

    [Fact]
    public void The_manager_is_loading_from_a_switch_request_until_the_avatar_is_in_place()
    {
        var w = Started();
        w.Call("SetHumanID", "Lily");
        // Already true before a frame has passed, so callers can rely on it right after the
        // request.
        Assert.True(w.Manager.IsLoading);
        w.StepUntilLoaded();
        Assert.False(w.Manager.IsLoading);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(-1)]
    public void A_role_index_outside_the_list_is_refused(int index)
    {
        var w = Started();
        w.Host.Clear();
        // The index is passed by reference; the refusal must leave the current role as it is and
        // send nothing to the host.
        w.Manager.ChangeRole(ref index);
        Assert.Contains("Ineffective role index : " + index, w.Warnings);
        Assert.Empty(w.Host.Calls);
        Assert.Equal("sara", w.Manager.CurrentHuman);
    }

    [Fact]
    public void Speech_queued_for_the_old_avatar_is_dropped_when_the_new_one_binds()
    {
        var w = Started();
        w.AnswerHandshake();
        // Added straight to the list, so it waits there without being started. The switch must
        // empty it, or the new avatar would speak a text meant for the old one.
        w.Manager.aiSpeakTextList.Add("left over");
        w.Call("SetHumanID", "Lily");
        w.StepUntilLoaded();

        Assert.Empty(w.Manager.aiSpeakTextList);
        Assert.Empty(w.Manager.aiSpeekAudioList);
        Assert.False(w.Manager.aiSpeaking);
    }

    [Fact]
    public void Host_messages_are_ignored_without_a_talk_panel()
    {
        var w = Started();
        // Without the panel even valid messages are dropped: neither the show type nor the role
        // may change.
        w.Manager.uiTalk = null;
        w.Host.Clear();
        w.Call("SetShowType", "0");
        w.Call("SetHumanID", "Lily");
        w.StepSeconds(1);
        Assert.Empty(w.Host.Calls);
        Assert.Equal(ShowType.Null, w.Manager.showType);
    }

    [Fact]
    public void The_quit_button_sends_back_to_shelf()
    {
        var w = Started();
        w.Host.Clear();
        w.Manager.GameQuit();
        Assert.Equal([("BackToShelf", "0")], w.Host.Calls);
    }
}
