/*
 * Loads sounds and pictures by path through the resource store of a TestWorld that reads from a
 * temp folder. AssetRoot builds that folder with two good sounds, one undecodable sound and one
 * picture, and some tests add or replace files in it. Load takes a path without extension, returns
 * null for an asset it cannot read and leaves one error line that does carry the extension. A
 * loaded picture is shared by later loads until it is destroyed.
 */
using Audio.Tests.Fixtures;
using Engine;
using Engine.Audio;
using Engine.Tests;

namespace Audio.Tests.Resources;

public class MediaLoaderTests
{
    private static string AssetRoot()
    {
        // The GUID gives each call its own tree, so a test can overwrite or add assets without
        // touching those of another.
        string root = Path.Combine(Path.GetTempPath(), $"media-assets-{Environment.ProcessId}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(Path.Combine(root, "Audio"));
        Directory.CreateDirectory(Path.Combine(root, "UI"));
        // 2205 samples at 22050 Hz make a sound of 0.1 s; the load test expects both numbers back.
        File.WriteAllBytes(Path.Combine(root, "Audio", "knock.wav"), WavWriter.Write(Signals.Sine(200, 0.5, 22050, 2205), 1, 22050));
        File.Copy(Mp3Fixtures.Speech(16000, 1).Mp3, Path.Combine(root, "Audio", "hello.mp3"));
        File.WriteAllBytes(Path.Combine(root, "Audio", "broken.mp3"), new byte[300]);
        File.WriteAllBytes(Path.Combine(root, "UI", "button.png"), PngWriter.Write(1, 1, [10, 20, 30, 255]));
        return root;
    }

    [Fact]
    public void Sounds_and_pictures_load_from_the_resource_store()
    {
        var test = new TestWorld(assetRoots: AssetRoot());

        AudioClip? knock = test.World.Resources.Load<AudioClip>("Audio/knock");
        AudioClip? hello = test.World.Resources.Load<AudioClip>("Audio/hello");
        Texture2D? texture = test.World.Resources.Load<Texture2D>("UI/button");
        Sprite? sprite = test.World.Resources.Load<Sprite>("UI/button");

        Assert.Equal(("knock", 2205, 22050), (knock!.name, knock.samples, knock.frequency));
        Assert.Equal(("hello", 16000), (hello!.name, hello.frequency));
        Assert.Equal([10, 20, 30, 255], texture!.Pixels);
        Assert.Same(texture, sprite!.texture);
    }

    [Fact]
    public async Task A_picture_prepared_on_a_worker_is_what_the_first_load_returns_and_a_broken_one_is_reported_once()
    {
        string root = AssetRoot();
        File.WriteAllBytes(Path.Combine(root, "UI", "broken.png"), new byte[40]);
        var test = new TestWorld(assetRoots: root);
        // Both pictures are prepared off the test thread. The failure of the broken one shows as a
        // null from Load, and the single error line counted below covers preparation and load
        // together.
        await Task.Run(() => { test.World.Resources.Prepare("UI/button"); test.World.Resources.Prepare("UI/broken"); });
        // Written after the preparation: the load takes the prepared picture, not the file as it is now.
        File.WriteAllBytes(Path.Combine(root, "UI", "button.png"), PngWriter.Write(1, 1, [1, 2, 3, 4]));

        Assert.Equal([10, 20, 30, 255], test.World.Resources.Load<Sprite>("UI/button")!.texture.Pixels);
        Assert.Null(test.World.Resources.Load<Texture2D>("UI/broken"));
        Assert.Single(test.Lines(LogLevel.Error), l => l.StartsWith("Resource UI/broken.png failed to load"));
        // Taken once: a later load after the asset is gone reads the file again.
        test.World.Destroy(test.World.Resources.Load<Texture2D>("UI/button")!);
        // The destroyed texture was the prepared one, so this load has nothing left to share and
        // gives the pixels written to disk afterwards.
        Assert.Equal([1, 2, 3, 4], test.World.Resources.Load<Texture2D>("UI/button")!.Pixels);
    }

    [Fact]
    public void A_sound_that_cannot_be_decoded_loads_as_missing_with_one_error_line()
    {
        var test = new TestWorld(assetRoots: AssetRoot());

        Assert.Null(test.World.Resources.Load<AudioClip>("Audio/broken"));
        Assert.Single(test.Lines(LogLevel.Error), l => l.StartsWith("Resource Audio/broken.mp3 failed to load: MPEG data"));
    }

    /// <summary>An asset file that is a link to a device or a pipe would never finish reading or never open.</summary>
    [Theory]
    [InlineData("Audio/zero", ".mp3")]
    [InlineData("UI/zero", ".png")]
    [InlineData("Audio/pipe", ".wav")]
    public void An_asset_that_is_no_regular_file_loads_as_missing_with_one_error_line(string path, string extension)
    {
        string root = AssetRoot();
        string file = Path.Combine(root, path + extension);
        if (path.EndsWith("pipe")) ExternalTools.Run("mkfifo", file);
        else File.CreateSymbolicLink(file, "/dev/zero");
        var test = new TestWorld(assetRoots: root);

        Assert.Null(extension == ".png" ? test.World.Resources.Load<Texture2D>(path) : test.World.Resources.Load<AudioClip>(path));
        // The whole line is compared, so the message must give the asset path with its extension
        // and then the full file path.
        Assert.Single(test.Lines(LogLevel.Error), l => l == "Resource " + path + extension + " failed to load: Not a regular file, or empty: " + file);
    }
}
