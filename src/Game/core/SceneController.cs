/// <summary>
/// The controller of a level: fits the field to the screen on the first frame, turns tilt and swipes into one
/// gravity vector every frame, keeps the lists of balls and holes, hands out spawn positions clear of the holes and
/// shows the win panel when the last ball is gone.
/// </summary>
public sealed class SceneController : Behaviour
{
    private static readonly EngineLocal<SceneController?> Instance = new();

    /// <summary>Half-height of the field's interior, in world units.</summary>
    public const float FieldHalfHeight = 5f;

    /// <summary>Spawn positions keep this far from the field's edges.</summary>
    public const float SpawnMargin = 0.6f;

    /// <summary>Spawn positions keep at least this far from every hole.</summary>
    public const float SpawnHoleClearance = 1.2f;

    public const int SpawnCandidates = 100;

    public float gravityAmplifier = 5f;
    [NonSerializedState] public Vector3 gravity;

    /// <summary>
    /// The board's lean as drawn: the tilt in the field's axes (x, y; about the sine of the tilt), zero under swipe
    /// alone. Only the picture leans; the balls' physics reads <see cref="gravity"/>.
    /// </summary>
    [NonSerializedState] public Vector2 lean;

    /// <summary>The hole that caught the last ball (the win's burst starts there).</summary>
    [NonSerializedState] public Vector3 lastCatchAt;

    /// <summary>The colours of the balls the level has had, one bit per <see cref="BallColor"/>.</summary>
    [NonSerializedState] public int colorsSeen;
    public GameObject? leftWall;
    public GameObject? rightWall;
    public GameObject? whiteBallTemplate;
    public GameObject? redBallTemplate;
    public GameObject? blueBallTemplate;
    public GameObject? yellowBallTemplate;
    public int whiteBalls = 10;
    public int redBalls = 1;
    public int blueBalls = 1;
    public int yellowBalls = 1;

    /// <summary>True while the level reloads for a replay: balls torn down then stay in the list.</summary>
    public bool replay;

    [NonSerializedState] public HoleScript[] holes = [];
    [NonSerializedState] public LinkedList<BallScript> balls = new();
    public Camera? mainCam;
    [NonSerializedState] public float maxX;
    [NonSerializedState] public float maxY;
    [NonSerializedState] public float touchKoeff;
    public GameObject? winUI;
    public GameObject[] nonWinUI = [];

    /// <summary>How many refusals the level has seen (the autoplayer reports it).</summary>
    internal int refusals;

    /// <summary>Set once the controller goes away with its scene: no win is shown while the field is torn down.</summary>
    private bool _closed;

    public static SceneController instance
    {
        get => Instance.Value!;
        set => Instance.Value = value;
    }

    protected override void Awake() => Instance.Value = this;

    protected override void Start()
    {
        replay = false;
        float w = Screen.width, h = Screen.height;
        touchKoeff = 15f / MathF.Min(w, h);
        Screen.sleepTimeout = SleepTimeout.NeverSleep;
        float r;
        if (Screen.orientation == ScreenOrientation.Portrait)
        {
            r = FieldHalfHeight * w / h;
        }
        else
        {
            r = FieldHalfHeight * h / w;
            if (mainCam != null)
            {
                mainCam.transform.rotation = MathX.Euler(0, 0, -90);
                mainCam.orthographicSize = r;
            }
        }
        if (leftWall != null) leftWall.transform.position = new Vector3(-(r + 0.5f), 0, 0);
        if (rightWall != null) rightWall.transform.position = new Vector3(r + 0.5f, 0, 0);
        maxX = r;
        maxY = FieldHalfHeight;
        gravityAmplifier = 40f;
        holes = FindObjectsOfType<HoleScript>();
    }

    protected override void Update()
    {
        var rules = GameRules.instance;
        var a = Vector3.Transform(Input.acceleration, rules.accQuat);
        bool known = true;
        var tilt = Vector3.Zero;
        switch (Screen.orientation)
        {
            case ScreenOrientation.LandscapeLeft:
                tilt = new Vector3(a.Y, -a.X, 0.05f);
                break;
            case ScreenOrientation.Portrait:
                tilt = new Vector3(a.X, a.Y, 0.05f);
                break;
            default:
                known = false;
                break;
        }

        if (known)
        {
            var swipe = Vector2.Zero;
            int control = rules.controlBallsType;
            if (control is 1 or 2)
            {
                for (int i = 0; i < Input.touchCount; i++)
                {
                    var touch = Input.GetTouch(i);
                    float dt = touch.deltaTime;
                    if (dt > 0.001f && touch.deltaPosition.Length() > 0.1f)
                        swipe += touch.deltaPosition * (touchKoeff * rules.ballSpeed) / dt;
                }
            }
            lean = control is 0 or 2 ? new Vector2(tilt.X, tilt.Y) : Vector2.Zero;
            if (lean.LengthSquared() > 1f) lean = Vector2.Normalize(lean);
            switch (control)
            {
                case 0:
                    gravity = tilt * gravityAmplifier;
                    break;
                case 1:
                    gravity = new Vector3(swipe.X, swipe.Y, 1f);
                    break;
                case 2:
                    gravity = tilt * gravityAmplifier + new Vector3(swipe.X, swipe.Y, 1f);
                    break;
            }
        }

        float cap = 50f * rules.ballSpeed;
        if (gravity.LengthSquared() > cap * cap) gravity = Vector3.Normalize(gravity) * cap;
    }

    public void AddBall(BallScript ball)
    {
        balls.AddLast(ball);
        colorsSeen |= 1 << (int)ball.color;
    }

    /// <summary>Whether the win panel is showing.</summary>
    public bool won => winUI.IsLive() && winUI!.activeSelf;

    internal void RemoveBall(BallScript ball) => balls.Remove(ball);

    /// <summary>The win check: with no ball left, saves progress, shows the win panel and hides the rest.</summary>
    public void CheckCountBalls()
    {
        if (_closed || balls.Count != 0) return;
        if (!winUI || winUI.activeSelf) return;
        GameRules.instance.SaveProgress();
        winUI.SetActive(true);
        foreach (var panel in nonWinUI)
            if (panel) panel.SetActive(false);
    }

    /// <summary>A spawn position inside the field, at least 1.2 from every hole where one of 100 candidates is.</summary>
    public Vector3 GetRandomBallPos()
    {
        var candidate = Vector3.Zero;
        for (int n = 0; n < SpawnCandidates; n++)
        {
            float x = Rng.Range(SpawnMargin - maxX, maxX - SpawnMargin);
            float y = Rng.Range(SpawnMargin - maxY, maxY - SpawnMargin);
            candidate = new Vector3(x, y, HoleScript.Depth);
            bool clear = true;
            for (int i = 0; i < holes.Length; i++)
            {
                if (Vector3.Distance(holes[i].transform.position, candidate) < SpawnHoleClearance)
                {
                    clear = false;
                    break;
                }
            }
            if (clear) return candidate;
        }
        return candidate;
    }

    /// <summary>Replaces every ball by freshly made ones, in the counts of the colour fields.</summary>
    public void RegenerateBalls()
    {
        foreach (var ball in balls) Destroy(ball.gameObject);
        holes = FindObjectsOfType<HoleScript>();
        foreach (var colour in BallColorTable.All) Spawn(colour.GetTemplate(this), colour.GetCount(this));

        void Spawn(GameObject? template, int count)
        {
            if (template == null) return;
            for (int i = 0; i < count; i++) Instantiate(template, GetRandomBallPos(), Quaternion.Identity);
        }
    }

    protected override void OnDisable() => _closed = true;

    protected override void OnDestroy()
    {
        if (Instance.Value == this) Instance.Value = null;
    }
}
