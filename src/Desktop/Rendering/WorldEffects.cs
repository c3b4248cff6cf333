using Raylib_cs;
using Tiltfall.Desktop.Platform;

namespace Tiltfall.Desktop.Rendering;

/// <summary>
/// What the renderers add to the game's own looks: the board's lean with the tilt (the world is drawn turned a few
/// degrees about the board's middle, so the rims catch the light differently and the far side foreshortens), the
/// win's sparks over the panels, a panel's entrance and the fade after a change of screen.
/// </summary>
public static class WorldEffects
{
    /// <summary>Degrees of lean for a tilt of one (the sine of a right angle); full tilt (about 30°) leans about 4°.</summary>
    public const float LeanDegreesPerUnit = 8f;

    /// <summary>The board's lean now, in the engine's world (z away from the viewer): tilting towards +x sinks the right side.</summary>
    public static Matrix4x4 Lean(GameEngine engine) => LeanMatrix(LeanOf(engine));

    /// <summary>The turn of the board for a lean (the tilt in the field's axes), about the board's middle.</summary>
    public static Matrix4x4 LeanMatrix(Vector2 lean)
    {
        float amount = lean.Length();
        if (amount < 1e-4f) return Matrix4x4.Identity;
        var axis = new Vector3(lean.Y, -lean.X, 0) / amount;
        return Matrix4x4.CreateFromAxisAngle(axis, amount * LeanDegreesPerUnit * MathF.PI / 180f);
    }

    public static Vector2 LeanOf(GameEngine engine)
    {
        if (!GameEngine.HasCurrent || engine.Graphics.MainCamera == null) return Vector2.Zero;
        var controller = SceneController.instance;
        return controller is not null && controller && controller.isActiveAndEnabled ? controller.lean : Vector2.Zero;
    }

    /// <summary>
    /// The win's sparks, drawn over the UI in game-area pixels: each world point is put through the lean and the
    /// main camera's orthographic view.
    /// </summary>
    public static void DrawSparks(GameEngine engine, PixelRect area)
    {
        var burst = WinBurst.Flying;
        var camera = engine.Graphics.MainCamera;
        if (burst == null || camera == null) return;
        var lean = Lean(engine);
        var t = camera.transform;
        var eye = t.position;
        var right = t.right;
        var up = t.up;
        float halfH = MathF.Max(1e-3f, camera.orthographicSize);
        float pixelsPerUnit = area.Height / (2f * halfH);
        float light = burst.Light;
        float radius = MathF.Max(2f, 0.07f * pixelsPerUnit) * (0.5f + 0.5f * light);
        for (int i = 0; i < WinBurst.Count; i++)
        {
            var p = Vector3.Transform(burst.positions[i], lean) - eye;
            float x = area.Width / 2f + Vector3.Dot(p, right) * pixelsPerUnit;
            float y = area.Height / 2f - Vector3.Dot(p, up) * pixelsPerUnit;
            var c = burst.colors[i];
            var rl = UiRenderer.ToRl(new Tiltfall.Engine.Color(c.r, c.g, c.b, light));
            Raylib.DrawCircleV(new Vector2(x, y), radius, rl);
            // A bright core, so that white sparks read on the light card too.
            Raylib.DrawCircleV(new Vector2(x, y), radius * 0.45f, new Raylib_cs.Color((byte)255, (byte)255, (byte)255, (byte)(200 * light)));
        }
    }

    /// <summary>The fade after a change of screen: the backdrop drawn over everything, lighter each frame.</summary>
    public static void DrawFade(GameEngine engine, PixelRect area)
    {
        float cover = UiMotion.FadeCover;
        if (cover <= 0f) return;
        var bg = engine.Graphics.MainCamera?.backgroundColor ?? Tiltfall.Engine.Color.FromRgb(0x1B2330);
        Raylib.DrawRectangle(0, 0, area.Width, area.Height, UiRenderer.ToRl(bg.WithAlpha(cover)));
    }
}
