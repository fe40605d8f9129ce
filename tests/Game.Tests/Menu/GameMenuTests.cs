/*
 * Exercises the menu over the title screen of a client booted by MenuWorld, without a network
 * game. Input goes in as keys, gamepad buttons or pointer presses, and each of these helpers runs
 * two frames, one pressed and one released, so its effect can be checked straight after the call.
 * A button's own Click() skips the pointer and the raycast, so tests about what lies in front use
 * MenuWorld.Click or RaycastAll instead. The state checked is the menu's page and popup, the
 * selected button, the input hold and the log.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace StreetPanic.Tests.Menu;

/// <summary>The menu on the title screen: opening and closing it, its pages, the keys, and quitting.</summary>
public sealed class GameMenuTests : IDisposable
{
    private readonly MenuWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void Escape_opens_the_menu_and_closes_it_again_holding_the_controls_meanwhile()
    {
        Assert.False(_w.Menu.IsOpen);
        _w.Key(Key.Escape);
        Assert.True(_w.Menu.IsOpen);
        Assert.True(_w.Parts.MenuRoot.ActiveInHierarchy);
        Assert.True(_w.Held);
        // The title has no game to leave.
        Assert.False(_w.Parts.Leave.Object.ActiveSelf);
        // Opening must select a button, since the keyboard and gamepad tests count their steps
        // from Resume.
        Assert.Equal("ButtonResume", _w.SelectedName(_w.Parts.MainPanel));

        _w.Key(Key.Escape);
        Assert.False(_w.Menu.IsOpen);
        Assert.False(_w.Held);
        // The whole sequence of menu lines is compared, so a doubled or swapped open or close line
        // fails as well as a missing one.
        Assert.Equal([GameMenu.OpenLogLine, GameMenu.ClosedLogLine], _w.Log.Lines.Where(l => l.StartsWith("Menu:", StringComparison.Ordinal)));
    }

    [Fact]
    public void Start_toggles_the_menu_from_any_page_and_resume_closes_it()
    {
        _w.Pad(GamepadButton.Start);
        Assert.True(_w.Menu.IsOpen);
        _w.Parts.Settings.Click();
        Assert.Equal(GameMenu.Page.Settings, _w.Menu.page);
        // Start closes from the Settings page in one press, unlike Escape, which would first go
        // back to the main page.
        _w.Pad(GamepadButton.Start);
        Assert.False(_w.Menu.IsOpen);

        _w.Key(Key.Escape);
        _w.Click(MenuWorld.CentreOf(_w.Parts.Resume));
        Assert.False(_w.Menu.IsOpen);
    }

    [Fact]
    public void The_keys_walk_the_pages_and_escape_backs_out_one_step_at_a_time()
    {
        _w.Key(Key.Escape);
        // Two steps down from Resume pass Settings and land on Controls, which also explains why
        // one DPadUp from Controls reaches Settings further on.
        _w.Key(Key.Down);
        _w.Key(Key.Down);
        _w.Key(Key.Enter);                                   // Controls
        Assert.Equal(GameMenu.Page.Controls, _w.Menu.page);
        Assert.True(_w.Parts.ControlsPanel.IsActiveGroup);
        _w.Pad(GamepadButton.East);                          // back to the menu, on the button that led there
        Assert.Equal(GameMenu.Page.Main, _w.Menu.page);
        Assert.Equal("ButtonControls", _w.SelectedName(_w.Parts.MainPanel));
        _w.Pad(GamepadButton.DPadUp);
        _w.Pad(GamepadButton.South);                         // Settings
        Assert.Equal(GameMenu.Page.Settings, _w.Menu.page);
        _w.Key(Key.Escape);
        Assert.Equal(GameMenu.Page.Main, _w.Menu.page);
        _w.Key(Key.Escape);
        Assert.False(_w.Menu.IsOpen);
    }

    [Fact]
    public void While_open_the_backdrop_takes_every_pointer_so_nothing_under_it_is_pressed()
    {
        // The start button's centre is the telling point: a press there would act on the title if
        // the menu let it through.
        var start = _w.World.FindObject(TitleCanvas.StartButtonName)!;
        var under = MenuWorld.CentreOf(start.GetComponent<UIButton>()!);
        var events = UIEventSystem.Of(_w.World);
        // Before opening, the ray may hit nothing or something of the title. Null counts as "not
        // the menu", which the ?? false provides.
        Assert.False(events.RaycastAll(under)?.IsDescendantOf(_w.Parts.MenuRoot) ?? false);

        _w.Key(Key.Escape);
        // The points take in the start button and places far apart on the screen, so a backdrop
        // covering just the panel would fail.
        foreach (var point in new[] { under, new Vector2(5, 5), new Vector2(955, 535), new Vector2(60, 470) })
        {
            var hit = events.RaycastAll(point);
            Assert.True(hit is not null && (hit == _w.Parts.MenuRoot || hit.IsDescendantOf(_w.Parts.MenuRoot)), $"{point} hits {hit?.Name}");
        }
    }

    [Fact]
    public void Quit_asks_first_escape_answers_no_and_yes_ends_the_program()
    {
        _w.Key(Key.Escape);
        _w.Parts.Quit.Click();
        var popup = _w.Menu.quitPopup;
        Assert.NotNull(popup);
        Assert.Equal(GameMenu.QuitQuestion, popup.Message);
        _w.Key(Key.Escape);                                  // the question takes the key, not the menu
        Assert.Null(_w.Menu.quitPopup);
        Assert.True(_w.Menu.IsOpen);
        Assert.False(_w.World.QuitRequested);

        // Quit.Click() did not move the selection, so it is still on Resume here and a single Up
        // is enough.
        _w.Key(Key.Up);                                      // from Resume up to Quit
        _w.Key(Key.Enter);
        Assert.NotNull(_w.Menu.quitPopup);
        // Enter works without choosing first because the question opens with Yes selected.
        _w.Key(Key.Enter);                                   // Yes
        // Quitting sets a request and an exit code on the world instead of ending the process,
        // which lets the test go on and check that the controls are released.
        Assert.True(_w.World.QuitRequested);
        Assert.Equal(0, _w.World.ExitCode);
        Assert.False(_w.Held);
    }

    [Fact]
    public void Opened_over_a_hub_popup_the_menu_is_in_front_and_its_quit_question_in_front_of_the_menu()
    {
        // A sign-in retry with a mistyped server address: the settings must stay reachable over it.
        var retry = AppController.AddPopupCommonMessage(Title.SigninRetryMessage, Popup.Style.Ok);
        Assert.NotNull(retry);
        // The popup gets a frame before its rectangle is read and rays are cast at it.
        _w.Step();
        var events = UIEventSystem.Of(_w.World);
        // This one point, the retry's centre, is probed again after each change. Whichever object
        // the ray returns there is the one in front.
        var middle = MenuWorld.CentreOf(retry);
        Assert.True(events.RaycastAll(middle)?.IsDescendantOf(retry.Object));

        _w.Key(Key.Escape);
        Assert.True(events.RaycastAll(middle)?.IsDescendantOf(_w.Parts.MenuRoot));
        // A real pointer press, not Settings.Click(): the page changes only if the menu's button
        // receives the ray ahead of the popup.
        _w.Click(MenuWorld.CentreOf(_w.Parts.Settings));
        Assert.Equal(GameMenu.Page.Settings, _w.Menu.page);

        // The first Escape just leaves the Settings page; the menu stays open, so Quit can be
        // pressed on its main page.
        _w.Key(Key.Escape);
        _w.Parts.Quit.Click();
        var question = _w.Menu.quitPopup!;
        _w.Step();
        Assert.True(events.RaycastAll(MenuWorld.CentreOf(question))?.IsDescendantOf(question.Object));
        _w.Key(Key.Escape);                                  // no
        Assert.True(events.RaycastAll(middle)?.IsDescendantOf(_w.Parts.MenuRoot));

        _w.Key(Key.Escape);                                  // closed: the retry is in front again
        Assert.True(events.RaycastAll(middle)?.IsDescendantOf(retry.Object));
    }

    [Fact]
    public void Escape_collapses_an_open_log_viewer_before_it_opens_the_menu()
    {
        // One Escape must be used up by one receiver. If the viewer closed and the menu opened on
        // the same press, the IsOpen check after the first key would fail.
        var viewer = _w.World.FindComponent<LogViewer>()!;
        viewer.Open();
        _w.Key(Key.Escape);
        Assert.False(viewer.IsOpen);
        Assert.False(_w.Menu.IsOpen);
        _w.Key(Key.Escape);
        Assert.True(_w.Menu.IsOpen);
    }

    [Fact]
    public void A_dedicated_server_has_no_menu()
    {
        // The same startup path is taken with the server argument, and the menu component must
        // then be absent from the world, not just closed.
        using var server = new App.StartupWorld("-server");
        Assert.Null(server.World.FindComponent<GameMenu>());
    }
}
