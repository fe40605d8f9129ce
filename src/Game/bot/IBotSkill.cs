namespace StreetPanic;

/// <summary>
/// One thing the bot knows how to do in one content scene: the brain hands it the frames while that scene is
/// current. New abilities (walking, fighting, name entry) are new skills added to the brain.
/// </summary>
public interface IBotSkill
{
    /// <summary>The content scene this skill plays in ("Title", "Lobby", "Game").</summary>
    string SceneName { get; }

    /// <summary>The scene has just become current.</summary>
    void Enter(BotContext bot);

    /// <summary>Every frame while the scene is current, after <see cref="Enter"/>.</summary>
    void Tick(BotContext bot);
}
