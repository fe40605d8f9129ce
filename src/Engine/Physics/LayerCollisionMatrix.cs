namespace Engine.Physics;

/// <summary>
/// Which pairs of physics layers touch each other. Every pair touches until it is switched off; the matrix is
/// symmetric. Layers are named through <see cref="Layers"/>.
/// </summary>
public sealed class LayerCollisionMatrix
{
    private readonly uint[] _masks = new uint[Layers.Count];

    public LayerCollisionMatrix() => Reset();

    /// <summary>Lets every layer touch every layer again.</summary>
    public void Reset() => Array.Fill(_masks, uint.MaxValue);

    public bool CanCollide(int layerA, int layerB) =>
        (uint)layerA < Layers.Count && (uint)layerB < Layers.Count && (_masks[layerA] & (1u << layerB)) != 0;

    public bool CanCollide(string layerA, string layerB) => CanCollide(Layer(layerA), Layer(layerB));

    public void SetCollision(int layerA, int layerB, bool collide)
    {
        Check(layerA);
        Check(layerB);
        if (collide)
        {
            _masks[layerA] |= 1u << layerB;
            _masks[layerB] |= 1u << layerA;
        }
        else
        {
            _masks[layerA] &= ~(1u << layerB);
            _masks[layerB] &= ~(1u << layerA);
        }
    }

    public void SetCollision(string layerA, string layerB, bool collide) => SetCollision(Layer(layerA), Layer(layerB), collide);

    /// <summary>Stops contacts between two layers (the same layer twice: within that layer).</summary>
    public void Ignore(string layerA, string layerB) => SetCollision(layerA, layerB, false);

    /// <summary>The layers that <paramref name="layer"/> touches, as a bit mask.</summary>
    public uint MaskOf(int layer) => (uint)layer < Layers.Count ? _masks[layer] : 0u;

    private static int Layer(string name)
    {
        int layer = Layers.NameToLayer(name);
        if (layer < 0) throw new ArgumentException($"No physics layer is named \"{name}\".", nameof(name));
        return layer;
    }

    private static void Check(int layer)
    {
        if ((uint)layer >= Layers.Count) throw new ArgumentOutOfRangeException(nameof(layer), layer, $"Layers are 0 to {Layers.Count - 1}.");
    }
}
