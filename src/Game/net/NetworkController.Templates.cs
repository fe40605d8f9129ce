using Engine;

namespace StreetPanic;

/// <summary>The objects every peer can spawn: the avatar (the player template) and the two NPC kinds.</summary>
public sealed partial class NetworkController
{
    /// <summary>The civilian NPC template, registered for spawning on every peer.</summary>
    public SceneObject? civilianTemplate { get; private set; }

    /// <summary>The hunter NPC template, registered for spawning on every peer.</summary>
    public SceneObject? hunterTemplate { get; private set; }

    private void RegisterNetworkTemplates()
    {
        // Every peer registers the same templates before the first message can name them.
        PlayerTemplate ??= PlayerAvatarTemplate.Build();
        Templates.Register(PlayerTemplate);
        civilianTemplate = NpcTemplates.BuildCivilian();
        hunterTemplate = NpcTemplates.BuildHunter();
        Templates.Register(civilianTemplate);
        Templates.Register(hunterTemplate);
    }
}
