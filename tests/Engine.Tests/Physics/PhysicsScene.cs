using System.Numerics;
using Engine.Physics;

namespace Engine.Tests.Physics;

/// <summary>A world with one activated scene and helpers to place colliders; one frame of 0.02 s is one physics step.</summary>
internal sealed class PhysicsScene
{
    public const float Step = 0.02f;

    public PhysicsScene()
    {
        Host = new ManualHost(new World());
        World.Scenes.Register("Physics", _ => { });
        World.Boot("Physics");
    }

    public ManualHost Host { get; }
    public World World => Host.World;
    public PhysicsWorld Physics => PhysicsWorld.Of(World);

    /// <summary>Runs one frame holding exactly one physics step.</summary>
    public void StepOnce() => Host.Step(Step);

    public SceneObject Object(string name, Vector3 position, string? layer = null, string? tag = null)
    {
        var obj = World.CreateObject(name);
        obj.Position = position;
        if (layer is not null) obj.Layer = Layers.NameToLayer(layer);
        if (tag is not null) obj.Tag = tag;
        return obj;
    }

    public SphereCollider Sphere(string name, Vector3 position, float radius = 0.5f, bool trigger = false, string? layer = null, string? tag = null)
    {
        var c = Object(name, position, layer, tag).AddComponent<SphereCollider>();
        c.Radius = radius;
        c.IsTrigger = trigger;
        return c;
    }

    public BoxCollider Box(string name, Vector3 center, Vector3 size, bool trigger = false, bool isStatic = false, string? layer = null)
    {
        var obj = Object(name, center, layer);
        var c = obj.AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = trigger;
        c.IsStatic = isStatic;
        return c;
    }

    /// <summary>A static floor whose top is at height <paramref name="top"/>.</summary>
    public BoxCollider Floor(float top = 0f, float half = 50f) =>
        Box("Floor", new Vector3(0f, top - 0.5f, 0f), new Vector3(half * 2f, 1f, half * 2f), isStatic: true);
}

/// <summary>Writes "enter:Other" and "exit:Other" for every contact its object hears of.</summary>
internal sealed class ContactLog : Component
{
    public readonly List<string> Entries = new();
    public Action<Collider>? OnEnter;

    protected override void OnContactEnter(Collider other)
    {
        Entries.Add("enter:" + other.Object.Name);
        OnEnter?.Invoke(other);
    }

    protected override void OnContactExit(Collider other) => Entries.Add("exit:" + other.Object.Name);

    public static ContactLog On(Component c) => c.Object.GetComponent<ContactLog>() ?? c.Object.AddComponent<ContactLog>();
}
