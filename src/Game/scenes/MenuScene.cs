/// <summary>
/// Builds the menu scene (build index 0): the persistent services of the game and the menu's screens. Other parts
/// of the game add their services and screens in files of their own through the partial steps below.
/// </summary>
public static partial class MenuScene
{
    public const string SceneName = "Menu";

    public static void Build()
    {
        BuildCore();
        BuildLocalization();
        BuildServices();
        var ui = new GameObject("MenuUI");
        BuildScreens(ui);
    }

    /// <summary>The language catalogs.</summary>
    static partial void BuildLocalization();

    /// <summary>Consent, ads, analytics, achievements, social and the back key.</summary>
    static partial void BuildServices();

    /// <summary>The menu's screens, under <paramref name="ui"/>.</summary>
    static partial void BuildScreens(GameObject ui);

    private static void BuildCore()
    {
        var cam = new GameObject("Main Camera");
        cam.transform.position = Constants.CameraPositionDown;
        cam.AddComponent<Camera>().orthographicSize = SceneController.FieldHalfHeight;

        new GameObject("GameRules").AddComponent<GameRules>();
        var brain = new GameObject("SecondBrain").AddComponent<SecondBrain>();
        brain.BallRatioToReality = BoardLook.BallRatioToReality;
        new GameObject("EventDispatcher").AddComponent<EventDispatcher>();
        BuildSoundManager();
        if (GameScenes.Options.DebugScript) new GameObject("DEBUGSCRIPT").AddComponent<DEBUGSCRIPT>();
    }

    private static void BuildSoundManager()
    {
        var go = new GameObject("SoundManager");
        var manager = go.AddComponent<SoundManager>();

        manager.ballHitSound = Source("BallHitSound", go, GameSounds.BallHit(), loop: false, volume: 0.6f);
        manager.musicDeck = new MusicDeck();
        manager.music = Source("Music", go, GameSounds.Music(manager.musicDeck), loop: true, volume: 0.45f);
        manager.ballHoleSound = Source("BallHoleSound", go, GameSounds.BallInHole(), loop: false, volume: 0.8f);
        // The moments' sources get their clips from the sound manager once they are made.
        manager.winSound = Source("WinSound", go, null, loop: false, volume: 0.8f);
        manager.refusalSound = Source("RefusalSound", go, null, loop: false, volume: 0.7f);
        manager.penaltySound = Source("PenaltySound", go, null, loop: false, volume: 0.6f);
        manager.starTickSound = Source("StarTickSound", go, null, loop: false, volume: 0.6f);
    }

    private static AudioSource Source(string name, GameObject parent, AudioClip? clip, bool loop, float volume)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        var source = go.AddComponent<AudioSource>();
        source.clip = clip;
        source.loop = loop;
        source.volume = volume;
        return source;
    }
}
