using System.Globalization;

/// <summary>
/// The small display during play: the level's name (the pack's name and the level's number, in the player's
/// language) and the time since the start on one line, the balls left and the next star's time limit on the other.
/// It sits in a corner clear of the pause button and of every hole (along its whole path) and every ball's start,
/// chosen again whenever the window changes shape. Its texts are made before play, so a frame makes no garbage.
/// Switched off in Settings (a desktop setting, <see cref="ShowKey"/>).
/// </summary>
public sealed class PlayDisplay : Behaviour
{
    /// <summary>The desktop setting (1 on, 0 off).</summary>
    public const string ShowKey = "showPlayDisplay";

    public static bool Show
    {
        get => Engine.Current.DesktopSettings.GetInt(ShowKey, 1) != 0;
        set => Engine.Current.DesktopSettings.SetInt(ShowKey, value ? 1 : 0);
    }

    /// <summary>The display's size in the canvas's reference pixels.</summary>
    public static readonly Vector2 Size = new(470, 124);

    /// <summary>Room kept from the window's edges (the rims) and round each hole and ball.</summary>
    public const float Margin = 30;

    /// <summary>The longest time it counts in seconds; past it the clock stays at its last figure.</summary>
    public const int MaxSeconds = 20 * 60;

    /// <summary>The first line: the level's name on the left, the time on the right.</summary>
    public Text? levelName, time;

    /// <summary>The second line: the balls left on the left, the next star's limit on the right.</summary>
    public Text? ballsLeft, nextStar;

    public UIRect? box;

    private string[] _balls = [];
    private readonly string[] _targets = ["", "", ""];
    private float[] _limits = [];
    private int _shownSecond = -1, _shownBalls = -1, _shownTarget = -1;
    private int _placedFor = -1, _frames;

    // The clock's texts, "0:00" to "20:00", made once per language's numbers and shared by every level.
    private static readonly EngineLocal<(string Culture, string[] Texts)> Clocks = new(("", []));

    private static string[] ClockTexts(CultureInfo culture)
    {
        var made = Clocks.Value;
        if (made.Culture == culture.Name && made.Texts.Length > 0) return made.Texts;
        var texts = new string[MaxSeconds + 1];
        for (int s = 0; s <= MaxSeconds; s++) texts[s] = Clock(s, culture);
        Clocks.Value = (culture.Name, texts);
        return texts;
    }

    private string[] _clock = [];

    protected override void Start()
    {
        if (!Show)
        {
            gameObject.SetActive(false);
            return;
        }
        var rules = GameRules.instance;
        var culture = Engine.Current.Platform.Culture;
        // The catalog's font draws the language's own letter shapes, as on every translated label.
        if (Localization.LanguageManager.GetFont() is { } font)
            foreach (var label in (ReadOnlySpan<Text?>)[levelName, time, ballsLeft, nextStar])
                if (label != null) label.font = font;
        string pack = ReplayScene.Text(rules.currentE switch { 0 => "pack.easy", 1 => "pack.medium", _ => "pack.hard" });
        if (levelName != null) levelName.text = pack + " " + rules.currentS.ToString(culture);
        _clock = ClockTexts(culture);
        string balls = ReplayScene.Text("hud.balls");
        _balls = new string[SecondBrain.instance.BallsLimit + 1];
        for (int n = 0; n < _balls.Length; n++) _balls[n] = balls + " " + n.ToString(culture);
        // The next star: three while the run is within the par, two within twice the par, then none to chase.
        float? par = ParTable.Current.Of(Levels.SceneName(rules.currentE, rules.currentS));
        _limits = par is { } p && p > 0 ? [p, 2 * p] : [];
        for (int t = 0; t < _limits.Length; t++)
            _targets[t] = (t == 0 ? "\u2605\u2605\u2605 " : "\u2605\u2605 ") + Clock((int)MathF.Floor(_limits[t]), culture);
        // Laid out at once in its first place; the level's own place follows once its balls are there.
        if (box != null) Put(new Vector2(Margin, Margin), Size, compact: false);
    }

    private static string Clock(int seconds, CultureInfo culture)
        => (seconds / 60).ToString(culture) + ":" + (seconds % 60).ToString("00", culture);

    protected override void Update()
    {
        if (time == null || ballsLeft == null || nextStar == null || _clock.Length == 0) return;
        var controller = SceneController.instance;
        float played = RunRecorder.Current?.PlayTime ?? 0f;
        int second = Math.Clamp((int)played, 0, MaxSeconds);
        if (second != _shownSecond)
        {
            _shownSecond = second;
            time.text = _clock[second];
        }
        int target = 0;
        while (target < _limits.Length && played > _limits[target]) target++;
        if (target != _shownTarget)
        {
            _shownTarget = target;
            nextStar.text = _targets[Math.Min(target, 2)];
        }
        int balls = Math.Clamp(controller?.balls.Count ?? 0, 0, SecondBrain.instance.BallsLimit);
        if (balls != _shownBalls)
        {
            _shownBalls = balls;
            ballsLeft.text = _balls[balls];
        }
        // The balls make their first frame after the field's: the place is chosen once they are all there.
        if (_frames < 2) _frames++;
        int shape = Screen.width * 8192 + Screen.height;
        if (_frames >= 2 && shape != _placedFor && controller != null)
        {
            _placedFor = shape;
            Place(controller);
        }
    }

    /// <summary>
    /// Puts the display in the first place, in the order tried, that no hole (anywhere on its path) and no ball's
    /// start comes near: along the top edge from the left (short of the pause button), along the bottom edge, then
    /// down either side. When the level leaves no such place for the full display, its one-line form is tried the
    /// same way; failing that too, the place that comes least near goes.
    /// </summary>
    private void Place(SceneController controller)
    {
        if (box == null) return;
        var parent = box.transform.parent?.GetComponent<UIRect>() ?? box;
        var screenRect = parent.screenRect;
        float scale = MathF.Max(1e-3f, parent.scale);
        bool mirrored = Engine.Current.UI.rightToLeft;
        Vector2 bestAt = new(Margin, Margin);
        Vector2 bestSize = Size;
        float bestClearance = float.NegativeInfinity;
        for (int form = 0; form < 2; form++)
        {
            var size = form == 0 ? Size : CompactSize;
            if (TryPlaces(controller, screenRect, scale, mirrored, size, out var at, out float clearance))
            {
                Put(at, size, compact: form == 1);
                return;
            }
            if (clearance > bestClearance)
            {
                bestClearance = clearance;
                bestAt = at;
                bestSize = size;
            }
        }
        Put(bestAt, bestSize, compact: bestSize == CompactSize);
    }

    /// <summary>The one-line form: the time and the balls left only.</summary>
    public static readonly Vector2 CompactSize = new(300, 64);

    /// <summary>Room the pause button keeps in its corner, in reference pixels (its size and its margin).</summary>
    public const float PauseCorner = 132 + 36 + 12;

    private const float Step = 24;

    private bool TryPlaces(SceneController controller, Rect screen, float scale, bool mirrored, Vector2 size, out Vector2 bestAt, out float bestClearance)
    {
        float refW = screen.width / scale, refH = screen.height / scale;
        bestAt = new Vector2(Margin, Margin);
        bestClearance = float.NegativeInfinity;
        // Top edge (short of the pause button), bottom edge, then the left and the right side below the top band.
        for (int edge = 0; edge < 4; edge++)
        {
            float from = edge < 2 ? Margin : Margin + size.Y + Margin;
            float to = edge switch
            {
                0 => refW - PauseCorner - size.X,
                1 => refW - Margin - size.X,
                2 => refH - 2 * Margin - 2 * size.Y,
                _ => refH - 2 * Margin - 2 * size.Y,
            };
            if (edge == 3) from = MathF.Max(from, PauseCorner);
            for (float t = from; t <= to + 0.5f; t += Step)
            {
                var at = edge switch
                {
                    0 => new Vector2(t, Margin),
                    1 => new Vector2(t, refH - Margin - size.Y),
                    2 => new Vector2(Margin, t),
                    _ => new Vector2(refW - Margin - size.X, t),
                };
                float x = screen.x + at.X * scale, w = size.X * scale;
                // A right-to-left layout puts the display in the mirror image of its place (and the pause button too).
                if (mirrored) x = screen.x + screen.xMax - x - w;
                float clearance = Clearance(controller, new Rect(x, screen.y + at.Y * scale, w, size.Y * scale));
                if (clearance >= Margin * scale)
                {
                    bestAt = at;
                    bestClearance = clearance;
                    return true;
                }
                if (clearance > bestClearance)
                {
                    bestClearance = clearance;
                    bestAt = at;
                }
            }
        }
        return false;
    }

    private void Put(Vector2 at, Vector2 size, bool compact)
    {
        box!.Place(UIKit.TopLeft, at, size, UIKit.TopLeft);
        Compact = compact;
        // The full form: name and time, balls and star, each pair at the two ends of its line. The one-line form:
        // the time and the balls left.
        float inner = size.X - 2 * Pad;
        levelName?.gameObject.SetActive(!compact);
        nextStar?.gameObject.SetActive(!compact);
        if (compact)
        {
            Line(time, 0, 0, inner * 0.4f, TextAnchor.MiddleLeft);
            Line(ballsLeft, 0, inner * 0.4f, inner * 0.6f, TextAnchor.MiddleRight);
        }
        else
        {
            Line(levelName, 0, 0, inner * 0.68f, TextAnchor.MiddleLeft);
            Line(time, 0, inner * 0.68f, inner * 0.32f, TextAnchor.MiddleRight);
            Line(ballsLeft, 1, 0, inner * 0.45f, TextAnchor.MiddleLeft);
            Line(nextStar, 1, inner * 0.45f, inner * 0.55f, TextAnchor.MiddleRight);
        }
    }

    /// <summary>Side padding and the height of a line, in reference pixels.</summary>
    public const float Pad = 18, LineHeight = 54;

    private static void Line(Text? label, int row, float x, float width, TextAnchor alignment)
    {
        if (label == null) return;
        label.alignment = alignment;
        label.rect!.Place(UIKit.TopLeft, new Vector2(Pad + x, 6 + row * LineHeight), new Vector2(width, LineHeight), UIKit.TopLeft);
    }

    /// <summary>Whether the display is in its one-line form (the level leaves no room for the full one).</summary>
    public bool Compact { get; private set; }

    /// <summary>The least distance, in pixels, from the rectangle to a hole (anywhere on its path) or a ball's start.</summary>
    private static float Clearance(SceneController controller, Rect r)
    {
        var cam = controller.mainCam;
        if (cam == null) return float.PositiveInfinity;
        float ppu = Screen.height / (2f * MathF.Max(1e-3f, cam.orthographicSize));
        float least = float.PositiveInfinity;
        foreach (var hole in controller.holes)
        {
            if (hole == null) continue;
            float radius = BoardLook.HoleRadius * ppu;
            var a = ToScreen(cam, hole.initPos, ppu);
            var b = hole.pathPoint ? ToScreen(cam, hole.pathPos, ppu) : a;
            for (int k = 0; k <= 8; k++) least = MathF.Min(least, Distance(r, Vector2.Lerp(a, b, k / 8f)) - radius);
        }
        foreach (var ball in controller.balls)
            least = MathF.Min(least, Distance(r, ToScreen(cam, ball.transform.position, ppu)) - BoardLook.BallRadius * ppu);
        return least;
    }

    private static Vector2 ToScreen(Camera cam, Vector3 world, float ppu)
    {
        var t = cam.transform;
        var d = world - t.position;
        return new Vector2(Screen.width / 2f + Vector3.Dot(d, t.right) * ppu, Screen.height / 2f - Vector3.Dot(d, t.up) * ppu);
    }

    private static float Distance(Rect r, Vector2 p)
    {
        float dx = MathF.Max(MathF.Max(r.x - p.X, 0), p.X - r.xMax);
        float dy = MathF.Max(MathF.Max(r.y - p.Y, 0), p.Y - r.yMax);
        return MathF.Sqrt(dx * dx + dy * dy);
    }
}
