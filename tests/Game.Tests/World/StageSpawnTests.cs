using System.Numerics;
using Engine;
using Engine.Physics;

namespace StreetPanic.Tests.CityStage;

/// <summary>Where a new avatar starts: every spawn point of the city looks along open street.</summary>
public class StageSpawnTests
{
    /// <summary>How much open ground a new avatar has before it, in the way it faces when it appears.</summary>
    private const float OpenAhead = 15f;

    [Fact]
    public void From_every_spawn_point_the_avatars_starting_facing_looks_along_at_least_fifteen_units_of_open_ground()
    {
        var (host, stage) = StageBuilderTests.Built(StageLoaderTests.City());
        host.Step(0.02f);
        var physics = PhysicsWorld.Of(host.World);
        uint stageMask = 1u << Layers.NameToLayer(StageBuilder.StageLayer);
        // The avatar is placed by position only: it faces the way its template faces.
        var facing = MathX.ForwardOf(PlayerAvatarTemplate.Build().Rotation);
        const float bodyRadius = 0.35f, chest = 1f;

        var blocked = new List<string>();
        foreach (var spawn in stage.SpawnPointRoot.Children)
        {
            var from = spawn.Position;
            if (physics.CastSphere(from + new Vector3(0f, chest, 0f), bodyRadius, facing, OpenAhead, out float free, stageMask))
                blocked.Add($"{spawn.Name} at {from}: something {free:F1} ahead");
            for (float d = 0f; d <= OpenAhead; d += 0.5f)
                if (!stage.NavArea.IsWalkable(from + facing * d)) { blocked.Add($"{spawn.Name} at {from}: no ground {d} ahead"); break; }
        }
        Assert.True(blocked.Count == 0, string.Join("\n", blocked));
        Assert.True(stage.SpawnPointRoot.ChildCount >= 4);
    }
}
