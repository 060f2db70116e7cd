using System.Text;

namespace Engine.Raylib.Text;

/// <summary>The characters the UI font holds: ASCII, common Chinese (GB2312 level 1) and its punctuation, plus any
/// character met in a drawn text, added on the fly.</summary>
public sealed class GlyphSet
{
    private readonly SortedSet<int> _codepoints = new();
    private readonly HashSet<int> _missing = new();

    public GlyphSet()
    {
        for (int c = 32; c < 127; c++) _codepoints.Add(c);
        foreach (char c in "·—‘’“”…‹›、。《》「」【】，：；！？（）～￥×●•←→") _codepoints.Add(c);
        AddCommonChinese();
    }

    public int Count => _codepoints.Count;
    public bool HasMissing => _missing.Count > 0;

    public int[] ToArray() => _codepoints.ToArray();

    /// <summary>Notes the characters of a text the font lacks; true if there were any.</summary>
    public bool Note(string text)
    {
        bool added = false;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = CodepointAt(text, ref i);
            if (cp >= 32 && !_codepoints.Contains(cp)) added |= _missing.Add(cp);
        }
        return added;
    }

    /// <summary>Moves noted characters into the set; the caller rebuilds the font.</summary>
    public void AdoptMissing()
    {
        _codepoints.UnionWith(_missing);
        _missing.Clear();
    }

    private static int CodepointAt(string s, ref int i)
    {
        if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) return char.ConvertToUtf32(s[i], s[++i]);
        return char.IsSurrogate(s[i]) ? 0xFFFD : s[i];
    }

    private void AddCommonChinese()
    {
        Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
        var gb = Encoding.GetEncoding(936);
        var pair = new byte[2];
        for (int hi = 0xB0; hi <= 0xD7; hi++)
            for (int lo = 0xA1; lo <= 0xFE && !(hi == 0xD7 && lo > 0xF9); lo++)
            {
                pair[0] = (byte)hi; pair[1] = (byte)lo;
                foreach (char c in gb.GetString(pair)) if (char.IsLetter(c)) _codepoints.Add(c);
            }
    }
}
