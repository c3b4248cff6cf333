using System.Collections;

/// <summary>
/// All of the game's audio: the music, the ball-hit sound and a small pool of ball-in-hole sounds that may overlap,
/// under one on/off switch. Lives in the menu scene and survives every scene load, so the music plays on across
/// levels. The event hub and the main menu call in; the manager subscribes to nothing.
/// </summary>
public sealed class SoundManager : Behaviour
{
    private static readonly EngineLocal<SoundManager?> Instance = new();
    private static readonly EngineLocal<int> State = new(1);

    public AudioSource? ballHitSound;
    public AudioSource? music;

    /// <summary>What the music plays: the menus' loop or a pack's (it feeds the music source's clip).</summary>
    public MusicDeck? musicDeck;

    /// <summary>The moments' sounds: the win, a wrong hole's refusal, the penalty balls' arrival, a star filling.</summary>
    public AudioSource? winSound, refusalSound, penaltySound, starTickSound;

    /// <summary>Template of the pool's slots; its clip's length is how long a slot stays taken.</summary>
    public AudioSource? ballHoleSound;

    private WaitForSeconds _ballHoleSoundDur = new(0f);

    /// <summary>The pool's slots (six unless the scene says otherwise).</summary>
    public AudioSource?[] ballHoleSounds = new AudioSource?[6];

    /// <summary>Indices of the free slots, last freed first.</summary>
    [NonSerializedState] public Stack<int> holeSoundStack = new();

    public static SoundManager instance
    {
        get => Instance.Value!;
        set => Instance.Value = value;
    }

    /// <summary>The sound switch: 1 on, 0 off. Setting it always runs <see cref="SoundStateChanged"/>.</summary>
    public static int SoundState
    {
        get => State.Value;
        set
        {
            State.Value = value;
            instance.SoundStateChanged();
        }
    }

    /// <summary>How long a pool slot stays taken after it starts, in seconds of game time.</summary>
    public float HoldTime => _ballHoleSoundDur.seconds;

    protected override void Awake()
    {
        PersistentSingleton.Register(Instance, this, PersistentSingleton.Removal.AtEndOfFrame);
    }

    /// <summary>How loud the music plays while the window is in the background (with the focus setting on).</summary>
    public const float BackgroundMusicVolume = 0.2f;

    /// <summary>How loud the music plays while a level is paused.</summary>
    public const float PausedMusicVolume = 0.35f;

    private float _musicVolume = -1;
    private bool _unfocused, _paused;

    protected override void OnEnable() => Engine.Current.FocusChanged += OnFocusChanged;

    protected override void OnDisable() => Engine.Current.FocusChanged -= OnFocusChanged;

    /// <summary>The music steps back while the player is in another window, and comes back with the focus.</summary>
    private void OnFocusChanged(bool focused)
    {
        if (Instance.Value != this) return;
        _unfocused = !focused && InGameUI.PauseOnFocusLoss;
        ApplyMusicVolume();
    }

    /// <summary>The music steps back while a level is paused (the pause menu says so when it opens and closes).</summary>
    public void SetPaused(bool paused)
    {
        _paused = paused;
        ApplyMusicVolume();
    }

    private void ApplyMusicVolume()
    {
        if (music == null) return;
        if (_musicVolume < 0) _musicVolume = music.volume;
        // The quieter of the two when both hold: a level paused because the window lost the focus is not doubly quiet.
        float factor = MathF.Min(_unfocused ? BackgroundMusicVolume : 1f, _paused ? PausedMusicVolume : 1f);
        music.volume = _musicVolume * factor;
    }

    /// <summary>Asks for the loop of a scene: the menus' or a pack's. The change is a crossfade, never a gap.</summary>
    public static void PlayMusicOf(MusicTrack track) => Instance.Value?.musicDeck?.Want(track);

    protected override void Start()
    {
        if (Instance.Value != this) return;
        _ballHoleSoundDur = new WaitForSeconds(ballHoleSound?.clip?.length ?? 0f);
        if (State.Value == 0) return;
        music?.Play();
        InitHolesSound();
    }

    public void SoundStateChanged()
    {
        if (State.Value == 0)
        {
            music?.Stop();
            return;
        }
        music?.Play();
        InitHolesSound();
    }

    /// <summary>
    /// Fills every slot with a fresh copy of the ball-in-hole source and marks every slot free. Copies of an
    /// earlier build are removed first, so the stack never holds an index twice.
    /// </summary>
    public void InitHolesSound()
    {
        StopAllRoutines();
        holeSoundStack.Clear();
        for (int i = 0; i < ballHoleSounds.Length; i++)
        {
            var old = ballHoleSounds[i];
            if (old.IsLive()) Destroy(old.gameObject);
            ballHoleSounds[i] = null;
        }
        if (ballHoleSound == null) return;
        for (int i = 0; i < ballHoleSounds.Length; i++)
        {
            ballHoleSounds[i] = Instantiate(ballHoleSound, Vector3.Zero, Quaternion.Identity, transform);
            holeSoundStack.Push(i);
        }
    }

    public void PlayBallHit() => PlayBallHit(KnockFullSpeed);

    /// <summary>Closing speed (units per second) at which a knock sounds at its full volume.</summary>
    public const float KnockFullSpeed = 8f;

    /// <summary>The shortest time between two knocks, for the whole board: a crowd of balls ticks, it does not rattle.</summary>
    public const float KnockGap = 0.05f;

    /// <summary>At most this many knocks in any <see cref="KnockWindow"/> seconds: a crowd settling never rattles.</summary>
    public const int KnocksPerWindow = 6;
    public const float KnockWindow = 0.6f;

    private float _knockVolume = -1, _lastKnock = float.NegativeInfinity;

    /// <summary>The times of the last knocks, oldest overwritten first.</summary>
    private readonly float[] _knockTimes = [float.NegativeInfinity, float.NegativeInfinity, float.NegativeInfinity,
        float.NegativeInfinity, float.NegativeInfinity, float.NegativeInfinity];
    private int _knockNext;

    /// <summary>How many knocks have sounded since the program started (the limiter's own count, for tests).</summary>
    public int KnocksPlayed { get; private set; }

    /// <summary>A knock as loud as its impact: from a whisper at the threshold to full at <see cref="KnockFullSpeed"/>;
    /// one at most every <see cref="KnockGap"/> seconds (unscaled) and six at most in any 0.6 s; knocks beyond
    /// that stay silent.</summary>
    public void PlayBallHit(float impactSpeed)
    {
        if (State.Value == 0 || ballHitSound == null) return;
        float now = Time.unscaledTime;
        if (now - _lastKnock < KnockGap || now - _knockTimes[_knockNext] < KnockWindow) return;
        _lastKnock = now;
        _knockTimes[_knockNext] = now;
        _knockNext = (_knockNext + 1) % KnocksPerWindow;
        if (_knockVolume < 0) _knockVolume = ballHitSound.volume;
        ballHitSound.volume = _knockVolume * Math.Clamp(impactSpeed / KnockFullSpeed, 0.15f, 1f);
        ballHitSound.Play();
        KnocksPlayed++;
    }

    public void PlayWin() => PlayMoment(winSound);

    public void PlayRefusal() => PlayMoment(refusalSound);

    public void PlayPenaltyArrival() => PlayMoment(penaltySound);

    public void PlayStarTick() => PlayMoment(starTickSound);

    private void PlayMoment(AudioSource? source)
    {
        if (State.Value == 0) return;
        GiveMomentsTheirClips();
        source?.Play();
    }

    private bool _momentClips;

    protected override void Update() => GiveMomentsTheirClips();

    /// <summary>The moments' sources take their clips as soon as these are made (at once when nothing is making them).</summary>
    private void GiveMomentsTheirClips()
    {
        if (_momentClips || !GameSounds.MomentsReady) return;
        _momentClips = true;
        if (winSound != null) winSound.clip ??= GameSounds.Win();
        if (refusalSound != null) refusalSound.clip ??= GameSounds.Refusal();
        if (penaltySound != null) penaltySound.clip ??= GameSounds.PenaltyArrival();
        if (starTickSound != null) starTickSound.clip ??= GameSounds.StarTick();
    }

    public void PlayBallHole()
    {
        if (State.Value == 0) return;
        if (!holeSoundStack.TryPop(out int i)) return;
        ballHoleSounds[i]?.Play();
        StartRoutine(ResetBallSound(i));
    }

    private IEnumerator ResetBallSound(int i)
    {
        yield return _ballHoleSoundDur;
        holeSoundStack.Push(i);
    }
}
