using Engine;
using Engine.Physics;

namespace Engine.Tests.Core;

/// <summary>Writes every notification it gets into a shared journal, tagged with its name.</summary>
public sealed class Recorder : Component
{
    [ThreadStatic] private static List<string>? s_nextJournal;
    [ThreadStatic] private static string? s_nextLabel;

    public List<string> Journal = s_nextJournal ?? new();
    public string Label = s_nextLabel ?? "r";

    /// <summary>Adds a recorder that writes into <paramref name="journal"/> from its very first notification.</summary>
    public static Recorder AddTo(SceneObject obj, List<string> journal, string label = "r")
    {
        s_nextJournal = journal;
        s_nextLabel = label;
        try { return obj.AddComponent<Recorder>(); }
        finally { s_nextJournal = null; s_nextLabel = null; }
    }

    /// <summary>The journal without physics steps, whose count depends on how frame time adds up.</summary>
    public static List<string> WithoutSteps(List<string> journal) => journal.Where(e => !e.EndsWith(".PhysicsStep")).ToList();
    public Action<Recorder>? OnFrameAction;

    private void Note(string what) => Journal.Add($"{Label}.{what}");

    protected override void OnCreated() => Note("Created");
    protected override void OnEnabled() => Note("Enabled");
    protected override void OnStarted() => Note("Started");
    protected override void OnPhysicsStep() => Note("PhysicsStep");
    protected override void OnFrame()
    {
        Note("Frame");
        OnFrameAction?.Invoke(this);
    }
    protected override void OnLateFrame() => Note("LateFrame");
    protected override void OnContactEnter(Collider other) => Note("ContactEnter");
    protected override void OnContactExit(Collider other) => Note("ContactExit");
    protected override void OnDisabled() => Note("Disabled");
    protected override void OnDestroyed() => Note("Destroyed");
}

internal static class TestWorld
{
    /// <summary>A world with one empty, activated scene.</summary>
    public static ManualHost Create(string scene = "Test")
    {
        var host = new ManualHost(new World());
        host.World.Scenes.Register(scene, _ => { });
        host.World.Boot(scene);
        return host;
    }
}
