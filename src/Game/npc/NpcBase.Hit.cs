using Engine;
using Engine.Physics;

namespace StreetPanic;

/// <summary>
/// Hit detection on a client: a player's weapon (layer "Attack", tag "Player") entering the body kills the NPC
/// on this client at once and reports the kill to the server. The server keeps the body off, so it never
/// gets here there.
/// </summary>
public abstract partial class NpcBase
{
    public const string PlayerWeaponTag = "Player";
    public const string AttackLayerName = "Attack";

    private static readonly int s_attackLayer = Layers.NameToLayer(AttackLayerName);

    protected override void OnContactEnter(Collider other) => OnHit(other);

    protected override void OnContactExit(Collider other) { }

    /// <summary>The hit handler: a weapon touched the body.</summary>
    protected void OnHit(Collider other)
    {
        // A copy that lost its id (the server went; the city stays until the title) is no one to kill or report.
        if (_life == 0 || !NetId.IsValid) return;
        // Hunters' weapons carry "Hunter" and never hurt NPCs.
        if (other.Layer != s_attackLayer || !other.CompareTag(PlayerWeaponTag)) return;
        _life = 0;
        // Sparks where the blade landed, seen by the striker at once.
        var landed = _collider is not null ? ContactPoint.Between(_collider, other) : Object.Position + new System.Numerics.Vector3(0f, 1.2f, 0f);
        World.Instantiate(EffectTemplates.Spark, landed, System.Numerics.Quaternion.Identity);
        // The same NPC is not struck twice on this client.
        if (_collider is not null) _collider.Enabled = false;
        if (other.Object.GetComponentInParent<Player>() is { } player)
        {
            // That player's own client counts the kill.
            player.OnDamageNpc(this);
            Log.Info("OnContactEnter:" + player.NetId);
            _attackPlayerId = player.NetId;
        }
        // Reported also without a striker: the server then hears the invalid id.
        NpcManager.instance?.Damage(this);
    }
}
