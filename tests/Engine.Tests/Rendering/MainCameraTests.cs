/*
 * Checks which camera Camera.Main picks in a world. The theory builds the same four cameras for
 * each row, makes one change by name, runs a frame and compares the name of the main camera's
 * object. The fact covers a world with no cameras.
 */
using Engine.Rendering;
using Engine.Tests.Core;

namespace Engine.Tests.Rendering;

public class MainCameraTests
{
    /// <summary>Three tagged cameras (depths 5, 1, 3) and an untagged one of depth 0; then one change to them.</summary>
    [Theory]
    [InlineData("none", "B")]
    [InlineData("disable B", "C")]
    [InlineData("deactivate B", "C")]
    [InlineData("destroy B", "C")]
    [InlineData("untag B", "C")]
    [InlineData("enable a new tagged camera of depth 0", "D")]
    [InlineData("switch every tagged camera off", null)]
    public void The_main_camera_is_the_enabled_tagged_one_with_the_least_depth(string change, string? expected)
    {
        var host = TestWorld.Create();
        var world = host.World;
        Camera Add(string name, int depth, bool tagged)
        {
            var obj = world.CreateObject(name);
            if (tagged) obj.Tag = Tags.MainCamera;
            var camera = obj.AddComponent<Camera>();
            camera.Depth = depth;
            return camera;
        }
        var a = Add("A", 5, tagged: true);
        var b = Add("B", 1, tagged: true);
        var c = Add("C", 3, tagged: true);
        // Its depth of 0 is below B's 1, so a search that ignored the tag would return this camera
        // in the "none" row.
        Add("Untagged", 0, tagged: false);

        // "none" matches no case, so the setup stays as built and B wins with depth 1.
        switch (change)
        {
            case "disable B": b.Enabled = false; break;
            case "deactivate B": b.Object.SetActive(false); break;
            case "destroy B": world.Destroy(b.Object); break;
            case "untag B": b.Object.Tag = Tags.Untagged; break;
            case "enable a new tagged camera of depth 0": Add("D", 0, tagged: true); break;
            case "switch every tagged camera off": a.Enabled = b.Enabled = c.Enabled = false; break;
        }
        host.Step(0.01f);

        // When Main finds no camera the ?. yields null, which is what the last row expects.
        Assert.Equal(expected, Camera.Main(world)?.Object.Name);
    }

    [Fact]
    public void A_world_without_cameras_has_no_main_camera() => Assert.Null(Camera.Main(TestWorld.Create().World));
}
