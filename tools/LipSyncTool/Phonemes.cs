/*
 * Carries a phoneme through fixed lookup tables to the numbers the tool works with. An espeak-ng
 * mnemonic first becomes an ARPAbet name, which then leads separately to a viseme index and to a
 * jaw openness; the viseme index in turn gives a viewer group. For example oU becomes OW, which
 * has viseme oh, openness 0.6 and group 5, "round". The tables are only read after they are built.
 */
using LipSync;
using static LipSync.Visemes;

namespace LipSyncTool;

/// <summary>Phoneme names: espeak-ng's English mnemonics to ARPAbet, ARPAbet to visemes, openness and viewer groups.</summary>
static class Phonemes
{
    /// <summary>
    /// LabelFile.At returns this for times outside the labels, and MergeSilences compares with it
    /// exactly, so SP or PAU share its viseme but are not merged as pauses.
    /// </summary>
    public const string Silence = "sil";

    /// <summary>
    /// Keys are case-sensitive, and must be: s is S but S is SH, and z is Z but Z is ZH. Each name
    /// on the right needs an entry in ArpabetViseme, or VisemeOf returns -1 for it.
    /// </summary>
    static readonly Dictionary<string, string> FromEspeak = new()
    {
        ["a"] = "AE", ["aa"] = "AE", ["a#"] = "AH", ["A:"] = "AA", ["A@"] = "AA", ["A"] = "AA", ["@"] = "AH", ["@2"] = "AH", ["@5"] = "AH",
        ["@L"] = "AH", ["@-"] = "AH", ["3"] = "ER", ["3:"] = "ER", ["E"] = "EH", ["E2"] = "EH", ["E#"] = "EH", ["e@"] = "EH", ["eI"] = "EY",
        ["I"] = "IH", ["I2"] = "IH", ["I#"] = "IH", ["i"] = "IY", ["i:"] = "IY", ["i@"] = "IH", ["i@3"] = "IH", ["0"] = "AA", ["0#"] = "AA",
        ["O"] = "AO", ["O2"] = "AO", ["O:"] = "AO", ["O@"] = "AO", ["o@"] = "AO", ["OI"] = "OY", ["oU"] = "OW", ["oU#"] = "OW", ["U"] = "UH", ["u:"] = "UW",
        ["U@"] = "UH", ["V"] = "AH", ["aI"] = "AY", ["aU"] = "AW", ["aI@"] = "AY", ["aU@"] = "AW", ["aI3"] = "AY", ["aI2"] = "AY", ["IR"] = "IH", ["VR"] = "AH",
        ["p"] = "P", ["b"] = "B", ["t"] = "T", ["d"] = "D", ["k"] = "K", ["g"] = "G", ["f"] = "F", ["v"] = "V", ["T"] = "TH", ["D"] = "DH",
        ["s"] = "S", ["z"] = "Z", ["S"] = "SH", ["Z"] = "ZH", ["h"] = "HH", ["tS"] = "CH", ["dZ"] = "JH", ["m"] = "M", ["n"] = "N", ["N"] = "NG",
        ["l"] = "L", ["l/"] = "L", ["r"] = "R", ["r-"] = "R", ["j"] = "Y", ["w"] = "W", ["t#"] = "T", ["t["] = "T", ["w#"] = "W", ["t2"] = "T", ["d#"] = "D", ["z#"] = "Z", ["n-"] = "N",
        ["m-"] = "M", ["x"] = "K", ["C"] = "HH", ["?"] = "T", ["_"] = Silence, ["_:"] = Silence, ["_!"] = Silence, ["_^_"] = Silence,
    };

    /// <summary>
    /// Many sounds share one viseme, such as P, B and M. A diphthong gets a single viseme for its
    /// whole length: AY is aa, OY is oh.
    /// </summary>
    static readonly Dictionary<string, int> ArpabetViseme = new(StringComparer.OrdinalIgnoreCase)
    {
        [Silence] = Sil, ["SP"] = Sil, ["PAU"] = Sil, [""] = Sil,
        ["P"] = PP, ["B"] = PP, ["M"] = PP, ["F"] = FF, ["V"] = FF, ["TH"] = TH, ["DH"] = TH, ["T"] = DD, ["D"] = DD,
        ["K"] = kk, ["G"] = kk, ["NG"] = kk, ["HH"] = kk, ["CH"] = CH, ["JH"] = CH, ["SH"] = CH, ["ZH"] = CH, ["S"] = SS, ["Z"] = SS,
        ["N"] = nn, ["L"] = nn, ["R"] = RR, ["ER"] = RR, ["AA"] = aa, ["AE"] = aa, ["AH"] = aa, ["AY"] = aa, ["AW"] = aa,
        ["EH"] = E, ["EY"] = E, ["IH"] = ih, ["IY"] = ih, ["Y"] = ih, ["AO"] = oh, ["OW"] = oh, ["OY"] = oh, ["UH"] = ou, ["UW"] = ou, ["W"] = ou,
    };

    /// <summary>How open the jaw is for each sound, 0 closed to 1 wide open.</summary>
    static readonly Dictionary<string, float> ArpabetOpenness = new(StringComparer.OrdinalIgnoreCase)
    {
        ["AA"] = 1f, ["AE"] = 0.9f, ["AH"] = 0.7f, ["AO"] = 0.8f, ["AW"] = 0.9f, ["AY"] = 0.9f, ["EH"] = 0.7f, ["EY"] = 0.6f, ["ER"] = 0.45f,
        ["IH"] = 0.45f, ["IY"] = 0.3f, ["OW"] = 0.6f, ["OY"] = 0.7f, ["UH"] = 0.45f, ["UW"] = 0.3f, ["HH"] = 0.5f, ["Y"] = 0.3f, ["W"] = 0.2f,
        ["R"] = 0.35f, ["L"] = 0.35f, ["K"] = 0.35f, ["G"] = 0.35f, ["NG"] = 0.3f, ["T"] = 0.25f, ["D"] = 0.25f, ["N"] = 0.25f, ["S"] = 0.15f,
        ["Z"] = 0.15f, ["SH"] = 0.2f, ["ZH"] = 0.2f, ["CH"] = 0.2f, ["JH"] = 0.2f, ["TH"] = 0.2f, ["DH"] = 0.2f, ["F"] = 0.1f, ["V"] = 0.1f,
        ["P"] = 0f, ["B"] = 0f, ["M"] = 0f,
    };

    /// <summary>
    /// The position is the group number GroupOf returns, so the two must change together.
    /// </summary>
    public static readonly string[] GroupNames = ["rest", "closed", "lip-teeth", "open", "wide", "round", "other consonants"];

    /// <summary>
    /// Exact lookup without trimming or stripping; null means the mnemonic has no mapping.
    /// </summary>
    public static string? ArpabetOf(string espeak) => FromEspeak.GetValueOrDefault(espeak);

    /// <summary>ARPAbet with or without stress digits; unknown names give -1.</summary>
    public static int VisemeOf(string arpabet) => ArpabetViseme.TryGetValue(Strip(arpabet), out var v) ? v : -1;

    /// <summary>
    /// Silence and unknown names have no entry and give 0, the same as the closed lips of P, B and
    /// M.
    /// </summary>
    public static float OpennessOf(string arpabet) => ArpabetOpenness.GetValueOrDefault(Strip(arpabet), 0f);

    /// <summary>
    /// The default arm takes the remaining consonant visemes, but also the -1 that VisemeOf gives
    /// for an unknown name.
    /// </summary>
    public static int GroupOf(int viseme) => viseme switch
    {
        Sil => 0,
        PP => 1,
        FF => 2,
        aa => 3,
        E or ih => 4,
        oh or ou => 5,
        _ => 6,
    };

    /// <summary>
    /// Trimming comes first so that a stress digit followed by a space is still at the end: "AH0 "
    /// becomes AH.
    /// </summary>
    static string Strip(string p) => p.Trim().TrimEnd('0', '1', '2');
}
