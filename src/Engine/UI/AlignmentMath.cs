using Engine.Rendering;

namespace Engine.UI;

/// <summary>Splits a <see cref="TextAlign"/> into its columns and rows (0 start, 1 middle, 2 end).</summary>
public static class AlignmentMath
{
    public static int Horizontal(TextAlign align) => (int)align % 3;
    public static int Vertical(TextAlign align) => (int)align / 3;

    /// <summary>Where text of the given size goes inside a box, top-left corner of the text.</summary>
    public static System.Numerics.Vector2 Place(TextAlign align, in Rect box, System.Numerics.Vector2 textSize)
    {
        float x = Horizontal(align) switch
        {
            0 => box.X,
            1 => box.X + (box.Width - textSize.X) * 0.5f,
            _ => box.XMax - textSize.X,
        };
        float y = Vertical(align) switch
        {
            0 => box.Y,
            1 => box.Y + (box.Height - textSize.Y) * 0.5f,
            _ => box.YMax - textSize.Y,
        };
        return new System.Numerics.Vector2(x, y);
    }
}
