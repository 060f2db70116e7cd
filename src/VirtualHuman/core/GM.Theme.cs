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
            if (theme?.backgrounds is not { } backgrounds || theme.clothes is not { } clothes) return false;
            foreach (var bg in backgrounds)
            {
                if (bg is null) return false;
                Log.Warning(bg.startTime + " | " + bg.endTime + " | " + bg.imgUrl);
            }
            foreach (var cloth in clothes)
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
        Log.Warning("ThemeCheck | " + Time.LocalNow.ToString(CultureInfo.InvariantCulture));
        if (!HasRole || _themeData?.theme is not { } roles) return;
        if (!roles.TryGetValue(CurrentHuman, out var theme) || theme is null) return;
        if (!_humanController) return;
        if (theme.backgrounds is null || theme.clothes is null)
        {
            Log.Warning("Theme of " + CurrentHuman + " lacks its backgrounds or clothes; nothing applied");
            return;
        }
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

    /// <summary>True when the current local time of day lies in the window, both ends included; times compare by hour,
    /// then minute, then second. An end hour before the start hour runs the window to midnight. Unreadable times count
    /// as closed.</summary>
    public bool TimeCheck(string startTime, string endTime)
    {
        if (!TryParseTimeOfDay(startTime, out var start)) return false;
        var clock = Time.LocalNow;
        var now = (clock.Hour, clock.Minute, clock.Second);
        if (now.CompareTo(start) < 0) return false;
        if (!TryParseTimeOfDay(endTime, out var end)) return false;
        if (end.h < start.h) return true;
        return now.CompareTo(end) <= 0;
    }

    public bool TimeCheck(backgrounds bgData) => bgData is not null && TimeCheck(bgData.startTime!, bgData.endTime!);
    public bool TimeCheck(clothes clothesData) => clothesData is not null && TimeCheck(clothesData.startTime!, clothesData.endTime!);

    /// <summary>"h", "h:m" or "h:m:s"; missing parts are 0 and parts after the third are ignored.</summary>
    private bool TryParseTimeOfDay(string? text, out (int h, int m, int s) time)
    {
        time = default;
        var parts = (text ?? "").Split(':');
        Span<int> hms = stackalloc int[3];
        for (int i = 0; i < 3 && i < parts.Length; i++)
        {
            if (!int.TryParse(parts[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out hms[i]))
            {
                Log.Warning("Time text rejected, window treated as closed : " + text);
                return false;
            }
        }
        time = (hms[0], hms[1], hms[2]);
        return true;
    }
}
