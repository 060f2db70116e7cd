/*
 * Reads and decodes a local picture on the request's own thread, then builds the texture on the
 * frame thread, where PublishAsset runs only if Load ended in Success.
 */
namespace Engine.Net;

public sealed class TextureRequest : DownloadRequest
{
    private (int Width, int Height, byte[]? Rgba, string? Error) _image;

    internal TextureRequest(FrameTasks tasks, string url, int frame)
        : base(tasks, url, frame, request => ((TextureRequest)request).Load())
    {
    }

    /// <summary>The loaded picture, named after the file; null unless the request succeeded.</summary>
    public Texture2D? texture { get; private set; }

    private void Load()
    {
        byte[]? data = LocalFileReader.Read(url, Downloads.MaxPictureBytes, out string path, out string? failure);
        if (data == null)
        {
            Fail(DownloadResult.ConnectionError, failure!);
            return;
        }
        _image = ImageDecoder.Decode(data);
        if (_image.Rgba == null)
        {
            Fail(DownloadResult.DataProcessingError, _image.Error + ": " + path);
            return;
        }
        // Reached only with pixels in _image, so ToTexture does not return null later.
        PendingResult = DownloadResult.Success;
    }

    /// <summary>
    /// An exception here is caught by Complete, which turns the result into DataProcessingError.
    /// </summary>
    private protected override void PublishAsset() =>
        texture = ImageDecoder.ToTexture(LocalFileReader.FileName(url), _image);
}
