namespace Engine.Net;

public enum DownloadResult
{
    InProgress,
    Success,
    /// <summary>The file could not be reached or read (missing, unreadable, or a network URL).</summary>
    ConnectionError,
    /// <summary>The file was read but its contents could not be decoded.</summary>
    DataProcessingError,
}
