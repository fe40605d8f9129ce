using System.Security.Cryptography;
using Microsoft.Data.Sqlite;

namespace AccountService.Tests.Support;

/// <summary>Damages a SQLite database file the way a failing disk does, and fingerprints files to show they were
/// left alone.</summary>
public static class DatabaseDamage
{
    /// <summary>Overwrites the header of every page after the first with bytes no page starts with, so every table's
    /// pages are unreadable while the file still opens as a database.</summary>
    public static void DamagePages(string databasePath)
    {
        using var file = new FileStream(databasePath, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite);
        var header = new byte[18];
        file.ReadExactly(header);
        var pageSize = (header[16] << 8) | header[17];
        if (pageSize == 1) pageSize = 65536;
        var garbage = Enumerable.Repeat((byte)0xEE, 16).ToArray();
        for (long offset = pageSize; offset + garbage.Length <= file.Length; offset += pageSize)
        {
            file.Position = offset;
            file.Write(garbage);
        }
        file.Flush(flushToDisk: true);
    }

    /// <summary>Folds the write-ahead log into the main file, so what a damaged main file holds is all there is.</summary>
    public static void Checkpoint(string databasePath)
    {
        using var connection = new SqliteConnection($"Data Source={databasePath};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA wal_checkpoint(TRUNCATE)";
        command.ExecuteNonQuery();
    }

    /// <summary>SHA-256 of each file, to compare before and after; a missing or empty file is "-" (opening a
    /// database creates an empty write-ahead log, which holds nothing).</summary>
    public static string Fingerprint(params string[] paths) => string.Join(",", paths.Select(path =>
        File.Exists(path) && new FileInfo(path).Length > 0 ? Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(path))) : "-"));
}
