using System.Text.Json;

namespace Engine.Tests;

public class SettingsTests
{
    public static TheoryData<string> Unreadable => new() { "garbage{", "null", "[1,2]", "{\"RoleIndex\":\"two\"}", new string(' ', Settings.MAX_FILE_BYTES + 1) };

    [Theory, MemberData(nameof(Unreadable))]
    public void An_unreadable_file_is_kept_aside_with_one_warning_and_a_valid_one_takes_its_place(string content)
    {
        string folder = Directory.CreateTempSubdirectory("vh-settings-").FullName;
        string path = Path.Combine(folder, "settings.json");
        File.WriteAllText(path, content);

        var world = new TestWorld(settingsFolder: folder);
        var warning = Assert.Single(world.Lines(LogLevel.Warning));
        Assert.Contains(path + ".bad", warning);
        Assert.False(world.World.Settings.HasKey("RoleIndex"));

        world.World.Settings.SetInt("RoleIndex", 2);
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
}
