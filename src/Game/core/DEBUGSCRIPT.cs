/// <summary>
/// Development aid, placed in the menu scene only when a development flag asks for it: fakes nearly completed packs
/// (99 of 100 levels done, the 100th not), so the next win of a pack's last level reaches pack completion.
/// </summary>
public sealed class DEBUGSCRIPT : Behaviour
{
    private static readonly EngineLocal<DEBUGSCRIPT?> Instance = new();

    public static DEBUGSCRIPT instance
    {
        get => Instance.Value!;
        set => Instance.Value = value;
    }

    protected override void Awake()
    {
        var current = Instance.Value;
        if (current.IsLive() && current != this)
        {
            Destroy(gameObject);
            return;
        }
        Instance.Value = this;
    }

    protected override void Start()
    {
        if (Instance.Value != this) return;
        DontDestroyOnLoad(gameObject);
        for (int pack = 0; pack < 3; pack++)
        {
            PlayerPrefs.SetInt(PrefKeys.PackCompleted(pack), 99);
            PlayerPrefs.SetInt(PrefKeys.LevelCompleted(pack, 99), 0);
        }
    }
}
