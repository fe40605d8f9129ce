/*
 * Drives NavAgent components through a small stage: a world with a 40 × 40 ground and usually a
 * wall, stepped by hand in slices of 0.02 s. A test places agents, sets destinations and steps;
 * during a step the navigation system searches a limited number of paths and moves the agents
 * along them. Results are read from the agents' public state and their objects' positions. The
 * stage builds its area before agents are added, because an agent is put on the area as soon as it
 * is added.
 */
using System.Numerics;
using Engine.Navigation;

namespace Engine.Tests.Navigation;

public class NavAgentTests
{
    /// <summary>
    /// Length of each host step in seconds: 50 steps make one second, so an acceleration of 5 adds
    /// 0.1 to the speed per step.
    /// </summary>
    private const float Step = 0.02f;

    /// <summary>
    /// A booted world with its area built, ready for agents. With the agent radius of 0.5 the wall
    /// blocks x in [-1, 1] and z in [-5.5, 5.5], and agent centres stay within 19.5 of the origin
    /// on each axis.
    /// </summary>
    private sealed class Stage
    {
        public readonly ManualHost Host = new(new World());
        public World World => Host.World;
        public NavigationSystem Navigation => NavigationSystem.Of(World);

        public Stage(bool withWall = true)
        {
            World.Scenes.Register("Nav", _ => { });
            World.Boot("Nav");
            var source = new NavAreaSource { Ground = new RectXZ(-20, -20, 20, 20), AgentRadius = 0.5f };
            if (withWall) source.Obstacles.Add(new RectXZ(-0.5f, -5f, 0.5f, 5f));
            Navigation.Area = NavArea.Build(source);
        }

        public NavAgent Agent(Vector3 at, string name = "Agent")
        {
            var obj = World.CreateObject(name);
            obj.Position = at;
            // Added after the position is set, because the new agent settles at once on the
            // walkable point nearest to where its object stands.
            return obj.AddComponent<NavAgent>();
        }

        public void StepOnce() => Host.Step(Step);

        /// <summary>
        /// Returns how many steps ran before done held, or -1 when it still fails after maxSteps.
        /// The condition is tested before each step, so 0 means it held from the start; callers
        /// that assert a result above 0 therefore reject both a timeout and a condition that was
        /// true too early.
        /// </summary>
        public int StepUntil(Func<bool> done, int maxSteps = 5000)
        {
            for (int i = 0; i < maxSteps; i++)
            {
                if (done()) return i;
                StepOnce();
            }
            return done() ? maxSteps : -1;
        }
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1.5f)]
    public void Agent_walks_around_the_wall_and_arrives_within_its_stopping_distance(float stopping)
    {
        var stage = new Stage();
        var agent = stage.Agent(new Vector3(-6, 0, 0));
        agent.StoppingDistance = stopping;
        var goal = new Vector3(6, 0, 0);
        Assert.True(agent.SetDestination(goal));
        int steps = stage.StepUntil(() => !agent.PathPending && agent.RemainingDistance <= agent.StoppingDistance);
        Assert.True(steps > 0, "never arrived");
        // One more step lets the agent come to rest before its velocity is read. With a stopping
        // distance of 1.5 the bounds below accept 1.3 to 1.55 from the goal; with 0 only the upper
        // bound matters.
        stage.StepOnce();
        var at = agent.Object.Position;
        Assert.True(Vector3.Distance(at, goal) <= stopping + 0.05f, $"stopped at {at}");
        Assert.True(Vector3.Distance(at, goal) >= stopping - 0.2f, $"ran past the stopping point to {at}");
        Assert.Equal(0f, at.Y);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        Assert.True(agent.HasPath);
        Assert.Equal(NavPathStatus.Complete, agent.PathStatus);
    }

    [Fact]
    public void Remaining_distance_is_zero_without_destination_and_unknown_while_the_path_is_pending()
    {
        var stage = new Stage();
        var agent = stage.Agent(new Vector3(-6, 0, 0));
        var probe = agent.Object.AddComponent<StepProbe>();
        stage.StepOnce();
        Assert.Equal(0f, agent.RemainingDistance);
        Assert.False(agent.PathPending);
        Assert.False(agent.HasPath);

        probe.Destination = new Vector3(6, 0, 0);
        stage.StepOnce();
        // In the step that set the destination the path was still pending; the next step sees it found.
        Assert.Equal([true], probe.PendingWhenSet);
        Assert.Equal(float.PositiveInfinity, probe.RemainingWhenSet[0]);
        Assert.False(agent.PathPending);
        // Two legs of 5 across and 5.5 along to the wall's grown corners, plus 2 along its end: 2
        // × 7.43 + 2 ≈ 16.87. The agent already walks in the step that finds the path, hence the
        // tolerance.
        float aroundTheWall = 2f * MathF.Sqrt(5f * 5f + 5.5f * 5.5f) + 2f;
        Assert.True(MathF.Abs(agent.RemainingDistance - aroundTheWall) < 0.05f, $"remaining {agent.RemainingDistance}");
        float before = agent.RemainingDistance;
        stage.StepOnce();
        Assert.True(agent.RemainingDistance < before);

        agent.ResetPath();
        Assert.Equal(0f, agent.RemainingDistance);
        Assert.False(agent.HasDestination);
    }

    /// <summary>
    /// Sets a destination from inside a physics step, once, and records what the agent reports
    /// right then. The test cannot see this from outside, because the path is already found when
    /// StepOnce returns.
    /// </summary>
    private sealed class StepProbe : Component
    {
        public Vector3? Destination;
        public readonly List<bool> PendingWhenSet = new();
        public readonly List<float> RemainingWhenSet = new();

        protected override void OnPhysicsStep()
        {
            if (Destination is not { } d) return;
            var agent = GetComponent<NavAgent>()!;
            agent.SetDestination(d);
            PendingWhenSet.Add(agent.PathPending);
            RemainingWhenSet.Add(agent.RemainingDistance);
            Destination = null;
        }
    }

    [Fact]
    public void Path_searches_beyond_the_step_budget_wait_for_later_steps()
    {
        var stage = new Stage();
        stage.Navigation.MaxPathsPerStep = 2;
        var agents = Enumerable.Range(0, 5).Select(i => stage.Agent(new Vector3(-6, 0, -8 + 3 * i), "A" + i)).ToList();
        foreach (var a in agents) a.SetDestination(new Vector3(6, 0, 0));
        stage.StepOnce();
        // Two searches per step bring the waiting agents from 5 to 3, then 1, then 0. The last
        // agent to ask is the one still waiting after two steps, and it reports an infinite
        // distance meanwhile.
        Assert.Equal(3, agents.Count(a => a.PathPending));
        stage.StepOnce();
        Assert.Equal(1, agents.Count(a => a.PathPending));
        Assert.Equal(float.PositiveInfinity, agents[4].RemainingDistance);
        stage.StepOnce();
        Assert.All(agents, a => Assert.False(a.PathPending));
    }

    [Fact]
    public void Speed_grows_with_the_acceleration_up_to_the_top_speed_and_stopping_is_immediate()
    {
        var stage = new Stage(withWall: false);
        var agent = stage.Agent(new Vector3(-15, 0, 0));
        agent.Speed = 2f;
        agent.Acceleration = 5f;
        agent.SetDestination(new Vector3(15, 0, 0));
        // The path is found in the first step, which already walks: 10 steps of 0.02 s from rest.
        for (int i = 0; i < 10; i++) stage.StepOnce();
        Assert.Equal(5f * 0.2f, agent.Velocity.Length(), 3);
        float maxSpeed = 0f;
        for (int i = 0; i < 100; i++)
        {
            stage.StepOnce();
            maxSpeed = MathF.Max(maxSpeed, agent.Velocity.Length());
        }
        Assert.Equal(2f, maxSpeed, 3);
        Assert.Equal(new Vector3(2f, 0, 0), agent.Velocity);

        // Stopping zeroes the velocity at once, with no step between, but keeps the path. About 4
        // of the 30 units are walked by now, so some 26 remain.
        agent.IsStopped = true;
        Assert.Equal(Vector3.Zero, agent.Velocity);
        var at = agent.Object.Position;
        for (int i = 0; i < 10; i++) stage.StepOnce();
        Assert.Equal(at, agent.Object.Position);
        Assert.True(agent.HasPath);
        Assert.True(agent.RemainingDistance > 20f);

        agent.IsStopped = false;
        for (int i = 0; i < 10; i++) stage.StepOnce();
        Assert.True(agent.Object.Position.X > at.X);
    }

    [Fact]
    public void Settings_changed_while_walking_apply_from_the_next_step()
    {
        var stage = new Stage(withWall: false);
        var agent = stage.Agent(new Vector3(-15, 0, 0));
        agent.Speed = 2f;
        // 100 × 0.02 s gives 2 per step, so the agent reaches full speed in its first step and the
        // later change of Speed is not masked by slow acceleration.
        agent.Acceleration = 100f;
        agent.SetDestination(new Vector3(15, 0, 0));
        for (int i = 0; i < 10; i++) stage.StepOnce();
        Assert.Equal(2f, agent.Velocity.Length(), 3);

        agent.Speed = 1f;
        agent.StoppingDistance = 4f;
        stage.StepOnce();
        Assert.Equal(1f, agent.Velocity.Length(), 3);
        Assert.True(stage.StepUntil(() => agent.Velocity == Vector3.Zero) > 0, "never stopped");
        // The goal at x = 15 less the new stopping distance of 4.
        Assert.Equal(11f, agent.Object.Position.X, 1);
    }

    [Fact]
    public void When_an_agent_is_switched_off_the_others_walk_on_with_their_own_paths_and_speeds()
    {
        var stage = new Stage(withWall: false);
        var goals = new[] { new Vector3(10, 0, -10), new Vector3(10, 0, 0), new Vector3(10, 0, 10) };
        var agents = new NavAgent[goals.Length];
        for (int i = 0; i < agents.Length; i++)
        {
            // Lanes 10 apart keep the agents from pushing each other, and speeds of 1, 2 and 3
            // reveal any mix-up of their data after the removal.
            agents[i] = stage.Agent(new Vector3(-10, 0, goals[i].Z), "Agent" + i);
            agents[i].Speed = 1f + i;
            agents[i].Acceleration = 100f;
            agents[i].SetDestination(goals[i]);
        }
        for (int i = 0; i < 10; i++) stage.StepOnce();

        // The first one leaves; the last takes its place in the system's lists.
        agents[0].Enabled = false;
        var left = agents[0].Object.Position;
        stage.StepOnce();
        Assert.Equal(3f, agents[2].Velocity.Length(), 3);
        Assert.Equal(2f, agents[1].Velocity.Length(), 3);
        Assert.True(stage.StepUntil(() => agents[1].Velocity == Vector3.Zero && agents[2].Velocity == Vector3.Zero) > 0, "never arrived");
        for (int i = 1; i < agents.Length; i++)
            Assert.True(Vector3.Distance(agents[i].Object.Position, goals[i]) < 0.05f, $"agent {i} stopped at {agents[i].Object.Position}");
        Assert.Equal(left, agents[0].Object.Position);
    }

    [Fact]
    public void Agents_near_a_point_are_the_ones_on_placed_within_the_radius_over_the_ground()
    {
        var stage = new Stage(withWall: false);
        // This agent and the next lie exactly 5 from the centre over the ground (a 3-4-5 triangle
        // here), so the radius must be inclusive and the query's height of 7 must not count.
        var inside = stage.Agent(new Vector3(3, 0, 4), "Inside");
        var onTheEdge = stage.Agent(new Vector3(-5, 0, 0), "Edge");
        stage.Agent(new Vector3(0, 0, -5.1f), "Outside");
        stage.Agent(new Vector3(1, 0, 1), "Off").Enabled = false;
        stage.StepOnce();

        var found = new List<NavAgent>();
        stage.Navigation.AgentsNear(new Vector3(0, 7, 0), 5f, found);
        Assert.Equal(["Edge", "Inside"], found.Select(a => a.Object.Name).Order());
        Assert.Contains(inside, found);
        Assert.Contains(onTheEdge, found);
    }

    [Fact]
    public void Switching_off_forgets_the_path_and_switching_on_starts_from_where_the_object_stands()
    {
        var stage = new Stage();
        var agent = stage.Agent(new Vector3(-6, 0, 0));
        agent.SetDestination(new Vector3(6, 0, 0));
        for (int i = 0; i < 20; i++) stage.StepOnce();

        agent.Enabled = false;
        Assert.False(agent.HasPath);
        Assert.Equal(0f, agent.RemainingDistance);
        Assert.False(agent.SetDestination(new Vector3(1, 0, 1)));
        agent.Object.Position = new Vector3(10, 3, 10);
        stage.StepOnce();
        Assert.Equal(new Vector3(10, 3, 10), agent.Object.Position); // an agent that is off moves nothing

        agent.Enabled = true;
        Assert.Equal(new Vector3(10, 0, 10), agent.Object.Position); // put on the ground where it stands
        Assert.True(agent.SetDestination(new Vector3(10, 0, 15)));
        stage.StepOnce();
        Assert.Equal(5f, agent.RemainingDistance, 1);
    }

    [Fact]
    public void Object_placed_inside_a_wall_is_moved_to_the_nearest_walkable_point()
    {
        var stage = new Stage();
        // The nearest way out is the face at x = 1, 0.7 away, against 1.3 to the face at x = -1
        // and 3.5 to the end at z = 5.5. Adding the component moves the object; no step is run.
        var agent = stage.Agent(new Vector3(0.3f, 0, 2));
        NavAreaTests.AssertNear(new Vector3(1f, 0, 2), agent.Object.Position);
    }

    [Fact]
    public void Turning_follows_the_walking_direction_at_the_angular_speed_unless_switched_off()
    {
        var stage = new Stage(withWall: false);
        var turning = stage.Agent(new Vector3(0, 0, -10), "Turning");
        var fixedOne = stage.Agent(new Vector3(5, 0, -10), "Fixed");
        fixedOne.UpdateRotation = false;
        turning.AngularSpeed = 90f;
        turning.SetDestination(new Vector3(10, 0, -10)); // walks along +X: a quarter turn from the start facing +Z
        fixedOne.SetDestination(new Vector3(15, 0, -10));
        stage.StepOnce();
        stage.StepOnce();
        float afterOne = MathX.Angle(Quaternion.Identity, turning.Object.Rotation);
        // Two steps at 90° per second turn at most 90 × 0.02 × 2 = 3.6°.
        Assert.True(afterOne > 0.5f && afterOne <= 90f * Step * 2 + 0.01f, $"turned {afterOne}");
        for (int i = 0; i < 100; i++) stage.StepOnce();
        Assert.True(Vector3.Dot(turning.Object.Forward, Vector3.UnitX) > 0.999f);
        Assert.Equal(Quaternion.Identity, fixedOne.Object.Rotation);
    }

    /// <summary>
    /// Follows one turn and checks the yaw after each step in three cases: within one step's angle
    /// of the target it must land on it, straight behind it may go either way, and otherwise it
    /// must turn by perStep with the sign of the remaining angle. From 170 to -170 the difference
    /// of -340 wraps to 20, so the turn is positive.
    /// </summary>
    [Theory]
    [InlineData(0f, 90f, false)]     // right
    [InlineData(0f, -90f, false)]    // left
    [InlineData(170f, -170f, false)] // the short way through the back
    [InlineData(-170f, 170f, false)]
    [InlineData(45f, 90f, true)]     // the same facing written with the opposite sign
    [InlineData(0f, 1f, false)]      // within one step: faces the way at once
    [InlineData(0f, 180f, false)]    // straight behind: either way, one step at a time
    public void Each_step_turns_by_the_angular_speed_the_short_way_until_facing_the_walking_direction(float from, float toward, bool negated)
    {
        var stage = new Stage(withWall: false);
        var agent = stage.Agent(Vector3.Zero);
        agent.AngularSpeed = 90f;
        agent.Speed = 0.5f; // stays near the start for the whole turn
        var start = Quaternion.CreateFromAxisAngle(Vector3.UnitY, from * MathX.Deg2Rad);
        // q and -q are the same rotation, so an interpolation that ignores the sign would take the
        // long way round.
        agent.Object.Rotation = negated ? -start : start;
        float way = toward * MathX.Deg2Rad;
        // Yaw 0 faces +Z and 90 faces +X, hence sine for X and cosine for Z. A distance of 15
        // keeps the goal on the ground in each direction and out of reach at speed 0.5.
        agent.SetDestination(new Vector3(MathF.Sin(way), 0f, MathF.Cos(way)) * 15f);
        float perStep = 90f * stage.World.Time.FixedDeltaTime;
        float facing = from;
        for (int i = 0; i < 200; i++)
        {
            stage.StepOnce();
            float now = Yaw(agent.Object.Rotation);
            float left = Wrap(toward - facing);
            float turned = Wrap(now - facing);
            if (MathF.Abs(left) <= perStep) Assert.True(MathF.Abs(Wrap(now - toward)) < 0.01f, $"step {i}: at {now}° with {left}° left, not facing {toward}°");
            else if (MathF.Abs(left) > 179.9f) Assert.Equal(perStep, MathF.Abs(turned), 0.01f);
            else Assert.Equal(MathF.CopySign(perStep, left), turned, 0.01f);
            facing = now;
        }
        Assert.True(MathF.Abs(Wrap(facing - toward)) < 0.06f, $"ended at {facing}°");
        Assert.Equal(1f, agent.Object.Rotation.Length(), 1e-4f);
    }

    /// <summary>
    /// Heading around Y in degrees, taken from where the rotation sends +Z. The components enter
    /// only as products of two, so q and -q give the same result.
    /// </summary>
    private static float Yaw(Quaternion q) =>
        MathF.Atan2(2f * (q.X * q.Z + q.W * q.Y), 1f - 2f * (q.X * q.X + q.Y * q.Y)) * MathX.Rad2Deg;

    /// <summary>
    /// Maps an angle to -180..180 by dropping the nearest whole number of turns: -340 becomes 20.
    /// Exactly half a turn can come out with either sign, which is why the test above takes that
    /// case by absolute value.
    /// </summary>
    private static float Wrap(float degrees) => degrees - 360f * MathF.Round(degrees / 360f);

    [Fact]
    public void A_crowd_sent_to_one_spot_keeps_apart_and_stays_on_the_area()
    {
        var stage = new Stage();
        var crowd = new List<NavAgent>();
        for (int i = 0; i < 30; i++)
        {
            var a = stage.Agent(new Vector3(-8, 0, 0), "C" + i); // all created on the same spot
            a.SetDestination(new Vector3(1.2f, 0, 0));           // right beside the wall
            crowd.Add(a);
        }
        for (int i = 0; i < 600; i++) stage.StepOnce();
        float closest = float.MaxValue, sumNearest = 0f;
        for (int i = 0; i < crowd.Count; i++)
        {
            var p = crowd[i].Object.Position;
            // The second condition takes any x from 0.999 up, so an agent pressed against the
            // grown face at x = 1 does not fail by rounding.
            Assert.True(stage.Navigation.Area!.IsWalkable(p) || p.X >= 0.999f, $"{crowd[i].Object.Name} left the area at {p}");
            // Distance to this agent's nearest neighbour; the asserts below use the smallest of
            // these and their mean. Two agents of radius 0.5 touch at 1.0, so 0.5 and 0.8 leave
            // room for squeezing.
            float nearest = float.MaxValue;
            for (int j = 0; j < crowd.Count; j++)
                if (j != i) nearest = MathF.Min(nearest, Vector3.Distance(p, crowd[j].Object.Position));
            closest = MathF.Min(closest, nearest);
            sumNearest += nearest;
        }
        // Agents of radius 0.5 press toward one point: they may squeeze a little but never pile up.
        Assert.True(closest > 0.5f, $"two agents only {closest} apart");
        Assert.True(sumNearest / crowd.Count > 0.8f, $"mean distance to the nearest agent {sumNearest / crowd.Count}");
    }

    [Fact]
    public void Without_an_area_agents_walk_straight_over_open_ground()
    {
        var stage = new Stage();
        stage.Navigation.Area = null;
        var agent = stage.Agent(new Vector3(0, 0, 0));
        agent.SetDestination(new Vector3(0, 0, 3));
        stage.StepOnce();
        Assert.Equal(1, agent.PathCorners.Length);
        Assert.True(stage.StepUntil(() => agent.RemainingDistance <= 0f) > 0);
        NavAreaTests.AssertNear(new Vector3(0, 0, 3), agent.Object.Position);
    }

    [Fact]
    public void Template_copies_start_as_fresh_agents()
    {
        var stage = new Stage();
        // The template is created outside a world, so its agent is on no area, while the copy
        // joins the stage's world and is placed at once.
        var template = new SceneObject("Npc");
        var proto = template.AddComponent<NavAgent>();
        proto.Speed = 1.25f;
        proto.StoppingDistance = 0.7f;
        var copy = stage.World.Instantiate(template, new Vector3(-5, 0, 0), Quaternion.Identity).GetComponent<NavAgent>()!;
        Assert.Equal(1.25f, copy.Speed);
        Assert.Equal(0.7f, copy.StoppingDistance);
        Assert.True(copy.IsOnArea);
        Assert.False(proto.IsOnArea);
        Assert.True(copy.SetDestination(new Vector3(-5, 0, 4)));
        Assert.Throws<ArgumentOutOfRangeException>(() => copy.Speed = float.NaN);
    }
}
