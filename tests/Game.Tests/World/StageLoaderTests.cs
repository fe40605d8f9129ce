/*
 * Checks what StageLoader accepts and what it refuses. Tests of the shipped city load it from the
 * resources and judge its contents, partly through a navigation area built straight from the data,
 * with no world. The other parsing tests mostly take the small valid stage from Minimal and change
 * one thing, so that a refusal can be traced to that entry. Refusals must be StageFormatException,
 * and where the message is checked it has to contain the expected text, usually the path of the
 * bad entry. City, Minimal and the constants of StageLoader are the shared ground; the stage
 * building tests use the first two as well.
 */
using System.Numerics;
using Engine;
using Engine.Navigation;

namespace StreetPanic.Tests.CityStage;

public class StageLoaderTests
{
    /// <summary>The game's own city, as shipped.</summary>
    internal static StageData City() => StageLoader.Load(new ResourceStore(ResourceStore.DefaultRoot));

    [Fact]
    public void The_city_has_the_routes_escape_points_and_spawn_points_the_game_needs()
    {
        var city = City();
        Assert.True(city.Routes.Count >= 8, $"{city.Routes.Count} routes");
        Assert.All(city.Routes, r => Assert.True(r.Points.Count >= 2, r.Name));
        Assert.True(city.EscapePoints.Count >= 4);
        Assert.True(city.SpawnPoints.Count >= 4);
        // Escape points lie at the edges of the city: within 10 units of the ground's border.
        var g = city.Ground;
        // The least of the distances to the four sides is the distance to the nearest border. On a
        // ground from -10 to 10, the point (9, 0) gives 19, 1, 10 and 10, so 1.
        Assert.All(city.EscapePoints, p =>
            Assert.True(MathF.Min(MathF.Min(p.X - g.MinX, g.MaxX - p.X), MathF.Min(p.Z - g.MinZ, g.MaxZ - p.Z)) <= 10f, $"{p}"));
    }

    [Fact]
    public void The_city_reads_as_a_city_with_streets_and_blocks_of_varied_height_and_colour()
    {
        var city = City();
        // Only buildings at least 5 high count as blocks, so low structures can't fill the quota
        // or stretch the height ratio. If the lowest block is 5 high, the tallest must reach 10.
        var blocks = city.Buildings.Where(b => b.Height >= 5f).ToList();
        Assert.True(city.Streets.Count >= 4);
        Assert.True(blocks.Count >= 12, $"{blocks.Count} blocks");
        Assert.True(blocks.Max(b => b.Height) >= 2f * blocks.Min(b => b.Height));
        Assert.True(blocks.Select(b => b.Color).Distinct().Count() >= 5);
    }

    [Fact]
    public void Every_point_of_the_city_is_walkable_and_reachable_from_every_other()
    {
        var city = City();
        var area = NavArea.Build(city.ToNavAreaSource());
        var points = city.Routes.SelectMany(r => r.Points).Concat(city.EscapePoints).Concat(city.SpawnPoints.Select(s => s.Position)).ToList();
        Assert.All(points, p => Assert.True(area.IsWalkable(p), $"{p} is not walkable"));
        // Comparing each point with the first is enough: two points that both connect to it also
        // connect to each other.
        Assert.All(points, p => Assert.True(area.AreConnected(points[0], p), $"{p} cannot be reached"));
        // This is stricter than the check on the points, since it also catches a cut-off patch of
        // ground that holds none of them.
        Assert.Equal(1, area.IslandCount);
    }

    [Fact]
    public void A_small_stage_keeps_every_value_and_the_file_order()
    {
        var data = StageLoader.Parse(Minimal("""
            "name": "Test",
            "buildings": [ { "name": "Tower", "min": [1, 2], "max": [3, 5], "height": 12.5, "color": "#102030" } ],
            "platforms": [ { "min": [-8, -8], "max": [-6, -6], "height": 0.2 } ],
            "trees": [[4, 4], [-4, 6]],
            "skyColor": "#8090A0", "clouds": 12, "roadMarkings": true,
            "lawns": [ { "min": [2, 2], "max": [6, 6], "color": "#00FF00" } ],
            """));
        Assert.Equal("Test", data.Name);
        var tower = Assert.Single(data.Buildings);
        // The footprint is given as min X, min Z, max X, max Z, and the hex pairs 10, 20 and 30
        // are 16, 32 and 48.
        Assert.Equal(("Tower", new RectXZ(1, 2, 3, 5), 12.5f, Color.FromBytes(16, 32, 48)), (tower.Name, tower.Footprint, tower.Height, tower.Color));
        // A pair in the file is X and Z, so [-5, -5] becomes (-5, 0, -5). The two points must keep
        // the order in which the file lists them.
        Assert.Equal([new Vector3(-5, 0, -5), new Vector3(5, 0, -5)], data.Routes[0].Points);
        Assert.Equal(new Vector3(9, 0, 0), data.EscapePoints[0]);
        Assert.Equal((new Vector3(0, 0, -9), 90f), (data.SpawnPoints[0].Position, data.SpawnPoints[0].Yaw));
        Assert.Equal(0.2f, Assert.Single(data.Platforms).Height);
        Assert.Equal([new Vector3(4, 0, 4), new Vector3(-4, 0, 6)], data.Trees);
        Assert.Equal((Color.FromBytes(0x80, 0x90, 0xA0), 12, true), (data.SkyColor, data.CloudCount, data.RoadMarkings));
        Assert.Equal(new StageLawn(new RectXZ(2, 2, 6, 6), Color.FromBytes(0, 255, 0)), Assert.Single(data.Lawns));
        // A tree also blocks navigation, as a square with sides of TreeFootprint centred on its
        // point.
        Assert.Contains(RectXZ.FromCenterSize(4, 4, StageData.TreeFootprint, StageData.TreeFootprint), data.ToNavAreaSource().Obstacles);
    }

    /// <summary>
    /// The cases go deeper step by step: unreadable text, the wrong root, no ground, a reversed
    /// rectangle, a short pair, a wrong type and a number out of range. The value -1e30 is valid
    /// JSON, so only the range check can refuse it.
    /// </summary>
    [Theory]
    [InlineData("", "not valid JSON")]
    [InlineData("[]", "stage must be an object")]
    [InlineData("{}", "stage.ground is missing")]
    [InlineData("""{ "ground": { "min": [0, 0], "max": [-1, 5] } }""", "stage.ground must have \"max\" above \"min\"")]
    [InlineData("""{ "ground": { "min": [0], "max": [5, 5] } }""", "stage.ground.min must be a pair")]
    [InlineData("""{ "ground": { "min": ["a", 0], "max": [5, 5] } }""", "stage.ground.min[0] must be a number")]
    [InlineData("""{ "ground": { "min": [-1e30, 0], "max": [5, 5] } }""", "stage.ground.min[0] must lie between")]
    public void Broken_grounds_are_refused_naming_the_entry(string json, string expected)
    {
        var e = Assert.Throws<StageFormatException>(() => StageLoader.Parse(json));
        Assert.Contains(expected, e.Message);
    }

    [Theory]
    [InlineData("""{ "name": "B", "min": [1, 1], "max": [2, 2] }""", "stage.buildings[0].height is missing")]
    [InlineData("""{ "min": [1, 1], "max": [2, 2], "height": -3 }""", "stage.buildings[0].height must lie between")]
    [InlineData("""{ "min": [1, 1], "max": [2, 2], "height": 3, "color": "red" }""", "stage.buildings[0].color must be a colour")]
    [InlineData("""{ "min": [1, 1], "max": [2, 2], "height": 3, "color": "#12345G" }""", "stage.buildings[0].color must be a colour")]
    [InlineData("""{ "min": [1, 1], "max": [2, 2], "height": 3, "name": 7 }""", "stage.buildings[0].name must be a string")]
    [InlineData("7", "stage.buildings[0] must be an object")]
    public void Broken_buildings_are_refused_naming_the_entry(string building, string expected)
    {
        // The text names "buildings", so Minimal drops its own empty list and the key appears
        // once.
        var e = Assert.Throws<StageFormatException>(() => StageLoader.Parse(Minimal($"\"buildings\": [ {building} ],")));
        Assert.Contains(expected, e.Message);
    }

    /// <summary>
    /// Each case swaps or adds one member of the valid stage. The ground ends at 10, which puts the
    /// waypoint (50, 0) and the tree (0, 11) outside it.
    /// </summary>
    [Theory]
    [InlineData("routes", "[]", "stage.routes must hold at least one route")]
    [InlineData("routes", """[ { "points": [] } ]""", "stage.routes[0].points must hold at least one waypoint")]
    [InlineData("routes", """[ { "points": [[50, 0]] } ]""", "stage.routes[0].points[0] lies off the ground")]
    [InlineData("routes", """{ "points": [] }""", "stage.routes must be a list")]
    [InlineData("escapePoints", "[]", "stage.escapePoints must hold at least one point")]
    [InlineData("escapePoints", "[[0, 0, 0]]", "stage.escapePoints[0] must be a pair")]
    [InlineData("spawnPoints", """[ { "yaw": 10 } ]""", "stage.spawnPoints[0].position is missing")]
    [InlineData("spawnPoints", """[ { "position": [0, 0], "yaw": 1000 } ]""", "stage.spawnPoints[0].yaw must lie between")]
    [InlineData("trees", "[[0, 11]]", "stage.trees[0] lies off the ground")]
    [InlineData("clouds", "100000", "stage.clouds must lie between")]
    [InlineData("roadMarkings", "1", "stage.roadMarkings must be true or false")]
    [InlineData("lawns", """[ { "min": [2, 2] } ]""", "stage.lawns[0].max is missing")]
    public void Broken_points_are_refused_naming_the_entry(string member, string value, string expected)
    {
        var e = Assert.Throws<StageFormatException>(() => StageLoader.Parse(Minimal("", (member, value))));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void Oversized_files_and_lists_are_refused_before_they_are_read()
    {
        Assert.Throws<StageFormatException>(() => StageLoader.Parse(new string(' ', StageLoader.MaxFileLength + 1)));
        // One entry more than allowed, and all of them valid points on the ground, so only their
        // number can be the reason for the refusal.
        var many = string.Join(",", Enumerable.Repeat("[0, 0]", StageLoader.MaxPointsPerRoute + 1));
        var e = Assert.Throws<StageFormatException>(() => StageLoader.Parse(Minimal("", ("routes", $"[ {{ \"points\": [{many}] }} ]"))));
        Assert.Contains($"holds more than {StageLoader.MaxPointsPerRoute} entries", e.Message);
        // Brackets nested 200 deep must also end in the loader's own exception type.
        var deep = new string('[', 200) + new string(']', 200);
        Assert.Throws<StageFormatException>(() => StageLoader.Parse(deep));
    }

    [Fact]
    public void A_missing_file_is_a_stage_error_and_a_path_outside_the_resources_is_refused()
    {
        var resources = new ResourceStore(ResourceStore.DefaultRoot);
        Assert.Throws<StageFormatException>(() => StageLoader.Load(resources, "stage/none.json"));
        // A path that climbs out of the resource root has to fail with the same exception type as
        // a missing file.
        Assert.Throws<StageFormatException>(() => StageLoader.Load(resources, "../../../../etc/passwd"));
    }

    /// <summary>A valid 20 x 20 stage, with <paramref name="extra"/> members spliced in and any of the point lists replaced.</summary>
    internal static string Minimal(string extra, params (string member, string value)[] replace)
    {
        // Keyed by member name, so a replacement overwrites a default and a new name such as
        // "trees" is simply added.
        var lists = new Dictionary<string, string>
        {
            ["buildings"] = "[]",
            ["routes"] = """[ { "name": "R", "points": [[-5, -5], [5, -5]] } ]""",
            ["escapePoints"] = "[[9, 0]]",
            ["spawnPoints"] = """[ { "position": [0, -9], "yaw": 90 } ]""",
        };
        foreach (var (member, value) in replace) lists[member] = value;
        // The name is looked for as plain text, and a match also removes a "buildings" value
        // passed in the replacements. The other lists get no such check, so change them through
        // the replacements or the key will appear twice.
        if (extra.Contains("\"buildings\"")) lists.Remove("buildings");
        var body = string.Join(",\n", lists.Select(kv => $"\"{kv.Key}\": {kv.Value}"));
        // Only doubled braces are filled in here; single ones are JSON. The extra text must be
        // empty or end in a comma, and a member always follows it because the routes and point
        // lists are never removed.
        return $$"""{ "ground": { "min": [-10, -10], "max": [10, 10] }, {{extra}} {{body}} }""";
    }
}
