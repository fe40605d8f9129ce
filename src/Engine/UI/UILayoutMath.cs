namespace Engine.UI;

/// <summary>Walks up from an object to its canvas to find where the object's rectangle is.</summary>
internal static class UILayoutMath
{
    public static Rect CanvasRectOf(SceneObject obj)
    {
        var canvas = obj.GetComponent<UICanvas>();
        if (canvas is not null) return canvas.RootRect;
        var parentRect = obj.Parent is null ? new Rect(0, 0, UICanvas.DefaultReferenceWidth, UICanvas.DefaultReferenceHeight) : CanvasRectOf(obj.Parent);
        var rect = obj.GetComponent<UIRect>();
        return rect is null ? parentRect : rect.ComputeRect(parentRect);
    }
}
