using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>How a canvas scales its reference resolution to the screen.</summary>
public enum UIScaleMode
{
    /// <summary>
    /// The whole reference area fits inside the screen: the scale follows the tighter of width and height, and the
    /// canvas grows in the other direction (a 4:3 window gets a taller canvas, a wide one a wider canvas). What is
    /// laid out inside the reference area is never cut off.
    /// </summary>
    Fit,
    /// <summary>The scale blends width and height by <see cref="UICanvas.MatchWidthOrHeight"/>.</summary>
    MatchWidthOrHeight,
}

/// <summary>
/// The root of a screen-overlay UI. Lays its tree out for a reference resolution (960 x 540 by default) and
/// scales it to the screen (<see cref="ScaleMode"/>); while enabled it draws through the world's overlay and receives pointers from the
/// world's <see cref="UIEventSystem"/>. Canvases with a higher <see cref="SortOrder"/> draw on top.
/// </summary>
public sealed class UICanvas : Component, IOverlayDrawer
{
    public const float DefaultReferenceWidth = 960f;
    public const float DefaultReferenceHeight = 540f;

    private int _sortOrder;
    [NotCopied] private int _screenWidth;
    [NotCopied] private int _screenHeight;
    [NotCopied] private World? _registeredIn;

    public float ReferenceWidth { get; set; } = DefaultReferenceWidth;
    public float ReferenceHeight { get; set; } = DefaultReferenceHeight;
    public UIScaleMode ScaleMode { get; set; } = UIScaleMode.Fit;
    /// <summary>With <see cref="UIScaleMode.MatchWidthOrHeight"/>: 0 scales with the screen's width, 1 with its height, values between blend the two.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    public int SortOrder
    {
        get => _sortOrder;
        set
        {
            if (_sortOrder == value) return;
            _sortOrder = value;
            if (_registeredIn is { } w)
            {
                w.Overlay.MarkUnsorted();
                UIEventSystem.Of(w).MarkCanvasesUnsorted();
            }
        }
    }

    int IOverlayDrawer.OverlayOrder => _sortOrder;

    /// <summary>The screen size the canvas lays out for: the last painter's, else the world's screen.</summary>
    public int ScreenWidth => _screenWidth > 0 ? _screenWidth : HasWorld ? World.Screen.Width : (int)ReferenceWidth;
    public int ScreenHeight => _screenHeight > 0 ? _screenHeight : HasWorld ? World.Screen.Height : (int)ReferenceHeight;

    /// <summary>Screen pixels per canvas unit.</summary>
    public float Scale
    {
        get
        {
            if (ScaleMode == UIScaleMode.Fit)
                return Math.Min(Math.Max(1, ScreenWidth) / Math.Max(1f, ReferenceWidth), Math.Max(1, ScreenHeight) / Math.Max(1f, ReferenceHeight));
            float logW = MathF.Log2(Math.Max(1, ScreenWidth) / Math.Max(1f, ReferenceWidth));
            float logH = MathF.Log2(Math.Max(1, ScreenHeight) / Math.Max(1f, ReferenceHeight));
            return MathF.Pow(2f, logW + (logH - logW) * Math.Clamp(MatchWidthOrHeight, 0f, 1f));
        }
    }

    /// <summary>The whole canvas in canvas units: the screen divided by the scale.</summary>
    public Rect RootRect
    {
        get
        {
            float s = Scale;
            return new Rect(0, 0, ScreenWidth / s, ScreenHeight / s);
        }
    }

    /// <summary>Tells the canvas the screen size before it has drawn (tests, headless worlds).</summary>
    public void SetScreenSize(int width, int height)
    {
        _screenWidth = width;
        _screenHeight = height;
    }

    public Vector2 ScreenToCanvas(Vector2 screen)
    {
        float s = Scale;
        return new Vector2(screen.X / s, (ScreenHeight - screen.Y) / s);
    }

    public Vector2 CanvasToScreen(Vector2 canvas)
    {
        float s = Scale;
        return new Vector2(canvas.X * s, ScreenHeight - canvas.Y * s);
    }

    public Rect CanvasToScreen(in Rect canvas)
    {
        float s = Scale;
        return new Rect(canvas.X * s, ScreenHeight - canvas.YMax * s, canvas.Width * s, canvas.Height * s);
    }

    protected override void OnEnabled()
    {
        _registeredIn = World;
        World.Overlay.Add(this);
        UIEventSystem.Of(World).AddCanvas(this);
    }

    protected override void OnDisabled()
    {
        if (_registeredIn is not { } w) return;
        w.Overlay.Remove(this);
        UIEventSystem.Of(w).RemoveCanvas(this);
        _registeredIn = null;
    }

    public void DrawOverlay(IOverlayPainter painter)
    {
        _screenWidth = painter.ScreenWidth;
        _screenHeight = painter.ScreenHeight;
        if (!Object.ActiveInHierarchy) return;
        UpdateLayout();
        var walker = new UITreeDrawer(painter, this);
        walker.Draw(Object, RootRect, isRoot: true);
    }

    /// <summary>Runs every layout component of the tree, children before parents.</summary>
    public void UpdateLayout() => UITreeLayout.Apply(Object, isRoot: true);

    /// <summary>The topmost pointer target under a screen point, or null.</summary>
    public SceneObject? Raycast(Vector2 screen)
    {
        if (!Object.ActiveInHierarchy) return null;
        UpdateLayout();
        return UIRaycaster.Raycast(Object, RootRect, ScreenToCanvas(screen), isRoot: true);
    }
}
