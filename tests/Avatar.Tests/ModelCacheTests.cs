using Engine;
using Engine.Tests;

namespace Avatar.Tests;

/// <summary>A user's own avatar file, never baked, is converted once and read from the conversion stored beside the
/// settings at the next start; a stored conversion that no longer fits the file, or is damaged, is passed over with one
/// line and written again.</summary>
public sealed class ModelCacheTests : IDisposable
{
    private readonly TempFolder _assets = new();
    private readonly TempFolder _settings = new();

    public ModelCacheTests()
    {
        _assets.Write("Role/mine.json", """{ "model": "Avatars/mine" }""");
        Directory.CreateDirectory(Path.GetDirectoryName(ModelFile)!);
        File.Copy(Path.Combine(Assets.Generated, "Avatars", "sara.vrm"), ModelFile);
    }

    public void Dispose()
    {
        _assets.Dispose();
        _settings.Dispose();
    }

    private string ModelFile => Path.Combine(_assets.Path, "Avatars", "mine.vrm");

    private string StoreFolder => Path.Combine(_settings.Path, "models");

    private TestWorld Start() => new(1, _settings.Path, _assets.Path, Assets.Committed, Assets.Generated);

    /// <summary>What the role's template builds: its objects, components and the face's blendshapes.</summary>
    private static List<string> Load(TestWorld w)
    {
        var template = w.World.Resources.Load<GameObject>("Role/mine");
        Assert.NotNull(template);
        var lines = new List<string>();
        foreach (var c in template!.GetComponentsInChildren<Component>(true))
        {
            lines.Add(c.gameObject.name + ":" + c.GetType().Name);
            if (c is SkinnedMeshRenderer s)
                lines.Add(s.sharedMesh!.vertexCount + " " + string.Join(",", Enumerable.Range(0, s.BlendShapeCount).Select(s.sharedMesh.GetBlendShapeName))
                          + " " + string.Join(",", s.sharedMesh.BlendShapes.Select(b => b.DeltaPositions.Sum(v => v.Length()))));
        }
        return lines;
    }

    // The repository's baked files may be from another build of the engine than the tests': lines about them are left out.
    private static IEnumerable<string> Mine(TestWorld w) => w.AllLines.Where(l => l.Contains("mine.vrm", StringComparison.Ordinal));

    /// <summary>The stored conversion of the avatar file. Shipped models are stored beside it too where the checkout has
    /// not baked them yet.</summary>
    private string StoredFile()
    {
        string file = ModelCache.PathOf(_settings.Path, ModelFile);
        Assert.True(File.Exists(file), "no stored conversion of mine.vrm");
        Assert.Equal(StoreFolder, Path.GetDirectoryName(file));
        return file;
    }

    [Fact]
    public void The_next_start_reads_the_stored_conversion_and_builds_the_same_role()
    {
        var expected = Load(new TestWorld(1, null, _assets.Path, Assets.Committed, Assets.Generated));

        var first = Start();
        Assert.Equal(expected, Load(first));
        Assert.Empty(Mine(first));
        string stored = StoredFile();
        Assert.DoesNotContain("mine", Path.GetFileName(stored));
        var written = File.GetLastWriteTimeUtc(stored);

        var next = Start();
        Assert.Equal(expected, Load(next));
        Assert.Empty(Mine(next));
        Assert.Equal(written, File.GetLastWriteTimeUtc(StoredFile()));
    }

    public static TheoryData<string, string> Faults => new()
    {
        { "the file copied over with its length and time kept", "has changed" },
        { "the file written again", "has changed" },
        { "a damaged byte in the stored data", "checksum" },
        { "the stored file cut short", "checksum" },
        { "the stored file emptied", "empty" },
    };

    [Theory, MemberData(nameof(Faults))]
    public void A_stale_or_damaged_stored_conversion_is_passed_over_with_one_line_and_stored_again(string fault, string reason)
    {
        Load(Start());
        string stored = StoredFile();
        switch (fault)
        {
            case "the file copied over with its length and time kept":
                var time = File.GetLastWriteTimeUtc(ModelFile);
                var bytes = File.ReadAllBytes(ModelFile);
                // One letter of the generator's name: still the same avatar, other bytes.
                bytes[bytes.AsSpan().IndexOf("SharpGLTF"u8) + 8] = (byte)'G';
                File.WriteAllBytes(ModelFile, bytes);
                File.SetLastWriteTimeUtc(ModelFile, time);
                break;
            case "the file written again":
                File.SetLastWriteTimeUtc(ModelFile, File.GetLastWriteTimeUtc(ModelFile).AddSeconds(5));
                break;
            case "a damaged byte in the stored data":
                var data = File.ReadAllBytes(stored);
                data[data.Length / 2] ^= 0x20;
                File.WriteAllBytes(stored, data);
                break;
            case "the stored file cut short":
                File.WriteAllBytes(stored, File.ReadAllBytes(stored)[..^100]);
                break;
            case "the stored file emptied":
                File.WriteAllBytes(stored, []);
                break;
        }
        var expected = Load(new TestWorld(1, null, _assets.Path, Assets.Committed, Assets.Generated));

        var w = Start();
        Assert.Equal(expected, Load(w));
        var line = Assert.Single(Mine(w));
        Assert.Contains("stored conversion of mine.vrm not used: ", line);
        Assert.Contains(reason, line);

        var next = Start();
        Assert.Equal(expected, Load(next));
        Assert.Empty(Mine(next));
    }

    [Fact]
    public void A_settings_folder_that_cannot_hold_the_conversion_costs_one_warning_and_the_role_still_loads()
    {
        File.WriteAllText(StoreFolder, "a file where the folder would go");
        var w = Start();
        Assert.NotEmpty(Load(w));
        Assert.Contains("conversion of mine.vrm not stored: ", Assert.Single(w.Lines(LogLevel.Warning), l => l.Contains("mine.vrm", StringComparison.Ordinal)));
        Assert.Empty(w.Lines(LogLevel.Error));
    }
}
