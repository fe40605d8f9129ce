using System.Globalization;
using System.Text.Json;
using AccountService;
using Microsoft.Data.Sqlite;
using StreetPanic;

namespace LoadBench;

/// <summary>
/// The account service of a directory or soak run, in this process: every bot signs up from loopback, so the
/// per-address creation limit is lifted here (a real deployment keeps it). Its records are read back at the end
/// to compare the stored kill counts with the kills the bots counted.
/// </summary>
internal static class LoadAccountService
{
    public static RunningAccountService Start(string folder, int port, Prometheus.CollectorRegistry? metrics = null) =>
        AccountServiceHost.StartAsync(new AccountServiceOptions
        {
            Port = port,
            Metrics = metrics,
            DataFolder = folder,
            AccountCreationPermitLimit = 100_000,
            TokenRequestPermitLimit = 100_000,
            ConfigureLogging = logging => { },
        }).GetAwaiter().GetResult();

    /// <summary>The stored settings that point a process at this service (and, for a server, keep it from hosting its own).</summary>
    public static void WriteSettings(string folder, string serviceUrl, bool server, bool auto = false)
    {
        var values = new Dictionary<string, string> { [AccountSettings.ServiceUrlKey] = serviceUrl };
        if (server) values[AccountSettings.HostServiceKey] = "false";
        if (auto) values[NetworkController.ServerAddressSetting] = ServerPick.AutoAddress;
        var path = Path.Combine(folder, "settings.json");
        // A bot's device secret is kept from an earlier run: only the keys above are set again.
        var existing = File.Exists(path) ? JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(path)) ?? new() : new();
        foreach (var (key, value) in values) existing[key] = value;
        if (!auto) existing.Remove(NetworkController.ServerAddressSetting);
        File.WriteAllText(path, JsonSerializer.Serialize(existing));
    }

    /// <summary>The kill count of every stored record, by user id (read after the service stopped).</summary>
    public static Dictionary<string, int> StoredKillCounts(string folder)
    {
        var counts = new Dictionary<string, int>(StringComparer.Ordinal);
        var path = Path.Combine(folder, AccountServiceOptions.SqliteFileName);
        if (!File.Exists(path)) return counts;
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT user_id, json FROM user_datas";
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            using var record = JsonDocument.Parse(reader.GetString(1));
            counts[reader.GetString(0)] = record.RootElement.GetProperty("killCount").GetInt32();
        }
        return counts;
    }

    public static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
