using System.Collections;
using Engine;
using Engine.Audio;
using Engine.UI;

namespace StreetPanic;

/// <summary>
/// The application hub of the base scene: fixes the screen size, owns the full-screen fader, loads the first
/// content scene, runs fading scene transitions, plays the shell's sound effects and, on the dedicated server,
/// switches the client-only services off. Its static helpers do nothing when there is no hub.
/// </summary>
public sealed partial class AppController : Component
{
    /// <summary>The shell's sound effects; the value is the index into the hub's clips.</summary>
    public enum SEType
    {
        Ok = 0,
    }

    public const int ScreenWidth = 960;
    public const int ScreenHeight = 540;
    public const float FadeSeconds = 0.5f;
    /// <summary>Stored setting with the player's full-screen choice ("1" or "0"); F11 toggles and stores it.</summary>
    public const string FullScreenSetting = "FullScreen";

    private SceneObject? _mainPage;
    private UIImage? _imageFader;
    private AudioClip?[] _audioClips = [];
    private string _loadSceneName = "Title";
    private SceneObject? _popupBase;
    private UIRect? _popupRoot;
    private UIRect? _debugRoot;
    private SceneObject? _reporter;
    // The objects of the advertising, audio and account services, switched off on the dedicated server.
    private SceneObject? _adsObject;
    private SceneObject? _audioObject;
    private SceneObject? _accountObject;

    [NotCopied] private AudioSource? _audioSource;
    [NotCopied] private bool _started;

    /// <summary>The hub; null without one.</summary>
    public static AppController? Instance => CurrentInstance<AppController>();

    /// <summary>Connects the hub to the parts of its scene (the scene does this when it is built).</summary>
    public void Setup(SceneObject mainPage, UIImage imageFader, IEnumerable<AudioClip?> audioClips, string loadSceneName = "Title",
        SceneObject? popupBase = null, UIRect? popupRoot = null, UIRect? debugRoot = null, SceneObject? reporter = null)
    {
        _mainPage = mainPage;
        _imageFader = imageFader;
        _audioClips = audioClips.ToArray();
        _loadSceneName = loadSceneName;
        _popupBase = popupBase;
        _popupRoot = popupRoot;
        _debugRoot = debugRoot;
        _reporter = reporter;
    }

    /// <summary>Names the objects that only a client runs: the dedicated server switches them off at start.</summary>
    public void SetClientOnlyServices(SceneObject? adsObject, SceneObject? audioObject, SceneObject? accountObject)
    {
        _adsObject = adsObject;
        _audioObject = audioObject;
        _accountObject = accountObject;
    }

    /// <summary>The fader's alpha: 0 clear, 1 fully black.</summary>
    public float FaderAlpha => _imageFader?.Color.A ?? 0f;

    protected override void OnCreated()
    {
        World.Services.Set(this);
        bool fullScreen = World.Settings.GetString(FullScreenSetting) == "1" || GameOptions.FullScreen.IsSet(World.CommandLine);
        World.Screen.SetResolution(ScreenWidth, ScreenHeight, fullScreen);
    }

    protected override void OnStarted()
    {
        _audioSource = GetComponent<AudioSource>();
        SetFaderColor(new Color(0f, 0f, 0f, 1f));
        if (TransitionController.Instance is { } loader && _mainPage is not null) loader.LoadScene(_mainPage, _loadSceneName);
        else Log.Error("AppController: no scene loader or main page; the first scene is not loaded.");
        StartRoutine(ColorFader(0f, FadeSeconds, OnTransitionFadeOutComplete));
        _debugRoot?.Object.SetActive(false);
        _reporter?.SetActive(true);
        if (AppMode.IsServer(World))
        {
            _adsObject?.SetActive(false);
            _audioObject?.SetActive(false);
            _accountObject?.SetActive(false);
        }
        _started = true;
    }

    protected override void OnDestroyed()
    {
        World.Services.Remove(this);
    }

    /// <summary>
    /// Fades to black, loads the content scene and fades back. Refused (false) when the scene is already current
    /// or a fade is under way (the fader is not fully clear); a refused request is not queued.
    /// </summary>
    public static bool Transition(string sceneName) => Instance?.TransitionInternal(sceneName) ?? false;

    /// <summary>
    /// Asks for a transition as soon as the hub can accept it: after its start, once no load is running and the
    /// fader is clear. For requests made during start-up (the dedicated server's way into the lobby). False
    /// without a hub.
    /// </summary>
    public static bool TransitionWhenReady(string sceneName) => Instance?.TransitionWhenReadyInternal(sceneName) ?? false;

    /// <summary>Plays the shell's effect once on the hub's audio source, layered over what it plays.</summary>
    public static void PlaySoundEffect(SEType type) => Instance?.PlaySoundEffectInternal(type);

    /// <summary>Destroys every child of the parent (at the end of the frame) and detaches them all at once.</summary>
    public static void DestroyChildObjects(SceneObject? parent) => Instance?.DestroyChildObjectsInternal(parent);

    private bool TransitionInternal(string sceneName)
    {
        var loader = TransitionController.Instance;
        if (loader is null || _mainPage is null)
        {
            Log.Error("Transition: no scene loader or main page.");
            return false;
        }
        if (string.Equals(loader.CurretSceneName, sceneName, StringComparison.Ordinal)) return false;
        if (FaderAlpha > 0f) return false;
        Log.Info("Transition:" + sceneName);
        StartRoutine(ColorFader(1f, FadeSeconds, () => OnTransitionFadeInComplete(sceneName)));
        return true;
    }

    private bool TransitionWhenReadyInternal(string sceneName)
    {
        StartRoutine(WaitAndTransition(sceneName));
        return true;
    }

    private IEnumerator WaitAndTransition(string sceneName)
    {
        while (true)
        {
            var loader = TransitionController.Instance;
            if (loader is null) yield break;
            if (string.Equals(loader.CurretSceneName, sceneName, StringComparison.Ordinal)) yield break;
            if (_started && !loader.IsLoading && FaderAlpha <= 0f && TransitionInternal(sceneName)) yield break;
            yield return null;
        }
    }

    private void OnTransitionFadeInComplete(string sceneName)
    {
        var loader = TransitionController.Instance;
        if (loader is null || _mainPage is null) return;
        loader.TransitionScene(_mainPage, sceneName, TransitionFunc);
    }

    private void TransitionFunc(SceneObject parent, string sceneName) =>
        StartRoutine(ColorFader(0f, FadeSeconds, OnTransitionFadeOutComplete));

    /// <summary>Logged each time the fader has cleared: from then on the screen takes presses again.</summary>
    public const string ScreenClearLogLine = "ScreenClear";

    private void OnTransitionFadeOutComplete() => Log.Info(ScreenClearLogLine);

    /// <summary>
    /// Fades the fader's alpha linearly to <paramref name="destAlpha"/> over <paramref name="timeMax"/> seconds of
    /// scaled time, keeping the colour read on the first step; calls back once it arrives, then ends a frame later.
    /// </summary>
    public IEnumerator ColorFader(float destAlpha, float timeMax, Action? onComplete = null)
    {
        var c = _imageFader?.Color ?? Color.Clear;
        float sa = c.A;
        float ea = destAlpha;
        float invTimeMax = timeMax > 0f ? 1f / timeMax : float.PositiveInfinity;
        float time = 0f;
        while (true)
        {
            time += World.Time.DeltaTime;
            float t = float.IsPositiveInfinity(invTimeMax) ? 1f : Math.Clamp(time * invTimeMax, 0f, 1f);
            c = c with { A = sa + (ea - sa) * t };
            SetFaderColor(c);
            if (t == 1f)
            {
                onComplete?.Invoke();
                yield return null;
                yield break;
            }
            yield return null;
        }
    }

    // The fader catches pointers while it covers anything, so nothing is pressed during a transition.
    private void SetFaderColor(Color c)
    {
        if (_imageFader is null) return;
        _imageFader.Color = c;
        _imageFader.RaycastTarget = c.A > 0f;
    }

    private void PlaySoundEffectInternal(SEType type)
    {
        int index = (int)type;
        if (_audioSource is null || index < 0 || index >= _audioClips.Length) return;
        _audioSource.PlayOneShot(_audioClips[index]);
    }

    private void DestroyChildObjectsInternal(SceneObject? parent)
    {
        if (parent is null) return;
        for (int i = 0; i < parent.ChildCount; i++) World.Destroy(parent.GetChild(i));
        parent.DetachChildren();
    }
}
