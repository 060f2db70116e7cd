using System.Buffers.Binary;
using System.Text;
using System.Text.Json.Nodes;
using SharpGLTF.Schema2;

namespace Engine;

/// <summary>
/// Reads a glTF, GLB or VRM file from outside: resources it names must be files inside its own folder, sizes and
/// element counts are checked against the data before anything is sized from them, and every fault becomes an
/// <see cref="InvalidDataException"/> with one line of text.
/// </summary>
public static class GltfSource
{
    public const long MaxFileBytes = 1L << 30;
    public const int MaxJsonBytes = 64 << 20;
    public const int MaxElements = 1 << 24;

    /// <summary>The file's model; <paramref name="bytes"/>, when given, are the file's bytes already read (the
    /// resources it names are still read from its folder).</summary>
    public static ModelRoot Read(string file, byte[]? bytes = null)
    {
        string full = Path.GetFullPath(file);
        string folder = RealPath(Path.GetDirectoryName(full)!);
        try
        {
            var context = ReadContext.Create(name => ReadBeside(folder, name));
            context.Validation = SharpGLTF.Validation.ValidationMode.Skip;
            using var stream = new MemoryStream(bytes ?? ReadBounded(full));
            var model = context.ReadSchema2(stream);
            CheckAccessors(model);
            return model;
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException(Path.GetFileName(file) + ": " + e.Message, e);
        }
        catch (Exception e) when (e is not IOException and not UnauthorizedAccessException)
        {
            throw new InvalidDataException(Path.GetFileName(file) + ": not a readable glTF file: " + OneLine(e.Message), e);
        }
    }

    /// <summary>The file's JSON document: all of a .gltf, or the first chunk of a binary container.</summary>
    public static JsonObject ReadJson(string file)
    {
        using var stream = File.OpenRead(file);
        var header = new byte[20];
        int got = stream.ReadAtLeast(header, header.Length, throwOnEndOfStream: false);
        byte[] json;
        if (got >= 12 && BinaryPrimitives.ReadUInt32LittleEndian(header) == 0x46546C67)
        {
            if (got < 20 || BinaryPrimitives.ReadUInt32LittleEndian(header.AsSpan(16)) != 0x4E4F534A)
                throw new InvalidDataException("binary glTF without a JSON chunk");
            uint length = BinaryPrimitives.ReadUInt32LittleEndian(header.AsSpan(12));
            if (length > MaxJsonBytes || length > stream.Length - 20) throw new InvalidDataException("binary glTF with a JSON chunk longer than the file");
            json = new byte[length];
            stream.ReadExactly(json);
        }
        else
        {
            if (stream.Length > MaxJsonBytes) throw new InvalidDataException("glTF text larger than " + (MaxJsonBytes >> 20) + " MiB");
            stream.Position = 0;
            json = new byte[stream.Length];
            stream.ReadExactly(json);
        }
        try
        {
            return JsonNode.Parse(json) as JsonObject ?? throw new InvalidDataException("glTF JSON is not an object");
        }
        catch (System.Text.Json.JsonException e) { throw new InvalidDataException("glTF JSON is broken: " + OneLine(e.Message), e); }
    }

    /// <summary>A resource the file names: a relative path to a regular file inside the file's own folder.</summary>
    private static ArraySegment<byte> ReadBeside(string folder, string name)
    {
        if (string.IsNullOrEmpty(name) || Path.IsPathRooted(name) || name.Contains(':') || name.Contains('\0'))
            throw new InvalidDataException("glTF names a resource outside its folder: " + name);
        string path = RealPath(Path.GetFullPath(Path.Combine(folder, name)));
        if (!path.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new InvalidDataException("glTF names a resource outside its folder: " + name);
        if (!File.Exists(path)) throw new InvalidDataException("glTF names a missing resource: " + name);
        return ReadBounded(path);
    }

    /// <summary>The path with symbolic links resolved, so a link cannot lead out of the folder.</summary>
    private static string RealPath(string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget != null) return Path.GetFullPath(info.ResolveLinkTarget(returnFinalTarget: true)!.FullName);
        var parent = Path.GetDirectoryName(path);
        return parent == null ? path : Path.Combine(RealPath(parent), Path.GetFileName(path));
    }

    /// <summary>A regular file within the size cap: a pipe would wait for good and a device never ends.</summary>
    private static byte[] ReadBounded(string path) =>
        Net.LocalFileReader.ReadRegularFile(path, MaxFileBytes, out var failure) ?? throw new InvalidDataException(failure!);

    /// <summary>Every accessor lies inside its buffer view and stays within the element limit.</summary>
    private static void CheckAccessors(ModelRoot model)
    {
        foreach (var a in model.LogicalAccessors)
        {
            if (a.Count < 0 || a.Count > MaxElements) throw new InvalidDataException("accessor " + a.LogicalIndex + " has " + a.Count + " elements");
            var view = a.SourceBufferView;
            if (view == null || a.Count == 0) continue;
            int element = a.Format.ByteSize;
            int stride = view.ByteStride > 0 ? view.ByteStride : element;
            long end = a.ByteOffset + (long)(a.Count - 1) * stride + element;
            if (a.ByteOffset < 0 || end > view.Content.Count)
                throw new InvalidDataException("accessor " + a.LogicalIndex + " reaches past its buffer view");
        }
    }

    private static string OneLine(string text)
    {
        // The reader appends advice to try an online validator; the fault itself is what a user needs.
        int advice = text.IndexOf("Model generated by", StringComparison.Ordinal);
        if (advice > 0) text = text[..advice];
        var sb = new StringBuilder(text.Length);
        foreach (char c in text) sb.Append(char.IsControl(c) ? ' ' : c);
        return sb.ToString().Trim();
    }
}
