using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace StreetPanic;

/// <summary>
/// The signed-in player on the title screen: their name and their kills in all, above the start button. Empty
/// until a sign-in succeeds; it follows the record, so it reads right again after every game.
/// </summary>
public sealed class TitlePlayerCard : Component
{
    public const string ObjectName = "PlayerCard";

    internal UIText? _name;
    internal UIText? _kills;
    internal UIImage? _plate;
    [NotCopied] private Title? _title;

    /// <summary>The name shown, or empty before a sign-in.</summary>
    public string shownName => _name?.Text ?? "";

    /// <summary>The kill count shown ("12KILL"), or empty before a sign-in.</summary>
    public string shownKills => _kills?.Text ?? "";

    public static TitlePlayerCard Build(SceneObject canvas)
    {
        var rect = UIBuild.Rect(canvas, ObjectName);
        rect.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 136f), new Vector2(640f, 72f));
        var card = rect.Object.AddComponent<TitlePlayerCard>();
        var plate = card._plate = UIBuild.Image(rect.Object, "Plate", TitleStyle.CardPlate);
        plate.RaycastTarget = false;
        plate.CornerRadius = 14f;
        plate.GetComponent<UIRect>()!.Stretch();
        card._name = UIBuild.Text(rect.Object, "TextPlayerName", "", 30f, TextAlign.Left);
        card._name.GetComponent<UIRect>()!.Stretch(22f, 0f, 250f, 0f);
        card._kills = UIBuild.Text(rect.Object, "TextTotalKills", "", 30f, TextAlign.Right);
        card._kills.Color = TitleStyle.CardKills;
        card._kills.GetComponent<UIRect>()!.Stretch(390f, 0f, 22f, 0f);
        plate.Object.SetActive(false);
        return card;
    }

    protected override void OnFrame()
    {
        _title ??= World.FindComponent<Title>();
        var record = _title is { IsSignin: true } ? Mbaas.userData : null;
        // Texts are made again only when what they show changed.
        if (ReferenceEquals(record, _shownRecord) && record?.killCount == _shownCount && ReferenceEquals(record?.playerName, _shownPlayerName)) return;
        _shownRecord = record;
        _shownCount = record?.killCount;
        _shownPlayerName = record?.playerName;
        if (_name is not null) _name.Text = record is null ? "" : Player.NameTagText(Title.ShownName(record));
        if (_kills is not null) _kills.Text = record is null ? "" : record.killCount.ToString(CultureInfo.InvariantCulture) + "KILL";
        _plate?.Object.SetActive(record is not null);
    }

    [NotCopied] private Mbaas.UserData? _shownRecord;
    [NotCopied] private int? _shownCount;
    [NotCopied] private string? _shownPlayerName;
}
