using System.Collections;
using Engine;
using Engine.Animation;
using Engine.Audio;
using Engine.Navigation;
using Engine.Net.Replication;
using Engine.Net.Serialization;
using Engine.Physics;
using Engine.Rendering;

namespace StreetPanic;

/// <summary>
/// What civilians and hunters share: the two replicated indices that choose the model and its tint, the
/// components an NPC carries, the client-side model set-up and the halves of the death sequence. The server
/// decides everything; clients build the model and show what the server says.
/// </summary>
public abstract partial class NpcBase : NetComponent
{
    public SceneObject? _bloodPrefab;
    public TextLabel3D? _textTalk;

    protected NavAgent? _navMeshAgent;
    [NotCopied] protected StateMachineLocomotion? _stateMachineLocomotion;
    protected ModelController? _modelController;
    protected AnimationMachine? _animator;
    protected SceneObject? _blood;
    protected int _life = 1;
    protected AudioSource? _audioSource;
    protected Collider? _collider;
    protected NetId _attackPlayerId = NetId.Invalid;
    protected Player? _targetPlayer;

    // A client builds the model once, whichever of its two triggers comes first.
    [NotCopied] private bool _clientSetupStarted;
    // Server: the manager whose list holds this NPC, and its place in that list's order (see NpcManager.Listing).
    [NotCopied] internal NpcManager? listedBy;
    [NotCopied] internal long listedOrder;

    public NetId attackPlayerId => _attackPlayerId;
    public Player? targetPlayer => _targetPlayer;
    public int life => _life;
    public ModelController? modelController => _modelController;
    /// <summary>The blood effect of this NPC's death on a client; none before it.</summary>
    public SceneObject? blood => _blood;
    public NavAgent? navMeshAgent => _navMeshAgent;
    public AnimationMachine? animator => _animator;

    /// <summary>This kind's three tints, indexed by <c>_colorIndex</c>.</summary>
    protected abstract Color[] Colors { get; }

    /// <summary>This kind's model templates, indexed by <c>_characterIndex</c>.</summary>
    protected abstract IReadOnlyList<SceneObject>? CharacterPrefabs { get; }

    protected override void OnEnabled() => OnEnableHook();

    protected override void OnDisabled() => OnDisableHook();

    /// <summary>Takes the NPC's components, switches the agent off and clears the talk text.</summary>
    protected virtual void OnEnableHook()
    {
        _navMeshAgent = GetComponent<NavAgent>();
        _animator = GetComponent<AnimationMachine>();
        _audioSource = GetComponent<AudioSource>();
        _collider = GetComponent<Collider>();
        if (_navMeshAgent is not null) _navMeshAgent.Enabled = false;
        if (_textTalk is not null) _textTalk.Text = "";
    }

    protected virtual void OnDisableHook() { }

    /// <summary>Server: <paramref name="deadNpc"/> died, struck by <paramref name="attackPlayer"/> (or none).</summary>
    public virtual void OnDeadNpc(NpcBase deadNpc, Player? attackPlayer) { }

    /// <summary>Server: a kill report for this NPC was accepted.</summary>
    public virtual void OnDamage(NetId attackPlayerId) { }

    protected override void OnPhysicsStep()
    {
        if (IsServer) UpdateServer();
        else if (IsClient) UpdateClient();
    }

    protected virtual void UpdateServer() { }

    /// <summary>Client, every physics step: the blood stays on the model's blood anchor as the body falls.</summary>
    protected virtual void UpdateClient() => FollowBlood();

    /// <summary>Until the model exists (a hunter waits 5 s) the blood stays where it was created.</summary>
    protected void FollowBlood()
    {
        // The effect removes itself once played out.
        if (!SceneObject.IsAlive(_blood) || !IsAlive(_modelController) || _modelController!.transBlood is not { } anchor) return;
        _blood!.Position = anchor.Position;
    }

    /// <summary>
    /// The first steps of the server's movement: false (do nothing more this step) while the NPC is dead, its
    /// agent is off or its path is still being searched; otherwise "Speed" follows the agent's ground speed.
    /// </summary>
    protected bool SyncWalkAnimation(int speedHash)
    {
        if (_life == 0 || _navMeshAgent is not { Enabled: true } agent || agent.PathPending) return false;
        float speed = agent.Velocity.Length();
        if (_animator is not null && _animator.GetFloat(speedHash) != speed) _animator.SetFloat(speedHash, speed);
        return true;
    }

    /// <summary>The agent has reached its destination, or stands without one.</summary>
    protected static bool HasArrived(NavAgent agent) => !agent.PathPending && agent.RemainingDistance <= agent.StoppingDistance;

    /// <summary>Switches the body collider, takes the model when there is one, and finds the event relay.</summary>
    protected void Setup(SceneObject? charaObj, bool isCollider)
    {
        if (_collider is not null) _collider.Enabled = isCollider;
        if (charaObj is not null) SetupCharacter(charaObj);
        _stateMachineLocomotion = _animator?.GetBehaviour<StateMachineLocomotion>();
    }

    /// <summary>Lets the NPC's own state machine animate the model: it takes the model's rig, the model's machine stops.</summary>
    protected void SetupCharacter(SceneObject charaObj)
    {
        _modelController = charaObj.GetComponent<ModelController>();
        var modelMachine = charaObj.GetComponent<AnimationMachine>();
        if (modelMachine is null) return;
        if (_animator is not null) _animator.Rig = modelMachine.Rig;
        modelMachine.Enabled = false;
    }

    /// <summary>
    /// Server: a removed NPC switched on again to be spawned anew starts as a fresh copy of its template would:
    /// alive, with no attacker or target, its agent free to walk and its state machine at its default states.
    /// </summary>
    public virtual void PrepareForReuse()
    {
        _life = 1;
        _attackPlayerId = NetId.Invalid;
        _targetPlayer = null;
        if (_navMeshAgent is not null) _navMeshAgent.IsStopped = false;
        _animator?.Restart();
    }

    /// <summary>The shared steps of the server start: no model, no label, collider off, a random tint.</summary>
    protected void StartServerShared()
    {
        Setup(null, isCollider: false);
        // Nobody looks at the server's labels: the label goes, so moving the NPC every step places one object,
        // not two (with 2,000 NPCs the label's placement flags alone cost a few percent of the frame).
        if (_textTalk is { } label)
        {
            _textTalk = null;
            World.Destroy(label.Object);
        }
        Network_colorIndex = Rand.Range(0, Colors.Length);
        if (_modelController is not null) _modelController.ChangeColor(Colors[_colorIndex]);
    }

    /// <summary>Builds and tints the model on a client; a second request is ignored.</summary>
    protected IEnumerator OpSetupClient(int characterIndex, int colorIndex)
    {
        if (_clientSetupStarted) yield break;
        _clientSetupStarted = true;
        while (Game.instance is null) yield return null;
        _characterIndex = characterIndex;
        _colorIndex = colorIndex;
        var prefabs = CharacterPrefabs;
        // Indices come from the network: an unknown one leaves the NPC without a model rather than failing.
        if (prefabs is null || (uint)characterIndex >= (uint)prefabs.Count)
        {
            Log.Warning($"{GetType().Name} {NetId}: no model template {characterIndex}.");
            yield break;
        }
        var model = World.Instantiate(prefabs[characterIndex], Object);
        Setup(model, isCollider: true);
        if (_modelController is not null && (uint)colorIndex < (uint)Colors.Length) _modelController.ChangeColor(Colors[colorIndex]);
        OnModelReady();
    }

    /// <summary>A kind's own steps once its model exists on a client.</summary>
    protected virtual void OnModelReady() { }

    /// <summary>The server half of the death sequence.</summary>
    protected void DamageServer(NetId attackPlayerId)
    {
        _life = 0;
        if (_navMeshAgent is not null) _navMeshAgent.IsStopped = true;
        _animator?.SetInteger(StateMachineLocomotion.ANIMPARAM_DEAD, 1);
        _attackPlayerId = attackPlayerId;
    }

    /// <summary>The client half of the death sequence.</summary>
    protected void DamageClient()
    {
        _life = 0;
        if (_collider is not null) _collider.Enabled = false;
        _animator?.SetInteger(StateMachineLocomotion.ANIMPARAM_DEAD, 1);
        if (_textTalk is not null) _textTalk.Text = "";
        Log.Info("AttackHit!");
        if (_bloodPrefab is not null) _blood = World.Instantiate(_bloodPrefab, Object);
        AudioController.Instance?.PlayVoice(_audioSource, Constant.VoiceType.Damage);
    }
}
