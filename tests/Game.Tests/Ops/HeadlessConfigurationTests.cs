/*
 * Feeds values through the configuration layers and checks what comes out: the winning value, or
 * an error that says what is wrong and where it was set. Tests write small JSON files into a
 * temporary folder, fill a table of environment variables and make a command line;
 * HeadlessConfiguration.Build stacks these and ConfiguredOptions.Read turns them into typed
 * options. Keys have the form "Section:Name", and the tests use the two halves both to set a value
 * and to find the property that holds it by reflection. The last test goes through the launcher
 * itself.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using Engine;

namespace StreetPanic.Tests.Ops;

/// <summary>
/// The headless configuration's layers (program folder's file &lt; "--config" file &lt; STREETPANIC_ variables &lt;
/// command line) for every option the headless roles take, and the start-up checks that turn a bad value into a
/// line naming the key and where it was set.
/// </summary>
public sealed class HeadlessConfigurationTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each case has its own uniquely named
    /// folder and files of the same name cannot collide between cases.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("headless-config").FullName;

    // Key, then its value in the program folder's file, the "--config" file, the environment and on the command line
    // (null: that layer does not set it; "true" on the command line: the flag is given), then the value read.
    public static TheoryData<string, string?, string?, string?, string?, string> Layers => new()
    {
        { "Server:Port", "7001", "7002", "7003", "7004", "7004" },
        { "Server:Port", "7001", "7002", "7003", null, "7003" },
        { "Server:Port", "7001", "7002", null, null, "7002" },
        { "Server:Port", "7001", null, null, null, "7001" },
        { "Server:Port", null, null, null, null, "7777" },
        { "Server:Port", "7001", null, null, "7004", "7004" },
        { "Server:MaxPlayers", "10", null, "12", null, "12" },
        { "Server:MaxPerAddress", null, "6", null, "2", "2" },
        { "Server:NpcNum", "10", "0", null, null, "0" },
        { "Server:NpcNum", null, null, null, null, "" },
        { "Bot:Seed", null, "-5", null, "9", "9" },
        { "Bot:NoLocalServer", "false", null, "true", null, "True" },
        { "Log:Stats", "false", null, null, "true", "True" },
        { "Log:Stats", "true", "false", null, null, "False" },
        { "Log:File", "a.log", null, "c.log", null, "c.log" },
        { "Log:Format", "json", null, null, "text", "text" },
        { "Run:QuitAfterSeconds", "1.5", "2.5", null, null, "2.5" },
        { "Run:QuitWithStdin", null, null, "True", null, "True" },
        { "Run:StopGraceSeconds", "10", null, "2.5", null, "2.5" },
        { "Run:SettingsFolder", "/srv/a", null, null, "/srv/d", "/srv/d" },
        { "Directory:Url", "http://a:1/", "http://b:2/", "http://c:3/", null, "http://c:3/" },
        { "Fleet:EmptyShutdownSeconds", "30", null, "20", null, "20" },
    };

    /// <summary>
    /// Each row sets one key in up to four layers. With "7001", "7002", "7003" and null for
    /// Server:Port, the command line is silent and 7003 from the environment wins; with all four
    /// null the built-in 7777 remains.
    /// </summary>
    [Theory]
    [MemberData(nameof(Layers))]
    public void Each_layer_overrides_the_ones_below_it(string key, string? file, string? named, string? environment, string? commandLine, string expected)
    {
        var (section, name) = Split(key);
        // The same key under a foreign prefix must have no effect; were it read, "ignored" would
        // show up as the value or be refused as a bad number.
        var variables = new Hashtable { ["OTHER_" + section + "__" + name] = "ignored" };
        // Variable names are read without regard to case, as on Windows.
        if (environment is not null) variables[(HeadlessConfiguration.EnvironmentPrefix + section + "__" + name).ToLowerInvariant()] = environment;
        var args = new List<string> { "-server" };
        if (commandLine is not null)
        {
            // Single makes the case fail if the key belongs to no option or to more than one.
            var option = GameOptions.Keys.Single(k => k.Key == key).Option;
            args.Add(option.Name);
            // A flag takes no value, so for Log:Stats the row's "true" only causes the switch to
            // be given; for Server:Port both the name and "7004" are added.
            if (option.TakesValue) args.Add(commandLine);
        }
        // When the row sets nothing in the program folder's file, a path that does not exist is
        // passed, so that layer must tolerate a missing file. The "--config" layer gets null
        // instead, because a missing file is an error there.
        var layers = HeadlessConfiguration.Build(Json("appsettings.json", key, file) ?? Path.Combine(_folder, "absent.json"),
            Json("named.json", key, named), variables, new CommandLine(args));

        Assert.Equal(expected, Value(ConfiguredOptions.Read(layers), key));
    }

    [Fact]
    public void Every_option_the_headless_roles_take_has_a_key_its_options_type_reads()
    {
        Assert.NotEmpty(GameOptions.Keys);
        foreach (var (option, key) in GameOptions.Keys)
        {
            // Ties three lists together: the option's key must name a known section, that
            // section's type must have a property of exactly this name and case, and the option
            // must be in the table of options.
            var (section, name) = Split(key);
            Assert.Contains(section, ConfiguredOptions.Sections);
            Assert.NotNull(typeof(ConfiguredOptions).GetProperty(section)!.PropertyType.GetProperty(name));
            Assert.Contains(option, GameOptions.Table.All);
        }
        // The role switches, the file of the layers itself, the help and the window's own options stand for no key.
        var keyed = GameOptions.Keys.Select(k => k.Option).ToHashSet();
        Assert.All(new CommandLineOption[] { GameOptions.Server, GameOptions.Bot, GameOptions.Config, GameOptions.Help, GameOptions.Screenshot },
            option => Assert.DoesNotContain(option, keyed));
    }

    // Where the bad value is set ("file", "env" or "cli"), the key, the value, and what the message must say.
    public static TheoryData<string, string, string, string> BadValues => new()
    {
        { "env", "Server:Port", "0", "Server:Port = \"0\" (environment variable STREETPANIC_Server__Port): must be a whole number from 1 to 65535 (as --port)" },
        { "file", "Server:NpcNum", "2001", "must be a whole number from 0 to 2000 (as --npc-num)" },
        { "file", "Server:MaxPlayers", "many", "Server:MaxPlayers = \"many\" (file " },
        { "env", "Log:Stats", "yes", "must be true or false (as --stats)" },
        { "file", "Run:QuitAfterSeconds", "-1", "must be a number of 0 or more (as --quit-after)" },
        { "env", "Run:SettingsFolder", " ", "must not be empty (as --config-dir)" },
        { "cli", "Log:Format", "xml", "Log:Format (command-line option --log-format): must be \"text\" or \"json\"" },
        { "file", "Server:MaxPlayer", "3", "Server:MaxPlayer (file " },
        { "env", "Bot:Speed", "3", "Bot:Speed (environment variable STREETPANIC_Bot__Speed): is not a setting" },
        { "env", "Sever:Port", "7000", "Sever (environment variable STREETPANIC_Sever__Port): is not a section" },
        { "file", "Directory:Url", "ftp://x/", "Directory:Url (file " },
        { "env", "Directory:Key", "short", "Directory:Key (environment variable STREETPANIC_Directory__Key): must have at least 16 characters" },
        { "file", "Directory:AdvertisePort", "abc", "Directory:AdvertisePort = \"abc\" (file " },
        { "file", "Fleet:HealthPingSeconds", "0", "must be from 0.1 to 60" },
    };

    /// <summary>
    /// Each row puts one bad setting into one layer and leaves the others without it. The rows
    /// cover values outside their range (2001 NPCs where 2000 is the limit), text that does not
    /// parse ("many"), a misspelt key (Server:MaxPlayer) and a misspelt section (Sever).
    /// </summary>
    [Theory]
    [MemberData(nameof(BadValues))]
    public void A_bad_value_is_refused_naming_the_key_and_where_it_was_set(string layer, string key, string value, string expected)
    {
        var (section, name) = Split(key);
        var variables = new Hashtable();
        if (layer == "env") variables[HeadlessConfiguration.EnvironmentPrefix + section + "__" + name] = value;
        var args = layer == "cli" ? new[] { "-server", GameOptions.Keys.Single(k => k.Key == key).Option.Name, value } : ["-server"];
        // Build stands outside the Throws check on purpose of order: it must accept the bad value,
        // and only Read may refuse it.
        var layers = HeadlessConfiguration.Build(null, layer == "file" ? Json("bad.json", key, value) : null, variables, new CommandLine(args));

        var error = Assert.Throws<ConfigurationException>(() => ConfiguredOptions.Read(layers));
        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
        // The rows' texts stop at "(file " because the folder's name differs on each run; the full
        // path is checked here.
        if (layer == "file") Assert.Contains(Path.Combine(_folder, "bad.json"), error.Message, StringComparison.Ordinal);
        if (key == "Directory:Key") Assert.DoesNotContain(value, error.Message, StringComparison.Ordinal); // a secret is never shown
    }

    [Fact]
    public void Every_problem_is_named_at_once()
    {
        var variables = new Hashtable { ["STREETPANIC_Server__Port"] = "x", ["STREETPANIC_Fleet__HealthPingSeconds"] = "0" };
        var error = Assert.Throws<ConfigurationException>(() =>
            ConfiguredOptions.Read(HeadlessConfiguration.Build(null, null, variables, new CommandLine(["-bot", "--log-format", "xml"]))));
        // Three values are bad: the port, the health period and the log format. With the heading
        // that makes four lines, and a trailing line break would count as a fifth.
        Assert.Equal(4, error.Message.Split('\n').Length); // the heading and one line each
    }

    [Fact]
    public void A_missing_or_broken_configuration_file_is_refused_with_its_name()
    {
        // Unlike a bad value, a missing or unreadable file is already refused by Build, so Read is
        // not called here.
        var missing = Assert.Throws<ConfigurationException>(() =>
            HeadlessConfiguration.Build(null, Path.Combine(_folder, "nope.json"), new Hashtable(), new CommandLine([])));
        Assert.Contains("nope.json", missing.Message, StringComparison.Ordinal);
        var broken = Path.Combine(_folder, "broken.json");
        // The text ends with two objects still open, which makes it invalid JSON.
        File.WriteAllText(broken, "{\"Server\": {");
        var error = Assert.Throws<ConfigurationException>(() => HeadlessConfiguration.Build(null, broken, new Hashtable(), new CommandLine([])));
        Assert.Contains("not valid JSON", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_launcher_refuses_a_bad_configuration_before_anything_starts()
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        // The file is valid JSON and only its value is out of range, so the refusal comes from the
        // options check. Pointing "--config-dir" at the test's folder gives the settings.json
        // check below a known place to look.
        int code = GameLauncher.Run(["-server", "--config", Json("bad.json", "Server:NpcNum", "-1")!, "--config-dir", _folder], output, errors);
        Assert.Equal(2, code);
        Assert.Contains("Server:NpcNum = \"-1\" (file ", errors.ToString(), StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(_folder, "settings.json")), "nothing was started");
    }

    /// <summary>A file that sets <paramref name="key"/> to <paramref name="value"/>; null when there is no value.</summary>
    private string? Json(string name, string key, string? value)
    {
        // Null lets callers pass "this layer has no file" straight on to Build.
        if (value is null) return null;
        var (section, setting) = Split(key);
        var path = Path.Combine(_folder, name);
        // The value is written as a JSON string even for numbers and flags, giving for example
        // {"Server":{"Port":"7001"}}, so the reader must parse it from text just as it does for a
        // variable.
        File.WriteAllText(path, System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, Dictionary<string, string>>
        {
            [section] = new() { [setting] = value },
        }));
        return path;
    }

    /// <summary>
    /// Cuts at the first colon: "Server:Port" gives ("Server", "Port"). A key without a colon makes
    /// the slice throw.
    /// </summary>
    private static (string Section, string Name) Split(string key) => (key[..key.IndexOf(':')], key[(key.IndexOf(':') + 1)..]);

    /// <summary>The value read for <paramref name="key"/>, as invariant text ("" for none).</summary>
    private static string Value(ConfiguredOptions options, string key)
    {
        var (section, name) = Split(key);
        var concern = typeof(ConfiguredOptions).GetProperty(section)!.GetValue(options)!;
        var value = concern.GetType().GetProperty(name, BindingFlags.Public | BindingFlags.Instance)!.GetValue(concern);
        // Invariant culture keeps 2.5 written with a point on any machine. Booleans come out as
        // "True" or "False", which is why the expected column is capitalised, and an unset value
        // becomes "".
        return Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";
    }

    /// <summary>
    /// xUnit calls this after each test case, passed or failed; the delete is recursive because the
    /// folder may hold the JSON files.
    /// </summary>
    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
