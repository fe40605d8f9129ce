using Engine;

namespace Game;

/// <summary>
/// The network component of the base scene, reduced to the role decision: server mode when an argument is
/// exactly "-server", and in server mode the way into the lobby as soon as the hub can take it.
/// </summary>
public sealed class NetworkController : Component
{
    [ThreadStatic] private static NetworkController? _instance;

    [NotCopied] private bool _isServerMode;

    public static NetworkController? instance => IsAlive(_instance) ? _instance : null;

    public bool isServerMode
    {
        get => _isServerMode;
        set => _isServerMode = value;
    }

    protected override void OnCreated()
    {
        _instance = this;
        if (World.CommandLine.HasFlag(AppMode.ServerFlag)) _isServerMode = true;
    }

    protected override void OnStarted()
    {
        // The hub's start-up fade may still run now; the request waits until the hub can accept it.
        if (_isServerMode) AppController.TransitionWhenReady("Lobby");
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }
}
