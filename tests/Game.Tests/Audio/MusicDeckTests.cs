namespace Tiltfall.Game.Tests.Audio;

/// <summary>The music deck: the loop the game wants, crossfaded into from the next read, never a gap.</summary>
public class MusicDeckTests
{
    private const int Rate = GameSounds.SampleRate;

    /// <summary>Loops of a steady level each, told apart by their size; <paramref name="ready"/> says which exist.</summary>
    private static Func<MusicTrack, CachedSamples?> Loops(HashSet<MusicTrack> ready) => track =>
        ready.Contains(track) ? new CachedSamples(Enumerable.Repeat(track == MusicTrack.Menu ? 0.5f : 0.25f * (int)track, Rate).ToArray()) : null;

    /// <summary>Reads the deck as the audio device does, a buffer at a time; returns the samples.</summary>
    private static float[] Play(MusicDeck deck, ref int frame, double seconds)
    {
        var all = new float[(int)(seconds * Rate)];
        for (int at = 0; at < all.Length; at += 512)
        {
            var part = all.AsSpan(at, Math.Min(512, all.Length - at));
            deck.Read(frame, part);
            frame += part.Length;
        }
        return all;
    }

    [Fact]
    public void ALevelLoadCrossfadesIntoThePacksLoopWithoutAGap()
    {
        var ready = new HashSet<MusicTrack> { MusicTrack.Menu, MusicTrack.Easy };
        var deck = new MusicDeck(Loops(ready));
        int frame = 0;
        Assert.All(Play(deck, ref frame, 0.5), s => Assert.Equal(0.5f, s));

        deck.Want(MusicTrack.Easy);
        var change = Play(deck, ref frame, 1.2);
        // Every sample of the change is heard (an equal-power fade of two steady loops never dips near silence),
        // it goes from the one loop to the other, and it is done after the crossfade's length.
        Assert.All(change, s => Assert.True(Math.Abs(s) > 0.2f, $"the music dipped to {s}"));
        Assert.Equal(0.5f, change[0], 2);
        Assert.Equal(0.25f, change[(int)(MusicDeck.CrossfadeSeconds * Rate) + 10], 3);
        Assert.Equal(0.25f, change[^1]);
    }

    [Fact]
    public void ALoopNotMadeYetIsWaitedForWhileTheOneBeforeGoesOn()
    {
        var ready = new HashSet<MusicTrack> { MusicTrack.Menu };
        var deck = new MusicDeck(Loops(ready));
        int frame = 0;
        Play(deck, ref frame, 0.1);
        deck.Want(MusicTrack.Hard);
        Assert.All(Play(deck, ref frame, 0.5), s => Assert.Equal(0.5f, s));
        ready.Add(MusicTrack.Hard);
        var later = Play(deck, ref frame, 1.0);
        Assert.Equal(0.75f, later[^1]);
    }

    [Fact]
    public void OnAFirstStartTheMusicBeginsAtTheLoopsStartOnceItIsMade()
    {
        var ready = new HashSet<MusicTrack>();
        var deck = new MusicDeck(Loops(ready));
        int frame = 0;
        // Nothing to play yet: silence, and no fade from it when the loop comes.
        Assert.All(Play(deck, ref frame, 0.2), s => Assert.Equal(0f, s));
        ready.Add(MusicTrack.Menu);
        Assert.All(Play(deck, ref frame, 0.2), s => Assert.Equal(0.5f, s));
        // Started again (the sound switched off and on): from the wanted loop's start.
        deck.Want(MusicTrack.Easy);
        ready.Add(MusicTrack.Easy);
        frame = 0;
        Assert.All(Play(deck, ref frame, 0.1), s => Assert.Equal(0.25f, s));
    }
}
