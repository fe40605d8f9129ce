namespace Engine.Physics;

public sealed partial class PhysicsWorld
{
    // Each pair is examined by exactly one of its colliders, the "handler": a moving trigger handles all of its
    // pairs except those with a moving trigger of a lower slot; a static trigger handles only moving
    // colliders that are not triggers. Static pairs never touch each other.
    private void FindTriggerPairs()
    {
        bool grid = BroadPhase == BroadPhaseMode.Grid;
        // Layers present among the moving and the static colliders: a trigger whose layer touches none of
        // them skips that whole search (bodies on a layer that ignores itself never look at each other).
        uint movingLayers = 0, staticLayers = 0;
        for (int i = 0; i < _moving.Count; i++) movingLayers |= 1u << _moving.Layers[i];
        for (int s = 0; s < _static.Count; s++) staticLayers |= 1u << _static.Layers[s];

        for (int i = 0; i < _moving.Count; i++)
        {
            if (!_moving.Triggers[i]) continue;
            uint touches = LayerMatrix.MaskOf(_moving.Layers[i]);
            bool seeMoving = (touches & movingLayers) != 0, seeStatic = (touches & staticLayers) != 0;
            if (grid && !_movingGrid.IsOversized[i])
            {
                if (seeMoving)
                {
                    QueryMovingGrid(i);
                    for (int k = 0; k < _movingGrid.OversizedCount; k++) TestMovingPair(i, _movingGrid.Oversized[k]);
                }
                if (seeStatic)
                {
                    QueryStaticGridFromMoving(i);
                    for (int k = 0; k < _staticGrid.OversizedCount; k++) TestMovingStatic(i, _staticGrid.Oversized[k]);
                }
            }
            else
            {
                if (seeMoving) for (int j = 0; j < _moving.Count; j++) TestMovingPair(i, j);
                if (seeStatic) for (int s = 0; s < _static.Count; s++) TestMovingStatic(i, s);
            }
        }

        for (int s = 0; s < _static.Count; s++)
        {
            if (!_static.Triggers[s]) continue;
            if (grid && !_staticGrid.IsOversized[s])
            {
                QueryMovingGridFromStatic(s);
                for (int k = 0; k < _movingGrid.OversizedCount; k++) TestStaticTrigger(s, _movingGrid.Oversized[k]);
            }
            else
                for (int j = 0; j < _moving.Count; j++) TestStaticTrigger(s, j);
        }
    }

    private void QueryMovingGrid(int i)
    {
        foreach (int j in _movingGrid.ItemsBeside(i)) TestMovingPair(i, j);
    }

    private void QueryStaticGridFromMoving(int i)
    {
        foreach (int s in _staticGrid.ItemsIn(_moving.Bounds[i])) TestMovingStatic(i, s);
    }

    private void QueryMovingGridFromStatic(int s)
    {
        foreach (int j in _movingGrid.ItemsIn(_static.Bounds[s])) TestStaticTrigger(s, j);
    }

    private void TestMovingPair(int i, int j)
    {
        if (i == j) return;
        var m = _moving;
        if (m.Triggers[j] && j < i) return;
        if (!LayerMatrix.CanCollide(m.Layers[i], m.Layers[j])) return;
        if (!m.Bounds[i].Intersects(m.Bounds[j])) return;
        var a = m.Items[i];
        var b = m.Items[j];
        if (ReferenceEquals(a.Object, b.Object)) return;
        if (!Overlaps(m, i, m, j)) return;
        Touch(a, b);
    }

    private void TestMovingStatic(int i, int s)
    {
        if (!LayerMatrix.CanCollide(_moving.Layers[i], _static.Layers[s])) return;
        if (!_moving.Bounds[i].Intersects(_static.Bounds[s])) return;
        var a = _moving.Items[i];
        var b = _static.Items[s];
        if (ReferenceEquals(a.Object, b.Object)) return;
        if (!Overlaps(_moving, i, _static, s)) return;
        Touch(a, b);
    }

    private void TestStaticTrigger(int s, int j)
    {
        if (_moving.Triggers[j]) return;
        if (!LayerMatrix.CanCollide(_static.Layers[s], _moving.Layers[j])) return;
        if (!_static.Bounds[s].Intersects(_moving.Bounds[j])) return;
        var a = _static.Items[s];
        var b = _moving.Items[j];
        if (ReferenceEquals(a.Object, b.Object)) return;
        if (!Overlaps(_static, s, _moving, j)) return;
        Touch(a, b);
    }
}
