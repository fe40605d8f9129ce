/*
 * Checks the numbers, texts and colours that the HUD shows. Each test opens the game scene in its
 * own world, calls SetupLife, SetLife or SetKillCount, and reads the UI parts back. SetupLife
 * fixes the maximum and fills the gauge, so it normally comes before SetLife, which sets the fill
 * to life divided by maximum.
 */
namespace StreetPanic.Tests.GameSceneTests;

/// <summary>The life gauge and the kill counter, set the way the local avatar sets them.</summary>
public sealed class GameHudTests
{
    [Theory]
    [InlineData(10, null, "10/10", 1f)]
    [InlineData(10, 7, "7/10", 0.7f)]
    [InlineData(10, 0, "0/10", 0f)]
    [InlineData(10, 9, "9/10", 0.9f)]
    [InlineData(4, 1, "1/4", 0.25f)]
    public void Life_text_reads_life_slash_maximum_and_the_gauge_fills_to_their_ratio(int maximum, int? then, string text, float fill)
    {
        using var w = new GameSceneWorld();
        var game = w.OpenGame();
        w.Step();

        game.SetupLife(maximum);
        // A null row skips SetLife and so checks SetupLife alone; a 0 still matches the pattern
        // and is applied.
        if (then is { } life) game.SetLife(life);

        Assert.Equal(text, game.textGaugeLife!.Text);
        Assert.Equal(fill, game.imageGaugeLife!.FillAmount, 5);
        Assert.Equal(maximum, game.maxLife);
        Assert.Equal(then ?? maximum, game.life);
    }

    [Theory]
    [InlineData(0, "0KILL")]
    [InlineData(3, "3KILL")]
    [InlineData(1234, "1234KILL")]
    public void Kill_counter_reads_the_count_followed_by_KILL(int count, string text)
    {
        using var w = new GameSceneWorld();
        var game = w.OpenGame();
        game.SetKillCount(count);
        Assert.Equal(text, game.textKillCount!.Text);
    }

    [Fact]
    public void The_texts_and_gauge_do_not_change_between_calls()
    {
        using var w = new GameSceneWorld();
        var game = w.OpenGame();
        game.SetupLife(10);
        game.SetLife(3);
        game.SetKillCount(5);
        // Runs 120 steps so that any per-frame code overwriting the HUD would show up.
        w.Step(120);
        Assert.Equal("3/10", game.textGaugeLife!.Text);
        Assert.Equal(0.3f, game.imageGaugeLife!.FillAmount, 5);
        Assert.Equal("5KILL", game.textKillCount!.Text);
    }

    /// <summary>
    /// The rows sit on either side of the colour changes: with a maximum of 10, green gives way
    /// between 6 and 5, and amber between 3 and 2.
    /// </summary>
    [Theory]
    [InlineData(10, HudColour.High)]
    [InlineData(6, HudColour.High)]
    [InlineData(5, HudColour.Middle)]
    [InlineData(3, HudColour.Middle)]
    [InlineData(2, HudColour.Low)]
    [InlineData(0, HudColour.Low)]
    public void The_gauge_turns_from_green_to_amber_to_red_as_life_runs_out(int life, HudColour expected)
    {
        using var w = new GameSceneWorld();
        var game = w.OpenGame();
        game.SetupLife(10);
        game.SetLife(life);
        // Attribute arguments must be compile-time constants, so the rows carry an enum that is
        // mapped to the style colours here.
        var colour = expected switch
        {
            HudColour.High => HudStyle.LifeHigh,
            HudColour.Middle => HudStyle.LifeMiddle,
            _ => HudStyle.LifeLow,
        };
        Assert.Equal(colour, game.imageGaugeLife!.Color);
    }

    [Fact]
    public void Life_set_before_any_maximum_leaves_the_gauge_empty_instead_of_dividing_by_zero()
    {
        using var w = new GameSceneWorld();
        var game = w.OpenGame();
        // With no SetupLife call the maximum is still 0; the text shows it as it is, while the
        // fill must be 0 rather than infinity.
        game.SetLife(5);
        Assert.Equal("5/0", game.textGaugeLife!.Text);
        Assert.Equal(0f, game.imageGaugeLife!.FillAmount);
    }

    /// <summary>
    /// Public because a public test method takes it as a parameter; a less accessible type would
    /// not compile.
    /// </summary>
    public enum HudColour { High, Middle, Low }
}
