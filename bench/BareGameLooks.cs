using Raylib_cs;
using Tiltfall.Desktop.Rendering;
using Color = Raylib_cs.Color;
using Material = Raylib_cs.Material;
using Texture2D = Raylib_cs.Texture2D;

namespace Tiltfall.Bench;

/// <summary>
/// The game's looks drawn bare, with the game's own shaders and nothing of the engine: walls and board as lit boxes
/// with bevelled edges and their pack's surface (grain, sheen and light from the game's grain texture), holes as
/// shaded discs with their symbol and the pack's rim, balls as lit camera-facing quads whose symbol turns with them,
/// each with its soft shadow. Every surface is worked out for every pixel of every frame, the plainest way. All balls
/// (and all shadows, all holes) are one draw call each, as in the game.
/// </summary>
internal sealed unsafe class BareGameLooks : IDisposable
{
    private readonly Shader _ball, _shadow, _disc, _solid;
    private readonly int _ballRight, _ballUp, _ballBack, _solidSize, _solidBevel, _solidPattern, _solidGrain, _solidGrainScale;
    private readonly Texture2D _grainTexture;
    private readonly Mesh _cube;
    private Material _material;

    private static readonly Vector3 LightDir = Vector3.Normalize(new Vector3(-0.45f, 0.55f, 0.70f));

    public BareGameLooks()
    {
        _ball = Raylib.LoadShaderFromMemory(Shaders.BallVertex, Shaders.BallFragment);
        _shadow = Raylib.LoadShaderFromMemory(Shaders.BallVertex, Shaders.ShadowFragment);
        _disc = Raylib.LoadShaderFromMemory(Shaders.BallVertex, Shaders.DiscFragment);
        _solid = Raylib.LoadShaderFromMemory(Shaders.SolidVertex, Shaders.SolidFragment);
        _ballRight = Raylib.GetShaderLocation(_ball, "camRight");
        _ballUp = Raylib.GetShaderLocation(_ball, "camUp");
        _ballBack = Raylib.GetShaderLocation(_ball, "camBack");
        _solidSize = Raylib.GetShaderLocation(_solid, "size");
        _solidBevel = Raylib.GetShaderLocation(_solid, "bevel");
        _solidPattern = Raylib.GetShaderLocation(_solid, "pattern");
        _solidGrain = Raylib.GetShaderLocation(_solid, "grain");
        _solidGrainScale = Raylib.GetShaderLocation(_solid, "grainScale");
        _solid.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(_solid, "matNormal");
        _solid.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(_solid, "matModel");
        var light = LightDir;
        Raylib.SetShaderValue(_ball, Raylib.GetShaderLocation(_ball, "lightDir"), light, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_solid, Raylib.GetShaderLocation(_solid, "lightDir"), light, ShaderUniformDataType.Vec3);
        _cube = Raylib.GenMeshCube(1, 1, 1);
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _solid;
        _grainTexture = WorldRenderer.MakeGrain();
        _material.Maps[0].Texture = _grainTexture;
    }

    /// <summary>A lit, bevelled box (board or wall) with a pack's surface: its colour, grain colour and pattern.</summary>
    public void Box(Vector3 centre, Vector3 size, Tiltfall.Engine.Color color, Tiltfall.Engine.Color grain, SurfacePattern pattern)
    {
        _material.Maps[0].Color = new Color((byte)(color.r * 255 + 0.5f), (byte)(color.g * 255 + 0.5f), (byte)(color.b * 255 + 0.5f), (byte)255);
        Raylib.SetShaderValue(_solid, _solidSize, size, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_solid, _solidBevel, 0.06f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_solid, _solidPattern, (int)pattern, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(_solid, _solidGrain, new Vector3(grain.r, grain.g, grain.b), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_solid, _solidGrainScale, WorldRenderer.GrainScale((int)pattern), ShaderUniformDataType.Vec4);
        var m = Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(centre);
        Raylib.DrawMesh(_cube, _material, Matrix4x4.Transpose(m));
    }

    /// <summary>Holes: pits ringed with their colour and the pack's rim, the symbol inside, written without depth.</summary>
    public void Holes(Vector3[] pos, Color[] colors, int[] symbols, float radius, Tiltfall.Engine.Color rim)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Raylib.BeginShaderMode(_disc);
        Rlgl.Begin(DrawMode.Quads);
        // The rim's colour rides in the normal, as the game draws it.
        Rlgl.Normal3f(rim.r, rim.g, rim.b);
        for (int i = 0; i < pos.Length; i++)
        {
            Rlgl.Color4ub(colors[i].R, colors[i].G, colors[i].B, 255);
            Quad(pos[i], Vector3.UnitX * radius, Vector3.UnitY * radius, symbols[i], 2);
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Raylib.EndShaderMode();
    }

    /// <summary>The balls' soft shadows, then the balls (rotation in the normal, symbol and look in the texture coordinate).</summary>
    public void Balls(Camera3D camera, Vector3[] pos, Quaternion[] spin, Color[] colors, int[] symbols, float radius)
    {
        // A camera at (0, 0, 10) looking at the origin with Y up gives back = +Z, right = +X and
        // up = +Y. Its Up must not be parallel to the view direction, or the zero cross product
        // normalises to NaN.
        var back = Vector3.Normalize(camera.Position - camera.Target);
        var right = Vector3.Normalize(Vector3.Cross(camera.Up, back));
        var up = Vector3.Cross(back, right);

        Raylib.BeginShaderMode(_shadow);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(0, 0, 0, 255);
        Rlgl.Normal3f(0, 0, 0);
        // The shift runs away from LightDir, right and down: a radius of 0.175 moves the shadow
        // 0.0385 right and 0.049 down.
        for (int i = 0; i < pos.Length; i++)
            Quad(pos[i] + (right * 0.22f - up * 0.28f) * radius, right * radius * 1.25f, up * radius * 1.25f, 0, 0);
        Rlgl.End();
        // Flushed while depth writing is still off; otherwise the shadows, which lie in the planes
        // of their balls, would enter the depth buffer and could hide balls.
        Rlgl.DrawRenderBatchActive();
        Raylib.EndShaderMode();
        Rlgl.EnableDepthMask();

        Raylib.SetShaderValue(_ball, _ballRight, right, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_ball, _ballUp, up, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_ball, _ballBack, back, ShaderUniformDataType.Vec3);
        Raylib.BeginShaderMode(_ball);
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i < pos.Length; i++)
        {
            var q = spin[i].W < 0 ? -spin[i] : spin[i];
            Rlgl.Color4ub(colors[i].R, colors[i].G, colors[i].B, 255);
            Rlgl.Normal3f(q.X, q.Y, q.Z);
            Quad(pos[i], right * radius, up * radius, symbols[i], 1);
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Raylib.EndShaderMode();
    }

    private static void Quad(Vector3 c, Vector3 ax, Vector3 ay, int symbol, int mode)
    {
        // Symbol and mode take even steps and the corner adds 0 or 1: symbol 3 in mode 1 spans u 6
        // to 7 and v 2 to 3. The step of 2 keeps that far edge, 7, apart from symbol 4's near
        // edge, 8.
        float s = symbol * 2, m = mode * 2;
        Corner(c - ax + ay, s + 0, m + 1);
        Corner(c - ax - ay, s + 0, m + 0);
        Corner(c + ax - ay, s + 1, m + 0);
        Corner(c + ax + ay, s + 1, m + 1);
    }

    private static void Corner(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    public void Dispose()
    {
        Raylib.UnloadTexture(_grainTexture);
        Raylib.UnloadMesh(_cube);
        Raylib.UnloadShader(_ball);
        Raylib.UnloadShader(_shadow);
        Raylib.UnloadShader(_disc);
        Raylib.UnloadShader(_solid);
    }
}
