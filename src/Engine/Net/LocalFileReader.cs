/*
 * Turns a download URL into a local path and the file's bytes for the requests' worker code. Read
 * strips the file scheme, turns away empty paths and other schemes, and reports the usual file
 * errors through failure rather than by throwing. A null return comes with a failure text;
 * otherwise failure stays null.
 */
namespace Engine.Net;

/// <summary>Reads what a download URL names: a plain path or a "file://" URL. There is no network.</summary>
internal static class LocalFileReader
{
    private const string FileScheme = "file://";

    public static string ToPath(string url) =>
        url.StartsWith(FileScheme, StringComparison.OrdinalIgnoreCase) ? url[FileScheme.Length..] : url;

    /// <summary>The text after the last "/" of the URL.</summary>
    public static string FileName(string url) => url[(url.LastIndexOf('/') + 1)..];

    public static byte[]? Read(string url, out string path, out string? failure)
    {
        path = ToPath(url);
        failure = null;
        if (path.Length == 0)
        {
            failure = "No file named in the URL: " + url;
            return null;
        }
        // ToPath has already removed a leading file scheme, so a "://" still present means another
        // one, such as http.
        if (path.Contains("://", StringComparison.Ordinal))
        {
            failure = "Only local files can be downloaded: " + url;
            return null;
        }
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            // Both types derive from IOException, so this catch has to come before the broader
            // one.
            failure = "File not found: " + path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            failure = "Cannot read file " + path + ": " + e.Message;
        }
        return null;
    }
}
