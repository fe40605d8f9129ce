/*
 * Tests a frame counter, a component that turns its object away from the main camera, and a relay
 * for pointer events, without the game's own boot. NewHost supplies a stepped world with one empty
 * scene; a test builds its objects there and steps the host so that the components run. The
 * pointer relay is also called directly, outside any world, to check its empty slots.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace StreetPanic.Tests.App;

public class UtilityComponentsTests
{
    /// <summary>
    /// The scene has to be registered before Boot names it, and it is empty, so a test meets only
    /// the objects it creates.
    /// </summary>
    private static ManualHost NewHost()
    {
        var host = new ManualHost(new World());
        host.World.Scenes.Register("Test", _ => { });
        host.World.Boot("Test");
        return host;
    }

    [Fact]
    public void Fps_counter_shows_the_frames_of_each_second_after_more_than_one_second()
    {
        var host = NewHost();
        var obj = host.World.CreateObject("Fps");
        var text = obj.AddComponent<UIText>();
        obj.AddComponent<FpsCounter>();

        // Steps of 0.25 and 0.125 are exact in binary floating point, so the sums land on one
        // second precisely and show that the counter waits for more than that.
        host.StepFrames(4, 0.25f);           // exactly one second: not yet more than one
        Assert.Equal("", text.Text);
        host.Step(0.25f);
        Assert.Equal("5FPS", text.Text);
        // Emptying the text makes the next write visible and proves that none comes too early.
        text.Text = "";
        host.StepFrames(8, 0.125f);          // exactly one second since the update at 1.25 s
        Assert.Equal("", text.Text);
        host.Step(0.125f);                   // 1.125 s and nine frames since the update
        Assert.Equal("9FPS", text.Text);
    }

    [Theory]
    [InlineData(0, 0, 5, 0, 0, 1)]
    [InlineData(5, 0, 0, 1, 0, 0)]
    [InlineData(0, 0, -5, 0, 0, -1)]
    public void Look_camera_faces_away_from_the_main_camera(float x, float y, float z, float fx, float fy, float fz)
    {
        var host = NewHost();
        var camera = host.World.CreateObject("Main Camera");
        camera.Tag = Tags.MainCamera;
        camera.AddComponent<Camera>();
        var label = host.World.CreateObject("Label");
        // The camera stays at the origin, so the direction away from it is the label's own
        // position scaled to length one: (5, 0, 0) gives (1, 0, 0).
        label.Position = new Vector3(x, y, z);
        label.AddComponent<LookCamera>();

        host.Step();

        var forward = label.Forward;
        Assert.Equal(fx, forward.X, 3);
        Assert.Equal(fy, forward.Y, 3);
        Assert.Equal(fz, forward.Z, 3);
    }

    [Fact]
    public void Look_camera_without_a_main_camera_keeps_its_rotation()
    {
        var host = NewHost();
        var label = host.World.CreateObject("Label");
        var turned = MathX.Euler(0, 45, 0);
        label.Rotation = turned;
        label.AddComponent<LookCamera>();
        host.StepFrames(3);
        Assert.Equal(turned, label.Rotation);
    }

    [Fact]
    public void Pointer_event_trigger_relays_each_pointer_to_the_assigned_slot()
    {
        var host = NewHost();
        host.World.Screen.Width = 960;
        host.World.Screen.Height = 540;
        var canvas = UIBuild.Canvas(host.World.Scenes.Active!, "Canvas");
        var trigger = UIBuild.Rect(canvas.Object, "Screen").Object.AddComponent<PointerEventTrigger>();
        var log = new List<string>();
        trigger.onPointerDown = d => log.Add("old");
        // A slot holds one handler: this assignment replaces the one before, so "old" must not
        // appear in the log.
        trigger.onPointerDown = d => log.Add($"down {d.PointerId} {d.Position}");
        trigger.onPointerUp = d => log.Add($"up {d.PointerId}");
        host.Step();

        host.World.Input.SetPointer(1, new Vector2(100, 400), true);
        host.Step();
        host.World.Input.SetPointer(2, new Vector2(800, 400), true);
        host.Step();
        host.World.Input.SetPointer(1, new Vector2(100, 400), false);
        host.Step();
        // The drag slot is filled only now, when pointer 1 is already up, so the log can gain just
        // the move of pointer 2.
        trigger.onDrag = d => log.Add($"drag {d.PointerId} {d.Position}");
        host.World.Input.SetPointer(2, new Vector2(700, 300), true);
        host.Step();

        Assert.Equal([
            $"down 1 {new Vector2(100, 400)}",
            $"down 2 {new Vector2(800, 400)}",
            "up 1",
            $"drag 2 {new Vector2(700, 300)}",
        ], log);
    }

    [Fact]
    public void Pointer_event_trigger_with_empty_slots_ignores_events()
    {
        // No world or canvas is needed here, since the handlers are called directly; the test
        // passes if none of them throws on its empty slot.
        var trigger = new SceneObject("t").AddComponent<PointerEventTrigger>();
        trigger.OnPointerDown(new PointerEventData());
        trigger.OnPointerUp(new PointerEventData());
        trigger.OnDrag(new PointerEventData());
        Assert.Null(trigger.onPointerDown);
    }
}
