using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Engine.Desktop;

/// <summary>
/// Screen text through one font atlas. The atlas starts with <see cref="GlyphSets.InitialCodepoints"/>; a text
/// with a character not in it shows a placeholder for that frame and the character is queued, and the atlas is
/// rebuilt with the queued characters at most once per frame (<see cref="ApplyPending"/>). Without a Japanese
/// system font, raylib's built-in font (ASCII only) is used.
/// </summary>
public sealed unsafe class GlyphFont : IDisposable
{
    /// <summary>Height glyphs are rasterised at: titles stay sharp, smaller text reads from the atlas's mipmaps.</summary>
    public const int AtlasSize = 64;
    public const float LineAdvance = 1.2f;

    private readonly byte[]? _fontFile;
    private readonly HashSet<int> _inAtlas = new();
    private readonly HashSet<int> _pending = new();
    private readonly Dictionary<int, int> _glyphIndex = new();
    private Font _font;
    private bool _ownsFont;
    private int _placeholder;
    private float _spacingPerPixel;
    private bool _disposed;

    private GlyphFont(byte[]? fontFile, string source)
    {
        _fontFile = fontFile;
        Source = source;
    }

    /// <summary>The font file in use, or "built-in".</summary>
    public string Source { get; }
    public bool IsBuiltIn => _fontFile is null;
    public int GlyphCount => _font.GlyphCount;
    /// <summary>How many times the atlas was rebuilt for new characters.</summary>
    public int RebuildCount { get; private set; }
    public int PendingCount => _pending.Count;

    /// <summary>Loads the system's Japanese font, or falls back (with a log line) to the built-in font.</summary>
    public static GlyphFont LoadSystemFont()
    {
        var path = SystemFontLocator.FindJapaneseFont();
        if (path is null)
        {
            Log.Warning("Font: no font with Japanese glyphs found on this machine; using the built-in font (ASCII only).");
            return BuiltIn();
        }
        return LoadFile(path);
    }

    public static GlyphFont LoadFile(string path)
    {
        try
        {
            var data = TrueTypeCollection.ExtractFirstFace(File.ReadAllBytes(path));
            var font = new GlyphFont(data, path);
            foreach (var cp in GlyphSets.InitialCodepoints()) font._inAtlas.Add(cp);
            if (font.Rebuild())
            {
                Log.Info($"Font: {font.GlyphCount} glyphs from {path}");
                return font;
            }
            Log.Warning($"Font: {path} could not be read as a font; using the built-in font (ASCII only).");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Warning($"Font: {path}: {e.Message}; using the built-in font (ASCII only).");
        }
        return BuiltIn();
    }

    public static GlyphFont BuiltIn()
    {
        var font = new GlyphFont(null, "built-in");
        font.Adopt(Raylib.GetFontDefault(), owns: false);
        return font;
    }

    /// <summary>Queues every character of <paramref name="text"/> that the atlas lacks.</summary>
    public void Preload(string text)
    {
        for (int i = 0; i < text.Length;)
        {
            i += GlyphSets.Next(text, i, out int cp);
            GlyphIndexOf(cp);
        }
    }

    /// <summary>Rebuilds the atlas if characters were queued; call once per frame before drawing.</summary>
    public void ApplyPending()
    {
        if (_pending.Count == 0 || _fontFile is null) return;
        int added = _pending.Count;
        _inAtlas.UnionWith(_pending);
        _pending.Clear();
        long started = Stopwatch.GetTimestamp();
        if (!Rebuild()) return;
        RebuildCount++;
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"Font: atlas rebuilt with {added} new characters ({GlyphCount} glyphs, {Stopwatch.GetElapsedTime(started).TotalMilliseconds:F0} ms)"));
    }

    private bool Rebuild()
    {
        var codepoints = new int[_inAtlas.Count];
        _inAtlas.CopyTo(codepoints);
        Array.Sort(codepoints);
        var font = Raylib.LoadFontFromMemory(".ttf", _fontFile!, AtlasSize, codepoints, codepoints.Length);
        if (!Raylib.IsFontValid(font) || font.GlyphCount == 0 || font.Texture.Id == Raylib.GetFontDefault().Texture.Id)
        {
            if (font.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(font);
            return false;
        }
        Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        // Half a level sharper than plain trilinear: text a little smaller than the atlas keeps the full-size
        // glyphs, much smaller text still blends from the reduced ones.
        Rlgl.TextureParameters(font.Texture.Id, Rlgl.TEXTURE_MIPMAP_BIAS_RATIO, -50);
        if (_ownsFont) Raylib.UnloadFont(_font);
        Adopt(font, owns: true);
        return true;
    }

    private void Adopt(Font font, bool owns)
    {
        _font = font;
        _ownsFont = owns;
        _glyphIndex.Clear();
        for (int i = 0; i < font.GlyphCount; i++)
        {
            // Characters the font file lacks come back empty; leaving them out shows the placeholder instead.
            if (font.Glyphs[i].AdvanceX == 0 && font.Recs[i].Width <= 0f && !GlyphSets.IsBlank(font.Glyphs[i].Value)) continue;
            _glyphIndex[font.Glyphs[i].Value] = i;
        }
        _placeholder = _glyphIndex.TryGetValue('?', out var q) ? q : 0;
        // The built-in bitmap font needs a gap between letters; outline fonts carry theirs in the advance.
        _spacingPerPixel = owns ? 0f : 0.1f;
    }

    private int GlyphIndexOf(int cp)
    {
        if (_glyphIndex.TryGetValue(cp, out int index)) return index;
        if (_fontFile is not null && !_inAtlas.Contains(cp)) _pending.Add(cp);
        return _placeholder;
    }

    /// <summary>Draws text with its top-left corner at <paramref name="position"/>; '\n' starts a new line.</summary>
    public void Draw(string text, Vector2 position, float size, RlColor tint)
    {
        if (size <= 0f || text.Length == 0) return;
        float scale = size / _font.BaseSize;
        float spacing = size * _spacingPerPixel;
        float pad = _font.GlyphPadding;
        var origin = new Vector2(MathF.Round(position.X), MathF.Round(position.Y));
        float x = origin.X, y = origin.Y;
        for (int i = 0; i < text.Length;)
        {
            i += GlyphSets.Next(text, i, out int cp);
            if (cp == '\n') { x = origin.X; y += size * LineAdvance; continue; }
            if (cp < 32 && cp != '\t') continue;
            int g = GlyphIndexOf(cp == '\t' ? ' ' : cp);
            var rec = _font.Recs[g];
            var glyph = _font.Glyphs[g];
            if (!GlyphSets.IsBlank(cp))
            {
                var source = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
                // Whole-pixel glyph corners: a glyph that straddles pixels is resampled twice and looks soft.
                var dest = new Rectangle(MathF.Round(x + (glyph.OffsetX - pad) * scale), MathF.Round(y + (glyph.OffsetY - pad) * scale),
                    (rec.Width + 2 * pad) * scale, (rec.Height + 2 * pad) * scale);
                Raylib.DrawTexturePro(_font.Texture, source, dest, Vector2.Zero, 0f, tint);
            }
            x += Advance(g, scale) * (cp == '\t' ? 4 : 1) + spacing;
        }
    }

    /// <summary>
    /// Draws text in the 3D scene on a plane spanned by <paramref name="right"/> and <paramref name="up"/> (unit
    /// vectors of the current 3D space), centred on <paramref name="centre"/>, <paramref name="size"/> units high per
    /// line. Depth-tested against what is already drawn, so scenery in front hides it. Call between the 3D begin and end.
    /// </summary>
    public void Draw3D(string text, Vector3 centre, Vector3 right, Vector3 up, float size, RlColor tint)
    {
        if (size <= 0f || text.Length == 0) return;
        var extent = Measure(text, size);
        var topLeft = centre - right * (extent.X * 0.5f) + up * (extent.Y * 0.5f);
        float scale = size / _font.BaseSize;
        float spacing = size * _spacingPerPixel;
        float pad = _font.GlyphPadding;
        float texWidth = _font.Texture.Width, texHeight = _font.Texture.Height;
        float x = 0f, y = 0f;
        Rlgl.SetTexture(_font.Texture.Id);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        for (int i = 0; i < text.Length;)
        {
            i += GlyphSets.Next(text, i, out int cp);
            if (cp == '\n') { x = 0f; y += size * LineAdvance; continue; }
            if (cp < 32 && cp != '\t') continue;
            int g = GlyphIndexOf(cp == '\t' ? ' ' : cp);
            var rec = _font.Recs[g];
            var glyph = _font.Glyphs[g];
            if (!GlyphSets.IsBlank(cp))
            {
                // Corners as in the 2D text, with the line's y running down the plane.
                float left = x + (glyph.OffsetX - pad) * scale, top = y + (glyph.OffsetY - pad) * scale;
                float w = (rec.Width + 2 * pad) * scale, h = (rec.Height + 2 * pad) * scale;
                float u0 = (rec.X - pad) / texWidth, v0 = (rec.Y - pad) / texHeight;
                float u1 = (rec.X + rec.Width + pad) / texWidth, v1 = (rec.Y + rec.Height + pad) / texHeight;
                Rlgl.CheckRenderBatchLimit(4);
                Corner(topLeft, right, up, left, top, u0, v0);
                Corner(topLeft, right, up, left, top + h, u0, v1);
                Corner(topLeft, right, up, left + w, top + h, u1, v1);
                Corner(topLeft, right, up, left + w, top, u1, v0);
            }
            x += Advance(g, scale) * (cp == '\t' ? 4 : 1) + spacing;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Corner(Vector3 origin, Vector3 right, Vector3 up, float x, float y, float u, float v)
    {
        var p = origin + right * x - up * y;
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    /// <summary>Width of the widest line and height of all lines at <paramref name="size"/> pixels.</summary>
    public Vector2 Measure(string text, float size)
    {
        if (size <= 0f || text.Length == 0) return new Vector2(0f, Math.Max(size, 0f));
        float scale = size / _font.BaseSize;
        float spacing = size * _spacingPerPixel;
        float line = 0f, widest = 0f;
        int lines = 1, inLine = 0;
        for (int i = 0; i < text.Length;)
        {
            i += GlyphSets.Next(text, i, out int cp);
            if (cp == '\n')
            {
                widest = MathF.Max(widest, line - (inLine > 0 ? spacing : 0f));
                line = 0f; inLine = 0; lines++;
                continue;
            }
            if (cp < 32 && cp != '\t') continue;
            int g = GlyphIndexOf(cp == '\t' ? ' ' : cp);
            line += Advance(g, scale) * (cp == '\t' ? 4 : 1) + spacing;
            inLine++;
        }
        widest = MathF.Max(widest, line - (inLine > 0 ? spacing : 0f));
        return new Vector2(widest, size + (lines - 1) * size * LineAdvance);
    }

    private float Advance(int g, float scale)
    {
        int advance = _font.Glyphs[g].AdvanceX;
        return (advance != 0 ? advance : _font.Recs[g].Width) * scale;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_ownsFont) Raylib.UnloadFont(_font);
        _ownsFont = false;
    }
}
