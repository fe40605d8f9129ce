using Engine;

namespace StreetPanic;

/// <summary>
/// The bot's keyboard: text given to <see cref="Type"/> is reported as typed characters when the systems next poll,
/// where a window reports a person's typing, so a focused text field takes it as real input.
/// </summary>
public sealed class BotKeyboard : IWorldSystem
{
    public int Order => SystemOrder.Input;

    private readonly List<char> _pending = new();

    /// <summary>The system of a world, added on first use.</summary>
    public static BotKeyboard Of(World world) => world.GetOrAddSystem<BotKeyboard>();

    /// <summary>Characters waiting for the next poll.</summary>
    public int PendingCount => _pending.Count;

    /// <summary>Types the text in the next frame, all of it at once.</summary>
    public void Type(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        foreach (var c in text) _pending.Add(c);
    }

    void IWorldSystem.Poll(World world)
    {
        if (_pending.Count == 0) return;
        foreach (var c in _pending) world.Input.AddTyped(c);
        _pending.Clear();
    }
}
