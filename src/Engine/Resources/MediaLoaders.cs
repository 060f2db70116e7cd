/*
 * Teaches a resource store to load sounds and pictures from files. Register adds one loader per
 * sound extension and two per picture extension, and the store chooses between those two by the
 * requested asset type. A decode failure is logged and returned as null, after which the store
 * tries its next candidate.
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
            store.RegisterLoader(extension, (file, path) => LoadTexture(file, path, log));
            // Goes back through the store instead of decoding the file, so the sprite shares the
            // Texture2D cached for the same path.
            store.RegisterLoader(extension, (_, path) => store.Load<Texture2D>(path) is { } texture ? Sprite.Create(texture) : null);
        }
    }

    private static AudioClip? LoadClip(string file, string path, Log log)
    {
        AudioDecodeResult result = AudioDecoder.Decode(File.ReadAllBytes(file), AudioDecoder.TypeFromExtension(file));
        if (result.Succeeded)
            return AudioClip.Create(Path.GetFileName(path), result.Audio!);
        log.Error("Resource " + path + Path.GetExtension(file) + " failed to load: " + result.Error);
        return null;
    }

    private static Texture2D? LoadTexture(string file, string path, Log log)
    {
        var image = ImageDecoder.Decode(File.ReadAllBytes(file));
        // No early return is needed after logging, because ToTexture also returns null when the
        // pixels are null.
        if (image.Rgba == null)
            log.Error("Resource " + path + Path.GetExtension(file) + " failed to load: " + image.Error);
        return ImageDecoder.ToTexture(Path.GetFileName(path), image);
    }
}
