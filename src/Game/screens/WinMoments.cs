using System.Globalization;

/// <summary>
/// The win panel's stars filling one by one once the panel is in, each with its tick. The records decide how many
/// are earned; this only shows them in turn.
/// </summary>
public sealed class StarReveal : Behaviour
{
    /// <summary>Time between two stars, and from the panel's showing to the first.</summary>
    public const float StepSeconds = 0.3f;

    public StarRowUI? stars;

    private float _shownAt;
    private int _earned = -1, _shown;

    protected override void OnEnable()
    {
        _shownAt = Time.unscaledTime;
        _earned = -1;
        _shown = 0;
    }

    protected override void Update()
    {
        if (stars == null) return;
        if (_earned < 0)
        {
            // The records have lit the earned stars by now: take the count and start from none.
            _earned = stars.Lit;
            stars.Show(0);
        }
        if (_shown >= _earned) return;
        float due = PanelEntrance.Seconds + StepSeconds * (_shown + 1) - 0.15f;
        if (Time.unscaledTime - _shownAt < due) return;
        _shown++;
        stars.Show(_shown);
        SoundManager.instance?.PlayStarTick();
    }

    /// <summary>How many stars are lit now.</summary>
    public int Shown => _shown;
}

/// <summary>
/// The win panel's "New best! −3.2 s" line: shown, in its own colour and on one line of its own, when this run beat
/// a best time the level already had; hidden otherwise.
/// </summary>
public sealed class NewBestLine : Behaviour
{
    public Text? line;

    /// <summary>The line it takes the place of while it shows.</summary>
    public GameObject? instead;

    private bool _filled;

    protected override void OnEnable() => _filled = false;

    protected override void Update()
    {
        if (_filled || line == null) return;
        _filled = true;
        var recorder = RunRecorder.Current;
        bool show = recorder is { Finished: true, NewBest: true, PreviousBest: not null };
        line.gameObject.SetActive(show);
        instead?.SetActive(!show);
        if (!show) return;
        float gain = recorder!.PreviousBest!.Value - recorder.PlayTime;
        line.font = Localization.LanguageManager.GetFont() ?? line.font;
        line.text = Compose(ReplayScene.Text("records.new_best"), gain, Engine.Current.Platform.Culture);
    }

    /// <summary>
    /// "New best! −3.2 s": the catalog's words, a true minus sign and the gain in the language's numbers. A
    /// left-to-right mark holds the sign, the figure and the unit together as one left-to-right run, so that in
    /// Arabic they read "−3.2 s" beside the words rather than "s 3.2−".
    /// </summary>
    public static string Compose(string words, float gain, CultureInfo culture)
        => words + " \u200E\u2212" + MathF.Max(0f, gain).ToString("0.0", culture) + " s";
}
