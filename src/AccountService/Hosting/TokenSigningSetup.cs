using System.Security.Cryptography;
using AccountService.Security;
using Microsoft.Extensions.Logging;

namespace AccountService.Hosting;

/// <summary>Makes the token issuer from the configured keys, or from a random key when none are configured, and says
/// which in the log (never the key itself).</summary>
internal static class TokenSigningSetup
{
    public static AccessTokenIssuer CreateIssuer(AccountServiceOptions options, ILogger logger)
    {
        if (options.TokenSigningKeys.Count == 0)
        {
            logger.LogInformation("Token signing: a random key made for this run; tokens end with the process and other "
                + "instances cannot check them");
            return new AccessTokenIssuer(RandomNumberGenerator.GetBytes(SigningKeys.MinKeyBytes), options.TimeProvider,
                options.AccessTokenLifetime);
        }
        var keys = options.TokenSigningKeys.ToArray();
        logger.LogInformation("Token signing: {Count} key(s) from {Source}; signing with key {KeyId}, accepting {AcceptedIds}",
            keys.Length, options.TokenSigningKeySource ?? "the options", SigningKeys.IdOf(keys[0]),
            string.Join(", ", keys.Select(SigningKeys.IdOf)));
        return new AccessTokenIssuer(keys, options.TimeProvider, options.AccessTokenLifetime);
    }
}
