/*
 * Keeps the player's unlocked achievements in memory and in a JSON file, and shows them in an
 * overlay. The constructor reads the file once; after that the dictionary answers queries, and
 * ReportProgress writes it back when it gains an entry. Reports need an earlier Authenticate,
 * which merely sets a flag for this run. The overlay is built from the dictionary on opening and
 * calls back into CloseAchievementsUI to be removed.
 */
using System.Text.Json;

namespace Tiltfall.Desktop.Services;

using Text = Tiltfall.Engine.Text;

/// <summary>
/// The game services on the desktop: a local profile. Sign-in succeeds offline; unlocked achievements are kept in
/// achievements.json in the data folder (written whole through a temporary file); the achievements screen is an
/// in-game overlay listing the three pack achievements with their state. A report made while signed out fails, as
/// it would against the real service.
/// </summary>
public sealed class LocalGameServices : IGameServices
{
    public const string FileName = "achievements.json";

    /// <summary>The pack achievements in pack order, with their name keys in the game catalog.</summary>
    public static readonly (string id, string key)[] PackAchievements =
    [
        (AchievementIds.achievement_easy_game, "achievements.easy"),
        (AchievementIds.achievement_medium_game, "achievements.medium"),
        (AchievementIds.achievement_hard_game, "achievements.hard"),
    ];

    /// <summary>
    /// Maps an achievement id to the UTC time of its unlocking, as text. Any reported id is kept,
    /// even one outside PackAchievements, though the overlay lists just those three.
    /// </summary>
    private readonly Dictionary<string, string> _unlocked = new(StringComparer.Ordinal);
    private readonly ServiceTexts _texts;
    private readonly Func<DateTimeOffset> _clock;
    private readonly EngineLog _log;
    private GameObject? _overlay;

    public LocalGameServices(string dataFolder, ServiceTexts texts, EngineLog log, Func<DateTimeOffset>? clock = null)
    {
        _log = log;
        FilePath = Path.Combine(dataFolder, FileName);
        _texts = texts;
        _clock = clock ?? (() => DateTimeOffset.UtcNow);
        // Comes last because Load needs FilePath and, for a damaged file, the log.
        Load();
    }

    public string FilePath { get; }
    public bool IsAuthenticated { get; private set; }
    public bool Activated { get; private set; }

    /// <summary>The achievements overlay while it is open.</summary>
    public GameObject? Overlay => _overlay.IsLive() ? _overlay : null;

    public bool IsUnlocked(string achievementId) => _unlocked.ContainsKey(achievementId);

    public void Activate() => Activated = true;

    public void Authenticate(Action<bool> callback) => Authenticate((ok, _) => callback(ok));

    /// <summary>
    /// Calls back before it returns, so the caller must be ready for the answer when it asks. The
    /// flag is not stored: a new run starts signed out.
    /// </summary>
    public void Authenticate(Action<bool, string> callback)
    {
        IsAuthenticated = true;
        callback(true, "signed in to the local profile");
    }

    /// <summary>
    /// The callback tells whether the report was accepted, not whether anything was unlocked. Once
    /// signed in, 99.9 answers true and stores nothing, a first 100 stores the time and saves, and
    /// a second 100 answers true and leaves the first time alone.
    /// </summary>
    public void ReportProgress(string achievementId, double progress, Action<bool> callback)
    {
        if (!IsAuthenticated)
        {
            callback(false);
            return;
        }
        if (progress >= 100 && !_unlocked.ContainsKey(achievementId))
        {
            _unlocked[achievementId] = _clock().ToUniversalTime().ToString("O", System.Globalization.CultureInfo.InvariantCulture);
            if (!Save())
            {
                // Undone so that memory matches the file. If the entry stayed, the next report
                // would find it, skip the save and answer true for an unlock that is not on disk.
                _unlocked.Remove(achievementId);
                callback(false);
                return;
            }
        }
        callback(true);
    }

    public void ShowAchievementsUI()
    {
        if (_overlay.IsLive()) return;
        // The rows are filled in once, here: an unlock reported while the overlay is open shows
        // when it is next opened.
        _overlay = AchievementsOverlay.Build(this, _texts.Get, CloseAchievementsUI);
    }

    public void CloseAchievementsUI()
    {
        if (_overlay.IsLive()) EngineObject.Destroy(_overlay);
        _overlay = null;
    }

    private void Load()
    {
        if (!File.Exists(FilePath)) return;
        try
        {
            // The whole file is parsed before any entry is taken, so broken JSON leaves the
            // dictionary empty, not half filled.
            using var doc = JsonDocument.Parse(File.ReadAllBytes(FilePath));
            if (doc.RootElement.TryGetProperty("unlocked", out var unlocked) && unlocked.ValueKind == JsonValueKind.Object)
                foreach (var p in unlocked.EnumerateObject())
                    if (p.Value.ValueKind == JsonValueKind.String) _unlocked[p.Name] = p.Value.GetString()!;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            // A damaged profile is kept aside, never overwritten, and the game starts with nothing unlocked.
            var stamp = DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
            var aside = FilePath + ".damaged-" + stamp;
            _log.Warning($"The achievements file {FilePath} cannot be read ({e.Message}); kept as {aside}");
            try
            {
                // Without the overwrite flag the move fails when the name is taken, so an earlier
                // kept file is not replaced.
                File.Move(FilePath, aside);
            }
            catch (IOException)
            {
                // It cannot even be moved: leave it where it is; saving will fail the same way and be reported.
            }
        }
    }

    /// <summary>
    /// Writes the full set, since the new file replaces the old one. The real file is touched by
    /// the final move alone, so a failure before it leaves the last good version; a leftover
    /// temporary file is emptied by the next save.
    /// </summary>
    private bool Save()
    {
        var temp = FilePath + ".tmp";
        try
        {
            UserFolders.EnsurePrivateDirectory(Path.GetDirectoryName(FilePath)!);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                // This block must end before the flush below: disposing the writer is what passes
                // its last buffered JSON to the stream.
                using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
                {
                    json.WriteStartObject();
                    json.WriteStartObject("unlocked");
                    foreach (var (id, at) in _unlocked) json.WriteString(id, at);
                    json.WriteEndObject();
                    json.WriteEndObject();
                }
                // The content has to be on the disk before the rename, or a power cut could leave
                // the final name on an incomplete file.
                stream.Flush(flushToDisk: true);
            }
            UserFolders.MakePrivate(temp);
            File.Move(temp, FilePath, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"The achievements file {FilePath} cannot be written: {e.Message}");
            return false;
        }
    }
}

/// <summary>The achievements overlay: the three pack achievements, each with its description and state.</summary>
internal static class AchievementsOverlay
{
    public static GameObject Build(LocalGameServices services, Func<string, string> text, Action close)
    {
        var canvas = PanelKit.Canvas("Achievements", 800);
        // The canvas is given no parent, so it must itself be kept through scene changes; it stays
        // until it is closed.
        EngineObject.DontDestroyOnLoad(canvas);
        PanelKit.Backdrop(canvas.transform);
        var card = PanelKit.Card(canvas.transform, "card", 1000, 980);
        PanelKit.Label(card.transform, "title", text("menu.achievements"), UIKit.HeadingSize, 100).bold = true;
        var trophy = UIPictures.Load(UIPictures.Trophy);
        foreach (var (id, key) in LocalGameServices.PackAchievements)
        {
            bool unlocked = services.IsUnlocked(id);
            var row = PanelKit.Node(card.transform, key);
            row.GetComponent<UIRect>()!.sizeDelta = new Vector2(UIKit.ColumnWidth, 170);
            var back = row.AddComponent<Image>();
            back.color = unlocked ? UIKit.Raised : UIKit.Surface;
            back.outlineWidth = unlocked ? 3 : 0;
            back.outlineColor = UIKit.Done;
            back.cornerRadius = 24;

            var medal = UIKit.Picture(row.transform, "medal", trophy, unlocked ? UIKit.Accent : UIKit.Track);
            medal.rect!.Place(new Vector2(0, 0.5f), new Vector2(30, 0), new Vector2(100, 100), new Vector2(0, 0.5f));

            var name = PanelKit.Node(row.transform, "name");
            name.GetComponent<UIRect>()!.Place(new Vector2(0, 0), new Vector2(160, 18), new Vector2(520, 70), new Vector2(0, 0));
            var nameText = name.AddComponent<Text>();
            nameText.text = text(key);
            nameText.fontSize = 46;
            nameText.bold = true;
            nameText.alignment = TextAnchor.MiddleLeft;

            var desc = PanelKit.Node(row.transform, "description");
            // The description starts where the name ends: 18 + 70 = 88. Both begin at 160, which
            // is 30 past the medal's right edge at 130.
            desc.GetComponent<UIRect>()!.Place(new Vector2(0, 0), new Vector2(160, 88), new Vector2(560, 60), new Vector2(0, 0));
            var descText = desc.AddComponent<Text>();
            // The catalog needs a second key per achievement, as "achievements.easy_desc" beside
            // "achievements.easy".
            descText.text = text(key + "_desc");
            descText.fontSize = 34;
            descText.color = UIKit.InkMuted;
            descText.alignment = TextAnchor.MiddleLeft;

            var state = PanelKit.Node(row.transform, "state");
            state.GetComponent<UIRect>()!.Place(new Vector2(1, 0.5f), new Vector2(-30, 0), new Vector2(200, 70), new Vector2(1, 0.5f));
            var stateText = state.AddComponent<Text>();
            stateText.text = text(unlocked ? "achievements.unlocked" : "achievements.locked");
            stateText.fontSize = 36;
            stateText.bold = unlocked;
            stateText.color = unlocked ? UIKit.Done : UIKit.InkMuted;
            stateText.alignment = TextAnchor.MiddleRight;
        }
        var closeButton = PanelKit.Button(card.transform, "close", text("common.close"), close, UIKit.ButtonStyle.Secondary);
        GameEngine.Current.UI.Focus(closeButton);
        // The same button takes the focus and the cancel action, so both lead to the one close
        // path.
        canvas.GetComponent<Canvas>()!.cancelButton = closeButton;
        return canvas;
    }
}
