/// <summary>
/// How a pilot's hands reach the game. <see cref="Machine"/> sets the acceleration vector itself, in 33 directions
/// and strengths, with a fresh look every four frames: quick to prove a level winnable. <see cref="Person"/> holds
/// the arrow keys as a person does: eight directions or none, held or tapped (for 0.1 s or 0.05 s), the board easing
/// towards them at the desktop's default strength, a new decision at most every 0.2 s, on what the eyes saw 0.15 s
/// before; par is set with these hands.
/// </summary>
public enum Hands
{
    Machine,
    Person,
}

/// <summary>
/// The autoplayer's mind: picks a ball and a hole that will take it, and at every decision chooses the tilt whose
/// predicted motion brings that ball closest to its hole (around obstacles) without rolling any ball into a hole
/// that would refuse it. Its <see cref="Hands"/> say which tilts it can choose from and how they reach the game.
/// </summary>
internal sealed class Pilot
{
    private const float FullTilt = 0.5f; // sin 30°: the desktop tilt's full lean
    private readonly int Samples;
    private readonly float _danger;
    private const float SampleStep = 0.05f;
    private const float Cell = 0.1f;

    /// <summary>A person's hands: a decision at most every 0.2 s, on what was seen 0.15 s before.</summary>
    public const int PersonDecideEvery = 12, PersonSeesFramesLate = 9;

    /// <summary>A person's taps: a tenth of a second, or the quickest a finger lets go (three frames, 50 ms).</summary>
    private static readonly int[] TapFrames = [6, 3];
    private const int PersonSamples = 14;

    private readonly Hands _hands;
    private readonly int _decideEvery;
    private readonly int _late;
    // What a person saw, PersonSeesFramesLate frames before the decision that uses it.
    private readonly Dictionary<BallScript, (Vector2 Position, Vector2 Velocity)> _seen = new();
    // A person's keys, one per candidate, and the lean of the board they ease.
    private readonly List<Vector2> _keys = new();
    // How long each candidate keeps its keys down: the whole time, or a tap of a tenth of a second.
    private readonly List<int> _pressFrames = new();
    private Vector2 _heldKeys;
    private int _pressLeft;
    // The keys that were down in each of the frames since the last look.
    private Vector2[] _keysSince = [];
    private Vector2 _lean;
    private Vector2 _leanWhenSeen;
    private readonly float _maxDegrees = ControlSettings.DefaultTiltDegrees;
    private readonly float _easeSeconds = ControlSettings.DefaultEaseSeconds;
    // Per candidate, the ball's acceleration per unit of force at each frame from the moment seen on, and the lean of
    // the board then.
    private Vector2[][] _pushes = [];
    private Vector2[][] _leans = [];
    // Per candidate, the lean its keys ease towards; and the earlier candidate whose first frames it shares, and how many.
    private Vector2[] _targets = [];
    private int[] _shareFrom = [];
    private int[] _shareUntil = [];

    private readonly SceneController _controller;
    private readonly LevelData _level;
    private readonly Random _random;
    private readonly bool[] _ownHole = new bool[BallColorTable.Count];
    private readonly List<Vector2> _candidates = new();
    private readonly float _catchRadius;
    private readonly float _k;

    // The walkable grid of ball centres, and distance fields to hole cells (only for levels with obstacles; made when
    // first needed, shared with the other pilots on the same grid).
    private readonly int _cols, _rows;
    private readonly float _minX, _minY, _maxX, _maxY;
    private readonly bool[] _blocked;
    private DistanceFields? _fields;
    private readonly Dictionary<int, float[]> _myFields = new();

    private Vector2 _tilt;
    private BallScript? _target;
    private HoleScript? _targetHole;
    private float _targetBest = float.MaxValue;
    private int _targetSince;
    private readonly Dictionary<(BallScript, HoleScript), int> _banned = new();
    private int _lastCatchFrame;
    private int _ballsSeen;
    private int _shakeUntil = -1;

    public Pilot(LevelData level, SceneController controller, int seed, Hands hands = Hands.Machine)
    {
        _hands = hands;
        _decideEvery = hands == Hands.Person ? PersonDecideEvery : 4;
        _late = hands == Hands.Person ? PersonSeesFramesLate : 0;
        // A person's tilt comes late and eases in: their look ahead reaches further.
        Samples = hands == Hands.Person ? PersonSamples : 8;
        // How near a hole that would refuse it a ball may be foreseen to pass.
        _danger = 0.15f;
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

        if (hands == Hands.Person)
        {
            // The arrow keys: each axis held one way, the other or not at all, kept down or tapped. A candidate's tilt
            // is where its keys lean the board; its prediction follows the easing there and back.
            for (int x = -1; x <= 1; x++)
                for (int y = -1; y <= 1; y++)
                    foreach (int press in (int[])[int.MaxValue, .. TapFrames])
                    {
                        var keys = new Vector2(x, y);
                        if (keys == Vector2.Zero && press != int.MaxValue) continue;
                        _keys.Add(keys);
                        _pressFrames.Add(press);
                        var a = TiltEasing.Acceleration(TiltEasing.TargetOf(keys, _maxDegrees) * (press == int.MaxValue ? 1f : 0.5f));
                        _candidates.Add(new Vector2(a.X, a.Y));
                    }
            _keysSince = new Vector2[_late];
            _pushes = new Vector2[_keys.Count][];
            _leans = new Vector2[_keys.Count][];
            _targets = new Vector2[_keys.Count];
            _shareFrom = new int[_keys.Count];
            _shareUntil = new int[_keys.Count];
            int length = _late + Samples * FramesPerSample;
            for (int c = 0; c < _pushes.Length; c++)
            {
                _pushes[c] = new Vector2[length];
                _leans[c] = new Vector2[length];
                _targets[c] = TiltEasing.TargetOf(_keys[c], _maxDegrees);
                // The frames this candidate's keys are those of an earlier one: the late ones, and while both press
                // the same keys.
                for (int e = 0; e < c; e++)
                {
                    long until = _late + (_keys[e] == _keys[c] ? Math.Min(_pressFrames[e], _pressFrames[c]) : 0L);
                    int shared = (int)Math.Min(until, length);
                    if (shared > _shareUntil[c])
                    {
                        _shareUntil[c] = shared;
                        _shareFrom[c] = e;
                    }
                }
            }
        }
        else
        {
            for (int i = 0; i < 16; i++)
            {
                float a = i * MathF.PI / 8f;
                var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
                _candidates.Add(d * FullTilt);
                _candidates.Add(d * (FullTilt * 0.4f));
            }
            _candidates.Add(Vector2.Zero);
        }
    }

    private static readonly int FramesPerSample = (int)MathF.Round(SampleStep / Autoplayer.FrameTime);

    /// <summary>The acceleration vector of the device for the coming frame.</summary>
    public Vector3 Steer(int frame)
    {
        if (_hands == Hands.Machine)
        {
            if (frame % _decideEvery == 0) Decide(frame);
            float z = -MathF.Sqrt(MathF.Max(0f, 1f - _tilt.LengthSquared()));
            return new Vector3(_tilt.X, _tilt.Y, z);
        }
        // The eyes take in the board a moment before each decision; the hands act on it then.
        if ((frame + _late) % _decideEvery == 0) Look();
        if (frame % _decideEvery == 0 && frame >= _late) Decide(frame);
        if (_pressLeft <= 0) _heldKeys = Vector2.Zero;
        else if (_pressLeft != int.MaxValue) _pressLeft--;
        int sinceLook = frame % _decideEvery - (_decideEvery - _late);
        if (sinceLook >= 0) _keysSince[sinceLook] = _heldKeys;
        _lean = TiltEasing.Toward(_lean, TiltEasing.TargetOf(_heldKeys, _maxDegrees), Autoplayer.FrameTime, _easeSeconds);
        return TiltEasing.Acceleration(_lean);
    }

    /// <summary>A person's look at the board: where each ball is and how it moves.</summary>
    private void Look()
    {
        _seen.Clear();
        foreach (var ball in _controller.balls)
        {
            var p = ball.transform.position;
            var v = ball.rb.velocity;
            _seen[ball] = (new Vector2(p.X, p.Y), new Vector2(v.X, v.Y));
        }
        _leanWhenSeen = _lean;
    }

    /// <summary>Where the pilot believes a ball is, and how it moves, at the moment its prediction starts from.</summary>
    private bool StateOf(BallScript ball, out Vector2 position, out Vector2 velocity)
    {
        if (_hands == Hands.Person)
        {
            if (_seen.TryGetValue(ball, out var seen))
            {
                (position, velocity) = seen;
                return true;
            }
            position = velocity = default;
            return false;
        }
        var p = ball.transform.position;
        var v = ball.rb.velocity;
        position = new Vector2(p.X, p.Y);
        velocity = new Vector2(v.X, v.Y);
        return true;
    }

    /// <summary>
    /// For a person, each candidate's pushes from the moment seen on: the keys held until now, then the candidate's,
    /// the board easing all the while.
    /// </summary>
    private void PreparePushes()
    {
        for (int c = 0; c < _keys.Count; c++)
        {
            var pushes = _pushes[c];
            var leans = _leans[c];
            // The frames shared with an earlier candidate come out alike to the bit: copied.
            int from = c == 0 ? 0 : _shareUntil[c];
            if (from > 0)
            {
                Array.Copy(_pushes[_shareFrom[c]], pushes, from);
                Array.Copy(_leans[_shareFrom[c]], leans, from);
            }
            var lean = from > 0 ? leans[from - 1] : _leanWhenSeen;
            for (int f = from; f < pushes.Length; f++)
            {
                var target = f < _late ? TiltEasing.TargetOf(_keysSince[f], _maxDegrees) : f - _late < _pressFrames[c] ? _targets[c] : Vector2.Zero;
                lean = TiltEasing.Toward(lean, target, Autoplayer.FrameTime, _easeSeconds);
                leans[f] = lean;
                var a = TiltEasing.Acceleration(lean);
                pushes[f] = new Vector2(a.X, a.Y);
            }
        }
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

    /// <summary>As <see cref="Distance"/>, with the hole's field kept in <paramref name="field"/> once looked up.</summary>
    private float TargetDistance(Vector2 hole, Vector2 p, ref float[]? field)
    {
        if (_level.Walls.Count == 0) return Vector2.Distance(hole, p);
        field ??= FieldTo(CellOf(hole));
        float d = field[CellOf(p)];
        return float.IsPositiveInfinity(d) ? 50f : d;
    }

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
        // The pilot's own look-up first: it asks many times a decision, and the shared set takes a lock.
        if (_myFields.TryGetValue(goal, out var known)) return known;
        var field = (_fields ??= DistanceFields.Of(_cols, _rows, Cell, _blocked)).To(goal);
        _myFields[goal] = field;
        return field;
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
            Choose(_candidates.Count - 1, Vector2.Zero);
            return;
        }

        // Shaking loose: a while without any catch, tilt at random for a moment.
        if (frame < _shakeUntil)
        {
            if (_hands == Hands.Person || frame % 15 == 0)
            {
                int pick = _random.Next(_candidates.Count);
                Choose(pick, _candidates[pick]);
            }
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
            Choose(RestIndex, Vector2.Zero);
            return;
        }

        // Predicted motion of every ball over the next moments under each candidate tilt.
        var holeAt = new Vector2[holes.Length * Samples];
        for (int h = 0; h < holes.Length; h++)
            for (int j = 0; j < Samples; j++) holeAt[h * Samples + j] = HoleAt(holes[h], (j + 1) * SampleStep);
        if (_hands == Hands.Person) PreparePushes();
        int targetHole = Array.IndexOf(holes, _targetHole);
        var predicted = new Vector2[Samples];

        // What each ball is believed to do and which holes would take it are the same for every candidate: read once.
        var considered = new List<(BallScript Ball, Vector2 Position, Vector2 Velocity, float Gain, bool IsTarget)>(balls.Count);
        foreach (var ball in balls)
        {
            if (!ball.intarctable || ball.destroyable) continue;
            if (!StateOf(ball, out var pos, out var v0)) continue;
            considered.Add((ball, pos, v0, GainOf(ball.rb.mass), ball == _target));
        }
        var accepts = new bool[considered.Count * holes.Length];
        for (int b = 0; b < considered.Count; b++)
            for (int h = 0; h < holes.Length; h++) accepts[b * holes.Length + h] = Accepts(considered[b].Ball, holes[h], anyWhite);
        // The way to the target hole from where it will be at each sample, looked up when first wanted.
        var targetFields = new float[]?[Samples];

        float bestScore = float.NegativeInfinity;
        int best = RestIndex;
        for (int c = 0; c < _candidates.Count; c++)
        {
            var s = _candidates[c];
            float score = -0.5f * Vector2.Distance(s, _tilt);
            for (int b = 0; b < considered.Count; b++)
            {
                var (_, pos, v0, gain, isTarget) = considered[b];
                Predict(c, pos, v0, gain, predicted);
                var last = pos;
                float targetMin = float.MaxValue;
                bool stopped = false;
                for (int j = 0; j < Samples && !stopped; j++)
                {
                    float t = (j + 1) * SampleStep;
                    var p = Vector2.Clamp(predicted[j], new Vector2(_minX, _minY), new Vector2(_maxX, _maxY));
                    if (Blocked(p))
                    {
                        p = last;
                        stopped = true;
                    }
                    last = p;
                    for (int h = 0; h < holes.Length; h++)
                    {
                        float d = Vector2.Distance(p, holeAt[h * Samples + j]);
                        if (d > _catchRadius + _danger) continue;
                        if (!accepts[b * holes.Length + h])
                        {
                            score -= (_hands == Hands.Person ? 300f : 100f) * (1.5f - t / (Samples * SampleStep));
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
                    if (isTarget) targetMin = MathF.Min(targetMin, TargetDistance(holeAt[targetHole * Samples + j], p, ref targetFields[j]));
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
                best = c;
            }
        }
        Choose(best, _candidates[best]);
    }

    /// <summary>The candidate that leaves the board flat: the last of the machine's, the keys at rest of a person's.</summary>
    private int RestIndex => _hands == Hands.Person ? _keys.IndexOf(Vector2.Zero) : _candidates.Count - 1;

    private void Choose(int candidate, Vector2 tilt)
    {
        _tilt = tilt;
        if (_hands == Hands.Person)
        {
            _heldKeys = _keys[candidate];
            _pressLeft = _pressFrames[candidate];
        }
    }

    /// <summary>How much a ball of this mass speeds up per unit of tilt.</summary>
    private static float GainOf(float mass) => 40f * GameRules.instance.ballSpeed / mass;

    /// <summary>
    /// A ball's place at each sample under candidate <paramref name="c"/>: the force follows the tilt, the rolling
    /// drag slows it (Jitter2's linear damping, as the rigid body's drag gives it). The machine's tilt is held from
    /// now on, so its motion has a closed form; a person's eases and starts from what was seen, so it is stepped.
    /// </summary>
    private void Predict(int c, Vector2 pos, Vector2 v0, float gain, Vector2[] into)
    {
        if (_hands == Hands.Machine)
        {
            var vt = _candidates[c] * (gain / _k);
            for (int j = 0; j < Samples; j++)
            {
                float t = (j + 1) * SampleStep;
                float f2 = (1f - MathF.Exp(-_k * t)) / _k;
                into[j] = pos + vt * t + (v0 - vt) * f2;
            }
            return;
        }
        var pushes = _pushes[c];
        float dt = Autoplayer.FrameTime;
        float keep = MathF.Exp(-_k * dt);
        var p = pos;
        var v = v0;
        for (int f = 0; f < pushes.Length; f++)
        {
            v = v * keep + pushes[f] * (gain * dt);
            p += v * dt;
            int after = f + 1 - _late;
            if (after > 0 && after % FramesPerSample == 0) into[after / FramesPerSample - 1] = p;
        }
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
        if (keep && StateOf(_target!, out var p, out _))
        {
            var hp = _targetHole!.transform.position;
            float d = Distance(new Vector2(hp.X, hp.Y), p);
            if (d < _targetBest - 0.3f)
            {
                _targetBest = d;
                _targetSince = frame;
            }
            else if (frame - _targetSince > 60 * 4)
            {
                _banned[(_target!, _targetHole!)] = frame + 60 * 6;
                keep = false;
            }
        }
        if (keep) return;

        _target = null;
        _targetHole = null;
        float bestCost = float.MaxValue;
        foreach (var ball in _controller.balls)
        {
            if (!ball.intarctable || ball.destroyable || !StateOf(ball, out var at, out _)) continue;
            foreach (var hole in holes)
            {
                if (!Accepts(ball, hole, anyWhite) || _banned.ContainsKey((ball, hole))) continue;
                var hp = hole.transform.position;
                float cost = Distance(new Vector2(hp.X, hp.Y), at);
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
