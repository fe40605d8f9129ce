using Engine.Audio;

namespace Engine;

/// <summary>What a host hands to a new world; everything left null gets a harmless default.</summary>
public sealed class WorldOptions
{
    public CommandLine? CommandLine { get; init; }
    public SettingsStore? Settings { get; init; }
    public ResourceStore? Resources { get; init; }
    public IAudioBackend? Audio { get; init; }
    public bool IsHeadless { get; init; } = true;
}
