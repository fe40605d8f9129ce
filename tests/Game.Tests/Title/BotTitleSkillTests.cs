/*
 * Runs the bot through the title screen frame by frame and judges it by the skill's counters, the
 * scene reached and the BotTap lines in the world's log. Two tests step until the lobby: one with
 * the shared account service, one with a service of its own that begins switched off. The
 * remaining two look at the name a boot flag gives the skill, and at the bot's keyboard alone in a
 * bare scene with two input fields.
 */
using Engine;
using Engine.UI;
using StreetPanic.Tests.Account;

namespace StreetPanic.Tests.TitleFlow;

/// <summary>The bot on the title screen: its name on first use, retry popups, the start button, all through the UI.</summary>
[Collection(AccountServiceCollection.Name)]
public sealed class BotTitleSkillTests(AccountServiceFixture service)
{
    [Fact]
    public void On_first_use_the_bot_types_its_name_signs_up_and_presses_on_to_the_lobby()
    {
        using var w = new TitleWorld(service.Url, botFingers: true);
        var skill = new TitleSkill(BotSetup.PlayerName(7));
        var brain = w.AddBot(skill);

        w.StepUntil(() => brain.SceneName == LobbyScene.Name, "the lobby");

        Assert.Equal("Bot-7", skill.PlayerName);
        Assert.Equal(1, skill.NamesTyped);
        Assert.Equal(1, skill.StartTaps);
        Assert.Equal("Bot-7", TitleWorld.ClaimedName());
        var lines = w.Log.Lines.ToList();
        // IndexOf returns -1 for an absent line, so the first index is checked against zero; the
        // strictly rising chain after it then rules out -1 for the login and the start press too.
        int ok = lines.IndexOf("BotTap:Title/ButtonOkPlayerName");
        int start = lines.IndexOf("BotTap:Title/ButtonStart");
        Assert.True(ok >= 0 && ok < lines.IndexOf("Login playerName:Bot-7") && lines.IndexOf("Login playerName:Bot-7") < start,
            string.Join('\n', lines));
        // The service holds the bot's record.
        var id = Mbaas.userData!.userId;
        // The id is read from the signed-in client because the test can't know it beforehand. The
        // whole JSON text is compared, so the third value must be stored as 0 as well.
        Assert.Equal(new Mbaas.UserData(id, "Bot-7", 0).ToJson(), service.ReadStoredJson(w.Settings, id));
    }

    [Fact]
    public async Task The_bot_answers_retry_popups_until_the_account_service_works()
    {
        // Declared before the world, so it is disposed after it: the client is gone before its
        // service and database folder are.
        await using var switchable = SwitchableAccountService.Create(on: false);
        using var w = new TitleWorld(switchable.Url, botFingers: true);
        var skill = new TitleSkill("Bot-retry");
        var brain = w.AddBot(skill);

        // Two taps are needed because the first retry meets the same dead service; one tap
        // wouldn't show that a repeated popup is answered as well.
        w.StepUntil(() => skill.RetryTaps >= 2, "two answered retry popups");
        Assert.Equal(TitleScene.Name, brain.SceneName);
        Assert.Contains("BotTap:Title/ButtonOK", w.Log.Lines);

        switchable.On();
        w.StepUntil(() => brain.SceneName == LobbyScene.Name, "the lobby");
        Assert.Equal("Bot-retry", TitleWorld.ClaimedName());
        // The name was typed once: a retried sign-up reuses the field's text.
        Assert.Equal(1, skill.NamesTyped);
    }

    [Fact]
    public void The_bot_booted_with_the_flag_calls_itself_Bot_and_its_process_id()
    {
        using var w = new TitleWorld(service.Url, args: ["-bot", "--no-local-server"]);
        // No AddBot call here: the single brain in the world has to come from the boot arguments.
        var brain = Assert.Single(w.World.FindComponents<BotBrain>());

        var skill = Assert.Single(brain.Skills.OfType<TitleSkill>());
        Assert.Equal("Bot-" + Environment.ProcessId, skill.PlayerName);
    }

    [Fact]
    public void The_keyboard_types_into_the_focused_field_only_and_in_the_next_frame()
    {
        var world = new World(new WorldOptions { IsHeadless = true });
        var host = new ManualHost(world);
        var keyboard = BotKeyboard.Of(world);
        UIInputField? focused = null, other = null;
        // The fields are created inside the scene's builder, so both variables stay null until the
        // scene has been built.
        world.Scenes.Register("Fields", scene =>
        {
            var canvas = UIBuild.Canvas(scene);
            focused = UIBuild.InputField(canvas.Object, "Focused", "", new System.Numerics.Vector2(200f, 40f));
            other = UIBuild.InputField(canvas.Object, "Other", "", new System.Numerics.Vector2(200f, 40f));
        });
        world.Boot("Fields");
        host.Step();
        focused!.Focus();

        keyboard.Type("Bot-42");
        // "Bot-42" is six characters, one pending entry each. Until the next step they are just
        // queued, so the field is still empty.
        Assert.Equal(6, keyboard.PendingCount);
        Assert.Equal("", focused.Text);
        host.Step();

        Assert.Equal("Bot-42", focused.Text);
        Assert.Equal("", other!.Text);
        Assert.Equal(0, keyboard.PendingCount);
        // One more frame shows that the delivered characters are not typed a second time.
        host.Step();
        Assert.Equal("Bot-42", focused.Text);
    }
}
