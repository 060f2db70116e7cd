using LipSync;

namespace LipSyncTool;

/// <summary>An audio file with its label file and the voice type it is analysed as.</summary>
sealed record LabelledAudio(string Audio, string Labels, VoiceType Voice);

/// <summary>A folder of audio files with label files beside them ("x.wav" + "x.lab"); a manifest.tsv names each file's voice type.</summary>
static class CorpusFiles
{
    public static List<LabelledAudio> Find(string dir, VoiceType fallback, string? subfolder = null)
    {
        var types = new Dictionary<string, VoiceType>();
        // The manifest sits in the folder or, for a split of a corpus or one family of its voices, in a folder above it.
        var manifest = new[] { dir, Path.Combine(dir, ".."), Path.Combine(dir, "..", "..") }.Select(d => Path.Combine(d, "manifest.tsv")).FirstOrDefault(File.Exists);
        if (manifest is not null)
            foreach (var line in File.ReadLines(manifest).Skip(1))
            {
                var p = line.Split('\t');
                if (p.Length >= 3) types[Path.GetFullPath(Path.Combine(Path.GetDirectoryName(manifest)!, p[0]))] = p[2] == "male" ? VoiceType.Male : VoiceType.Female;
            }
        var root = subfolder is null ? dir : Path.Combine(dir, subfolder);
        return Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Where(AudioLoader.IsAudio)
            .Select(a => (Audio: a, Labels: Path.ChangeExtension(a, ".lab")))
            .Where(f => File.Exists(f.Labels))
            .OrderBy(f => f.Audio, StringComparer.Ordinal)
            .Select(f => new LabelledAudio(f.Audio, f.Labels, types.GetValueOrDefault(Path.GetFullPath(f.Audio), fallback)))
            .ToList();
    }
}
