/*
 * Run replays the mouth over the whole audio file, then paints into one RGB buffer with Fill and
 * hands it to PngWriter. Each frame is a strip of Column pixels, so time runs left to right.
 * Painting order matters, as later fills cover earlier ones: background stripes first, then curve,
 * visemes and labels.
 */
using LipSync;

namespace LipSyncTool;

/// <summary>
/// The plot command: a picture of one utterance. Top: the "mouthOpen" weight shown. Middle: one row per viseme,
/// darker the stronger it is shown. Bottom (with --labels): the labelled viseme of each frame, same rows, in red.
/// </summary>
static class Plotter
{
    const int Column = 3, Row = 12, CurveHeight = 60, Gap = 6;

    public static void Run(string file, Options options)
    {
        var frames = new MouthSyncReplay(options.Voice, options.Accuracy).Run(AudioLoader.LoadAtMixerRate(file), options.Get("fps", 60.0)).ToList();
        string? labelsPath = options.Get("labels", "");
        // Without --labels, a .lab file next to the audio is used if there is one; otherwise the
        // bottom part is left out.
        if (labelsPath.Length == 0 && File.Exists(Path.ChangeExtension(file, ".lab"))) labelsPath = Path.ChangeExtension(file, ".lab");
        var labels = labelsPath.Length > 0 ? LabelFile.Read(labelsPath) : null;
        string output = options.Get("out", Path.Combine("out", Path.GetFileNameWithoutExtension(file) + "-visemes.png"));
        // The full path is taken first because a bare file name has an empty folder part, which
        // CreateDirectory refuses.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(output))!);

        int v = Analyser.VisemeCount;
        // At least one pixel wide, since Fill divides by the width.
        int width = Math.Max(1, frames.Count * Column);
        // With 15 visemes, say, the grid would start at 66, the labels at 252, and the picture
        // would be 432 high.
        int gridTop = CurveHeight + Gap, labelTop = gridTop + v * Row + Gap;
        int height = labels is null ? gridTop + v * Row : labelTop + v * Row;
        var rgb = new byte[width * height * 3];
        Array.Fill(rgb, (byte)255);

        for (int r = 0; r < v; r++)
            for (int x = 0; x < width; x++)
            {
                if (r % 2 == 0) continue;
                Fill(rgb, width, x, gridTop + r * Row, 1, Row, 244, 244, 248);
                if (labels is not null) Fill(rgb, width, x, labelTop + r * Row, 1, Row, 248, 244, 244);
            }
        for (int i = 0; i < frames.Count; i++)
        {
            var f = frames[i];
            int x = i * Column;
            // The curve is enlarged four times: a weight of 25 already fills all 60 pixels, and
            // more is cut off.
            int open = (int)Math.Clamp(f.MouthOpenShown / 100f * CurveHeight * 4, 0, CurveHeight);
            Fill(rgb, width, x, CurveHeight - open, Column, open, 40, 120, 60);
            for (int k = 0; k < v; k++)
            {
                // A weight of 60 or more gives the darkest shade, 30; a weight of 30 gives 142.
                // Weights up to 1.2 are not drawn.
                float w = Math.Clamp(f.Shown[k] / 60f, 0f, 1f);
                if (w <= 0.02f) continue;
                byte shade = (byte)(255 - 225 * w);
                Fill(rgb, width, x, gridTop + k * Row + 1, Column, Row - 2, shade, shade, 255);
            }
            if (labels is not null)
            {
                // The label is read at the centre of the analysed window, not at the frame's time,
                // so it is compared with the sound the analysis heard. An unknown label gives -1
                // and draws nothing.
                int truth = Phonemes.VisemeOf(LabelFile.At(labels, f.WindowCentre));
                if (truth >= 0) Fill(rgb, width, x, labelTop + truth * Row + 2, Column, Row - 4, 200, 40, 40);
            }
        }
        PngWriter.Write(output, width, height, rgb);
        Console.WriteLine($"{output}: {frames.Count} frames; rows top to bottom: {string.Join(' ', Visemes.Names)}");
    }

    /// <summary>
    /// Clips the rectangle to the picture, with the height worked out from the buffer's length.
    /// </summary>
    static void Fill(byte[] rgb, int width, int x0, int y0, int w, int h, byte r, byte g, byte b)
    {
        int height = rgb.Length / 3 / width;
        for (int y = Math.Max(0, y0); y < Math.Min(height, y0 + h); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(width, x0 + w); x++)
            {
                int o = (y * width + x) * 3;
                rgb[o] = r; rgb[o + 1] = g; rgb[o + 2] = b;
            }
    }
}
