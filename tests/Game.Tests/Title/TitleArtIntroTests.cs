/*
 * Plays the title art's entrance in a headless world at a fixed 60 frames a second and follows its
 * height from frame to frame. The path must begin dropHeight above the resting place, dip below it
 * once, end exactly on it and stay there.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace StreetPanic.Tests.TitleFlow;

/// <summary>The title art drops into its place when the screen opens, then stays there.</summary>
public sealed class TitleArtIntroTests
{
    [Fact]
    public void The_art_starts_above_its_place_overshoots_a_little_settles_and_stops()
    {
        var world = new World(new WorldOptions { IsHeadless = true });
        var host = new ManualHost(world);
        TitleArtIntro? intro = null;
        UIRect? rect = null;
        var home = new Vector2(0f, -34f);
        world.Scenes.Register("Art", scene =>
        {
            var canvas = UIBuild.Canvas(scene);
            rect = UIBuild.Rect(canvas.Object, "TitleArt", new Vector2(0.5f, 1f), home, new Vector2(700f, 150f));
            intro = rect.Object.AddComponent<TitleArtIntro>();
        });
        world.Boot("Art");
        host.Step(1f / 60f);
        Assert.Equal(home.Y + intro!.dropHeight, rect!.AnchoredPosition.Y, 3);

        float lowest = float.MaxValue;
        int frames = 0;
        // The cap of 600 frames, ten seconds, keeps an intro that never finishes from looping
        // forever; the IsDone check after the loop then fails.
        while (!intro.IsDone && frames < 600)
        {
            host.Step(1f / 60f);
            lowest = Math.Min(lowest, rect.AnchoredPosition.Y);
            frames++;
        }

        Assert.True(intro.IsDone);
        Assert.Equal(home, rect.AnchoredPosition);
        // Home is at -34, so the lowest point must lie below -35 to count as an overshoot.
        Assert.True(lowest < home.Y - 1f, $"no overshoot: lowest {lowest}");
        // About the delay and the fall, at 60 frames a second.
        Assert.InRange(frames, (int)((intro.delaySeconds + intro.durationSeconds) * 60f) - 2, (int)((intro.delaySeconds + intro.durationSeconds) * 60f) + 2);
        // Another half second after the end would reveal an intro that goes on moving the art.
        host.StepFrames(30, 1f / 60f);
        Assert.Equal(home, rect.AnchoredPosition);
    }
}
