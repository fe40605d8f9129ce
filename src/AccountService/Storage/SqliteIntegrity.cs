using System.Globalization;
using Microsoft.Data.Sqlite;

namespace AccountService.Storage;

/// <summary>How the SQLite store tells a damaged database: the result codes that mean it, the quick integrity check,
/// keeping a copy of the damaged files, and keeping a connection from writing into them when it closes.</summary>
internal static class SqliteIntegrity
{
    private const int Corrupt = 11;
    private const int NotADatabase = 26;
    private const int MaxFindings = 5;
    // sqlite3_db_config option: a connection closing last does not fold the write-ahead log into the main file.
    private const int NoCheckpointOnCloseOption = 1006;

    /// <summary>True for an error by which SQLite says the file is damaged or is no database at all.</summary>
    public static bool IsDamage(Exception error) =>
        error is SqliteException { SqliteErrorCode: var code } && (code & 0xFF) is Corrupt or NotADatabase;

    /// <summary>Runs the quick integrity check: null when the file is sound, else its first findings.</summary>
    public static string? QuickCheck(SqliteConnection connection)
    {
        try
        {
            using var command = connection.CreateCommand();
            command.CommandText = $"PRAGMA quick_check({MaxFindings})";
            using var reader = command.ExecuteReader();
            var findings = new List<string>();
            while (reader.Read()) findings.Add(reader.GetString(0));
            return findings is ["ok"] ? null : string.Join("; ", findings);
        }
        catch (SqliteException e) when (IsDamage(e))
        {
            return e.Message;
        }
    }

    /// <summary>
    /// Copies the database file and its write-ahead log into a folder beside them named after the file's last change
    /// ("damaged-20301231T235959Z"), owner-only like the data. A service started again on the same damaged file finds
    /// that folder and makes no second copy. Returns the folder.
    /// </summary>
    public static string KeepCopy(string databasePath)
    {
        var changed = File.GetLastWriteTimeUtc(databasePath).ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var folder = Path.Combine(Path.GetDirectoryName(databasePath)!, "damaged-" + changed);
        if (Directory.Exists(folder)) return folder;
        var partial = folder + ".partial";
        if (Directory.Exists(partial)) Directory.Delete(partial, recursive: true);
        DataFolderPreparer.EnsureOwnerOnly(partial);
        foreach (var file in new[] { databasePath, databasePath + "-wal" })
        {
            if (!File.Exists(file)) continue;
            var copy = Path.Combine(partial, Path.GetFileName(file));
            File.Copy(file, copy);
            DataFolderPreparer.RestrictFile(copy);
        }
        Directory.Move(partial, folder);
        return folder;
    }

    /// <summary>Keeps <paramref name="connection"/> from checkpointing the write-ahead log into the main file when it
    /// closes: the log's pages stay where they are, beside the damaged file, and in the copy.</summary>
    public static void NoCheckpointOnClose(SqliteConnection connection)
    {
        if (connection.Handle is { } handle) SQLitePCL.raw.sqlite3_db_config(handle, NoCheckpointOnCloseOption, 1, out _);
    }
}
