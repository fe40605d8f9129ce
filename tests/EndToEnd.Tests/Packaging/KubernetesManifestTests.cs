/*
 * Parses the YAML files in deploy/kubernetes once into a shared list of objects, and each test
 * then cross-checks a part of that list against itself or against constants and parsers of the
 * programs. The lookups all go through Node, which follows a path of mapping keys: Text gives null
 * for a missing value, so that a test can compare it, while Map and Seq fail the test and name the
 * path. Changing a port, probe path, option or counter name in the programs therefore fails here
 * until the manifests follow.
 */
using System.Collections;
using AccountService;
using StreetPanic;
using YamlDotNet.RepresentationModel;

namespace EndToEnd.Tests.Packaging;

/// <summary>
/// The Kubernetes manifests under deploy/kubernetes cannot run here (no cluster), so they are read and held to what
/// the programs are: every object is well formed and in one namespace, selectors find their pods, autoscalers their
/// targets, secret references their keys, probes the paths and ports the programs serve, images the names the
/// Dockerfiles build, and the game server's STREETPANIC_ settings bind to its options.
/// </summary>
public sealed class KubernetesManifestTests
{
    private const string Namespace = "street-panic";
    /// <summary>
    /// Loaded on first use and shared by the tests, which only read it. A failure in Load is kept
    /// by the Lazy and thrown again to each test that asks.
    /// </summary>
    private static readonly Lazy<List<YamlMappingNode>> s_objects = new(Load);

    private static List<YamlMappingNode> Objects => s_objects.Value;

    [Fact]
    public void Every_object_is_well_formed_and_the_kinds_a_deployment_needs_are_there()
    {
        foreach (var o in Objects)
        {
            Assert.False(string.IsNullOrEmpty(Text(o, "apiVersion")), "apiVersion");
            Assert.False(string.IsNullOrEmpty(Text(o, "metadata", "name")), $"{Text(o, "kind")} without a name");
            // A Namespace object does not itself live in a namespace, so it alone is exempt.
            if (Text(o, "kind") != "Namespace") Assert.Equal(Namespace, Text(o, "metadata", "namespace"));
        }
        var kinds = Objects.Select(o => $"{Text(o, "kind")}/{Text(o, "metadata", "name")}").ToHashSet();
        foreach (var needed in new[] { "Namespace/street-panic", "Deployment/account-service", "Service/account-service",
            "HorizontalPodAutoscaler/account-service", "Secret/account-service", "StatefulSet/postgres", "Service/postgres",
            "Fleet/street-panic", "FleetAutoscaler/street-panic" })
            Assert.Contains(needed, kinds);
        // The set drops repeats, so two objects of the same kind and name make it smaller than the
        // list: ten objects with one repeat would give 9 against 10.
        Assert.Equal(kinds.Count, Objects.Count); // no object twice
    }

    [Fact]
    public void Selectors_and_scale_targets_find_what_they_name()
    {
        foreach (var service in Of("Service"))
        {
            var selector = Map(service, "spec", "selector");
            // One workload must carry all the selector's pairs among its pod template's labels;
            // further labels on it do no harm. Matching pairs spread over two workloads do not
            // count.
            Assert.Contains(Objects.Where(o => Text(o, "kind") is "Deployment" or "StatefulSet"),
                w => selector.All(pair => Text(Map(w, "spec", "template", "metadata", "labels"), pair.Key.ToString()) == pair.Value.ToString()));
        }
        foreach (var scaler in Of("HorizontalPodAutoscaler"))
            Assert.Contains(Of("Deployment"), d => Text(d, "metadata", "name") == Text(scaler, "spec", "scaleTargetRef", "name"));
        foreach (var scaler in Of("FleetAutoscaler"))
            Assert.Contains(Of("Fleet"), f => Text(f, "metadata", "name") == Text(scaler, "spec", "fleetName"));
        var counter = Text(Of("FleetAutoscaler").Single(), "spec", "policy", "counter", "key");
        // The counter's name stands in three places that must agree: the key the autoscaler
        // watches, the one counter the fleet declares, and the constant in the server's gateway
        // client. If they drift apart, the autoscaler follows a counter the server does not
        // update.
        Assert.Equal(FleetGateway.PlayersCounter, counter);
        Assert.Equal(FleetGateway.PlayersCounter, Map(Of("Fleet").Single(), "spec", "template", "spec", "counters").Children.Keys.Single().ToString());
    }

    [Fact]
    public void Every_secret_reference_names_a_key_of_a_secret_in_the_manifests()
    {
        // Maps each secret's name to the set of keys under its stringData. A secret without
        // stringData fails in Map, and a repeated name in ToDictionary.
        var secrets = Of("Secret").ToDictionary(s => Text(s, "metadata", "name")!, s => Map(s, "stringData").Children.Keys.Select(k => k.ToString()).ToHashSet());
        var references = Descendants(Objects).OfType<YamlMappingNode>().Where(m => m.Children.ContainsKey("secretKeyRef")).ToList();
        // Without this, a renamed field or a broken search would leave the loop nothing to check
        // and the test would pass.
        Assert.NotEmpty(references);
        foreach (var reference in references)
        {
            var name = Text(reference, "secretKeyRef", "name")!;
            Assert.True(secrets.TryGetValue(name, out var keys), $"no secret {name}");
            Assert.Contains(Text(reference, "secretKeyRef", "key")!, keys);
        }
        // Volumes name a whole secret and no key, so only its existence is checked.
        foreach (var volume in Descendants(Objects).OfType<YamlMappingNode>().Where(m => m.Children.ContainsKey("secretName")))
            Assert.True(secrets.ContainsKey(Text(volume, "secretName")!), $"no secret {Text(volume, "secretName")}");
    }

    [Fact]
    public void Probes_ports_and_images_are_the_ones_the_programs_serve()
    {
        var account = Containers(Of("Deployment").Single(d => Text(d, "metadata", "name") == "account-service")).Single();
        Assert.Equal("street-panic-account-service", Image(account));
        Assert.Equal(AccountServiceOptions.DefaultPort.ToString(System.Globalization.CultureInfo.InvariantCulture),
            Text(Seq(account, "ports").Cast<YamlMappingNode>().Single(), "containerPort"));
        Assert.Equal(("/health", "/ready"), (Text(account, "livenessProbe", "httpGet", "path"), Text(account, "readinessProbe", "httpGet", "path")));

        var fleet = Of("Fleet").Single();
        // A fleet's template describes a game server, which holds a pod template of its own, so
        // the step down to the first template is made here and Containers takes the second.
        var server = Containers(Map(fleet, "spec", "template")).Single();
        Assert.Equal("street-panic-server", Image(server));
        Assert.Equal((ServerEndpoints.HealthPath, ServerEndpoints.ReadyPath),
            (Text(server, "livenessProbe", "httpGet", "path"), Text(server, "readinessProbe", "httpGet", "path")));
        // The game's UDP port is declared on the game server's spec, whereas the HTTP port that
        // the probes use is declared on the container.
        var gamePort = Seq(fleet, "spec", "template", "spec", "ports").Cast<YamlMappingNode>().Single();
        Assert.Equal(("7777", "UDP"), (Text(gamePort, "containerPort"), Text(gamePort, "protocol")));
        Assert.Equal("7778", Text(Seq(server, "ports").Cast<YamlMappingNode>().Single(), "containerPort")); // the game port + 1

        // The fleet's health check must outlast a couple of the server's pings.
        var health = Map(fleet, "spec", "template", "spec", "health");
        double ping = double.Parse(EnvValue(server, HeadlessConfiguration.EnvironmentPrefix + "Fleet__HealthPingSeconds")!, System.Globalization.CultureInfo.InvariantCulture);
        // Both numbers are in seconds: a ping every 5 asks for a period of at least 10, so that
        // one late ping does not mark the server unhealthy.
        Assert.True(double.Parse(Text(health, "periodSeconds")!, System.Globalization.CultureInfo.InvariantCulture) >= 2 * ping);
    }

    [Fact]
    public void The_game_servers_arguments_and_settings_are_ones_it_takes()
    {
        var fleet = Of("Fleet").Single();
        var server = Containers(Map(fleet, "spec", "template")).Single();
        var args = Seq(server, "args").Select(a => a.ToString()).ToList();
        // Check gives back its complaints, so an empty result means the option table knows and
        // accepts each argument.
        Assert.Empty(GameOptions.Table.Check(new Engine.CommandLine(["-server", .. args])));

        var environment = new Hashtable();
        // A variable filled from a secret has no literal value, so Text gives null and a filler of
        // plausible length takes its place; otherwise reading the options would see it as missing.
        foreach (var variable in Seq(server, "env").Cast<YamlMappingNode>())
            environment[Text(variable, "name")!] = Text(variable, "value") ?? "a-secret-value-of-enough-length";
        Assert.All(environment.Keys.Cast<string>(), name => Assert.StartsWith(HeadlessConfiguration.EnvironmentPrefix, name, StringComparison.Ordinal));
        // The manifest's variables are passed in as a table, so the environment of the test
        // process plays no part. The JSON log setting then shows that the values reached the
        // options.
        var configured = ConfiguredOptions.Read(HeadlessConfiguration.Build(null, null, environment, new Engine.CommandLine(["-server", .. args])));
        Assert.True(configured.Log.IsJson);

        var settings = Text(Of("ConfigMap").Single(c => Text(c, "metadata", "name") == "game-server"), "data", "settings.json")!;
        // The settings file is JSON held as text inside the YAML, so it is parsed a second time.
        // Its values must all be JSON strings: a bare false would not deserialize into this
        // dictionary, hence the comparison with "false".
        var stored = System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, string>>(settings)!;
        Assert.Equal("false", stored[AccountSettings.HostServiceKey]);
        Assert.True(AccountServiceAddress.TryParseServiceUrl(stored[AccountSettings.ServiceUrlKey], out _));
    }

    private static List<YamlMappingNode> Load()
    {
        var folder = Path.Combine(PublishedBuilds.RepoRoot, "deploy", "kubernetes");
        var objects = new List<YamlMappingNode>();
        foreach (var file in Directory.GetFiles(folder, "*.yaml").Order())
        {
            var stream = new YamlStream();
            using var reader = new StringReader(File.ReadAllText(file));
            stream.Load(reader);
            // One file may hold several documents separated by "---", and each becomes an object
            // of its own. A document whose root is not a mapping fails the test.
            objects.AddRange(stream.Documents.Select(d => Assert.IsType<YamlMappingNode>(d.RootNode)));
        }
        Assert.NotEmpty(objects);
        return objects;
    }

    private static IEnumerable<YamlMappingNode> Of(string kind) => Objects.Where(o => Text(o, "kind") == kind);

    /// <summary>
    /// Takes either an object with a pod template, such as a Deployment, or the pod template
    /// itself. When spec.template exists it steps into it first, and in both cases it reads
    /// spec.containers from there.
    /// </summary>
    private static IEnumerable<YamlMappingNode> Containers(YamlMappingNode podOwner) =>
        Seq(podOwner.Children.ContainsKey("spec") && Map(podOwner, "spec").Children.ContainsKey("template")
            ? Map(podOwner, "spec", "template") : podOwner, "spec", "containers").Cast<YamlMappingNode>();

    private static string Image(YamlMappingNode container) => Text(container, "image")!.Split(':')[0];

    /// <summary>
    /// Null when the variable is absent or has no literal value; a name listed twice throws.
    /// </summary>
    private static string? EnvValue(YamlMappingNode container, string name) =>
        Seq(container, "env").Cast<YamlMappingNode>().Where(v => Text(v, "name") == name).Select(v => Text(v, "value")).SingleOrDefault();

    /// <summary>
    /// Null as soon as a key is missing or the path runs into something that is not a mapping, so
    /// lists cannot be crossed. An empty path gives the node itself.
    /// </summary>
    private static YamlNode? Node(YamlNode node, params string[] path)
    {
        foreach (var key in path)
        {
            if (node is not YamlMappingNode map || !map.Children.TryGetValue(new YamlScalarNode(key), out var next)) return null;
            node = next;
        }
        return node;
    }

    /// <summary>
    /// Null also when the path ends at a mapping or a list, not just when nothing is there.
    /// </summary>
    private static string? Text(YamlNode node, params string[] path) => (Node(node, path) as YamlScalarNode)?.Value;

    private static YamlMappingNode Map(YamlNode node, params string[] path) =>
        Assert.IsType<YamlMappingNode>(Node(node, path) ?? throw new Xunit.Sdk.XunitException($"no {string.Join('.', path)}"));

    private static IEnumerable<YamlNode> Seq(YamlNode node, params string[] path) =>
        Assert.IsType<YamlSequenceNode>(Node(node, path) ?? throw new Xunit.Sdk.XunitException($"no {string.Join('.', path)}")).Children;

    /// <summary>
    /// Yields the roots and everything below them, so a reference is found at whatever depth it
    /// sits. Only the values of mappings are followed, not their keys, and the stack makes the
    /// order differ from the document's, which callers must not rely on.
    /// </summary>
    private static IEnumerable<YamlNode> Descendants(IEnumerable<YamlNode> roots)
    {
        var stack = new Stack<YamlNode>(roots);
        while (stack.Count > 0)
        {
            var node = stack.Pop();
            yield return node;
            if (node is YamlMappingNode map) foreach (var child in map.Children.Values) stack.Push(child);
            else if (node is YamlSequenceNode seq) foreach (var child in seq.Children) stack.Push(child);
        }
    }
}
