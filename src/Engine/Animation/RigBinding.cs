namespace Engine.Animation;

/// <summary>
/// A controller's clips bound to one rig: which part every track moves, which parts each layer touches, and
/// the pose buffers blending works in. Made once when a machine meets its rig, so steps allocate nothing.
/// Poses are indexed by slot, one per driven part (the parts some clip moves), not by rig part: a model's
/// many drawn pieces that no clip moves take no room in the buffers a crowd keeps.
/// </summary>
internal sealed class RigBinding
{
    public RigBinding(AnimationController controller, Rig rig)
    {
        Rig = rig;
        var clips = controller.Clips;
        var channelsByPart = new byte[rig.PartCount];
        var partOfTrack = new int[clips.Count][];
        for (int c = 0; c < clips.Count; c++)
        {
            var tracks = clips[c].Tracks;
            var map = new int[tracks.Count];
            for (int t = 0; t < tracks.Count; t++)
            {
                map[t] = rig.IndexOf(tracks[t].PartName);
                if (map[t] >= 0) channelsByPart[map[t]] |= (byte)tracks[t].Channel;
            }
            partOfTrack[c] = map;
        }

        // Slots in rig order, so the parents are written before their children.
        var slotOfPart = new int[rig.PartCount];
        var driven = new List<int>();
        for (int p = 0; p < rig.PartCount; p++)
        {
            slotOfPart[p] = channelsByPart[p] != 0 ? driven.Count : -1;
            if (channelsByPart[p] != 0) driven.Add(p);
        }
        DrivenParts = driven.ToArray();
        int slots = DrivenParts.Length;
        DrivenChannels = new byte[slots];
        AllSlots = new int[slots];
        BindPose = new Pose(slots);
        for (int s = 0; s < slots; s++)
        {
            int p = DrivenParts[s];
            DrivenChannels[s] = channelsByPart[p];
            AllSlots[s] = s;
            (BindPose.Positions[s], BindPose.Rotations[s], BindPose.Scales[s]) = rig.BindPlacement(p);
        }

        TrackParts = new int[clips.Count][];
        for (int c = 0; c < clips.Count; c++)
        {
            var map = partOfTrack[c];
            TrackParts[c] = new int[map.Length];
            for (int t = 0; t < map.Length; t++) TrackParts[c][t] = map[t] >= 0 ? slotOfPart[map[t]] : -1;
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
                    int clipSlot = IndexOf(clips, clip);
                    foreach (int s in TrackParts[clipSlot])
                        if (s >= 0) touched.Add(s);
                }
            LayerParts[l] = touched.ToArray();
            Outputs[l] = new Pose(slots);
            Snapshots[l] = new Pose(slots);
        }
    }

    public Rig Rig { get; }
    /// <summary>By clip slot, then track: the pose slot the track moves, or -1 when the rig has no such part.</summary>
    public int[][] TrackParts { get; }
    /// <summary>By layer: the pose slots its clips move.</summary>
    public int[][] LayerParts { get; }
    /// <summary>By pose slot: the rig part, and which channels (<see cref="TrackChannel"/> flags) of it some clip moves.</summary>
    public int[] DrivenParts { get; }
    public byte[] DrivenChannels { get; }
    /// <summary>Every pose slot, in order.</summary>
    public int[] AllSlots { get; }
    /// <summary>The bind placement of the driven parts, by pose slot.</summary>
    public Pose BindPose { get; }

    /// <summary>Each layer's last result, kept for freezing an interrupted fade.</summary>
    public Pose[] Outputs { get; }
    public Pose[] Snapshots { get; }

    // The buffers one posing pass works in and leaves behind: shared by every machine of the thread, so a crowd
    // of machines keeps only its own layer results in memory (and in the cache).
    [ThreadStatic] private static Pose[]? t_working;

    /// <summary>Working pose <paramref name="slot"/> for <paramref name="slots"/> pose slots: 0 the layers laid
    /// over each other, 1 the state faded in, 2 the second clip of a blend.</summary>
    public static Pose Working(int slot, int slots)
    {
        var working = t_working ??= new Pose[3];
        var pose = working[slot];
        if (pose is null || pose.Rotations.Length < slots) working[slot] = pose = new Pose(Math.Max(slots, 32));
        return pose;
    }

    private static int IndexOf(IReadOnlyList<AnimationClip> clips, AnimationClip clip)
    {
        for (int i = 0; i < clips.Count; i++)
            if (ReferenceEquals(clips[i], clip)) return i;
        return -1;
    }
}
