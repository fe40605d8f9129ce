using Engine;

namespace StreetPanic;

public enum HairStyle { Short, Spiky, Long, Bald }
public enum Headwear { None, Cap, Hood }
public enum Facewear { None, Mask, Bandana }

/// <summary>Which of a model's shared materials <see cref="ModelController.ChangeColor(Color)"/> recolours.</summary>
public enum RecolourTarget { None, Top, Facewear }

/// <summary>The look of one character model: colours of skin, hair and clothes, and a few shape choices.</summary>
public sealed record CharacterOutfit
{
    public required string Name { get; init; }
    public Color Skin { get; init; } = Color.FromBytes(240, 200, 170);
    public Color Hair { get; init; } = Color.FromBytes(40, 30, 25);
    public HairStyle HairStyle { get; init; } = HairStyle.Short;
    public Color Top { get; init; } = Color.White;
    /// <summary>Sleeves down to the wrists; otherwise the forearms are bare.</summary>
    public bool LongSleeves { get; init; } = true;
    public Color Bottom { get; init; } = Color.FromBytes(50, 55, 75);
    public bool Skirt { get; init; }
    public Color Shoes { get; init; } = Color.FromBytes(35, 30, 30);
    public Color Eyes { get; init; } = Color.FromBytes(25, 20, 20);
    public Headwear Headwear { get; init; }
    public Color HeadwearColor { get; init; } = Color.FromBytes(40, 40, 45);
    public Facewear Facewear { get; init; }
    public Color FacewearColor { get; init; } = Color.White;
    /// <summary>A second colour across the chest (a tie, a scarf, a stripe), or none.</summary>
    public Color? Accent { get; init; }
    public RecolourTarget Recolour { get; init; } = RecolourTarget.None;
}
