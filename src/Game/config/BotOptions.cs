namespace StreetPanic;

/// <summary>Section "Bot": how a bot plays ("--bot-seed", "--no-local-server").</summary>
public sealed class BotOptions : IHeadlessOptions
{
    public const string Section = "Bot";

    /// <summary>The seed of the bot's choices, to repeat a run; null: the process id, so bots on one machine differ.</summary>
    public int? Seed { get; set; }

    /// <summary>Never start a local server when none answers on this machine (a client's own fallback).</summary>
    public bool NoLocalServer { get; set; }

    public IEnumerable<(string Key, string Problem)> Problems() => [];
}
