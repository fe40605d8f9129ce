using StreetPanic;

namespace EndToEnd.Tests.Desktop;

/// <summary>
/// Moments of a fight in a real window, staged by the combat demo with the game's own camera, HUD and effects:
/// the camera in front of the building behind the avatar, another player's name tag, the red flash of a hit taken,
/// and the banner over the view when the player's game ends.
/// </summary>
[Collection(DesktopCollection.Name)]
public sealed class CombatScreenshotTests(CombatScreenshotTests.Shots shots) : IClassFixture<CombatScreenshotTests.Shots>
{
    public sealed class Shot(CombatDemo.Moment moment) : GameScreenshotRun("--demo", CombatDemo.SceneName(moment)["Demo:".Length..]);

    public sealed class Shots : IDisposable
    {
        public Shot Wall { get; } = new(CombatDemo.Moment.Wall);
        public Shot Tag { get; } = new(CombatDemo.Moment.Tag);
        public Shot Hit { get; } = new(CombatDemo.Moment.Hit);
        public Shot Death { get; } = new(CombatDemo.Moment.Death);

        public void Dispose()
        {
            Wall.Dispose();
            Tag.Dispose();
            Hit.Dispose();
            Death.Dispose();
        }
    }

    // The player's outfit: a blue top (see CharacterTemplates.PlayerOutfit).
    private static bool IsPlayerBlue((byte R, byte G, byte B) p) => p.B > 150 && p.B > p.R + 80 && p.B > p.G + 40;

    [Fact]
    public void Every_moment_runs_and_exits_cleanly()
    {
        foreach (var (run, moment) in new[] { (shots.Wall, "Wall"), (shots.Tag, "Tag"), (shots.Hit, "Hit"), (shots.Death, "Death") })
        {
            Assert.True(run.Result.ExitCode == 0, $"{moment}: exit code {run.Result.ExitCode}\n{run.Result.All}");
            Assert.Contains("CombatDemo: " + moment, run.Result.Output);
            Assert.DoesNotContain("[error]", run.Result.All);
            Assert.Equal((960, 540), (run.Image.Width, run.Image.Height));
        }
    }

    [Fact]
    public void With_a_building_right_behind_the_avatar_the_camera_shows_the_avatar_from_close_not_the_wall()
    {
        var shot = shots.Wall;
        // The avatar fills the middle of the view: its blue top is large there.
        int blue = shot.Count(380, 180, 580, 460, (r, g, b) => IsPlayerBlue((r, g, b)));
        Assert.True(blue > 3000, $"{blue} pixels of the avatar's top in the middle");
        // The street ahead shows above its shoulders: the wall does not fill the view.
        int street = shot.Count(0, 120, 960, 400, (r, g, b) => r < 90 && g < 90 && b < 100 && Math.Abs(r - b) < 20);
        Assert.True(street > 8000, $"{street} street pixels");
        int sky = shot.Count(0, 0, 960, 120, (r, g, b) => b > 180 && b > r + 40);
        Assert.True(sky > 5000, $"{sky} sky pixels above");
    }

    [Fact]
    public void Another_players_avatar_carries_its_name_over_its_head()
    {
        var image = shots.Tag.Image;
        // The rival stands ahead of the avatar, a little right of the middle; its tag is white letters with a dark
        // outline just over its head. Nowhere else near it are such letters (white road markings lie on grey).
        int overHead = OutlinedWhite(image, 460, 100, 580, 160);
        int aside = OutlinedWhite(image, 300, 100, 420, 160);
        Assert.True(overHead > 40, $"{overHead} pixels of outlined letters over the rival's head");
        Assert.True(aside < overHead / 5, $"{aside} pixels of outlined letters beside it");
    }

    /// <summary>White pixels with a dark one at most two pixels away: letters with an outline.</summary>
    private static int OutlinedWhite(PngImage image, int x0, int y0, int x1, int y1)
    {
        static bool White((byte R, byte G, byte B) p) => p.R > 235 && p.G > 235 && p.B > 235;
        static bool Dark((byte R, byte G, byte B) p) => p.R < 40 && p.G < 40 && p.B < 50;
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                if (!White(image.Pixel(x, y))) continue;
                bool outlined = false;
                for (int dy = -2; dy <= 2 && !outlined; dy += 2)
                    for (int dx = -2; dx <= 2 && !outlined; dx += 2)
                        outlined = Dark(image.Pixel(x + dx, y + dy));
                if (outlined) n++;
            }
        return n;
    }

    [Fact]
    public void A_hit_taken_tints_the_whole_view_red()
    {
        // The sky, blue everywhere else, is drawn through a red tint: red is at least as strong as blue.
        int tintedSky = shots.Hit.Count(300, 0, 960, 60, (r, g, b) => r >= b && r > g + 30);
        int blueSky = shots.Wall.Count(300, 0, 960, 60, (r, g, b) => r >= b && r > g + 30);
        Assert.True(tintedSky > 300 * 60 / 2, $"{tintedSky} red-tinted sky pixels");
        Assert.True(blueSky < tintedSky / 10, $"{blueSky} red-tinted sky pixels without a hit");
    }

    [Fact]
    public void At_death_a_dark_band_with_the_red_caption_lies_over_the_darkened_view()
    {
        var shot = shots.Death;
        // The band across the middle: dark, with the caption's red letters and the kill line in white.
        int red = shot.Count(100, 210, 860, 280, (r, g, b) => r > 180 && g < 80 && b < 80);
        int white = shot.Count(100, 280, 860, 330, (r, g, b) => r > 215 && g > 215 && b > 215);
        int dark = shot.Count(0, 200, 960, 340, (r, g, b) => r < 40 && g < 30 && b < 30);
        Assert.True(red > 2000, $"{red} red caption pixels");
        Assert.True(white > 250, $"{white} white pixels of the kill line");
        Assert.True(dark > 960 * 140 / 2, $"{dark} dark band pixels");
        // Above the band the frozen view still shows, darkened: the sky is there but dimmer than without the veil.
        static double Brightness(PngImage image) => Enumerable.Range(0, 60).Average(y => Enumerable.Range(0, 96).Average(x =>
        {
            var (r, g, b) = image.Pixel(x * 10, y);
            return (r + g + b) / 3.0;
        }));
        double dimmed = Brightness(shot.Image), plain = Brightness(shots.Tag.Image);
        Assert.InRange(dimmed, plain * 0.35, plain * 0.75);
    }
}
