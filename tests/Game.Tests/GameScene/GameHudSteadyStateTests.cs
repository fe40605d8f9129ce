/*
 * Measures heap allocation while the game HUD is drawn and two pointers are held, one on the touch
 * area and one on the attack button. Setup presses both, a warm-up runs, and only then does the
 * probe count bytes over 200 frames.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;
using Tests.Shared;

namespace StreetPanic.Tests.GameSceneTests;

/// <summary>The HUD is drawn every frame: once warm, drawing it and steering the stick allocate nothing.</summary>
public sealed class GameHudSteadyStateTests
{
    [Fact]
    public void Drawing_the_hud_while_the_stick_is_held_and_the_button_pressed_allocates_nothing()
    {
        using var w = new GameSceneWorld();
        var game = w.OpenGame();
        w.Step();
        var painter = new HeadlessPainter();
        var events = UIEventSystem.Of(w.World);
        var trigger = game.pointerEventTriggerScreen!;
        var knob = game.transAxis!.Object.GetChild(0).GetComponent<UIRect>()!;
        PointerEventData? held = null;
        trigger.onPointerDown = d => held = d;
        var button = game.buttonAttack!.GetComponent<UIRect>()!.ScreenRect.Center;

        void Frame(int i)
        {
            // The remainders keep finger and knob moving in small ranges, so positions change from
            // frame to frame.
            events.ProcessPointer(1, new Vector2(150 + i % 9, 400 - i % 5), down: true);
            knob.AnchoredPosition = new Vector2(i % 70, -(i % 30));
            w.World.Overlay.DrawAll(painter);
        }

        events.ProcessPointer(2, button, down: true);
        events.ProcessPointer(1, new Vector2(150, 400), down: true);
        Assert.NotNull(held);
        Assert.True(game.buttonAttack.IsPressed);
        // Lets first-use work such as lazy setup and JIT compilation happen before the
        // measurement.
        for (int i = 0; i < 20; i++) Frame(i);
        var allocated = AllocationProbe.BytesPerRun(() =>
        {
            for (int i = 0; i < 200; i++) Frame(i);
        });

        AllocationProbe.AssertNone(allocated);
        // Guards against passing without having drawn anything.
        Assert.True(painter.TextCalls > 0);
    }
}
