using System.Globalization;
using System.Text;

namespace Engine;

/// <summary>
/// Text from outside (the network, the account service) as it may appear in a log line. Written as \uXXXX:
/// control characters (a line break could forge a line of its own), the line and paragraph separators (which
/// some viewers and JSON readers take as line breaks) and the bidirectional formatting characters (which make a
/// viewer show the rest of the line in another order than it was written).
/// </summary>
public static class LogText
{
    public static string Printable(string? text)
    {
        if (text is null) return "";
        int i = 0;
        while (i < text.Length && !NeedsEscape(text[i])) i++;
        if (i == text.Length) return text;
        var sb = new StringBuilder(text.Length + 8).Append(text, 0, i);
        for (; i < text.Length; i++)
        {
            char c = text[i];
            if (NeedsEscape(c)) sb.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
            else sb.Append(c);
        }
        return sb.ToString();
    }

    public static bool NeedsEscape(char c) => char.IsControl(c) || c switch
    {
        '\u2028' or '\u2029' => true,                          // line and paragraph separators
        >= '\u202A' and <= '\u202E' => true,                   // embeddings, overrides and their end
        >= '\u2066' and <= '\u2069' => true,                   // isolates and their end
        '\u200E' or '\u200F' or '\u061C' => true,              // direction marks
        _ => false,
    };
}
