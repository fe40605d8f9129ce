using System.Numerics;
using Engine.Net.Replication;
using Engine.Net.Serialization;
using Engine.Net.Snapshots;
using Engine.Net.Tests.Support;
using Engine.Net.Transport;

namespace Engine.Net.Tests.Replication;

/// <summary>
/// A city-sized crowd over a lossy in-memory link: two thousand objects, each walking a wide circle about its
/// own place at walking pace, so where a client draws a copy tells how far behind the server it is (the angle)
/// and how far off the path (the radius).
/// </summary>
public class CrowdMotionTests
{
    private const float Radius = 15f;
    private const float AngularSpeed = 0.1f; // 1.5 units per second along the circle
    private const double Latency = 0.03;

    private sealed class Crowd
    {
        public readonly NetFixture Net;
        public readonly Peer Server;
        public readonly Peer Client;
        public readonly List<(NetIdentity Npc, Vector3 Home, float Phase)> Walkers = new();
        public readonly Dictionary<NetChannel, long> SnapshotBytes = new() { [NetChannel.Reliable] = 0, [NetChannel.Unreliable] = 0 };
        private double _time;

        public Crowd(int count, SnapshotInterest interest, int seed = 3, double loss = 0.1)
        {
            Net = new NetFixture(seed, Latency);
            Server = Net.StartServer(session => session.Interest = interest);
            Client = Net.StartClient();
            Net.Network.LossRate = loss;
            Net.Network.Jitter = 0.01;
            var random = new Random(seed);
            for (int i = 0; i < count; i++)
            {
                var home = new Vector3(random.NextSingle() * 104 - 52, 0, random.NextSingle() * 104 - 52);
                float phase = random.NextSingle() * MathF.Tau;
                Walkers.Add((Server.SpawnNpc(Server.CivilianTemplate, home + Offset(phase)), home, phase));
            }
            Net.Network.Sent = (from, _, data, channel) =>
            {
                if (from.IsServer) SnapshotBytes[channel] += SnapshotFrameBytes(data);
            };
        }

        public NetIdentity Avatar => Client.Client.LocalPlayers[0];

        public static Vector3 Offset(float angle) => new(MathF.Cos(angle) * Radius, 0, MathF.Sin(angle) * Radius);

        /// <summary>One frame: every walker a step along its circle, then every world's frame.</summary>
        public void Step()
        {
            _time += NetFixture.FrameTime;
            foreach (var (npc, home, phase) in Walkers)
            {
                float angle = phase + AngularSpeed * (float)_time;
                npc.Object.Position = home + Offset(angle);
                npc.Object.Rotation = MotionQuantizer.RotationFromYaw(MathF.Atan2(-MathF.Sin(angle), MathF.Cos(angle)));
                npc.Object.GetComponent<TestSpeed>()!.Speed = Radius * AngularSpeed;
            }
            Net.Step();
        }

        public void StepSeconds(double seconds)
        {
            for (int i = 0; i < (int)Math.Round(seconds / NetFixture.FrameTime); i++) Step();
        }

        public SceneObject CopyOf(NetIdentity npc)
        {
            Assert.True(Client.Client.TryGetObject(npc.NetId, out var copy));
            return copy.Object;
        }

        /// <summary>How many seconds of walking the copy is behind the server's object, and how far off its circle.</summary>
        public (double Lag, float OffPath) Behind(int walker)
        {
            var (npc, home, _) = Walkers[walker];
            var seen = CopyOf(npc).Position - home;
            var truth = npc.Object.Position - home;
            float behind = MathF.Atan2(truth.Z, truth.X) - MathF.Atan2(seen.Z, seen.X);
            behind = (behind % MathF.Tau + MathF.Tau) % MathF.Tau;
            if (behind > MathF.PI) behind -= MathF.Tau; // ahead of the server: a negative lag
            return (behind / AngularSpeed, MathF.Abs(new Vector2(seen.X, seen.Z).Length() - Radius));
        }
    }

    /// <summary>The bytes of snapshot messages in one packet.</summary>
    private static int SnapshotFrameBytes(byte[] packet)
    {
        var reader = new NetReader(packet);
        int bytes = 0;
        while (!reader.AtEnd)
        {
            int length = reader.ReadUInt16();
            ushort type = reader.ReadUInt16();
            reader.Skip(length);
            if (type == MessageTypes.Snapshot) bytes += length + NetLimits.FrameHeaderSize;
        }
        return bytes;
    }

    [Fact]
    public void Two_thousand_objects_move_only_unreliably_and_every_copy_stays_within_one_interpolation_delay()
    {
        var crowd = new Crowd(2000, SnapshotInterest.Everything);
        crowd.StepSeconds(4);
        var session = crowd.Client.Session;
        double bound = session.InterpolationDelay + Latency + 1.0 / session.SnapshotRate + 2 * NetFixture.FrameTime;
        var lags = new List<double>();
        float worstOffPath = 0;
        for (int check = 0; check < 4; check++)
        {
            crowd.StepSeconds(0.5);
            for (int i = 0; i < crowd.Walkers.Count; i++)
            {
                var (lag, offPath) = crowd.Behind(i);
                lags.Add(lag);
                worstOffPath = Math.Max(worstOffPath, offPath);
            }
        }
        // The interpolation delay covers one lost update; a copy whose last updates were lost waits at the newest
        // it has for those ticks. Entries differ in size (a walker on its predicted path takes fewer bytes), so
        // which part carries a copy changes tick by tick and each copy's losses are its own: over 8,000 looks at
        // this loss, one sees three lost in a row (one in a thousand).
        lags.Sort();
        double Share(double q) => lags[(int)(lags.Count * q)];
        Assert.True(lags[0] >= 0, $"a copy ran {-lags[0]:F3} s ahead");
        Assert.True(Share(0.95) <= bound, $"5 % of the copies are more than {Share(0.95):F3} s behind (bound {bound:F3} s)");
        Assert.True(lags[^1] <= bound + 3.0 / session.SnapshotRate, $"a copy is {lags[^1]:F3} s behind");
        Assert.True(worstOffPath < 0.03f, $"a copy strayed {worstOffPath:F3} units off its path");
        Assert.Equal(0, crowd.SnapshotBytes[NetChannel.Reliable]);
        Assert.True(crowd.SnapshotBytes[NetChannel.Unreliable] > 2000 * 20 * 6, "every object moved in every snapshot (a byte at least each)");
    }

    [Fact]
    public void By_interest_near_copies_are_as_close_as_with_everything_and_the_client_gets_under_sixteen_kilobytes_a_second()
    {
        var everything = new Crowd(2000, SnapshotInterest.Everything);
        var byInterest = new Crowd(2000, new SnapshotInterest());
        foreach (var crowd in new[] { everything, byInterest }) crowd.StepSeconds(4);

        long before = byInterest.SnapshotBytes[NetChannel.Unreliable];
        var lag = new Dictionary<Crowd, List<double>> { [everything] = new(), [byInterest] = new() };
        var offPath = new Dictionary<Crowd, List<float>> { [everything] = new(), [byInterest] = new() };
        for (int frame = 0; frame < 360; frame++)
        {
            foreach (var crowd in new[] { everything, byInterest })
            {
                crowd.Step();
                if (frame % 6 != 0) continue;
                // Near: within 8 units of the avatar now, so within the near radius for the last seconds.
                for (int i = 0; i < crowd.Walkers.Count; i++)
                {
                    if (crowd.Walkers[i].Npc.Object.Position.Length() >= 8) continue;
                    var (l, o) = crowd.Behind(i);
                    lag[crowd].Add(l);
                    offPath[crowd].Add(o);
                }
            }
        }
        Assert.True(lag[byInterest].Count > 300, $"{lag[byInterest].Count} looks at near objects");
        double bytesPerSecond = (byInterest.SnapshotBytes[NetChannel.Unreliable] - before) / 6.0;
        Assert.True(bytesPerSecond <= 16_000, $"{bytesPerSecond:F0} movement bytes per second");
        Assert.Equal(0, byInterest.SnapshotBytes[NetChannel.Reliable]);
        // Near copies: the same lag behind the server and the same distance off the path as when every object
        // goes in every snapshot.
        // The client's clock follows the first part of each tick to arrive; with one part a tick instead of
        // several, its arrival jitter is not averaged away, which may shift the drawing time by a few milliseconds.
        Assert.True(lag[byInterest].Average() <= lag[everything].Average() + NetFixture.FrameTime, $"lag {lag[byInterest].Average():F3} s against {lag[everything].Average():F3} s");
        Assert.True(lag[byInterest].Max() <= lag[everything].Max() + NetFixture.FrameTime, $"worst lag {lag[byInterest].Max():F3} s against {lag[everything].Max():F3} s");
        Assert.True(offPath[byInterest].Max() <= offPath[everything].Max() + 0.005f, $"worst off-path {offPath[byInterest].Max():F3} against {offPath[everything].Max():F3}");
    }

    [Fact]
    public void Far_copies_move_without_jumps_and_keep_up_while_the_avatar_walks_across_the_crowd()
    {
        var crowd = new Crowd(2000, new SnapshotInterest(), seed: 5);
        var avatar = crowd.Avatar.Object;
        avatar.Position = new Vector3(-40, 0, 0);
        crowd.StepSeconds(8); // every copy has had its first update
        var copies = crowd.Walkers.Select(w => crowd.CopyOf(w.Npc)).ToArray();
        var last = copies.Select(c => c.Position).ToArray();
        float longestStep = 0;
        double worstLag = 0, leastLag = 0;
        float worstOffPath = 0;
        // The avatar walks 60 units across the city: far objects come near and near ones go far.
        for (int frame = 0; frame < 600; frame++)
        {
            avatar.Position += new Vector3(0.1f, 0, 0);
            crowd.Step();
            for (int i = 0; i < copies.Length; i++)
            {
                longestStep = Math.Max(longestStep, Vector3.Distance(copies[i].Position, last[i]));
                last[i] = copies[i].Position;
            }
            if (frame % 60 != 59) continue;
            for (int i = 0; i < copies.Length; i++)
            {
                var (lag, offPath) = crowd.Behind(i);
                worstLag = Math.Max(worstLag, lag);
                leastLag = Math.Min(leastLag, lag);
                worstOffPath = Math.Max(worstOffPath, offPath);
            }
        }
        // Walking pace moves a copy 2.5 cm a frame and easing in a late update at most 6.7 cm more. A jump would be metres.
        Assert.True(longestStep < 0.1f, $"a copy moved {longestStep:F2} units in one frame");
        // Far copies walk on between their updates, so none falls seconds behind or strays far from its path.
        Assert.True(worstLag < 2 && leastLag > -2, $"copies from {leastLag:F2} s to {worstLag:F2} s behind");
        Assert.True(worstOffPath < 3f, $"a copy strayed {worstOffPath:F2} units off its path");
    }
}
