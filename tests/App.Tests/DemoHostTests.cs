/*
 * Plays the app's side towards DemoHost: each test invokes host methods by name, lets world time
 * pass and reads what came back. Demo wires the host to a RecordingBridge through InboundCalls, so
 * replies end up in one list in order of arrival. Nothing is awaited in real time; stepping the
 * world brings the delayed replies.
 */
using App.Hosts;
using Engine.Tests;

namespace App.Tests;

public class DemoHostTests
{
    /// <summary>Stands in for the bridge: records the host calls it receives.</summary>
    public sealed class RecordingBridge
    {
        /// <summary>
        /// Kept in order of arrival, since the tests compare sequences and pick calls by index.
        /// </summary>
        public readonly List<(string method, string argument)> Calls = new();
        public void SetShowType(string m) => Calls.Add(("SetShowType", m));
        public void SetAzureInfo(string m) => Calls.Add(("SetAzureInfo", m));
        public void UpdateTitleDatas(string m) => Calls.Add(("UpdateTitleDatas", m));
        public void UserRecording(string m) => Calls.Add(("UserRecording", m));
        public void HumanSpeakTalkByAudio(string m) => Calls.Add(("HumanSpeakTalkByAudio", m));
        public void StopSpeak(string m) => Calls.Add(("StopSpeak", m));
        public void SetHumanThemeData(string m) => Calls.Add(("SetHumanThemeData", m));
    }

    private static (TestWorld world, DemoHost host, RecordingBridge bridge) Demo()
    {
        var world = new TestWorld(1, null, Path.Combine(TestWorld.RepoRoot, "assets"), Path.Combine(TestWorld.RepoRoot, "assets", "generated"));
        var bridge = new RecordingBridge();
        var calls = new InboundCalls(world.World, () => bridge);
        var voices = new ReplyVoices(Path.Combine(TestWorld.RepoRoot, "assets", "Audio", "Replies"), world.World.Log);
        return (world, new DemoHost(world.World, calls, voices), bridge);
    }

    [Fact]
    public void Answers_the_start_up_questions_a_moment_later()
    {
        var (world, host, bridge) = Demo();
        host.Invoke("GetShowType", "0");
        host.Invoke("GetAzureInfo", "0");
        host.Invoke("AcquireTitleDatas", "0");
        // One step must not be enough for a reply, which shows that the answers are delayed and
        // not sent from within Invoke.
        world.Step();
        Assert.Empty(bridge.Calls);
        world.StepSeconds(1f);

        Assert.Equal(["SetShowType", "SetAzureInfo", "UpdateTitleDatas"], bridge.Calls.Select(c => c.method));
        Assert.Equal("0", bridge.Calls[0].argument);
        // The message is three fields joined by underscores: 32 lowercase hexadecimal digits, the
        // region and the voice name. An underscore inside a field would shift the others.
        var settings = bridge.Calls[1].argument.Split('_');
        Assert.Equal(["eastasia", "en-US-NancyNeural"], settings[1..]);
        Assert.Matches("^[0-9a-f]{32}$", settings[0]);
        // Topics are separated by bars and the fields of one topic by underscores.
        var topics = bridge.Calls[2].argument.Split('|');
        Assert.True(topics.Length >= 3);
        Assert.All(topics, t => Assert.True(t.Split('_').Length >= 2));
    }

    [Fact]
    public void Its_own_theme_goes_out_at_once_for_every_role_with_the_pictures_stored_under_their_url_digests()
    {
        var (world, host, bridge) = Demo();
        host.Invoke("SupportedHumanIDs", "[\"sara\",\"Lily\"]");
        // A single step is enough here, unlike for the start-up answers.
        world.Step();

        var (method, message) = Assert.Single(bridge.Calls);
        Assert.Equal("SetHumanThemeData", method);
        var theme = System.Text.Json.Nodes.JsonNode.Parse(message)!;
        string folder = theme["directory"]!.GetValue<string>();
        Assert.Equal(["sara", "Lily"], theme["theme"]!.AsObject().Select(p => p.Key));
        var sara = theme["theme"]!["sara"]!;
        Assert.Equal(["Coat1", "Coat2"], sara["clothes"]!.AsArray().Select(c => c!["clothId"]!.GetValue<string>()));
        foreach (var background in sara["backgrounds"]!.AsArray())
        {
            // A picture's file name is the digest of its URL, with no extension, inside the folder
            // named in the message.
            var picture = File.ReadAllBytes(Path.Combine(folder, GM.MD5Util.Modify(background!["imgUrl"]!.GetValue<string>())));
            // A PNG file carries these three letters in bytes 1 to 3, after a first byte that is
            // not ASCII.
            Assert.Equal("PNG", System.Text.Encoding.ASCII.GetString(picture, 1, 3));
        }

        // Disposing the host deletes the picture folder, so the pictures have to be read before
        // this.
        host.Dispose();
        Assert.False(Directory.Exists(folder));
    }

    [Fact]
    public void A_recording_gets_the_learner_sentence_and_a_spoken_reply()
    {
        var (world, host, bridge) = Demo();
        // Argument "1" alone brings no reply within a second; the sentence and the answer follow
        // only after "0".
        host.Invoke("RecordingStart", "1");
        world.StepSeconds(1f);
        Assert.Empty(bridge.Calls);

        host.Invoke("RecordingStart", "0");
        world.StepSeconds(3f);
        Assert.Equal(["UserRecording", "HumanSpeakTalkByAudio"], bridge.Calls.Select(c => c.method));
        Assert.Contains(bridge.Calls[0].argument, DemoScript.LearnerSentences);
        // The reply is text and audio path joined by a bar, so the text itself must not contain
        // one.
        var parts = bridge.Calls[1].argument.Split('|');
        Assert.Equal(2, parts.Length);
        Assert.True(Path.IsPathRooted(parts[1]) && File.Exists(parts[1]), parts[1]);
        Assert.EndsWith(".mp3", parts[1]);
    }

    [Fact]
    public void Back_to_the_shelf_stops_speech_and_shows_the_role_choice()
    {
        var (world, host, bridge) = Demo();
        host.Invoke("BackToShelf", "0");
        world.StepSeconds(2f);
        // The stop has to be the first call, while the role choice may come anywhere within the
        // two seconds.
        Assert.Equal(("StopSpeak", ""), bridge.Calls[0]);
        Assert.Contains(("SetShowType", "-1"), bridge.Calls);
    }
}
