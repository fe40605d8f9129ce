using Engine;

namespace StreetPanic;

/// <summary>
/// Plays the client by itself: follows the content scene the loader reports and hands each frame to the skill
/// for that scene. Logs "BotScene:" and the scene's name whenever a new scene becomes current. Lives in the base
/// scene, so it stays for the whole run.
/// </summary>
public sealed class BotBrain : Component
{
    [NotCopied] private readonly List<IBotSkill> _skills = new();
    [NotCopied] private BotContext? _context;
    [NotCopied] private IBotSkill? _active;
    [NotCopied] private string? _sceneName;

    /// <summary>The content scene the brain last saw become current.</summary>
    public string? SceneName => _sceneName;

    public IReadOnlyList<IBotSkill> Skills => _skills;

    public BotBrain AddSkill(IBotSkill skill)
    {
        ArgumentNullException.ThrowIfNull(skill);
        _skills.Add(skill);
        return this;
    }

    protected override void OnStarted() => _context = new BotContext(World, BotTouchInput.Of(World), BotKeyboard.Of(World));

    protected override void OnFrame()
    {
        if (_context is null) return;
        var loader = TransitionController.Instance;
        var current = loader is { IsLoading: false } ? loader.CurretSceneName : null;
        if (current is not null && !string.Equals(current, _sceneName, StringComparison.Ordinal))
        {
            _sceneName = current;
            _context.SceneName = current;
            _context.SceneEnteredAt = World.Time.RealtimeSinceStartup;
            Log.Info("BotScene:" + current);
            _active = FindSkill(current);
            _active?.Enter(_context);
        }
        if (_active is not null && current is not null) _active.Tick(_context);
    }

    private IBotSkill? FindSkill(string scene)
    {
        foreach (var skill in _skills)
            if (string.Equals(skill.SceneName, scene, StringComparison.Ordinal)) return skill;
        return null;
    }
}
