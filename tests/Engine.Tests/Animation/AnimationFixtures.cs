using System.Numerics;
using Engine.Animation;

namespace Engine.Tests.Animation;

/// <summary>Records every notification a machine's behaviour hears, as "Enter:State" lines.</summary>
internal sealed class JournalBehaviour : StateBehaviour
{
    public static readonly Dictionary<int, string> Names = new();
    public readonly List<string> Lines = new();
    public readonly List<float> UpdateTimes = new();

    public static void Know(params string[] names)
    {
        lock (Names)
            foreach (var n in names) Names[NameHash.Of(n)] = n;
    }

    private static string Name(AnimationStateInfo info)
    {
        lock (Names) return Names.TryGetValue(info.ShortNameHash, out var n) ? n : info.ShortNameHash.ToString();
    }

    public override void OnStateEnter(AnimationMachine machine, AnimationStateInfo info, int layer) => Lines.Add($"Enter:{Name(info)}");
    public override void OnStateUpdate(AnimationMachine machine, AnimationStateInfo info, int layer) => UpdateTimes.Add(info.NormalizedTime);
    public override void OnStateExit(AnimationMachine machine, AnimationStateInfo info, int layer) => Lines.Add($"Exit:{Name(info)}");
}

internal static class AnimationFixtures
{
    /// <summary>A world with one empty, activated scene.</summary>
    public static ManualHost CreateHost()
    {
        var host = new ManualHost(new World());
        host.World.Scenes.Register("AnimationTest", _ => { });
        host.World.Boot("AnimationTest");
        return host;
    }

    /// <summary>A one-part clip that turns "Arm" about X from <paramref name="from"/> to <paramref name="to"/> degrees.</summary>
    public static AnimationClip ArmClip(string name, float length, bool loop, float from, float to) =>
        new AnimationClip(name, length, loop).Add("Arm", TrackChannel.Rotation, TrackInterpolation.Linear,
            [(0f, new Vector3(from, 0, 0)), (length, new Vector3(to, 0, 0))]);

    /// <summary>
    /// Idle (loops, 1 s) -> Swing (0.5 s) while Attack = 1, back to Idle at exit time 0.8 with a 0.1 s fade;
    /// any state -> Dead (1 s, no loop) while Dead = 1 with a 0.2 s fade; Dead -> Idle while Revive is true.
    /// </summary>
    public static AnimationController Combat(float deadFade = 0.2f, bool deadLoops = false)
    {
        JournalBehaviour.Know("Idle", "Swing", "Dead");
        var c = new AnimationController("Combat");
        c.AddInteger("Attack");
        c.AddInteger("Dead");
        c.AddBool("Revive");
        c.AddFloat("Speed");
        var layer = c.AddLayer("Base");
        var idle = layer.AddState("Idle", ArmClip("IdleClip", 1f, true, 0, 0));
        var swing = layer.AddState("Swing", ArmClip("SwingClip", 0.5f, false, -80, 40));
        var dead = layer.AddState("Dead", ArmClip("DeadClip", 1f, deadLoops, 80, 80));
        idle.AddTransition(swing).WhenEquals("Attack", 1).FadeOver(0.05f);
        swing.AddTransition(idle).AtExitTime(0.8f).FadeOver(0.1f);
        layer.AddAnyStateTransition(dead).WhenEquals("Dead", 1).FadeOver(deadFade);
        dead.AddTransition(idle).WhenTrue("Revive").FadeOver(0.1f);
        layer.AddBehaviour<JournalBehaviour>();
        return c;
    }

    public static AnimationMachine Detached(AnimationController controller) => new() { Controller = controller };

    /// <summary>Steps a machine by hand in equal steps.</summary>
    public static void Run(this AnimationMachine machine, float seconds, float dt = 1f / 60f)
    {
        int steps = (int)MathF.Round(seconds / dt);
        for (int i = 0; i < steps; i++) machine.Advance(dt);
    }

    /// <summary>X angle in degrees of a rotation about X.</summary>
    public static float PitchOf(Quaternion q)
    {
        var e = MathX.ToEuler(q).X;
        return e > 180f ? e - 360f : e;
    }
}
