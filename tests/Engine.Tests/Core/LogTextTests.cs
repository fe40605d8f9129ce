/*
 * Checks that LogText.Printable turns control, line-breaking and direction characters into visible
 * escapes and leaves other text, emoji joiners included, unchanged.
 */
using Engine;

namespace Engine.Tests.Core;

public sealed class LogTextTests
{
    [Theory]
    [InlineData("plain name", "plain name")]
    [InlineData("たろう", "たろう")]
    [InlineData("emoji 😀 and joiner 👩\u200D💻", "emoji 😀 and joiner 👩\u200D💻")]
    [InlineData("tab\tnul\0del\u007F", "tab\\u0009nul\\u0000del\\u007F")]
    [InlineData("next line\u0085", "next line\\u0085")]
    [InlineData("line\u2028para\u2029", "line\\u2028para\\u2029")]
    [InlineData("\u202A\u202B\u202C\u202D\u202E", "\\u202A\\u202B\\u202C\\u202D\\u202E")]
    [InlineData("\u2066\u2067\u2068\u2069", "\\u2066\\u2067\\u2068\\u2069")]
    [InlineData("marks \u200E\u200F\u061C", "marks \\u200E\\u200F\\u061C")]
    [InlineData(null, "")]
    public void Breaks_controls_and_direction_characters_are_escaped_and_nothing_else(string? text, string expected)
    {
        Assert.Equal(expected, LogText.Printable(text));
    }
}
