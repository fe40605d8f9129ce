using AccountClient;

namespace StreetPanic;

/// <summary>
/// Why the last sign-in, sign-up or save did not complete, in the terms a player can be told
/// (<see cref="Mbaas.lastTrouble"/>). The result codes say that an operation failed; this says what a retry can do.
/// </summary>
public enum AccountTrouble
{
    /// <summary>The last operation completed (or found no account on this device, which is no trouble).</summary>
    None,

    /// <summary>The account service could not be reached or did not answer in time: a retry may work.</summary>
    Unreachable,

    /// <summary>The account service answers but its database is damaged: sign-in is unavailable until its operator
    /// restores it, so retrying at once will not help.</summary>
    ServiceDamaged,

    /// <summary>The service asked this device to slow down; a retry in a little while works.</summary>
    Busy,

    /// <summary>The account saved on this device could not be read (its file is damaged; a copy is kept beside it).
    /// Signing in cannot work; a new account can be made.</summary>
    SavedAccountUnreadable,

    /// <summary>The service refused the operation for another reason.</summary>
    Refused,
}

/// <summary>Sorts the failures of account operations into <see cref="AccountTrouble"/>.</summary>
public static class AccountTroubles
{
    /// <summary>The service's error code for a damaged database.</summary>
    public const string StoreDamagedCode = "store_damaged";

    public static AccountTrouble Of(Exception? error)
    {
        var inner = error is AggregateException aggregate ? aggregate.Flatten().InnerException : error;
        return inner is not AccountServiceException refusal
            ? AccountTrouble.Refused
            : refusal.ErrorCode switch
            {
                AccountServiceException.UnreachableCode or AccountServiceException.TimeoutCode => AccountTrouble.Unreachable,
                StoreDamagedCode => AccountTrouble.ServiceDamaged,
                "rate_limited" => AccountTrouble.Busy,
                _ => AccountTrouble.Refused,
            };
    }
}
