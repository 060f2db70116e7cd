namespace Engine;

/// <summary>
/// Secrets of this process (speech-service keys) that must not leave it in clear: every log line, and every line the
/// program writes for a host, has each of them replaced by asterisks of the same length.
/// </summary>
public static class SecretText
{
    /// <summary>Shorter pieces are not concealed: blotting them out would garble unrelated text.</summary>
    public const int MIN_LENGTH = 8;

    private static readonly object _gate = new();
    private static string[] _secrets = [];

    public static void Conceal(string? secret)
    {
        if (secret is null || secret.Length < MIN_LENGTH) return;
        lock (_gate)
        {
            if (Array.IndexOf(_secrets, secret) < 0) _secrets = [.. _secrets, secret];
        }
    }

    public static string Mask(string? text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        foreach (var secret in _secrets)
            if (text.Contains(secret, StringComparison.Ordinal)) text = text.Replace(secret, new string('*', secret.Length), StringComparison.Ordinal);
        return text;
    }

    /// <summary>The text itself when it holds no secret, so a clean line costs no new string.</summary>
    public static ReadOnlySpan<char> Mask(ReadOnlySpan<char> text)
    {
        foreach (var secret in _secrets)
            if (text.Contains(secret, StringComparison.Ordinal)) return Mask(text.ToString());
        return text;
    }
}
