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

    public Text? nameAndTime;
    public Text? ballsAndTarget;
    public UIRect? box;

    private string _name = "";
    private string[] _lines = [];
    private string[] _compactLines = [];
    private string[] _ballCounts = [];
    private string[] _counts = [];
    private int _shownSecond = -1, _shownBalls = -1, _shownTarget = -1;
    private int _placedFor = -1, _frames;
    private float[] _targets = [];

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
        {
            if (nameAndTime != null) nameAndTime.font = font;
            if (ballsAndTarget != null) ballsAndTarget.font = font;
        }
        string pack = ReplayScene.Text(rules.currentE switch { 0 => "pack.easy", 1 => "pack.medium", _ => "pack.hard" });
        _name = pack + " " + rules.currentS.ToString(culture);
        // Every line the clock will show, made once: "Easy 4 · 0:07".
        _lines = new string[MaxSeconds + 1];
        for (int s = 0; s <= MaxSeconds; s++) _lines[s] = _name + "  \u00B7  " + Clock(s, culture);
        _compactLines = new string[MaxSeconds + 1];
        for (int s = 0; s <= MaxSeconds; s++) _compactLines[s] = Clock(s, culture);
        string balls = ReplayScene.Text("hud.balls");
        _ballCounts = new string[SecondBrain.instance.BallsLimit + 1];
        for (int n = 0; n < _ballCounts.Length; n++) _ballCounts[n] = balls + " " + n.ToString(culture);
        _counts = new string[4 * (SecondBrain.instance.BallsLimit + 1)];
        float? par = ParTable.Current.Of(Levels.SceneName(rules.currentE, rules.currentS));
        _targets = par is { } p && p > 0 ? [p, 2 * p] : [];
        string[] targetText = new string[3];
        for (int t = 0; t < 3; t++)
            targetText[t] = t < _targets.Length
                ? "  \u00B7  " + (t == 0 ? "\u2605\u2605\u2605" : "\u2605\u2605") + " " + Clock((int)MathF.Floor(_targets[t]), culture)
                : "";
        for (int n = 0; n <= SecondBrain.instance.BallsLimit; n++)
            for (int t = 0; t < 3; t++) _counts[n * 4 + t] = balls + " " + n.ToString(culture) + targetText[t];
    }

    private static string Clock(int seconds, CultureInfo culture)
        => (seconds / 60).ToString(culture) + ":" + (seconds % 60).ToString("00", culture);

    protected override void Update()
    {
        if (nameAndTime == null || ballsAndTarget == null || _lines.Length == 0) return;
        var controller = SceneController.instance;
        float time = RunRecorder.Current?.PlayTime ?? 0f;
        int second = Math.Clamp((int)time, 0, MaxSeconds);
        if (second != _shownSecond)
        {
            _shownSecond = second;
            nameAndTime.text = Compact ? _compactLines[second] : _lines[second];
        }
        int target = 0;
        while (target < _targets.Length && time > _targets[target]) target++;
        if (target >= _targets.Length) target = 2;
        int balls = Math.Clamp(controller?.balls.Count ?? 0, 0, SecondBrain.instance.BallsLimit);
        if (balls != _shownBalls || target != _shownTarget)
        {
            _shownBalls = balls;
            _shownTarget = target;
            ballsAndTarget.text = Compact ? _ballCounts[balls] : _counts[balls * 4 + target];
        }
        // The balls make their first frame after the field's: the corner is chosen once they are all there.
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
        if (box == null || nameAndTime == null || ballsAndTarget == null) return;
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
        // The one-line form: the time on the left, the balls left beside it, no name and no star.
        const float timeWidth = 110;
        nameAndTime!.rect!.Place(UIKit.TopLeft, new Vector2(18, compact ? 5 : 8), new Vector2(compact ? timeWidth : size.X - 36, 54), UIKit.TopLeft);
        ballsAndTarget!.rect!.Place(UIKit.TopLeft, compact ? new Vector2(18 + timeWidth, 5) : new Vector2(18, 62),
            new Vector2(compact ? size.X - 36 - timeWidth : size.X - 36, 54), UIKit.TopLeft);
        _shownSecond = _shownBalls = _shownTarget = -1;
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
