/*
 * Checks how integer settings are loaded from and saved to settings.json in a given folder. Each
 * test builds a world on a temporary folder, so loading goes through the same path as in a running
 * world. One covers content that cannot be used, one a good file, and one a round trip through a
 * second world with awkward keys.
 */
using System.Text.Json;

namespace Engine.Tests;

public class SettingsTests
{
    /// <summary>
    /// Broken JSON, valid JSON that is not an object, a value of the wrong type, and a file one
    /// byte over the size limit, since each space is one byte.
    /// </summary>
    public static TheoryData<string> Unreadable => new() { "garbage{", "null", "[1,2]", "{\"RoleIndex\":\"two\"}", new string(' ', Settings.MAX_FILE_BYTES + 1) };

    [Theory, MemberData(nameof(Unreadable))]
    public void An_unreadable_file_is_kept_aside_with_one_warning_and_a_valid_one_takes_its_place(string content)
    {
        string folder = Directory.CreateTempSubdirectory("vh-settings-").FullName;
        string path = Path.Combine(folder, "settings.json");
        File.WriteAllText(path, content);

        var world = new TestWorld(settingsFolder: folder);
        // TestWorld adds its sink after the World constructor returns, and the warning must still
        // reach it.
        var warning = Assert.Single(world.Lines(LogLevel.Warning));
        Assert.Contains(path + ".bad", warning);
        Assert.False(world.World.Settings.HasKey("RoleIndex"));

        world.World.Settings.SetInt("RoleIndex", 2);
        // The files are read right after SetInt, so saving is immediate, and it must leave the
        // set-aside copy untouched.
        Assert.Equal(content, File.ReadAllText(path + ".bad"));
        Assert.Equal(2, JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(path))!["RoleIndex"]);
    }

    [Fact]
    public void A_readable_file_is_restored_without_a_word()
    {
        string folder = Directory.CreateTempSubdirectory("vh-settings-").FullName;
        File.WriteAllText(Path.Combine(folder, "settings.json"), "{\"RoleIndex\":1}");
        var world = new TestWorld(settingsFolder: folder);
        Assert.Equal(1, world.World.Settings.GetInt("RoleIndex"));
        Assert.Empty(world.LogSink.Lines);
        Assert.False(File.Exists(Path.Combine(folder, "settings.json.bad")));
    }

    [Fact]
    public void Saved_values_read_back_whatever_their_keys_hold()
    {
        string folder = Directory.CreateTempSubdirectory("vh-settings-").FullName;
        var values = new Dictionary<string, int>
        {
            ["RoleIndex"] = 3, ["quote\"d"] = -1, ["back\\slash"] = int.MinValue, ["tab\tand\nbreak"] = int.MaxValue,
            ["\u0001\u001f"] = 0, ["中文 é"] = 42, [""] = 7,
        };
        var world = new TestWorld(settingsFolder: folder);
        foreach (var (key, value) in values) world.World.Settings.SetInt(key, value);

        var again = new TestWorld(settingsFolder: folder);
        // The default 99 is not among the stored values, so a lost key fails the comparison.
        foreach (var (key, value) in values) Assert.Equal(value, again.World.Settings.GetInt(key, 99));
        Assert.Empty(again.LogSink.Lines);
        Assert.Equal(values, JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(Path.Combine(folder, "settings.json"))));
    }
}
