/// <summary>
/// Times and records a level run. The clock counts game seconds of play: it stands still during the intro and the
/// pause menu (the time scale is 0 then) and stops at the win. Sixty times a second of play it writes down the
/// board (see <see cref="Replay"/>). At the win it keeps a new best time, and the run as the level's best replay
/// when it is one; the run is also kept in memory as the last run, for the win screen.
/// </summary>
public sealed class RunRecorder : Behaviour
{
    private sealed class Track
    {
        public int Id;
        public int X, Y, Dx, Dy;
        public float Scale0 = 1f;
        public Color Color0;
        public MeshRenderer? Look;
        public BallScript? Ball;
        public int SeenIn;
        public bool Caught;
    }

    private static readonly EngineLocal<RunRecorder?> Instance = new();
    private static readonly EngineLocal<Replay?> Last = new();
    private static readonly EngineLocal<SampleWriter?> Buffer = new();

    /// <summary>
    /// The run's samples are written into one buffer per game, made for about five minutes of the busiest level
    /// unless the game's options ask for another size (<see cref="GameSceneOptions.RunBufferBytes"/>); a run that
    /// outgrows it doubles it.
    /// </summary>
    public const int DefaultBufferBytes = 4 << 20;

    /// <summary>No replay is kept of a run longer than this (the clock still runs).</summary>
    public const float MaxRecordedSeconds = 3600f;

    public string levelName = "";
    public string levelHash = "";

    private SceneController? _controller;
    private HoleScript[] _holes = [];
    private int[] _holeX = [], _holeY = [], _holeDx = [], _holeDy = [];
    private int _scans;
    private readonly List<Track> _live = new(128);
    private readonly List<Track> _new = new(64);
    private readonly List<Track> _gone = new(64);
    private readonly List<byte> _colors = new(128);
    private readonly List<ReplayCatch> _catches = new(128);
    private SampleWriter _samples = null!;
    private int _sampleCount;
    private double _playTime;
    private bool _recording = true;

    /// <summary>The recorder of the running level, if any.</summary>
    public static RunRecorder? Current => Instance.Value;

    /// <summary>The last run finished in this game (won), for the win screen's replay button.</summary>
    public static Replay? LastRun
    {
        get => Last.Value;
        internal set => Last.Value = value;
    }

    /// <summary>Game seconds of play so far (the final time once won).</summary>
    public float PlayTime => (float)_playTime;

    public bool Finished { get; private set; }

    /// <summary>After the win: the best time before this run (null when the level had never been won).</summary>
    public float? PreviousBest { get; private set; }

    /// <summary>After the win: whether this run is the new best.</summary>
    public bool NewBest { get; private set; }

    /// <summary>Catches so far: ball number, hole index in the level, game time.</summary>
    public IReadOnlyList<ReplayCatch> Catches => _catches;

    protected override void Awake()
    {
        Instance.Value = this;
        var buffer = Buffer.Value ??= new SampleWriter(GameScenes.Options.RunBufferBytes);
        buffer.Clear();
        _samples = buffer;
    }

    protected override void OnDestroy()
    {
        if (Instance.Value == this) Instance.Value = null;
    }

    protected override void LateUpdate()
    {
        if (Finished) return;
        var controller = Controller();
        if (controller == null) return;
        if (controller.winUI != null && controller.winUI.activeSelf)
        {
            Finish();
            return;
        }
        // The intro and the pause menu stop time in the middle of a frame: a frame that ends stopped is not play.
        if (Time.timeScale > 0f) _playTime += Time.deltaTime;
        if (_playTime > MaxRecordedSeconds) _recording = false;
        Scan(controller);
        if (!_recording) return;
        while (_sampleCount <= _playTime * Replay.SampleRate) WriteSample(controller);
    }

    private SceneController? Controller()
    {
        if (_controller != null) return _controller;
        var c = SceneController.instance;
        if (c == null) return null;
        _controller = c;
        // Holes by their index in the level ("Hole" + index), which is how a replay names them.
        var holes = FindObjectsOfType<HoleScript>();
        Array.Sort(holes, (a, b) => HoleIndex(a).CompareTo(HoleIndex(b)));
        _holes = holes;
        _holeX = new int[holes.Length];
        _holeY = new int[holes.Length];
        _holeDx = new int[holes.Length];
        _holeDy = new int[holes.Length];
        return c;
    }

    private static int HoleIndex(HoleScript h)
        => h.name.StartsWith("Hole", StringComparison.Ordinal) && int.TryParse(h.name.AsSpan(4), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int i) ? i : int.MaxValue;

    private int IndexOfHole(GameObject? drop)
    {
        for (int i = 0; i < _holes.Length; i++)
            if (drop != null && _holes[i] && _holes[i].gameObject == drop) return i;
        return -1;
    }

    /// <summary>
    /// Every frame of play: numbers the balls that came onto the board (in the order they came) and notes the
    /// catches of the frame with the clock's time.
    /// </summary>
    private void Scan(SceneController controller)
    {
        _scans++;
        foreach (var ball in controller.balls)
        {
            if (!ball) continue;
            var track = ball.recordedAs as Track;
            if (track == null || track.Ball != ball)
            {
                track = new Track { Id = _colors.Count, Ball = ball, Scale0 = MathF.Max(1e-6f, ball.transform.localScale.X) };
                track.Look = ball.GetComponentInChildren<MeshRenderer>();
                track.Color0 = track.Look != null ? track.Look.material.color : Color.white;
                ball.recordedAs = track;
                _colors.Add((byte)ball.color);
                _new.Add(track);
                _live.Add(track);
            }
            track.SeenIn = _scans;
            if (ball.destroyable && !track.Caught)
            {
                track.Caught = true;
                _catches.Add(new ReplayCatch(track.Id, IndexOfHole(ball.holeDrop), (float)_playTime));
            }
        }
    }

    /// <summary>
    /// One sample: the balls that appeared (their colours) and went since the last one, then for every ball on the
    /// board its move as the change of its last move, its size and its blink; then every hole's move the same way.
    /// </summary>
    private void WriteSample(SceneController controller)
    {
        // Balls the last scan did not find have gone (caught, or off the field).
        _gone.Clear();
        for (int i = 0; i < _live.Count; i++)
            if (_live[i].SeenIn != _scans) _gone.Add(_live[i]);
        foreach (var t in _gone)
        {
            _live.Remove(t);
            t.Ball = null;
        }

        var w = _samples;
        w.UInt((uint)_new.Count);
        foreach (var t in _new) w.Byte(_colors[t.Id]);
        _new.Clear();
        w.UInt((uint)_gone.Count);
        int lastId = 0;
        foreach (var t in _gone)
        {
            w.UInt((uint)(t.Id - lastId));
            lastId = t.Id;
        }
        foreach (var t in _live)
        {
            var ball = t.Ball!;
            var p = ball.transform.position;
            Move(w, Replay.Quantize(p.X), ref t.X, ref t.Dx);
            Move(w, Replay.Quantize(p.Y), ref t.Y, ref t.Dy);
            int scale = Math.Clamp((int)MathF.Round(127f * ball.transform.localScale.X / t.Scale0), 0, 127);
            bool dark = t.Look != null && t.Look.material.color.r < t.Color0.r * 0.5f;
            w.Byte(scale | (dark ? 0x80 : 0));
        }
        for (int i = 0; i < _holes.Length; i++)
        {
            var p = _holes[i] ? _holes[i].transform.position : Vector3.Zero;
            Move(w, Replay.Quantize(p.X), ref _holeX[i], ref _holeDx[i]);
            Move(w, Replay.Quantize(p.Y), ref _holeY[i], ref _holeDy[i]);
        }
        _sampleCount++;
    }

    private static void Move(SampleWriter w, int now, ref int last, ref int lastMove)
    {
        int move = now - last;
        w.Int(move - lastMove);
        lastMove = move;
        last = now;
    }

    /// <summary>
    /// Ends the run at the win (once; later calls do nothing): stops the clock, keeps the time if it is the level's
    /// best and then the run as its best replay, and keeps the run as the last one.
    /// </summary>
    public void Finish()
    {
        if (Finished) return;
        var controller = Controller();
        if (controller == null) return;
        Finished = true;
        Scan(controller);
        if (_recording) WriteSample(controller);
        if (levelHash.Length == 0) levelHash = LevelHash(levelName);
        var replay = Snapshot(won: true);
        LastRun = replay;
        var best = BestTimes.Current;
        PreviousBest = best.Of(levelName);
        NewBest = best.Offer(levelName, PlayTime);
        if (NewBest && replay != null && GameScenes.Options.KeepsReplays)
        {
            // A failure is said once and then counted; the run stays the last run for the win screen.
            ReplayFile.StoredBest(Application.persistentDataPath, levelName, Engine.Current.Log).Write(ReplayFile.Encode(replay));
        }
    }

    /// <summary>The hash of the level's file as the game has it (empty when it cannot be read).</summary>
    public static string LevelHash(string level)
    {
        try
        {
            return ParTable.HashOfFile(LevelLoader.FileOf(GameScenes.Options.LevelsFolder, level));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "";
        }
    }

    /// <summary>
    /// The run so far as it stands after the frame's end: a ball that went at the end of the last frame (its shrink
    /// done, destroyed after the frame's last scan) is gone in the replay too. Null when it ran too long to be recorded.
    /// </summary>
    public Replay? SnapshotAtFrameEnd()
    {
        var controller = Controller();
        if (controller != null && !Finished)
        {
            Scan(controller);
            if (_recording) WriteSample(controller);
        }
        return Snapshot();
    }

    /// <summary>The run so far as a replay (null when it ran too long to be recorded).</summary>
    public Replay? Snapshot(bool won = false)
    {
        if (!_recording) return null;
        if (levelHash.Length == 0) levelHash = LevelHash(levelName);
        return new Replay
        {
            Level = levelName,
            LevelHash = levelHash,
            Seconds = PlayTime,
            Won = won,
            HoleCount = _holes.Length,
            BallColors = _colors.ToArray(),
            Catches = new List<ReplayCatch>(_catches),
            Samples = _samples.ToArray(),
            SampleCount = _sampleCount,
        };
    }
}
