/*
 * Checks the two ways a clip supplies samples: from an array held in memory, and from a reader
 * callback that is asked when Read is called.
 */
namespace Tiltfall.Engine.Tests.Audio;

public class AudioClipTests
{
    [Theory]
    [InlineData(0, new[] { 1f, 2f, 3f, 4f })]
    [InlineData(1, new[] { 3f, 4f, 5f, 6f })]
    [InlineData(2, new[] { 5f, 6f, 0f, 0f })]
    [InlineData(7, new[] { 0f, 0f, 0f, 0f })]
    public void AClipInMemoryReadsWholeFramesFromAnyFrameAndSilencePastItsEnd(int frame, float[] expected)
    {
        // Stereo: three frames of two samples.
        var clip = AudioClip.Create("stereo", [1f, 2f, 3f, 4f, 5f, 6f], 2, 44100);
        var into = new float[4];
        // The 9s show that Read overwrites the whole buffer: frame 2 starts at sample 2 × 2 = 4,
        // giving 5 and 6, and the other two places must become 0.
        Array.Fill(into, 9f);
        clip.Read(frame, into);
        Assert.Equal(expected, into);
    }

    [Fact]
    public void AReadClipIsStreamedWithItsOwnLengthAndAsksItsReader()
    {
        var asked = new List<(int, int)>();
        var clip = AudioClip.Create("music", 88200, 1, 44100, (frame, into) =>
        {
            asked.Add((frame, into.Length));
            into.Fill(0.5f);
        });
        Assert.True(clip.streamed && clip.isRead);
        Assert.Empty(clip.samples);
        // 88200 frames at 44100 per second make 2 seconds.
        Assert.Equal(2f, clip.length);

        var into = new float[3];
        clip.Read(40, into);
        Assert.Equal([(40, 3)], asked);
        Assert.Equal([0.5f, 0.5f, 0.5f], into);
    }
}
