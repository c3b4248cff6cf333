/// <summary>
/// A hole of a level. It stays where the level's author put it or, with a path point, glides back and forth at
/// constant speed between that place and the path point; the player's hole-speed factor scales its travel.
/// </summary>
public sealed class HoleScript : Behaviour
{
    /// <summary>Depth of holes (and spawn positions) in the field.</summary>
    public const float Depth = -0.25f;

    /// <summary>The other end of the hole's path; none means the hole stays put.</summary>
    public GameObject? pathPoint;

    /// <summary>The hole's own speed factor.</summary>
    public float speed = 1f;

    public HoleType holeType;

    /// <summary>Phase of the back-and-forth motion, in [0, 1).</summary>
    public float pathAlpha;

    /// <summary>How long the flash of a refusal takes to fade from the hole, in seconds of game time.</summary>
    public const float FlashSeconds = 0.4f;

    /// <summary>The colour a hole flashes when it refuses a ball.</summary>
    public static readonly Color FlashColor = new(1f, 0.25f, 0.2f, 1f);

    private MeshRenderer? _cup;
    private Color _cupColor;
    private float _flash;

    /// <summary>How much of the refusal flash is left, 1 at the refusal down to 0.</summary>
    public float Flash => _flash;

    /// <summary>The hole flashes: its rim turns to <see cref="FlashColor"/> and fades back over <see cref="FlashSeconds"/>.</summary>
    public void FlashRefusal()
    {
        _cup ??= GetComponentInChildren<MeshRenderer>();
        if (_cup == null) return;
        if (_flash <= 0) _cupColor = _cup.material.color;
        _flash = 1f;
        _cup.material.color = FlashColor;
    }

    [NonSerializedState] public Vector3 initPos;
    [NonSerializedState] public Vector3 pathPos;

    protected override void Start()
    {
        var p = transform.position;
        initPos = new Vector3(p.X, p.Y, Depth);
        transform.position = initPos;
        if (pathPoint)
        {
            var q = pathPoint.transform.position;
            pathPos = new Vector3(q.X, q.Y, Depth);
            var marker = pathPoint.GetComponent<MeshRenderer>();
            if (marker != null) marker.enabled = false;
        }
    }

    protected override void Update()
    {
        if (_flash > 0 && _cup != null)
        {
            _flash = MathF.Max(0, _flash - Time.deltaTime / FlashSeconds);
            _cup.material.color = Color.Lerp(_cupColor, FlashColor, _flash * _flash);
        }
        // A won level is over: its holes come to rest behind the win screen, which then stays still.
        if (!pathPoint || SceneController.instance is { won: true }) return;
        float a = pathAlpha + Time.deltaTime * speed * 0.5f * GameRules.instance.holeSpeed;
        if (a >= 1f) a -= 1f;
        pathAlpha = a;
        transform.position = a < 0.5f
            ? Vector3.Lerp(initPos, pathPos, 2f * a)
            : Vector3.Lerp(pathPos, initPos, 2f * (a - 0.5f));
    }
}
