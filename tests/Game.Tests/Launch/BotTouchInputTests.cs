/*
 * Builds one button on a headless world's canvas and drives it with BotTouchInput, checking both
 * the click count and the pointer that the input state reports. Each test gives a touch command,
 * steps the host and only then looks at the result. The bot numbers its fingers from 0, while the
 * input state knows the same finger as FirstFingerId plus that number.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace StreetPanic.Tests.Launch;

/// <summary>The bot's fingers reach the UI through the input state, the way a window's touches do.</summary>
public sealed class BotTouchInputTests : IDisposable
{
    private const int Finger = 0;
    private readonly World _world = new(new WorldOptions { IsHeadless = true });
    private readonly ManualHost _host;
    private readonly BotTouchInput _touches;
    private UIButton _button = null!;
    private int _clicks;

    public BotTouchInputTests()
    {
        _host = new ManualHost(_world);
        _touches = BotTouchInput.Of(_world);
        _world.Scenes.Register("Touch", scene =>
        {
            var canvas = UIBuild.Canvas(scene, "Canvas");
            _button = UIBuild.Button(canvas.Object, "Button", "Go", new Vector2(200f, 100f));
        });
        _world.Boot("Touch");
        // Boot runs the builder registered above, which is what sets _button, so the listener can
        // only be added after it.
        _button.OnClick.AddListener(() => _clicks++);
        _host.Step();
    }

    private static Vector2 Middle => new(480f, 270f);
    private int FingerId => BotTouchInput.FirstFingerId + Finger;

    [Fact]
    public void A_tap_on_a_button_clicks_it_once()
    {
        _touches.Tap(Finger, Middle);
        // Three frames leave room for the press, the lift and the removal of the pointer.
        _host.StepFrames(3);

        Assert.Equal(1, _clicks);
        Assert.False(_touches.IsDown(Finger));
        Assert.False(_world.Input.TryGetPointer(FingerId, out _));
    }

    [Fact]
    public void A_tap_beside_the_button_does_not_click_it()
    {
        _touches.Tap(Finger, new Vector2(20f, 20f));
        _host.StepFrames(3);
        Assert.Equal(0, _clicks);
    }

    [Fact]
    public void A_finger_stays_down_and_drags_until_lifted_and_its_lift_is_seen_once()
    {
        _touches.Press(Finger, Middle);
        _host.Step();
        Assert.True(_world.Input.TryGetPointer(FingerId, out var down));
        Assert.True(down.IsDown && down.Pressed);
        Assert.True(_button.IsPressed);

        _host.StepFrames(5);
        Assert.True(_world.Input.TryGetPointer(FingerId, out var held));
        // Pressed marks only the frame in which the finger lands; IsDown lasts as long as it is
        // held.
        Assert.True(held.IsDown && !held.Pressed);

        // A move of 30 from the middle of a button 200 wide stays on it, so the lift still counts
        // as a click.
        _touches.MoveTo(Finger, Middle + new Vector2(30f, 0f));
        _host.Step();
        Assert.True(_world.Input.TryGetPointer(FingerId, out var moved));
        Assert.Equal(new Vector2(30f, 0f), moved.Delta);

        _touches.Release(Finger);
        _host.Step();
        // A lifted finger is reported for one more frame with Released set, and is gone in the
        // next.
        Assert.True(_world.Input.TryGetPointer(FingerId, out var lifted));
        Assert.True(lifted.Released && !lifted.IsDown);
        _host.Step();
        Assert.False(_world.Input.TryGetPointer(FingerId, out _));
        Assert.Equal(1, _clicks);
    }

    /// <summary>
    /// Valid fingers run from 0 to MaxFingers - 1, so these rows are the nearest values on either
    /// side.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(BotTouchInput.MaxFingers)]
    public void Only_the_bots_fingers_exist(int finger)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => _touches.Press(finger, Middle));
    }

    public void Dispose()
    {
        foreach (var scene in _world.AllScenes().ToArray())
            foreach (var root in scene.GetRootObjects())
                _world.DestroyImmediate(root);
    }
}
