using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Routes the world's pointers to the UI. Every frame, at the start (when the world's systems poll), it compares
/// the pointers of <see cref="World.Input"/> with the ones it tracks and sends press, move, release and click to
/// the topmost target under each pointer, over all enabled canvases (higher sort order first). A pressed pointer
/// is captured: its moves and its release go to the elements that took the press, wherever it goes.
/// Each pointer id is routed on its own, so several fingers work at once. After the pointers, one navigation
/// group (<see cref="ActiveNavigation"/>: on the front canvas, then the one enabled last) reads the keyboard and
/// gamepad, unless an input field has the typing focus; a press on one of its elements selects that element.
/// </summary>
public sealed class UIEventSystem : IWorldSystem
{
    public int Order => SystemOrder.UserInterface;

    /// <summary>Screen pixels a pointer must move before it counts as dragging.</summary>
    public float DragThreshold { get; set; } = 8f;

    private readonly List<UICanvas> _canvases = new();
    private bool _canvasesSorted = true;
    private readonly PointerTracker _pointers = new();
    private readonly PointerEventData _wheelData = new() { PointerId = InputState.MousePointerId };
    private readonly List<UINavigationGroup> _navigation = new();

    /// <summary>The input field that receives typed text, or null.</summary>
    public UIInputField? Focused { get; private set; }

    /// <summary>The system of a world, added on first use.</summary>
    public static UIEventSystem Of(World world) => world.GetOrAddSystem<UIEventSystem>();

    public IReadOnlyList<UICanvas> Canvases => _canvases;

    /// <summary>
    /// The navigation group that takes the keyboard and gamepad, or null: the one on the canvas drawn in front, and
    /// among groups on canvases of one sort order the one enabled last. A screen that comes on behind an open menu
    /// must not take the keys from what the player sees.
    /// </summary>
    public UINavigationGroup? ActiveNavigation
    {
        get
        {
            UINavigationGroup? best = null;
            int bestOrder = int.MinValue;
            for (int i = _navigation.Count - 1; i >= 0; i--)
            {
                var group = _navigation[i];
                if (!group.IsActiveAndEnabled) continue;
                int order = CanvasOrderOf(group.Object);
                if (best is null || order > bestOrder) { best = group; bestOrder = order; }
            }
            return best;
        }
    }

    // The sort order of the nearest canvas at or above an object; lowest of all for one under no canvas.
    private static int CanvasOrderOf(SceneObject obj)
    {
        for (var o = obj; o is not null; o = o.Parent)
            if (o.GetComponent<UICanvas>() is { } canvas) return canvas.SortOrder;
        return int.MinValue;
    }

    internal void PushNavigation(UINavigationGroup group)
    {
        _navigation.Remove(group);
        _navigation.Add(group);
    }

    internal void RemoveNavigation(UINavigationGroup group) => _navigation.Remove(group);

    internal void AddCanvas(UICanvas canvas)
    {
        if (_canvases.Contains(canvas)) return;
        _canvases.Add(canvas);
        _canvasesSorted = false;
    }

    internal void RemoveCanvas(UICanvas canvas) => _canvases.Remove(canvas);
    internal void MarkCanvasesUnsorted() => _canvasesSorted = false;

    public void SetFocus(UIInputField? field)
    {
        if (ReferenceEquals(Focused, field)) return;
        var old = Focused;
        Focused = field;
        old?.NotifyFocusChanged(false);
        field?.NotifyFocusChanged(true);
    }

    void IWorldSystem.Poll(World world)
    {
        if (Focused is { } f && !f.IsActiveAndEnabled) SetFocus(null);
        _pointers.BeginPass();
        var pointers = world.Input.Pointers;
        for (int i = 0; i < pointers.Length; i++)
        {
            var p = pointers[i];
            // A press and a lift within one frame (a quick click) arrive as a released pointer marked pressed.
            if (p.Pressed && !p.IsDown && _pointers.Find(p.Id) is null) ProcessPointer(p.Id, p.Position, down: true);
            ProcessPointer(p.Id, p.Position, p.IsDown);
        }
        // A pointer that left the input without a release (its lift was cleared before this poll) is released here.
        for (int i = 0; i < _pointers.Count; i++)
        {
            var state = _pointers[i];
            if (state.Active && !state.SeenThisPass) ProcessPointer(state.Data.PointerId, state.Data.Position, down: false);
        }
        if (world.Input.WheelDelta != 0f) ProcessScroll(world.Input.MousePosition, world.Input.WheelDelta);
        if (Focused is null && ActiveNavigation is { } navigation) navigation.HandleInput(world.Input, world.Time.RealtimeSinceStartup);
    }

    /// <summary>
    /// Handles one pointer report at once: a press, a move or a release, as the state of that pointer id changes.
    /// Backends report through <see cref="World.Input"/>; tests and bots may call this directly.
    /// </summary>
    public void ProcessPointer(int pointerId, Vector2 position, bool down)
    {
        var state = _pointers.Find(pointerId);
        if (state is not null) state.SeenThisPass = true;
        if (down)
        {
            if (state is null || !state.Active) Press(pointerId, position);
            else Move(state, position);
        }
        else if (state is { Active: true })
        {
            Release(state, position);
        }
    }

    /// <summary>Sends mouse wheel movement to the scroll handler under the point.</summary>
    public void ProcessScroll(Vector2 position, float delta)
    {
        var hit = RaycastAll(position);
        var handler = hit is null ? null : FindHandler<IScrollHandler>(hit);
        if (handler is null) return;
        _wheelData.Position = position;
        _wheelData.ScrollDelta = delta;
        _wheelData.CurrentTarget = hit;
        Deliver(handler, static (h, d) => h.OnScroll(d), _wheelData);
    }

    /// <summary>The topmost pointer target of every enabled canvas under a screen point.</summary>
    public SceneObject? RaycastAll(Vector2 screen)
    {
        SortCanvases();
        for (int i = _canvases.Count - 1; i >= 0; i--)
        {
            var c = _canvases[i];
            if (!c.IsActiveAndEnabled) continue;
            var hit = c.Raycast(screen);
            if (hit is not null) return hit;
        }
        return null;
    }

    private void Press(int pointerId, Vector2 position)
    {
        var state = _pointers.Begin(pointerId);
        var data = state.Data;
        data.Position = position;
        data.PressPosition = position;
        data.Delta = Vector2.Zero;
        data.IsDown = true;
        data.IsDragging = false;
        var hit = RaycastAll(position);
        data.PressTarget = hit;
        data.CurrentTarget = hit;
        state.Down = hit is null ? null : FindHandler<IPointerDownHandler>(hit);
        state.Up = hit is null ? null : FindHandler<IPointerUpHandler>(hit);
        state.Click = hit is null ? null : FindHandler<IPointerClickHandler>(hit);
        state.Drag = hit is null ? null : FindHandler<IDragHandler>(hit);

        var field = hit is null ? null : FindHandler<UIInputField>(hit);
        SetFocus(field is { Interactable: true } ? field : null);
        if (hit is not null && FindHandler<IUINavigable>(hit) is Component navigable) ActiveNavigation?.Select(navigable);

        if (state.Down is { } down) Deliver(down, static (h, d) => h.OnPointerDown(d), data);
    }

    private void Move(PointerTracker.State state, Vector2 position)
    {
        var data = state.Data;
        if (position == data.Position) return;
        data.Delta = position - data.Position;
        data.Position = position;
        if (!data.IsDragging && Vector2.Distance(position, data.PressPosition) >= DragThreshold) data.IsDragging = true;
        if (state.Drag is { } drag && data.IsDragging) Deliver(drag, static (h, d) => h.OnDrag(d), data);
    }

    private void Release(PointerTracker.State state, Vector2 position)
    {
        var data = state.Data;
        data.Delta = position - data.Position;
        data.Position = position;
        data.IsDown = false;
        var hit = RaycastAll(position);
        data.CurrentTarget = hit;
        if (state.Up is { } up) Deliver(up, static (h, d) => h.OnPointerUp(d), data);

        // A click needs the release over the element that took the press, and no drag that went to another element.
        if (state.Click is { } click && hit is not null && ReferenceEquals(FindHandler<IPointerClickHandler>(hit), click))
        {
            bool draggedElsewhere = data.IsDragging && state.Drag is not null && !ReferenceEquals(state.Drag, click);
            if (!draggedElsewhere) Deliver(click, static (h, d) => h.OnPointerClick(d), data);
        }
        _pointers.End(state);
    }

    /// <summary>The first enabled component of type T on the object or its parents.</summary>
    private static T? FindHandler<T>(SceneObject from) where T : class
    {
        for (var o = from; o is not null; o = o.Parent)
        {
            var components = o.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is T t && components[i].IsActiveAndEnabled) return t;
            if (o.GetComponent<UICanvas>() is not null) break;
        }
        return null;
    }

    private static void Deliver<T>(T handler, Action<T, PointerEventData> send, PointerEventData data) where T : class
    {
        if (handler is Component c && !c.IsActiveAndEnabled) return;
        try { send(handler, data); }
        catch (Exception e) { Log.Error($"UI event {typeof(T).Name} on {handler}: {e.GetType().Name}: {e.Message}"); }
    }

    private void SortCanvases()
    {
        if (_canvasesSorted) return;
        // Insertion sort keeps registration order among equal sort orders and allocates nothing.
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && _canvases[j].SortOrder > c.SortOrder) { _canvases[j + 1] = _canvases[j]; j--; }
            _canvases[j + 1] = c;
        }
        _canvasesSorted = true;
    }
}
