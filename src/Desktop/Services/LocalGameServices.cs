/*
 * Keeps a player's achievements on the local disk and shows them in an overlay. The constructor
 * loads the stored unlocks into a dictionary, which then answers lookups; ReportProgress adds to
 * it and rewrites the whole file at once, so memory and disk stay in step. Reports count only
 * after Authenticate, while loading and showing the overlay need no sign-in. The overlay builder
 * reads the unlock states through IsUnlocked and gets its texts and close action from the service,
 * which holds on to the canvas until it is closed.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tiltfall.Desktop.Services;

using Text = Tiltfall.Engine.Text;

/// <summary>
/// The game services on the desktop: a local profile. Sign-in succeeds offline; unlocked achievements are kept in
/// achievements.json in the data folder (a <see cref="StoredFile"/>); the achievements screen is an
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
    /// Achievement id to the UTC time of its unlock, as round-trip ("O") text. The presence of a
    /// key is what counts as unlocked; the time is only stored.
    /// </summary>
    private readonly Dictionary<string, string> _unlocked = new(StringComparer.Ordinal);
    private readonly ServiceTexts _texts;
    private readonly Func<DateTimeOffset> _clock;
    private readonly EngineLog _log;
    /// <summary>
    /// May still point to an object the engine has destroyed, so test it with IsLive() and not
    /// against null.
    /// </summary>
    private GameObject? _overlay;
    private readonly StoredFile _file;

    /// <summary>
    /// Load comes last because it needs _file, and it fills _unlocked before anyone can ask for a
    /// state.
    /// </summary>
    public LocalGameServices(string dataFolder, ServiceTexts texts, EngineLog log, Func<DateTimeOffset>? clock = null)
    {
        _log = log;
        FilePath = Path.Combine(dataFolder, FileName);
        _file = new StoredFile(FilePath, "Achievements", "the achievements", 1 << 20, log, "started with none unlocked");
        _texts = texts;
        _clock = clock ?? (() => DateTimeOffset.UtcNow);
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
    /// The flag is set before the callback runs, so the callback can report progress straight away.
    /// It runs synchronously, before this method returns.
    /// </summary>
    public void Authenticate(Action<bool, string> callback)
    {
        IsAuthenticated = true;
        callback(true, "signed in to the local profile");
    }

    /// <summary>
    /// The callback's value tells whether the report was accepted, not whether something was
    /// unlocked: signed in, a progress of 99.9 stores nothing and still answers true. At 100 or
    /// more the first report is saved; a repeat answers true without a write and keeps the first
    /// time.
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
            // Save writes out _unlocked, so the entry has to be in it beforehand. When the write
            // fails the entry is taken back, otherwise the achievement would look unlocked until
            // the next start and a later report would skip the save.
            if (!Save())
            {
                _unlocked.Remove(achievementId);
                callback(false);
                return;
            }
        }
        callback(true);
    }

    public void ShowAchievementsUI()
    {
        // A second call while the overlay is open keeps the one on screen, which shows the states
        // as they were when it was built.
        if (_overlay.IsLive()) return;
        _overlay = AchievementsOverlay.Build(this, _texts.Get, CloseAchievementsUI);
    }

    public void CloseAchievementsUI()
    {
        if (_overlay.IsLive()) EngineObject.Destroy(_overlay);
        _overlay = null;
    }

    private void Load()
    {
        var bytes = _file.Read();
        if (bytes == null) return;
        string? problem = RecordsJson.Read(bytes, AchievementsJsonContext.Default.AchievementsFile, out var file);
        // JSON such as {} parses without a problem but leaves the dictionary null, which the loop
        // below could not walk.
        if (problem == null && file!.unlocked == null) problem = "has no \"unlocked\" entry";
        if (problem != null)
        {
            // A damaged profile is kept aside, never overwritten, and the game starts with nothing unlocked.
            _file.Refuse("cannot be read: it " + problem);
            return;
        }
        // An id stored with a null time stays locked, and the next save drops it from the file.
        foreach (var (id, at) in file!.unlocked!)
            if (at != null) _unlocked[id] = at;
    }

    private bool Save()
    {
        var file = new AchievementsFile { unlocked = new Dictionary<string, string?>(_unlocked.Count) };
        foreach (var (id, at) in _unlocked) file.unlocked[id] = at;
        return _file.Write(JsonSerializer.SerializeToUtf8Bytes(file, AchievementsJsonContext.Default.AchievementsFile));
    }
}

/// <summary>achievements.json as it is kept: each unlocked achievement with the time it was unlocked.</summary>
internal sealed class AchievementsFile
{
    /// <summary>
    /// Nullable at both levels so that Load can tell a missing dictionary or time from a present
    /// one. The property name is also the JSON key: renaming it would make existing files count as
    /// damaged.
    /// </summary>
    public Dictionary<string, string?>? unlocked { get; set; }
}

[JsonSourceGenerationOptions(AllowDuplicateProperties = false, WriteIndented = true)]
[JsonSerializable(typeof(AchievementsFile))]
internal sealed partial class AchievementsJsonContext : JsonSerializerContext;

/// <summary>The achievements overlay: the three pack achievements, each with its description and state.</summary>
internal static class AchievementsOverlay
{
    /// <summary>
    /// Builds a snapshot: each state is read once here, so a later unlock shows only after closing
    /// and reopening. The caller keeps the returned canvas and destroys it through the close
    /// action.
    /// </summary>
    public static GameObject Build(LocalGameServices services, Func<string, string> text, Action close)
    {
        var canvas = PanelKit.Canvas("Achievements", 800);
        EngineObject.DontDestroyOnLoad(canvas);
        PanelKit.Backdrop(canvas.transform);
        // The height is fixed for three rows: the title and rows take 100 + 3 * 170 = 610 of the
        // 980, leaving 370 for the button, gaps and padding. Another pack achievement needs a
        // taller card.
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
            desc.GetComponent<UIRect>()!.Place(new Vector2(0, 0), new Vector2(160, 88), new Vector2(560, 60), new Vector2(0, 0));
            var descText = desc.AddComponent<Text>();
            // The description's key is derived from the name's: "achievements.easy" gives
            // "achievements.easy_desc", so each pack entry needs both texts.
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
        // Cancelling goes through the same button as a click, so both end in the close action that
        // clears the service's reference.
        canvas.GetComponent<Canvas>()!.cancelButton = closeButton;
        return canvas;
    }
}
