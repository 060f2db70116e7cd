/*
 * Sets the scene's clock to a chosen hour, sends a theme as JSON and steps past the next theme
 * check to see what was applied. At prepares the world, its coats and a picture file; Theme and
 * Window compose the message. A coat is recognised by the "Find coat" warning, a background by the
 * texture on the scene's Background. Each test instance has a temporary folder of its own, removed
 * in Dispose.
 */
using Engine;
using GM;

namespace VirtualHuman.Tests.Scene;

/// <summary>Themes sent by the host, applied at the next check in the shipped scene by the time of day.</summary>
public sealed class ThemeInSceneTests : IDisposable
{
    private static readonly byte[] Png = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mNk+M9QDwADhgGAWjR9awAAAABJRU5ErkJggg==");
    /// <summary>
    /// Serves as the key for the picture: MD5Util.Modify turns it into the file name under which At
    /// stores the image.
    /// </summary>
    private const string Url = "https://pictures.example/night.png";

    private readonly string _folder = Directory.CreateTempSubdirectory("scene-theme").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private SceneWorld At(int hour)
    {
        // The coats are registered in the beforeScene callback, so they are in the resources
        // before the scene is built.
        var w = new SceneWorld(beforeScene: s =>
        {
            foreach (var n in new[] { 0, 1, 2 })
            {
                var coat = GameObject.CreateTemplate(s.World, "Coat" + n);
                s.World.Resources.Register("Clothes/Coat/sara/Coat" + n, coat);
            }
        });
        // The clock is set before loading, so the first theme check already sees the wanted hour.
        w.World.Time.SetLocalClock(DateTime.Today.AddHours(hour));
        w.StepUntilLoaded();
        w.Call("SetShowType", "0");
        File.WriteAllBytes(Path.Combine(_folder, MD5Util.Modify(Url)), Png);
        return w;
    }

    /// <summary>
    /// A list passed as null is left out of the JSON altogether, not sent as null or as an empty
    /// array.
    /// </summary>
    private static string Theme(string? backgrounds, string? clothes, string folder)
    {
        var parts = new List<string>();
        if (backgrounds != null) parts.Add("\"backgrounds\":[" + backgrounds + "]");
        if (clothes != null) parts.Add("\"clothes\":[" + clothes + "]");
        return "{\"theme\":{\"sara\":{" + string.Join(",", parts) + "}},\"directory\":\"" + folder + "\"}";
    }

    /// <summary>
    /// The field argument is a finished JSON member, such as "clothId":"Coat2", and is inserted as
    /// it stands.
    /// </summary>
    private static string Window(string start, string end, string field) =>
        "{\"startTime\":\"" + start + "\",\"endTime\":\"" + end + "\"," + field + "}";

    [Theory]
    [InlineData(2, true)]
    [InlineData(23, true)]
    [InlineData(5, true)]
    [InlineData(7, false)]
    [InlineData(12, false)]
    public void A_night_window_from_22_to_6_is_open_after_midnight_too(int hour, bool worn)
    {
        var w = At(hour);
        w.Call("SetHumanThemeData", Theme(null, Window("22", "6", "\"clothId\":\"Coat2\""), _folder));
        // The extra half second carries the clock past the check, whatever the frame boundaries.
        w.StepSeconds(GM.GM.THEME_CHECK_INTERVAL + 0.5f);

        // The start hour is larger than the end hour, so the window wraps round midnight: 23 is
        // past 22 and 2 is before 6, both open, while 7 and 12 lie between end and start and are
        // closed.
        Assert.Equal(worn, w.Warnings.Contains("Find coat : Clothes/Coat/sara/Coat2"));
    }

    [Theory]
    [InlineData("coats only")]
    [InlineData("backgrounds only")]
    public void A_theme_with_one_of_its_lists_applies_that_list(string which)
    {
        var w = At(12);
        var coat = Window("10", "14", "\"clothId\":\"Coat2\"");
        var picture = Window("10", "14", "\"imgUrl\":\"" + Url + "\"");
        w.Call("SetHumanThemeData", which == "coats only" ? Theme(null, coat, _folder) : Theme(picture, null, _folder));
        w.StepSeconds(GM.GM.THEME_CHECK_INTERVAL + 0.5f);

        if (which == "coats only") Assert.Contains("Find coat : Clothes/Coat/sara/Coat2", w.Warnings);
        else Assert.Equal(1, w.Scene.Background.sprite!.texture!.width);
        // A list that is absent is a valid theme, so it must cause neither a JSON error nor a
        // complaint that something is lacking.
        Assert.DoesNotContain(w.Warnings, l => l.StartsWith("Json error") || l.Contains("lacks"));
    }

    [Theory]
    [InlineData(7, "Coat1", "morning.png")]
    [InlineData(19, "Coat2", "evening.png")]
    [InlineData(2, "Coat2", "evening.png")]
    public void The_demo_hosts_theme_dresses_the_teacher_by_the_time_of_day(int hour, string coat, string picture)
    {
        var pictures = Path.Combine(Engine.Tests.TestWorld.RepoRoot, "assets", "generated", "Theme");
        // The using keeps the prepared theme alive until the checks are done and disposes of it at
        // the end of the test.
        using var theme = App.Hosts.DemoTheme.Prepare(pictures, new Log())!;
        var w = At(hour);
        w.Call("SetHumanThemeData", theme.Message(GM.GM.SupportedHumanIDArray));
        w.StepSeconds(GM.GM.THEME_CHECK_INTERVAL + 0.5f);

        Assert.Contains("Find coat : Clothes/Coat/sara/" + coat, w.Warnings);
        var shown = w.Scene.Background.sprite!.texture!;
        var expected = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(pictures, picture)));
        // Size and the first three bytes of pixel data are compared with the file decoded
        // separately, which identifies the picture without comparing all of it.
        Assert.Equal((expected.Width, expected.Height), (shown.width, shown.height));
        Assert.Equal(expected.Data[..3], ((Texture2D)shown).Pixels[..3]);
    }
}
