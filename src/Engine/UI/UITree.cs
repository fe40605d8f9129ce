/*
 * Walks a canvas' object tree recursively for three jobs: layout, drawing and pointer hit testing.
 * Every walk skips objects that are not ActiveSelf, with their whole subtree, and stops at a
 * nested enabled canvas unless it is the starting object. Drawing and hit testing work out
 * rectangles on the way down, each child's from its parent's, through the same helpers, so what is
 * hit matches what is drawn. Layout changes the inputs of those rectangles, so it has to run
 * before the other two for its results to count.
 */
using Engine.Rendering;

namespace Engine.UI;

/// <summary>Helpers shared by the walks over a canvas' tree.</summary>
internal static class UITree
{
    /// <summary>A nested canvas draws and routes pointers for itself.</summary>
    public static bool IsNestedCanvas(SceneObject obj) => obj.GetComponent<UICanvas>() is { Enabled: true };

    /// <summary>
    /// The root takes its canvas' RootRect; an object without a UIRect passes its parent's
    /// rectangle on unchanged, so plain grouping objects don't disturb the placing of what is below
    /// them.
    /// </summary>
    public static Rect RectOf(SceneObject obj, in Rect parent, bool isRoot, UICanvas? root)
    {
        if (isRoot && root is not null) return root.RootRect;
        var rect = obj.GetComponent<UIRect>();
        return rect is null ? parent : rect.ComputeRect(parent);
    }

    public static bool Clips(SceneObject obj)
    {
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is IUIClipper { ClipsChildren: true } && components[i].Enabled) return true;
        return false;
    }
}

/// <summary>Draws a canvas' objects in hierarchy order: parents before children, earlier siblings first.</summary>
internal readonly struct UITreeDrawer
{
    private readonly IOverlayPainter _painter;
    private readonly UICanvas _canvas;
    private readonly float _scale;

    public UITreeDrawer(IOverlayPainter painter, UICanvas canvas)
    {
        _painter = painter;
        _canvas = canvas;
        _scale = canvas.Scale;
    }

    public void Draw(SceneObject obj, in Rect parentRect, bool isRoot)
    {
        if (!obj.ActiveSelf) return;
        if (!isRoot && UITree.IsNestedCanvas(obj)) return;
        var rect = UITree.RectOf(obj, parentRect, isRoot, _canvas);
        var context = new UIDrawContext(_painter, _canvas.CanvasToScreen(rect), _scale);
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is IUIDrawable d && components[i].Enabled) d.DrawUI(context);

        int childCount = obj.ChildCount;
        // Children receive the rectangle in canvas units, not the screen one in the context. The
        // clip is pushed after the object's own drawables and popped before its after-children
        // drawables, so it cuts neither, and each push needs its pop.
        if (childCount > 0)
        {
            bool clip = UITree.Clips(obj);
            if (clip) _painter.PushClip(context.ScreenRect.X, context.ScreenRect.Y, context.ScreenRect.Width, context.ScreenRect.Height);
            for (int i = 0; i < obj.ChildCount; i++) Draw(obj.GetChild(i), rect, isRoot: false);
            if (clip) _painter.PopClip();
        }

        for (int i = 0; i < components.Count; i++)
            if (components[i] is IUIDrawableAfterChildren d && components[i].Enabled) d.DrawUIAfterChildren(context);
    }
}

/// <summary>Runs layout components, children before parents.</summary>
internal static class UITreeLayout
{
    public static void Apply(SceneObject obj, bool isRoot)
    {
        if (!obj.ActiveSelf) return;
        if (!isRoot && UITree.IsNestedCanvas(obj)) return;
        // Children go first because a parent's layout may read sizes that their layouts set, as a
        // vertical list does when stacking children whose own heights were just fitted.
        for (int i = 0; i < obj.ChildCount; i++) Apply(obj.GetChild(i), isRoot: false);
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is IUILayout layout && components[i].Enabled) layout.ApplyLayout();
    }
}

/// <summary>Finds the topmost pointer target under a point: later siblings and children lie on top.</summary>
internal static class UIRaycaster
{
    public static SceneObject? Raycast(SceneObject obj, in Rect parentRect, System.Numerics.Vector2 point, bool isRoot)
    {
        if (!obj.ActiveSelf) return null;
        if (!isRoot && UITree.IsNestedCanvas(obj)) return null;
        var canvas = isRoot ? obj.GetComponent<UICanvas>() : null;
        var rect = UITree.RectOf(obj, parentRect, isRoot, canvas);
        bool inside = rect.Contains(point);
        // A point outside the rectangle rules out the subtree only if the object clips; otherwise
        // a child that sticks out of its parent can still be hit.
        if (obj.ChildCount > 0 && (inside || !UITree.Clips(obj)))
        {
            // Runs backwards, the reverse of drawing order, so the first hit is the one painted
            // last.
            for (int i = obj.ChildCount - 1; i >= 0; i--)
            {
                var hit = Raycast(obj.GetChild(i), rect, point, isRoot: false);
                if (hit is not null) return hit;
            }
        }
        return inside && IsTarget(obj) ? obj : null;
    }

    private static bool IsTarget(SceneObject obj)
    {
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is IRaycastTarget { RaycastTarget: true } && components[i].IsActiveAndEnabled) return true;
        return false;
    }
}
