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

    private float _musicVolume = -1;

    protected override void OnEnable() => Engine.Current.FocusChanged += OnFocusChanged;

    protected override void OnDisable() => Engine.Current.FocusChanged -= OnFocusChanged;

    /// <summary>The music steps back while the player is in another window, and comes back with the focus.</summary>
    private void OnFocusChanged(bool focused)
    {
        if (Instance.Value != this || music == null) return;
        if (!focused && InGameUI.PauseOnFocusLoss && _musicVolume < 0)
        {
            _musicVolume = music.volume;
            music.volume = _musicVolume * BackgroundMusicVolume;
        }
        else if (focused && _musicVolume >= 0)
        {
            music.volume = _musicVolume;
            _musicVolume = -1;
        }
    }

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

    public void PlayBallHit()
    {
        if (State.Value == 0) return;
        ballHitSound?.Play();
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
