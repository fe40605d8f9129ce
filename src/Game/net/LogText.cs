using System.Text;

namespace StreetPanic;

/// <summary>
/// Text from the network as it may appear in a log line: control characters (a line break could forge a
/// line of its own) are written as \uXXXX.
/// </summary>
public static class LogText
{
    public static string Printable(string? text)
    {
        if (text is null) return "";
        int i = 0;
        while (i < text.Length && !char.IsControl(text[i])) i++;
        if (i == text.Length) return text;
        var sb = new StringBuilder(text.Length + 8).Append(text, 0, i);
        for (; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsControl(c)) sb.Append("\\u").Append(((int)c).ToString("X4", System.Globalization.CultureInfo.InvariantCulture));
            else sb.Append(c);
        }
        return sb.ToString();
    }
}
