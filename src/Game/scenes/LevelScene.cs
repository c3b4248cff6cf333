/// <summary>The level's screens, made by the level scene for the screens of the game to fill.</summary>
public sealed class LevelScreens
{
    public required LevelData Level { get; init; }
    public required SceneController Controller { get; init; }

    /// <summary>Root of the level's screens.</summary>
    public required GameObject Canvas { get; init; }

    /// <summary>Shown when the level is won; inactive until then.</summary>
    public required GameObject WinPanel { get; init; }

    /// <summary>The in-level screen (menu button); active from the start.</summary>
    public required GameObject InGamePanel { get; init; }

    /// <summary>The level intro; inactive until the intro shows it.</summary>
    public required GameObject IntroPanel { get; init; }

    /// <summary>The pause menu; inactive until opened.</summary>
    public required GameObject PausePanel { get; init; }
}

/// <summary>
/// Builds a level scene from its level file: the controller, the camera, the board with its walls and obstacles,
/// the holes, a ball template of each colour, the balls and the level's panels. Other parts of the game add the screens'
/// content in their own files through <see cref="BuildScreens"/>.
/// </summary>
public static partial class LevelScene
{
    /// <summary>Reads and checks the level file; throws <see cref="LevelFileException"/> to refuse the level.</summary>
    public static Action Prepare(string folder, string name)
    {
        var level = LevelLoader.Load(folder, name);
        return () => Build(level);
    }

    /// <summary>
    /// What a level's board shows and what its play and its replay share: the controller with its camera, the board,
    /// the walls round the field (the side walls placed by the controller to fit the screen) and the level's walls;
    /// in play also the glass lid, which only the physics feels.
    /// </summary>
    internal static SceneController BuildField(LevelData level, bool withLid)
    {
        var controllerGo = new GameObject("SceneController");
        var controller = controllerGo.AddComponent<SceneController>();

        var camGo = new GameObject("Main Camera");
        camGo.transform.position = Constants.CameraPositionDown;
        var cam = camGo.AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = SceneController.FieldHalfHeight;
        var look = PackLook.ForLevel(level.Name);
        cam.backgroundColor = look.Backdrop;
        controller.mainCam = cam;

        var board = Box("Board", new Vector3(0, 0, BoardLook.BoardThickness / 2), new Vector3(BoardLook.BoardWidth, BoardLook.BoardHeight, BoardLook.BoardThickness), 0, BoardLook.BoardColor);
        board.GetComponent<MeshRenderer>()!.castShadows = false;
        PackLook.Dress(board.GetComponent<MeshRenderer>()!.material, look.Board, look.BoardGrain, look.BoardPattern);

        if (withLid)
        {
            // A glass lid just above the balls keeps a crowded field flat: squeezed balls cannot climb onto others.
            var lid = new GameObject("Glass");
            lid.transform.position = new Vector3(0, 0, BoardLook.LidBottom - 0.5f);
            lid.transform.localScale = new Vector3(BoardLook.BoardWidth, BoardLook.BoardHeight, 1f);
            lid.AddComponent<BoxCollider>();
        }

        // Side walls are placed by the controller to fit the screen; top and bottom close the field at y = ±5.
        float sideWidth = 1f + 2f * BoardLook.WallLip;
        controller.leftWall = Box("LeftWall", new Vector3(-3.3f, 0, -0.25f), new Vector3(sideWidth, BoardLook.BoardHeight, BoardLook.WallDepth), 0, BoardLook.WallColor);
        controller.rightWall = Box("RightWall", new Vector3(3.3f, 0, -0.25f), new Vector3(sideWidth, BoardLook.BoardHeight, BoardLook.WallDepth), 0, BoardLook.WallColor);
        float endY = SceneController.FieldHalfHeight + 0.5f;
        var top = Box("TopWall", new Vector3(0, endY, -0.25f), new Vector3(BoardLook.BoardWidth, sideWidth, BoardLook.WallDepth), 0, BoardLook.WallColor);
        var bottom = Box("BottomWall", new Vector3(0, -endY, -0.25f), new Vector3(BoardLook.BoardWidth, sideWidth, BoardLook.WallDepth), 0, BoardLook.WallColor);
        foreach (var frame in new[] { controller.leftWall, controller.rightWall, top, bottom })
            PackLook.Dress(frame.GetComponent<MeshRenderer>()!.material, look.Frame, look.FrameGrain, look.FramePattern);

        for (int i = 0; i < level.Walls.Count; i++)
        {
            var w = level.Walls[i];
            var wall = Box("Wall" + i, new Vector3(w.Position, -0.25f), new Vector3(w.Size, BoardLook.WallDepth), w.Rotation, BoardLook.ObstacleColor);
            var r = wall.GetComponent<MeshRenderer>()!;
            // A post's bars only stop balls: the post is drawn once, round, below.
            if (w.Part == WallPart.Post) r.enabled = false;
            else PackLook.Dress(r.material, look.Obstacle, look.ObstacleGrain, look.ObstaclePattern);
        }
        for (int i = 0; i < level.Posts.Count; i++)
        {
            var p = level.Posts[i];
            var post = new GameObject("Post" + i);
            post.transform.position = new Vector3(p.Position, -0.25f);
            // The engine's cylinder stands along its y axis, 2 high: turned to stand on the board.
            post.transform.rotation = MathX.Euler(90, 0, 0);
            post.transform.localScale = new Vector3(2 * p.Radius, BoardLook.WallDepth / 2, 2 * p.Radius);
            var r = post.AddComponent<MeshRenderer>();
            r.mesh = PrimitiveType.Cylinder;
            PackLook.Dress(r.material, look.Obstacle, look.ObstacleGrain, look.ObstaclePattern);
            r.castShadows = true;
        }
        return controller;
    }

    public static void Build(LevelData level)
    {
        var controller = BuildField(level, withLid: true);


        var rim = PackLook.ForLevel(level.Name).Rim;
        for (int i = 0; i < level.Holes.Count; i++) MakeHole(i, level.Holes[i], rim);

        var templates = new GameObject("Templates");
        templates.SetActive(false);
        foreach (var colour in BallColorTable.All)
            colour.SetTemplate(controller, BallTemplate(colour.Ball, templates.transform));

        if (level.RegenerateAtStart)
        {
            foreach (var colour in BallColorTable.All) colour.SetCount(controller, level.BallCounts[(int)colour.Ball]);
            controller.gameObject.AddComponent<RegenerateOnStart>();
        }
        foreach (var b in level.Balls)
        {
            var template = BallColorTable.Of(b.Color).GetTemplate(controller)!;
            EngineObject.Instantiate(template, new Vector3(b.Position, BallScript.Depth), Quaternion.Identity);
        }

        var canvas = new GameObject("LevelUI");
        var screens = new LevelScreens
        {
            Level = level,
            Controller = controller,
            Canvas = canvas,
            WinPanel = Panel("WinPanel", canvas, active: false),
            InGamePanel = Panel("InGamePanel", canvas, active: true),
            IntroPanel = Panel("IntroPanel", canvas, active: false),
            PausePanel = Panel("PausePanel", canvas, active: false),
        };
        controller.winUI = screens.WinPanel;
        controller.nonWinUI = [screens.InGamePanel, screens.IntroPanel, screens.PausePanel];
        BuildScreens(screens);
    }

    /// <summary>The level's screens: implemented by the screens of the game in a file of their own.</summary>
    static partial void BuildScreens(LevelScreens screens);

    private static GameObject Panel(string name, GameObject parent, bool active)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        go.SetActive(active);
        return go;
    }

    internal static GameObject Box(string name, Vector3 position, Vector3 size, float rotation, Color color)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        go.transform.rotation = MathX.Euler(0, 0, rotation);
        go.transform.localScale = size;
        go.AddComponent<BoxCollider>();
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = PrimitiveType.Cube;
        r.material.color = color;
        r.castShadows = true;
        return go;
    }

    /// <summary>A hole of the level as played and as replayed: its trigger, and its cup rimmed in the pack's <paramref name="rim"/>.</summary>
    internal static GameObject MakeHole(int index, HoleData data, Color rim)
    {
        var go = new GameObject("Hole" + index);
        go.transform.position = new Vector3(data.Position, HoleScript.Depth);
        var hole = go.AddComponent<HoleScript>();
        hole.holeType = data.Type;
        hole.speed = data.Speed;
        var trigger = go.AddComponent<SphereCollider>();
        trigger.radius = BoardLook.HoleTriggerRadius;
        trigger.isTrigger = true;

        // The hole as drawn: a dark cup in the board, rimmed with the hole's colour and marked with its symbol.
        var cup = new GameObject("Cup");
        cup.transform.SetParent(go.transform, false);
        cup.transform.localPosition = new Vector3(0, 0, -HoleScript.Depth - 0.002f);
        cup.transform.localScale = new Vector3(2 * BoardLook.HoleRadius, 2 * BoardLook.HoleRadius, 2 * BoardLook.HoleRadius);
        var look = cup.AddComponent<MeshRenderer>();
        look.mesh = PrimitiveType.Disc;
        look.material.color = BoardLook.ColorOf(data.Type);
        look.material.shading = Shading.Hole;
        look.material.symbol = BoardLook.SymbolOf(data.Type);
        look.material.SetColor(PackLook.RimProperty, rim);
        look.sortingOrder = 1;
        cup.AddComponent<BillboardScript>();

        if (data.PathPoint is { } end)
        {
            var marker = new GameObject("Hole" + index + "Path");
            marker.transform.position = new Vector3(end, HoleScript.Depth);
            marker.transform.localScale = new Vector3(0.2f, 0.2f, 0.2f);
            var r = marker.AddComponent<MeshRenderer>();
            r.mesh = PrimitiveType.Disc;
            r.material.color = BoardLook.ColorOf(data.Type).WithAlpha(0.5f);
            r.material.shading = Shading.Unlit;
            hole.pathPoint = marker;
        }
        return go;
    }

    /// <summary>A ball template of one colour, kept inactive under the scene's templates object.</summary>
    private static GameObject BallTemplate(BallColor colour, Transform parent)
    {
        var go = new GameObject(colour + "Ball");
        go.transform.SetParent(parent, false);
        float d = 2 * BoardLook.BallRadius;
        go.transform.localScale = new Vector3(d, d, d);
        go.AddComponent<BallScript>().color = colour;
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = 0.3f;
        rb.drag = BoardLook.BallDrag;
        rb.angularDrag = 0f;
        rb.freezeRotation = true;
        rb.useGravity = false;
        go.AddComponent<ConstantForce>();
        var col = go.AddComponent<SphereCollider>();
        col.radius = 0.5f;
        col.friction = BoardLook.BallFriction;
        col.bounciness = BoardLook.BallBounciness;

        // The look is a child, so that it can roll while the body keeps still in its turn.
        var lookGo = new GameObject("Look");
        lookGo.transform.SetParent(go.transform, false);
        var look = lookGo.AddComponent<MeshRenderer>();
        look.mesh = PrimitiveType.Sphere;
        look.material.color = BoardLook.ColorOf(colour);
        look.material.shading = Shading.Glossy;
        look.material.symbol = BoardLook.SymbolOf(colour);
        look.castShadows = true;
        return go;
    }
}

/// <summary>Makes the level's balls once, when the level starts (levels authored by ball counts).</summary>
public sealed class RegenerateOnStart : Behaviour
{
    protected override void Start() => SceneController.instance.RegenerateBalls();
}
