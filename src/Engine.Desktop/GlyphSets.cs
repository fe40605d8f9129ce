namespace Engine.Desktop;

/// <summary>
/// The characters a font atlas starts with: ASCII, Latin-1, common punctuation and arrows, the Japanese
/// punctuation block, hiragana, katakana and full-width forms. Kanji join when a text first needs them.
/// </summary>
public static class GlyphSets
{
    public static readonly (int First, int Last)[] InitialRanges =
    [
        (0x20, 0x7E),     // ASCII
        (0xA0, 0xFF),     // Latin-1 (×, é, ©)
        (0x2010, 0x2027), // dashes, quotes, bullet, ellipsis
        (0x2030, 0x203B), // per mille, primes, reference mark
        (0x2190, 0x2193), // arrows
        (0x25A0, 0x25CF), // squares, triangles, circles
        (0x3000, 0x303F), // Japanese punctuation and brackets
        (0x3041, 0x309F), // hiragana
        (0x30A0, 0x30FF), // katakana, prolonged sound mark
        (0xFF01, 0xFF5E), // full-width ASCII
    ];

    public static int[] InitialCodepoints()
    {
        var list = new List<int>();
        foreach (var (first, last) in InitialRanges)
            for (int cp = first; cp <= last; cp++) list.Add(cp);
        list.Add(0xFFFD); // replacement character
        return list.ToArray();
    }

    /// <summary>Codepoints that are drawn as nothing but advance (spaces).</summary>
    public static bool IsBlank(int cp) => cp is ' ' or '\t' or 0xA0 or 0x3000;

    /// <summary>Reads the codepoint at <paramref name="i"/>, joining surrogate pairs; returns how many chars it used.</summary>
    public static int Next(string text, int i, out int codepoint)
    {
        char c = text[i];
        if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
        {
            codepoint = char.ConvertToUtf32(c, text[i + 1]);
            return 2;
        }
        codepoint = char.IsSurrogate(c) ? 0xFFFD : c;
        return 1;
    }
}
