namespace Tiltfall.Desktop;

/// <summary>
/// <c>tiltfall-scenes --scene leaning-e1s30</c> (or <c>flat-…</c>): the menu, then a level held at its intro (time
/// stands still, so every run draws the same frame) with the board leaned as at full tilt to the right and towards
/// the player, or lying flat. The drawing tests compare such frames drawn two ways.
/// </summary>
public static class LeaningScene
{
    /// <summary>A level of each pack: posts and a gapped bar on felt, slate with brass, the busiest on stone.</summary>
    public static readonly string[] Levels = ["e0s20", "e1s30", "e2s93"];

    public static readonly Vector2 FullTilt = new(0.3f, -0.4f);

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

    private sealed class LeanDriver : Behaviour
    {
        public string level = "";
        public Vector2 lean;
        private bool _asked;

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
        }
    }
}
