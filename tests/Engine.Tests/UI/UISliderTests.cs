/*
 * Checks that a slider turns pointer positions and sideways steps into values, and when it tells
 * its listeners. Volume builds the slider and records both events in lists: changes fills while
 * the value moves, commits when a drag is released or a key step has changed it. Tests that need
 * another starting value use SetValueWithoutNotify, which leaves both lists empty.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class UISliderTests
{
    // A 0..100 slider, 400 units wide, centred on the 960 x 540 screen: x 280 is 0 %, x 680 is 100 %.
    private static (UIFixture F, UISlider Slider, List<float> Changes, List<float> Commits) Volume()
    {
        var f = new UIFixture();
        var slider = UIBuild.Slider(f.Root, "Volume", new Vector2(400, 30));
        slider.MaxValue = 100;
        slider.WholeNumbers = true;
        slider.KeyStep = 5;
        var changes = new List<float>();
        var commits = new List<float>();
        slider.OnValueChanged.AddListener(changes.Add);
        slider.OnCommit.AddListener(commits.Add);
        f.Host.Step();
        return (f, slider, changes, commits);
    }

    [Fact]
    public void A_press_and_drag_set_the_value_live_and_the_release_commits_it_once()
    {
        var (f, slider, changes, commits) = Volume();
        f.Pointer(0, 380, 270, true);      // a quarter along
        Assert.Equal(25, slider.Value);
        f.Pointer(0, 480, 275, true);      // dragged to the middle
        // The pointer is now outside the slider in both directions, yet the drag still drives it
        // because it began on the handle's track.
        f.Pointer(0, 900, 300, true);      // far past the end: held at the maximum
        Assert.Equal(100, slider.Value);
        Assert.Empty(commits);
        f.Pointer(0, 900, 300, false);

        // Positions map as (x - 280) / 400: 380 gives 25 and 480 gives 50, while 900 would give
        // 155 and is held at 100.
        Assert.Equal([25f, 50f, 100f], changes);
        Assert.Equal([100f], commits);
        Assert.Equal(1f, slider.FillImage!.FillAmount);
        Assert.Equal(1f, slider.Handle!.AnchorMin.X);
    }

    [Fact]
    public void A_press_that_leaves_the_value_as_it_was_commits_nothing()
    {
        var (f, slider, _, commits) = Volume();
        slider.SetValueWithoutNotify(50);
        // The click lands on the middle, which stands for 50, the value already set.
        f.Click(480, 270);
        Assert.Empty(commits);
    }

    [Theory]
    [InlineData(50f, 1, 55f, true)]
    [InlineData(50f, -1, 45f, true)]
    [InlineData(100f, 1, 100f, false)]   // at the end a step changes nothing and commits nothing
    [InlineData(2f, -1, 0f, true)]
    public void Sideways_steps_move_by_the_key_step_within_the_range_and_commit(float start, int direction, float expected, bool committed)
    {
        var (_, slider, _, commits) = Volume();
        slider.SetValueWithoutNotify(start);
        // The step counts as handled even at the end of the range, where the value stays put. From
        // 2 a step down would reach -3; it stops at 0, which is still a change and so is
        // committed.
        Assert.True(((IUINavigable)slider).NavigateSideways(direction));
        Assert.Equal(expected, slider.Value);
        Assert.Equal(committed ? [expected] : [], commits);
    }

    /// <summary>
    /// NaN fails every ordering comparison, so a plain clamp would let it through; it has to come
    /// out as the minimum.
    /// </summary>
    [Theory]
    [InlineData(33.4f, 33f)]
    [InlineData(-20f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(250f, 100f)]
    public void Values_set_from_code_are_clamped_and_rounded_without_telling_anyone(float set, float shown)
    {
        var (_, slider, changes, _) = Volume();
        slider.SetValueWithoutNotify(set);
        Assert.Equal(shown, slider.Value);
        Assert.Equal(shown / 100f, slider.FillImage!.FillAmount, 4);
        Assert.Empty(changes);
    }

    [Fact]
    public void A_slider_that_is_not_interactable_ignores_pointers_and_keys()
    {
        var (f, slider, changes, _) = Volume();
        slider.Interactable = false;
        // On a working slider this click would set 80.
        f.Click(600, 270);
        Assert.False(((IUINavigable)slider).NavigateSideways(1));
        Assert.Equal(0, slider.Value);
        Assert.Empty(changes);
    }
}
