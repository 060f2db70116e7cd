/*
 * Covers two developer components. The Test panel passes the text of its input field to the stream
 * and normal speech services when its buttons are clicked, using a key read from an environment
 * variable. MouthSyncMicrophoneInput records from the first microphone into a looping clip and
 * plays it once the capture position has moved. A fake microphone placed in the world lets the
 * test decide when samples arrive.
 */
using Engine;
using Engine.Audio;
using Engine.Tests;
using GM;

namespace VirtualHuman.Tests.Speech;

public class DeveloperComponentTests
{
    private const string KEY = "0123456789abcdef0123456789abcdef";

    [Fact]
    public void The_two_buttons_drive_the_services_with_the_test_key_from_the_environment_and_never_log_it()
    {
        var world = new TestWorld();
        var go = world.Create("test panel");
        var input = go.AddComponent<Text>();
        input.text = "hello";
        var stream = world.Create("stream").AddComponent<Button>();
        var normal = world.Create("normal").AddComponent<Button>();
        Environment.SetEnvironmentVariable(Test.TEST_KEY_VARIABLE, KEY);
        Test test;
        // The component reads the key while it is being added, so the variable must be set before
        // this call. The finally block clears it even if adding fails, because the environment is
        // shared by the whole test process.
        try { test = go.AddComponent<Test>(); }
        finally { Environment.SetEnvironmentVariable(Test.TEST_KEY_VARIABLE, null); }
        test.m_InputField = input;
        test.m_StreamButton = stream;
        test.m_NormalButton = normal;
        test.m_AudioSource = go.AddComponent<AudioSource>();
        world.Step();

        stream.onClick.Invoke();
        normal.onClick.Invoke();

        // The panel writes its click messages at error level, so these two lines, in click order,
        // are the expected output and not failures.
        Assert.Equal(["流式语音传输:hello", "普通语音传输:hello"], world.Lines(LogLevel.Error));
        Assert.Equal((KEY, "eastus"), (TTSAzureStream.Instance.m_SubscriptionKey, TTSAzureStream.Instance.m_Region));
        Assert.Equal((KEY, "eastus"), (TTSAzureNormal.Instance.m_SubscriptionKey, TTSAzureNormal.Instance.m_Region));
        Assert.Same(test.m_AudioSource, TTSAzureNormal.Instance.m_AudioSource);
        Assert.DoesNotContain(world.AllLines, l => l.Contains(KEY));
    }

    /// <summary>
    /// Position is moved by hand to imitate captured samples. Started keeps the arguments of the
    /// last Start call and also answers IsRecording, which therefore stays true after End.
    /// </summary>
    private sealed class FakeMicrophone : IMicrophone
    {
        public int Position;
        public (string? device, bool loop, int seconds, int frequency)? Started;
        public IReadOnlyList<string> devices => ["headset", "built-in"];
        public AudioClip? Start(string? deviceName, bool loop, int lengthSec, int frequency)
        {
            Started = (deviceName, loop, lengthSec, frequency);
            return AudioClip.Create("capture", lengthSec * frequency, 1, frequency);
        }
        public int GetPosition(string? deviceName) => Position;
        public bool IsRecording(string? deviceName) => Started != null;
        public void End(string? deviceName) { }
    }

    [Fact]
    public void Microphone_input_captures_from_the_first_device_and_plays_once_samples_arrive()
    {
        var world = new TestWorld();
        var microphone = new FakeMicrophone();
        // The microphone has to be in the world before the component takes its first step and
        // looks for a device.
        world.World.Microphone = microphone;
        var go = world.Create("live voice");
        var source = go.AddComponent<AudioSource>();
        go.AddComponent<MouthSyncMicrophoneInput>();

        world.Step(3);
        Assert.Equal(("headset", true, 5, 44100), microphone.Started);
        Assert.True(source.loop);
        Assert.Equal("capture", source.clip!.name);
        Assert.False(source.isPlaying);

        // Any position above zero would mean captured data; 441 samples are 10 ms at 44100 Hz.
        microphone.Position = 441;
        world.Step();
        Assert.True(source.isPlaying);
    }

    [Fact]
    public void Microphone_input_without_a_device_warns_once_and_plays_nothing()
    {
        var world = new TestWorld();
        var go = world.Create("live voice");
        var source = go.AddComponent<AudioSource>();
        go.AddComponent<MouthSyncMicrophoneInput>();

        // No microphone was put in this world, and five steps still give a single warning.
        world.Step(5);

        Assert.Single(world.Lines(LogLevel.Warning));
        Assert.Empty(world.Lines(LogLevel.Error));
        Assert.False(source.isPlaying);
    }
}
