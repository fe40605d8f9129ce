using Engine;

namespace Engine.Tests.Core;

public sealed class SettingsStoreTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "settings-test-" + Guid.NewGuid().ToString("N"));
    private string FilePath => Path.Combine(_dir, "settings.json");

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    [Fact]
    public void Values_survive_reopening_and_the_file_is_owner_only()
    {
        var store = SettingsStore.Open(FilePath);
        store.SetString("IPAddress", "127.0.0.1");
        store.SetString("Name", "ゆうき");
        store.DeleteKey("Name");
        var again = SettingsStore.Open(FilePath);
        Assert.Equal("127.0.0.1", again.GetString("IPAddress"));
        Assert.False(again.HasKey("Name"));
        Assert.Equal("fallback", again.GetString("Missing", "fallback"));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(FilePath));
    }

    [Fact]
    public void A_crash_in_the_middle_of_a_write_loses_nothing_stored_before()
    {
        var store = SettingsStore.Open(FilePath);
        store.SetString("Secret", "abc");
        // A crash while writing leaves a half-written temporary file beside the real one.
        File.WriteAllText(FilePath + ".tmp", "{\"Secret\": \"tru");
        var reopened = SettingsStore.Open(FilePath);
        Assert.Equal("abc", reopened.GetString("Secret"));
        reopened.SetString("Other", "1");
        Assert.Equal("abc", SettingsStore.Open(FilePath).GetString("Secret"));
    }

    [Theory]
    [InlineData("{not json")]
    [InlineData("[1,2,3]")]
    [InlineData("null")]
    public void A_damaged_file_is_kept_aside_and_the_store_starts_empty(string content)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(FilePath, content);
        var store = SettingsStore.Open(FilePath);
        Assert.Empty(store.Keys);
        Assert.Equal(content, File.ReadAllText(FilePath + ".damaged"));
    }

    [Fact]
    public void Bad_keys_and_values_are_refused()
    {
        var store = SettingsStore.InMemory();
        Assert.Throws<ArgumentException>(() => store.SetString("", "x"));
        Assert.Throws<ArgumentException>(() => store.SetString("k", new string('x', SettingsStore.MaxValueLength + 1)));
    }
}
