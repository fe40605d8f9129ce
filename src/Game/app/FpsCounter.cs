using Engine;
using Engine.UI;

namespace StreetPanic;

/// <summary>Shows the frames counted over each second of real time on the UI text of its object ("59FPS").</summary>
public sealed class FpsCounter : Component
{
    [NotCopied] private UIText? _text;
    [NotCopied] private float _prevTime;
    [NotCopied] private int _counter;

    protected override void OnStarted() => _text = GetComponent<UIText>();

    protected override void OnFrame()
    {
        _counter++;
        float now = (float)World.Time.RealtimeSinceStartup;
        if (now - _prevTime <= 1f) return;
        if (_text is not null) _text.Text = _counter.ToString(System.Globalization.CultureInfo.InvariantCulture) + "FPS";
        _counter = 0;
        _prevTime = now;
    }
}
