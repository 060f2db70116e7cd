using System.CommandLine;
using Engine;

namespace App;

/// <summary>
/// `vh bake FILE…`: converts model files once, writing each one's baked file beside it, so that loading it reads
/// ready arrays instead of converting the glTF file (see <see cref="BakedModel"/>); exit code 1 when a file fails.
/// </summary>
public static class ModelBake
{
    public static Command Command()
    {
        var files = new Argument<string[]>("FILE") { Description = "model files (.glb, .gltf, .vrm)", Arity = ArgumentArity.OneOrMore };
        var bake = new Command("bake", "convert model files once, for a faster first load (tools/make-assets runs it)") { files };
        bake.SetAction(r => Run(r.GetValue(files)!, Console.Error));
        return bake;
    }

    public static int Run(IEnumerable<string> files, TextWriter errors)
    {
        int failed = 0;
        foreach (var file in files)
        {
            try { BakedModel.Bake(file); }
            catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
            {
                errors.WriteLine("error\t" + Path.GetFileName(file) + " not baked: " + e.Message);
                failed++;
            }
        }
        return failed == 0 ? 0 : 1;
    }
}
