using StbImageSharp;

namespace App.Tests;

/// <summary>The real program in a window on a virtual screen: what it draws after start-up.</summary>
public class VirtualScreenTests
{
    private sealed class Screenshot(ImageResult image)
    {
        public (int r, int g, int b) At(int x, int y)
        {
            int i = (y * image.Width + x) * 3;
            return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        }

        public int Width => image.Width;
        public int Height => image.Height;

        public bool IsAccent(int x, int y) => At(x, y) is var (r, g, b) && b > 200 && r < 130 && g < 170;
        public bool IsLight(int x, int y) => At(x, y) is var (r, g, b) && r > 232 && g > 232 && b > 232;
        /// <summary>The role's warm backdrop picture, not the camera's pale blue clear colour.</summary>
        public bool IsBackdrop(int x, int y) => At(x, y) is var (r, _, b) && r > b + 20;

        /// <summary>Of the sharp steps in brightness along the rows from <paramref name="top"/> to
        /// <paramref name="bottom"/> (a side dark, the other light, three pixels out), the share whose middle pixel lies
        /// between the two: drawn without multisampling, a slanted or curved edge is a staircase of whole pixels until
        /// the edge smoothing blends it.</summary>
        public double BlendedEdgeShare(int top, int bottom)
        {
            int Light(int x, int y) => At(x, y) is var (r, g, b) ? r + g + b : 0;
            int steps = 0, blended = 0;
            for (int y = top; y < bottom; y++)
                for (int x = 3; x < Width - 3; x++)
                {
                    int before = Light(x - 3, y), after = Light(x + 3, y);
                    if (Math.Abs(before - after) < 150) continue;
                    if (Math.Abs(Light(x - 1, y) - before) >= 30 || Math.Abs(Light(x + 1, y) - after) >= 30) continue;
                    steps++;
                    int middle = Light(x, y);
                    if (middle > Math.Min(before, after) + 40 && middle < Math.Max(before, after) - 40) blended++;
                }
            return steps == 0 ? 0 : (double)blended / steps;
        }

        /// <summary>Distinct colours along a sparse grid: a blank picture has one.</summary>
        public int Colours()
        {
            var seen = new HashSet<(int, int, int)>();
            for (int y = 0; y < Height; y += 13) for (int x = 0; x < Width; x += 11) seen.Add(At(x, y));
            return seen.Count;
        }
    }

    private static (Screenshot afterLoad, Screenshot talking) RunToTalkPanel()
    {
        string dir = Directory.CreateTempSubdirectory("vh-screen-").FullName;
        string first = Path.Combine(dir, "loaded.png"), second = Path.Combine(dir, "talk.png");
        var r = ProgramProcess.RunOnVirtualScreen(
            $"@frames 150\n@screenshot {first}\n@frames 2\nSetShowType\t0\n@frames 30\n@screenshot {second}\n@frames 2\n@quit\n",
            "--host", "stdio", "--settings", dir);
        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.True(File.Exists(first) && File.Exists(second), r.Stderr);
        return (Load(first), Load(second));
    }

    private static Screenshot Load(string path) =>
        new(ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlue));

    [VirtualScreenFact]
    public void After_start_up_the_role_choice_then_the_talk_panel_show_their_controls_in_place()
    {
        var (loaded, talking) = RunToTalkPanel();
        Assert.Equal((540, 1170), (loaded.Width, loaded.Height));
        Assert.True(loaded.Colours() > 20, "the screen is nearly blank");

        // Points sit on the controls' faces, clear of their labels.
        // Role choice: the confirm button at the bottom centre; the talk panel is not up yet.
        Assert.True(loaded.IsAccent(270, 1006), "confirm button missing: " + loaded.At(270, 1006));
        Assert.False(loaded.IsLight(30, 62), "quit button shown before the big view");
        // The backdrop picture behind the teacher, left of her, in both views (it is kept between frames).
        Assert.True(loaded.IsBackdrop(20, 100), "backdrop picture missing: " + loaded.At(20, 100));
        Assert.True(talking.IsBackdrop(20, 300), "backdrop picture missing: " + talking.At(20, 300));
        // The teacher's outline (hair, sleeves, hands) is smoothed: about half its steps blended, against a few
        // percent without the smoothing.
        double blended = loaded.BlendedEdgeShare(280, 1100);
        Assert.True(blended > 0.3, $"teacher's edges drawn as staircases: {blended:P0} of steps blended");

        // Big view: hold-to-talk at the bottom centre, quit at the top left, the two round toggles at the bottom corners.
        Assert.True(talking.IsAccent(270, 1006), "hold-to-talk missing: " + talking.At(270, 1006));
        Assert.True(talking.IsLight(30, 62), "quit button missing: " + talking.At(30, 62));
        Assert.True(talking.IsLight(72, 1006) && talking.IsLight(467, 1006), "talk type or mute toggle missing");
        Assert.False(talking.IsAccent(270, 930), "role choice still up over the talk panel");
    }

    /// <summary>Names of the entries a run leaves in an empty GL shader cache: one per program and per variant the
    /// software GL compiled for what was drawn.</summary>
    private static HashSet<string> CompiledShaders(string input)
    {
        string dir = Directory.CreateTempSubdirectory("vh-shaders-").FullName;
        string cache = Path.Combine(dir, "cache");
        try
        {
            var environment = new Dictionary<string, string>
            {
                ["MESA_SHADER_CACHE_DIR"] = cache, ["MESA_SHADER_CACHE_DISABLE"] = "false", ["MESA_GLSL_CACHE_DISABLE"] = "false",
            };
            var r = ProgramProcess.RunOnVirtualScreen(environment, input, "--host", "stdio", "--settings", dir);
            Assert.True(r.ExitCode == 0, r.Stderr);
            return Directory.Exists(cache)
                ? Directory.EnumerateFiles(cache, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(cache, f)).ToHashSet()
                : [];
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    /// <summary>A software GL compiles a shader variant, 20–50 ms, on the first draw of each kind of thing: the window
    /// draws every kind before its first frame, so start-up, a role switch and the talk panel compile nothing more
    /// than a run that quits at its first frame.</summary>
    [VirtualScreenFact]
    public void Start_up_a_role_switch_and_the_talk_panel_compile_no_shader_the_first_frame_did_not()
    {
        var first = CompiledShaders("@quit\n");
        Assert.NotEmpty(first);
        var whole = CompiledShaders("@frames 150\nSetHumanID\tLily\n@frames 150\nSetShowType\t0\n@frames 60\n@quit\n");
        var later = whole.Except(first).ToList();
        Assert.True(later.Count == 0, $"{later.Count} shader variants compiled after the first frame, each a stalled frame on a machine's first start");
    }
}
