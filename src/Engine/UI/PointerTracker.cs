namespace Engine.UI;

/// <summary>The pointers the event system is following, with what took each press. Records are reused.</summary>
internal sealed class PointerTracker
{
    internal sealed class State
    {
        public readonly PointerEventData Data = new();
        public bool Active;
        public bool SeenThisPass;
        public IPointerDownHandler? Down;
        public IPointerUpHandler? Up;
        public IPointerClickHandler? Click;
        public IDragHandler? Drag;
    }

    private readonly List<State> _states = new();

    public int Count => _states.Count;
    public State this[int index] => _states[index];

    public void BeginPass()
    {
        foreach (var s in _states) s.SeenThisPass = false;
    }

    public State? Find(int pointerId)
    {
        foreach (var s in _states)
            if (s.Active && s.Data.PointerId == pointerId) return s;
        return null;
    }

    /// <summary>A record for a new press; a record stays with its pointer id so handlers that keep it see it again.</summary>
    public State Begin(int pointerId)
    {
        State? free = null;
        foreach (var s in _states)
        {
            if (s.Active) continue;
            if (s.Data.PointerId == pointerId) { free = s; break; }
            free ??= s;
        }
        if (free is null) { free = new State(); _states.Add(free); }
        free.Active = true;
        free.SeenThisPass = true;
        free.Data.PointerId = pointerId;
        return free;
    }

    public void End(State state)
    {
        state.Active = false;
        state.Down = null;
        state.Up = null;
        state.Click = null;
        state.Drag = null;
        state.Data.PressTarget = null;
        state.Data.CurrentTarget = null;
    }
}
