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
        string balls = ReplayScene.Text("hud.balls");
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
            nameAndTime.text = _lines[second];
        }
        int target = 0;
        while (target < _targets.Length && time > _targets[target]) target++;
        if (target >= _targets.Length) target = 2;
        int balls = Math.Clamp(controller?.balls.Count ?? 0, 0, SecondBrain.instance.BallsLimit);
        if (balls != _shownBalls || target != _shownTarget)
        {
            _shownBalls = balls;
            _shownTarget = target;
            ballsAndTarget.text = _counts[balls * 4 + target];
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

    /// <summary>Puts the display in the first corner that no hole, hole path or ball start comes near.</summary>
    private void Place(SceneController controller)
    {
        if (box == null) return;
        var parent = box.transform.parent?.GetComponent<UIRect>() ?? box;
        bool mirrored = Engine.Current.UI.rightToLeft;
        var screenRect = parent.screenRect;
        float scale = MathF.Max(1e-3f, parent.scale);
        float w = Size.X * scale, h = Size.Y * scale, m = Margin * scale;
        // The pause button holds the top right corner; the display takes the first free one of these.
        Span<Vector2> corners =
        [
            new(screenRect.x + m, screenRect.y + m),
            new(screenRect.x + m, screenRect.yMax - m - h),
            new(screenRect.xMax - m - w, screenRect.yMax - m - h),
            new(screenRect.x + (screenRect.width - w) / 2, screenRect.y + m),
            new(screenRect.x + (screenRect.width - w) / 2, screenRect.yMax - m - h),
        ];
        int best = 0;
        float bestClearance = float.NegativeInfinity;
        for (int i = 0; i < corners.Length; i++)
        {
            // A right-to-left layout puts the display in the mirror image of its place (and the pause button too).
            float x = mirrored ? screenRect.x + screenRect.xMax - corners[i].X - w : corners[i].X;
            var r = new Rect(x, corners[i].Y, w, h);
            float clearance = Clearance(controller, r);
            if (clearance >= m)
            {
                best = i;
                break;
            }
            if (clearance > bestClearance)
            {
                bestClearance = clearance;
                best = i;
            }
        }
        var c = corners[best];
        box.Place(UIKit.TopLeft, new Vector2((c.X - screenRect.x) / scale, (c.Y - screenRect.y) / scale), Size, UIKit.TopLeft);
    }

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
