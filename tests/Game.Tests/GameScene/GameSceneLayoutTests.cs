/*
 * Checks the structure of the game scene, where its HUD parts sit and which of them receives a
 * touch. Each test opens the scene in a GameSceneWorld and reaches the parts through the game
 * controller's fields. Layout tests compare screen rectangles, whose Y grows downwards, on a 960 x
 * 540 screen unless they set another size. Touch tests send pointer presses and releases through
 * UIEventSystem, and window tests resize the canvas and run its layout before reading positions.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace StreetPanic.Tests.GameSceneTests;

/// <summary>What the scene is built of and how the HUD's parts take touches.</summary>
public sealed class GameSceneLayoutTests
{
    [Fact]
    public void Everything_hangs_under_one_Root_with_the_controller_an_overview_camera_and_the_hud()
    {
        using var w = new GameSceneWorld();
        var game = w.OpenGame();
        var scene = w.World.Scenes.GetSceneByName(GameScene.Name)!;

        var root = Assert.Single(scene.GetRootObjects());
        Assert.Equal("Root", root.Name);
        Assert.Same(root, game.Object);
        var camera = Camera.Main(w.World);
        Assert.NotNull(camera);
        Assert.True(camera.Object.IsDescendantOf(root));
        // These are the references the controller works with; each must be set and lie inside the
        // same tree.
        foreach (var part in new Component?[] { game.pointerEventTriggerScreen, game.transAxis, game.buttonAttack, game.textGaugeLife, game.imageGaugeLife, game.textKillCount })
        {
            Assert.NotNull(part);
            Assert.True(part.Object.IsDescendantOf(root), part.ToString());
        }
        Assert.True(game.stageObject!.IsDescendantOf(root));
    }

    [Fact]
    public void The_hud_is_built_showing_a_full_gauge_of_ten_and_no_kills()
    {
        using var w = new GameSceneWorld();
        var game = w.OpenGame();
        Assert.Equal(HudLayout.InitialLifeText, game.textGaugeLife!.Text);
        // Pins the constant itself, since the check above would also pass if both changed
        // together.
        Assert.Equal("10/10", HudLayout.InitialLifeText);
        Assert.Equal(1f, game.imageGaugeLife!.FillAmount);
        Assert.Equal(ImageFillMethod.Horizontal, game.imageGaugeLife.FillMethod);
        Assert.Equal("0KILL", game.textKillCount!.Text);
    }

    [Fact]
    public void The_spawn_points_are_the_city_data_player_spawn_points_in_file_order()
    {
        using var w = new GameSceneWorld();
        var game = w.OpenGame();
        // Loads the city data a second time, independently of the scene, as the reference to
        // compare with.
        var data = StageLoader.Load(w.World.Resources);

        var spawns = game.transSpawns!;
        Assert.NotNull(spawns.GetComponent<SwapnPointSetter>());
        Assert.Equal(data.SpawnPoints.Count, spawns.ChildCount);
        for (int i = 0; i < spawns.ChildCount; i++)
        {
            var at = spawns.GetChild(i).Position;
            // Only X and Z are compared, to three decimals; the height is left unchecked.
            Assert.Equal(data.SpawnPoints[i].Position.X, at.X, 3);
            Assert.Equal(data.SpawnPoints[i].Position.Z, at.Z, 3);
        }
    }

    [Fact]
    public void The_stick_base_sits_in_the_touch_area_at_its_pivot_with_the_knob_as_its_first_child()
    {
        using var w = new GameSceneWorld();
        var game = w.OpenGame();
        var axis = game.transAxis!;
        var touch = game.pointerEventTriggerScreen!;

        Assert.Same(touch.Object, axis.Object.Parent);
        // Equal anchors make a single point, and that point is the touch area's pivot. The
        // anchored position is therefore an offset from the pivot, the same origin that local
        // touch points use.
        Assert.Equal(axis.AnchorMin, axis.AnchorMax);
        Assert.Equal(touch.GetComponent<UIRect>()!.Pivot, axis.AnchorMin);
        var knob = axis.Object.GetChild(0).GetComponent<UIRect>();
        Assert.NotNull(knob);
        Assert.Equal(axis.Pivot, knob.AnchorMin);
        Assert.Equal(Vector2.Zero, knob.AnchoredPosition);
        // The stick rests at the lower left of the screen.
        var rest = axis.ScreenRect.Center;
        // Left of x = 240 and below y = 270.
        Assert.True(rest.X < 960 / 4f && rest.Y > 540 / 2f, $"stick at {rest}");
    }

    [Theory]
    [InlineData(480f, 270f)]
    [InlineData(40f, 500f)]
    [InlineData(700f, 60f)]
    public void A_touch_point_taken_into_the_touch_area_places_the_stick_base_under_the_finger(float x, float y)
    {
        using var w = new GameSceneWorld();
        var game = w.OpenGame();
        var touchRect = game.pointerEventTriggerScreen!.GetComponent<UIRect>()!;
        Assert.True(touchRect.ScreenPointToLocal(new Vector2(x, y), out var local));
        // The local point is assigned without conversion, which lands under the finger only while
        // the base is anchored at the touch area's pivot.
        game.transAxis!.AnchoredPosition = local;
        var center = game.transAxis.ScreenRect.Center;
        Assert.Equal(x, center.X, 2);
        Assert.Equal(y, center.Y, 2);
    }

    [Theory]
    [InlineData(150f, 415f)]  // on the stick
    [InlineData(480f, 270f)]  // the middle of the screen
    [InlineData(600f, 80f)]   // upper right, beside the status panel
    public void Touches_outside_the_attack_button_reach_the_touch_area(float x, float y)
    {
        using var w = new GameSceneWorld();
        var game = w.OpenGame();
        var trigger = game.pointerEventTriggerScreen!;
        // Kept separate so that the test can tell the press from the release and compare the two
        // event objects.
        PointerEventData? down = null, up = null;
        trigger.onPointerDown = d => down = d;
        trigger.onPointerUp = d => up = d;
        int clicks = 0;
        game.buttonAttack!.OnClick.AddListener(() => clicks++);

        var events = UIEventSystem.Of(w.World);
        events.ProcessPointer(3, new Vector2(x, y), down: true);
        Assert.NotNull(down);
        Assert.Equal(3, down.PointerId);
        Assert.Null(up);
        events.ProcessPointer(3, new Vector2(x, y), down: false);
        // Press and release of one pointer must deliver the same event object, so a handler can
        // recognise its own finger by reference.
        Assert.Same(down, up);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void A_tap_on_the_attack_button_clicks_it_and_not_the_touch_area()
    {
        using var w = new GameSceneWorld();
        var game = w.OpenGame();
        bool touched = false;
        game.pointerEventTriggerScreen!.onPointerDown = _ => touched = true;
        int clicks = 0;
        game.buttonAttack!.OnClick.AddListener(() => clicks++);

        var center = game.buttonAttack.GetComponent<UIRect>()!.ScreenRect.Center;
        // Right of x = 720 and below y = 270; this confirms the lower-right corner before the tap
        // is sent there.
        Assert.True(center.X > 960 * 0.75f && center.Y > 540 / 2f, $"button at {center}");
        var events = UIEventSystem.Of(w.World);
        events.ProcessPointer(1, center, down: true);
        // The click count is read after this release, so a tap here is a press and a release at
        // the same point.
        events.ProcessPointer(1, center, down: false);
        Assert.Equal(1, clicks);
        Assert.False(touched);
    }

    [Theory]
    [InlineData(640, 480)]
    [InlineData(800, 600)]
    [InlineData(960, 540)]
    [InlineData(1280, 1024)]
    [InlineData(2560, 1080)]
    [InlineData(3840, 2160)]
    public void In_every_window_shape_the_stick_button_and_status_stay_whole_and_in_their_corners(int width, int height)
    {
        using var w = new GameSceneWorld();
        var game = w.OpenGame();
        var canvas = game.pointerEventTriggerScreen!.GetComponentInParent<UICanvas>()!;
        // The new size takes effect through the layout pass, so the scale and rectangles are read
        // after it.
        canvas.SetScreenSize(width, height);
        canvas.UpdateLayout();
        float scale = canvas.Scale;

        var stick = game.transAxis!.ScreenRect;
        var attack = game.buttonAttack!.GetComponent<UIRect>()!.ScreenRect;
        // The status panel has no field of its own here and is reached as the parent of the kill
        // counter.
        var status = game.textKillCount!.Object.Parent!.GetComponent<UIRect>()!.ScreenRect;
        // The 0.01 allows for rounding in the scaled right and bottom edges.
        foreach (var (name, r) in new[] { ("stick", stick), ("attack", attack), ("status", status) })
            Assert.True(r.X >= 0 && r.Y >= 0 && r.XMax <= width + 0.01f && r.YMax <= height + 0.01f, $"{name} {r} on a {width} x {height} screen");
        // The stick keeps its distance from the lower-left corner, and the button from the lower-right one.
        Assert.Equal(HudLayout.StickHomeInset.X * scale, stick.Center.X, 1);
        // The inset is measured up from the bottom edge, so it is subtracted from the height after
        // scaling.
        Assert.Equal(height - HudLayout.StickHomeInset.Y * scale, stick.Center.Y, 1);
        // AttackCenter.X is a negative offset from the right edge, hence the addition.
        Assert.Equal(width + HudLayout.AttackCenter.X * scale, attack.Center.X, 1);
        Assert.True(status.X < 20 * scale && status.Y < 20 * scale, $"status {status}");
    }

    [Fact]
    public void A_stick_moved_by_a_finger_stays_put_while_the_window_keeps_its_size()
    {
        using var w = new GameSceneWorld();
        var game = w.OpenGame();
        var canvas = game.pointerEventTriggerScreen!.GetComponentInParent<UICanvas>()!;
        canvas.UpdateLayout();
        game.transAxis!.AnchoredPosition = new Vector2(-100f, -50f);   // where a finger put it
        // A layout pass at an unchanged size must not move the stick, or it would jump away from
        // the finger.
        canvas.UpdateLayout();
        Assert.Equal(new Vector2(-100f, -50f), game.transAxis.AnchoredPosition);
        canvas.SetScreenSize(640, 480);
        canvas.UpdateLayout();
        // A real size change does send the stick home, to the place computed from the new root
        // size.
        Assert.Equal(HudLayout.StickHome(canvas.RootRect.Size), game.transAxis.AnchoredPosition);
    }
}
