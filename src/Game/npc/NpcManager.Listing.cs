using Engine;

namespace StreetPanic;

/// <summary>
/// The server's list of NPCs. Each listed NPC carries its place in the list's order, so "is it listed" needs no
/// walk of 2,000 entries and a few NPCs found by place can be told of something in the order the list holds them.
/// </summary>
public sealed partial class NpcManager
{
    [NotCopied] private long _listings;

    private void List(NpcBase npc)
    {
        npc.listedBy = this;
        npc.listedOrder = ++_listings;
        _npcs.Add(npc);
    }

    private void Unlist(NpcBase npc)
    {
        if (!IsListed(npc) || !_npcs.Remove(npc)) return;
        npc.listedBy = null;
        npc.listedOrder = 0;
    }

    private void ClearList()
    {
        foreach (var npc in _npcs)
        {
            npc.listedBy = null;
            npc.listedOrder = 0;
        }
        _npcs.Clear();
    }

    private bool IsListed(NpcBase npc) => ReferenceEquals(npc.listedBy, this);

    private static readonly Comparison<NpcBase> s_inListOrder = (a, b) => a.listedOrder.CompareTo(b.listedOrder);
}
