/// <summary>
/// Reads a replay's samples in order: after each <see cref="Advance"/>, the balls on the board with their places,
/// sizes and blinks, the balls that appeared and went with that sample, and the holes' places. A sample that
/// does not decode is a damaged replay (<see cref="ReplayRefusedException"/>).
/// </summary>
public sealed class ReplayPlayback
{
    public sealed class Ball
    {
        public int Id;
        public BallColor Color;
        public int X, Y, Dx, Dy;

        /// <summary>Size against the ball's own, 0 to 1.</summary>
        public float Scale;
        public bool Dark;

        /// <summary>Whatever the viewer hangs on the ball (its look on the board).</summary>
        public object? Tag;
    }

    private readonly Replay _replay;
    private readonly int[] _holeX, _holeY, _holeDx, _holeDy;
    private int _position;
    private int _nextId;

    public ReplayPlayback(Replay replay)
    {
        _replay = replay;
        _holeX = new int[replay.HoleCount];
        _holeY = new int[replay.HoleCount];
        _holeDx = new int[replay.HoleCount];
        _holeDy = new int[replay.HoleCount];
    }

    public Replay Replay => _replay;

    /// <summary>The sample shown, from 0; −1 before the first.</summary>
    public int Sample { get; private set; } = -1;

    public bool AtEnd => Sample + 1 >= _replay.SampleCount;

    /// <summary>True once the last sample is shown and it ended exactly where the samples end.</summary>
    public bool AllSamplesRead => AtEnd && _position == _replay.Samples.Length;

    /// <summary>The balls on the board, in the order they appeared.</summary>
    public List<Ball> Balls { get; } = new(128);

    public List<Ball> Appeared { get; } = new(64);
    public List<Ball> Gone { get; } = new(64);

    public Vector2 HolePosition(int hole) => new(Replay.Dequantize(_holeX[hole]), Replay.Dequantize(_holeY[hole]));

    public static Vector2 PositionOf(Ball b) => new(Replay.Dequantize(b.X), Replay.Dequantize(b.Y));

    /// <summary>Moves on to the next sample; false at the end.</summary>
    public bool Advance()
    {
        if (AtEnd) return false;
        Appeared.Clear();
        Gone.Clear();
        var r = new SampleReader(_replay.Samples) { Position = _position };
        int appeared = (int)r.UInt();
        if (appeared > _replay.BallColors.Length - _nextId) throw new ReplayRefusedException("the file is damaged");
        for (int i = 0; i < appeared; i++)
        {
            int color = r.Byte();
            if (color >= BallColorTable.Count || _replay.BallColors[_nextId] != color) throw new ReplayRefusedException("the file is damaged");
            var ball = new Ball { Id = _nextId++, Color = (BallColor)color, Scale = 1f };
            Balls.Add(ball);
            Appeared.Add(ball);
        }
        int gone = (int)r.UInt();
        if (gone > Balls.Count) throw new ReplayRefusedException("the file is damaged");
        int id = 0;
        for (int i = 0; i < gone; i++)
        {
            id += (int)r.UInt();
            int at = Balls.FindIndex(b => b.Id == id);
            if (at < 0) throw new ReplayRefusedException("the file is damaged");
            Gone.Add(Balls[at]);
            Balls.RemoveAt(at);
        }
        foreach (var b in Balls)
        {
            Move(ref r, ref b.X, ref b.Dx);
            Move(ref r, ref b.Y, ref b.Dy);
            int state = r.Byte();
            b.Scale = (state & 0x7F) / 127f;
            b.Dark = (state & 0x80) != 0;
        }
        for (int i = 0; i < _holeX.Length; i++)
        {
            Move(ref r, ref _holeX[i], ref _holeDx[i]);
            Move(ref r, ref _holeY[i], ref _holeDy[i]);
        }
        _position = r.Position;
        Sample++;
        return true;
    }

    private static void Move(ref SampleReader r, ref int last, ref int lastMove)
    {
        lastMove += r.Int();
        last += lastMove;
    }
}
