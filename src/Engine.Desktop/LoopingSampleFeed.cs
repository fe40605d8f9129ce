namespace Engine.Desktop;

/// <summary>
/// Copies a clip's interleaved samples into a stream buffer from a frame position on, going on from the clip's
/// first frame when it reaches the end while it loops, so the loop point joins without a gap. A clip that does not
/// loop (any more) fills the rest of the buffer with silence once it has ended.
/// </summary>
public static class LoopingSampleFeed
{
    /// <param name="samples">The clip's samples, <paramref name="channels"/> per frame.</param>
    /// <param name="channels">Samples per frame (1 or 2).</param>
    /// <param name="frame">The next clip frame to copy; advanced past what was copied (back to 0 at a loop's end).</param>
    /// <param name="buffer">Whole frames to fill.</param>
    /// <param name="loop">Whether the clip goes on from its start after its end.</param>
    /// <returns>How many of the buffer's frames came from the clip; the ones after them are silence.</returns>
    public static int Fill(ReadOnlySpan<float> samples, int channels, ref int frame, Span<float> buffer, bool loop)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        if (buffer.Length % channels != 0) throw new ArgumentException("The buffer holds whole frames only.", nameof(buffer));
        int clipFrames = samples.Length / channels;
        int bufferFrames = buffer.Length / channels;
        if (frame < 0) frame = 0;
        if (loop && clipFrames > 0 && frame >= clipFrames) frame %= clipFrames;

        int written = 0;
        while (written < bufferFrames && frame < clipFrames)
        {
            int count = Math.Min(bufferFrames - written, clipFrames - frame);
            samples.Slice(frame * channels, count * channels).CopyTo(buffer.Slice(written * channels));
            written += count;
            frame += count;
            if (frame == clipFrames && loop) frame = 0;
        }
        buffer.Slice(written * channels).Clear();
        return written;
    }
}
