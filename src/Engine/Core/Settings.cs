using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Persistent integer settings in one small JSON file. Every write replaces the file atomically. A file that cannot
/// be read is set aside with a ".bad" suffix, so what it held is kept for a person to look at.
/// </summary>
public sealed class Settings
{
    /// <summary>Larger files are not settings this class wrote; reading stops there.</summary>
    public const int MAX_FILE_BYTES = 64 * 1024;

    private readonly Dictionary<string, int> _values = new();
    private string? _path;
    private readonly Log _log;

    /// <param name="folder">Where the file lives; null keeps settings in memory only.</param>
    public Settings(string? folder, Log log)
    {
        _log = log;
        if (folder is null) return;
        _path = Path.Combine(folder, "settings.json");
        if (!File.Exists(_path)) return;
        try
        {
            var read = JsonSerializer.Deserialize(ReadSmallFile(_path), EngineJsonContext.Default.DictionaryStringInt32)
                       ?? throw new JsonException("not an object of whole numbers");
            foreach (var (k, v) in read) _values[k] = v;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            SetAside(e.Message);
        }
    }

    /// <summary>The folder of the settings file, where other per-user files may be kept too; null in memory only.</summary>
    public string? Folder => _path is null ? null : Path.GetDirectoryName(_path);

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value)
    {
        _values[key] = value;
        Save();
    }

    private static byte[] ReadSmallFile(string path)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read);
        var bytes = new byte[MAX_FILE_BYTES + 1];
        int length = 0, read;
        while (length < bytes.Length && (read = file.Read(bytes, length, bytes.Length - length)) > 0) length += read;
        if (length > MAX_FILE_BYTES) throw new IOException("larger than " + MAX_FILE_BYTES + " bytes");
        return bytes[..length];
    }

    private void SetAside(string reason)
    {
        string bad = _path + ".bad";
        try
        {
            File.Move(_path!, bad, overwrite: true);
            _log.Warning("Settings file unreadable, starting empty: " + _path + " (" + reason + "); kept as " + bad);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning("Settings file unreadable and cannot be set aside, settings stay unsaved: " + _path + " (" + reason + "; " + e.Message + ")");
            _path = null;
        }
    }

    private void Save()
    {
        if (_path is null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            string temp = _path + ".tmp";
            File.WriteAllText(temp, ToJson(_values));
            File.Move(temp, _path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning("Settings not saved: " + e.Message);
        }
    }

    /// <summary>The values as a JSON object, written by hand: the serializer's first use costs about 8 ms, and the
    /// first save comes on the frame thread at the start of the first role load.</summary>
    internal static string ToJson(IReadOnlyDictionary<string, int> values)
    {
        var sb = new StringBuilder("{");
        foreach (var (key, value) in values)
        {
            if (sb.Length > 1) sb.Append(',');
            sb.Append('"');
            foreach (char c in key)
            {
                if (c is '"' or '\\') sb.Append('\\').Append(c);
                else if (c < ' ') sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                else sb.Append(c);
            }
            sb.Append("\":").Append(value.ToString(CultureInfo.InvariantCulture));
        }
        return sb.Append('}').ToString();
    }
}
