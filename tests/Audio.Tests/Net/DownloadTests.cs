/*
 * Drives the engine's download requests for audio clips and pictures through a TestWorld, whose
 * Step call advances one frame. A request made between two steps is still pending when the call
 * returns; its final result, error and clip or texture are read after the next step. A path or
 * address that gives no readable file ends as ConnectionError, while bytes that were read but
 * refused as media end as DataProcessingError. Input files come from shared fixtures or are
 * written to the temp folder by TempFile and BadPath.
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
    /// The folder is shared by the whole test process and an existing file of the same name is
    /// overwritten, so tests that may run side by side need different names.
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
        // The WAV version of the speech gives the expected length. Only two sample frames of
        // difference are accepted below, so the much longer delay and padding that MP3 encoding
        // adds must have been trimmed.
        int sourceFrames = Engine.Audio.Decoding.WavDecoder.Decode(File.ReadAllBytes(wav)).Audio!.SampleFrames;
        test.Step();

        AudioClipRequest request = test.World.Downloads.RequestAudioClip(fileUrl ? "file://" + mp3 : mp3, AudioType.Mpeg);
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

        async Task Load()
        {
            AudioClipRequest request = test.World.Downloads.RequestAudioClip("file://" + mp3, AudioType.Mpeg);
            await request;
            resumedFrame = test.World.Time.frameCount;
            resumedThread = Environment.CurrentManagedThreadId;
            clip = request.clip;
        }

        // With N as the count here, the first step runs the scheduled Load in frame N + 1, where
        // it makes the request and suspends at the await. The second step completes the request
        // and resumes Load in frame N + 2.
        int requestFrame = test.World.Time.frameCount;
        test.World.Tasks.Schedule(() => Load().Forget());
        test.Step();
        Assert.Equal(-1, resumedFrame);
        test.Step();

        Assert.Equal(requestFrame + 2, resumedFrame);
        // The test thread is the one that calls Step, so equal ids mean the continuation ran
        // inside the step and not on a pool thread.
        Assert.Equal(Environment.CurrentManagedThreadId, resumedThread);
        Assert.NotNull(clip);
    }

    /// <summary>
    /// The first value selects the URL in the test below, with "empty url" reaching the default
    /// arm. The last is matched as a part of the error text, so the wording around it may change.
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
        // The 5000 zero bytes can be read from disk but hold no MPEG frame header, so this case
        // ends as a processing error and the other three as connection errors.
        string url = what switch
        {
            "missing" => "file:///no/such/folder/speech.mp3",
            "corrupt" => "file://" + TempFile("corrupt.mp3", new byte[5000]),
            "network" => "https://example.invalid/speech.mp3",
            _ => "",
        };

        AudioClipRequest request = test.World.Downloads.RequestAudioClip(url, AudioType.Mpeg);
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
        // Six RGBA pixels, 2 wide and 3 high. All differ, so a texture stored bottom row first
        // would begin with 1, 2, 3, 4 instead of red and fail the comparison.
        byte[] rgba = [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 9, 9, 9, 128, 1, 2, 3, 4, 5, 6, 7, 8];
        string path = TempFile("bg.png", PngWriter.Write(2, 3, rgba));

        TextureRequest request = test.World.Downloads.RequestTexture("file://" + path);
        TextureRequest broken = test.World.Downloads.RequestTexture(TempFile("broken.png", [1, 2, 3, 4, 5]));
        test.Step();

        Assert.Null(request.error);
        Assert.Equal((2, 3), (request.texture!.width, request.texture.height));
        Assert.Equal(rgba, request.texture.Pixels);
        Assert.Equal(DownloadResult.DataProcessingError, broken.result);
        Assert.Contains("Image could not be decoded", broken.error);
    }

    /// <summary>Paths that are no regular file, or too big: each is refused by the next frame without being opened
    /// (a pipe would wait for a writer for good, a device never ends), and a valid request after them completes.</summary>
    public static TheoryData<string, string> BadPaths => new()
    {
        { "pipe", "Not a regular file" },
        { "/dev/zero", "Not a regular file" },
        { "/dev/urandom", "Not a regular file" },
        { "folder", "Not a regular file (a folder)" },
        { "link to /dev/zero", "Not a regular file" },
        { "link to a pipe", "Not a regular file" },
        { "link to a folder", "Not a regular file (a folder)" },
        { "dangling link", "File not found" },
        { "link loop", "Cannot read file" },
        { "empty", "Not a regular file, or empty" },
        { "over the cap", "File too large" },
    };

    [Theory]
    [MemberData(nameof(BadPaths))]
    public void A_path_that_is_no_regular_file_or_too_big_is_refused_and_later_requests_complete(string what, string text)
    {
        // The cases use fixed names such as "pipe" and "sub", so a fresh folder per case keeps
        // them apart. The finally block deletes it even when an assertion fails.
        string folder = Path.Combine(Path.GetTempPath(), $"bad-paths-{Environment.ProcessId}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(folder);
        try
        {
            string path = BadPath(folder, what, Downloads.MaxAudioBytes);
            var test = new TestWorld();
            string mp3 = Mp3Fixtures.Speech(16000, 1).Mp3;

            AudioClipRequest bad = test.World.Downloads.RequestAudioClip("file://" + path, AudioType.Mpeg);
            // The audio and picture limits are separate constants, so the oversize case needs a
            // second file measured against the picture limit; the other cases give both requests
            // the same path.
            TextureRequest badPicture = test.World.Downloads.RequestTexture(what == "over the cap" ? BadPath(folder, "picture over the cap", Downloads.MaxPictureBytes) : path);
            // Queued after the two bad ones, so a loader stuck on a pipe or device would never get
            // this one done.
            AudioClipRequest good = test.World.Downloads.RequestAudioClip(mp3, AudioType.Mpeg);
            test.Step();

            Assert.True(bad.isDone && badPicture.isDone && good.isDone);
            Assert.Equal(DownloadResult.ConnectionError, bad.result);
            Assert.Contains(text, bad.error);
            Assert.Contains(text, badPicture.error);
            Assert.Null(bad.clip);
            Assert.NotNull(good.clip);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static string BadPath(string folder, string what, long cap)
    {
        // The target is stored as given and need not exist, which the dangling and looping cases
        // depend on.
        string Link(string name, string target)
        {
            string link = Path.Combine(folder, name);
            File.CreateSymbolicLink(link, target);
            return link;
        }
        string Pipe()
        {
            string pipe = Path.Combine(folder, "pipe");
            // mkfifo fails on a path that already exists, so a second call for the same folder
            // returns the pipe made before.
            if (!File.Exists(pipe)) ExternalTools.Run("mkfifo", pipe);
            return pipe;
        }
        switch (what)
        {
            case "pipe": return Pipe();
            case "folder": return Directory.CreateDirectory(Path.Combine(folder, "sub")).FullName;
            case "link to /dev/zero": return Link("zero.mp3", "/dev/zero");
            case "link to a pipe": return Link("pipe.mp3", Pipe());
            case "link to a folder": return Link("folder.mp3", folder);
            case "dangling link": return Link("gone.mp3", Path.Combine(folder, "nothing"));
            case "link loop": return Link("loop.mp3", Path.Combine(folder, "loop.mp3"));
            case "empty":
                File.WriteAllBytes(Path.Combine(folder, "empty.mp3"), []);
                return Path.Combine(folder, "empty.mp3");
            // The case name becomes the file name, so both oversize files can lie in one folder,
            // as over-the-cap.bin and picture-over-the-cap.bin.
            case "over the cap":
            case "picture over the cap":
                // Sparse: the size is there without the disk space.
                string big = Path.Combine(folder, what.Replace(' ', '-') + ".bin");
                using (var stream = File.Create(big)) stream.SetLength(cap + 1);
                return big;
            default: return what;
        }
    }

    [Fact]
    public void A_picture_that_claims_more_pixels_than_the_cap_is_refused_before_decoding()
    {
        var test = new TestWorld();
        // Only the two size fields are patched; the pixel data remains that of a 1 x 1 picture.
        // The expected message names the patched size, so it has to come from the header and not
        // from a decoded picture.
        byte[] png = PngWriter.Write(1, 1, [1, 2, 3, 4]);
        // Width and height of the header chunk, big-endian after its "IHDR" tag: 9000 x 9000 pixels, 324 MB of RGBA.
        foreach (int at in new[] { 16, 20 })
            System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(at), 9000);
        TextureRequest request = test.World.Downloads.RequestTexture(TempFile("huge.png", png));
        test.Step();

        Assert.Equal(DownloadResult.DataProcessingError, request.result);
        Assert.Contains("Image too large: 9000 x 9000 pixels", request.error);
    }
}
