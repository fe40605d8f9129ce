/*
 * Turns the playback state that stepping leaves in _layers into local transforms on the rig's
 * parts. Advance calls ApplyPose last, after EnsureInitialised has set _initialisedFor, which this
 * code dereferences unchecked. ApplyPose runs EvaluateLayer per layer, which runs EvaluateState
 * once, or twice during a fade. Work happens in scratch poses picked by number: 0 accumulates, 1
 * holds an incoming state, 2 a blend tree's second clip; they are in use together, so the numbers
 * must differ.
 */
namespace Engine.Animation;

public sealed partial class AnimationMachine
{
    /// <summary>
    /// Poses the rig from the layers' states: the bind pose, then each layer laid over the parts it animates
    /// with its weight; a fading layer blends the state fading out with the one fading in.
    /// </summary>
    private void ApplyPose()
    {
        // Must precede reading Rig, since it may replace the rig and drop the binding.
        RefreshEmptyOwnRig();
        var rig = Rig;
        if (rig is null || rig.PartCount == 0) return;
        var binding = _binding;
        if (binding is null || !ReferenceEquals(binding.Rig, rig)) _binding = binding = new RigBinding(_initialisedFor!, rig);
        if (binding.DrivenParts.Length == 0) return;

        int slots = binding.DrivenParts.Length;
        var acc = RigBinding.Working(0, slots);
        // Restarting from the bind pose keeps one frame's result from leaking into the next.
        acc.CopyFrom(binding.BindPose, binding.AllSlots);
        var layers = _initialisedFor!.Layers;
        for (int li = 0; li < layers.Count; li++)
        {
            var parts = binding.LayerParts[li];
            if (parts.Length == 0) continue;
            var l = _layers[li];
            float weight = li == 0 ? 1f : l.Weight;
            var output = binding.Outputs[li];
            // Seeded with the layers below, so a layer that has not started blends in as no
            // change.
            output.CopyFrom(acc, parts);
            EvaluateLayer(li, l, binding, output, parts);
            if (weight > 0f) acc.BlendToward(output, weight, parts);
        }

        var driven = binding.DrivenParts;
        var channels = binding.DrivenChannels;
        for (int s = 0; s < slots; s++)
        {
            var obj = rig[driven[s]];
            // Channels without a flag are not written, so values set elsewhere survive.
            byte ch = channels[s];
            if ((ch & (byte)TrackChannel.Rotation) != 0) obj.LocalRotation = acc.Rotations[s];
            if ((ch & (byte)TrackChannel.Position) != 0) obj.LocalPosition = acc.Positions[s];
            if ((ch & (byte)TrackChannel.Scale) != 0) obj.LocalScale = acc.Scales[s];
        }
    }

    private void EvaluateLayer(int li, LayerPlayback l, RigBinding binding, Pose output, int[] parts)
    {
        var states = _initialisedFor!.Layers[li].States;
        if (!l.Started) return;
        if (l.Next < 0)
        {
            if (l.Current >= 0) EvaluateState(states[l.Current], l.CurrentTime, output, binding, parts);
            return;
        }
        var incoming = RigBinding.Working(1, binding.DrivenParts.Length);
        // Copied before output is overwritten, so both states start from the same base.
        incoming.CopyFrom(output, parts);
        if (l.Current >= 0) EvaluateState(states[l.Current], l.CurrentTime, output, binding, parts);
        else output.CopyFrom(binding.Snapshots[li], parts);
        EvaluateState(states[l.Next], l.NextTime, incoming, binding, parts);
        output.BlendToward(incoming, l.FadeWeight, parts);
    }

    private void EvaluateState(AnimationState state, double normalizedTime, Pose target, RigBinding binding, int[] parts)
    {
        bool loop = state.Loop;
        if (state.ClipMotionOrNull is { } cm)
        {
            cm.Clip.SampleInto(cm.Clip.LocalTime(normalizedTime, loop), binding.TrackParts[cm.ClipSlot], target);
            return;
        }
        var tree = state.BlendTreeOrNull!;
        // With thresholds 0, 2, 6 and value 3, this gives (1, 2, 0.25); exactly 2 gives weight 0
        // and takes the single-clip path below.
        var (a, b, w) = tree.Locate(_values[tree.ParameterIndex].Float);
        var clipA = tree.Clip(a);
        if (a == b || w <= 0f)
        {
            clipA.SampleInto(clipA.LocalTime(normalizedTime, loop), binding.TrackParts[tree.ClipSlots[a]], target);
            return;
        }
        var second = RigBinding.Working(2, binding.DrivenParts.Length);
        second.CopyFrom(target, parts);
        clipA.SampleInto(clipA.LocalTime(normalizedTime, loop), binding.TrackParts[tree.ClipSlots[a]], target);
        var clipB = tree.Clip(b);
        clipB.SampleInto(clipB.LocalTime(normalizedTime, loop), binding.TrackParts[tree.ClipSlots[b]], second);
        target.BlendToward(second, w, parts);
    }
}
