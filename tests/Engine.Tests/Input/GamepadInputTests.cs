/*
 * Pins down how InputState turns reported device state into what a game reads. Reports come in
 * through the Set methods; a press is a change from up to down that a reader can take, while held
 * buttons and axis values persist. Tests that need a frame to pass go through a World, and the
 * others use a bare InputState.
 */
namespace Engine.Tests.Input;

public class GamepadInputTests
{
    [Fact]
    public void A_button_press_is_seen_for_one_frame_and_only_by_the_first_reader_that_takes_it()
    {
        var world = new World();
        var input = world.Input;
        input.SetGamepadConnected(true);
        input.SetGamepadButton(GamepadButton.South, true);
        Assert.True(input.WasGamepadButtonPressed(GamepadButton.South));
        Assert.True(input.TakeGamepadButtonPress(GamepadButton.South));
        Assert.False(input.TakeGamepadButtonPress(GamepadButton.South));
        Assert.True(input.IsGamepadButtonDown(GamepadButton.South)); // taking the press leaves the button held

        world.Frame(1f / 60f);
        input.SetGamepadButton(GamepadButton.South, true);
        Assert.False(input.WasGamepadButtonPressed(GamepadButton.South)); // still held: no new press
        // A release and a new press inside one frame still count as a press, because the change
        // from up to down registers as it is reported, not by comparing one frame with the next.
        input.SetGamepadButton(GamepadButton.South, false);
        input.SetGamepadButton(GamepadButton.South, true);
        Assert.True(input.WasGamepadButtonPressed(GamepadButton.South));
    }

    /// <summary>
    /// Sticks clamp to -1..1 and triggers to 0..1, so -3 becomes -1 and a trigger's 2 becomes 1;
    /// NaN, which Math.Clamp would pass through, turns into 0.
    /// </summary>
    [Theory]
    [InlineData(GamepadAxis.LeftX, -3f, -1f)]
    [InlineData(GamepadAxis.LeftY, 0.4f, 0.4f)]
    [InlineData(GamepadAxis.RightTrigger, -0.5f, 0f)] // triggers rest at 0
    [InlineData(GamepadAxis.LeftTrigger, 2f, 1f)]
    [InlineData(GamepadAxis.RightX, float.NaN, 0f)]
    public void Axes_are_kept_inside_their_range(GamepadAxis axis, float reported, float kept)
    {
        var world = new World();
        var input = world.Input;
        input.SetGamepadAxis(axis, reported);
        Assert.Equal(kept, input.GamepadAxisValue(axis));
        world.Frame(1f / 60f);
        Assert.Equal(kept, input.GamepadAxisValue(axis)); // axes hold their value between reports
    }

    [Fact]
    public void Unplugging_releases_the_buttons_and_centres_the_sticks()
    {
        var input = new InputState();
        input.SetGamepadConnected(true);
        input.SetGamepadButton(GamepadButton.DPadUp, true);
        input.SetGamepadAxis(GamepadAxis.LeftX, 0.8f);
        input.SetGamepadAxis(GamepadAxis.LeftY, -0.6f);
        Assert.Equal(new System.Numerics.Vector2(0.8f, -0.6f), input.GamepadLeftStick);

        // One disconnect report must undo both the held button and the stick values, since no
        // release reports follow here.
        input.SetGamepadConnected(false);
        Assert.False(input.GamepadConnected);
        Assert.False(input.IsGamepadButtonDown(GamepadButton.DPadUp));
        Assert.Equal(System.Numerics.Vector2.Zero, input.GamepadLeftStick);
    }

    [Fact]
    public void A_key_press_taken_is_gone_for_later_readers_but_the_key_stays_down()
    {
        var input = new InputState();
        input.SetKey(Key.Escape, true);
        Assert.True(input.TakeKeyPress(Key.Escape));
        Assert.False(input.WasKeyPressed(Key.Escape));
        Assert.True(input.IsKeyDown(Key.Escape));
    }
}
