/*
 * Exercises the on-screen log viewer from the ring it reads to the text it paints. Tests write
 * entries to a RingLogSink, the nested Viewer hosts a LogViewer on that sink, and a recording
 * painter captures what is drawn. Clicks and keys pass through the world's input over stepped
 * frames, so the tests step the host before they read captions that follow new entries. One test
 * drives LogViewerLines directly, without a world, to compare it with the ring.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace StreetPanic.Tests.App;

public class LogViewerTests
{
    /// <summary>
    /// One fixed time for the entries written through Write, which makes the formatted prefix a
    /// predictable "12:03:04 ".
    /// </summary>
    private static readonly DateTime At = new(2024, 5, 1, 12, 3, 4);

    private static void Write(RingLogSink sink, LogLevel level, string message) => sink.Write(new LogEntry(At, level, message));

    private sealed class Viewer
    {
        public Viewer(RingLogSink sink)
        {
            Host = new ManualHost(new World());
            Host.World.Scenes.Register("Test", _ => { });
            Host.World.Boot("Test");
            var obj = new SceneObject("Reporter");
            LogViewer = obj.AddComponent<LogViewer>();
            // Set before the object joins the scene and before the first step, so the viewer
            // starts on the test's sink and not on RingLogSink.Shared, its default.
            LogViewer.Source = sink;
            Host.World.Scenes.Active!.Add(obj);
            Host.Step();
        }

        public ManualHost Host { get; }
        public LogViewer LogViewer { get; }

        /// <summary>
        /// A new painter per call means the result holds the texts of this one draw, with nothing
        /// left from earlier draws.
        /// </summary>
        public TextRecordingPainter Draw()
        {
            var painter = new TextRecordingPainter();
            Host.World.Overlay.DrawAll(painter);
            return painter;
        }

        /// <summary>
        /// The time prefix separates log lines from button captions such as "Error 1", which are
        /// painted too. The order is the order of drawing, so the last item is the lowest line.
        /// </summary>
        public List<(string Text, Engine.Color Color)> DrawnLines() =>
            Draw().Texts.Where(t => t.Text.StartsWith("12:03:04 ")).ToList();

        public void Click(UIButton button)
        {
            // The centre is read at the time of the click because the layout may differ between
            // the open and collapsed states. Press and release get a frame each.
            var at = button.GetComponent<UIRect>()!.ScreenRect.Center;
            Host.World.Input.SetPointer(0, at, true);
            Host.Step();
            Host.World.Input.SetPointer(0, at, false);
            Host.Step();
        }

        public void PressKey(Key key)
        {
            // The key goes down from inside the frame, through a temporary system. That system is
            // removed before the release, or its next Poll would press the key again; the closing
            // step lets the world see the key up, so the same key can be pressed once more.
            var keys = Host.World.AddSystem(new KeyPress(key));
            Host.Step();
            Host.World.RemoveSystem(keys);
            Host.World.Input.SetKey(key, false);
            Host.Step();
        }
    }

    private sealed class KeyPress(Key key) : IWorldSystem
    {
        /// <summary>
        /// Runs in the input phase of the frame, and holds the key down at each Poll for as long as
        /// it is registered.
        /// </summary>
        public int Order => SystemOrder.Input;
        public void Poll(World world) => world.Input.SetKey(key, true);
    }

    [Fact]
    public void Starts_collapsed_to_a_small_button_with_the_counts()
    {
        var sink = new RingLogSink();
        Write(sink, LogLevel.Info, "LoadScene:Title");
        Write(sink, LogLevel.Warning, "slow");
        Write(sink, LogLevel.Error, "NoLobbyWithPlayer:3");
        Write(sink, LogLevel.Error, "NoLobbyWithPlayer:4");
        var v = new Viewer(sink);

        Assert.False(v.LogViewer.IsOpen);
        // Info entries are not counted in the caption: one warning and two errors out of four
        // entries give W 1 and E 2.
        Assert.Equal("Log  W 1  E 2", v.LogViewer.ToggleCaption);
        Assert.Empty(v.DrawnLines());
        var button = v.LogViewer.ToggleButton!.GetComponent<UIRect>()!.ScreenRect;
        // The limit is 960 * 540 / 50 = 10368 square pixels, or 2% of the painter's screen.
        Assert.True(button.Width * button.Height < 960 * 540 / 50, "the collapsed viewer covers little of the screen");
    }

    [Fact]
    public void The_badge_is_small_and_quiet_until_a_warning_or_error_arrives_and_quiet_again_once_seen()
    {
        var sink = new RingLogSink();
        var v = new Viewer(sink);
        var badge = v.LogViewer.ToggleButton!.GetComponent<UIRect>()!;
        Assert.Equal(LogViewer.QuietCaption, v.LogViewer.ToggleCaption);
        Assert.False(v.LogViewer.NeedsAttention);
        var quiet = badge.ScreenRect;
        Assert.True(quiet.Width <= 50 && quiet.Height <= 24, $"quiet badge {quiet}");
        // Measured against a 960-pixel-wide screen, the right edge must lie within 20 pixels of
        // the side.
        Assert.True(quiet.XMax > 940 && quiet.Y < 20, "the badge sits in the top-right corner, off the HUD's parts");

        Write(sink, LogLevel.Info, "info only");
        v.Host.Step();
        Assert.False(v.LogViewer.NeedsAttention);
        Write(sink, LogLevel.Warning, "slow frame");
        v.Host.Step();
        Assert.True(v.LogViewer.NeedsAttention);
        Assert.Equal("Log  W 1  E 0", v.LogViewer.ToggleCaption);

        // The first press opens the viewer and the second collapses it. Having been open counts as
        // seeing the warning, so the badge goes quiet though the entry is still in the sink.
        v.PressKey(Key.F1);
        v.PressKey(Key.F1);
        Assert.False(v.LogViewer.NeedsAttention);
        Assert.Equal(LogViewer.QuietCaption, v.LogViewer.ToggleCaption);
        Assert.Equal(quiet.Size, badge.ScreenRect.Size);
    }

    [Fact]
    public void The_setting_hides_the_badge_but_the_keys_still_open_the_viewer()
    {
        var settings = SettingsStore.InMemory();
        // The setting has to be in the store before the world is built with it, since the viewer's
        // badge is checked after its first step.
        settings.SetString(LogViewer.ShowButtonSetting, "0");
        var host = new ManualHost(new World(new WorldOptions { Settings = settings }));
        host.World.Scenes.Register("Test", _ => { });
        host.World.Boot("Test");
        var viewer = new SceneObject("Reporter").AddComponent<LogViewer>();
        host.World.Scenes.Active!.Add(viewer.Object);
        host.Step();
        Assert.False(viewer.ToggleButton!.Object.ActiveSelf);

        viewer.Open();
        // Collapsing normally brings the button back, so this pair proves that the setting
        // outlasts an open and collapse.
        viewer.Collapse();
        Assert.False(viewer.ToggleButton.Object.ActiveSelf);
        // Clearing the flag shows the button at once, with no step in between.
        viewer.BadgeHidden = false;
        Assert.True(viewer.ToggleButton.Object.ActiveSelf);
    }

    [Fact]
    public void The_open_viewer_holds_the_avatar_controls_until_it_collapses()
    {
        var v = new Viewer(new RingLogSink());
        Assert.False(PlayerInputHold.IsHeld(v.Host.World));
        v.PressKey(Key.F1);
        Assert.True(PlayerInputHold.IsHeld(v.Host.World));
        v.PressKey(Key.F1);
        Assert.False(PlayerInputHold.IsHeld(v.Host.World));
        v.LogViewer.Open();
        v.LogViewer.Object.SetActive(false);   // a viewer switched off lets go too
        Assert.False(PlayerInputHold.IsHeld(v.Host.World));
    }

    [Fact]
    public void Open_viewer_lists_lines_as_they_are_written_coloured_by_level()
    {
        var sink = new RingLogSink();
        Write(sink, LogLevel.Info, "AddPlayer:1");
        var v = new Viewer(sink);
        v.Click(v.LogViewer.ToggleButton!);
        Assert.True(v.LogViewer.IsOpen);

        Write(sink, LogLevel.Warning, "warned");
        // The line break has to come out as a space, so that one entry stays one row in the list.
        Write(sink, LogLevel.Error, "failed\nsecond line");

        // No step runs between the writes and this draw: the list picks up new entries when it is
        // painted. The level counts are checked after a step below.
        Assert.Equal([
            ("12:03:04 AddPlayer:1", LogViewerList.InfoColor),
            ("12:03:04 warned", LogViewerList.WarningColor),
            ("12:03:04 failed second line", LogViewerList.ErrorColor),
        ], v.DrawnLines());
        v.Host.Step();
        Assert.Contains(v.Draw().Texts, t => t.Text == "Error 1");
    }

    [Theory]
    [InlineData(Key.Backquote)]
    [InlineData(Key.F1)]
    public void A_key_opens_and_collapses_the_viewer(Key key)
    {
        var v = new Viewer(new RingLogSink());
        v.PressKey(key);
        Assert.True(v.LogViewer.IsOpen);
        Assert.False(v.LogViewer.ToggleButton!.Object.ActiveSelf);
        v.PressKey(key);
        Assert.False(v.LogViewer.IsOpen);
        Assert.True(v.LogViewer.ToggleButton!.Object.ActiveSelf);
    }

    [Fact]
    public void Backquote_typed_into_an_input_field_leaves_the_viewer_alone()
    {
        var v = new Viewer(new RingLogSink());
        var canvas = UIBuild.Canvas(v.Host.World.Scenes.Active!, "Canvas");
        var field = UIBuild.InputField(canvas.Object, "field", "", new Vector2(300, 50));
        v.Host.Step();
        // With the field focused, Backquote is text for the field, so it must not toggle the
        // viewer. F1 types nothing and still opens it.
        field.Focus();
        v.PressKey(Key.Backquote);
        Assert.False(v.LogViewer.IsOpen);
        v.PressKey(Key.F1);
        Assert.True(v.LogViewer.IsOpen);
    }

    [Fact]
    public void Close_button_collapses_and_filters_hide_levels()
    {
        var sink = new RingLogSink();
        Write(sink, LogLevel.Info, "info");
        Write(sink, LogLevel.Error, "error");
        var v = new Viewer(sink);
        v.LogViewer.Open();
        v.Host.Step();

        // The level buttons are toggles. Info off leaves the error line; Info on again with Error
        // off leaves the info line.
        v.Click(v.LogViewer.InfoButton!);
        Assert.Equal(["12:03:04 error"], v.DrawnLines().Select(l => l.Text));
        v.Click(v.LogViewer.InfoButton!);
        v.Click(v.LogViewer.ErrorButton!);
        Assert.Equal(["12:03:04 info"], v.DrawnLines().Select(l => l.Text));

        v.Click(v.LogViewer.CloseButton!);
        Assert.False(v.LogViewer.IsOpen);
    }

    [Fact]
    public void Clear_empties_the_list_and_the_counts()
    {
        var sink = new RingLogSink();
        Write(sink, LogLevel.Error, "error");
        var v = new Viewer(sink);
        v.LogViewer.Open();
        v.Host.Step();
        v.Click(v.LogViewer.ClearButton!);
        Assert.Empty(v.DrawnLines());
        v.LogViewer.Collapse();
        v.Host.Step();
        Assert.Equal(LogViewer.QuietCaption, v.LogViewer.ToggleCaption);
        Write(sink, LogLevel.Error, "again");
        v.Host.Step();
        // Counting starts afresh after Clear: the caption shows E 1, not E 2, although two errors
        // were written in total.
        Assert.Equal("Log  W 0  E 1", v.LogViewer.ToggleCaption);
    }

    [Fact]
    public void Long_log_follows_the_newest_line_until_scrolled_back()
    {
        var sink = new RingLogSink();
        for (int i = 0; i < 200; i++) Write(sink, LogLevel.Info, "line " + i);
        var v = new Viewer(sink);
        v.LogViewer.Open();
        v.Host.Step();

        var shown = v.DrawnLines().Select(l => l.Text).ToList();
        Assert.Equal("12:03:04 line 199", shown[^1]);
        Assert.True(shown.Count < 40, "only the lines in sight are drawn");

        var list = v.LogViewer.List!;
        var center = list.GetComponent<UIRect>()!.ScreenRect.Center;
        UIEventSystem.Of(v.Host.World).ProcessScroll(center, 10f);
        Assert.False(list.FollowsBottom);
        Write(sink, LogLevel.Info, "line 200");
        var after = v.DrawnLines().Select(l => l.Text).ToList();
        Assert.DoesNotContain("12:03:04 line 200", after);

        list.ScrollToBottom();
        Assert.Equal("12:03:04 line 200", v.DrawnLines()[^1].Text);
    }

    [Fact]
    public void Dragging_the_list_scrolls_it()
    {
        var sink = new RingLogSink();
        for (int i = 0; i < 100; i++) Write(sink, LogLevel.Info, "line " + i);
        var v = new Viewer(sink);
        v.LogViewer.Open();
        v.Host.Step();
        v.Draw();
        var list = v.LogViewer.List!;
        // The list follows the newest line after opening, so this is the offset at the bottom end,
        // with room to scroll back.
        float bottom = list.ScrollOffset;
        var at = list.GetComponent<UIRect>()!.ScreenRect.Center;

        var events = UIEventSystem.Of(v.Host.World);
        // Pointer events go straight to the event system here, so press, move and release need no
        // frames.
        events.ProcessPointer(0, at, true);
        events.ProcessPointer(0, at + new Vector2(0, 100), true);
        events.ProcessPointer(0, at + new Vector2(0, 100), false);

        // Dragging 100 pixels down pulls older lines into view, which lowers the offset by the
        // same 100, compared to two decimals.
        Assert.Equal(bottom - 100f, list.ScrollOffset, 2);
    }

    [Fact]
    public void Lines_stay_in_step_with_the_ring_as_old_lines_drop_out()
    {
        var sink = new RingLogSink(capacity: 3);
        var lines = new LogViewerLines(sink);
        for (int round = 0; round < 4; round++)
        {
            // Rounds write 1, 2, 3 and 4 entries into a ring of 3. Round 1 just fills it, round 2
            // replaces its whole content, and round 3 overflows it between two refreshes: "r3 i0"
            // is gone before Refresh can see it, leaving i1 to i3.
            for (int i = 0; i <= round; i++) Write(sink, (LogLevel)(i % 3), $"r{round} i{i}");
            lines.Refresh();
            var kept = new List<LogEntry>();
            sink.CopyTo(kept);
            // The expected lines come from the ring itself, and levels are compared as well as
            // texts, so neither may slip against the other when old entries drop out.
            Assert.Equal(kept.Select(e => LogViewerLines.Format(e)), Enumerable.Range(0, lines.VisibleCount).Select(lines.VisibleText));
            Assert.Equal(kept.Select(e => e.Level), Enumerable.Range(0, lines.VisibleCount).Select(lines.VisibleLevel));
        }
        sink.Clear();
        Write(sink, LogLevel.Info, "after clear");
        lines.Refresh();
        Assert.Equal(["12:03:04 after clear"], Enumerable.Range(0, lines.VisibleCount).Select(lines.VisibleText));
        // Refresh reports whether anything changed; with no write since the last call it must
        // return false.
        Assert.False(lines.Refresh());
    }

    [Fact]
    public void Viewer_reads_the_shared_ring_by_default()
    {
        // The object joins no scene and no frame runs, so the default source has to be in place as
        // soon as the component is added.
        var viewer = new SceneObject("r").AddComponent<LogViewer>();
        Assert.Same(RingLogSink.Shared, viewer.Source);
    }
}
