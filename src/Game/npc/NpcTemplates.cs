using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Audio;
using Engine.Navigation;
using Engine.Net.Replication;
using Engine.Physics;
using Engine.Rendering;

namespace StreetPanic;

/// <summary>
/// The two NPC object templates, the same on every peer: the replicated identity, movement that the server
/// drives, the kind's component, a navigation agent, the NPC's own animation state machine (it animates the
/// model a client adds), an audio source, a trigger body that weapons meet and the talk label. No model: a
/// client builds it from the manager's model lists.
/// </summary>
public static class NpcTemplates
{
    public const string CivilianName = "Npc";
    public const string HunterName = "Hunter";

    public static SceneObject BuildCivilian() => Build<Npc>(CivilianName, speed: 1.5f, CharacterAnimation.Locomotion);

    // Hunters strike with a step forward (their controller's swing), so their blade reaches a player standing
    // where they stop.
    public static SceneObject BuildHunter() => Build<Hunter>(HunterName, speed: 4f, CharacterAnimation.Hunter);

    private static SceneObject Build<T>(string name, float speed, AnimationController controller) where T : NpcBase, new()
    {
        var root = new SceneObject(name);
        root.AddComponent<NetIdentity>();
        root.AddComponent<NetMotion>();
        root.AddComponent<AnimatorSpeedParameter>();
        var npc = root.AddComponent<T>();
        npc._bloodPrefab = EffectTemplates.Blood;
        var agent = root.AddComponent<NavAgent>();
        agent.Speed = speed;
        agent.StoppingDistance = 0.5f;
        root.AddComponent<AnimationMachine>().Controller = controller;
        root.AddComponent<AudioSource>().Channel = AudioChannel.Effects;
        var collider = root.AddComponent<CapsuleCollider>();
        collider.IsTrigger = true;
        collider.Radius = 0.35f;
        collider.Height = 1.8f;
        collider.Center = new Vector3(0f, 0.9f, 0f);

        var talk = new SceneObject("TextTalk");
        talk.SetParent(root, keepWorldPosition: false);
        talk.LocalPosition = new Vector3(0f, 2.2f, 0f);
        npc._textTalk = talk.AddComponent<TextLabel3D>();
        talk.AddComponent<LookCamera>();
        return root;
    }
}
