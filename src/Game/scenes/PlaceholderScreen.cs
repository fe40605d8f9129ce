using Engine;
using Engine.UI;

namespace Game;

/// <summary>
/// Behaviour of a placeholder content screen: starts its music (never on the dedicated server) and offers one
/// button that goes on to the next scene of the flow.
/// </summary>
public sealed class PlaceholderScreen : Component
{
    private Constant.BgmId? _bgm;
    private string? _nextScene;
    private UIButton? _nextButton;

    public void Setup(Constant.BgmId? bgm, string? nextScene, UIButton? nextButton)
    {
        _bgm = bgm;
        _nextScene = nextScene;
        _nextButton = nextButton;
    }

    protected override void OnStarted()
    {
        if (_bgm is { } bgm && !AppMode.IsServer(World)) AudioController.Instance?.PlayBgm(bgm);
        if (_nextButton is not null && _nextScene is { } next)
            AppController.AddButtonClickEvent(_nextButton, _ =>
            {
                AppController.PlaySoundEffect(AppController.SEType.Ok);
                AppController.Transition(next);
            });
    }
}
