namespace LipSync;

/// <summary>The analyser's visemes: mouth shapes shared by groups of speech sounds.</summary>
public static class Visemes
{
    public const int Sil = 0, PP = 1, FF = 2, TH = 3, DD = 4, kk = 5, CH = 6, SS = 7, nn = 8, RR = 9, aa = 10, E = 11, ih = 12, oh = 13, ou = 14;

    public static readonly string[] Names = ["sil", "PP", "FF", "TH", "DD", "kk", "CH", "SS", "nn", "RR", "aa", "E", "ih", "oh", "ou"];
}
