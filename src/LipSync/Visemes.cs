namespace LipSync;

/// <summary>The analyser's visemes: mouth shapes shared by groups of speech sounds.</summary>
public static class Visemes
{
    public const int Sil = 0, PP = 1, FF = 2, TH = 3, DD = 4, kk = 5, CH = 6, SS = 7, nn = 8, RR = 9, aa = 10, E = 11, ih = 12, oh = 13, ou = 14;

    public static readonly string[] Names = ["sil", "PP", "FF", "TH", "DD", "kk", "CH", "SS", "nn", "RR", "aa", "E", "ih", "oh", "ou"];

    /// <summary>How far the jaw opens for each viseme, 0 closed to 1 wide open.</summary>
    public static readonly float[] Openness = [0f, 0f, 0.15f, 0.3f, 0.35f, 0.45f, 0.3f, 0.2f, 0.3f, 0.4f, 1f, 0.7f, 0.5f, 0.75f, 0.45f];

    public static int IndexOf(string name) => Array.IndexOf(Names, name);
}
