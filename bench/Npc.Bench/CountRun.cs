using System.Diagnostics;

namespace NpcBench;

/// <summary>
/// Instruction counts of the server frame, for a machine too busy for wall times: run under
/// <c>valgrind --tool=callgrind --instr-atstart=no</c>, it boots and warms the server uninstrumented, then switches
/// instrumentation on for the measured frames only (through callgrind_control) and dumps the counts. Divide the
/// dump's total by the frames. The server's random sequence is seeded, so runs of the same build repeat.
/// </summary>
internal static class CountRun
{
    public static int Run(int npcNum, int frames)
    {
        var game = ServerGame.Start(npcNum, hunters: npcNum > 0);
        for (int i = 0; i < 60 * 5; i++) game.Step();
        int pid = Environment.ProcessId;
        Control("-i on", pid);
        for (int i = 0; i < frames; i++) game.Step();
        Control("-d", pid);
        Control("-i off", pid);
        Console.WriteLine($"{npcNum} civilians: {frames} frames counted (callgrind.out.{pid}.*)");
        return 0;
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
