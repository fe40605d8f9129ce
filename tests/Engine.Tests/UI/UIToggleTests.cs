/*
 * Checks that a toggle's state, colour and knob change together, and which changes reach its
 * listeners. Clicks and menu submits are reported; a state set without notice, or set to what it
 * already is, is not.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public class UIToggleTests
{
    [Fact]
    public void A_click_flips_the_switch_shows_it_and_tells_the_listeners()
    {
        var f = new UIFixture();
        var toggle = UIBuild.Toggle(f.Root, "Mute");
        var heard = new List<bool>();
        toggle.OnValueChanged.AddListener(heard.Add);
        f.Host.Step();
        Assert.Equal(toggle.OffColor, toggle.TargetImage!.Color);
        Assert.Equal(0.25f, toggle.Knob!.AnchorMin.X);

        f.Click(480, 270);
        Assert.True(toggle.IsOn);
        Assert.Equal(toggle.OnColor, toggle.TargetImage.Color);
        Assert.Equal(0.75f, toggle.Knob.AnchorMin.X);
        ((IUINavigable)toggle).NavigateSubmit();   // Enter in a menu does what a click does
        // The click turned it on and the submit turned it off again, each reported once with the
        // new state.
        Assert.Equal([true, false], heard);
    }

    [Fact]
    public void A_state_shown_from_code_is_not_reported_and_a_switched_off_toggle_ignores_clicks()
    {
        var f = new UIFixture();
        var toggle = UIBuild.Toggle(f.Root, "FullScreen");
        int heard = 0;
        toggle.OnValueChanged.AddListener(_ => heard++);
        toggle.SetIsOnWithoutNotify(true);
        Assert.Equal(toggle.OnColor, toggle.TargetImage!.Color);
        toggle.IsOn = true;                        // no change, no report

        toggle.Interactable = false;
        // If this click got through, the toggle would go off and heard would become 1.
        f.Click(480, 270);
        Assert.True(toggle.IsOn);
        Assert.Equal(0, heard);
        Assert.False(((IUINavigable)toggle).CanNavigate);
    }
}
