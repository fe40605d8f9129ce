using System.Collections;
using Engine;

namespace StreetPanic.Tests.Ops;

/// <summary>
/// The headless configuration's layers (program folder's file &lt; "--config" file &lt; STREETPANIC_ variables &lt;
/// command line) and the start-up checks that turn a bad value into one message naming the key.
/// </summary>
public sealed class HeadlessConfigurationTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("headless-config").FullName;

    [Fact]
    public void Each_layer_overrides_the_one_below_it_key_by_key()
    {
        var defaults = Write("appsettings.json", """{"Server":{"MaxPlayers":10},"Directory":{"Url":"http://a:1/","Key":"from-the-default-file"},"Fleet":{"HealthPingSeconds":3}}""");
        var named = Write("named.json", """{"Directory":{"Url":"http://b:2/"},"Fleet":{"EmptyShutdownSeconds":30}}""");
        var environment = new Hashtable
        {
            ["STREETPANIC_Directory__Url"] = "http://c:3/",
            ["streetpanic_fleet__emptyshutdownseconds"] = "20",
            ["OTHER_Server__MaxPlayers"] = "999",
        };
        var configuration = HeadlessConfiguration.Build(defaults, named, environment,
            HeadlessConfiguration.FromCommandLine(new CommandLine(["-server", "--max-players", "4", "--log-format", "json"])));

        var server = HeadlessOptions.Read<ServerOptions>(configuration, ServerOptions.Section);
        var directory = HeadlessOptions.Read<DirectoryOptions>(configuration, DirectoryOptions.Section);
        var fleet = HeadlessOptions.Read<FleetOptions>(configuration, FleetOptions.Section);
        var log = HeadlessOptions.Read<LogOptions>(configuration, LogOptions.Section);
        Assert.Equal(4, server.MaxPlayers);                                   // command line over the default file
        Assert.Equal(("http://c:3/", "from-the-default-file"), (directory.Url, directory.Key)); // environment over both files
        Assert.Equal((3.0, 20.0), (fleet.HealthPingSeconds, fleet.EmptyShutdownSeconds));
        Assert.True(log.IsJson);
    }

    [Fact]
    public void Without_any_layer_every_option_has_its_default()
    {
        var configuration = HeadlessConfiguration.Build(Path.Combine(_folder, "absent.json"), null, new Hashtable(),
            HeadlessConfiguration.FromCommandLine(new CommandLine(["-server"])));
        Assert.Equal(ServerOptions.DefaultMaxPlayers, HeadlessOptions.Read<ServerOptions>(configuration, ServerOptions.Section).MaxPlayers);
        Assert.True(HeadlessOptions.Read<DirectoryOptions>(configuration, DirectoryOptions.Section).Enabled);
        Assert.False(HeadlessOptions.Read<LogOptions>(configuration, LogOptions.Section).IsJson);
    }

    public static TheoryData<string, string, string> BadValues => new()
    {
        { "Server", """{"Server":{"MaxPlayers":0}}""", "MaxPlayers must be from 1 to 1000" },
        { "Server", """{"Server":{"MaxPlayers":"many"}}""", "Server:MaxPlayers" },
        { "Server", """{"Server":{"MaxPlayer":3}}""", "MaxPlayer" },
        { "Directory", """{"Directory":{"Url":"ftp://x/"}}""", "Url must be an http or https address" },
        { "Directory", """{"Directory":{"Key":"short"}}""", "Key must have at least 16 characters" },
        { "Directory", """{"Directory":{"AdvertisePort":70000}}""", "AdvertisePort" },
        { "Fleet", """{"Fleet":{"HealthPingSeconds":0}}""", "HealthPingSeconds must be from 0.1 to 60" },
        { "Log", """{"Log":{"Format":"xml"}}""", "Format must be \"text\" or \"json\"" },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void A_bad_value_stops_the_start_with_a_message_naming_it(string section, string json, string expected)
    {
        var configuration = HeadlessConfiguration.Build(null, Write("bad.json", json), new Hashtable(), new Dictionary<string, string?>());
        var error = Assert.Throws<ConfigurationException>(() => Read(configuration, section));
        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
        Assert.Contains($"\"{section}\"", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_or_broken_configuration_file_is_refused_with_its_name()
    {
        var missing = Assert.Throws<ConfigurationException>(() =>
            HeadlessConfiguration.Build(null, Path.Combine(_folder, "nope.json"), new Hashtable(), new Dictionary<string, string?>()));
        Assert.Contains("nope.json", missing.Message, StringComparison.Ordinal);
        var broken = Assert.Throws<ConfigurationException>(() =>
            HeadlessConfiguration.Build(null, Write("broken.json", "{\"Server\": {"), new Hashtable(), new Dictionary<string, string?>()));
        Assert.Contains("not valid JSON", broken.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_launcher_refuses_a_bad_configuration_before_anything_starts()
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = GameLauncher.Run(["-server", "--config", Write("bad.json", """{"Log":{"Format":"xml"}}"""), "--config-dir", _folder],
            output, errors);
        Assert.Equal(2, code);
        Assert.Contains("Format must be", errors.ToString(), StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(_folder, "settings.json")), "nothing was started");
    }

    private static IHeadlessOptions Read(Microsoft.Extensions.Configuration.IConfiguration configuration, string section) => section switch
    {
        "Server" => HeadlessOptions.Read<ServerOptions>(configuration, section),
        "Directory" => HeadlessOptions.Read<DirectoryOptions>(configuration, section),
        "Fleet" => HeadlessOptions.Read<FleetOptions>(configuration, section),
        _ => HeadlessOptions.Read<LogOptions>(configuration, section),
    };

    private string Write(string name, string text)
    {
        var path = Path.Combine(_folder, name);
        File.WriteAllText(path, text);
        return path;
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
