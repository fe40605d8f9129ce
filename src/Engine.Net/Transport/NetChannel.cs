namespace Engine.Net.Transport;

/// <summary>The two delivery channels the layer uses.</summary>
public enum NetChannel : byte
{
    /// <summary>Reliable and ordered: spawning, replicated variables, commands, client calls, custom messages.</summary>
    Reliable = 0,
    /// <summary>
    /// Unreliable and unordered: movement snapshots (a tick's several parts arrive or not each on its own; the
    /// snapshot's tick orders them), their acknowledgements and the owner's movement (numbered by its sender).
    /// </summary>
    Unreliable = 1,
}
