using System.Globalization;
using System.Text;

namespace Engine;

/// <summary>
/// Conversions of model files without a baked file beside them (users' own avatars, which are never baked at build
/// time), kept in the "models" folder beside the settings: the next start reads arrays instead of converting the file
/// again. Each is checked against its model file (length, time of writing and a checksum of its bytes) and the engine
/// build; one that is stale or damaged is passed over with one log line and written again.
/// </summary>
public static class ModelCache
{
    public const string FolderName = "models";

    /// <summary>The stored conversion of this model file: named by a checksum of its full path, so no part of the
    /// path reaches the file name.</summary>
    public static string PathOf(string settingsFolder, string modelFile)
    {
        ulong key = BakedModel.Checksum(Encoding.UTF8.GetBytes(Path.GetFullPath(modelFile)));
        return Path.Combine(settingsFolder, FolderName, key.ToString("x16", CultureInfo.InvariantCulture) + BakedModel.Extension);
    }

    /// <summary>The converted model: from its baked file, else from its stored conversion, else from the file itself,
    /// then stored for the next start (when there is a settings folder).</summary>
    public static GltfImporter.ImportedModel Prepare(string modelFile, string? settingsFolder, Log log)
    {
        if (settingsFolder == null || File.Exists(BakedModel.PathOf(modelFile))) return BakedModel.Prepare(modelFile, log);
        string name = Path.GetFileName(modelFile), stored = PathOf(settingsFolder, modelFile);
        if (BakedModel.Read(stored, modelFile, log, "stored conversion of " + name) is { } model) return model;
        // A file that cannot be read here is left to the conversion, which reads it itself and says why it fails.
        BakedModel.SourceStamp? stamp = null;
        byte[]? bytes = null;
        try { stamp = BakedModel.SourceStamp.WithSum(modelFile, out bytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        var content = GltfImporter.Convert(modelFile, bytes);
        if (stamp == null) return new GltfImporter.ImportedModel(content);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(stored)!);
            BakedModel.Write(stored, stamp.Value, content);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning("conversion of " + name + " not stored: " + e.Message);
        }
        return new GltfImporter.ImportedModel(content);
    }
}
