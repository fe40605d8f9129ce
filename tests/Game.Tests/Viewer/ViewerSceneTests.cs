/*
 * Boots the character viewer without a window and checks its start, its framing and its
 * steady-state cost. The first test goes through GameBoot with the launch option, so it covers the
 * route from option to scene. The other two use ViewerTestWorld, which registers and boots the
 * viewer scene itself and reports a scripted mouse to the world at the start of every frame. Each
 * test opens a log capture, directly or through that world, and disposes it at the end.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Tests.Shared;

namespace StreetPanic.Tests.Viewer;

public sealed class ViewerSceneTests
{
    [Fact]
    public void The_demo_option_opens_the_viewer_on_its_own_without_the_base_scene()
    {
        using var log = new LogCapture();
        var host = new ManualHost(new World(new WorldOptions { IsHeadless = true }));
        GameBoot.Boot(host.World, new LaunchOptions { Demo = "viewer" });
        host.StepFrames(30);

        var scenes = host.World.Scenes.Loaded.Select(s => s.Name).ToArray();
        Assert.Equal([ViewerScene.SceneName], scenes);
        Assert.Null(host.World.FindComponent<AppStarter>(includeInactive: true));
        var viewer = host.World.FindComponent<CoolPivraEdit>();
        Assert.NotNull(viewer);
        Assert.NotNull(viewer.obj);
        Assert.Equal(CharacterTemplates.Player.Name, viewer.obj.Name);
        Assert.Empty(log.Problems);
    }

    [Fact]
    public void The_main_camera_orbits_a_target_at_the_character_s_waist_and_the_model_stands_at_the_origin_in_light()
    {
        using var w = new ViewerTestWorld();
        var cameraObject = w.World.FindObject(CoolPivraEdit.MainCameraName)!;
        Assert.True(cameraObject.CompareTag(Tags.MainCamera));
        Assert.Same(Camera.Main(w.World), cameraObject.GetComponent<Camera>());
        Assert.Equal(ViewerScene.TargetName, w.Camera.target!.Name);
        Assert.Equal(ViewerScene.TargetPosition, w.Camera.target.Position);
        Assert.Equal(Vector3.Zero, w.Viewer.obj!.Position);
        Assert.NotNull(w.World.FindComponent<DirectionalLight>());

        // The whole character is in view: its head and its feet project inside the screen.
        var camera = cameraObject.GetComponent<Camera>()!;
        foreach (var part in new[] { RigParts.Head, "Foot.L.Mesh", "Foot.R.Mesh", "Hand.R.Mesh" })
        {
            var at = camera.WorldToScreenPoint(w.Viewer.obj.FindDeep(part)!.Position, 960, 540);
            // Z above 0 means the part is in front of the camera, since a point behind it can
            // still project inside the screen. The X and Y limits leave a margin inside the 960 x
            // 540 picture.
            Assert.True(at.Z > 0 && at.X is > 100 and < 860 && at.Y is > 50 and < 500, $"{part} at {at}");
        }
    }

    [Fact]
    public void Once_warm_a_frame_with_the_mouse_dragging_and_the_controls_drawn_allocates_nothing()
    {
        using var w = new ViewerTestWorld();
        // RecordingPainter adds every call to a list, and a growing list would show up in the byte
        // count.
        var painter = new HeadlessPainter();
        w.Mouse.Right = true;
        void Frame(int i)
        {
            // The movement cycles through -1 to 1 across and -2 to 2 down, and the left button is
            // held for 20 frames and then released for 20, so drags start and end inside the
            // measured run.
            w.Mouse.Delta = new Vector2(i % 3 - 1, i % 5 - 2);
            w.Mouse.Left = i % 40 < 20;
            w.Mouse.Position = new Vector2(100 + i % 800, 30 + i % 400);
            w.Step();
            w.World.Overlay.DrawAll(painter);
        }
        w.Machine.SetBool(CoolPivraEdit.ANIMPARAM_LIPSYNC, true);
        for (int i = 0; i < 120; i++) Frame(i);
        // The press is set after the warm-up, so the change of motion falls within the measured
        // frames. The check that currentMotion is 1 proves that it took place.
        w.Machine.SetBool(CoolPivraEdit.ANIMPARAM_NEXT, true);
        var allocated = AllocationProbe.BytesPerRun(() =>
        {
            for (int i = 0; i < 300; i++) Frame(i);
        });

        AllocationProbe.AssertNone(allocated);
        Assert.Equal(1, w.Viewer.currentMotion);
        Assert.True(painter.TextCalls > 0);
    }
}
