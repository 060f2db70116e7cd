/*
 * Teaches a resource store to load sounds and pictures by file extension. Each file is read under
 * the download size caps, decoded, and made into an asset named from its resource path. A refused
 * file or failed decode is logged with its reason and gives null.
 */
using Engine.Audio;
using Engine.Audio.Decoding;

namespace Engine;

/// <summary>Resource store loaders for sound (.mp3, .wav) and pictures (.png, .jpg, .jpeg, also as sprites).</summary>
public static class MediaLoaders
{
    private static readonly string[] PictureExtensions = [".png", ".jpg", ".jpeg"];

    public static void Register(ResourceStore store, Log log)
    {
        foreach (string extension in new[] { ".mp3", ".wav" })
            store.RegisterLoader(extension, (file, path) => LoadClip(file, path, log));
        foreach (string extension in PictureExtensions)
        {
            store.RegisterLoader(extension, (file, path) => LoadTexture(file, path, log), anyThread: true);
            // Wraps the texture the store returns for the same path instead of decoding the file
            // here; no texture means no sprite.
            store.RegisterLoader(extension, (_, path) => store.Load<Texture2D>(path) is { } texture ? Sprite.Create(texture) : null);
        }
    }

    private static AudioClip? LoadClip(string file, string path, Log log)
    {
        if (Read(file, path, Net.Downloads.MaxAudioBytes, log) is not { } data) return null;
        AudioDecodeResult result = AudioDecoder.Decode(data, AudioDecoder.TypeFromExtension(file));
        if (result.Succeeded)
            return AudioClip.Create(Path.GetFileName(path), result.Audio!);
        LogFailure(log, file, path, result.Error);
        return null;
    }

    private static Texture2D? LoadTexture(string file, string path, Log log)
    {
        if (Read(file, path, Net.Downloads.MaxPictureBytes, log) is not { } data) return null;
        var image = ImageDecoder.Decode(data);
        if (image.Rgba == null)
            LogFailure(log, file, path, image.Error);
        // For a failed decode ToTexture returns null, so the logged case above needs no return of
        // its own.
        return ImageDecoder.ToTexture(Path.GetFileName(path), image);
    }

    /// <summary>An asset file under the same rules as a download: a regular file within the size cap.</summary>
    private static byte[]? Read(string file, string path, long maxBytes, Log log)
    {
        // Refusals such as an empty or oversized file come back as null with a reason; I/O
        // exceptions pass to the caller.
        byte[]? data = Net.LocalFileReader.ReadRegularFile(file, maxBytes, out string? failure);
        if (data == null) LogFailure(log, file, path, failure);
        return data;
    }

    /// <summary>
    /// The extension is taken from file: path "a/b" with file "x/a/b.wav" logs "Resource a/b.wav
    /// failed to load: " and the reason.
    /// </summary>
    private static void LogFailure(Log log, string file, string path, string? reason) =>
        log.Error("Resource " + path + Path.GetExtension(file) + " failed to load: " + reason);
}
