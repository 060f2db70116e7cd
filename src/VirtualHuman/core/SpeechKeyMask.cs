namespace GM;

/// <summary>
/// Keeps speech-service keys out of log and console lines: the key part of a settings text is replaced by asterisks,
/// and keys seen once are blotted out of any later text that repeats them.
/// </summary>
public static class SpeechKeyMask
{
    private static readonly object _gate = new();
    private static string[] _known = [];
    private const int MIN_REMEMBERED_LENGTH = 8;

    /// <summary>The settings text (key "_" region "_" voice) with its key part masked; the key is remembered.</summary>
    public static string MaskSettings(string? settings)
    {
        if (string.IsNullOrEmpty(settings)) return settings ?? "";
        int end = settings.IndexOf('_');
        if (end < 0) end = settings.Length;
        Remember(settings[..end]);
        return new string('*', end) + settings[end..];
    }

    /// <summary>Short pieces are not remembered: blotting them out would garble unrelated text.</summary>
    public static void Remember(string? key)
    {
        if (key is null || key.Length < MIN_REMEMBERED_LENGTH) return;
        lock (_gate)
        {
            if (Array.IndexOf(_known, key) < 0) _known = [.. _known, key];
        }
    }

    /// <summary>The text with every remembered key replaced by asterisks of the same length.</summary>
    public static string Scrub(string? text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        foreach (var key in _known)
            if (text.Contains(key, StringComparison.Ordinal)) text = text.Replace(key, new string('*', key.Length), StringComparison.Ordinal);
        return text;
    }
}
