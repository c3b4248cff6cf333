using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Tiltfall.Bench;

/// <summary>
/// The reference for the drawing, start-up and memory targets of the game: a bare Raylib-cs loop that draws what
/// the busiest level draws (board, 4 walls, 60 balls, 8 holes, 20 text labels) the plainest way raylib offers,
/// with no engine, no physics and no game code, and prints the same figures as <c>tiltfall --frames N</c>.
/// <para>
/// <c>tiltfall-bench bare-raylib [--frames N] [--window WxH] [--balls impostor|mesh|draw]</c>: "impostor" (the
/// reference) draws the game's own looks with the game's shaders (bevelled board and walls in the surfaces of the
/// busiest level's pack, shaded holes with symbols and the pack's rims, the pack's backdrop, balls as lit quads with
/// their turning symbol and soft shadow); "mesh" draws plain raylib primitives
/// with a preloaded sphere model, "draw" calls DrawSphere.
/// </para>
/// </summary>
public static class BareRaylibLoop
{
    private const int BallCount = 60;
    private const int HoleCount = 8;
    private const int LabelCount = 20;
    private const float BallRadius = 0.175f;
    private const float FieldHeight = 10f;

    public static int Run(string[] args)
    {
        int frames = 600;
        int width = 540, height = 960;
        string balls = "impostor";
        string? screenshot = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--frames" when i + 1 < args.Length && int.TryParse(args[i + 1], out var n) && n > 0:
                    frames = n;
                    i++;
                    break;
                case "--screenshot" when i + 1 < args.Length:
                    screenshot = args[++i];
                    break;
                case "--window" when i + 1 < args.Length && args[i + 1].Split('x') is [var w, var h]
                                               && int.TryParse(w, out width) && int.TryParse(h, out height):
                    i++;
                    break;
                case "--balls" when i + 1 < args.Length:
                    balls = args[++i];
                    break;
                default:
                    Console.Error.WriteLine($"bare-raylib: unknown argument '{args[i]}'");
                    Console.Error.WriteLine("usage: tiltfall-bench bare-raylib [--frames N] [--window WxH] [--balls impostor|mesh|draw] [--screenshot FILE]");
                    return 2;
            }
        }
        if (balls is not ("mesh" or "draw" or "impostor"))
        {
            Console.Error.WriteLine($"bare-raylib: unknown ball look '{balls}'");
            return 2;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(width, height, "bare raylib");
        float fieldWidth = FieldHeight * width / height;
        Raylib.SetExitKey(KeyboardKey.Null);

        var camera = new Camera3D
        {
            Position = new Vector3(0, 0, 10),
            Target = Vector3.Zero,
            Up = Vector3.UnitY,
            FovY = FieldHeight,
            Projection = CameraProjection.Orthographic,
        };

        var sphere = Raylib.LoadModelFromMesh(Raylib.GenMeshSphere(BallRadius, 16, 16));
        BareGameLooks? looks = balls is "impostor" ? new BareGameLooks() : null;

        var ballPos = new Vector3[BallCount];
        var ballSpin = new Quaternion[BallCount];
        var ballColors = new Color[BallCount];
        var ballSymbols = new int[BallCount];
        Color[] palette = [new(245, 245, 240, 255), new(220, 40, 40, 255), new(40, 90, 220, 255), new(240, 200, 30, 255)];
        for (int i = 0; i < BallCount; i++)
        {
            ballColors[i] = palette[i % 4];
            ballSymbols[i] = i % 4 == 0 ? 0 : 1 + i % 4;
            ballSpin[i] = Quaternion.Identity;
        }
        var holePos = new Vector3[HoleCount];
        var holeColors = new Color[HoleCount];
        var holeSymbols = new int[HoleCount];
        for (int h = 0; h < HoleCount; h++)
        {
            holeColors[h] = palette[h % 4];
            holeSymbols[h] = h % 4 == 0 ? 0 : 1 + h % 4;
        }
        var labels = new string[LabelCount];
        for (int i = 0; i < LabelCount; i++) labels[i] = "Level " + (i + 1).ToString(CultureInfo.InvariantCulture);

        Color board = new(70, 120, 90, 255), wall = new(150, 110, 70, 255);
        // The game's looks are those of the busiest level's pack: its board, frame, walls, hole rims and backdrop.
        var pack = PackLook.Hard;
        var backdrop = new Color((byte)(pack.Backdrop.r * 255 + 0.5f), (byte)(pack.Backdrop.g * 255 + 0.5f), (byte)(pack.Backdrop.b * 255 + 0.5f), (byte)255);
        (Vector3 c, Vector3 size)[] boxes =
        [
            (new(0, 0, -0.05f), new(fieldWidth, FieldHeight, 0.1f)),
            (new(0, FieldHeight / 2 - 0.1f, 0.2f), new(fieldWidth, 0.2f, 0.4f)),
            (new(0, -FieldHeight / 2 + 0.1f, 0.2f), new(fieldWidth, 0.2f, 0.4f)),
            (new(fieldWidth / 2 - 0.1f, 0, 0.2f), new(0.2f, FieldHeight, 0.4f)),
            (new(-fieldWidth / 2 + 0.1f, 0, 0.2f), new(0.2f, FieldHeight, 0.4f)),
        ];
        var frameMs = new double[frames];
        // Each frame's presenting (EndDrawing: the swap, waiting for the rasteriser), as the game's split line shows it.
        var presentMs = new double[frames];
        var clock = Stopwatch.StartNew();
        double firstFrameSeconds = 0;
        long last = clock.ElapsedTicks;
        for (int f = 0; f < frames && !Raylib.WindowShouldClose(); f++)
        {
            float t = f / 60f;
            for (int i = 0; i < BallCount; i++)
            {
                // Balls drift on small circles so that every frame draws a changed scene.
                float a = t + i * 0.7f;
                int col = i % 8, row = i / 8;
                var p = new Vector3(-2.4f + col * 0.68f + 0.2f * MathF.Cos(a), -4f + row * 1.05f + 0.2f * MathF.Sin(a), BallRadius);
                var step = p - ballPos[i];
                ballPos[i] = p;
                if (step.LengthSquared() > 1e-8f)
                {
                    var axis = Vector3.Normalize(new Vector3(-step.Y, step.X, 0));
                    ballSpin[i] = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(axis, step.Length() / BallRadius) * ballSpin[i]);
                }
            }

            for (int h = 0; h < HoleCount; h++)
                holePos[h] = new Vector3(-2f + (h % 4) * 1.33f + 0.3f * MathF.Sin(t + h), h < 4 ? 3.2f : 4.2f, 0.001f);

            Raylib.BeginDrawing();
            Raylib.ClearBackground(looks != null ? backdrop : new Color(30, 34, 40, 255));
            Raylib.BeginMode3D(camera);
            if (looks != null)
            {
                looks.Box(boxes[0].c, boxes[0].size, pack.Board, pack.BoardGrain, pack.BoardPattern);
                for (int b = 1; b < boxes.Length; b++) looks.Box(boxes[b].c, boxes[b].size, pack.Frame, pack.FrameGrain, pack.FramePattern);
                looks.Holes(holePos, holeColors, holeSymbols, 0.3f, pack.Rim);
                looks.Balls(camera, ballPos, ballSpin, ballColors, ballSymbols, BallRadius);
            }
            else
            {
                for (int b = 0; b < boxes.Length; b++) Raylib.DrawCube(boxes[b].c, boxes[b].size.X, boxes[b].size.Y, boxes[b].size.Z, b == 0 ? board : wall);
                for (int h = 0; h < HoleCount; h++)
                    Raylib.DrawCylinderEx(holePos[h], holePos[h] + new Vector3(0, 0, 0.01f), 0.3f, 0.3f, 24, new Color(15, 15, 15, 255));
                if (balls == "draw")
                    for (int i = 0; i < BallCount; i++) Raylib.DrawSphere(ballPos[i], BallRadius, ballColors[i]);
                else
                    for (int i = 0; i < BallCount; i++) Raylib.DrawModel(sphere, ballPos[i], 1f, ballColors[i]);
            }
            Raylib.EndMode3D();
            for (int i = 0; i < LabelCount; i++)
                Raylib.DrawText(labels[i], 20 + (i % 4) * 130, 20 + (i / 4) * 30, 20, Color.RayWhite);
            if (screenshot != null && f == frames - 1)
            {
                Rlgl.DrawRenderBatchActive();
                var shot = Raylib.LoadImageFromScreen();
                Raylib.ExportImage(shot, screenshot);
                Raylib.UnloadImage(shot);
            }
            long drawn = clock.ElapsedTicks;
            Raylib.EndDrawing();
            presentMs[f] = (clock.ElapsedTicks - drawn) * 1000.0 / Stopwatch.Frequency;

            long now = clock.ElapsedTicks;
            if (f == 0) firstFrameSeconds = SecondsSinceProcessStart();
            frameMs[f] = (now - last) * 1000.0 / Stopwatch.Frequency;
            last = now;
        }

        looks?.Dispose();
        Raylib.UnloadModel(sphere);
        Raylib.CloseWindow();
        Console.WriteLine(BareFrameReport.Format(frameMs, firstFrameSeconds, "bare-raylib balls=" + balls));
        if (frames > 1)
        {
            // Medians of the drawn frames after the first: the loop's own work and drawing calls, and presenting.
            var cpu = new double[frames - 1];
            var present = presentMs[1..];
            for (int i = 1; i < frames; i++) cpu[i - 1] = frameMs[i] - presentMs[i];
            Array.Sort(cpu);
            Array.Sort(present);
            Console.WriteLine(FormattableString.Invariant($"bare-raylib split: work+draw-calls={cpu[cpu.Length / 2]:F3}ms present={present[present.Length / 2]:F3}ms"));
        }
        return 0;
    }

    private static double SecondsSinceProcessStart() =>
        (DateTime.UtcNow - Process.GetCurrentProcess().StartTime.ToUniversalTime()).TotalSeconds;
}

/// <summary>The one-line report both this loop and the game print, so the two can be compared line by line.</summary>
public static class BareFrameReport
{
    public static string Format(double[] frameMs, double firstFrameSeconds, string what)
    {
        // The first frame carries start-up work (shader compiles, atlas uploads): it is reported on its own.
        int n = frameMs.Length - 1;
        if (n <= 0) return $"{what}: frames=0 first-frame={firstFrameSeconds.ToString("F3", CultureInfo.InvariantCulture)}s";
        var sorted = frameMs[1..];
        Array.Sort(sorted);
        double median = n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
        double p99 = sorted[Math.Min(n - 1, (int)Math.Ceiling(0.99 * n) - 1)];
        var inv = CultureInfo.InvariantCulture;
        return $"{what}: frames={n} median={median.ToString("F3", inv)}ms p99={p99.ToString("F3", inv)}ms " +
               $"fps={(1000 / median).ToString("F1", inv)} first-frame={firstFrameSeconds.ToString("F3", inv)}s";
    }
}
