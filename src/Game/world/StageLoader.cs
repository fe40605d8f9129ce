/*
 * Turns the text of a stage file into a StageData in three steps: Load fetches the text, Parse
 * checks its length and its JSON syntax, and Read walks the document. Read takes the ground first,
 * since every tree, waypoint, escape point and spawn point is checked against it and given its
 * height. The value checks come from StageJson, which also builds the errors with their paths. The
 * first bad entry throws, so a caller gets a complete stage or none.
 */
using System.Numerics;
using System.Text.Json;
using Engine;
using static StreetPanic.StageJson;

namespace StreetPanic;

/// <summary>
/// Reads a stage file (JSON). Every value is checked: a file that is not a usable stage is refused with a
/// <see cref="StageFormatException"/> naming the entry at fault, never half loaded.
/// </summary>
public static class StageLoader
{
    /// <summary>The city the game is played in, under the resource root.</summary>
    public const string CityResource = "stage/city.json";

    /// <summary>
    /// Counted in characters of the decoded text, not in bytes of the file.
    /// </summary>
    public const int MaxFileLength = 4 * 1024 * 1024;
    /// <summary>
    /// Also the limit for streets, lawns, trees and platforms, each list counted by itself.
    /// </summary>
    public const int MaxBuildings = 20_000;
    /// <summary>
    /// Also the limit for the escape points and for the spawn points.
    /// </summary>
    public const int MaxRoutes = 1_000;
    public const int MaxPointsPerRoute = 1_000;
    public const int MaxClouds = 200;

    /// <summary>
    /// Failures to read the resource are rethrown as StageFormatException with the cause kept
    /// inside, so callers can handle an unreadable file and a malformed one in the same way.
    /// Exceptions outside the listed kinds pass through unchanged.
    /// </summary>
    public static StageData Load(ResourceStore resources, string name = CityResource)
    {
        string text;
        try { text = resources.LoadText(name); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidDataException)
        {
            throw new StageFormatException($"Stage file \"{name}\" cannot be read: {e.Message}", e);
        }
        return Parse(text);
    }

    public static StageData Parse(string json)
    {
        // Checked before parsing, so an oversized text costs no document.
        if (json.Length > MaxFileLength) throw new StageFormatException($"Stage file is larger than {MaxFileLength} characters.");
        JsonDocument doc;
        // Comments are allowed in the file. The deepest nesting read is a waypoint's pair, five
        // levels down (root, routes, route, points, pair), well within 16.
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 16, CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException e) { throw new StageFormatException($"Stage file is not valid JSON: {e.Message}", e); }
        // Elements are only valid while the document is open. Read copies everything into plain
        // values and lists before it returns, so nothing in the result depends on the document.
        using (doc) return Read(doc.RootElement);
    }

    private static StageData Read(JsonElement root)
    {
        const string p = "stage";
        var groundJson = Required(root, "ground", p);
        var ground = Rect(groundJson, $"{p}.ground");
        float groundHeight = Number(groundJson, "height", $"{p}.ground", 0f);
        // Must exist before the lists are read, because OnGround takes the ground rectangle and
        // height from it.
        var data = new StageData
        {
            Name = Text(root, "name", p, "Stage"),
            Ground = ground,
            GroundHeight = groundHeight,
            GroundColor = Colour(groundJson, "color", $"{p}.ground", Color.Gray),
            AgentRadius = Number(root, "agentRadius", p, 0.5f, 0.01f, 10f),
            BoundaryWallHeight = Number(root, "boundaryWallHeight", p, 0f, 0f, 1000f),
            BoundaryWallColor = Colour(root, "boundaryWallColor", p, Color.Gray),
            SkyColor = Colour(root, "skyColor", p, new Color(0.53f, 0.72f, 0.92f)),
            OutskirtsColor = Colour(root, "outskirtsColor", p, Color.Gray),
            CloudCount = (int)Number(root, "clouds", p, 0f, 0f, MaxClouds),
            RoadMarkings = Flag(root, "roadMarkings", p, false),
        };

        // One counter serves all the lists and is reset before each, so the index in an error path
        // is the entry's zero-based position in its own list.
        int i = 0;
        foreach (var s in Array(root, "streets", p, MaxBuildings, required: false))
        {
            string at = $"{p}.streets[{i++}]";
            data.Streets.Add(new StageStreet(Rect(s, at), Colour(s, "color", at, Color.Gray)));
        }
        i = 0;
        foreach (var l in Array(root, "lawns", p, MaxBuildings, required: false))
        {
            string at = $"{p}.lawns[{i++}]";
            data.Lawns.Add(new StageLawn(Rect(l, at), Colour(l, "color", at, Color.Green)));
        }
        i = 0;
        // The list itself must be present but may be empty; unlike routes, escape points and spawn
        // points, no minimum is set.
        foreach (var b in Array(root, "buildings", p, MaxBuildings, required: true))
        {
            string at = $"{p}.buildings[{i}]";
            data.Buildings.Add(new StageBuilding(Text(b, "name", at, $"Building {i}"), Rect(b, at),
                Number(Required(b, "height", at), $"{at}.height", 0.01f, 10_000f), Colour(b, "color", at, Color.Gray)));
            // Advanced last because the default name uses it too: an unnamed fourth entry becomes
            // "Building 3", matching buildings[3] in errors.
            i++;
        }
        i = 0;
        foreach (var t in Array(root, "trees", p, MaxBuildings, required: false))
            data.Trees.Add(OnGround(t, $"{p}.trees[{i++}]", data));
        i = 0;
        foreach (var f in Array(root, "platforms", p, MaxBuildings, required: false))
        {
            string at = $"{p}.platforms[{i++}]";
            data.Platforms.Add(new StagePlatform(Rect(f, at), Number(Required(f, "height", at), $"{at}.height", 0.001f, 100f), Colour(f, "color", at, Color.Gray)));
        }

        i = 0;
        foreach (var r in Array(root, "routes", p, MaxRoutes, required: true))
        {
            string at = $"{p}.routes[{i}]";
            var points = new List<Vector3>();
            int k = 0;
            foreach (var pt in Array(r, "points", at, MaxPointsPerRoute, required: true))
                points.Add(OnGround(pt, $"{at}.points[{k++}]", data));
            // Refused here so that code following a route can count on a first waypoint.
            if (points.Count == 0) throw Bad($"{at}.points", "must hold at least one waypoint");
            data.Routes.Add(new StageRoute(Text(r, "name", at, $"Route {i}"), points));
            i++;
        }
        if (data.Routes.Count == 0) throw Bad($"{p}.routes", "must hold at least one route");

        i = 0;
        foreach (var e in Array(root, "escapePoints", p, MaxRoutes, required: true))
            data.EscapePoints.Add(OnGround(e, $"{p}.escapePoints[{i++}]", data));
        if (data.EscapePoints.Count == 0) throw Bad($"{p}.escapePoints", "must hold at least one point");

        i = 0;
        foreach (var s in Array(root, "spawnPoints", p, MaxRoutes, required: true))
        {
            string at = $"{p}.spawnPoints[{i++}]";
            // The position is required, while a missing yaw means 0, facing +Z. Negative angles
            // are accepted, so -90 and 270 are both valid ways to write the same direction.
            data.SpawnPoints.Add(new StageSpawnPoint(OnGround(Required(s, "position", at), $"{at}.position", data), Number(s, "yaw", at, 0f, -360f, 360f)));
        }
        if (data.SpawnPoints.Count == 0) throw Bad($"{p}.spawnPoints", "must hold at least one point");
        return data;
    }

    /// <summary>
    /// Reads an [x, z] pair and gives it the ground's height. Only the ground's bounds are tested:
    /// a point inside a building passes, and StageBuilder moves such a marker to walkable ground
    /// when it places it.
    /// </summary>
    private static Vector3 OnGround(JsonElement e, string path, StageData data)
    {
        var (x, z) = Point(e, path);
        if (!data.Ground.Contains(x, z)) throw Bad(path, $"lies off the ground {data.Ground}");
        return new Vector3(x, data.GroundHeight, z);
    }
}
