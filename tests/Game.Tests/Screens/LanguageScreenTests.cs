using GDPR.Localization;
using Localization;

namespace Tiltfall.Game.Tests.Screens;

/// <summary>The Language screen: the choice is a platform setting, and every catalog follows it at once.</summary>
public class LanguageScreenTests
{
    private static Toggle Choice(GameObject screen, string name) =>
        screen.GetComponentsInChildren<Toggle>(includeInactive: true).Single(t => t.name == name);

    [Theory]
    [InlineData("Japanese", "_ja", "設定")]
    [InlineData("Arabic", "_ar", "الإعدادات")]
    [InlineData("Romanian", "_ro", "Setări")]
    public void PickingALanguageSwitchesEveryCatalogAndIsKeptInTheDesktopSettings(string language, string tag, string settingsTitle)
    {
        using var world = ScreenWorld.Start(540, 960);
        var settings = world.MenuScreen("Settings");
        var screen = world.MenuScreen("Language");
        ScreenSwitch.Show(settings, world.MenuScreen(MenuScreens.MainMenuName));
        world.Step(2);
        world.Click(settings.GetComponentsInChildren<Button>().Single(b => b.name == "OpenLanguage"));
        Assert.True(screen.activeSelf);
        // Every shipped language is offered in its own name, after the device's.
        var names = screen.GetComponentsInChildren<Text>(includeInactive: true).Select(t => t.text).ToList();
        foreach (var (_, name) in LanguageSetting.Choices) Assert.Contains(name, names);
        Assert.True(Choice(screen, "Device").isOn);

        var toggle = Choice(screen, language);
        // The first rows are clicked as a player does; further down the list the toggle is switched as a click would.
        if (language == "Japanese") world.Click(Choice(screen, "English"));
        if (Array.FindIndex(LanguageSetting.Choices, c => c.Language.ToString() == language) < 3) world.Click(toggle);
        else toggle.isOn = true;
        world.Step();
        Assert.Equal(tag, LanguageManager.Instance!.LanguageTag);
        Assert.Equal(tag, GDPRLocalization.Instance!.LanguageTag);
        Assert.Equal(language, world.Engine.DesktopSettings.GetString(LanguageSetting.Key));
        Assert.Equal(Enum.Parse<DeviceLanguage>(language), LanguageSetting.Saved(world.Engine.DesktopSettings));

        // Back on the settings menu its labels read in the new language.
        world.Back();
        world.Step(2);
        Assert.True(settings.activeSelf);
        Assert.Contains(settingsTitle, settings.GetComponentsInChildren<Text>().Select(t => t.text));
        // The screen shows the choice when opened again.
        ScreenSwitch.Show(screen, settings);
        world.Step(2);
        Assert.True(toggle.isOn);
        Assert.False(Choice(screen, "Device").isOn);
    }

    [Theory]
    [InlineData("")]
    [InlineData("Klingon")]
    [InlineData("Polish")]     // a device language the game does not ship
    public void AnUnknownSavedValueMeansTheDeviceLanguage(string saved)
    {
        using var world = ScreenWorld.Start(540, 960);
        world.Engine.DesktopSettings.SetString(LanguageSetting.Key, saved);
        Assert.Null(LanguageSetting.Saved(world.Engine.DesktopSettings));
    }

    [Theory]
    [InlineData(DeviceLanguage.Japanese, true)]
    [InlineData(DeviceLanguage.English, true)]
    [InlineData(DeviceLanguage.Arabic, false)]   // no title picture: the text title
    public void TheMainMenuShowsTheTitlePictureOfItsLanguageOrElseTheTextTitle(DeviceLanguage language, bool picture)
    {
        using var world = ScreenWorld.Start(540, 960, start: false);
        world.Host.Platform.DeviceLanguage = language;
        world.Boot();
        var box = world.MenuScreen(MenuScreens.MainMenuName).GetComponentInChildren<TitleLogo>()!;
        Assert.Equal(picture, box.logo!.activeSelf);
        Assert.Equal(!picture, box.text!.activeSelf);
        if (picture) Assert.NotNull(box.logo.GetComponent<Image>()!.sprite);
        // Right-to-left screens are mirrored.
        Assert.Equal(language == DeviceLanguage.Arabic, world.Engine.UI.rightToLeft);
    }

    /// <summary>
    /// A switch changes the screen it is made on, both ways: from German to Arabic the Language screen's own title
    /// and back button read Arabic on a mirrored screen, and back to the device's English they read English, left to
    /// right; the main menu's title picture follows without a restart.
    /// </summary>
    [Fact]
    public void ASwitchChangesTheScreenItIsMadeOnAndTheTitlePicture()
    {
        using var world = ScreenWorld.Start(540, 960, start: false);
        world.Host.Platform.DeviceLanguage = DeviceLanguage.English;
        world.Boot();
        world.Engine.DesktopSettings.SetString(LanguageSetting.Key, "German");
        LanguageSetting.Choose(DeviceLanguage.German);
        var menu = world.MenuScreen(MenuScreens.MainMenuName);
        var title = menu.GetComponentInChildren<TitleLogo>(includeInactive: true)!;
        var germanPicture = title.logo!.GetComponent<Image>()!.sprite;
        Assert.True(title.logo.activeSelf);
        var settings = world.MenuScreen("Settings");
        var screen = world.MenuScreen("Language");
        ScreenSwitch.Show(settings, menu);
        world.Step(2);
        world.Click(settings.GetComponentsInChildren<Button>().Single(b => b.name == "OpenLanguage"));
        world.Step(2);
        string[] Shown() => screen.GetComponentsInChildren<Text>().Select(t => t.text).ToArray();
        Assert.Contains("Sprache", Shown());

        Choice(screen, "Arabic").isOn = true;
        world.Step(2);
        Assert.Contains("اللغة", Shown());
        Assert.Contains("رجوع", Shown());
        Assert.DoesNotContain("Sprache", Shown());
        Assert.True(world.Engine.UI.rightToLeft);
        Assert.False(title.logo.activeSelf);   // Arabic has no title picture: the text title
        Assert.True(title.text!.activeSelf);

        // The headless platform has no system language of its own to go back to: it reports the device's English.
        world.Host.Platform.DeviceLanguage = DeviceLanguage.English;
        world.Click(Choice(screen, "Device"));
        world.Step(2);
        Assert.Contains("Language", Shown());
        Assert.Contains("Back", Shown());
        Assert.False(world.Engine.UI.rightToLeft);
        Assert.True(title.logo.activeSelf);
        Assert.NotSame(germanPicture, title.logo.GetComponent<Image>()!.sprite);
        Assert.NotNull(title.logo.GetComponent<Image>()!.sprite);
    }
}
