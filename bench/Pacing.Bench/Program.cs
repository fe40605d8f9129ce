using PacingBench;

// Pacing: how long a bot that keeps moving and striking lives in the live game. Each run is one dedicated server
// (100 civilians unless told otherwise) and one bot with its own seed, on a port pair of its own; the run ends at the
// bot's tenth hit taken (its death) or after the time limit.
// Usage: Pacing.Bench [--runs N] [--parallel P] [--limit S] [--npc-num M] [--port P] [--game PATH]
//   --game PATH runs another build of the game (its Game.dll or executable), to compare with this one.
var cl = new Engine.CommandLine(args);
PacingOptions options;
try { options = PacingOptions.Parse(cl); }
catch (Engine.CommandLineException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(PacingOptions.Usage);
    return 2;
}
return PacingRun.Run(options);
