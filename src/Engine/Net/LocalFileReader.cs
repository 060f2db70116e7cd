namespace Engine.Net;

/// <summary>Reads what a download URL names: a plain path or a "file://" URL. There is no network.</summary>
internal static class LocalFileReader
{
    private const string FileScheme = "file://";

    public static string ToPath(string url) =>
        url.StartsWith(FileScheme, StringComparison.OrdinalIgnoreCase) ? url[FileScheme.Length..] : url;

    /// <summary>The text after the last "/" of the URL.</summary>
    public static string FileName(string url) => url[(url.LastIndexOf('/') + 1)..];

    /// <summary>The whole file, or null with the reason. Only a regular file of at most <paramref name="maxBytes"/> is
    /// opened: a pipe would wait for a writer for good, and a device never ends.</summary>
    public static byte[]? Read(string url, long maxBytes, out string path, out string? failure)
    {
        path = ToPath(url);
        failure = null;
        if (path.Length == 0)
        {
            failure = "No file named in the URL: " + url;
            return null;
        }
        if (path.Contains("://", StringComparison.Ordinal))
        {
            failure = "Only local files can be downloaded: " + url;
            return null;
        }
        try
        {
            return ReadRegularFile(path, maxBytes, out failure);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            failure = "File not found: " + path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            failure = "Cannot read file " + path + ": " + e.Message;
        }
        return null;
    }

    /// <summary>Reads a file found by <see cref="CheckRegularFile"/>, never more than the size it had then.</summary>
    public static byte[]? ReadRegularFile(string path, long maxBytes, out string? failure)
    {
        FileInfo? file = CheckRegularFile(path, maxBytes, out failure);
        if (file == null)
            return null;
        var data = new byte[file.Length];
        int read = 0;
        using (var stream = new FileStream(file.FullName, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.SequentialScan))
        {
            for (int n; read < data.Length && (n = stream.Read(data, read, data.Length - read)) > 0;)
                read += n;
        }
        return read == data.Length ? data : data[..read];
    }

    /// <summary>The file the path ends at, links followed, when it is a regular file with contents within the cap.
    /// Pipes, devices and sockets report no size, which tells them apart without opening them.</summary>
    private static FileInfo? CheckRegularFile(string path, long maxBytes, out string? failure)
    {
        failure = null;
        if (Directory.Exists(path))
        {
            failure = "Not a regular file (a folder): " + path;
            return null;
        }
        var file = new FileInfo(path);
        if (file.LinkTarget != null)
        {
            if (file.ResolveLinkTarget(returnFinalTarget: true) is not { Exists: true } target)
            {
                failure = "File not found: " + path;
                return null;
            }
            file = new FileInfo(target.FullName);
        }
        if (!file.Exists)
            failure = "File not found: " + path;
        else if (file.Length == 0)
            failure = "Not a regular file, or empty: " + path;
        else if (file.Length > maxBytes)
            failure = $"File too large: {path} has {file.Length} bytes, at most {maxBytes} are read";
        return failure == null ? file : null;
    }
}
