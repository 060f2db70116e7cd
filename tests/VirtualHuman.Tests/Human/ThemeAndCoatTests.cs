/*
 * Drives the avatar's theme updates and debug coat browsing in a headless world and checks the
 * background sprite, the worn coat and the log. The constructor sets up the host, the background
 * image, the manager, three coats and finally the avatar. A theme test stores pictures in a
 * temporary folder, announces that folder to the manager through SetTheme, hands the returned
 * theme to the avatar and steps until the loads are over. The world clock stands at nine in the
 * morning unless a test moves it, and that decides which time windows hold.
 */
using Engine;
using Engine.Tests;
using GM;
using AppManager = GM.GM;

namespace VirtualHuman.Tests.Human;

/// <summary>Theme selection, backgrounds from the host's picture folder and coat browsing, on an avatar under an app manager.</summary>
public sealed class ThemeAndCoatTests : IDisposable
{
    // A 1 × 1 PNG, as the host stores theme pictures.
    private static readonly byte[] Png = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mNk+M9QDwADhgGAWjR9awAAAABJRU5ErkJggg==");

    private readonly TestWorld _scene = new();
    private readonly string _folder = Directory.CreateTempSubdirectory("themes").FullName;
    private readonly Image _background;
    private readonly AppManager _manager;
    private readonly VirtualHumanController _avatar;
    /// <summary>
    /// Its 2 × 2 texture can be told by size from the 1 × 1 stored picture.
    /// </summary>
    private readonly Sprite _defaultPicture = new(new Texture2D(2, 2)) { name = "default" };

    public ThemeAndCoatTests()
    {
        // The host is static and outlives a test, so a new one is put in place before any
        // component runs.
        NativeSDKManager.Host = new RecordingHost();
        _background = _scene.Add<Image>("BG");
        _manager = _scene.Add<AppManager>("GM");
        _scene.World.Time.SetLocalClock(new DateTime(2026, 12, 24, 9, 0, 0));
        for (int n = 1; n <= 3; n++) RegisterCoat(n);
        _scene.Step();

        var avatar = _scene.Create("sara");
        // Kept inactive until the default picture is set, so that the controller already finds it
        // when it becomes active.
        avatar.SetActive(false);
        _avatar = avatar.AddComponent<VirtualHumanController>();
        // The private field is looked up by its name; renaming it makes GetField return null and
        // the constructor of these tests fail.
        typeof(VirtualHumanController).GetField("_defaultBG", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .SetValue(_avatar, _defaultPicture);
        avatar.SetActive(true);
        _scene.Step();
    }

    /// <summary>
    /// xUnit creates a new instance of the class per test, so the folder removed here belongs to
    /// one test alone.
    /// </summary>
    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>Coats 1 to 3 exist from the start; tests that need the default coat 0 add it.</summary>
    private void RegisterCoat(int number)
    {
        var coat = GameObject.CreateTemplate(_scene.World, "Coat" + number);
        coat.CreateChild("CoatMesh").AddComponent<SkinnedMeshRenderer>();
        // The path contains the avatar's object name, "sara", so the two must change together.
        _scene.World.Resources.Register("Clothes/Coat/sara/Coat" + number, coat);
    }

    /// <summary>
    /// The file is named by the hash of the URL, without an extension. The bytes are the same for
    /// any URL, so tests tell pictures apart by BgURL or by sprite identity.
    /// </summary>
    private string StorePicture(string url)
    {
        File.WriteAllBytes(Path.Combine(_folder, MD5Util.Modify(url)), Png);
        return url;
    }

    /// <summary>
    /// Takes comma-joined entries, or an empty string for an empty list. The manager gets the full
    /// text, including the folder in which pictures are looked up; the caller gets a separately
    /// parsed theme to pass to the avatar.
    /// </summary>
    private theme SetTheme(string backgrounds, string clothes = "")
    {
        // A backslash would start an escape sequence inside the JSON string.
        var folder = _folder.Replace("\\", "/");
        _manager.SetHumanThemeData("{\"theme\":{\"sara\":{\"backgrounds\":[" + backgrounds + "],\"clothes\":[" + clothes + "]}},\"directory\":\"" + folder + "\"}");
        return JsonMapper.FromJson<ThemeData>("{\"theme\":{\"sara\":{\"backgrounds\":[" + backgrounds + "],\"clothes\":[" + clothes + "]}}}").theme!["sara"]!;
    }

    /// <summary>
    /// A null url leaves the key out altogether, so the entry is read with a null imgUrl.
    /// </summary>
    private static string Bg(string start, string end, string? url) =>
        "{\"startTime\":\"" + start + "\",\"endTime\":\"" + end + "\"" + (url == null ? "" : ",\"imgUrl\":\"" + url + "\"") + "}";

    private static string Coat(string id, string start, string end) =>
        "{\"clothId\":\"" + id + "\",\"startTime\":\"" + start + "\",\"endTime\":\"" + end + "\"}";

    /// <summary>
    /// Pictures arrive over several frames, so a background may be checked only after these steps;
    /// coats are worn as soon as ThemeUpdate returns.
    /// </summary>
    private void LetLoadsFinish() => _scene.Step(10);

    /// <summary>
    /// At 9 the window 8 to 12 holds and at 15 the window 12 to 20. At 22 none does, so the URL is
    /// null, the default picture shows and the avatar falls back to coat 0.
    /// </summary>
    [Theory]
    [InlineData(9, "http://x/morning.png", "Coat1")]
    [InlineData(15, "http://x/afternoon.png", "Coat2")]
    [InlineData(22, null, "Coat0")]
    public void The_first_entries_whose_window_holds_the_time_are_applied(int hour, string? url, string coat)
    {
        RegisterCoat(0);
        StorePicture("http://x/morning.png");
        StorePicture("http://x/afternoon.png");
        _scene.World.Time.SetLocalClock(new DateTime(2026, 12, 24, hour, 0, 0));
        var theme = SetTheme(
            Bg("8", "12", "http://x/morning.png") + "," + Bg("12", "20", "http://x/afternoon.png") + "," + Bg("21", "21:00", "http://x/late.png"),
            Coat("Coat1", "8", "12") + "," + Coat("Coat2", "12", "20"));

        _avatar.ThemeUpdate(theme);
        LetLoadsFinish();

        Assert.Equal(url, _avatar.BgURL);
        Assert.Equal(coat, _avatar.CoatInstance!.name);
        if (url == null) Assert.Same(_defaultPicture, _background.sprite);
        else Assert.Equal((1, 1), (_background.sprite!.texture.width, _background.sprite.texture.height));
    }

    [Fact]
    public void Both_loads_show_the_picture_and_only_the_one_on_screen_is_kept()
    {
        var url = StorePicture("http://x/a.png");
        _avatar.ThemeUpdate(SetTheme(Bg("0", "23:59:59", url)));
        LetLoadsFinish();

        var path = _folder.Replace("\\", "/") + "/" + MD5Util.Modify(url);
        Assert.Contains("File download form " + path, _scene.Lines(LogLevel.Warning));
        Assert.Contains("File download form file://" + path, _scene.Lines(LogLevel.Warning));
        var shown = _background.sprite!;
        Assert.NotSame(_defaultPicture, shown);
        Assert.False(shown.IsDestroyed);
        Assert.False(_defaultPicture.IsDestroyed);
    }

    [Fact]
    public void A_replaced_theme_picture_is_released_with_its_texture()
    {
        var a = StorePicture("http://x/a.png");
        var b = StorePicture("http://x/b.png");
        // Both windows cover the day, so a second update with the same theme moves on to the other
        // picture.
        var theme = SetTheme(Bg("0", "23:59:59", a) + "," + Bg("0", "23:59:59", b));
        _avatar.ThemeUpdate(theme);
        LetLoadsFinish();
        var first = _background.sprite!;
        // Taken before the swap, so the later check does not have to read it from a destroyed
        // sprite.
        var firstTexture = first.texture;

        _avatar.ThemeUpdate(theme);
        LetLoadsFinish();

        Assert.NotSame(first, _background.sprite);
        Assert.True(first.IsDestroyed);
        Assert.True(firstTexture.IsDestroyed);
        Assert.False(_background.sprite!.IsDestroyed);
        Assert.False(_background.sprite.texture.IsDestroyed);
    }

    /// <summary>
    /// At nine o'clock 8 to 12 and 6 to 18 both hold. The same theme object is passed each time,
    /// and the choice goes a, b, a, b, with the coats changing alongside.
    /// </summary>
    [Fact]
    public void Overlapping_windows_alternate_at_each_check()
    {
        var a = StorePicture("http://x/a.png");
        var b = StorePicture("http://x/b.png");
        var theme = SetTheme(Bg("8", "12", a) + "," + Bg("6", "18", b), Coat("Coat1", "8", "12") + "," + Coat("Coat2", "6", "18"));

        var seen = new List<(string?, string)>();
        for (int check = 0; check < 4; check++)
        {
            _avatar.ThemeUpdate(theme);
            LetLoadsFinish();
            seen.Add((_avatar.BgURL, _avatar.CoatInstance!.name));
        }

        Assert.Equal([(a, "Coat1"), (b, "Coat2"), (a, "Coat1"), (b, "Coat2")], seen);
    }

    [Fact]
    public void A_picture_the_host_has_not_stored_warns_twice_and_the_previous_background_stays()
    {
        _avatar.ThemeUpdate(SetTheme(Bg("0", "23:59:59", "http://x/missing.png")));
        LetLoadsFinish();

        Assert.Equal(2, _scene.Lines(LogLevel.Warning).Count(l => l.Contains(" path is : ")));
        Assert.Same(_defaultPicture, _background.sprite);
        // BgURL names the chosen entry even though its picture never reached the screen.
        Assert.Equal("http://x/missing.png", _avatar.BgURL);
    }

    /// <summary>
    /// Both windows hold, but only one entry has a URL. With nothing to alternate with, the second
    /// update keeps it and starts no further load, which the unchanged count of log lines shows.
    /// </summary>
    [Fact]
    public void A_background_entry_without_a_url_is_passed_over()
    {
        var a = StorePicture("http://x/a.png");
        var theme = SetTheme(Bg("0", "23:59:59", null) + "," + Bg("0", "23:59:59", a));
        _avatar.ThemeUpdate(theme);
        LetLoadsFinish();
        int loads = _scene.Lines(LogLevel.Warning).Count(l => l.StartsWith("File download form "));

        _avatar.ThemeUpdate(theme);
        LetLoadsFinish();

        Assert.Equal(a, _avatar.BgURL);
        Assert.Equal(loads, _scene.Lines(LogLevel.Warning).Count(l => l.StartsWith("File download form ")));
    }

    /// <summary>
    /// "Robe3" drops its first four characters and leaves 3, which gives Coat3. No step runs in
    /// between, so the coat is changed within the call.
    /// </summary>
    [Fact]
    public void Any_four_characters_before_the_number_select_that_coat()
    {
        _avatar.ThemeUpdate(SetTheme("", Coat("Robe3", "0", "23:59:59")));
        Assert.Equal("Coat3", _avatar.CoatInstance!.name);
        Assert.Contains("Find coat : Clothes/Coat/sara/Coat3", _scene.Lines(LogLevel.Warning));
    }

    /// <summary>
    /// Browsing counts from 1 and stays within 0 to 3: four presses forward go 2, 3, 3, 3, while
    /// back, back, forward goes 0, 0, 1.
    /// </summary>
    [Theory]
    [InlineData(new[] { true }, "Coat2")]
    [InlineData(new[] { false }, "Coat0")]
    [InlineData(new[] { true, true, true, true }, "Coat3")]
    [InlineData(new[] { false, false, true }, "Coat1")]
    public void Debug_browsing_steps_through_the_numbered_coats_and_stops_at_the_ends(bool[] presses, string worn)
    {
        RegisterCoat(0);
        // Counted after the setup, so that only lines written by the browsing itself would make a
        // difference.
        int lines = _scene.LogSink.Lines.Count;
        foreach (var forward in presses) _avatar.ChangeCoatTest(forward);

        Assert.Equal(worn, _avatar.CoatInstance!.name);
        Assert.Equal(worn, _avatar.ClothID);
        Assert.Equal(lines, _scene.LogSink.Lines.Count);
    }

    /// <summary>
    /// One press forward puts on Coat2. A theme entry for Coat3 replaces it, while one for Coat2
    /// leaves the very same instance on the avatar.
    /// </summary>
    [Theory]
    [InlineData("Coat3", "Coat3", false)]
    [InlineData("Coat2", "Coat2", true)]
    public void A_browsed_coat_gives_way_at_the_next_theme_check_only_to_a_different_entry(string themed, string worn, bool kept)
    {
        _avatar.ChangeCoatTest(true);
        var browsed = _avatar.CoatInstance;

        _avatar.ThemeUpdate(SetTheme("", Coat(themed, "0", "23:59:59")));

        Assert.Equal(worn, _avatar.ClothID);
        Assert.Equal(worn, _avatar.CoatInstance!.name);
        Assert.Equal(kept, ReferenceEquals(browsed, _avatar.CoatInstance));
    }

    /// <summary>
    /// An empty theme falls back to coat 0, which the constructor does not register. The failed
    /// lookup is repeated on the second update, hence two warnings and still no coat.
    /// </summary>
    [Fact]
    public void Without_a_coat_0_every_theme_update_warns_about_it()
    {
        var theme = SetTheme("");

        _avatar.ThemeUpdate(theme);
        _avatar.ThemeUpdate(theme);

        Assert.Equal(2, _scene.Lines(LogLevel.Warning).Count(l => l == "Can not find coat : Clothes/Coat/sara/Coat0"));
        Assert.Null(_avatar.CoatInstance);
    }
}
