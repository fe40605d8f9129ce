using System.Globalization;
using StreetPanic;

namespace PacingBench;

/// <summary>
/// One bot's first life, read from its log: each hit it takes is an "OnContactEnter:" line naming an attacker other
/// than its own avatar (its own avatar's id in such a line is a civilian it struck); the tenth is its death.
/// </summary>
internal sealed record PacingLife(int Seed, double? SecondsToDeath, double? SecondsToFirstHit, int HitsTaken, int Kills, double SecondsWatched)
{
    private const string HitLine = "OnContactEnter:";

    public static PacingLife Follow(GameChild bot, int seed, ChildLine playing, TimeSpan limit)
    {
        string own = playing.Text[(playing.Text.IndexOf("BotPlaying:", StringComparison.Ordinal) + "BotPlaying:".Length)..].Split(' ')[0];
        var start = playing.At;
        int hits = 0, kills = 0, from = 0;
        double? firstHit = null;
        // Skip what came before the avatar was in play.
        foreach (var line in bot.LinesFrom(0, TimeSpan.Zero))
        {
            from++;
            if (line.At >= start) { from--; break; }
        }
        while (bot.Now - start < limit)
        {
            var lines = bot.LinesFrom(from, TimeSpan.FromSeconds(1));
            from += lines.Count;
            foreach (var (at, text, _) in lines)
            {
                if (at < start) continue;
                if (text.Contains("BotKill:", StringComparison.Ordinal)) kills++;
                int i = text.IndexOf(HitLine, StringComparison.Ordinal);
                if (i < 0) continue;
                string who = text[(i + HitLine.Length)..].Trim();
                // Its own id: a civilian it struck; anything but an id: not a hit.
                if (who == own || who.Length == 0 || !who.All(char.IsAsciiDigit)) continue;
                hits++;
                double t = (at - start).TotalSeconds;
                firstHit ??= t;
                if (hits == Player.MaxLife) return new PacingLife(seed, t, firstHit, hits, kills, t);
            }
            if (bot.HasExited && lines.Count == 0) break;
        }
        return new PacingLife(seed, null, firstHit, hits, kills, (bot.Now - start).TotalSeconds);
    }

    public string Describe() => string.Create(CultureInfo.InvariantCulture,
        $"seed {Seed,2}: {(SecondsToDeath is { } d ? $"dead after {d,6:F1} s" : $"alive after {SecondsWatched,6:F1} s")}, first hit {(SecondsToFirstHit is { } f ? $"{f:F1} s" : "none")}, {HitsTaken} hits taken, {Kills} kills");
}
