/*
 * Shows the state of a playing video but keeps no clock and never closes itself. Build makes the
 * element tree once and leaves it inactive; Begin sets the lengths, texts and skip callback of one
 * showing and draws its first moment. The caller then passes the elapsed time to Show as the video
 * runs, and calls End to close. A click on the skip button only invokes the callback.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace StreetPanic;

/// <summary>
/// The full-screen video of our advertising service: a canvas above everything else with the animated picture, a
/// "TEST AD" badge in test mode, the seconds left, a progress bar, and a skip button that appears after a moment.
/// The backdrop catches every pointer, so nothing under the video can be pressed while it plays.
/// </summary>
public sealed class AdVideoOverlay : Component
{
    /// <summary>Above the game's UI and its popups.</summary>
    public const int CanvasSortOrder = 1000;

    private AdVideoPicture? _picture;
    private SceneObject? _testBadge;
    private UIText? _countdown;
    private UIImage? _progress;
    private UIText? _skipHint;
    private UIButton? _skipButton;

    /// <summary>
    /// Held from Begin to End only; a click after End invokes nothing.
    /// </summary>
    [NotCopied] private Action? _onSkip;
    [NotCopied] private float _videoSeconds;
    [NotCopied] private float _skipAfterSeconds;
    [NotCopied] private string[] _countdownTexts = [];
    [NotCopied] private string[] _skipHintTexts = [];
    /// <summary>
    /// Index of the countdown text on screen, so the text is assigned only when the second changes.
    /// -1 matches no index, which makes the first Show of a showing write it.
    /// </summary>
    [NotCopied] private int _shownCountdown = -1;
    [NotCopied] private int _shownSkipHint = -1;

    public bool IsOpen => Object.ActiveSelf;

    /// <summary>The skip button; shown once the video may be skipped.</summary>
    public UIButton? SkipButton => _skipButton;

    /// <summary>
    /// Reads the button's own flag, not the overlay's, so after End it keeps its last value until
    /// the next Show.
    /// </summary>
    public bool IsSkipShown => _skipButton is { } b && b.Object.ActiveSelf;

    public bool IsTestBadgeShown => _testBadge is { ActiveSelf: true } && IsOpen;

    public string CountdownText => _countdown?.Text ?? "";

    public string SkipHintText => _skipHint?.Text ?? "";

    public float Progress => _progress?.FillAmount ?? 0f;

    /// <summary>Builds the overlay, closed, under <paramref name="parent"/>.</summary>
    public static AdVideoOverlay Build(SceneObject parent)
    {
        var canvas = UIBuild.Canvas(parent, "AdOverlay", CanvasSortOrder);
        var root = canvas.Object;
        var overlay = root.AddComponent<AdVideoOverlay>();

        UIBuild.Image(root, "Backdrop", Color.Black);
        overlay._picture = UIBuild.Rect(root, "Picture").Object.AddComponent<AdVideoPicture>();

        var badge = UIBuild.Image(root, "TestBadge", new Color(1f, 0.82f, 0.1f));
        badge.CornerRadius = 6f;
        badge.RaycastTarget = false;
        badge.GetComponent<UIRect>()!.Place(UIBuild.TopLeft, UIBuild.TopLeft, new Vector2(20f, -20f), new Vector2(130f, 36f));
        UIBuild.Text(badge.Object, "Text", "TEST AD", 22f).Color = new Color(0.1f, 0.08f, 0f);
        overlay._testBadge = badge.Object;

        overlay._countdown = UIBuild.Text(root, "Countdown", "", 22f, TextAlign.Right);
        overlay._countdown.GetComponent<UIRect>()!.Place(UIBuild.TopRight, UIBuild.TopRight, new Vector2(-20f, -22f), new Vector2(200f, 32f));

        var bar = UIBuild.Image(root, "ProgressBack", new Color(1f, 1f, 1f, 0.2f));
        bar.RaycastTarget = false;
        var barRect = bar.GetComponent<UIRect>()!;
        // The anchors span the whole bottom edge, so a width delta of 0 means full width and 8 is
        // the bar's height.
        barRect.AnchorMin = Vector2.Zero;
        barRect.AnchorMax = new Vector2(1f, 0f);
        barRect.Pivot = new Vector2(0.5f, 0f);
        barRect.AnchoredPosition = Vector2.Zero;
        barRect.SizeDelta = new Vector2(0f, 8f);
        overlay._progress = UIBuild.Image(bar.Object, "Progress", new Color(1f, 0.82f, 0.1f));
        overlay._progress.FillMethod = ImageFillMethod.Horizontal;
        overlay._progress.RaycastTarget = false;

        // Hint and button share one place and size: Show activates one and hides the other, so the
        // button appears where the hint was.
        var skipPlace = new Vector2(-24f, 32f);
        var skipSize = new Vector2(170f, 52f);
        overlay._skipHint = UIBuild.Text(root, "SkipHint", "", 22f, TextAlign.Right);
        overlay._skipHint.Color = new Color(1f, 1f, 1f, 0.75f);
        overlay._skipHint.GetComponent<UIRect>()!.Place(UIBuild.BottomRight, UIBuild.BottomRight, skipPlace, skipSize);

        overlay._skipButton = UIBuild.Button(root, "SkipButton", "Skip >>", skipSize, 24f);
        overlay._skipButton.GetComponent<UIRect>()!.Place(UIBuild.BottomRight, UIBuild.BottomRight, skipPlace, skipSize);
        overlay._skipButton.OnClick.AddListener(overlay.OnSkipClicked);

        root.SetActive(false);
        return overlay;
    }

    /// <summary>Opens the overlay at the start of a video of <paramref name="videoSeconds"/>.</summary>
    public void Begin(bool testMode, float videoSeconds, float skipAfterSeconds, Action onSkip)
    {
        _onSkip = onSkip;
        _videoSeconds = videoSeconds;
        _skipAfterSeconds = skipAfterSeconds;
        // The texts of every whole second are made once per showing, so the frames allocate nothing.
        _countdownTexts = SecondTexts(videoSeconds, "Ad ends in ");
        _skipHintTexts = SecondTexts(skipAfterSeconds, "Skip in ");
        _shownCountdown = _shownSkipHint = -1;
        _testBadge?.SetActive(testMode);
        if (_picture is not null) _picture.TestMode = testMode;
        // The first moment is drawn in the same call that opens the overlay, so the last showing's
        // bar, countdown and button don't linger.
        Object.SetActive(true);
        Show(0f);
    }

    /// <summary>Shows the video <paramref name="elapsed"/> seconds after its start.</summary>
    public void Show(float elapsed)
    {
        if (_picture is not null) _picture.Elapsed = elapsed;
        // A video of no length shows a full bar instead of dividing by zero.
        if (_progress is not null) _progress.FillAmount = _videoSeconds > 0f ? elapsed / _videoSeconds : 1f;

        // Begin must have run before this, as it makes the texts indexed here.
        int left = SecondsLeft(_videoSeconds, elapsed, _countdownTexts.Length);
        if (left != _shownCountdown && _countdown is not null)
        {
            _countdown.Text = _countdownTexts[left];
            _shownCountdown = left;
        }

        // The small tolerance lets a time that rounding left just short of the mark count as
        // reached: 4.9999995 passes for 5.
        bool canSkip = elapsed + 1e-6f >= _skipAfterSeconds;
        if (_skipButton is not null && _skipButton.Object.ActiveSelf != canSkip) _skipButton.Object.SetActive(canSkip);
        if (_skipHint is not null)
        {
            // Hint and button must be opposite, so a hint whose flag equals canSkip is in the
            // wrong state and is flipped.
            if (_skipHint.Object.ActiveSelf == canSkip) _skipHint.Object.SetActive(!canSkip);
            int hint = SecondsLeft(_skipAfterSeconds, elapsed, _skipHintTexts.Length);
            // A hidden hint is left alone; its text matters only while the wait lasts.
            if (!canSkip && hint != _shownSkipHint)
            {
                _skipHint.Text = _skipHintTexts[hint];
                _shownSkipHint = hint;
            }
        }
    }

    public void End()
    {
        _onSkip = null;
        Object.SetActive(false);
    }

    private void OnSkipClicked() => _onSkip?.Invoke();

    /// <summary>
    /// Rounds up, so a started second still counts: with 15 in total, 0 elapsed gives 15, 14.2
    /// gives 1 and 15 gives 0. The clamp holds a time past the end at 0 and keeps the result within
    /// the prepared texts.
    /// </summary>
    private static int SecondsLeft(float total, float elapsed, int count) =>
        Math.Clamp((int)MathF.Ceiling(total - elapsed), 0, Math.Max(0, count - 1));

    private static string[] SecondTexts(float seconds, string prefix)
    {
        // One text more than the rounded-up seconds, because 0 is shown too: 14.5 gives 16 texts,
        // 0 to 15, and 15 is the index SecondsLeft returns at the start.
        int count = (int)MathF.Ceiling(seconds) + 1;
        var texts = new string[count];
        for (int i = 0; i < count; i++) texts[i] = prefix + i.ToString(CultureInfo.InvariantCulture);
        return texts;
    }
}
