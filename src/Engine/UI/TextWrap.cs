/*
 * Fills each line greedily, measuring ever longer slices with the painter, and appends the results
 * to the caller's list without clearing it.
 */
using Engine.Rendering;

namespace Engine.UI;

/// <summary>Breaks one paragraph into lines that fit a width: at spaces where it can, between characters otherwise.</summary>
public static class TextWrap
{
    public static void Wrap(string paragraph, float width, float size, IOverlayPainter painter, List<string> into)
    {
        // An empty paragraph still yields one empty line.
        if (paragraph.Length == 0 || painter.MeasureText(paragraph, size).X <= width) { into.Add(paragraph); return; }
        int start = 0;
        while (start < paragraph.Length)
        {
            int end = start + 1;
            int lastSpace = -1;
            while (end < paragraph.Length && painter.MeasureText(paragraph[start..(end + 1)], size).X <= width)
            {
                if (paragraph[end] == ' ') lastSpace = end;
                end++;
            }
            // With room for four characters, "ab cd" stops at end 4 and falls back to the space at
            // 2, giving "ab" and "cd".
            if (end < paragraph.Length && lastSpace > start) end = lastSpace;
            if (end < paragraph.Length && char.IsLowSurrogate(paragraph[end])) end--;
            // Stepping back off a pair that starts the line leaves it empty; taking the whole pair
            // keeps the loop advancing.
            if (end <= start) end = Math.Min(paragraph.Length, start + (char.IsHighSurrogate(paragraph[start]) ? 2 : 1));
            into.Add(paragraph[start..end].TrimEnd());
            start = end;
            while (start < paragraph.Length && paragraph[start] == ' ') start++;
        }
    }
}
