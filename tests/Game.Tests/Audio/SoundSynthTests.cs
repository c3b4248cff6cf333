namespace Tiltfall.Game.Tests.Audio;

/// <summary>The music takes a moment to make, so the tests share one copy.</summary>
public sealed class MusicFixture
{
    public float[] Music { get; } = SoundSynth.MusicLoop();
}

public sealed class SoundSynthTests(MusicFixture fixture) : IClassFixture<MusicFixture>
{
    private static float[] Make(string clip, int rate) => clip switch
    {
        "hit" => SoundSynth.BallHit(rate),
        "hole" => SoundSynth.BallInHole(rate),
        "music" => SoundSynth.MusicLoop(rate),
        "win" => SoundSynth.Win(rate),
        "refusal" => SoundSynth.Refusal(rate),
        "penalty" => SoundSynth.PenaltyArrival(rate),
        "tick" => SoundSynth.StarTick(rate),
        _ => throw new ArgumentException(clip),
    };

    private float[] MakeOrShared(string clip, int rate) =>
        clip == "music" && rate == SoundSynth.DefaultSampleRate ? fixture.Music : Make(clip, rate);

    [Theory]
    [InlineData("hit", 44100, 0.030, 0.060)]
    [InlineData("hit", 22050, 0.030, 0.060)]
    [InlineData("hit", 8000, 0.030, 0.060)]
    [InlineData("hole", 44100, 0.30, 0.60)]
    [InlineData("hole", 48000, 0.30, 0.60)]
    [InlineData("music", 44100, 30.0, 60.0)]
    [InlineData("music", 22050, 30.0, 60.0)]
    [InlineData("win", 44100, 0.8, 1.3)]        // about a second
    [InlineData("refusal", 44100, 0.15, 0.35)]  // a short buzz
    [InlineData("refusal", 8000, 0.15, 0.35)]
    [InlineData("penalty", 44100, 0.2, 0.5)]
    [InlineData("tick", 48000, 0.05, 0.2)]
    public void Clip_has_its_length_and_a_clean_level(string clip, int rate, double minSeconds, double maxSeconds)
    {
        float[] samples = MakeOrShared(clip, rate);

        double seconds = (double)samples.Length / rate;
        Assert.InRange(seconds, minSeconds, maxSeconds);
        // The music's length is known before it is made (its streamed clip is created at once).
        if (clip == "music") Assert.Equal(SoundSynth.MusicLoopFrames(rate), samples.Length);

        double peak = 0.0, sum = 0.0;
        foreach (float s in samples)
        {
            Assert.True(float.IsFinite(s), "a sample is NaN or infinite");
            peak = Math.Max(peak, Math.Abs(s));
            sum += s;
        }
        Assert.InRange(peak, 0.5, 0.9); // loud enough to hear, headroom left for overlapping sounds
        Assert.InRange(sum / samples.Length, -0.005, 0.005); // no DC offset
    }

    [Theory]
    [InlineData("hit")]
    [InlineData("hole")]
    [InlineData("win")]
    [InlineData("refusal")]
    [InlineData("penalty")]
    [InlineData("tick")]
    public void One_shot_starts_and_ends_in_silence(string clip)
    {
        float[] samples = Make(clip, SoundSynth.DefaultSampleRate);

        // A clip that starts or stops away from zero clicks every time it is played.
        Assert.InRange(samples[0], -0.01f, 0.01f);
        Assert.InRange(samples[^1], -0.01f, 0.01f);
    }

    [Fact]
    public void Ball_hit_is_at_full_strength_within_two_milliseconds()
    {
        float[] samples = SoundSynth.BallHit();
        int peakAt = 0;
        for (int i = 1; i < samples.Length; i++)
        {
            if (Math.Abs(samples[i]) > Math.Abs(samples[peakAt])) peakAt = i;
        }
        Assert.InRange(peakAt * 1000.0 / SoundSynth.DefaultSampleRate, 0.0, 2.0);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(441, false)] // 10 ms cut off the end: what a loop without its wrapped tails sounds like at the seam
    public void Music_runs_from_its_last_sample_into_its_first_without_a_step(int cut, bool seamless)
    {
        ReadOnlySpan<float> loop = fixture.Music.AsSpan(0, fixture.Music.Length - cut);
        Assert.Equal(seamless, IsSmoothJoin(loop[^2], loop[^1], loop[0], loop[1]));
    }

    /// <summary>
    /// True when the four samples around a join (two before, two after) neither jump nor bend more than the music
    /// does from one sample to the next.
    /// </summary>
    private static bool IsSmoothJoin(float before2, float before1, float after0, float after1)
    {
        double step = Math.Abs(after0 - before1);
        double bendIn = Math.Abs(after0 - 2.0 * before1 + before2);
        double bendOut = Math.Abs(after1 - 2.0 * after0 + before1);
        return step < 0.03 && bendIn < 0.01 && bendOut < 0.01;
    }

    [Fact]
    public void Music_is_a_whole_number_of_bars_at_its_tempo()
    {
        double barSeconds = SoundSynth.MusicBeatsPerBar * 60.0 / SoundSynth.MusicTempo;
        double expected = SoundSynth.MusicBars * barSeconds * SoundSynth.DefaultSampleRate;
        Assert.Equal(Math.Round(expected), fixture.Music.Length);
    }

    [Fact]
    public void The_refusal_is_a_low_buzz()
    {
        // Most of its energy below 400 Hz: counted by zero crossings of the low-passed buzz (110 and 92 Hz).
        float[] samples = SoundSynth.Refusal();
        int crossings = 0;
        for (int i = 1; i < samples.Length; i++) if ((samples[i - 1] < 0) != (samples[i] < 0)) crossings++;
        double hz = crossings / 2.0 / (samples.Length / (double)SoundSynth.DefaultSampleRate);
        Assert.InRange(hz, 60, 400);
    }

    [Theory]
    [InlineData("hit")]
    [InlineData("hole")]
    [InlineData("music")]
    [InlineData("win")]
    public void Every_run_makes_the_same_samples(string clip)
    {
        float[] first = MakeOrShared(clip, SoundSynth.DefaultSampleRate);
        float[] second = Make(clip, SoundSynth.DefaultSampleRate);
        Assert.True(first.AsSpan().SequenceEqual(second), $"{clip} differs between runs");
    }

    [Theory]
    [InlineData("hit", 0)]
    [InlineData("hole", 7999)]
    [InlineData("music", 192001)]
    [InlineData("music", -44100)]
    [InlineData("win", 7999)]
    public void Sample_rate_outside_the_supported_range_is_refused(string clip, int rate)
    {
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => Make(clip, rate));
        Assert.Equal("sampleRate", e.ParamName);
    }
}

/// <summary>The packs' loops, made once for the tests that share them.</summary>
public sealed class PackMusicFixture
{
    public Dictionary<MusicTrack, float[]> Loops { get; } = new()
    {
        [MusicTrack.Easy] = SoundSynth.MusicLoop(MusicTrack.Easy),
        [MusicTrack.Medium] = SoundSynth.MusicLoop(MusicTrack.Medium),
        [MusicTrack.Hard] = SoundSynth.MusicLoop(MusicTrack.Hard),
    };
}

public sealed class PackMusicTests(MusicFixture menu, PackMusicFixture packs) : IClassFixture<MusicFixture>, IClassFixture<PackMusicFixture>
{
    [Theory]
    [InlineData(MusicTrack.Easy)]
    [InlineData(MusicTrack.Medium)]
    [InlineData(MusicTrack.Hard)]
    public void Each_pack_has_a_seamless_loop_of_its_own(MusicTrack track)
    {
        float[] loop = packs.Loops[track];
        Assert.Equal(SoundSynth.MusicLoopFrames(track), loop.Length);
        Assert.InRange(loop.Length / (double)SoundSynth.DefaultSampleRate, 30, 75);
        Assert.Equal(SoundSynth.MusicLoopSecondsOf(track), loop.Length / (double)SoundSynth.DefaultSampleRate, 3);
        double peak = loop.Max(Math.Abs);
        Assert.InRange(peak, 0.5, 0.9);
        // The join: no step and no bend beyond what the music does from one sample to the next.
        Assert.True(Math.Abs(loop[0] - loop[^1]) < 0.03, "the loop steps at its seam");
        Assert.True(Math.Abs(loop[0] - 2.0 * loop[^1] + loop[^2]) < 0.01, "the loop bends at its seam");

        // Music of its own: not the menus' loop, nor another pack's, at another length or in another key.
        foreach (var (other, samples) in packs.Loops.Append(new(MusicTrack.Menu, menu.Music)))
        {
            if (other == track) continue;
            Assert.NotEqual(samples.Length, loop.Length);
        }
    }
}
