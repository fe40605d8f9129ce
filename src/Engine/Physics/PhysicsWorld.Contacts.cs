using System.Runtime.InteropServices;

namespace Engine.Physics;

public sealed partial class PhysicsWorld
{
    private struct Contact
    {
        public Collider A;
        public Collider B;
        public int Stamp;
    }

    private readonly struct ContactEvent
    {
        public readonly Collider A;
        public readonly Collider B;
        public readonly bool Enter;

        public ContactEvent(Collider a, Collider b, bool enter)
        {
            A = a;
            B = b;
            Enter = enter;
        }
    }

    private readonly Dictionary<ulong, Contact> _contacts = new(256);
    private readonly List<ContactEvent> _events = new(256);
    private readonly List<ulong> _ended = new(64);
    private int _stamp;

    /// <summary>Pairs of colliders touching since the last step.</summary>
    public int ContactCount => _contacts.Count;

    /// <summary>True when the two colliders touched at the last step.</summary>
    public bool AreTouching(Collider a, Collider b) => a.Id != 0 && b.Id != 0 && _contacts.ContainsKey(Key(a, b));

    private static ulong Key(Collider a, Collider b)
    {
        uint x = (uint)a.Id, y = (uint)b.Id;
        return x < y ? ((ulong)x << 32) | y : ((ulong)y << 32) | x;
    }

    private void Touch(Collider a, Collider b)
    {
        ref var contact = ref CollectionsMarshal.GetValueRefOrAddDefault(_contacts, Key(a, b), out bool existed);
        if (!existed)
        {
            contact.A = a;
            contact.B = b;
            _events.Add(new ContactEvent(a, b, enter: true));
        }
        contact.Stamp = _stamp;
    }

    /// <summary>Pairs not seen this step have ended: they moved apart, or one side was switched off or left.</summary>
    private void CollectEndedContacts()
    {
        foreach (var (key, contact) in _contacts)
        {
            if (contact.Stamp == _stamp) continue;
            _ended.Add(key);
            _events.Add(new ContactEvent(contact.A, contact.B, enter: false));
        }
        foreach (var key in _ended) _contacts.Remove(key);
        _ended.Clear();
    }

    // A side hears of a contact only while its collider is on and its object active; a collider that was
    // switched off hears nothing more, while its partner is told that the contact ended.
    private void DispatchEvents()
    {
        for (int i = 0; i < _events.Count; i++)
        {
            var ev = _events[i];
            if (ev.A.IsActiveAndEnabled) Deliver(ev.A, ev.B, ev.Enter);
            if (ev.B.IsActiveAndEnabled) Deliver(ev.B, ev.A, ev.Enter);
        }
        _events.Clear();
    }

    private static void Deliver(Collider self, Collider other, bool enter)
    {
        var components = self.Object.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsCreated || c.IsDestroyed) continue;
            try
            {
                if (enter) c.InvokeContactEnter(other);
                else c.InvokeContactExit(other);
            }
            catch (Exception e)
            {
                ComponentLifecycle.LogException(c, e);
            }
        }
    }
}
