/*
 * Runs the bake command on a broken, a good and a missing model in one call, then checks the files
 * left behind and the error lines.
 */
using Engine;
using Engine.Tests;

namespace App.Tests;

/// <summary>`vh bake FILE…` writes a baked file beside each model it can read and names each one it cannot.</summary>
public sealed class ModelBakeTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance for each test, so each gets its own folder, and
    /// Dispose removes it.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("model-bake").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Readable_models_are_baked_and_each_broken_one_gives_a_line_and_exit_code_1()
    {
        string good = Path.Combine(_folder, "Coat0.glb");
        // Baking writes beside the model, so a copy keeps the repository's assets unchanged.
        File.Copy(Path.Combine(TestWorld.RepoRoot, "assets", "generated", "Clothes", "Coat", "sara", "Coat0.glb"), good);
        string broken = Path.Combine(_folder, "broken.glb");
        File.WriteAllText(broken, "not a model");
        string missing = Path.Combine(_folder, "missing.glb");

        // The broken model comes first, to show that a failure does not stop the ones after it.
        var r = ProgramProcess.Run("", "bake", broken, good, missing);

        Assert.Equal(1, r.ExitCode);
        Assert.True(File.Exists(BakedModel.PathOf(good)));
        Assert.NotNull(BakedModel.Read(good, new Log()));
        Assert.False(File.Exists(BakedModel.PathOf(broken)));
        var lines = r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Length);
        Assert.StartsWith("error\tbroken.glb not baked: ", lines[0]);
        Assert.StartsWith("error\tmissing.glb not baked: ", lines[1]);
    }
}
