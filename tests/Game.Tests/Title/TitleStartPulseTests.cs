/*
 * Builds a small scene with only a canvas, a shadow and a start button carrying TitleStartPulse,
 * then steps it by hand at 60 frames a second. The button is watched while disabled, while enabled
 * and after being disabled again. Its size and the shadow's visibility must follow Interactable
 * each time.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace StreetPanic.Tests.TitleFlow;

/// <summary>The start button breathes over its shadow only while it can be pressed.</summary>
public sealed class TitleStartPulseTests
{
    [Fact]
    public void Still_and_shadowless_while_not_usable_then_swelling_within_its_amount_over_a_shown_shadow()
    {
        var world = new World(new WorldOptions { IsHeadless = true });
        var host = new ManualHost(world);
        UIButton? button = null;
        UIRect? shadow = null;
        var size = new Vector2(280f, 72f);
        world.Scenes.Register("Start", scene =>
        {
            var canvas = UIBuild.Canvas(scene);
            shadow = UIBuild.Rect(canvas.Object, "Shadow", UIBuild.Center, Vector2.Zero, size);
            shadow.Object.SetActive(false);
            button = UIBuild.Button(canvas.Object, "ButtonStart", "START", size);
            button.Interactable = false;
            button.Object.AddComponent<TitleStartPulse>().shadow = shadow;
        });
        world.Boot("Start");
        var rect = button!.GetComponent<UIRect>()!;

        for (int i = 0; i < 90; i++)
        {
            host.Step(1f / 60f);
            // The comparison is exact, so even a slight swell during these 1.5 seconds fails.
            Assert.Equal(size, rect.SizeDelta);
            Assert.False(shadow!.Object.ActiveSelf);
        }

        button.Interactable = true;
        // The seeds lie beyond any real width, so the first frame replaces both.
        float largest = 0f, smallest = float.MaxValue;
        for (int i = 0; i < 120; i++)
        {
            host.Step(1f / 60f);
            largest = Math.Max(largest, rect.SizeDelta.X);
            smallest = Math.Min(smallest, rect.SizeDelta.X);
            Assert.True(shadow!.Object.ActiveSelf);
            Assert.Equal(rect.SizeDelta, shadow.SizeDelta);
        }
        // Within two seconds the width must come within a tenth of the swell of both its peak and
        // its rest size, and pass neither. The 0.01 allows for float rounding.
        Assert.InRange(largest, size.X * (1f + TitleStartPulse.Amount * 0.9f), size.X * (1f + TitleStartPulse.Amount) + 0.01f);
        Assert.InRange(smallest, size.X - 0.01f, size.X * (1f + TitleStartPulse.Amount * 0.1f));

        button.Interactable = false;
        // A single frame must restore the exact size and hide the shadow, wherever in the swell
        // the button was.
        host.Step(1f / 60f);
        Assert.Equal(size, rect.SizeDelta);
        Assert.False(shadow!.Object.ActiveSelf);
    }
}
