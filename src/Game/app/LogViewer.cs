using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace StreetPanic;

/// <summary>
/// The in-game log viewer: a screen overlay listing the log lines as they are written, coloured by level, with
/// the warning and error counts, level filters, scrolling and a clear button. Collapsed it is a small, faint
/// "Log" badge in the top-right corner that lights up yellow or red, with the counts, only when a warning or an
/// error arrived since the viewer was last open; the stored setting "ShowLogButton" ("0") hides the badge. The
/// badge, the backquote key or F1 open it, and its close button or the same keys collapse it again (the
/// backquote not while text is typed). While it is open the avatar's controls are held, so keys and touches
/// meant for the viewer do not steer the game behind it. It builds its own parts on first use.
/// </summary>
public sealed class LogViewer : Component
{
    /// <summary>Drawn above every other canvas.</summary>
    public const int CanvasOrder = 1000;
    /// <summary>Stored setting: "0" hides the collapsed viewer's badge (the keys still open the viewer).</summary>
    public const string ShowButtonSetting = "ShowLogButton";
    public const string QuietCaption = "Log";

    private UIButton? _toggle;
    private UIText? _toggleText;
    private UIRect? _panel;
    private LogViewerList? _list;
    private UIButton? _infoButton;
    private UIButton? _warningButton;
    private UIButton? _errorButton;
    private UIButton? _clearButton;
    private UIButton? _bottomButton;
    private UIButton? _closeButton;
    [NotCopied] private LogViewerLines? _lines;
    [NotCopied] private long _shownVersion = -1;
    [NotCopied] private bool _isOpen;
    [NotCopied] private bool _badgeHidden;
    [NotCopied] private int _seenWarnings;
    [NotCopied] private int _seenErrors;
    [NotCopied] private bool _attention;

    /// <summary>The log ring shown; the process-wide one unless a test gives its own.</summary>
    public RingLogSink Source { get; set; } = RingLogSink.Shared;

    public bool IsOpen => _isOpen;

    /// <summary>Whether a warning or an error arrived since the viewer was last open: the badge is lit.</summary>
    public bool NeedsAttention => _attention;

    /// <summary>Hides the collapsed viewer's badge (the keys still open the viewer).</summary>
    public bool BadgeHidden
    {
        get => _badgeHidden;
        set
        {
            _badgeHidden = value;
            _toggle?.Object.SetActive(!_isOpen && !value);
        }
    }
    public LogViewerLines? Lines => _lines;
    public LogViewerList? List => _list;
    public UIButton? ToggleButton => _toggle;
    public string ToggleCaption => _toggleText?.Text ?? "";
    public UIButton? InfoButton => _infoButton;
    public UIButton? WarningButton => _warningButton;
    public UIButton? ErrorButton => _errorButton;
    public UIButton? ClearButton => _clearButton;
    public UIButton? CloseButton => _closeButton;

    public void Open() => SetOpen(true);
    public void Collapse() => SetOpen(false);
    public void Toggle() => SetOpen(!_isOpen);

    protected override void OnCreated()
    {
        if (_list is null) LogViewerLayout.Build(this);
        _lines = new LogViewerLines(Source);
        _list!.Lines = _lines;
        _toggle!.OnClick.AddListener(Open);
        _closeButton!.OnClick.AddListener(Collapse);
        _bottomButton!.OnClick.AddListener(() => _list.ScrollToBottom());
        _clearButton!.OnClick.AddListener(() => Source.Clear());
        _badgeHidden = HasWorld && World.Settings.GetString(ShowButtonSetting, "1") == "0";
        _infoButton!.OnClick.AddListener(() => _lines.ShowInfo = !_lines.ShowInfo);
        _warningButton!.OnClick.AddListener(() => _lines.ShowWarnings = !_lines.ShowWarnings);
        _errorButton!.OnClick.AddListener(() => _lines.ShowErrors = !_lines.ShowErrors);
        SetOpen(false);
        RefreshCounts();
    }

    protected override void OnFrame()
    {
        var input = World.Input;
        // The backquote is text while an input field is being edited; F1 works always.
        bool typing = UIEventSystem.Of(World).Focused is not null;
        if ((input.WasKeyPressed(Key.Backquote) && !typing) || input.WasKeyPressed(Key.F1)) Toggle();
        RefreshCounts();
    }

    internal void Bind(UIButton toggle, UIText toggleText, UIRect panel, LogViewerList list,
        UIButton info, UIButton warning, UIButton error, UIButton clear, UIButton bottom, UIButton close)
    {
        _toggle = toggle;
        _toggleText = toggleText;
        _panel = panel;
        _list = list;
        _infoButton = info;
        _warningButton = warning;
        _errorButton = error;
        _clearButton = clear;
        _bottomButton = bottom;
        _closeButton = close;
    }

    protected override void OnDisabled()
    {
        if (HasWorld) PlayerInputHold.Of(World).Set(this, false);
    }

    protected override void OnEnabled()
    {
        if (_isOpen) PlayerInputHold.Of(World).Set(this, true);
    }

    private void SetOpen(bool open)
    {
        _isOpen = open;
        _panel?.Object.SetActive(open);
        _toggle?.Object.SetActive(!open && !_badgeHidden);
        if (open) _list?.ScrollToBottom();
        if (open && _lines is not null)
        {
            // What is seen while open no longer asks for attention.
            _seenWarnings = _lines.WarningCount;
            _seenErrors = _lines.ErrorCount;
            _shownVersion = -1;
        }
        if (HasWorld && Object.ActiveInHierarchy) PlayerInputHold.Of(World).Set(this, open);
    }

    // Captions change only when the log or a filter did, so quiet frames allocate nothing.
    private void RefreshCounts()
    {
        if (_lines is null) return;
        long version = Source.Version * 8 + (_lines.ShowInfo ? 1 : 0) + (_lines.ShowWarnings ? 2 : 0) + (_lines.ShowErrors ? 4 : 0);
        if (version == _shownVersion) return;
        _shownVersion = version;
        int warnings = _lines.WarningCount, errors = _lines.ErrorCount;
        // A cleared log starts the count afresh.
        _seenWarnings = Math.Min(_seenWarnings, warnings);
        _seenErrors = Math.Min(_seenErrors, errors);
        _attention = warnings > _seenWarnings || errors > _seenErrors;
        if (_toggleText is not null)
        {
            _toggleText.Text = _attention ? string.Create(CultureInfo.InvariantCulture, $"Log  W {warnings}  E {errors}") : QuietCaption;
            _toggleText.Color = !_attention ? LogViewerLayout.QuietText : errors > _seenErrors ? LogViewerList.ErrorColor : LogViewerList.WarningColor;
        }
        if (_toggle is not null) LogViewerLayout.StyleBadge(_toggle, _attention);
        SetFilterCaption(_infoButton, "Info", _lines.InfoCount, _lines.ShowInfo);
        SetFilterCaption(_warningButton, "Warning", warnings, _lines.ShowWarnings);
        SetFilterCaption(_errorButton, "Error", errors, _lines.ShowErrors);
    }

    private static void SetFilterCaption(UIButton? button, string label, int count, bool shown)
    {
        if (button is null) return;
        var text = button.GetComponentInChildren<UIText>();
        if (text is not null) text.Text = string.Create(CultureInfo.InvariantCulture, $"{label} {count}");
        var image = button.GetComponent<UIImage>();
        if (image is not null) image.Color = shown ? new Color(0.3f, 0.32f, 0.38f, 0.95f) : new Color(0.12f, 0.12f, 0.14f, 0.8f);
    }
}
