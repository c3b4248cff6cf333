public static partial class MenuScene
{
    /// <summary>The game's, the consent pop-up's and the rate prompt's catalogs, with their authored values.</summary>
    static partial void BuildLocalization() => Localization.CatalogSetup.AddCatalogs();
}
