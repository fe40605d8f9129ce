namespace Engine;

/// <summary>
/// Where each kind of engine system runs among the others in every phase of a frame, lowest first. A system
/// declares its value (<see cref="IWorldSystem.Order"/>); systems with the same value run in the order they were
/// added. The gaps leave room for systems in between.
/// </summary>
public static class SystemOrder
{
    /// <summary>Frame timing that must see the whole frame: before everything at the start.</summary>
    public const int First = int.MinValue;
    /// <summary>Input from devices and synthetic sources (the window, a bot's fingers, test scripts).</summary>
    public const int Input = 100;
    /// <summary>The UI's pointer and keyboard routing, after the input it reads.</summary>
    public const int UserInterface = 200;
    /// <summary>The network: receives at the start of the frame, before anything simulates; sends at the end.</summary>
    public const int Network = 300;
    /// <summary>Trigger contacts of the physics step.</summary>
    public const int Physics = 400;
    /// <summary>Navigation agents, after the physics step.</summary>
    public const int Navigation = 500;
    public const int Animation = 600;
    public const int Audio = 700;
    public const int Drawing = 800;
    /// <summary>Frame timing that must see the whole frame: after everything at the end.</summary>
    public const int Last = int.MaxValue;
}
