using System.Globalization;
using Engine;

namespace GM;

/// <summary>Theme intake and the time-of-day window test.</summary>
public partial class GM
{
    public void SetHumanThemeData(string message)
    {
        try
        {
            _themeData = JsonMapper.FromJson<ThemeData>(message);
        }
        catch (JsonMappingException)
        {
            Log.Warning("Json error : " + message);
            return;
        }
        if (!LogThemeData(_themeData)) Log.Warning("Json error : " + message);
    }

    /// <summary>Writes the stored record line by line; false at the first missing table (the record stays stored).</summary>
    private bool LogThemeData(ThemeData data)
    {
        if (data.theme is not { } roles) return false;
        Log.Warning(roles.ToString()!);
        Log.Warning(roles.Count.ToString(CultureInfo.InvariantCulture));
        foreach (var (role, theme) in roles)
        {
            Log.Warning(role);
            if (theme is null) return false;
            // A missing list counts as empty, as when the theme is applied.
            foreach (var bg in theme.backgrounds ?? [])
            {
                if (bg is null) return false;
                Log.Warning(bg.startTime + " | " + bg.endTime + " | " + bg.imgUrl);
            }
            foreach (var cloth in theme.clothes ?? [])
            {
                if (cloth is null) return false;
                Log.Warning(cloth.startTime + " | " + cloth.endTime + " | " + cloth.clothId);
            }
        }
        Log.Warning(data.directory ?? "");
        return true;
    }

    public void ThemeCheck()
    {
        // Formatted in place: the half-minute line costs no new string.
        Span<char> line = stackalloc char[THEME_CHECK_LINE_ROOM];
        Log.Write(LogLevel.Warning, ThemeCheckLine(Time.LocalNow, line));
        if (!HasRole || _themeData?.theme is not { } roles) return;
        if (!roles.TryGetValue(CurrentHuman, out var theme) || theme is null) return;
        if (!_humanController) return;
        try
        {
            _humanController!.ThemeUpdate(theme);
        }
        catch (Exception e)
        {
            // Malformed entries must not stop the role load or the schedule.
            Log.Warning("Theme of " + CurrentHuman + " not applied: " + e.Message);
        }
    }

    private const int THEME_CHECK_LINE_ROOM = 64;

    /// <summary>"ThemeCheck | " and the time as the invariant culture writes it (19 characters), in <paramref name="line"/>.</summary>
    private static ReadOnlySpan<char> ThemeCheckLine(DateTime now, Span<char> line)
    {
        // Not an interpolated write: that boxes the time in unoptimised code, and code run twice a minute stays so.
        const string PREFIX = "ThemeCheck | ";
        PREFIX.CopyTo(line);
        now.TryFormat(line[PREFIX.Length..], out int length, default, CultureInfo.InvariantCulture);
        return line[..(PREFIX.Length + length)];
    }

    /// <summary>True when the current local time of day lies in the window, both ends included; times compare by hour,
    /// then minute, then second. A window whose end comes before its start spans midnight (22 to 6 is open at 02:00).
    /// Unreadable times count as closed.</summary>
    public bool TimeCheck(string startTime, string endTime)
    {
        if (!TryParseTimeOfDay(startTime, out var start) || !TryParseTimeOfDay(endTime, out var end)) return false;
        var clock = Time.LocalNow;
        var now = (clock.Hour, clock.Minute, clock.Second);
        bool afterStart = now.CompareTo(start) >= 0, beforeEnd = now.CompareTo(end) <= 0;
        return end.CompareTo(start) < 0 ? afterStart || beforeEnd : afterStart && beforeEnd;
    }

    public bool TimeCheck(backgrounds bgData) => bgData is not null && TimeCheck(bgData.startTime!, bgData.endTime!);
    public bool TimeCheck(clothes clothesData) => clothesData is not null && TimeCheck(clothesData.startTime!, clothesData.endTime!);

    /// <summary>"h", "h:m" or "h:m:s"; missing parts are 0 and parts after the third are ignored.</summary>
    private bool TryParseTimeOfDay(string? text, out (int h, int m, int s) time)
    {
        time = default;
        // Read in place: the schedule checks every window of the theme every half minute.
        ReadOnlySpan<char> rest = text;
        Span<int> hms = stackalloc int[3];
        for (int i = 0; i < 3; i++)
        {
            int colon = rest.IndexOf(':');
            if (!int.TryParse(colon < 0 ? rest : rest[..colon], NumberStyles.Integer, CultureInfo.InvariantCulture, out hms[i]))
            {
                Log.Warning("Time text rejected, window treated as closed : " + text);
                return false;
            }
            if (colon < 0) break;
            rest = rest[(colon + 1)..];
        }
        time = (hms[0], hms[1], hms[2]);
        return true;
    }
}
