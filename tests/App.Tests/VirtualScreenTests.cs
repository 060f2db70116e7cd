using StbImageSharp;

namespace App.Tests;

public class VirtualScreenTests
{
    [VirtualScreenFact]
    public void The_window_draws_the_main_scene_and_writes_a_screenshot()
    {
        string dir = Directory.CreateTempSubdirectory("vh-screen-").FullName;
        string shot = Path.Combine(dir, "start.png");
        var r = ProgramProcess.RunOnVirtualScreen($"@frames 90\n@screenshot {shot}\n@frames 2\n@quit\n",
            "--host", "stdio", "--settings", dir);
        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.True(File.Exists(shot), r.Stderr);

        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        Assert.Equal((540, 1170), (image.Width, image.Height));
        var colours = new HashSet<int>();
        for (int i = 0; i < image.Data.Length; i += 3 * 97) colours.Add(image.Data[i] << 16 | image.Data[i + 1] << 8 | image.Data[i + 2]);
        Assert.True(colours.Count > 1 || colours.Single() != 0, "the screenshot is blank");
    }
}
