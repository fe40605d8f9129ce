using Engine;
using Engine.UI;

namespace StreetPanic;

/// <summary>
/// A message popup with one of four button layouts. The template holds three button groups; <see cref="Open"/>
/// shows the message and the chosen group and tells the callback which button of the group was clicked.
/// </summary>
public sealed class Popup : Component
{
    public enum Style
    {
        None = 0,
        YesNo = 1,
        YesNoCancel = 2,
        Ok = 3,
    }

    private UIRect? _transYesNo;
    private UIRect? _transYesNoCancel;
    private UIRect? _transOk;
    private UIText? _message;

    /// <summary>Connects the popup to its template's parts (used when a template is built by code).</summary>
    internal void Bind(UIRect yesNo, UIRect yesNoCancel, UIRect ok, UIText message)
    {
        _transYesNo = yesNo;
        _transYesNoCancel = yesNoCancel;
        _transOk = ok;
        _message = message;
    }

    /// <summary>The message text shown now.</summary>
    public string Message => _message?.Text ?? "";

    /// <summary>The button group of a style in this popup, or null for <see cref="Style.None"/>.</summary>
    public UIRect? GroupOf(Style style) => style switch
    {
        Style.Ok => _transOk,
        Style.YesNoCancel => _transYesNoCancel,
        Style.YesNo => _transYesNo,
        _ => null,
    };

    /// <summary>
    /// Shows the message with the style's buttons; each click calls the callback with this popup, the button and
    /// its 0-based position in the group. A click does not close the popup: the callback decides.
    /// </summary>
    public Popup Open(string message, Style style, Action<Popup, UIButton, int>? callback)
    {
        if (_message is not null) _message.Text = message;
        Hide(_transYesNo);
        Hide(_transYesNoCancel);
        Hide(_transOk);

        var group = GroupOf(style);
        if (group is not null && IsAlive(group))
        {
            group.Object.SetActive(true);
            var buttons = new List<UIButton>();
            CollectActiveButtons(group.Object, buttons);
            for (int i = 0; i < buttons.Count; i++)
            {
                var button = buttons[i];
                int index = i;
                button.OnClick.AddListener(() => callback?.Invoke(this, button, index));
            }
        }
        Object.SetActive(true);
        return this;
    }

    /// <summary>
    /// Puts <paramref name="captions"/> on the shown group's buttons, in their layout order (the template's
    /// captions are "Yes", "No", "Cancel" and "OK"); extra captions are ignored.
    /// </summary>
    public Popup SetCaptions(params string[] captions)
    {
        ArgumentNullException.ThrowIfNull(captions);
        foreach (var style in (Style[])[Style.YesNo, Style.YesNoCancel, Style.Ok])
        {
            if (GroupOf(style) is not { } group || !IsAlive(group) || !group.Object.ActiveSelf) continue;
            var buttons = new List<UIButton>();
            CollectActiveButtons(group.Object, buttons);
            for (int i = 0; i < buttons.Count && i < captions.Length; i++)
                if (buttons[i].GetComponentInChildren<UIText>(includeInactive: true) is { } text) text.Text = captions[i];
        }
        return this;
    }

    /// <summary>Hides the popup; the object stays.</summary>
    public void Close() => Object.SetActive(false);

    private static void Hide(UIRect? group)
    {
        if (group is not null && IsAlive(group)) group.Object.SetActive(false);
    }

    // The group's own layout decides which buttons count, whether or not the popup itself is shown yet.
    private static void CollectActiveButtons(SceneObject obj, List<UIButton> into)
    {
        if (!obj.ActiveSelf) return;
        obj.GetComponents(into);
        for (int i = 0; i < obj.ChildCount; i++) CollectActiveButtons(obj.GetChild(i), into);
    }
}
