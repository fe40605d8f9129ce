namespace Engine.Net.Transport;

/// <summary>The two delivery channels the layer uses.</summary>
public enum NetChannel : byte
{
    /// <summary>Reliable and ordered: spawning, replicated variables, commands, client calls, custom messages.</summary>
    Reliable = 0,
    /// <summary>Unreliable and sequenced (older packets are dropped): movement snapshots.</summary>
    Unreliable = 1,
}
