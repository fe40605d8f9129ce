/*
 * Tests the key-value settings store and the JSON file behind it: persistence, file permissions,
 * leftovers of an interrupted write, and files that cannot be read. Most cases write through one
 * store or plant a file by hand, then open the same path again to see what a new process would
 * find.
 */
using Engine;

namespace Engine.Tests.Core;

public sealed class SettingsStoreTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so the random name gives each one its own
    /// folder and they cannot see one another's files.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "settings-test-" + Guid.NewGuid().ToString("N"));
    private string FilePath => Path.Combine(_dir, "settings.json");

    public void Dispose()
    {
        // The in-memory test never creates the folder, and Directory.Delete throws on a missing
        // one.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    [Fact]
    public void Values_survive_reopening_and_the_file_is_owner_only()
    {
        var store = SettingsStore.Open(FilePath);
        store.SetString("IPAddress", "127.0.0.1");
        store.SetString("Name", "ゆうき");
        store.DeleteKey("Name");
        // No save or close call comes before this, so both the writes and the deletion must have
        // reached the disk already.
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
        // Saving again must also cope with the leftover temporary file, without losing the older
        // value.
        reopened.SetString("Other", "1");
        Assert.Equal("abc", SettingsStore.Open(FilePath).GetString("Secret"));
    }

    /// <summary>
    /// The last two are valid JSON but not an object, so they count as damaged just like broken
    /// text.
    /// </summary>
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
        Assert.Equal(FilePath + ".damaged-1", store.DamagedCopy);
        Assert.Equal(content, File.ReadAllText(FilePath + ".damaged-1"));
    }

    [Fact]
    public void Every_damaged_file_gets_its_own_numbered_copy_and_only_the_latest_few_are_kept()
    {
        Directory.CreateDirectory(_dir);
        // Two more damaged files than are kept, so copies 1 and 2 must be dropped. The survivors
        // start at 3 and keep their numbers, listed oldest first, and their contents prove that no
        // copy was overwritten by a later one.
        for (int i = 1; i <= DamagedCopies.DefaultKept + 2; i++)
        {
            File.WriteAllText(FilePath, "{damaged " + i);
            Assert.Empty(SettingsStore.Open(FilePath).Keys);
        }

        var kept = DamagedCopies.Of(FilePath);
        Assert.Equal(Enumerable.Range(3, DamagedCopies.DefaultKept).Select(i => FilePath + ".damaged-" + i), kept);
        Assert.Equal(Enumerable.Range(3, DamagedCopies.DefaultKept).Select(i => "{damaged " + i), kept.Select(File.ReadAllText));
        if (!OperatingSystem.IsWindows())
            foreach (var copy in kept) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(copy));
        // A path with no file is a normal empty start, not damage, so no copy is reported.
        Assert.Null(SettingsStore.Open(FilePath + ".other").DamagedCopy);
    }

    [Fact]
    public void Bad_keys_and_values_are_refused()
    {
        var store = SettingsStore.InMemory();
        Assert.Throws<ArgumentException>(() => store.SetString("", "x"));
        // One character above the limit is the shortest value that must be refused for its length.
        Assert.Throws<ArgumentException>(() => store.SetString("k", new string('x', SettingsStore.MaxValueLength + 1)));
    }
}
