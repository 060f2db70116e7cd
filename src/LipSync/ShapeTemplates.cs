/*
 * Turns the analyser's viseme weights into blendshape weights for a chosen face template. Each
 * template is a list of slot names plus weighted viseme-to-slot entries, which its constructor
 * expands once into a slot-by-viseme matrix. Transform picks the matrix through Of and multiplies
 * it by the viseme weights, writing in the slot order that SlotNames reports. The templates are
 * built in static initialisers, so per-frame calls only read shared data.
 */
using static LipSync.Visemes;

namespace LipSync;

/// <summary>
/// The viseme blendshapes each face template has, and how much of each analyser viseme goes to each of them.
/// DAZ is the analyser's own viseme set (slot k = viseme k); the others blend visemes onto fewer or differently cut shapes.
/// </summary>
public static class ShapeTemplates
{
    sealed record Template(string[] Slots, (int Viseme, string Slot, float Weight)[] Map)
    {
        public readonly float[,] Matrix = BuildMatrix(Slots, Map);
    }

    /// <summary>
    /// One entry of weight 1 per name gives an identity matrix, so visemes pass through unchanged.
    /// </summary>
    static readonly Template Daz = new(Names, Enumerable.Range(0, Names.Length).Select(v => (v, Names[v], 1f)).ToArray());

    static readonly Template IClone5 = new(
        ["AE", "Ah", "B_M_P", "Ch_J", "EE", "Er", "F_V", "Ih", "K_G_H_NG", "Oh", "R", "S_Z", "T_L_D_N", "Th", "W_OO"],
        [(PP, "B_M_P", 1f), (FF, "F_V", 1f), (TH, "Th", 1f), (DD, "T_L_D_N", 1f), (kk, "K_G_H_NG", 1f), (CH, "Ch_J", 1f),
         (SS, "S_Z", 1f), (nn, "T_L_D_N", 1f), (RR, "R", 0.7f), (RR, "Er", 0.3f), (aa, "Ah", 1f), (E, "AE", 1f),
         (ih, "Ih", 0.7f), (ih, "EE", 0.3f), (oh, "Oh", 1f), (ou, "W_OO", 1f)]);

    /// <summary>
    /// Must stay above the templates that use it, because static initialisers run in textual order
    /// and would otherwise read null. Sil has no entry, so silence leaves these slots at 0. A
    /// viseme's weights need not add up to 1: TH gives 0.7 in all, oh 1.1.
    /// </summary>
    static readonly (int, string, float)[] LipShapes =
        [(PP, "Explosive", 1f), (FF, "Dental_Lip", 1f), (TH, "Lip_Open", 0.5f), (TH, "Open", 0.2f), (DD, "Lip_Open", 0.7f), (DD, "Open", 0.2f),
         (kk, "Open", 0.5f), (kk, "Lip_Open", 0.4f), (CH, "Affricate", 1f), (SS, "Tight", 0.6f), (SS, "Wide", 0.3f),
         (nn, "Lip_Open", 0.6f), (nn, "Open", 0.2f), (RR, "Tight-O", 0.6f), (RR, "Affricate", 0.2f), (aa, "Open", 1f),
         (E, "Wide", 0.6f), (E, "Open", 0.4f), (ih, "Wide", 1f), (oh, "Tight-O", 0.6f), (oh, "Open", 0.5f), (ou, "Tight-O", 1f)];

    static readonly Template IClone6 = new(["Open", "Explosive", "Dental_Lip", "Tight-O", "Tight", "Wide", "Affricate", "Lip_Open"], LipShapes);

    /// <summary>
    /// Lip names are rewritten to this template's spelling ("Tight-O" becomes "V_Tight_O"), and
    /// tongue weights come on top of the lip ones, so DD adds up to 0.7 + 0.2 + 0.8 = 1.7.
    /// </summary>
    static readonly Template Cc3 = new(
        ["V_Open", "V_Explosive", "V_Dental_Lip", "V_Tight_O", "V_Tight", "V_Wide", "V_Affricate", "V_Lip_Open", "V_Tongue_up", "V_Tongue_Raise", "V_Tongue_Out"],
        [.. LipShapes.Select(m => (m.Item1, "V_" + m.Item2.Replace('-', '_'), m.Item3)),
         (TH, "V_Tongue_Out", 1f), (DD, "V_Tongue_up", 0.8f), (nn, "V_Tongue_up", 0.8f), (kk, "V_Tongue_Raise", 0.8f), (RR, "V_Tongue_Raise", 0.4f)]);

    static readonly Template Fuse = new(
        ["Rest", "MBP", "FV", "L", "E", "AI", "O", "U", "WQ", "Etc"],
        [(Sil, "Rest", 1f), (PP, "MBP", 1f), (FF, "FV", 1f), (TH, "L", 0.5f), (TH, "Etc", 0.5f), (DD, "Etc", 1f), (kk, "Etc", 1f),
         (CH, "Etc", 0.6f), (CH, "WQ", 0.3f), (SS, "Etc", 0.8f), (SS, "E", 0.2f), (nn, "L", 0.7f), (nn, "Etc", 0.3f),
         (RR, "WQ", 0.6f), (RR, "Etc", 0.4f), (aa, "AI", 1f), (E, "E", 1f), (ih, "E", 0.7f), (ih, "AI", 0.3f), (oh, "O", 1f),
         (ou, "U", 0.6f), (ou, "WQ", 0.4f)]);

    /// <summary>
    /// DAZ and any undefined enum value get the DAZ template.
    /// </summary>
    static Template Of(ShapeTemplate t) => t switch
    {
        ShapeTemplate.iClone6 => IClone6,
        ShapeTemplate.iClone5 => IClone5,
        ShapeTemplate.FuseMixamo => Fuse,
        ShapeTemplate.CC3 => Cc3,
        _ => Daz,
    };

    public static int SlotCount(ShapeTemplate t) => Of(t).Slots.Length;

    /// <summary>Blendshape names of the template's slots, in slot order.</summary>
    public static IReadOnlyList<string> SlotNames(ShapeTemplate t) => Of(t).Slots;

    /// <summary>slots[k] = sum over v of visemes[v] x share of viseme v in slot k; slots beyond the template's count are left alone.</summary>
    public static void Transform(ReadOnlySpan<float> visemes, ShapeTemplate t, Span<float> slots)
    {
        var m = Of(t).Matrix;
        // Clamping to the shorter length makes missing visemes count as zero and leaves slots that
        // do not fit unwritten.
        int s = Math.Min(m.GetLength(0), slots.Length), v = Math.Min(m.GetLength(1), visemes.Length);
        for (int k = 0; k < s; k++)
        {
            float sum = 0f;
            for (int i = 0; i < v; i++) sum += m[k, i] * visemes[i];
            // Written while later rows still need the input, so the two spans must not overlap.
            slots[k] = sum;
        }
    }

    static float[,] BuildMatrix(string[] slots, (int Viseme, string Slot, float Weight)[] map)
    {
        var m = new float[slots.Length, Analyser.VisemeCount];
        foreach (var (viseme, slot, weight) in map)
        {
            int k = Array.IndexOf(slots, slot);
            // A misspelt slot name throws during static initialisation, so it surfaces as a
            // TypeInitializationException on first use of the class.
            if (k < 0) throw new InvalidOperationException($"template has no slot {slot}");
            // Adds, so repeated entries for the same viseme and slot accumulate.
            m[k, viseme] += weight;
        }
        return m;
    }
}
