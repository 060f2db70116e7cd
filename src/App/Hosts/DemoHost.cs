/*
 * Answers each module call by queuing one or more bridge calls with a due time in _pending,
 * instead of calling back at once. The constructor registers a Pump system with the world, which
 * sends the due calls through InboundCalls. Invoke picks the answer by method name and ignores
 * names it has no answer for. Most answers pass through Later, and spoken ones through Say first.
 * _pending has no lock, so work finished on another thread must come back through the world's Post
 * before it touches the list.
 */
using System.Security.Cryptography;
using Engine;

namespace App.Hosts;

/// <summary>
/// Answers the module as the real host app would: a theme of its own (<see cref="DemoTheme"/>), display mode, speech
/// settings, topics, and a small conversation in which the learner's recordings are sample sentences and the teacher
/// replies with spoken lines.
/// Replies are delivered a moment later on the frame thread, as a real host's would be.
/// </summary>
public sealed class DemoHost : IHost
{
    private const float ReplyDelay = 0.6f;
    private readonly World _world;
    private readonly InboundCalls _bridge;
    private readonly ReplyVoices _voices;
    private readonly string _speechSettings;
    private readonly List<(float due, BridgeCall call)> _pending = new();
    private readonly DemoTheme? _theme;
    private int _nextSentence, _nextReply;

    public DemoHost(World world, InboundCalls bridge, ReplyVoices voices)
    {
        _world = world;
        _bridge = bridge;
        _voices = voices;
        string? key = Environment.GetEnvironmentVariable("VH_SPEECH_KEY");
        if (key != null && key.Contains('_'))
        {
            world.Log.Warning("VH_SPEECH_KEY holds a \"_\", which separates the speech settings; a made-up key is used instead");
            key = null;
        }
        // Covers an unset, blank or rejected key. Sixteen random bytes give 32 hex digits, which
        // cannot contain the "_" separator.
        if (string.IsNullOrWhiteSpace(key)) key = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        _speechSettings = key + "_eastasia_en-US-NancyNeural";
        _theme = DemoTheme.Prepare(AssetFolders.Locate(world, "Theme"), world.Log);
        world.AddSystem(new Pump(this));
    }

    public void Start(ScriptQueue queue) { }

    public void Invoke(string method, string argument)
    {
        switch (method)
        {
            // At once, so the first role load already wears it.
            case "SupportedHumanIDs" when _theme != null:
                // Added directly because Later would put ReplyDelay on top; due now, it goes out
                // in the next DeliverDue.
                _pending.Add((_world.Time.unscaledTime, new BridgeCall("SetHumanThemeData", _theme.Message(argument))));
                break;
            case "GetShowType": Later(0, "SetShowType", "0"); break;
            case "GetAzureInfo": Later(0, "SetAzureInfo", _speechSettings); break;
            case "AcquireTitleDatas": Later(0, "UpdateTitleDatas", DemoScript.Topics); break;
            case "ChangeHumanID": Say(1.2f, _voices.Named(DemoScript.Greeting)); break;
            case "RecordingStart" when argument == "0": AnswerRecording(); break;
            case "SelectTitleData": AnswerTopic(argument); break;
            // The stop and the goodbye fall due together and leave in the order added, so the stop
            // cannot cut off the goodbye.
            case "BackToShelf":
                Later(0, "StopSpeak", null);
                Say(0, _voices.Named(DemoScript.Goodbye));
                Later(0.1f, "SetShowType", "-1");
                break;
        }
    }

    private void AnswerRecording()
    {
        string sentence = DemoScript.LearnerSentences[_nextSentence++ % DemoScript.LearnerSentences.Length];
        Later(0, "UserRecording", sentence);
        var replies = _voices.Recorded.Where(l => l.Name is not (DemoScript.Greeting or DemoScript.Topic or DemoScript.Goodbye)).ToList();
        // Later adds ReplyDelay again, so the reply comes 1.8 s after the recording starts, 1.2 s
        // after the learner's sentence.
        if (replies.Count > 0) Say(ReplyDelay * 2, replies[_nextReply++ % replies.Count]);
    }

    private void AnswerTopic(string entry)
    {
        string text = "Good question! " + entry.Trim() + " Tell me your answer.";
        var fallback = _voices.Named(DemoScript.Topic);
        _voices.SynthesiseAsync(text).ContinueWith(t =>
        {
            // A null path means no speech was made, so the recorded topic line is used, if there
            // is one.
            var line = t.Result is { } path ? new ReplyVoices.Line("topic", text, path) : fallback;
            _world.Post(() => Say(0, line));
        }, TaskScheduler.Default);
    }

    private void Say(float delay, ReplyVoices.Line? line)
    {
        if (line is null) return;
        // The "|" separates text from path, so any in the text becomes a blank.
        Later(delay, "HumanSpeakTalkByAudio", line.Text.Replace("|", " ") + "|" + line.Path);
    }

    private void Later(float delay, string method, string? argument) =>
        _pending.Add((_world.Time.unscaledTime + ReplyDelay + delay, new BridgeCall(method, argument)));

    private void DeliverDue()
    {
        float now = _world.Time.unscaledTime;
        // The index stays put after a removal because the next entry slides into its place. Each
        // entry is removed before its call runs, so calls that Invoke appends meanwhile do not
        // disturb the scan.
        for (int i = 0; i < _pending.Count;)
        {
            if (_pending[i].due > now) { i++; continue; }
            var call = _pending[i].call;
            _pending.RemoveAt(i);
            _bridge.Invoke(call);
        }
    }

    public void Dispose() => _theme?.Dispose();

    private sealed class Pump(DemoHost host) : WorldSystem
    {
        public override SystemPhase Phase => SystemPhase.Input;
        public override void Run() => host.DeliverDue();
    }
}
