namespace Engine.Rendering;

/// <summary>The overlay drawers of one world, kept sorted by their order.</summary>
public sealed class OverlayRegistry
{
    private readonly List<IOverlayDrawer> _drawers = new();
    private IOverlayDrawer[] _pass = new IOverlayDrawer[16];
    private bool _sorted = true;

    public int Count => _drawers.Count;

    public void Add(IOverlayDrawer drawer)
    {
        if (_drawers.Contains(drawer)) return;
        _drawers.Add(drawer);
        _sorted = false;
    }

    public void Remove(IOverlayDrawer drawer) => _drawers.Remove(drawer);

    /// <summary>Asks every drawer to draw, lowest order first.</summary>
    public void DrawAll(IOverlayPainter painter)
    {
        if (!_sorted)
        {
            _drawers.Sort(static (a, b) => a.OverlayOrder.CompareTo(b.OverlayOrder));
            _sorted = true;
        }
        int n = _drawers.Count;
        if (_pass.Length < n) _pass = new IOverlayDrawer[n * 2];
        _drawers.CopyTo(_pass);
        for (int i = 0; i < n; i++)
        {
            try { _pass[i].DrawOverlay(painter); }
            catch (Exception e) { Log.Error($"Overlay {_pass[i]}: {e.GetType().Name}: {e.Message}"); }
        }
        Array.Clear(_pass, 0, n);
    }

    /// <summary>Orders changed: sort again before the next draw.</summary>
    public void MarkUnsorted() => _sorted = false;
}
