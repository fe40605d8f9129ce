/*
 * Measures the memory allocated by title frames in two lasting states: waiting at the name entry,
 * and signed in with the start button usable. Both worlds are drawing ones, and each frame is a
 * world step plus an overlay draw. The state is checked again afterwards, so the figures belong to
 * the screen meant.
 */
using Engine.Rendering;
using StreetPanic.Tests.Account;
using Tests.Shared;

namespace StreetPanic.Tests.TitleFlow;

/// <summary>The title screen runs for as long as the player looks at it: once warm, its frames allocate nothing.</summary>
[Collection(AccountServiceCollection.Name)]
public sealed class TitleSteadyStateTests(AccountServiceFixture service)
{
    [Fact]
    public void Waiting_at_the_name_entry_allocates_nothing_per_frame()
    {
        using var w = new TitleWorld(AccountServiceFixture.Unreachable, headless: false);
        w.StepUntilNameEntry();
        w.NameField.Text = "Typing";

        AllocationProbe.AssertNone(AllocatedOverFrames(w));
        Assert.True(w.NameEntryShown);
    }

    [Fact]
    public void The_signed_in_title_with_its_circling_camera_and_breathing_start_button_allocates_nothing_per_frame()
    {
        using var w = new TitleWorld(service.Url, headless: false);
        w.StepUntilNameEntry();
        w.EnterName("Still");
        w.StepUntilSignedIn();

        AllocationProbe.AssertNone(AllocatedOverFrames(w));
        Assert.True(w.StartButton.Interactable);
    }

    private static long[] AllocatedOverFrames(TitleWorld w)
    {
        var painter = new HeadlessPainter();
        void Frame()
        {
            w.Step();
            w.World.Overlay.DrawAll(painter);
        }
        // These 120 frames run unmeasured, so one-time allocations such as first-use caches stay
        // out of the result.
        for (int i = 0; i < 120; i++) Frame();
        return AllocationProbe.BytesPerRun(() =>
        {
            // One measured run is 240 frames, so even an occasional allocation among them shows.
            for (int i = 0; i < 240; i++) Frame();
        });
    }
}
