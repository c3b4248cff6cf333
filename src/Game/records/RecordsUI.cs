using System.Globalization;

/// <summary>Three stars, as many lit as a run earned.</summary>
public sealed class StarRowUI : Behaviour
{
    public Image[] images = [];

    public int Lit { get; private set; }

    public void Show(int lit)
    {
        Lit = lit;
        for (int i = 0; i < images.Length; i++)
            if (images[i] != null) images[i].color = i < lit ? UIKit.Accent : UIKit.Track;
    }
}

/// <summary>
/// The win screen's records: this run's time and the level's best (a new best said so), the stars of the run
/// against the level's par, and the button that watches this run again.
/// </summary>
public sealed class WinRecordsUI : Behaviour
{
    public Text? timeLine;
    public StarRowUI? stars;

    protected override void OnEnable()
    {
        var recorder = RunRecorder.Current;
        if (recorder == null) return;
        recorder.Finish();
        if (!recorder.Finished) return;
        var culture = Engine.Current.Platform.Culture;
        float time = recorder.PlayTime;
        float best = recorder.NewBest ? time : recorder.PreviousBest ?? time;
        string line = ReplayScene.Text("records.time") + " " + BestTimes.Format(time, culture) + "   ·   "
            + ReplayScene.Text("records.best") + " " + BestTimes.Format(best, culture);
        if (timeLine != null) timeLine.text = line;
        stars?.Show(ParTable.Stars(time, ParTable.Current.Of(recorder.levelName)));
    }

    /// <summary>Watches the run just won.</summary>
    public void WatchLastRun()
    {
        if (RunRecorder.LastRun is { } run) ReplayScene.Watch(run);
    }
}

/// <summary>
/// The records on a pack's level selection: under each won level's number its best time and stars, and on each
/// level with a kept best run a button that watches it. A replay that cannot be played is refused with a message
/// on the screen.
/// </summary>
public sealed class LevelRecordsUI : Behaviour
{
    public SelectLevelUI? select;
    /// <summary>The line that says why a replay is refused (shown with its parent box for a few seconds).</summary>
    public Text? message;

    private int _shownFor = -1;
    private float _messageUntil;

    protected override void OnEnable() => _shownFor = -1;

    protected override void LateUpdate()
    {
        var box = message != null ? message.transform.parent?.gameObject : null;
        if (box != null && box.activeSelf && Time.unscaledTime > _messageUntil) box.SetActive(false);
        if (select == null || select.LevelButtons.Count == 0 || _shownFor == select.LevelButtons.Count) return;
        _shownFor = select.LevelButtons.Count;
        Fill();
    }

    private void Fill()
    {
        var best = BestTimes.Current;
        var par = ParTable.Current;
        var culture = Engine.Current.Platform.Culture;
        var buttons = select!.LevelButtons;
        for (int i = 0; i < buttons.Count; i++)
        {
            var record = buttons[i].transform.Find("Number/Record");
            if (record == null) continue;
            string level = Levels.SceneName(select.episode, i + 1);
            float? time = best.Of(level);
            record.gameObject.SetActive(time != null);
            if (time is { } t)
            {
                record.GetComponentInChildren<StarRowUI>(includeInactive: true)?.Show(ParTable.Stars(t, par.Of(level)));
                if (record.Find("Best")?.GetComponent<Text>() is { } label) label.text = t.ToString("0.0", culture) + " s";
            }
            var watch = buttons[i].transform.Find("Number/Watch");
            if (watch == null) continue;
            watch.gameObject.SetActive(time != null && ReplayScene.HasBest(level));
            var button = watch.GetComponent<Button>()!;
            button.onClick.RemoveAllListeners();
            button.onClick.AddListener(() => Watch(level));
        }
    }

    /// <summary>Watches the best run of <paramref name="level"/>, or says why it cannot be watched.</summary>
    public void Watch(string level)
    {
        if (ReplayScene.WatchBest(level, out var reason)) return;
        if (message == null) return;
        message.text = ReplayScene.Text("replay.refused") + " (" + reason + ")";
        message.transform.parent?.gameObject.SetActive(true);
        _messageUntil = Time.unscaledTime + 6f;
    }
}

/// <summary>The star total of a pack on its main-menu button, brought up to date whenever the menu shows.</summary>
public sealed class PackStarsUI : Behaviour
{
    public int pack;
    public Text? label;

    protected override void OnEnable()
    {
        if (label == null) return;
        int stars = BestTimes.Current.PackStars(pack, ParTable.Current);
        label.text = stars.ToString(CultureInfo.InvariantCulture) + "/" + (3 * Levels.LevelsPerPack).ToString(CultureInfo.InvariantCulture);
    }
}
