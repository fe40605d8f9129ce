using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Builds UI objects by code: each call makes a child object with its rectangle and components. The parent may be
/// an object of a scene or a detached template.
/// </summary>
public static class UIBuild
{
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);
    public static readonly Vector2 BottomLeft = new(0f, 0f);
    public static readonly Vector2 BottomRight = new(1f, 0f);

    /// <summary>A top-level canvas object in a scene.</summary>
    public static UICanvas Canvas(Scene scene, string name = "Canvas", int sortOrder = 0)
    {
        var obj = scene.CreateObject(name);
        return AddCanvas(obj, sortOrder);
    }

    /// <summary>A canvas on a new object under a parent (or detached, for templates, when the parent is null).</summary>
    public static UICanvas Canvas(SceneObject? parent, string name = "Canvas", int sortOrder = 0)
    {
        var obj = new SceneObject(name);
        var canvas = AddCanvas(obj, sortOrder);
        parent?.AddChildKeepLocal(obj);
        return canvas;
    }

    private static UICanvas AddCanvas(SceneObject obj, int sortOrder)
    {
        obj.AddComponent<UIRect>().Stretch();
        var canvas = obj.AddComponent<UICanvas>();
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>An empty rectangle that fills its parent.</summary>
    public static UIRect Rect(SceneObject parent, string name)
    {
        var obj = new SceneObject(name);
        var rect = obj.AddComponent<UIRect>().Stretch();
        parent.AddChildKeepLocal(obj);
        return rect;
    }

    /// <summary>A rectangle of a fixed size at an anchor point of its parent, its pivot at the same point.</summary>
    public static UIRect Rect(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var rect = Rect(parent, name);
        rect.Place(anchor, anchor, position, size);
        return rect;
    }

    public static UIImage Image(SceneObject parent, string name, Color color)
    {
        var image = Rect(parent, name).Object.AddComponent<UIImage>();
        image.Color = color;
        return image;
    }

    public static UIText Text(SceneObject parent, string name, string text, float size = 20f, TextAlign alignment = TextAlign.Center)
    {
        var label = Rect(parent, name).Object.AddComponent<UIText>();
        label.Text = text;
        label.FontSize = size;
        label.Alignment = alignment;
        return label;
    }

    /// <summary>A button: a rounded background image and a caption text child named "Text".</summary>
    public static UIButton Button(SceneObject parent, string name, string caption, Vector2 size, float fontSize = 22f)
    {
        var rect = Rect(parent, name);
        rect.SizeDelta = size;
        rect.AnchorMin = rect.AnchorMax = Center;
        var obj = rect.Object;
        var image = obj.AddComponent<UIImage>();
        image.Color = new Color(0.93f, 0.93f, 0.95f);
        image.CornerRadius = 8f;
        var button = obj.AddComponent<UIButton>();
        button.TargetImage = image;
        var text = Text(obj, "Text", caption, fontSize);
        text.Color = new Color(0.1f, 0.1f, 0.12f);
        return button;
    }

    /// <summary>An input field: a background, a text child "Text" and a grey placeholder child "Placeholder".</summary>
    public static UIInputField InputField(SceneObject parent, string name, string placeholder, Vector2 size, float fontSize = 22f)
    {
        var rect = Rect(parent, name);
        rect.SizeDelta = size;
        rect.AnchorMin = rect.AnchorMax = Center;
        var obj = rect.Object;
        var image = obj.AddComponent<UIImage>();
        image.Color = new Color(1f, 1f, 1f, 0.95f);
        image.CornerRadius = 4f;
        image.OutlineThickness = 1f;
        image.OutlineColor = new Color(0.4f, 0.4f, 0.45f);
        var field = obj.AddComponent<UIInputField>();
        var hint = Text(obj, "Placeholder", placeholder, fontSize, TextAlign.Left);
        hint.Color = new Color(0.55f, 0.55f, 0.6f);
        hint.GetComponent<UIRect>()!.Stretch(10, 0, 10, 0);
        var text = Text(obj, "Text", "", fontSize, TextAlign.Left);
        text.Color = new Color(0.08f, 0.08f, 0.1f);
        text.GetComponent<UIRect>()!.Stretch(10, 0, 10, 0);
        field.TextComponent = text;
        field.Placeholder = hint;
        field.CaretColor = new Color(0.1f, 0.1f, 0.1f);
        return field;
    }

    /// <summary>
    /// A horizontal slider of the given size: a rounded track "Track" across its middle with a fill "Fill", and a
    /// round handle "Handle" at the value. Values run from 0 to 1 until the caller sets the range.
    /// </summary>
    public static UISlider Slider(SceneObject parent, string name, Vector2 size)
    {
        var rect = Rect(parent, name);
        rect.SizeDelta = size;
        rect.AnchorMin = rect.AnchorMax = Center;
        var obj = rect.Object;
        float trackHeight = Math.Max(4f, size.Y * 0.3f);
        var track = Image(obj, "Track", new Color(0.25f, 0.26f, 0.3f, 1f));
        track.CornerRadius = trackHeight * 0.5f;
        track.RaycastTarget = false;
        var trackRect = track.GetComponent<UIRect>()!;
        trackRect.AnchorMin = new Vector2(0f, 0.5f);
        trackRect.AnchorMax = new Vector2(1f, 0.5f);
        trackRect.SizeDelta = new Vector2(0f, trackHeight);
        var fill = Image(track.Object, "Fill", new Color(0.95f, 0.75f, 0.25f, 1f));
        fill.CornerRadius = trackHeight * 0.5f;
        fill.RaycastTarget = false;
        var handle = Image(obj, "Handle", new Color(0.96f, 0.96f, 0.98f, 1f));
        handle.CornerRadius = size.Y * 0.5f;
        handle.RaycastTarget = false;
        var handleRect = handle.GetComponent<UIRect>()!;
        handleRect.Place(new Vector2(0f, 0.5f), Center, Vector2.Zero, new Vector2(size.Y, size.Y));
        var slider = obj.AddComponent<UISlider>();
        slider.FillImage = fill;
        slider.Handle = handleRect;
        slider.SetValueWithoutNotify(0f);
        return slider;
    }

    /// <summary>An on / off switch: a rounded track twice as wide as <paramref name="height"/> with a round knob "Knob".</summary>
    public static UIToggle Toggle(SceneObject parent, string name, float height = 28f)
    {
        var rect = Rect(parent, name);
        rect.SizeDelta = new Vector2(height * 2f, height);
        rect.AnchorMin = rect.AnchorMax = Center;
        var obj = rect.Object;
        var track = obj.AddComponent<UIImage>();
        track.CornerRadius = height * 0.5f;
        float knobSize = height - 6f;
        var knob = Image(obj, "Knob", new Color(0.97f, 0.97f, 0.98f, 1f));
        knob.CornerRadius = knobSize * 0.5f;
        knob.RaycastTarget = false;
        var knobRect = knob.GetComponent<UIRect>()!;
        knobRect.Place(new Vector2(0.25f, 0.5f), Center, Vector2.Zero, new Vector2(knobSize, knobSize));
        var toggle = obj.AddComponent<UIToggle>();
        toggle.TargetImage = track;
        toggle.Knob = knobRect;
        toggle.SetIsOnWithoutNotify(false);
        return toggle;
    }

    /// <summary>
    /// A scroll view filling its parent: a background image, and a content child "Content" with a vertical layout;
    /// add rows under <see cref="UIScrollView.Content"/>.
    /// </summary>
    public static UIScrollView ScrollView(SceneObject parent, string name, Color background)
    {
        var rect = Rect(parent, name);
        var obj = rect.Object;
        obj.AddComponent<UIImage>().Color = background;
        var view = obj.AddComponent<UIScrollView>();
        var content = Rect(obj, "Content");
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = new Vector2(1f, 1f);
        content.Pivot = new Vector2(0.5f, 1f);
        content.AnchoredPosition = Vector2.Zero;
        content.SizeDelta = new Vector2(0f, 0f);
        content.Object.AddComponent<UIVerticalLayout>();
        view.Content = content;
        return view;
    }

    // Parenting that keeps the child's own placement, for a detached template or a live scene alike.
    private static void AddChildKeepLocal(this SceneObject parent, SceneObject child) => child.SetParent(parent, keepWorldPosition: false);
}
