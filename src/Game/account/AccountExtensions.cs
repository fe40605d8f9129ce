using AccountClient;

namespace StreetPanic;

/// <summary>Helpers on the account service's types; every user id the game uses is taken through here.</summary>
public static class AccountExtensions
{
    /// <summary>The account's user id (the key of its record under "userDatas").</summary>
    public static string GetUserId(this AccountUser user)
    {
        ArgumentNullException.ThrowIfNull(user);
        return user.UserId;
    }
}
