/*
 * Checks how the manager decides whether a time window is open, how it stores and logs theme JSON,
 * and when its recurring theme check writes to the log. Tests built on Bare get a world with one
 * manager, set the local clock where the time matters, and read the outcome from the return value,
 * LoalFilePath or the warning lines. The broken-data test uses ModuleWorld instead, so its JSON
 * arrives through the bridge as a host call and a full role load follows.
 */
using Engine;
using Engine.Tests;
using AppManager = GM.GM;

namespace VirtualHuman.Tests.Core;

public class ThemeTests
{
    /// <summary>
    /// The host is a static setting, so it is replaced before the manager is added; whatever the
    /// manager sends from then on reaches this test's recorder.
    /// </summary>
    private static (TestWorld, AppManager) Bare()
    {
        var t = new TestWorld();
        GM.NativeSDKManager.Host = new RecordingHost();
        var gm = t.Add<AppManager>("GM");
        return (t, gm);
    }

    /// <summary>
    /// Missing parts count as zero, so "10" means 10:00:00, and a fourth part as in "8:00:00:99"
    /// does no harm. With 10:30:00 to 10:10:00 the window wraps midnight: 10:40 is open, and only
    /// the gap around 10:20 is closed.
    /// </summary>
    [Theory]
    [InlineData("10:00:00", "21:00:00", "10:00:00", true)]
    [InlineData("10:00:00", "21:00:00", "21:00:00", true)]
    [InlineData("10:00:00", "21:00:00", "09:59:59", false)]
    [InlineData("10:00:00", "21:00:00", "21:00:01", false)]
    [InlineData("10", "21:00:00", "10:00:00", true)]
    [InlineData("10", "21:0:0", "21:00:01", false)]
    [InlineData("10:30:45", "21:00:00", "11:30:10", true)]
    [InlineData("10:30:45", "21:00:00", "10:30:44", false)]
    [InlineData("22:00:00", "06:00:00", "22:00:00", true)]
    [InlineData("22:00:00", "06:00:00", "23:59:59", true)]
    [InlineData("22:00:00", "06:00:00", "03:00:00", true)]
    [InlineData("22:00:00", "06:00:00", "06:00:00", true)]
    [InlineData("22:00:00", "06:00:00", "06:00:01", false)]
    [InlineData("22", "6", "12:00:00", false)]
    [InlineData("10:30:00", "10:10:00", "10:20:00", false)]
    [InlineData("10:30:00", "10:10:00", "10:40:00", true)]
    [InlineData("8:00:00:99", "9", "08:30:00", true)]
    public void A_window_is_open_between_its_ends_inclusive_and_spans_midnight_when_it_ends_before_it_starts(string start, string end, string now, bool open)
    {
        var (t, gm) = Bare();
        t.World.Time.SetLocalClock(DateTime.Parse("2026-12-24T" + now, System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(open, gm.TimeCheck(start, end));
    }

    [Theory]
    [InlineData("ten", "21:00:00")]
    [InlineData("10:3o", "21:00:00")]
    [InlineData("", "21:00:00")]
    [InlineData("10:00", "late")]
    [InlineData(null, "21:00:00")]
    public void An_unreadable_time_text_closes_the_window_with_a_warning(string? start, string end)
    {
        var (t, gm) = Bare();
        // Noon lies inside 10:00 to 21:00, so a false result comes from the rejected text and not
        // from the hour.
        t.World.Time.SetLocalClock(new DateTime(2026, 12, 24, 12, 0, 0));
        Assert.False(gm.TimeCheck(start!, end));
        Assert.Single(t.Lines(LogLevel.Warning), l => l.StartsWith("Time text rejected, window treated as closed : "));
    }

    private const string Theme = """
        {"theme":{"sara":{"backgrounds":[{"startTime":"8","endTime":"12:00","imgUrl":"http://x/a.png"}],
                          "clothes":[{"clothId":"Coat2","startTime":"0","endTime":"23:59:59"}]}},
         "directory":"/data/themes"}
        """;

    [Fact]
    public void Theme_data_is_stored_and_written_to_the_log_line_by_line()
    {
        var (t, gm) = Bare();
        // Startup lines are dropped so that lines[0] is the first line SetHumanThemeData writes.
        t.LogSink.Clear();
        gm.SetHumanThemeData(Theme);

        Assert.Equal("/data/themes", gm.LoalFilePath);
        var lines = t.Lines(LogLevel.Warning).ToArray();
        Assert.StartsWith("System.Collections.Generic.Dictionary", lines[0]);
        // Background and clothes rows both put the times first; the cloth id moves to the end
        // although the JSON names it first.
        Assert.Equal(["1", "sara", "8 | 12:00 | http://x/a.png", "0 | 23:59:59 | Coat2", "/data/themes"], lines[1..]);
    }

    [Fact]
    public void Json_that_cannot_be_mapped_keeps_the_previous_theme()
    {
        var (t, gm) = Bare();
        gm.SetHumanThemeData(Theme);
        // The text is cut off mid-array, so parsing fails and the directory from the first call
        // must survive.
        gm.SetHumanThemeData("{\"theme\": [1, 2");
        Assert.Contains("Json error : {\"theme\": [1, 2", t.Lines(LogLevel.Warning));
        Assert.Equal("/data/themes", gm.LoalFilePath);
    }

    /// <summary>
    /// These texts parse, so the directory is stored even though an error line follows; the gap
    /// sits at a different depth in each row.
    /// </summary>
    [Theory]
    [InlineData("""{"directory":"/d"}""")]
    [InlineData("""{"theme":{"sara":null},"directory":"/d"}""")]
    [InlineData("""{"theme":{"sara":{"backgrounds":[null],"clothes":[]}},"directory":"/d"}""")]
    public void A_record_lacking_a_table_is_stored_but_reported(string json)
    {
        var (t, gm) = Bare();
        gm.SetHumanThemeData(json);
        Assert.Contains("Json error : " + json, t.Lines(LogLevel.Warning));
        Assert.Equal("/d", gm.LoalFilePath);
    }

    [Theory]
    [InlineData("""{"theme":{"sara":{"clothes":[]}},"directory":"/d"}""")]
    [InlineData("""{"theme":{"sara":{"backgrounds":[{"startTime":"x","endTime":"y","imgUrl":"u"}],"clothes":[{"clothId":"Coat2","startTime":"a:b","endTime":"1"}]}},"directory":"/d"}""")]
    [InlineData("""{"theme":{"sara":{"backgrounds":[null],"clothes":[null]}},"directory":"/d"}""")]
    public void Broken_theme_data_neither_stops_the_role_load_nor_the_schedule(string json)
    {
        var w = ModuleWorld.WithRoles();
        w.Call("SetHumanThemeData", json);
        w.StepUntilLoaded();
        // An exact match on one message shows that the bad data neither blocks the role change nor
        // repeats it.
        Assert.Equal(["sara"], w.Host.Messages("ChangeHumanID"));

        w.StepSeconds(61);
        Assert.Equal(3, w.Warnings.Count(l => l.StartsWith("ThemeCheck | ")));
    }

    [Fact]
    public void The_theme_check_runs_every_30_seconds_and_logs_the_local_time()
    {
        var (t, _) = Bare();
        t.World.Time.SetLocalClock(new DateTime(2026, 12, 24, 9, 15, 0));
        // The two steps bracket the 30 second mark: 29.9 s is too early, and 0.2 s more crosses
        // it, when the clock set to 09:15:00 reads 09:15:30.
        t.StepSeconds(29.9f);
        Assert.DoesNotContain(t.Lines(LogLevel.Warning), l => l.StartsWith("ThemeCheck"));
        t.StepSeconds(0.2f);
        Assert.Equal(["ThemeCheck | 12/24/2026 09:15:30"], t.Lines(LogLevel.Warning).Where(l => l.StartsWith("ThemeCheck")));
        t.StepSeconds(30);
        Assert.Equal(["ThemeCheck | 12/24/2026 09:15:30", "ThemeCheck | 12/24/2026 09:16:00"],
            t.Lines(LogLevel.Warning).Where(l => l.StartsWith("ThemeCheck")));
    }
}
