namespace Engine.UI;

/// <summary>Length rules of text entry: a surrogate pair counts as one character and is never split.</summary>
public static class TextEditing
{
    public static int CountCharacters(string text)
    {
        int n = 0;
        for (int i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) i++;
            n++;
        }
        return n;
    }

    /// <summary>The text cut to at most <paramref name="limit"/> characters (0: no limit).</summary>
    public static string Truncate(string text, int limit)
    {
        if (limit <= 0) return text;
        int n = 0;
        for (int i = 0; i < text.Length; i++)
        {
            if (n == limit) return text[..i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) i++;
            n++;
        }
        return text;
    }
}
