/// <summary>How one level went for the autoplayer.</summary>
public readonly record struct LevelRun(string Name, bool Won, float GameSeconds, int Refusals, int BallsLeft, string? Error)
{
    public override string ToString()
    {
        if (Error != null) return $"{Name,-6} lost   {Error}";
        string result = Won ? "won " : "lost";
        string left = Won ? "" : $", {BallsLeft} balls left";
        return FormattableString.Invariant($"{Name,-6} {result}  {GameSeconds,6:0.0} s  {Refusals,3} refusals{left}");
    }
}

/// <summary>
/// Proves levels winnable: plays a level headless as a player tilting the phone would, through the acceleration
/// vector only, until the win panel shows or the time runs out. The level runs with the rules of a fresh
/// installation (white-first rule on, both speed factors 1, tilt control).
/// </summary>
public static class Autoplayer
{
    public const float DefaultTimeLimit = 300f;
    public const float FrameTime = 1f / 60f;

    public static LevelRun Play(string name, string? levelsFolder = null, float timeLimit = DefaultTimeLimit, int seed = 1, bool whiteFirst = true)
    {
        string folder = levelsFolder ?? LevelLoader.DefaultFolder;
        LevelData level;
        try
        {
            level = LevelLoader.Load(folder, name);
        }
        catch (LevelFileException e)
        {
            return new LevelRun(name, false, 0, 0, 0, e.Message);
        }

        using var host = new HeadlessHost(seed: seed, frameTime: FrameTime,
            configure: e => GameScenes.RegisterAll(e, new GameSceneOptions { LevelsFolder = folder }));
        if (!GameScenes.StartInLevel(host.Engine, name, out var error)) return new LevelRun(name, false, 0, 0, 0, error);
        host.Step();
        var rules = GameRules.instance;
        rules.redOn = whiteFirst;
        rules.ballSpeed = 1f;
        rules.holeSpeed = 1f;
        rules.controlBallsType = 0;
        rules.accQuat = Quaternion.Identity;
        SoundManager.SoundState = 0;
        host.Step();
        if (SceneManager.GetActiveScene().name != name)
            return new LevelRun(name, false, 0, 0, 0, "the level scene did not load");
        // A level intro holds time still until the player starts: start at once.
        Time.timeScale = 1f;

        var controller = SceneController.instance;
        var pilot = new Pilot(level, controller, seed);
        int frames = (int)(timeLimit / FrameTime);
        for (int frame = 0; frame < frames; frame++)
        {
            if (controller.winUI != null && controller.winUI.activeSelf)
                return new LevelRun(name, true, frame * FrameTime, controller.refusals, 0, null);
            host.Input.acceleration = pilot.Steer(frame);
            host.Step();
        }
        bool won = controller.winUI != null && controller.winUI.activeSelf;
        return new LevelRun(name, won, frames * FrameTime, controller.refusals, controller.balls.Count, null);
    }
}

/// <summary>
/// The autoplayer's hands: picks a ball and a hole that will take it, and every few frames chooses the tilt whose
/// predicted motion brings that ball closest to its hole (around obstacles) without rolling any ball into a hole
/// that would refuse it.
/// </summary>
internal sealed class Pilot
{
    private const float FullTilt = 0.5f; // sin 30°: the desktop tilt's full lean
    private const int DecideEvery = 4;
    private const int Samples = 8;
    private const float SampleStep = 0.05f;
    private const float Cell = 0.1f;

    private readonly SceneController _controller;
    private readonly LevelData _level;
    private readonly Random _random;
    private readonly bool[] _ownHole = new bool[BallColorTable.Count];
    private readonly List<Vector2> _candidates = new();
    private readonly float _catchRadius;
    private readonly float _k;

    // The walkable grid of ball centres, and distance fields to hole cells (only for levels with obstacles).
    private readonly int _cols, _rows;
    private readonly float _minX, _minY, _maxX, _maxY;
    private readonly bool[] _blocked;
    private readonly Dictionary<int, float[]> _fields = new();

    private Vector2 _tilt;
    private BallScript? _target;
    private HoleScript? _targetHole;
    private float _targetBest = float.MaxValue;
    private int _targetSince;
    private readonly Dictionary<(BallScript, HoleScript), int> _banned = new();
    private int _lastCatchFrame;
    private int _ballsSeen;
    private int _shakeUntil = -1;

    public Pilot(LevelData level, SceneController controller, int seed)
    {
        _level = level;
        _controller = controller;
        _random = new Random(seed);
        foreach (var h in level.Holes) _ownHole[(int)h.Type] = true;

        float r = BoardLook.BallRadius;
        float trig = BoardLook.HoleTriggerRadius;
        float dz = BallScript.Depth - HoleScript.Depth;
        _catchRadius = MathF.Sqrt((r + trig) * (r + trig) - dz * dz);
        float dt = Autoplayer.FrameTime;
        _k = MathF.Log(1f + BoardLook.BallDrag * dt) / dt;

        _maxX = controller.maxX - BoardLook.WallLip - r;
        _maxY = controller.maxY - BoardLook.WallLip - r;
        _minX = -_maxX;
        _minY = -_maxY;
        _cols = (int)MathF.Ceiling((_maxX - _minX) / Cell) + 1;
        _rows = (int)MathF.Ceiling((_maxY - _minY) / Cell) + 1;
        _blocked = new bool[_cols * _rows];
        for (int row = 0; row < _rows; row++)
            for (int col = 0; col < _cols; col++)
                _blocked[row * _cols + col] = InsideWall(new Vector2(_minX + col * Cell, _minY + row * Cell), r + 0.03f);

        for (int i = 0; i < 16; i++)
        {
            float a = i * MathF.PI / 8f;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            _candidates.Add(d * FullTilt);
            _candidates.Add(d * (FullTilt * 0.4f));
        }
        _candidates.Add(Vector2.Zero);
    }

    /// <summary>The acceleration vector of the device for the coming frame.</summary>
    public Vector3 Steer(int frame)
    {
        if (frame % DecideEvery == 0) Decide(frame);
        float z = -MathF.Sqrt(MathF.Max(0f, 1f - _tilt.LengthSquared()));
        return new Vector3(_tilt.X, _tilt.Y, z);
    }

    private bool InsideWall(Vector2 p, float inflate)
    {
        foreach (var w in _level.Walls)
        {
            float a = -w.Rotation * MathX.Deg2Rad;
            var d = p - w.Position;
            var local = new Vector2(d.X * MathF.Cos(a) - d.Y * MathF.Sin(a), d.X * MathF.Sin(a) + d.Y * MathF.Cos(a));
            if (MathF.Abs(local.X) <= w.Size.X / 2 + inflate && MathF.Abs(local.Y) <= w.Size.Y / 2 + inflate) return true;
        }
        return false;
    }

    private int CellOf(Vector2 p)
    {
        int col = Math.Clamp((int)MathF.Round((p.X - _minX) / Cell), 0, _cols - 1);
        int row = Math.Clamp((int)MathF.Round((p.Y - _minY) / Cell), 0, _rows - 1);
        return row * _cols + col;
    }

    private bool Blocked(Vector2 p) => _level.Walls.Count > 0 && _blocked[CellOf(p)];

    /// <summary>Distance a ball at <paramref name="p"/> has to roll to a hole at <paramref name="hole"/>.</summary>
    private float Distance(Vector2 hole, Vector2 p)
    {
        if (_level.Walls.Count == 0) return Vector2.Distance(hole, p);
        var field = FieldTo(CellOf(hole));
        float d = field[CellOf(p)];
        return float.IsPositiveInfinity(d) ? 50f : d;
    }

    private float[] FieldTo(int goal)
    {
        if (_fields.TryGetValue(goal, out var known)) return known;
        var dist = new float[_blocked.Length];
        Array.Fill(dist, float.PositiveInfinity);
        var queue = new PriorityQueue<int, float>();
        dist[goal] = 0;
        queue.Enqueue(goal, 0);
        while (queue.TryDequeue(out int cell, out float d))
        {
            if (d > dist[cell]) continue;
            int row = cell / _cols, col = cell % _cols;
            for (int dr = -1; dr <= 1; dr++)
            {
                for (int dc = -1; dc <= 1; dc++)
                {
                    if (dr == 0 && dc == 0) continue;
                    int r2 = row + dr, c2 = col + dc;
                    if (r2 < 0 || r2 >= _rows || c2 < 0 || c2 >= _cols) continue;
                    int n = r2 * _cols + c2;
                    if (_blocked[n] && n != goal) continue;
                    float nd = d + Cell * (dr != 0 && dc != 0 ? 1.41421f : 1f);
                    if (nd < dist[n])
                    {
                        dist[n] = nd;
                        queue.Enqueue(n, nd);
                    }
                }
            }
        }
        _fields[goal] = dist;
        return dist;
    }

    private bool AnyWhite()
    {
        foreach (var b in _controller.balls)
            if (b.color == BallColor.white) return true;
        return false;
    }

    /// <summary>Whether the hole catches the ball now (the game's own table of catch and refusal).</summary>
    private bool Accepts(BallScript ball, HoleScript hole, bool anyWhite)
    {
        if (ball.color == BallColor.white) return true;
        bool whiteFirst = GameRules.instance.redOn && anyWhite;
        if (hole.holeType == HoleType.white) return !_ownHole[(int)ball.color] && !whiteFirst;
        return (int)hole.holeType == (int)ball.color && !whiteFirst;
    }

    /// <summary>Where a hole will be <paramref name="t"/> seconds from now.</summary>
    private static Vector2 HoleAt(HoleScript h, float t)
    {
        var p = h.transform.position;
        if (!h.pathPoint) return new Vector2(p.X, p.Y);
        float a = h.pathAlpha + t * h.speed * 0.5f * GameRules.instance.holeSpeed;
        a -= MathF.Floor(a);
        var q = a < 0.5f ? Vector3.Lerp(h.initPos, h.pathPos, 2f * a) : Vector3.Lerp(h.pathPos, h.initPos, 2f * (a - 0.5f));
        return new Vector2(q.X, q.Y);
    }

    private void Decide(int frame)
    {
        var balls = _controller.balls;
        var holes = _controller.holes;
        if (balls.Count < _ballsSeen) _lastCatchFrame = frame;
        _ballsSeen = balls.Count;
        if (balls.Count == 0 || holes.Length == 0)
        {
            _tilt = Vector2.Zero;
            return;
        }

        // Shaking loose: a while without any catch, tilt at random for a moment.
        if (frame < _shakeUntil)
        {
            if (frame % 15 == 0) _tilt = _candidates[_random.Next(_candidates.Count)];
            return;
        }
        if (frame - _lastCatchFrame > 60 * 25)
        {
            _lastCatchFrame = frame;
            _shakeUntil = frame + 60;
            _banned.Clear();
            _target = null;
            return;
        }

        bool anyWhite = AnyWhite();
        ChooseTarget(frame, anyWhite);
        if (_target == null || _targetHole == null)
        {
            _tilt = Vector2.Zero;
            return;
        }

        // Predicted motion of every ball over the next moments under each candidate tilt.
        var holeAt = new Vector2[holes.Length * Samples];
        for (int h = 0; h < holes.Length; h++)
            for (int j = 0; j < Samples; j++) holeAt[h * Samples + j] = HoleAt(holes[h], (j + 1) * SampleStep);

        float bestScore = float.NegativeInfinity;
        Vector2 best = Vector2.Zero;
        foreach (var s in _candidates)
        {
            float score = -0.5f * Vector2.Distance(s, _tilt);
            foreach (var ball in balls)
            {
                if (!ball.intarctable || ball.destroyable) continue;
                bool isTarget = ball == _target;
                var p0 = ball.transform.position;
                var pos = new Vector2(p0.X, p0.Y);
                var v = ball.rb.velocity;
                var v0 = new Vector2(v.X, v.Y);
                float c = 40f * GameRules.instance.ballSpeed / (ball.rb.mass * _k);
                var vt = s * c;
                var last = pos;
                float targetMin = float.MaxValue;
                bool stopped = false;
                for (int j = 0; j < Samples && !stopped; j++)
                {
                    float t = (j + 1) * SampleStep;
                    float f2 = (1f - MathF.Exp(-_k * t)) / _k;
                    var p = pos + vt * t + (v0 - vt) * f2;
                    p = Vector2.Clamp(p, new Vector2(_minX, _minY), new Vector2(_maxX, _maxY));
                    if (Blocked(p))
                    {
                        p = last;
                        stopped = true;
                    }
                    last = p;
                    for (int h = 0; h < holes.Length; h++)
                    {
                        float d = Vector2.Distance(p, holeAt[h * Samples + j]);
                        if (d > _catchRadius + 0.15f) continue;
                        if (!Accepts(ball, holes[h], anyWhite))
                        {
                            score -= 100f * (1.5f - t / (Samples * SampleStep));
                            stopped = true;
                            break;
                        }
                        if (d < _catchRadius && !isTarget)
                        {
                            score += 2f;
                            stopped = true;
                            break;
                        }
                    }
                    if (isTarget)
                    {
                        int hi = Array.IndexOf(holes, _targetHole);
                        targetMin = MathF.Min(targetMin, Distance(holeAt[hi * Samples + j], p));
                    }
                }
                if (isTarget)
                {
                    score -= 3f * targetMin;
                    if (targetMin < _catchRadius) score += 20f;
                }
            }
            if (score > bestScore)
            {
                bestScore = score;
                best = s;
            }
        }
        _tilt = best;
    }

    private void ChooseTarget(int frame, bool anyWhite)
    {
        var holes = _controller.holes;
        // Forget bans that have run out.
        if (_banned.Count > 0)
        {
            var expired = new List<(BallScript, HoleScript)>();
            foreach (var (pair, until) in _banned) if (until <= frame || !pair.Item1) expired.Add(pair);
            foreach (var pair in expired) _banned.Remove(pair);
        }

        bool keep = _target != null && _target && _target.intarctable && !_target.destroyable && _targetHole != null
            && Accepts(_target, _targetHole, anyWhite);
        if (keep)
        {
            var p = _target!.transform.position;
            var hp = _targetHole!.transform.position;
            float d = Distance(new Vector2(hp.X, hp.Y), new Vector2(p.X, p.Y));
            if (d < _targetBest - 0.3f)
            {
                _targetBest = d;
                _targetSince = frame;
            }
            else if (frame - _targetSince > 60 * 4)
            {
                _banned[(_target, _targetHole)] = frame + 60 * 6;
                keep = false;
            }
        }
        if (keep) return;

        _target = null;
        _targetHole = null;
        float bestCost = float.MaxValue;
        foreach (var ball in _controller.balls)
        {
            if (!ball.intarctable || ball.destroyable) continue;
            var p = ball.transform.position;
            foreach (var hole in holes)
            {
                if (!Accepts(ball, hole, anyWhite) || _banned.ContainsKey((ball, hole))) continue;
                var hp = hole.transform.position;
                float cost = Distance(new Vector2(hp.X, hp.Y), new Vector2(p.X, p.Y));
                if (cost < bestCost)
                {
                    bestCost = cost;
                    _target = ball;
                    _targetHole = hole;
                }
            }
        }
        _targetBest = bestCost;
        _targetSince = frame;
    }
}
