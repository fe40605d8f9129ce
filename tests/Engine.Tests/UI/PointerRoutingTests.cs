/*
 * Checks how the UI event system picks the element under a pointer and which events that element
 * gets. Most tests place boxes through UIFixture, attach a PointerProbe, send pointers through the
 * world's input one frame at a time, and compare the probe's list of "kind:pointer id" entries.
 * Two tests call ProcessPointer directly and so need no frame. The last ones use real buttons and
 * count clicks instead. The order of events matters throughout: a press comes first, then drags,
 * the release, and the click after the release.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class PointerRoutingTests
{
    // Screen y grows downwards; the fixture's boxes are placed in canvas units from the bottom left.
    private static float ScreenY(float canvasY) => 540 - canvasY;

    [Fact]
    public void Later_sibling_is_on_top_and_takes_the_press()
    {
        var f = new UIFixture();
        var below = UIFixture.Box(f.Root, "below", 100, 100, 200, 200).Object.AddComponent<PointerProbe>();
        var above = UIFixture.Box(f.Root, "above", 150, 150, 200, 200).Object.AddComponent<PointerProbe>();

        // The boxes cover 100 to 300 and 150 to 350 on both axes, so 200 lies in both and 120 only
        // in the first.
        f.Click(200, ScreenY(200));   // where both overlap
        f.Click(120, ScreenY(120));   // only the lower one

        // The lists are compared whole, so they also show that the covered box got nothing from
        // the first click and the upper one nothing from the second.
        Assert.Equal(["down:0", "up:0", "click:0"], above.Events);
        Assert.Equal(["down:0", "up:0", "click:0"], below.Events);
        Assert.Equal(1, above.Events.Count(e => e.StartsWith("click")));
        Assert.Equal(1, below.Events.Count(e => e.StartsWith("click")));
    }

    [Fact]
    public void Child_is_drawn_over_its_parent_and_catches_first()
    {
        var f = new UIFixture();
        var parent = UIFixture.Box(f.Root, "parent", 0, 0, 400, 400);
        var parentProbe = parent.Object.AddComponent<PointerProbe>();
        var childProbe = UIFixture.Box(parent.Object, "child", 10, 10, 50, 50).Object.AddComponent<PointerProbe>();

        // The point lies in the child (10 to 60) and in the parent (0 to 400). The child handles
        // the event, so it does not go on to the parent.
        f.Click(30, ScreenY(30));

        Assert.Contains("click:0", childProbe.Events);
        Assert.Empty(parentProbe.Events);
    }

    [Fact]
    public void Event_bubbles_to_the_nearest_parent_handler_when_the_hit_has_none()
    {
        var f = new UIFixture();
        var parent = UIFixture.Box(f.Root, "button", 0, 0, 400, 400);
        var probe = parent.Object.AddComponent<PointerProbe>();
        var label = UIBuild.Text(parent.Object, "label", "caption");
        // Lets the text itself be hit. It has no pointer handler, so the event has to climb to the
        // probe on its parent.
        label.RaycastTarget = true;

        f.Click(200, ScreenY(200));

        Assert.Equal(["down:0", "up:0", "click:0"], probe.Events);
    }

    [Fact]
    public void Inactive_and_disabled_elements_let_pointers_through()
    {
        var f = new UIFixture();
        var back = UIFixture.Box(f.Root, "back", 0, 0, 400, 400).Object.AddComponent<PointerProbe>();
        var hidden = UIFixture.Box(f.Root, "hidden", 0, 0, 400, 400);
        hidden.Object.AddComponent<PointerProbe>();
        // Both covers are added after "back" and fill the same area, so either would take the
        // click if it still counted.
        hidden.Object.SetActive(false);
        var disabled = UIFixture.Box(f.Root, "disabled", 0, 0, 400, 400).Object.AddComponent<PointerProbe>();
        disabled.Enabled = false;

        f.Click(100, ScreenY(100));

        Assert.Contains("click:0", back.Events);
        Assert.Empty(disabled.Events);
    }

    [Fact]
    public void Release_goes_to_the_pressed_element_and_a_release_elsewhere_is_no_click()
    {
        var f = new UIFixture();
        var a = UIFixture.Box(f.Root, "a", 0, 0, 100, 100).Object.AddComponent<PointerProbe>();
        var b = UIFixture.Box(f.Root, "b", 300, 0, 100, 100).Object.AddComponent<PointerProbe>();

        // The press lands in a; the pointer then moves 300 units while held, into b. The drag and
        // the release still go to a, and b hears nothing because the press was not its own.
        f.Pointer(0, 50, ScreenY(50), true);
        f.Pointer(0, 350, ScreenY(50), true);
        f.Pointer(0, 350, ScreenY(50), false);

        Assert.Equal(["down:0", "drag:0", "up:0"], a.Events);
        Assert.Empty(b.Events);
    }

    [Fact]
    public void Pointers_are_routed_by_id_each_to_its_own_target()
    {
        var f = new UIFixture();
        var left = UIFixture.Box(f.Root, "left", 0, 0, 100, 100).Object.AddComponent<PointerProbe>();
        var right = UIFixture.Box(f.Root, "right", 500, 0, 100, 100).Object.AddComponent<PointerProbe>();

        // Both presses are set before a single step so that they arrive in the same frame;
        // f.Pointer would run a frame between them.
        f.World.Input.SetPointer(3, new Vector2(50, ScreenY(50)), true);
        f.World.Input.SetPointer(7, new Vector2(550, ScreenY(50)), true);
        f.Host.Step();
        // The pointers lift in the opposite order to the presses, so a match by order instead of
        // by id would fail.
        f.Pointer(7, 550, ScreenY(50), false);
        f.Pointer(3, 50, ScreenY(50), false);

        Assert.Equal(["down:3", "up:3", "click:3"], left.Events);
        Assert.Equal(["down:7", "up:7", "click:7"], right.Events);
    }

    [Fact]
    public void The_pressed_pointer_record_stays_current_until_release()
    {
        var f = new UIFixture();
        var area = UIBuild.Rect(f.Root, "area").Object.AddComponent<PointerProbe>();

        f.Pointer(1, 100, 100, true);
        // Keeps a reference to the record, not a copy, so the later checks see what the event
        // system writes into it.
        var record = area.LastData!;
        f.Pointer(1, 140, 90, true);
        f.Pointer(1, 180, 80, true);

        // Same compares references: moves must update the one record handed out at the press.
        // Position follows the pointer to (180, 80), while PressPosition stays at (100, 100).
        Assert.Same(record, area.LastData);
        Assert.Equal(new Vector2(180, 80), record.Position);
        Assert.Equal(new Vector2(100, 100), record.PressPosition);
        Assert.True(record.IsDown);

        f.Pointer(1, 180, 80, false);
        // The release also shows in the record held since the press, so a handler may keep it and
        // poll IsDown.
        Assert.False(record.IsDown);
        Assert.Equal(1, record.PointerId);
    }

    [Fact]
    public void Higher_sort_order_canvas_is_on_top()
    {
        var f = new UIFixture();
        var low = UIBuild.Rect(f.Root, "low").Object.AddComponent<PointerProbe>();
        var overlay = UIBuild.Canvas(f.World.Scenes.Active!, "Overlay", sortOrder: 10);
        var high = UIBuild.Rect(overlay.Object, "high").Object.AddComponent<PointerProbe>();
        f.Host.Step();

        f.Click(10, 10);
        // Puts the overlay below the fixture's canvas. The new order counts from the next click,
        // so each probe ends up with exactly one.
        overlay.SortOrder = -1;
        f.Click(10, 10);

        Assert.Equal(["down:0", "up:0", "click:0"], high.Events);
        Assert.Equal(["down:0", "up:0", "click:0"], low.Events);
    }

    [Fact]
    public void A_lift_cleared_before_the_poll_still_releases_the_pointer()
    {
        // The world drops lifted pointers at the start of a frame; the event system notices the missing pointer.
        var f = new UIFixture();
        var probe = UIBuild.Rect(f.Root, "area").Object.AddComponent<PointerProbe>();
        f.Pointer(0, 10, 10, true);
        // The lift is set between frames, just as f.Pointer does it, so the releases in the other
        // tests take this path too.
        f.World.Input.SetPointer(0, new Vector2(10, 10), false);
        f.Host.Step();
        Assert.Equal(["down:0", "up:0", "click:0"], probe.Events);
    }

    [Fact]
    public void A_press_and_lift_within_one_frame_is_a_click()
    {
        var f = new UIFixture();
        var probe = UIBuild.Rect(f.Root, "area").Object.AddComponent<PointerProbe>();
        // An input system polls before the event system, whenever it was added.
        var quick = f.World.AddSystem(new QuickClick(new Vector2(10, 10)));
        f.Host.Step();
        // Left in place, the system would click again in each further frame.
        f.World.RemoveSystem(quick);
        Assert.Equal(["down:0", "up:0", "click:0"], probe.Events);
    }

    // Reports the mouse going down and up inside one poll, as a backend does for a click shorter than a frame.
    private sealed class QuickClick(Vector2 at) : IWorldSystem
    {
        public int Order => SystemOrder.Input;

        public void Poll(World world)
        {
            // By the end of the poll the pointer is already up, so code that looked only at the
            // final state would miss the press.
            world.Input.SetPointer(0, at, true);
            world.Input.SetPointer(0, at, false);
        }
    }

    [Fact]
    public void Synthetic_events_can_be_processed_directly()
    {
        var f = new UIFixture();
        var probe = UIBuild.Rect(f.Root, "area").Object.AddComponent<PointerProbe>();
        f.Events.ProcessPointer(5, new Vector2(10, 10), true);
        // The pointer moves 20 units from the press, which is far enough for a drag. The click
        // still follows, since the release is over the same element.
        f.Events.ProcessPointer(5, new Vector2(30, 10), true);
        f.Events.ProcessPointer(5, new Vector2(30, 10), false);
        Assert.Equal(["down:5", "drag:5", "up:5", "click:5"], probe.Events);
    }

    [Fact]
    public void Small_moves_below_the_drag_threshold_are_no_drag()
    {
        var f = new UIFixture();
        var probe = UIBuild.Rect(f.Root, "area").Object.AddComponent<PointerProbe>();
        f.Events.ProcessPointer(0, new Vector2(10, 10), true);
        // The move is (3, 2), about 3.6 units, and stays under the threshold, so no "drag:0"
        // appears.
        f.Events.ProcessPointer(0, new Vector2(13, 12), true);
        f.Events.ProcessPointer(0, new Vector2(13, 12), false);
        Assert.Equal(["down:0", "up:0", "click:0"], probe.Events);
    }

    [Fact]
    public void A_handler_that_throws_is_logged_and_routing_goes_on()
    {
        var f = new UIFixture();
        var button = UIBuild.Button(f.Root, "b", "x", new Vector2(200, 100));
        int clicks = 0;
        // The throwing listener is added first, so the count reaches 2 only if the exception stops
        // neither the second listener nor the next click.
        button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.OnClick.AddListener(() => clicks++);
        // (480, 270) is the centre of the 960 x 540 screen, where the button sits.
        f.Click(480, 270);
        f.Click(480, 270);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void A_transparent_image_lets_pointers_through_until_it_shows()
    {
        var f = new UIFixture();
        var below = UIBuild.Button(f.Root, "start", "Start", new Vector2(200, 100));
        int clicks = 0;
        below.OnClick.AddListener(() => clicks++);
        // Added after the button, so it lies on top of it; only its zero alpha lets the first
        // click through.
        var fader = UIBuild.Image(f.Root, "fader", Color.Clear);

        f.Click(480, 270);
        // At half alpha the image takes the second click itself, and the count stays at 1.
        fader.Color = new Color(0, 0, 0, 0.5f);
        f.Click(480, 270);

        Assert.Equal(1, clicks);
    }
}
