namespace Engine;

/// <summary>
/// The started, enabled components that receive one per-step notification. Removal is O(1) by swapping in the
/// last entry; iteration runs over a reused copy so components may come and go during the pass.
/// </summary>
internal sealed class PhaseList
{
    private readonly int _phase;
    private Component[] _items = new Component[64];
    private Component[] _pass = new Component[64];
    private int _count;

    public PhaseList(int phase) => _phase = phase;

    public int Count => _count;

    public void Add(Component c)
    {
        if (c.PhaseSlots[_phase] >= 0) return;
        if (_count == _items.Length) Array.Resize(ref _items, _count * 2);
        _items[_count] = c;
        c.PhaseSlots[_phase] = _count;
        _count++;
    }

    public void Remove(Component c)
    {
        int slot = c.PhaseSlots[_phase];
        if (slot < 0) return;
        int last = _count - 1;
        var moved = _items[last];
        _items[slot] = moved;
        moved.PhaseSlots[_phase] = slot;
        _items[last] = null!;
        _count--;
        c.PhaseSlots[_phase] = -1;
    }

    /// <summary>Copies the current members for one pass; the returned span stays valid until the next call.</summary>
    public ReadOnlySpan<Component> BeginPass()
    {
        if (_pass.Length < _count) _pass = new Component[_items.Length];
        Array.Copy(_items, _pass, _count);
        return new ReadOnlySpan<Component>(_pass, 0, _count);
    }

    /// <summary>Still a member (a component removed earlier in the same pass is skipped).</summary>
    public bool Contains(Component c) => c.PhaseSlots[_phase] >= 0;

    public void EndPass(int count) => Array.Clear(_pass, 0, count);
}
