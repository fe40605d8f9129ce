namespace Engine.Animation;

/// <summary>
/// A controller's clips bound to one rig: which part every track moves, which parts each layer touches, and
/// the pose buffers blending works in. Made once when a machine meets its rig, so steps allocate nothing.
/// </summary>
internal sealed class RigBinding
{
    public RigBinding(AnimationController controller, Rig rig)
    {
        Rig = rig;
        int parts = rig.PartCount;
        var clips = controller.Clips;
        TrackParts = new int[clips.Count][];
        var channels = new byte[parts];
        for (int c = 0; c < clips.Count; c++)
        {
            var tracks = clips[c].Tracks;
            var map = new int[tracks.Count];
            for (int t = 0; t < tracks.Count; t++)
            {
                map[t] = rig.IndexOf(tracks[t].PartName);
                if (map[t] >= 0) channels[map[t]] |= (byte)tracks[t].Channel;
            }
            TrackParts[c] = map;
        }

        var layers = controller.Layers;
        LayerParts = new int[layers.Count][];
        Outputs = new Pose[layers.Count];
        Snapshots = new Pose[layers.Count];
        for (int l = 0; l < layers.Count; l++)
        {
            var touched = new SortedSet<int>();
            foreach (var state in layers[l].States)
                foreach (var clip in state.Motion.Clips)
                {
                    int slot = IndexOf(clips, clip);
                    foreach (int p in TrackParts[slot])
                        if (p >= 0) touched.Add(p);
                }
            LayerParts[l] = touched.ToArray();
            Outputs[l] = new Pose(parts);
            Snapshots[l] = new Pose(parts);
        }

        var driven = new List<int>();
        for (int p = 0; p < parts; p++)
            if (channels[p] != 0) driven.Add(p);
        DrivenParts = driven.ToArray();
        DrivenChannels = channels;
    }

    public Rig Rig { get; }
    /// <summary>By clip slot, then track: the rig part the track moves, or -1 when the rig has no such part.</summary>
    public int[][] TrackParts { get; }
    /// <summary>By layer: the parts its clips move.</summary>
    public int[][] LayerParts { get; }
    /// <summary>Parts some clip moves, and which channels (<see cref="TrackChannel"/> flags) of each.</summary>
    public int[] DrivenParts { get; }
    public byte[] DrivenChannels { get; }

    /// <summary>Each layer's last result, kept for freezing an interrupted fade.</summary>
    public Pose[] Outputs { get; }
    public Pose[] Snapshots { get; }

    // The buffers one posing pass works in and leaves behind: shared by every machine of the thread, so a crowd
    // of machines keeps only its own layer results in memory (and in the cache).
    [ThreadStatic] private static Pose[]? t_working;

    /// <summary>Working pose <paramref name="slot"/> for a rig of <paramref name="parts"/> parts: 0 the layers
    /// laid over each other, 1 the state faded in, 2 the second clip of a blend.</summary>
    public static Pose Working(int slot, int parts)
    {
        var working = t_working ??= new Pose[3];
        var pose = working[slot];
        if (pose is null || pose.Rotations.Length < parts) working[slot] = pose = new Pose(Math.Max(parts, 64));
        return pose;
    }

    private static int IndexOf(IReadOnlyList<AnimationClip> clips, AnimationClip clip)
    {
        for (int i = 0; i < clips.Count; i++)
            if (ReferenceEquals(clips[i], clip)) return i;
        return -1;
    }
}
