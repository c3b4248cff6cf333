public static partial class LevelScene
{
    /// <summary>
    /// Without this body, the call ending Build would silently vanish, leaving panels empty.
    /// </summary>
    static partial void BuildScreens(LevelScreens screens) => LevelScreenContent.Build(screens);
}
