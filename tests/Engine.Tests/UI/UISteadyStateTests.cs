/*
 * Guards the per-frame cost of the UI: once warm, drawing a mixed canvas while a pointer drags
 * over it must allocate no memory. Frame feeds the event system and draws the overlay directly,
 * without a host step, so just those two are measured.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;
using Tests.Shared;

namespace Engine.Tests.UI;

public class UISteadyStateTests
{
    [Fact]
    public void Drawing_and_dragging_allocate_nothing_once_warm()
    {
        var f = new UIFixture();
        var gauge = UIBuild.Image(f.Root, "gauge", Color.Green);
        gauge.FillMethod = ImageFillMethod.Radial;
        gauge.FillAmount = 0.6f;
        UIBuild.Text(f.Root, "kills", "3KILL", 24).WordWrap = true;
        UIBuild.Button(f.Root, "attack", "Attack", new Vector2(120, 120));
        UIBuild.InputField(f.Root, "ip", "address", new Vector2(200, 40)).Text = "127.0.0.1";
        var view = UIBuild.ScrollView(UIFixture.Box(f.Root, "list", 0, 0, 300, 200).Object, "view", Color.Black);
        for (int i = 0; i < 20; i++) UIBuild.Text(view.Content!.Object, "row" + i, "player " + i).GetComponent<UIRect>()!.SizeDelta = new Vector2(0, 30);
        var painter = new HeadlessPainter();
        var events = f.Events;

        void Frame(int i)
        {
            // The x runs through 100..106, so the held pointer really moves from frame to frame.
            events.ProcessPointer(1, new Vector2(100 + i % 7, 450), true);
            f.World.Overlay.DrawAll(painter);
        }

        events.ProcessPointer(1, new Vector2(100, 450), true);
        // Warm-up: whatever is allocated on first use falls outside the measured run.
        for (int i = 0; i < 20; i++) Frame(i);
        var allocated = AllocationProbe.BytesPerRun(() =>
        {
            for (int i = 0; i < 200; i++) Frame(i);
        });
        events.ProcessPointer(1, new Vector2(100, 450), false);

        AllocationProbe.AssertNone(allocated);
        // Without any drawn text the zero above would prove nothing.
        Assert.True(painter.TextCalls > 0);
    }
}
