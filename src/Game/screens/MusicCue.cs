/// <summary>Asks for the music of a level's pack when the level starts (the deck crossfades to it).</summary>
public sealed class MusicCue : Behaviour
{
    protected override void Start()
    {
        UiMotion.StartSceneFade();
        if (GameRules.instance is { } rules) SoundManager.PlayMusicOf(MusicDeck.OfPack(rules.currentE));
    }
}
