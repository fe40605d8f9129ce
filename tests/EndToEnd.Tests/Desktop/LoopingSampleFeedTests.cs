/*
 * Checks LoopingSampleFeed.Fill, which copies a clip's interleaved samples into a buffer, starting
 * at a frame position passed by reference. At the clip's end it either wraps to the start or pads
 * with silence. The position it leaves behind carries playback into the next refill, and its
 * return value counts frames taken from the clip, not samples.
 */
using Engine.Desktop;

namespace EndToEnd.Tests.Desktop;

public class LoopingSampleFeedTests
{
    private static readonly float[] FiveMonoFrames = [1, 2, 3, 4, 5];

    /// <summary>
    /// The next frame wraps only when looping: 12 frames from frame 1 of 5 end at 13 % 5 = 3, and a
    /// start of 7 counts as 2. Without looping the position stops at 5, the clip's length.
    /// </summary>
    [Theory]
    // start, buffer frames, loop -> samples written, frames from the clip, next frame
    [InlineData(0, 3, true, new float[] { 1, 2, 3 }, 3, 3)]
    [InlineData(2, 3, true, new float[] { 3, 4, 5 }, 3, 0)]             // ends exactly at the clip's end: next is its start
    [InlineData(3, 4, true, new float[] { 4, 5, 1, 2 }, 4, 2)]          // the loop point joins with no gap
    [InlineData(1, 12, true, new float[] { 2, 3, 4, 5, 1, 2, 3, 4, 5, 1, 2, 3 }, 12, 3)] // buffer longer than the clip
    [InlineData(7, 2, true, new float[] { 3, 4 }, 2, 4)]                 // a position past the end counts from the start
    [InlineData(3, 4, false, new float[] { 4, 5, 0, 0 }, 2, 5)]         // without looping the rest is silence
    [InlineData(5, 2, false, new float[] { 0, 0 }, 0, 5)]
    public void Mono_clip_fills_the_buffer_from_its_position(int start, int bufferFrames, bool loop, float[] expected, int fromClip, int next)
    {
        var buffer = new float[bufferFrames];
        // This value is in neither the clip nor silence, so a sample left unwritten fails the
        // comparison.
        Array.Fill(buffer, -9f);
        int frame = start;
        int written = LoopingSampleFeed.Fill(FiveMonoFrames, 1, ref frame, buffer, loop);
        Assert.Equal(expected, buffer);
        Assert.Equal(fromClip, written);
        Assert.Equal(next, frame);
    }

    [Fact]
    public void Stereo_frames_stay_whole_across_the_loop_point()
    {
        float[] clip = [10, -10, 20, -20, 30, -30];
        var buffer = new float[8];
        int frame = 2;
        // Eight samples are four stereo frames: frame 2, then 0, 1, 2, which leaves the position
        // at 0.
        int written = LoopingSampleFeed.Fill(clip, 2, ref frame, buffer, loop: true);
        Assert.Equal([30, -30, 10, -10, 20, -20, 30, -30], buffer);
        Assert.Equal(4, written);
        Assert.Equal(0, frame);
    }

    [Fact]
    public void Refills_in_a_row_play_the_clip_over_and_over_without_a_gap()
    {
        // Seven frames do not divide by a buffer of three, so the loop point moves within the
        // buffer: the third refill is 6, 0, 1 and the fifth 5, 6, 0.
        var clip = Enumerable.Range(0, 7).Select(i => (float)i).ToArray();
        var played = new List<float>();
        var buffer = new float[3];
        int frame = 0;
        for (int i = 0; i < 10; i++)
        {
            LoopingSampleFeed.Fill(clip, 1, ref frame, buffer, loop: true);
            played.AddRange(buffer);
        }
        Assert.Equal(Enumerable.Range(0, 30).Select(i => (float)(i % 7)), played);
    }

    [Fact]
    public void An_empty_clip_gives_silence_even_while_looping()
    {
        // Starting from sevens proves that the silence is written.
        var buffer = new float[] { 7, 7, 7, 7 };
        int frame = 0;
        Assert.Equal(0, LoopingSampleFeed.Fill([], 2, ref frame, buffer, loop: true));
        Assert.All(buffer, s => Assert.Equal(0f, s));
    }

    [Fact]
    public void A_buffer_of_half_a_frame_is_refused()
    {
        int frame = 0;
        Assert.Throws<ArgumentException>(() => LoopingSampleFeed.Fill([1, 2], 2, ref frame, new float[3], loop: true));
    }
}
