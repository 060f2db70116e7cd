namespace Engine;

/// <summary>A weighted sum of source shapes (blendshape or expression names) that makes one face shape the module drives.</summary>
public sealed record ShapeRecipe(IReadOnlyList<(string Source, float Weight)> Terms);

/// <summary>
/// The face shapes the module drives, and how each is found under the naming sets avatars come with: the fifteen
/// "viseme_sil" … "viseme_U" names, the 52 face-tracking names ("jawOpen", "eyeBlinkLeft" …), plain names, and
/// VRM expressions (five vowels, blink, happy), with consonants mixed from the vowels when a file has only those.
/// </summary>
public static class FaceShapeNames
{
    /// <summary>The lip-sync visemes in the order of the analyser's own blendshape template.</summary>
    public static readonly string[] Visemes = ["sil", "PP", "FF", "TH", "DD", "kk", "CH", "SS", "nn", "RR", "aa", "E", "ih", "oh", "ou"];

    public const string MouthOpen = "mouthOpen", Blink = "blink", Smile = "smile", Eyebrows = "eyebrows", MouthLeft = "mouthLeft", MouthRight = "mouthRight";

    /// <summary>Every face shape the module can drive: the visemes, then the jaw, blink and expression shapes.</summary>
    public static readonly string[] Roles = [.. Visemes, MouthOpen, Blink, Smile, Eyebrows, MouthLeft, MouthRight];

    private static readonly string[] VisemeSetNames =
        ["viseme_sil", "viseme_PP", "viseme_FF", "viseme_TH", "viseme_DD", "viseme_kk", "viseme_CH", "viseme_SS",
         "viseme_nn", "viseme_RR", "viseme_aa", "viseme_E", "viseme_I", "viseme_O", "viseme_U"];

    private static ShapeRecipe R(params (string, float)[] terms) => new(terms);

    /// <summary>Visemes as mixtures of the 52 face-tracking shapes; the first term must exist for a mixture to be used.</summary>
    private static readonly Dictionary<string, ShapeRecipe> FaceTracking = new()
    {
        ["PP"] = R(("mouthPressLeft", 0.5f), ("mouthPressRight", 0.5f), ("mouthRollLower", 0.3f), ("mouthRollUpper", 0.2f)),
        ["FF"] = R(("mouthRollLower", 0.6f), ("mouthUpperUpLeft", 0.25f), ("mouthUpperUpRight", 0.25f), ("jawOpen", 0.05f)),
        ["TH"] = R(("jawOpen", 0.12f), ("tongueOut", 0.4f)),
        ["DD"] = R(("jawOpen", 0.15f), ("mouthStretchLeft", 0.2f), ("mouthStretchRight", 0.2f), ("mouthUpperUpLeft", 0.1f), ("mouthUpperUpRight", 0.1f)),
        ["kk"] = R(("jawOpen", 0.2f), ("mouthStretchLeft", 0.3f), ("mouthStretchRight", 0.3f)),
        ["CH"] = R(("mouthFunnel", 0.5f), ("mouthPucker", 0.2f), ("jawOpen", 0.1f)),
        ["SS"] = R(("mouthStretchLeft", 0.4f), ("mouthStretchRight", 0.4f), ("mouthSmileLeft", 0.1f), ("mouthSmileRight", 0.1f), ("jawOpen", 0.05f)),
        ["nn"] = R(("jawOpen", 0.12f), ("mouthStretchLeft", 0.15f), ("mouthStretchRight", 0.15f)),
        ["RR"] = R(("mouthPucker", 0.4f), ("mouthFunnel", 0.3f), ("jawOpen", 0.1f)),
        ["aa"] = R(("jawOpen", 0.6f), ("mouthLowerDownLeft", 0.2f), ("mouthLowerDownRight", 0.2f)),
        ["E"] = R(("jawOpen", 0.3f), ("mouthStretchLeft", 0.4f), ("mouthStretchRight", 0.4f), ("mouthSmileLeft", 0.2f), ("mouthSmileRight", 0.2f)),
        ["ih"] = R(("jawOpen", 0.2f), ("mouthStretchLeft", 0.3f), ("mouthStretchRight", 0.3f), ("mouthSmileLeft", 0.2f), ("mouthSmileRight", 0.2f)),
        ["oh"] = R(("jawOpen", 0.4f), ("mouthFunnel", 0.6f)),
        ["ou"] = R(("mouthPucker", 0.8f), ("mouthFunnel", 0.3f), ("jawOpen", 0.15f)),
        [MouthOpen] = R(("jawOpen", 1f)),
        [Blink] = R(("eyeBlinkLeft", 1f), ("eyeBlinkRight", 1f)),
        [Smile] = R(("mouthSmileLeft", 1f), ("mouthSmileRight", 1f)),
        [Eyebrows] = R(("browInnerUp", 1f), ("browOuterUpLeft", 1f), ("browOuterUpRight", 1f)),
        [MouthLeft] = R(("mouthLeft", 1f)),
        [MouthRight] = R(("mouthRight", 1f)),
    };

    /// <summary>Single blendshapes that stand for a shape under other common names.</summary>
    private static readonly Dictionary<string, string[]> PlainNames = new()
    {
        [MouthOpen] = ["mouthOpen", "jawOpen"],
        [Blink] = ["blink", "eyesClosed", "eyeBlink"],
        [Smile] = ["smile", "mouthSmile", "happy", "joy"],
        [Eyebrows] = ["eyebrows", "browInnerUp", "browsUp", "browUp"],
        [MouthLeft] = ["mouthLeft"],
        [MouthRight] = ["mouthRight"],
    };

    /// <summary>Consonants as mixtures of the five vowels, for faces that have only those. Closed lips (sil, PP) need no shape.</summary>
    public static readonly IReadOnlyDictionary<string, ShapeRecipe> FromVowels = new Dictionary<string, ShapeRecipe>
    {
        ["FF"] = R(("ih", 0.4f)),
        ["TH"] = R(("aa", 0.2f), ("ih", 0.2f)),
        ["DD"] = R(("ih", 0.4f), ("aa", 0.2f)),
        ["kk"] = R(("aa", 0.35f), ("ih", 0.2f)),
        ["CH"] = R(("ou", 0.5f), ("ih", 0.2f)),
        ["SS"] = R(("ih", 0.6f)),
        ["nn"] = R(("ih", 0.3f), ("aa", 0.15f)),
        ["RR"] = R(("ou", 0.4f), ("oh", 0.2f)),
    };

    /// <summary>VRM expression names for each shape, preset names first (1.0, then 0.x), then custom names people use.</summary>
    public static readonly IReadOnlyDictionary<string, string[]> Expressions = new Dictionary<string, string[]>
    {
        ["aa"] = ["aa", "a"], ["ih"] = ["ih", "i"], ["ou"] = ["ou", "u"], ["E"] = ["ee", "e"], ["oh"] = ["oh", "o"],
        [Blink] = ["blink"], [Smile] = ["happy", "joy", "smile"],
        [Eyebrows] = ["eyebrows", "browInnerUp", "browUp"], [MouthOpen] = ["mouthOpen", "jawOpen"],
        [MouthLeft] = ["mouthLeft"], [MouthRight] = ["mouthRight"],
    };

    /// <summary>Spelling-insensitive key: the part after the last '.', letters and digits only, lower case.</summary>
    public static string Key(string name)
    {
        int dot = name.LastIndexOf('.');
        var span = dot >= 0 ? name.AsSpan(dot + 1) : name.AsSpan();
        var chars = new List<char>(span.Length);
        foreach (char c in span) if (char.IsLetterOrDigit(c)) chars.Add(char.ToLowerInvariant(c));
        return new string(chars.ToArray());
    }

    /// <summary>
    /// How a face whose blendshapes carry these names makes each shape: the name set's own entry first, then the
    /// fifteen-viseme name, then a face-tracking mixture; null where the face has nothing for it.
    /// </summary>
    public static ShapeRecipe? ForBlendshapes(string role, Func<string, bool> has)
    {
        if (has(role) && Array.IndexOf(Visemes, role) >= 0) return R((role, 1f));
        int v = Array.IndexOf(Visemes, role);
        if (v >= 0 && has(VisemeSetNames[v])) return R((VisemeSetNames[v], 1f));
        if (PlainNames.TryGetValue(role, out var plain))
            foreach (var name in plain)
                if (has(name)) return R((name, 1f));
        if (FaceTracking.TryGetValue(role, out var mix) && has(mix.Terms[0].Source))
        {
            var found = new List<(string, float)>();
            foreach (var term in mix.Terms)
                if (has(term.Source)) found.Add(term);
            return new ShapeRecipe(found);
        }
        return null;
    }

    /// <summary>How many of the recognised names the face has: picks the face among several meshes.</summary>
    public static int Recognised(IEnumerable<string> names)
    {
        // Loops: LINQ over the value-tuple terms is not precompiled and would be compiled at an avatar's first load.
        var keys = new HashSet<string>();
        foreach (var name in VisemeSetNames) keys.Add(Key(name));
        foreach (var recipe in FaceTracking.Values)
            foreach (var (source, _) in recipe.Terms) keys.Add(Key(source));
        foreach (var plain in PlainNames.Values)
            foreach (var name in plain) keys.Add(Key(name));
        foreach (var name in Visemes) keys.Add(Key(name));
        int count = 0;
        foreach (var name in names)
            if (keys.Contains(Key(name))) count++;
        return count;
    }
}
