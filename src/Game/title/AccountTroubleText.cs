namespace StreetPanic;

/// <summary>
/// The title's words for an account operation that failed: the failed step's own line ("Signin Faild! Retry?"),
/// then why in a player's terms, then what that means for playing.
/// </summary>
public static class AccountTroubleText
{
    public const string RetryCaption = "Retry";
    public const string NoPlayWithoutAccount = "You can play once you are signed in.";

    /// <summary>The retry popup's text for <paramref name="failedLine"/> failing because of <paramref name="trouble"/>,
    /// with <paramref name="hint"/> (what the player can do about it) after the cause when there is one.</summary>
    public static string Retry(string failedLine, AccountTrouble trouble, string? hint = null)
    {
        var text = Cause(trouble) is { } cause ? failedLine + "\n" + cause : failedLine;
        if (hint is not null) text += "\n" + hint;
        return text + "\n" + NoPlayWithoutAccount;
    }

    /// <summary>One sentence: why it failed, or null when nothing more is known.</summary>
    public static string? Cause(AccountTrouble trouble) => trouble switch
    {
        AccountTrouble.Unreachable => "Cannot reach the account server.",
        AccountTrouble.ServiceDamaged => "The account server is out of order. Try again later.",
        AccountTrouble.Busy => "The account server is busy. Try again in a moment.",
        AccountTrouble.Refused => "The account server refused the request.",
        AccountTrouble.SavedAccountUnreadable => "The account saved on this device could not be read.",
        _ => null,
    };
}
