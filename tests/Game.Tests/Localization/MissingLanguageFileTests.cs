using Localization;

namespace Tiltfall.Game.Tests.Localisation;

/// <summary>
/// The game on a French device whose French language files are gone: the catalogs still log the missing file, and
/// every label of the menu shows the English text instead of nothing, each missing key said once.
/// </summary>
public class MissingLanguageFileTests : IDisposable
{
    private readonly string _content = Path.Combine(Path.GetTempPath(), "tiltfall-content-" + Guid.NewGuid().ToString("N"));

    public MissingLanguageFileTests()
    {
        var shipped = ResourceStore.DefaultRoot();
        foreach (var file in Directory.GetFiles(shipped, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(shipped, file);
            if (Path.GetFileName(file) == "values_fr.txt") continue;
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(_content, relative))!);
            File.Copy(file, Path.Combine(_content, relative));
        }
    }

    public void Dispose() => Directory.Delete(_content, recursive: true);

    [Fact]
    public void WithoutTheFrenchFilesTheMenuShowsTheEnglishTexts()
    {
        using var host = new HeadlessHost(contentRoot: _content, configure: e => GameScenes.RegisterAll(e, new GameSceneOptions()));
        host.Platform.DeviceLanguage = DeviceLanguage.French;
        GameScenes.StartMenu(host.Engine);
        host.Step(3);

        var english = new Dictionary<string, string>();
        LanguageFile.Read(File.ReadAllText(Path.Combine(_content, "Languages", "values.txt")), english, "values");
        var log = host.Engine.Log.Lines;
        Assert.Contains(log, l => l.StartsWith("error: LanguageFileMissing: Missing language: _fr", StringComparison.Ordinal));

        var labels = GameObject.FindObjectsOfType<TranslatedText>(includeInactive: true);
        Assert.NotEmpty(labels);
        int shown = 0;
        foreach (var widget in labels)
        {
            var label = widget.GetComponent<Text>()!;
            if (!widget.gameObject.activeInHierarchy) continue;
            Assert.False(string.IsNullOrEmpty(label.text), $"label '{widget.name}' ({widget.key}) is blank");
            Assert.Equal(english[widget.key], label.text, ignoreCase: true);
            shown++;
        }
        Assert.True(shown > 3, $"only {shown} labels shown");

        // Switching screens asks for the same keys again: each missing key is still said once.
        var active = labels.Where(w => w.gameObject.activeInHierarchy).ToArray();
        foreach (var widget in active) widget.UpdateText();
        foreach (var key in active.Select(w => w.key).Distinct())
            Assert.Equal(1, log.Count(l => l.Contains($"no text for key \"{key}\" from Languages/values_fr;", StringComparison.Ordinal)));
    }
}
