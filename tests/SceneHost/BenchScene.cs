/*
 * Builds a fixed drawing load entirely in code: Register hands Build to the engine under the
 * scene's name, and Build makes the objects when that scene is started. Balls and holes each get a
 * mover derived from AboutACentre, whose Set must follow AddComponent to give it a centre and
 * phase. From then on each mover's Update works out its position from those two alone, with no
 * physics or input involved.
 */
using System.Globalization;
using Label = Tiltfall.Engine.Text;

namespace Tiltfall.Desktop;

/// <summary>
/// What the busiest level draws, through the engine and the host: a board, 4 walls, 60 balls drifting and rolling,
/// 8 holes gliding, 20 text labels. The bare Raylib-cs loop in bench/ draws the same, so that
/// <c>tiltfall-scenes --scene bench --frames N</c> and <c>tiltfall-bench bare-raylib --frames N</c> compare directly.
/// </summary>
public static class BenchScene
{
    public const string Name = "bench";
    /// <summary>
    /// The width is 10 * 540 / 960 = 5.625, in proportion to a 540×960 window. The float has to
    /// come first: 540 / 960 by itself is integer division and gives 0.
    /// </summary>
    private const float FieldHeight = 10f, FieldWidth = FieldHeight * 540 / 960, BallRadius = 0.175f;

    public static void Register(GameEngine engine) => engine.Scenes.Register(Name, Build);

    public static void Build()
    {
        var cam = new GameObject("Main Camera");
        cam.transform.position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>().orthographicSize = FieldHeight / 2;

        // The camera looks from z = -10, so smaller z is nearer to it. The board spans z 0 to 0.1,
        // which puts its face at 0; walls and balls stand on that face towards negative z.
        Box(new Vector3(0, 0, 0.05f), new Vector3(FieldWidth, FieldHeight, 0.1f), Color.FromRgb(0x46785A));
        var wall = Color.FromRgb(0x966E46);
        // Each wall's centre is set in by half its 0.2 thickness, so its outer face lies on the
        // field's edge: 4.9 + 0.1 = 5.
        Box(new Vector3(0, FieldHeight / 2 - 0.1f, -0.2f), new Vector3(FieldWidth, 0.2f, 0.4f), wall);
        Box(new Vector3(0, -FieldHeight / 2 + 0.1f, -0.2f), new Vector3(FieldWidth, 0.2f, 0.4f), wall);
        Box(new Vector3(FieldWidth / 2 - 0.1f, 0, -0.2f), new Vector3(0.2f, FieldHeight, 0.4f), wall);
        Box(new Vector3(-FieldWidth / 2 + 0.1f, 0, -0.2f), new Vector3(0.2f, FieldHeight, 0.4f), wall);

        Color[] palette = [Color.FromRgb(0xF5F5F0), Color.FromRgb(0xDC2828), Color.FromRgb(0x285ADC), Color.FromRgb(0xF0C81E)];
        SurfaceSymbol[] symbols = [SurfaceSymbol.None, SurfaceSymbol.Circle, SurfaceSymbol.Square, SurfaceSymbol.Triangle];
        for (int h = 0; h < 8; h++)
        {
            var go = new GameObject("hole " + h);
            go.transform.localScale = new Vector3(0.6f, 0.6f, 1);
            var r = go.AddComponent<MeshRenderer>();
            r.mesh = PrimitiveType.Disc;
            r.material = new Material(palette[h % 4]) { shading = Shading.Hole, symbol = symbols[h % 4] };
            // Two rows of four; z = -0.001 lifts the discs just off the board's face so the two
            // surfaces don't coincide.
            go.AddComponent<Glide>().Set(new Vector3(-2f + (h % 4) * 1.33f, h < 4 ? 3.2f : 4.2f, -0.001f), h);
        }
        for (int i = 0; i < 60; i++)
        {
            var go = new GameObject("ball " + i);
            go.transform.localScale = new Vector3(2 * BallRadius, 2 * BallRadius, 2 * BallRadius);
            var r = go.AddComponent<MeshRenderer>();
            r.mesh = PrimitiveType.Sphere;
            r.material = new Material(palette[i % 4]) { shading = Shading.Glossy, symbol = symbols[i % 4] };
            int col = i % 8, row = i / 8;
            // Eight to a row, so the 60 balls fill seven rows and leave four in the eighth. The
            // 0.7 phase step keeps neighbours from moving in unison.
            go.AddComponent<Drift>().Set(new Vector3(-2.4f + col * 0.68f, -4f + row * 1.05f, -BallRadius), i * 0.7f);
        }

        var canvas = new GameObject("canvas");
        canvas.AddComponent<UIRect>();
        canvas.AddComponent<Canvas>();
        for (int i = 0; i < 20; i++)
        {
            var label = new GameObject("label " + i);
            label.transform.SetParent(canvas.transform, false);
            label.AddComponent<UIRect>().Place(Vector2.Zero, new Vector2(40 + (i % 4) * 260, 40 + (i / 4) * 60), new Vector2(240, 50), Vector2.Zero);
            var t = label.AddComponent<Label>();
            t.text = "Level " + (i + 1).ToString(CultureInfo.InvariantCulture);
            t.fontSize = 40;
            t.alignment = TextAnchor.MiddleLeft;
            t.bestFit = false;
        }
    }

    private static void Box(Vector3 position, Vector3 size, Color color)
    {
        var go = new GameObject("box");
        go.transform.position = position;
        go.transform.localScale = size;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = PrimitiveType.Cube;
        r.material = new Material(color);
    }

    /// <summary>Something that moves about a centre of its own as time goes on.</summary>
    private abstract class AboutACentre : Behaviour
    {
        protected Vector3 _centre;
        protected float _phase;

        public void Set(Vector3 centre, float phase)
        {
            _centre = centre;
            _phase = phase;
            transform.position = centre;
        }
    }

    /// <summary>A ball drifting on a small circle, turning as it rolls.</summary>
    private sealed class Drift : AboutACentre
    {
        protected override void Update()
        {
            _phase += Time.deltaTime;
            var before = transform.position;
            var now = _centre + new Vector3(0.2f * MathF.Cos(_phase), 0.2f * MathF.Sin(_phase), 0);
            var step = now - before;
            transform.position = now;
            // With no movement, as when deltaTime is 0, the cross product is zero and normalizing
            // it would give NaN, which would then stay in the rotation.
            if (step.LengthSquared() < 1e-10f) return;
            var axis = Vector3.Normalize(Vector3.Cross(new Vector3(0, 0, -1), step));
            // Rolling without slipping turns the ball by distance / radius: a step of 0.035 gives
            // 0.2 radians. The new turn multiplies from the left to act about world axes, and
            // normalizing stops rounding errors from building up.
            transform.rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(axis, step.Length() / BallRadius) * transform.rotation);
        }
    }

    /// <summary>A hole gliding back and forth.</summary>
    private sealed class Glide : AboutACentre
    {
        protected override void Update()
        {
            _phase += Time.deltaTime;
            transform.position = _centre + new Vector3(0.3f * MathF.Sin(_phase), 0, 0);
        }
    }
}
