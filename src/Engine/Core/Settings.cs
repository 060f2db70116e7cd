/*
 * Loads a string-to-int dictionary from settings.json once, in the constructor, and from then on
 * answers reads from memory. SetInt updates the dictionary first and then rewrites the whole file
 * through Save, so a failed write is logged while later reads still return the new value.
 */
using System.Text.Json;

namespace Engine;

/// <summary>Persistent integer settings in one small JSON file. Every write replaces the file atomically.</summary>
public sealed class Settings
{
    private readonly Dictionary<string, int> _values = new();
    private readonly string? _path;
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
            var read = JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(_path));
            // Parsing finishes before the first key is copied, so a malformed file adds none. A
            // file holding just the JSON word null parses to null and also leaves the dictionary
            // empty.
            if (read != null) foreach (var (k, v) in read) _values[k] = v;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            _log.Warning("Settings file unreadable, starting empty: " + _path + " (" + e.Message + ")");
        }
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value)
    {
        _values[key] = value;
        Save();
    }

    private void Save()
    {
        if (_path is null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            // The temporary file sits beside the real one, so the move stays on one volume and a
            // write that fails halfway leaves the previous settings.json untouched.
            string temp = _path + ".tmp";
            File.WriteAllText(temp, JsonSerializer.Serialize(_values));
            File.Move(temp, _path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning("Settings not saved: " + e.Message);
        }
    }
}
