/*
 * Runs a full session (sign-up, save, sign-in) against a settings file in a fresh temp folder,
 * then reads the secret back through the credential store and looks for it on disk and in the
 * captured log. The world is disposed before the checks, so they see what a finished session
 * leaves behind.
 */
using AccountClient;
using Engine;

namespace StreetPanic.Tests.Account;

/// <summary>The device secret stays in the owner-only credential file beside the settings and out of the log.</summary>
[Collection(AccountServiceCollection.Name)]
public sealed class MbaasSecretTests(AccountServiceFixture service)
{
    [Fact]
    public void TheSecret_IsStoredOwnerOnly_AndNeverLogged()
    {
        var folder = Path.Combine(Path.GetTempPath(), "game-account-tests", Guid.NewGuid().ToString("N"));
        var file = Path.Combine(folder, "settings.json");
        try
        {
            // Opened before the settings and the world, so lines logged while they start are
            // searched too.
            using var log = new LogCapture(LogScope.AllThreads);
            var settings = SettingsStore.Open(file);
            using (var world = new MbaasTestWorld(settings, service.Url))
            {
                Assert.Equal(Mbaas.ResultOk, world.Signup("Secretive"));
                Mbaas.userData!.killCount = 3;
                Assert.Equal(Mbaas.ResultOk, world.Save(isPopup: true));
                Assert.Equal(Mbaas.ResultOk, world.Signin());
            }

            var secret = new SettingsCredentialStore(settings, service.Url).Get(CredentialKeys.Secret);
            Assert.False(string.IsNullOrEmpty(secret));
            Assert.Contains(secret!, File.ReadAllText(Path.Combine(folder, CredentialFile.FileName)), StringComparison.Ordinal);
            Assert.DoesNotContain(log.Lines, line => line.Contains(secret!, StringComparison.Ordinal));
            // File.GetUnixFileMode is not supported on Windows. The comparison is exact, so one
            // extra group or other bit fails it.
            if (!OperatingSystem.IsWindows())
                foreach (var owned in new[] { file, Path.Combine(folder, CredentialFile.FileName) })
                    Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(owned));
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }
}
