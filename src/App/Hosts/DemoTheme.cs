using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

namespace App.Hosts;

/// <summary>
/// The demo host's theme: a morning and an evening background with a coat for each, for every role. Like a real host
/// it keeps the pictures in a folder of its own, each under the MD5 of its URL, and names that folder in the theme; the
/// pictures come from assets/generated/Theme (written by tools/AvatarGen). The folder goes away with the host.
/// </summary>
public sealed class DemoTheme : IDisposable
{
    public const string MorningUrl = "https://demo.invalid/theme/morning.png", EveningUrl = "https://demo.invalid/theme/evening.png";

    /// <summary>The windows cover the whole day; the evening one runs past midnight.</summary>
    private static readonly (string url, string picture, string coat, string start, string end)[] Entries =
    [
        (MorningUrl, "morning.png", "Coat1", "5:00:00", "16:59:59"),
        (EveningUrl, "evening.png", "Coat2", "17:00:00", "4:59:59"),
    ];

    private readonly string _folder;
    private readonly EventHandler _onExit;

    private DemoTheme(string folder)
    {
        _folder = folder;
        // A window run often ends by a signal; the copies go then too.
        _onExit = (_, _) => Dispose();
        AppDomain.CurrentDomain.ProcessExit += _onExit;
    }

    /// <summary>The theme with its pictures stored, or null (with a warning) when the pictures are missing.</summary>
    public static DemoTheme? Prepare(string? pictures, Log log)
    {
        if (pictures is null || Entries.Any(e => !File.Exists(Path.Combine(pictures, e.picture))))
        {
            log.Warning("demo theme pictures not found in assets/generated/Theme (./tools/make-assets writes them); no theme is sent");
            return null;
        }
        var folder = Directory.CreateTempSubdirectory("vh-demo-theme-").FullName;
        foreach (var e in Entries) File.Copy(Path.Combine(pictures, e.picture), Path.Combine(folder, GM.MD5Util.Modify(e.url)));
        return new DemoTheme(folder);
    }

    /// <summary>The theme message for the roles of the module's role list (its "SupportedHumanIDs" text).</summary>
    public string Message(string roleList)
    {
        string[] roles;
        try { roles = JsonSerializer.Deserialize<string[]>(roleList) ?? []; }
        catch (JsonException) { roles = []; }
        var themes = new JsonObject();
        foreach (var role in roles.Distinct())
        {
            var backgrounds = new JsonArray();
            var clothes = new JsonArray();
            foreach (var e in Entries)
            {
                backgrounds.Add(new JsonObject { ["startTime"] = e.start, ["endTime"] = e.end, ["imgUrl"] = e.url });
                clothes.Add(new JsonObject { ["clothId"] = e.coat, ["startTime"] = e.start, ["endTime"] = e.end });
            }
            themes[role] = new JsonObject { ["backgrounds"] = backgrounds, ["clothes"] = clothes };
        }
        return new JsonObject { ["theme"] = themes, ["directory"] = _folder }.ToJsonString();
    }

    public void Dispose()
    {
        // A host disposed before the process ends leaves nothing for the exit to remove.
        AppDomain.CurrentDomain.ProcessExit -= _onExit;
        try { if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }
}
