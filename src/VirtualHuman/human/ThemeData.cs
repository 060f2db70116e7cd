// The record and field names are the host's JSON keys, lower case included.
#pragma warning disable CS8981

namespace GM;

/// <summary>The host's theme message: each role's theme and the folder where the host keeps the pictures.</summary>
public class ThemeData
{
    public Dictionary<string, theme?>? theme;
    public string? directory;

    public ThemeData() { }
    public ThemeData(Dictionary<string, theme?>? theme, string? directory) { this.theme = theme; this.directory = directory; }
}

/// <summary>One role's backgrounds and coats, each in priority order.</summary>
public class theme
{
    public List<backgrounds?>? backgrounds;
    public List<clothes?>? clothes;

    public theme() { }
    public theme(List<backgrounds?>? backgrounds, List<clothes?>? clothes) { this.backgrounds = backgrounds; this.clothes = clothes; }
}

/// <summary>A background picture valid within a window of the day.</summary>
public class backgrounds
{
    public string? startTime;
    public string? endTime;
    public string? imgUrl;

    public backgrounds() { }
    public backgrounds(string? startTime, string? endTime, string? imgUrl) { this.startTime = startTime; this.endTime = endTime; this.imgUrl = imgUrl; }

    /// <summary>The local file name the host stores this entry's picture under.</summary>
    public string ParsedURL() => ImgUrlParse(imgUrl!);

    public static string ImgUrlParse(string url) => MD5Util.Modify(url);
}

/// <summary>A coat valid within a window of the day; <see cref="clothId"/> is "Coat" + number.</summary>
public class clothes
{
    public string? clothId;
    public string? startTime;
    public string? endTime;

    public clothes() { }
    public clothes(string? clothId, string? startTime, string? endTime) { this.clothId = clothId; this.startTime = startTime; this.endTime = endTime; }
}
