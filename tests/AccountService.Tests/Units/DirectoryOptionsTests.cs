/*
 * Checks how StandaloneOptions.Read fills the Directory settings from arguments and a lookup
 * function that stands for the environment. No real environment variable is touched, so the tests
 * cannot disturb each other. Each call passes RandomKeyFlag, because Read otherwise throws for
 * want of a token signing key.
 */
using AccountService.Hosting;

namespace AccountService.Tests.Units;

/// <summary>The standalone program's directory options: the registration key from the environment or a file, the
/// entry lifetime, and keys too short to be a secret refused at start.</summary>
public sealed class DirectoryOptionsTests
{
    [Fact]
    public void The_key_comes_from_the_environment_or_a_file_and_the_lifetime_from_the_command_line()
    {
        // The spaces and line break around the key are there to show that it is trimmed.
        var fromEnvironment = StandaloneOptions.Read([StandaloneOptions.RandomKeyFlag, "--directory-entry-seconds", "30"],
            name => name == StandaloneOptions.DirectoryKeyVariable ? " key-from-the-environment \n" : null);
        Assert.Equal("key-from-the-environment", fromEnvironment.Directory.RegistrationKey);
        Assert.Equal(TimeSpan.FromSeconds(30), fromEnvironment.Directory.EntryLifetime);

        var path = Path.GetTempFileName();
        try
        {
            File.WriteAllText(path, "key-from-a-file-0123\n");
            Assert.Equal("key-from-a-file-0123", StandaloneOptions.Read([StandaloneOptions.RandomKeyFlag, "--directory-key-file", path], _ => null).Directory.RegistrationKey);
        }
        finally
        {
            File.Delete(path);
        }
        // With neither source given the key is null, and that is not an error.
        Assert.Null(StandaloneOptions.Read([StandaloneOptions.RandomKeyFlag], _ => null).Directory.RegistrationKey);
    }

    /// <summary>
    /// The lifetime is refused on both sides, at 0 and at 3601 seconds. An unreadable key file must
    /// surface as an ArgumentException, not as an IO error.
    /// </summary>
    [Theory]
    [InlineData("--directory-entry-seconds", "0")]
    [InlineData("--directory-entry-seconds", "3601")]
    [InlineData("--directory-key-file", "/nonexistent/key")]
    public void Bad_directory_options_are_refused_with_a_message(string name, string value) =>
        Assert.ThrowsAny<ArgumentException>(() => StandaloneOptions.Read([StandaloneOptions.RandomKeyFlag, name, value], _ => null));

    [Fact]
    public void A_short_key_is_refused() =>
        Assert.ThrowsAny<ArgumentException>(() =>
            StandaloneOptions.Read([StandaloneOptions.RandomKeyFlag], name => name == StandaloneOptions.DirectoryKeyVariable ? "short" : null));
}
