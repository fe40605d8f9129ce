using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Navigation;
using Engine.Net.Replication;
using Engine.Physics;
using Engine.Rendering;

namespace StreetPanic;

/// <summary>
/// The avatar's object template: the replicated identity, the movement that its owner drives, the avatar
/// component (followed by the camera at its feet, bleeding the shared blood effect), a character controller,
/// a navigation agent, an audio source, a trigger body that weapons meet, and the player's character model as
/// a child.
/// </summary>
public static class PlayerAvatarTemplate
{
    public const string Name = "Player";
    public const string BodyName = "Body";
    public const string NameTagName = "NameTag";

    /// <summary>The name tag's height above the avatar's feet: just over its head.</summary>
    public const float NameTagHeight = 2.15f;

    /// <summary>The camera's look point above the avatar's feet, turned with the avatar.</summary>
    public static readonly Vector3 CameraLookOffset = new(0f, 1.3f, 0f);

    /// <summary>The camera's place from its look point, turned with the camera's heading.</summary>
    public static readonly Vector3 CameraOffset = new(0f, 1.5f, -4.5f);

    public static SceneObject Build()
    {
        var root = new SceneObject(Name);
        root.AddComponent<NetIdentity>();
        root.AddComponent<NetMotion>().OwnerMoves = true;
        root.AddComponent<AnimatorSpeedParameter>();
        var player = root.AddComponent<Player>();
        // The camera follows the avatar's feet, looks at its chest and stands back and up far enough to show
        // the street around it.
        player._targetTrans = root;
        player._offsetTargetPos = CameraLookOffset;
        player._offsetPos = CameraOffset;
        player._bloodPrefab = EffectTemplates.Blood;
        var controller = root.AddComponent<CharacterController>();
        controller.Radius = 0.35f;
        controller.Height = 1.8f;
        controller.Center = new Vector3(0f, 0.9f, 0f);
        var agent = root.AddComponent<NavAgent>();
        agent.Speed = 7f;
        root.AddComponent<AudioSource>().Channel = AudioChannel.Effects;

        var body = new SceneObject(BodyName);
        body.SetParent(root, keepWorldPosition: false);
        var collider = body.AddComponent<CapsuleCollider>();
        collider.IsTrigger = true;
        collider.Radius = 0.35f;
        collider.Height = 1.8f;
        collider.Center = new Vector3(0f, 0.9f, 0f);

        HumanoidBuilder.Build(CharacterTemplates.PlayerOutfit).SetParent(root, keepWorldPosition: false);

        BuildNameTag().SetParent(root, keepWorldPosition: false);
        return root;
    }

    /// <summary>
    /// The label over the head of every other player's avatar, a template of its own: its player's name (empty
    /// until the avatar is set up).
    /// </summary>
    public static SceneObject BuildNameTag()
    {
        var tag = new SceneObject(NameTagName) { LocalPosition = new Vector3(0f, NameTagHeight, 0f) };
        var label = tag.AddComponent<TextLabel3D>();
        label.Size = 0.38f;
        label.Color = new Color(1f, 1f, 1f);
        label.Outline = new Color(0.05f, 0.05f, 0.1f);
        tag.AddComponent<LookCamera>();
        return tag;
    }
}
