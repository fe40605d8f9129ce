using System.Diagnostics;
using Engine.Navigation;
using StreetPanic;

namespace NpcBench;

/// <summary>
/// Instruction counts of the server frame, for a machine too busy for wall times: run under
/// <c>valgrind --tool=callgrind --instr-atstart=no</c>, it boots and warms the server uninstrumented, then switches
/// instrumentation on for the measured frames only (through callgrind_control) and dumps the counts. Divide the
/// dump's total by the frames. The server's random sequence is seeded, so runs of the same build repeat.
/// </summary>
internal static class CountRun
{
    public static int Run(int npcNum, int frames, float killsPerSecond = 0f, int warmSeconds = 5)
    {
        var game = ServerGame.Start(npcNum, hunters: npcNum > 0, killsPerSecond);
        for (int i = 0; i < 60 * warmSeconds; i++) game.Step();
        var navigation = NavigationSystem.Of(game.Host.World);
        long searchesBefore = navigation.PathsSearched;
        int pid = Environment.ProcessId;
        Control("-i on", pid);
        for (int i = 0; i < frames; i++) game.Step();
        Control("-d", pid);
        Control("-i off", pid);
        long searches = navigation.PathsSearched - searchesBefore;
        string churn = killsPerSecond > 0f ? $", {killsPerSecond:0.#} kills a second" : "";
        Console.WriteLine($"{npcNum} civilians{churn}: {frames} frames counted (callgrind.out.{pid}.*); {Population(game)}; " +
                          $"{searches} path searches ({(double)searches / frames:F2} a frame)");
        return 0;
    }

    private static string Population(ServerGame game)
    {
        using var entered = game.Host.World.Enter();
        var npcs = NpcManager.instance!.npcs;
        int hunters = npcs.Count(n => n is Hunter), bodies = npcs.Count(n => n.life == 0);
        return $"{npcs.Count} listed, {hunters} hunters, {bodies} bodies";
    }

    private static void Control(string command, int pid)
    {
        try
        {
            using var control = Process.Start(new ProcessStartInfo("callgrind_control", $"{command} {pid}") { RedirectStandardOutput = true, UseShellExecute = false });
            control?.StandardOutput.ReadToEnd();
            control?.WaitForExit();
        }
        catch (System.ComponentModel.Win32Exception)
        {
            Console.Error.WriteLine("callgrind_control is not installed: counts cover the whole run.");
        }
    }
}
