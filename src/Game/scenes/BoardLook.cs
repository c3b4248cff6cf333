/// <summary>
/// The authored look and feel of the board: sizes, depths, colours, colour symbols and the physics of the ball
/// templates. The board's surface is the plane z = 0; balls of radius 0.175 rest on it at z = −0.175, holes and
/// walls stand on it around z = −0.25.
/// </summary>
public static class BoardLook
{
    // ---- feel (tuned so a ball crosses the field's height in about 1.3 s at full tilt and settles at once)

    public const float BallRadius = 0.175f;

    /// <summary>Linear drag of a ball (1/s): terminal speed at full tilt is about 8 units per second.</summary>
    public const float BallDrag = 8.5f;

    public const float BallFriction = 0.2f;
    public const float BallBounciness = 0.2f;

    /// <summary>Degrees of visual turn per unit of travel and degree of axis: a ball rolls as a real one would.</summary>
    public const float BallRatioToReality = 180f / (MathF.PI * BallRadius);

    // ---- the board and its walls

    public const float WallDepth = 0.5f;

    /// <summary>How far the frame of walls reaches into the field's edge, so that it shows.</summary>
    public const float WallLip = 0.12f;

    /// <summary>The board is thick, so that no ball is ever pressed through it.</summary>
    public const float BoardThickness = 2f;

    /// <summary>Underside of the glass lid over the field, a hair above the top of a resting ball.</summary>
    public const float LidBottom = BallScript.Depth - BallRadius - 0.01f;

    public const float BoardWidth = 14f;
    public const float BoardHeight = 12f;

    // ---- holes

    /// <summary>Radius of a hole's trigger volume: a ball is caught when its centre comes within about 0.22.</summary>
    public const float HoleTriggerRadius = 0.06f;

    /// <summary>Radius of a hole as drawn, a little wider than a ball.</summary>
    public const float HoleRadius = 0.31f;

    /// <summary>
    /// How far from a hole's centre a resting ball's centre is caught: its sphere meets the hole's trigger below the
    /// board. The dark pit is drawn to this radius (<see cref="PitFraction"/> of the drawn hole), so a ball falls
    /// where the player sees the pit.
    /// </summary>
    public static float HoleCatchRadius => MathF.Sqrt(
        (HoleTriggerRadius + BallRadius) * (HoleTriggerRadius + BallRadius) - (HoleScript.Depth - BallScript.Depth) * (HoleScript.Depth - BallScript.Depth));

    /// <summary>
    /// The board's corners under the in-level pause button, in board units (min, max): top right in portrait, and
    /// bottom right in landscape, where the turned board shows its corner at the screen's top right. Each reaches
    /// a little past the button towards the board's middle and out to the edges. Holes and the paths of moving holes
    /// keep out of them, so the button never hides where a ball must go.
    /// </summary>
    public static readonly (Vector2 Min, Vector2 Max)[] PauseButtonCorners =
    [
        (new Vector2(1.9f, 4.08f), new Vector2(2.85f, 5.05f)),
        (new Vector2(1.9f, -5.05f), new Vector2(2.85f, -4.08f)),
    ];

    /// <summary>Whether a hole (resting at <paramref name="position"/>, or gliding on to <paramref name="pathPoint"/>) stays clear of the pause button's corners.</summary>
    public static bool ClearOfPauseButton(Vector2 position, Vector2? pathPoint)
    {
        var end = pathPoint ?? position;
        foreach (var (min, max) in PauseButtonCorners)
            if (SegmentToBox(position, end, min, max) < HoleRadius + 0.05f) return false;
        return true;
    }

    /// <summary>The shortest distance between a segment and an axis-aligned box (0 when they meet).</summary>
    public static float SegmentToBox(Vector2 a, Vector2 b, Vector2 min, Vector2 max)
    {
        // The distance to a box is convex along the segment: a ternary search finds its least value.
        static float ToBox(Vector2 p, Vector2 min, Vector2 max) => Vector2.Distance(p, Vector2.Clamp(p, min, max));
        float lo = 0, hi = 1;
        for (int i = 0; i < 60; i++)
        {
            float m1 = lo + (hi - lo) / 3, m2 = hi - (hi - lo) / 3;
            if (ToBox(Vector2.Lerp(a, b, m1), min, max) <= ToBox(Vector2.Lerp(a, b, m2), min, max)) hi = m2;
            else lo = m1;
        }
        return ToBox(Vector2.Lerp(a, b, (lo + hi) / 2), min, max);
    }

    /// <summary>The pit's edge as a fraction of the drawn hole's radius (the hole shader draws it there).</summary>
    public const float PitFraction = 0.72f;

    public static readonly Color BoardColor = Color.FromRgb(0x2E5E4E);
    public static readonly Color WallColor = Color.FromRgb(0x8A5A3C);
    public static readonly Color ObstacleColor = Color.FromRgb(0x7A4E34);

    public static Color ColorOf(BallColor c) => BallColorTable.Of(c).Board;

    public static Color ColorOf(HoleType t) => BallColorTable.Of(t).Board;

    /// <summary>The shape that marks a colour, for players who do not tell the colours apart.</summary>
    public static SurfaceSymbol SymbolOf(BallColor c) => BallColorTable.Of(c).Symbol;

    public static SurfaceSymbol SymbolOf(HoleType t) => BallColorTable.Of(t).Symbol;
}
