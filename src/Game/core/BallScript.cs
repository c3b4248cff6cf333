using System.Collections;

/// <summary>
/// A ball: a physics body rolling under the play field's gravity. A hole catches it or refuses it by colour and
/// by the white-first rule; a caught ball shrinks into the hole and goes, a refused one blinks, jumps elsewhere
/// and brings white penalty balls. Whenever a ball goes it leaves the controller's list and asks for the win check.
/// </summary>
public sealed class BallScript : Behaviour
{
    /// <summary>Depth at which balls roll on the board.</summary>
    public const float Depth = -0.175f;

    /// <summary>A ball farther than this from the world origin has left the field and is destroyed.</summary>
    public const float EscapeDistance = 25f;

    public BallColor color;

    internal ConstantForce cf = null!;
    internal float ratioToReality = 1f;
    internal GameObject? holeDrop;
    internal Quaternion rotatedDirection = Quaternion.Identity;
    private readonly WaitForSeconds _waitOneSecond = new(0.1f);
    internal Rigidbody rb = null!;

    /// <summary>What rolls: the ball's look, turned with its travel (the body itself never turns).</summary>
    internal Transform look = null!;

    internal bool intarctable = true;
    internal bool destroyable;

    /// <summary>How long a penalty ball takes to grow from nothing to its size, in seconds of game time.</summary>
    public const float GrowInSeconds = 0.2f;

    /// <summary>
    /// How long a penalty ball's knocks (and the knocks of the balls it meets) stay silent after it appears: the
    /// group's one arrival sound stands for them, instead of a rattle of clicks as the newcomers push in.
    /// </summary>
    public const float ArrivalQuietSeconds = 0.6f;

    /// <summary>Set on a penalty ball as it is made: it grows in and keeps quiet for a moment.</summary>
    internal bool growIn;

    /// <summary>Game time until which this ball's contacts make no knock.</summary>
    internal float quietUntil = float.NegativeInfinity;

    /// <summary>The run recorder's note of this ball (its number in the replay).</summary>
    internal object? recordedAs;

    protected override void Start()
    {
        cf = GetComponent<ConstantForce>()!;
        intarctable = true;
        var p = transform.position;
        transform.position = new Vector3(p.X, p.Y, Depth);
        rb = GetComponent<Rigidbody>()!;
        var renderer = GetComponentInChildren<MeshRenderer>();
        look = renderer != null ? renderer.transform : transform;
        rb.mass = Rng.Range(0.85f, 1.15f) * 0.3f;
        rb.freezeRotation = true;
        ratioToReality = SecondBrain.instance.BallRatioToReality;
        if (growIn)
        {
            quietUntil = Time.time + ArrivalQuietSeconds;
            StartRoutine(GrowIn());
        }
        rotatedDirection = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -90f * MathX.Deg2Rad);
        SceneController.instance.AddBall(this);
    }

    protected override void Update()
    {
        if (destroyable) return;

        // Visual rolling: the look turns about the axis at right angles to the travel, in proportion to the
        // distance. Only the look turns: turning the body would make the physics re-place it every step.
        var v = rb.velocity;
        float speed = v.Length();
        if (speed > 1e-6f)
        {
            var e = Vector3.Transform(v / speed, rotatedDirection) * (Time.smoothDeltaTime * speed * ratioToReality);
            look.rotation = MathX.Euler(e) * look.rotation;
        }

        cf.force = SceneController.instance.gravity * GameRules.instance.ballSpeed;

        if (transform.position.LengthSquared() > EscapeDistance * EscapeDistance) Destroy(gameObject);
    }

    /// <summary>Closing speed, in units per second, from which a knock is heard.</summary>
    internal const float KnockSpeed = 1.5f;

    /// <summary>A ball that knocks into a wall or another ball makes the ball-hit click.</summary>
    protected override void OnCollisionEnter(Collision collision)
    {
        if (destroyable || collision.relativeSpeed < KnockSpeed) return;
        // The board below and the lid above are touched all the time: only knocks across the field click.
        if (MathF.Abs(collision.normal.Z) > 0.7f) return;
        float now = Time.time;
        if (now < quietUntil) return;
        if (collision.collider != null && collision.collider.GetComponent<BallScript>() is { } other && now < other.quietUntil) return;
        EventDispatcher.TouchSpeed = collision.relativeSpeed;
        EventDispatcher.Raise(EventDispatcher.OnBallTouch);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!intarctable) return;
        var hole = other.GetComponent<HoleScript>();
        if (hole == null) return;
        holeDrop = other.gameObject;
        if (color == BallColor.white)
        {
            Catch();
            return;
        }
        if (hole.holeType == HoleType.white) TryCatchColorBallInWhiteHole();
        else if ((int)hole.holeType == (int)color) TryCatchBall();
        else StartRoutine(WrongHole());
    }

    /// <summary>A coloured ball in a white hole: refused wherever the level has a hole of its own colour.</summary>
    private void TryCatchColorBallInWhiteHole()
    {
        var holes = SceneController.instance.holes;
        for (int i = 0; i < holes.Length; i++)
        {
            if ((int)holes[i].holeType == (int)color)
            {
                StartRoutine(WrongHole());
                return;
            }
        }
        TryCatchBall();
    }

    /// <summary>A coloured ball that may be caught: refused under the white-first rule while a white ball is left.</summary>
    private void TryCatchBall()
    {
        if (GameRules.instance.redOn)
        {
            foreach (var ball in SceneController.instance.balls)
            {
                if (ball.color == BallColor.white)
                {
                    StartRoutine(WrongHole());
                    return;
                }
            }
        }
        Catch();
    }

    private void Catch()
    {
        var controller = SceneController.instance;
        if (holeDrop != null) controller.lastCatchAt = holeDrop.transform.position;
        EventDispatcher.Raise(EventDispatcher.OnBallEntersHole);
        // The last ball is in (every other one is already on its way into a hole): the win sounds now, with the
        // catch, not after the ball has shrunk away.
        if (!controller.replay && IsLastCatch(controller)) SoundManager.instance?.PlayWin();
        StartRoutine(ScaleAndDestroy());
    }

    private bool IsLastCatch(SceneController controller)
    {
        foreach (var ball in controller.balls)
            if (ball != this && !ball.destroyable) return false;
        return true;
    }

    /// <summary>The catch: the ball glides onto the hole (following it when it moves) while shrinking, then goes.</summary>
    private IEnumerator ScaleAndDestroy()
    {
        var p0 = transform.localPosition;
        intarctable = false;
        destroyable = true;
        rb.isKinematic = true;
        rb.detectCollisions = false;
        float duration = SecondBrain.instance.BallOutAnimDuration;
        var s0 = transform.localScale;
        yield return null;
        float t = 0f;
        while (true)
        {
            var target = holeDrop ? holeDrop.transform.localPosition : p0;
            transform.localPosition = Vector3.Lerp(p0, target, t);
            transform.localScale = Vector3.Lerp(s0, Vector3.Zero, t);
            yield return null;
            t += Time.smoothDeltaTime / duration;
            if (!(t <= 1f)) break;
        }
        Destroy(gameObject);
    }

    /// <summary>The refusal: five blinks over a second, a jump to a free spot, and white penalty balls.</summary>
    private IEnumerator WrongHole()
    {
        intarctable = false;
        // Said at once: a buzz and a flash of the hole that refused, before the ball blinks.
        SoundManager.instance?.PlayRefusal();
        holeDrop?.GetComponent<HoleScript>()?.FlashRefusal();
        var look = GetComponentInChildren<MeshRenderer>();
        var c1 = look != null ? look.material.GetColor("_Color") : Color.white;
        var c2 = new Color(0.1f * c1.r, 0.1f * c1.g, 0.1f * c1.b, 1f);
        int k = 0;
        yield return _waitOneSecond;
        while (true)
        {
            look?.material.SetColor("_Color", c2);
            yield return _waitOneSecond;
            look?.material.SetColor("_Color", c1);
            k++;
            if (k > 4) break;
            yield return _waitOneSecond;
        }
        intarctable = true;
        var controller = SceneController.instance;
        controller.refusals++;
        transform.position = controller.GetRandomBallPos();

        var template = controller.whiteBallTemplate;
        if (template == null) yield break;
        int n = Math.Min(SecondBrain.instance.BallsLimit - controller.balls.Count, 9);
        for (int i = 0; i < n; i++)
        {
            var ball = Instantiate(template, controller.GetRandomBallPos(), Quaternion.Identity);
            // Drawn at no size from its first frame; it grows in from its Start on.
            ball.GetComponentInChildren<MeshRenderer>()?.transform.localScale = Vector3.Zero;
            if (ball.GetComponent<BallScript>() is { } penalty) penalty.growIn = true;
        }
        if (n > 0) SoundManager.instance?.PlayPenaltyArrival();
    }

    /// <summary>A penalty ball's look grows from nothing to its size (the body is whole from the start).</summary>
    private IEnumerator GrowIn()
    {
        var scale = look.localScale == Vector3.Zero ? Vector3.One : look.localScale;
        look.localScale = Vector3.Zero;
        float t = 0f;
        while (t < 1f)
        {
            yield return null;
            t = MathF.Min(1f, t + Time.deltaTime / GrowInSeconds);
            // Ease out, with a touch of overshoot so the ball pops into place.
            float k = 1f - (1f - t) * (1f - t);
            float pop = 1f + 0.12f * MathF.Sin(MathF.PI * t);
            look.localScale = scale * (k * pop);
        }
        look.localScale = scale;
    }

    protected override void OnDisable()
    {
        var controller = SceneController.instance;
        if (controller is null) return;
        if (!controller.replay) controller.RemoveBall(this);
        controller.CheckCountBalls();
    }
}
