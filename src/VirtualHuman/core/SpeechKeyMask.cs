using Engine;

namespace GM;

/// <summary>
/// Keeps speech-service keys out of log and console lines: the key part of a settings text is replaced by asterisks,
/// and keys seen once are concealed from every later line that repeats them.
/// </summary>
public static class SpeechKeyMask
{
    /// <summary>The settings text (key "_" region "_" voice) with its key part masked; the key is remembered.</summary>
    public static string MaskSettings(string? settings)
    {
        if (string.IsNullOrEmpty(settings)) return settings ?? "";
        int end = settings.IndexOf('_');
        if (end < 0) end = settings.Length;
        Remember(settings[..end]);
        return new string('*', end) + settings[end..];
    }

    public static void Remember(string? key) => SecretText.Conceal(key);

    /// <summary>The text with every remembered key replaced by asterisks of the same length.</summary>
    public static string Scrub(string? text) => SecretText.Mask(text);
}
