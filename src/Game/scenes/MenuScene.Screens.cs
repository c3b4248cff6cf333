public static partial class MenuScene
{
    /// <summary>
    /// Runs last in Build, after the catalogs and services are made.
    /// </summary>
    static partial void BuildScreens(GameObject ui) => MenuScreens.Build(ui);
}
