using System.Diagnostics;

namespace Engine.Desktop;

/// <summary>
/// Finds a font file on this machine that has Japanese glyphs: fontconfig on Linux
/// (<c>fc-match ':lang=ja'</c>), the usual system fonts on Windows and macOS.
/// </summary>
public static class SystemFontLocator
{
    public static readonly string[] WindowsCandidates =
    [
        "YuGothM.ttc", "YuGothR.ttc", "meiryo.ttc", "msgothic.ttc", "BIZ-UDGothicR.ttc", "NotoSansJP-VF.ttf", "arialuni.ttf",
    ];

    public static readonly string[] MacCandidates =
    [
        "/System/Library/Fonts/ヒラギノ角ゴシック W3.ttc",
        "/System/Library/Fonts/Hiragino Sans GB.ttc",
        "/System/Library/Fonts/Supplemental/Arial Unicode.ttf",
        "/Library/Fonts/Arial Unicode.ttf",
        "/System/Library/Fonts/AppleSDGothicNeo.ttc",
    ];

    public static readonly string[] LinuxFallbacks =
    [
        "/usr/share/fonts/truetype/vlgothic/VL-Gothic-Regular.ttf",
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/truetype/fonts-japanese-gothic.ttf",
        "/usr/share/fonts/opentype/ipafont-gothic/ipag.ttf",
        "/usr/share/fonts/truetype/takao-gothic/TakaoGothic.ttf",
    ];

    /// <summary>The first existing Japanese font file, or null (the caller falls back to the built-in font).</summary>
    public static string? FindJapaneseFont()
    {
        foreach (var path in Candidates())
            if (!string.IsNullOrEmpty(path) && File.Exists(path)) return path;
        return null;
    }

    public static IEnumerable<string> Candidates()
    {
        if (OperatingSystem.IsWindows())
        {
            var dir = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
            if (string.IsNullOrEmpty(dir)) dir = @"C:\Windows\Fonts";
            foreach (var f in WindowsCandidates) yield return Path.Combine(dir, f);
        }
        else if (OperatingSystem.IsMacOS())
        {
            foreach (var f in MacCandidates) yield return f;
        }
        else
        {
            var matched = FontconfigMatch();
            if (matched is not null) yield return matched;
            foreach (var f in LinuxFallbacks) yield return f;
        }
    }

    // fontconfig's pick for Japanese; it answers with some font even when none has Japanese glyphs, so the
    // answer only counts when it is not one of the Latin-only defaults.
    private static string? FontconfigMatch()
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match", ["-f", "%{file}", ":lang=ja"])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var p = Process.Start(psi);
            if (p is null) return null;
            var output = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(5000)) { try { p.Kill(); } catch (InvalidOperationException) { } return null; }
            if (p.ExitCode != 0 || output.Length == 0) return null;
            var name = Path.GetFileName(output);
            if (name.StartsWith("DejaVu", StringComparison.OrdinalIgnoreCase) ||
                name.StartsWith("Liberation", StringComparison.OrdinalIgnoreCase)) return null;
            return output;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            return null;
        }
    }
}
