namespace Tiltfall.Desktop;

/// <summary>
/// <c>tiltfall-scenes --scene leaning-e1s30</c> (or <c>flat-…</c>): the menu, then a level held at its intro (time
/// stands still, so every run draws the same frame) with the board leaned as at full tilt to the right and towards
/// the player, or lying flat. The drawing tests compare such frames drawn two ways.
/// <c>resizing-e2s93</c>: the busiest level leaned so, while the window changes size again and again
/// (<see cref="Resizes"/>), ending at 540×960; the process's resident memory is logged after the first round of
/// sizes and at the end.
/// </summary>
public static class LeaningScene
{
    /// <summary>A level of each pack: posts and a gapped bar on felt, slate with brass, the busiest on stone.</summary>
    public static readonly string[] Levels = ["e0s20", "e1s30", "e2s93"];

    public static readonly Vector2 FullTilt = new(0.3f, -0.4f);

    /// <summary>The window's sizes in turn, one every <see cref="ResizeEvery"/> frames from frame 40: four rounds.</summary>
    public static readonly (int Width, int Height)[] Resizes = [(600, 1000), (720, 1280), (540, 960)];
    public const int ResizeRounds = 4, ResizeEvery = 24, FirstResize = 40;

    public static void Register(GameEngine engine, Action buildMenu)
    {
        foreach (var level in Levels)
        {
            foreach (var (prefix, lean) in new[] { ("leaning-", FullTilt), ("flat-", Vector2.Zero) })
            {
                string name = prefix + level;
                if (engine.Scenes.Contains(name)) continue;
                engine.Scenes.Register(name, () =>
                {
                    buildMenu();
                    var driver = new GameObject("Lean driver").AddComponent<LeanDriver>();
                    driver.level = level;
                    driver.lean = lean;
                });
            }
        }
    }

    public static void RegisterResizing(GameEngine engine, Action buildMenu) =>
        engine.Scenes.Register("resizing-e2s93", () =>
        {
            buildMenu();
            var driver = new GameObject("Lean driver").AddComponent<LeanDriver>();
            driver.level = "e2s93";
            driver.lean = FullTilt;
            driver.resizing = true;
        });

    /// <summary>The process's resident memory now, in kB (/proc/self/status), or −1 where there is none.</summary>
    private static long ResidentKb()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (IOException) { }
        return -1;
    }

    private sealed class LeanDriver : Behaviour
    {
        public string level = "";
        public Vector2 lean;
        public bool resizing;
        private bool _asked;
        private int _frames;

        protected override void Awake() => DontDestroyOnLoad(gameObject);

        protected override void Update()
        {
            if (_asked) return;
            _asked = true;
            SceneManager.LoadScene(level);
        }

        // After the controller's own Update has set the lean from the device.
        protected override void LateUpdate()
        {
            var controller = SceneController.instance;
            if (controller is null || !controller) return;
            controller.lean = lean;
            // The holes hold still too: the same frame on every run.
            Time.timeScale = 0;
            if (!resizing) return;
            int step = _frames++ - FirstResize;
            if (step < 0 || step % ResizeEvery != 0) return;
            int turn = step / ResizeEvery;
            if (turn == Resizes.Length || turn == Resizes.Length * ResizeRounds)
                Debug.Log(FormattableString.Invariant($"Resizing: resident {ResidentKb()} kB after {turn} sizes"));
            if (turn >= Resizes.Length * ResizeRounds) return;
            var (w, h) = Resizes[turn % Resizes.Length];
            // The window belongs to the window's thread; the logic may be running on its own one.
            Tiltfall.Desktop.Platform.LogicAhead.OnWindowThread(() => Raylib_cs.Raylib.SetWindowSize(w, h));
        }
    }
}
