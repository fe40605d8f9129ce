/*
 * Checks UIButton: its click listeners, the Interactable switch, the tints it gives its image, and
 * copies made from a template. Clicks come either from a pointer sent through UIFixture, which
 * runs frames, or from calling Click directly, which needs none. The pointer tests aim at (480,
 * 270), the screen centre, where UIBuild puts the button.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class UIButtonTests
{
    [Fact]
    public void Click_calls_every_listener_in_order_each_time()
    {
        var f = new UIFixture();
        var button = UIBuild.Button(f.Root, "b", "OK", new Vector2(200, 80));
        var calls = new List<string>();
        button.OnClick.AddListener(() => calls.Add("first"));
        button.OnClick.AddListener(() => calls.Add("second"));

        f.Click(480, 270);
        f.Click(480, 270);

        Assert.Equal(["first", "second", "first", "second"], calls);
    }

    [Fact]
    public void Non_interactable_button_ignores_clicks_until_enabled()
    {
        var f = new UIFixture();
        var button = UIBuild.Button(f.Root, "b", "Start", new Vector2(200, 80));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        button.Interactable = false;

        f.Click(480, 270);
        Assert.Equal(0, clicks);

        button.Interactable = true;
        f.Click(480, 270);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Pressed_and_disabled_looks_tint_the_image()
    {
        var f = new UIFixture();
        var button = UIBuild.Button(f.Root, "b", "OK", new Vector2(200, 80));
        // The image sits on the button's own object, and the button writes its state into Tint.
        var image = button.GetComponent<UIImage>()!;

        f.Pointer(0, 480, 270, true);
        Assert.True(button.IsPressed);
        Assert.Equal(button.PressedTint, image.Tint);

        f.Pointer(0, 480, 270, false);
        Assert.Equal(button.NormalTint, image.Tint);

        button.Interactable = false;
        // No frame runs after Interactable changes, so the tint has to be set by the assignment
        // itself.
        Assert.Equal(button.DisabledTint, image.Tint);
    }

    [Fact]
    public void Listener_added_during_a_click_runs_from_the_next_click()
    {
        var f = new UIFixture();
        var button = UIBuild.Button(f.Root, "b", "OK", new Vector2(200, 80));
        var calls = new List<string>();
        button.OnClick.AddListener(() =>
        {
            calls.Add("outer");
            // The first click leaves one entry, so "inner" is added then; at the second click the
            // count is 2 and it is not added again. The first click must not run the new listener,
            // or "inner" would come second in the list.
            if (calls.Count == 1) button.OnClick.AddListener(() => calls.Add("inner"));
        });

        button.Click();
        button.Click();

        Assert.Equal(["outer", "outer", "inner"], calls);
    }

    [Fact]
    public void Copies_of_a_template_start_without_listeners()
    {
        var f = new UIFixture();
        // The template is built by hand and not placed in the scene; only the copy goes under the
        // root.
        var template = new SceneObject("template");
        template.AddComponent<UIRect>();
        var original = template.AddComponent<UIButton>();
        int originalClicks = 0;
        original.OnClick.AddListener(() => originalClicks++);

        var copy = f.World.Instantiate(template, f.Root).GetComponent<UIButton>()!;
        int copyClicks = 0;
        copy.OnClick.AddListener(() => copyClicks++);
        copy.Click();

        // One listener means the copy did not take over the template's, and the zero below shows
        // that its click does not reach back to the original.
        Assert.Equal(1, copy.OnClick.ListenerCount);
        Assert.Equal(1, copyClicks);
        Assert.Equal(0, originalClicks);
    }
}
