/*
 * Converts each colour channel separately, alpha included.
 */
using RlColor = Raylib_cs.Color;

namespace Engine.Desktop;

/// <summary>Engine colours (floats 0..1) to raylib's bytes.</summary>
public static class ColorConvert
{
    public static RlColor ToRaylib(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    /// <summary>
    /// NaN becomes 0; adding 0.5 rounds to nearest, so 0.5 gives 128.
    /// </summary>
    public static byte ToByte(float v) => float.IsNaN(v) ? (byte)0 : (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);
}
