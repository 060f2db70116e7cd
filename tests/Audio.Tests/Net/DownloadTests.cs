/*
 * Tests local file requests made through the world's Downloads, for audio and for pictures. A
 * request is created in one frame, reports itself unfinished, and gets its result or error when
 * the world is stepped; awaiting code continues at that point too. Fixtures supply real MP3 and
 * PNG files, while TempFile writes the damaged ones.
 */
using Audio.Tests.Fixtures;
using Engine;
using Engine.Audio;
using Engine.Net;
using Engine.Tests;

namespace Audio.Tests.Net;

public class DownloadTests
{
    /// <summary>
    /// Writes into a folder of this process; a file of the same name is overwritten.
    /// </summary>
    private static string TempFile(string name, byte[] contents)
    {
        string folder = Path.Combine(Path.GetTempPath(), $"download-tests-{Environment.ProcessId}");
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, name);
        File.WriteAllBytes(path, contents);
        return path;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_audio_request_completes_at_the_start_of_the_next_frame_with_the_decoded_clip(bool fileUrl)
    {
        var test = new TestWorld();
        (string wav, string mp3) = Mp3Fixtures.Speech(24000, 1);
        // The source WAV gives the expected length. The MP3 carries the gapless header, so encoder
        // padding can be trimmed and the counts may differ by only 2 frames.
        int sourceFrames = Engine.Audio.Decoding.WavDecoder.Decode(File.ReadAllBytes(wav)).Audio!.SampleFrames;
        test.Step();

        AudioClipRequest request = test.World.Downloads.RequestAudioClip(fileUrl ? "file://" + mp3 : mp3, AudioType.Mpeg);
        // Nothing may be finished before the next step, even though the file is local.
        Assert.False(request.isDone);
        Assert.Equal(DownloadResult.InProgress, request.result);
        test.Step();

        Assert.True(request.isDone);
        Assert.Null(request.error);
        Assert.Equal(DownloadResult.Success, request.result);
        Assert.Equal(Path.GetFileName(mp3), request.clip!.name);
        Assert.InRange(request.clip.samples, sourceFrames - 2, sourceFrames + 2);
        Assert.Equal(24000, request.clip.frequency);
    }

    [Fact]
    public void Awaiting_a_request_resumes_on_the_frame_thread_in_the_next_frame()
    {
        var test = new TestWorld();
        string mp3 = Mp3Fixtures.Speech(16000, 1).Mp3;
        test.Step();
        int resumedFrame = -1, resumedThread = -1;
        AudioClip? clip = null;

        // Records where the code after the await runs; the initial -1 values show that it has not
        // run yet.
        async Task Load()
        {
            AudioClipRequest request = test.World.Downloads.RequestAudioClip("file://" + mp3, AudioType.Mpeg);
            await request;
            resumedFrame = test.World.Time.frameCount;
            resumedThread = Environment.CurrentManagedThreadId;
            clip = request.clip;
        }

        int requestFrame = test.World.Time.frameCount;
        // The scheduled action runs during the first step and only then makes the request, so the
        // result arrives in the second step, at requestFrame + 2.
        test.World.Tasks.Schedule(() => Load().Forget());
        test.Step();
        Assert.Equal(-1, resumedFrame);
        test.Step();

        Assert.Equal(requestFrame + 2, resumedFrame);
        // The test's own thread drives the steps, so resuming on it means no pool thread ran the
        // continuation.
        Assert.Equal(Environment.CurrentManagedThreadId, resumedThread);
        Assert.NotNull(clip);
    }

    /// <summary>
    /// A file that cannot be obtained is a ConnectionError; one that was read but not decoded is a
    /// DataProcessingError. The text is a fragment that the error must contain.
    /// </summary>
    public static TheoryData<string, DownloadResult, string> Failures => new()
    {
        { "missing", DownloadResult.ConnectionError, "File not found" },
        { "corrupt", DownloadResult.DataProcessingError, "MPEG data" },
        { "network", DownloadResult.ConnectionError, "Only local files" },
        { "empty url", DownloadResult.ConnectionError, "No file" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_audio_request_completes_on_a_later_frame_with_an_error_text(string what, DownloadResult kind, string text)
    {
        var test = new TestWorld();
        string url = what switch
        {
            "missing" => "file:///no/such/folder/speech.mp3",
            "corrupt" => "file://" + TempFile("corrupt.mp3", new byte[5000]),
            "network" => "https://example.invalid/speech.mp3",
            _ => "",
        };

        AudioClipRequest request = test.World.Downloads.RequestAudioClip(url, AudioType.Mpeg);
        // Errors follow the same timing as successes, so callers never see a request that is
        // already finished when it is returned.
        Assert.False(request.isDone);
        test.Step();

        Assert.True(request.isDone);
        Assert.Equal(kind, request.result);
        Assert.Contains(text, request.error);
        Assert.Null(request.clip);
    }

    [Fact]
    public void A_picture_request_gives_a_texture_with_rows_from_the_top()
    {
        var test = new TestWorld();
        // Two pixels by three rows, 8 bytes a row, with each row different so that a flipped
        // picture would fail. Colours with alpha 128, 4 and 8 would also change if they were
        // multiplied by alpha.
        byte[] rgba = [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 9, 9, 9, 128, 1, 2, 3, 4, 5, 6, 7, 8];
        string path = TempFile("bg.png", PngWriter.Write(2, 3, rgba));

        TextureRequest request = test.World.Downloads.RequestTexture("file://" + path);
        // Queued beside the good request to show that one failure does not hold up or spoil the
        // other in the same step.
        TextureRequest broken = test.World.Downloads.RequestTexture(TempFile("broken.png", [1, 2, 3, 4, 5]));
        test.Step();

        Assert.Null(request.error);
        Assert.Equal((2, 3), (request.texture!.width, request.texture.height));
        Assert.Equal(rgba, request.texture.Pixels);
        Assert.Equal(DownloadResult.DataProcessingError, broken.result);
        Assert.Contains("Image could not be decoded", broken.error);
    }
}
