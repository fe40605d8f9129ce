/*
 * Describes the look of the player, civilians and hunters as plain outfit data and turns that data
 * into model templates on demand. The first read of a property runs HumanoidBuilder.Build over the
 * matching outfits, and later reads return the same objects. Lists keep the order of their outfit
 * arrays, so Civilians[1] is built from CivilianOutfits[1]. A change to an outfit array after that
 * first read no longer reaches the templates.
 */
using Engine;

namespace StreetPanic;

/// <summary>
/// The character model templates: the player's, the civilians' (the NPC manager's character list) and the
/// hunters'. Built once, shared; copy them with <c>world.Instantiate</c>. Civilians are recoloured on their
/// shirts, hunters on their masks; the player is never recoloured.
/// </summary>
public static class CharacterTemplates
{
    /// <summary>
    /// Recolour is left at None, which gives the model an empty list of recolourable materials.
    /// </summary>
    public static readonly CharacterOutfit PlayerOutfit = new()
    {
        Name = "PlayerModel",
        Hair = Color.FromBytes(30, 25, 35),
        HairStyle = HairStyle.Spiky,
        Top = Color.FromBytes(40, 90, 200),
        Accent = Color.FromBytes(230, 60, 50),
        Bottom = Color.FromBytes(30, 30, 38),
        Shoes = Color.FromBytes(235, 235, 235),
    };

    public static readonly CharacterOutfit[] CivilianOutfits =
    [
        new()
        {
            // The name becomes the root object's name and the prefix of its materials, such as
            // "CivilianOffice Top".
            Name = "CivilianOffice",
            Hair = Color.FromBytes(55, 35, 20),
            Top = Color.White,
            Accent = Color.FromBytes(40, 60, 120),
            Bottom = Color.FromBytes(55, 55, 65),
            Recolour = RecolourTarget.Top,
        },
        new()
        {
            Name = "CivilianStudent",
            Skin = Color.FromBytes(250, 215, 190),
            Hair = Color.FromBytes(120, 70, 35),
            HairStyle = HairStyle.Long,
            Top = Color.White,
            LongSleeves = false,
            Bottom = Color.FromBytes(150, 40, 60),
            Skirt = true,
            Shoes = Color.FromBytes(90, 50, 30),
            Recolour = RecolourTarget.Top,
        },
        new()
        {
            Name = "CivilianCasual",
            Skin = Color.FromBytes(200, 150, 110),
            Hair = Color.FromBytes(20, 20, 20),
            Top = Color.White,
            LongSleeves = false,
            Bottom = Color.FromBytes(60, 90, 140),
            Headwear = Headwear.Cap,
            HeadwearColor = Color.FromBytes(220, 140, 30),
            Shoes = Color.FromBytes(200, 60, 50),
            Recolour = RecolourTarget.Top,
        },
    ];

    /// <summary>
    /// An outfit that recolours its facewear must also choose a Facewear shape. With None the
    /// facewear material would still be listed for recolouring, but no shape would wear it and the
    /// change would not show.
    /// </summary>
    public static readonly CharacterOutfit[] HunterOutfits =
    [
        new()
        {
            Name = "HunterHooded",
            Top = Color.FromBytes(30, 30, 34),
            Bottom = Color.FromBytes(25, 25, 28),
            Headwear = Headwear.Hood,
            HeadwearColor = Color.FromBytes(30, 30, 34),
            Facewear = Facewear.Mask,
            FacewearColor = Color.White,
            Eyes = Color.FromBytes(200, 20, 20),
            Recolour = RecolourTarget.Facewear,
        },
        new()
        {
            Name = "HunterBandit",
            Hair = Color.FromBytes(70, 70, 70),
            Top = Color.FromBytes(110, 25, 25),
            Accent = Color.FromBytes(20, 20, 20),
            Bottom = Color.FromBytes(35, 30, 30),
            Headwear = Headwear.Cap,
            HeadwearColor = Color.FromBytes(20, 20, 20),
            Facewear = Facewear.Bandana,
            FacewearColor = Color.White,
            Recolour = RecolourTarget.Facewear,
        },
    ];

    /// <summary>
    /// Lazy keeps class loading free of scene objects. It also remembers an exception from the
    /// factory, so a failed build is thrown again on later reads, not retried.
    /// </summary>
    private static readonly Lazy<SceneObject> s_player = new(() => HumanoidBuilder.Build(PlayerOutfit));
    /// <summary>
    /// ToArray builds the whole set at once and keeps it; a bare Select would build new models on
    /// every enumeration.
    /// </summary>
    private static readonly Lazy<SceneObject[]> s_civilians = new(() => CivilianOutfits.Select(HumanoidBuilder.Build).ToArray());
    private static readonly Lazy<SceneObject[]> s_hunters = new(() => HunterOutfits.Select(HumanoidBuilder.Build).ToArray());

    public static SceneObject Player => s_player.Value;
    /// <summary>For <c>NpcManager.characterPrefabs</c>.</summary>
    public static IReadOnlyList<SceneObject> Civilians => s_civilians.Value;
    /// <summary>For <c>NpcManager.hunterCharacterPrefabs</c>.</summary>
    public static IReadOnlyList<SceneObject> Hunters => s_hunters.Value;
}
