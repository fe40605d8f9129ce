/*
 * Opens the game scene over a private temporary folder whose city file is missing, cut off or
 * without buildings, and checks that the controller still comes up and its life gauge still works.
 * xUnit builds a new instance for each theory row, so each row gets its own folder, which Dispose
 * deletes.
 */
using System.Numerics;
using Engine;

namespace StreetPanic.Tests.GameSceneTests;

/// <summary>A city file that cannot be used leaves the scene working on an empty stage, with the reason in the log.</summary>
public sealed class GameSceneStageFileTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "game-scene-stage-" + Guid.NewGuid().ToString("N")[..12]);

    public GameSceneStageFileTests() => Directory.CreateDirectory(Path.Combine(_root, "stage"));

    [Theory]
    [InlineData(null)]
    [InlineData("{ \"name\": ")]
    [InlineData("{ \"ground\": { \"min\": [-10, -10], \"max\": [10, 10] }, \"buildings\": [] }")]
    public void A_missing_or_broken_city_file_leaves_an_empty_stage_with_one_spawn_point_at_the_origin(string? file)
    {
        // The null row writes nothing, so the loader meets a missing file. The other rows give
        // JSON cut off after a key, and well-formed JSON whose building list is empty.
        if (file is not null) File.WriteAllText(Path.Combine(_root, StageLoader.CityResource), file);
        using var log = new LogCapture();
        using var w = new GameSceneWorld(new ResourceStore(_root));

        var game = w.OpenGame();
        w.Step(5);

        Assert.Contains(log.LinesAt(LogLevel.Error), l => l.StartsWith("GameStage: the city cannot be built", StringComparison.Ordinal));
        Assert.Null(game.stage);
        Assert.True(game.stageObject!.ActiveSelf);
        var spawn = Assert.Single(game.transSpawns!.Children);
        Assert.Equal(Vector3.Zero, spawn.Position);
        game.SetupLife(10);
        Assert.Equal("10/10", game.textGaugeLife!.Text);
    }

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
