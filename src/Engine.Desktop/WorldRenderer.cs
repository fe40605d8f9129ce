using System.Diagnostics;
using System.Numerics;
using Engine.Rendering;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Engine.Desktop;

/// <summary>
/// Draws a world into the window once per frame: sky, the shapes of the loaded scenes (instanced, lit by the
/// first directional light, seen through the main camera), particles as soft billboards, 3D labels as outlined
/// text facing the camera (hidden by scenery in front), then the screen overlay. Everything is mirrored on X on the way (see <see cref="Handedness"/>).
/// </summary>
public sealed class WorldRenderer : IWorldSystem, IDisposable
{
    public int Order => SystemOrder.Drawing;

    private readonly ShapeMeshes _meshes = new();
    private readonly LitShader _lit = new(lit: true);
    private readonly LitShader _unlit = new(lit: false);
    private readonly SceneDrawList _list = new();
    private readonly RaylibOverlayPainter _painter;
    private readonly Texture2D _particleTexture;
    private string? _screenshotPath;
    private bool _disposed;

    public WorldRenderer(GlyphFont font)
    {
        Font = font;
        _painter = new RaylibOverlayPainter(font);
        // White all the way out, only alpha fades: a black rim would darken the edges when filtered.
        var dot = Raylib.GenImageGradientRadial(32, 32, 0.3f, RlColor.White, new RlColor(255, 255, 255, 0));
        _particleTexture = Raylib.LoadTextureFromImage(dot);
        Raylib.UnloadImage(dot);
        Raylib.SetTextureFilter(_particleTexture, TextureFilter.Bilinear);
    }

    public GlyphFont Font { get; }
    public IOverlayPainter Painter => _painter;

    /// <summary>
    /// Whether shapes outside the camera's view are left out and round shapes far away are drawn with coarser
    /// meshes (<see cref="ShapeDetail"/>); off, every shape is drawn at full detail.
    /// </summary>
    public bool CullAndSimplify { get; set; } = true;

    /// <summary>Shapes drawn in the last frame.</summary>
    public int LastShapeCount { get; private set; }
    /// <summary>How long the last frame took to walk the scenes and fill the instance batches (the CPU's share of drawing).</summary>
    public TimeSpan LastCollectTime { get; private set; }

    /// <summary>Shapes left out of the last frame as outside the camera's view.</summary>
    public int LastCulledCount { get; private set; }
    public int LastParticleCount { get; private set; }

    /// <summary>Set after a requested screenshot was written (true) or failed (false).</summary>
    public bool? ScreenshotSaved { get; private set; }

    /// <summary>Saves a PNG of the next drawn frame to <paramref name="path"/> (absolute or relative to the working folder).</summary>
    public void RequestScreenshot(string path)
    {
        _screenshotPath = path;
        ScreenshotSaved = null;
    }

    public void Draw(World world)
    {
        Font.ApplyPending();
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        long started = Stopwatch.GetTimestamp();
        _list.Collect(world, w, h, CullAndSimplify);
        LastCollectTime = Stopwatch.GetElapsedTime(started);
        Raylib.BeginDrawing();
        try
        {
            var camera = _list.Camera;
            DrawSky(camera?.ClearColor ?? new Color(0.1f, 0.1f, 0.12f), w, h);
            if (camera is not null)
            {
                Draw3D(camera, w, h);
            }
            _painter.Begin(w, h);
            try { world.Overlay.DrawAll(_painter); }
            finally { _painter.End(); }
            if (_screenshotPath is not null) SaveScreenshot(_screenshotPath);
        }
        finally
        {
            Raylib.EndDrawing();
        }
    }

    private static void DrawSky(Color clear, int w, int h)
    {
        Raylib.ClearBackground(ColorConvert.ToRaylib(clear));
        var zenith = Color.Lerp(clear * 0.72f, new Color(0.16f, 0.32f, 0.72f), 0.25f);
        var horizon = Color.Lerp(clear, Color.White, 0.3f);
        Raylib.DrawRectangleGradientV(0, 0, w, h, ColorConvert.ToRaylib(zenith), ColorConvert.ToRaylib(horizon));
    }

    private void Draw3D(Camera camera, int w, int h)
    {
        var obj = camera.Object;
        var eye = Handedness.ToRaylib(obj.Position);
        var view = new Camera3D(eye, eye + Handedness.ToRaylib(obj.Forward), Handedness.ToRaylib(obj.Up),
            camera.FieldOfView, CameraProjection.Perspective);
        Raylib.BeginMode3D(view);
        ApplyClipPlanes(camera, w, h);
        SetLight();

        LastShapeCount = _list.ShapeCount;
        LastCulledCount = _list.CulledCount;
        DrawBatches(kind: 0);
        DrawBatches(kind: 1);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        DrawBatches(kind: 2);
        DrawBatches(kind: 3);
        DrawParticles(view);
        DrawLabels(camera, view, h);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Raylib.EndMode3D();
    }

    // The window's projection uses the camera's own near and far planes.
    private static void ApplyClipPlanes(Camera camera, int w, int h)
    {
        double near = Math.Max(0.001, camera.NearClip);
        double far = Math.Max(near * 2, camera.FarClip);
        double top = near * Math.Tan(camera.FieldOfView * 0.5 * Math.PI / 180.0);
        double right = top * w / Math.Max(1, h);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Frustum(-right, right, -top, top, near, far);
        Rlgl.MatrixMode(MatrixMode.ModelView);
    }

    private void SetLight()
    {
        var light = _list.Light;
        if (light is null)
        {
            // No light in the scene: flat colours.
            _lit.SetLight(-Vector3.UnitY, Vector3.Zero, Vector3.One);
            return;
        }
        var c = light.Color;
        float k = MathF.Max(0f, light.Intensity);
        var a = light.Ambient;
        _lit.SetLight(Vector3.Normalize(Handedness.ToRaylib(light.Object.Forward)),
            new Vector3(c.R * k, c.G * k, c.B * k), new Vector3(a.R, a.G, a.B));
    }

    private void DrawBatches(int kind)
    {
        var material = (kind & 1) == 0 ? _lit.Material : _unlit.Material;
        for (int shape = 0; shape < ShapeMeshes.ShapeCount; shape++)
            for (int level = 0; level < ShapeDetail.LevelCount; level++)
            {
                var batch = _list.Batch(shape, level, kind);
                if (batch.Count == 0) continue;
                Raylib.DrawMeshInstanced(_meshes[shape, level], material, batch.Transforms, batch.Count);
            }
    }

    private void DrawParticles(Camera3D view)
    {
        int count = 0;
        foreach (var effect in _list.Particles)
        {
            foreach (ref readonly var p in effect.Particles)
            {
                var (color, size) = effect.Look(p);
                if (size <= 0f || color.A <= 0f) continue;
                Raylib.DrawBillboard(view, _particleTexture, Handedness.ToRaylib(p.Position), size, ColorConvert.ToRaylib(color));
                count++;
            }
        }
        LastParticleCount = count;
    }

    // Labels face the camera and keep their world size; scenery in front of them hides them. Translucent like the
    // particles: tested against the depth of the shapes, writing none of their own.
    private void DrawLabels(Camera camera, Camera3D view, int h)
    {
        if (_list.Labels.Count == 0) return;
        var forward = Vector3.Normalize(view.Target - view.Position);
        var right = Vector3.Normalize(Vector3.Cross(forward, view.Up));
        var up = Vector3.Cross(right, forward);
        float pixelsPerUnit = h * 0.5f / MathF.Tan(camera.FieldOfView * 0.5f * MathX.Deg2Rad);
        Rlgl.DisableBackfaceCulling();
        foreach (var label in _list.Labels)
        {
            var at = Handedness.ToRaylib(label.Object.Position);
            float depth = Vector3.Dot(at - view.Position, forward);
            if (depth <= camera.NearClip || depth >= camera.FarClip) continue;
            float pixels = label.Size * pixelsPerUnit / depth;
            if (pixels < 4f) continue;
            // A label close to the camera stops growing at 160 pixels a line.
            float shown = MathF.Min(pixels, 160f);
            float size = label.Size * shown / pixels;
            if (label.Outline is { } outline && outline.A > 0f)
            {
                var oc = ColorConvert.ToRaylib(outline);
                float d = MathF.Max(1f, MathF.Round(shown / 18f)) * depth / pixelsPerUnit;
                for (int dx = -1; dx <= 1; dx++)
                    for (int dy = -1; dy <= 1; dy++)
                        if (dx != 0 || dy != 0) Font.Draw3D(label.Text, at + right * (dx * d) + up * (dy * d), right, up, size, oc);
            }
            Font.Draw3D(label.Text, at, right, up, size, ColorConvert.ToRaylib(label.Color));
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private void SaveScreenshot(string path)
    {
        _screenshotPath = null;
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // What is still queued in the 2D batch must reach the screen before it is read back.
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            try { ScreenshotSaved = Raylib.ExportImage(image, full); }
            finally { Raylib.UnloadImage(image); }
            if (ScreenshotSaved == true) Log.Info($"Screenshot: {full} ({image.Width} x {image.Height})");
            else Log.Error($"Screenshot: could not write {full}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            ScreenshotSaved = false;
            Log.Error($"Screenshot: {path}: {e.Message}");
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Raylib.UnloadTexture(_particleTexture);
        _lit.Dispose();
        _unlit.Dispose();
        _meshes.Dispose();
    }
}
