using System.Runtime.InteropServices;
using Raylib_cs;
using Tiltfall.Desktop.Platform;
using RlMaterial = Raylib_cs.Material;
using Color = Tiltfall.Engine.Color;

namespace Tiltfall.Desktop.Rendering;

/// <summary>
/// Draws the engine's world through its main camera: boxes and cylinders as lit meshes with bevelled edges, discs
/// and holes as shaded quads, balls as lit spheres whose symbol turns with them, each with a soft contact shadow.
/// The engine's world is left-handed (z away from the viewer); OpenGL's is right-handed, so z is mirrored on the way
/// (a mirror applied on both sides of every matrix, so that triangles keep their winding).
/// </summary>
public sealed unsafe class WorldRenderer : IDisposable
{
    private readonly Shader _ball, _shadow, _disc, _solid, _baked, _bakedNearest;
    private readonly int _ballRight, _ballUp, _ballBack, _ballLight;
    private readonly int _solidSize, _solidLight, _solidBevel, _solidPattern, _solidGrain, _solidGrainScale;
    private readonly int _bakedFrom, _bakedLight, _bakedInset, _bakedRound, _nearestFrom, _nearestLight;
    private readonly Mesh _cube, _cylinder, _quadMesh;
    /// <summary>The cube's and the cylinder's faces by the way they look: along the shape's axis, against it, and the sides.</summary>
    private readonly FacingParts _cubeParts, _cylinderParts;
    private RlMaterial _material, _bakedMaterial, _nearestMaterial;
    private readonly BoardBake _bake = new();
    private readonly BakePolicy _policy = new();
    /// <summary><c>TILTFALL_BAKE=off</c> draws every surface live every frame, for comparing looks and cost.</summary>
    private readonly bool _bakeOff = Environment.GetEnvironmentVariable("TILTFALL_BAKE") == "off";
    private Solid[] _solidInfo = new Solid[128];
    private int _solidCount;
    private readonly Raylib_cs.Texture2D _grain;
    private readonly List<MeshRenderer> _solids = new(128);
    private readonly List<MeshRenderer> _flats = new(64);
    private readonly List<MeshRenderer> _balls = new(128);
    /// <summary>The board's lean this frame (<see cref="WorldEffects.Lean"/>), applied to everything the world draws.</summary>
    private Matrix4x4 _lean = Matrix4x4.Identity;
    private static readonly Comparison<MeshRenderer> BySortingOrder = static (a, b) => a.sortingOrder.CompareTo(b.sortingOrder);

    /// <summary>Light from the top left, towards the viewer (GL world space).</summary>
    private static readonly Vector3 LightDir = Vector3.Normalize(new Vector3(-0.45f, 0.55f, 0.70f));

    public WorldRenderer()
    {
        _ball = Raylib.LoadShaderFromMemory(Shaders.BallVertex, Shaders.BallFragment);
        _shadow = Raylib.LoadShaderFromMemory(Shaders.BallVertex, Shaders.ShadowFragment);
        _disc = Raylib.LoadShaderFromMemory(Shaders.BallVertex, Shaders.DiscFragment);
        _solid = Raylib.LoadShaderFromMemory(Shaders.SolidVertex, Shaders.SolidFragment);
        _ballRight = Raylib.GetShaderLocation(_ball, "camRight");
        _ballUp = Raylib.GetShaderLocation(_ball, "camUp");
        _ballBack = Raylib.GetShaderLocation(_ball, "camBack");
        _ballLight = Raylib.GetShaderLocation(_ball, "lightDir");
        _solidSize = Raylib.GetShaderLocation(_solid, "size");
        _solidLight = Raylib.GetShaderLocation(_solid, "lightDir");
        _solidBevel = Raylib.GetShaderLocation(_solid, "bevel");
        _solidPattern = Raylib.GetShaderLocation(_solid, "pattern");
        _solidGrain = Raylib.GetShaderLocation(_solid, "grain");
        _solidGrainScale = Raylib.GetShaderLocation(_solid, "grainScale");
        _solid.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(_solid, "matNormal");
        _solid.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(_solid, "matModel");
        _baked = Raylib.LoadShaderFromMemory(Shaders.BakedInsetVertex, Shaders.BakedFragment);
        _bakedNearest = Raylib.LoadShaderFromMemory(Shaders.BakedVertex, Shaders.BakedNearestFragment);
        _bakedFrom = Raylib.GetShaderLocation(_baked, "bakeFromLocal");
        _bakedLight = Raylib.GetShaderLocation(_baked, "light");
        _bakedInset = Raylib.GetShaderLocation(_baked, "inset");
        _bakedRound = Raylib.GetShaderLocation(_baked, "roundFace");
        _nearestFrom = Raylib.GetShaderLocation(_bakedNearest, "bakeFromWorld");
        _nearestLight = Raylib.GetShaderLocation(_bakedNearest, "light");
        _bakedNearest.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(_bakedNearest, "matModel");
        _cube = Raylib.GenMeshCube(1, 1, 1);
        // raylib's cylinder stands on y = 0; the engine's is centred, 2 high and 0.5 in radius.
        _cylinder = Raylib.GenMeshCylinder(0.5f, 2f, 24);
        _cubeParts = FacingParts.Split(_cube, Vector3.UnitZ);
        _cylinderParts = FacingParts.Split(_cylinder, Vector3.UnitY);
        _quadMesh = Raylib.GenMeshPlane(1, 1, 1, 1);
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _solid;
        _bakedMaterial = Raylib.LoadMaterialDefault();
        _bakedMaterial.Shader = _baked;
        _nearestMaterial = Raylib.LoadMaterialDefault();
        _nearestMaterial.Shader = _bakedNearest;
        // The packs' surfaces sample their grain from one small tiling texture made here, which the software
        // rasteriser reads far faster than it computes noise for every pixel of the board.
        _grain = MakeGrain();
        _material.Maps[0].Texture = _grain;
        var light = LightDir;
        Raylib.SetShaderValue(_ball, _ballLight, light, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_solid, _solidLight, light, ShaderUniformDataType.Vec3);
    }

    /// <summary>Engine (left-handed) to GL: mirror z.</summary>
    public static Vector3 ToGl(Vector3 v) => new(v.X, v.Y, -v.Z);

    public static Quaternion ToGl(Quaternion q) => new(-q.X, -q.Y, q.Z, q.W);

    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1, 1, -1);

    /// <summary>
    /// Draws the world into the game area (framebuffer pixels). The caller has set the viewport to the area.
    /// Returns false when there is no camera.
    /// </summary>
    public bool Draw(GameEngine engine, PixelRect area, int framebufferHeight)
    {
        var camera = engine.Graphics.MainCamera;
        if (camera == null || !camera.isActiveAndEnabled)
        {
            LetBakeGo();
            return false;
        }

        var t = camera.transform;
        var eye = ToGl(t.position);
        var forward = ToGl(t.forward);
        var up = ToGl(t.up);
        var view = Raymath.MatrixLookAt(eye, eye + forward, up);
        float halfH = MathF.Max(1e-3f, camera.orthographicSize);
        float halfW = halfH * area.Width / MathF.Max(1, area.Height);
        var projection = Raymath.MatrixOrtho(-halfW, halfW, -halfH, halfH, camera.nearClipPlane, camera.farClipPlane);

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(view);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();

        // Camera axes in GL world space, for the camera-facing quads.
        var back = -Vector3.Normalize(forward);
        var right = Vector3.Normalize(Vector3.Cross(up, back));
        var camUp = Vector3.Cross(back, right);

        _lean = WorldEffects.Lean(engine);
        Sort(engine.Graphics.Renderers);
        var leanGl = Mirror * _lean * Mirror;
        int baked = SortSolids(back);
        var step = BakeStep.Live;
        if (baked == 0 || _bakeOff) LetBakeGo();
        else step = _policy.Next(BakeKey(area, view, projection));
        if (step == BakeStep.Bake)
        {
            if (_bake.Begin(area.Width, area.Height))
            {
                // The picture: the parts it holds, unleaned, in the order the world lists them.
                for (int i = 0; i < _solidCount; i++)
                    if (_solidInfo[i].Facing != 0) DrawLive(_solidInfo[i], Matrix4x4.Identity, whole: true);
                _bake.End();
                Rlgl.Viewport(area.X, framebufferHeight - area.Y - area.Height, area.Width, area.Height);
            }
            else step = BakeStep.Live;
        }
        if (step == BakeStep.Live) DrawSolidsLive(leanGl);
        else DrawSolidsBaked(leanGl, projection * view, back, area.Height / (2 * halfH));

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        DrawFlats();
        DrawBallShadows(right, camUp);
        Rlgl.EnableDepthMask();
        DrawBalls(right, camUp, back);

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        return true;
    }

    private void Sort(IReadOnlyList<MeshRenderer> renderers)
    {
        _solids.Clear();
        _flats.Clear();
        _balls.Clear();
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.isActiveAndEnabled || r.gameObject.IsTemplate) continue;
            switch (r.mesh)
            {
                case PrimitiveType.Sphere: _balls.Add(r); break;
                case PrimitiveType.Disc or PrimitiveType.Quad: _flats.Add(r); break;
                case PrimitiveType.Cylinder when r.material.shading == Shading.Hole: _flats.Add(r); break;
                default: _solids.Add(r); break;
            }
        }
        if (_flats.Count > 1) _flats.Sort(BySortingOrder);
    }

    private static Raylib_cs.Color ToRl(Color c) => new(
        (byte)Math.Clamp((int)(c.r * 255 + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.g * 255 + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.b * 255 + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.a * 255 + 0.5f), 0, 255));

    /// <summary>One box or cylinder of the frame: its renderer, its GL model matrix unleaned, and the way it faces.</summary>
    private struct Solid
    {
        public MeshRenderer Renderer;
        public Matrix4x4 GlWorld;
        /// <summary>+1: its own axis looks at the viewer, −1: the opposite face does; 0: neither (drawn live).</summary>
        public int Facing;
        /// <summary>How near the viewer the face that looks at it lies (GL units along the view's back).</summary>
        public float Height;
    }

    /// <summary>
    /// Fills the frame's solids and says how many can be read from the picture: opaque boxes and cylinders with a face
    /// square to the view. Their other faces are edge-on while the board lies flat and show only as it leans, a few
    /// pixels wide. What the picture holds of the board under a wall is never shown leaned, as long as what the
    /// board carries stands on it: a point of the board that a lean uncovers was uncovered when flat.
    /// </summary>
    private int SortSolids(Vector3 back)
    {
        if (_solidInfo.Length < _solids.Count) _solidInfo = new Solid[_solids.Count * 2];
        int baked = 0;
        _solidCount = _solids.Count;
        for (int i = 0; i < _solids.Count; i++)
        {
            var r = _solids[i];
            var world = Local(r.mesh) * Mirror * r.transform.localToWorldMatrix * Mirror;
            var axis = r.mesh == PrimitiveType.Cube ? Vector3.UnitZ : Vector3.UnitY;
            float facing = Vector3.Dot(Vector3.Normalize(Vector3.TransformNormal(axis, world)), back);
            int face = r.material.color.a < 0.999f ? 0 : facing > 0.9999f ? 1 : facing < -0.9999f ? -1 : 0;
            // The middle of the face that looks at the viewer, in the mesh's own units (raylib's cylinder runs 0 to 2).
            var top = r.mesh == PrimitiveType.Cube ? new Vector3(0, 0, 0.5f * face) : new Vector3(0, face >= 0 ? 2 : 0, 0);
            _solidInfo[i] = new Solid { Renderer = r, GlWorld = world, Facing = face, Height = Vector3.Dot(Vector3.Transform(top, world), back) };
            if (face != 0) baked++;
        }
        return baked;
    }

    /// <summary>raylib's cylinder rises from y = 0, the engine's is centred on it.</summary>
    private static Matrix4x4 Local(PrimitiveType mesh) => mesh == PrimitiveType.Cube ? Matrix4x4.Identity : Matrix4x4.CreateTranslation(0, -1, 0);

    /// <summary>What the picture of the still parts shows: the game area, the view and every part it holds, as drawn.</summary>
    private ulong BakeKey(PixelRect area, in Matrix4x4 view, in Matrix4x4 projection)
    {
        var key = FrameSignature.Begin();
        key.Add(area.Width); key.Add(area.Height);
        key.Add(view); key.Add(projection);
        for (int i = 0; i < _solidCount; i++)
        {
            ref var s = ref _solidInfo[i];
            if (s.Facing == 0) continue;
            var r = s.Renderer;
            key.Add((int)r.mesh); key.Add(s.Facing);
            key.Add(s.GlWorld);
            key.Add(r.transform.lossyScale);
            key.Add(r.material.color); key.Add(r.material.GetColor(PackLook.GrainProperty)); key.Add((int)r.material.shading);
        }
        return key.Value;
    }

    /// <summary>No picture is needed now (no level, or nothing to bake): its texture is freed.</summary>
    private void LetBakeGo()
    {
        if (_bake.TexturesHeld == 0) return;
        _bake.Release();
        _policy.Forget();
    }

    private void DrawSolidsLive(in Matrix4x4 leanGl)
    {
        for (int i = 0; i < _solidCount; i++) DrawLive(_solidInfo[i], leanGl, whole: true);
    }

    /// <summary>
    /// The faces that look at the viewer from the picture, lit for the lean: those of what stands on the board first,
    /// then the board's (the lowest), so that the depth test passes over the board under the walls;
    /// then, while the board leans, the sides that the lean shows, and whatever the picture does not hold, live.
    /// Nothing here is translucent: colour blending is off until the live parts.
    /// </summary>
    private void DrawSolidsBaked(in Matrix4x4 leanGl, in Matrix4x4 viewProjection, Vector3 back, float pixelsPerUnit)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.SetShaderValueMatrix(_bakedNearest, _nearestFrom, BoardBake.FromLeanedWorld(viewProjection, leanGl));
        _bakedMaterial.Maps[0].Texture = _bake.Texture;
        _nearestMaterial.Maps[0].Texture = _bake.Texture;
        float flat = Vector3.Dot(back, LightDir);
        float leaned = Vector3.Dot(Vector3.Normalize(Vector3.TransformNormal(back, leanGl)), LightDir);
        float lowest = float.MaxValue;
        for (int i = 0; i < _solidCount; i++)
            if (_solidInfo[i].Facing != 0) lowest = MathF.Min(lowest, _solidInfo[i].Height);
        for (int pass = 0; pass < 2; pass++)
            for (int i = _solidCount - 1; i >= 0; i--)
            {
                ref var s = ref _solidInfo[i];
                bool ground = s.Height <= lowest + 1e-4f;
                if (s.Facing == 0 || ground != (pass == 1)) continue;
                var parts = s.Renderer.mesh == PrimitiveType.Cube ? _cubeParts : _cylinderParts;
                float light = BoardBake.LightRatio(PatternOf(s.Renderer.material), flat, leaned);
                if (ground) Raylib.SetShaderValue(_bakedNearest, _nearestLight, light, ShaderUniformDataType.Float);
                else
                {
                    Raylib.SetShaderValue(_baked, _bakedLight, light, ShaderUniformDataType.Float);
                    // The face's own point to the picture: the shape unleaned, then the view it was drawn with.
                    Raylib.SetShaderValueMatrix(_baked, _bakedFrom, viewProjection * Matrix4x4.Transpose(s.GlWorld));
                    var scale = Vector3.Abs(s.Renderer.transform.lossyScale);
                    bool round = s.Renderer.mesh != PrimitiveType.Cube;
                    // A texel of the picture in the shape's own units, across the face (none along the axis). Flat,
                    // every pixel's centre is a texel's centre and reads that texel alone: no inset, the edges as drawn.
                    var inset = _lean.IsIdentity ? Vector3.Zero : round
                        ? new Vector3(1 / (pixelsPerUnit * MathF.Max(scale.X, 1e-4f)), 0, 0)
                        : new Vector3(1 / (pixelsPerUnit * MathF.Max(scale.X, 1e-4f)), 1 / (pixelsPerUnit * MathF.Max(scale.Y, 1e-4f)), 0);
                    Raylib.SetShaderValue(_baked, _bakedInset, inset, ShaderUniformDataType.Vec3);
                    Raylib.SetShaderValue(_baked, _bakedRound, round ? 1 : 0, ShaderUniformDataType.Int);
                }
                Raylib.DrawMesh(s.Facing > 0 ? parts.Along : parts.Against, ground ? _nearestMaterial : _bakedMaterial,
                    Matrix4x4.Transpose(s.GlWorld * leanGl));
            }
        if (!_lean.IsIdentity)
            for (int i = 0; i < _solidCount; i++)
                if (_solidInfo[i].Facing != 0) DrawLive(_solidInfo[i], leanGl, whole: false);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        for (int i = 0; i < _solidCount; i++)
            if (_solidInfo[i].Facing == 0) DrawLive(_solidInfo[i], leanGl, whole: true);
    }

    private static SurfacePattern PatternOf(Tiltfall.Engine.Material material) =>
        material.shading == Shading.Unlit ? SurfacePattern.Plain : PackLook.PatternOf(material.GetColor(PackLook.GrainProperty));

    /// <summary>A solid with its surface's own shader: the whole shape, or only its sides.</summary>
    private void DrawLive(in Solid s, in Matrix4x4 leanGl, bool whole)
    {
        var r = s.Renderer;
        var scale = Vector3.Abs(r.transform.lossyScale);
        bool cube = r.mesh == PrimitiveType.Cube;
        var mesh = whole ? (cube ? _cube : _cylinder) : (cube ? _cubeParts.Sides : _cylinderParts.Sides);
        float bevel = cube ? 0.06f : 0;
        _material.Maps[0].Color = ToRl(r.material.color);
        Raylib.SetShaderValue(_solid, _solidSize, scale, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_solid, _solidBevel, r.material.shading == Shading.Unlit ? 0f : bevel, ShaderUniformDataType.Float);
        // The pack's surface: its grain colour and pattern travel in one material colour (PackLook).
        var grain = r.material.GetColor(PackLook.GrainProperty);
        int pattern = (int)PatternOf(r.material);
        Raylib.SetShaderValue(_solid, _solidPattern, pattern, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(_solid, _solidGrain, new Vector3(grain.r, grain.g, grain.b), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_solid, _solidGrainScale, GrainScale(pattern), ShaderUniformDataType.Vec4);
        Raylib.DrawMesh(mesh, _material, Matrix4x4.Transpose(s.GlWorld * leanGl));
    }

    /// <summary>Discs, quads and holes, flat on the board, in sorting order; they write no depth, so balls show over them.</summary>
    private void DrawFlats()
    {
        if (_flats.Count == 0) return;
        Raylib.BeginShaderMode(_disc);
        Rlgl.Begin(DrawMode.Quads);
        foreach (var r in _flats)
        {
            var tr = r.transform;
            var world = tr.localToWorldMatrix * _lean;
            // The flat shape's plane is its local x/y (facing the viewer, like the engine's quad).
            var c = ToGl(Vector3.Transform(Vector3.Zero, world));
            var ax = ToGl(Vector3.TransformNormal(new Vector3(0.5f, 0, 0), world));
            var ay = ToGl(Vector3.TransformNormal(new Vector3(0, 0.5f, 0), world));
            if (r.mesh == PrimitiveType.Cylinder)
            {
                // A hole modelled as a flat cylinder: its round face looks along its y axis.
                ay = ToGl(Vector3.TransformNormal(new Vector3(0, 0, 0.5f), world));
            }
            int mode = r.mesh == PrimitiveType.Quad ? 3 : r.material.shading == Shading.Hole ? 2 : 0;
            var col = ToRl(r.material.color);
            Rlgl.Color4ub(col.R, col.G, col.B, col.A);
            // A hole's rim colour rides in the normal, which flat shapes do not use otherwise.
            // A material without one reads as white, which no pack's rim is.
            var rim = mode == 2 ? r.material.GetColor(PackLook.RimProperty) : Color.white;
            if (rim != Color.white) Rlgl.Normal3f(rim.r, rim.g, rim.b);
            else Rlgl.Normal3f(0, 0, 0);
            QuadCorners(c, ax, ay, (int)r.material.symbol, mode);
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Raylib.EndShaderMode();
    }

    private static void QuadCorners(Vector3 c, Vector3 ax, Vector3 ay, int symbol, int mode)
    {
        // The corner goes in the fraction of the texture coordinate (0 or 1), the symbol and look in its multiples of 2.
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

    private void DrawBallShadows(Vector3 right, Vector3 up)
    {
        if (_balls.Count == 0) return;
        Raylib.BeginShaderMode(_shadow);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(0, 0, 0, 255);
        Rlgl.Normal3f(0, 0, 0);
        foreach (var r in _balls)
        {
            var tr = r.transform;
            float radius = 0.5f * MathF.Max(MathF.Abs(tr.lossyScale.X), MathF.Abs(tr.lossyScale.Y));
            // Cast down and to the right, away from the light, a little larger than the ball.
            var c = ToGl(Vector3.Transform(tr.position, _lean)) + (right * 0.22f - up * 0.28f) * radius;
            QuadCorners(c, right * radius * 1.25f, up * radius * 1.25f, 0, 0);
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Raylib.EndShaderMode();
    }

    private void DrawBalls(Vector3 right, Vector3 up, Vector3 back)
    {
        if (_balls.Count == 0) return;
        Raylib.SetShaderValue(_ball, _ballRight, right, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_ball, _ballUp, up, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_ball, _ballBack, back, ShaderUniformDataType.Vec3);
        Raylib.BeginShaderMode(_ball);
        Rlgl.Begin(DrawMode.Quads);
        foreach (var r in _balls)
        {
            var tr = r.transform;
            float radius = 0.5f * MathF.Max(MathF.Abs(tr.lossyScale.X), MathF.Abs(tr.lossyScale.Y));
            if (radius <= 0) continue;
            var q = ToGl(tr.rotation);
            if (q.W < 0) q = -q;
            var col = ToRl(r.material.color);
            Rlgl.Color4ub(col.R, col.G, col.B, col.A);
            Rlgl.Normal3f(q.X, q.Y, q.Z);
            int gloss = r.material.shading == Shading.Glossy ? 1 : 0;
            QuadCorners(ToGl(Vector3.Transform(tr.position, _lean)), right * radius, up * radius, (int)r.material.symbol, gloss);
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Raylib.EndShaderMode();
    }

    /// <summary>The scales of the grain texture's two looks for a pattern: fine (along, across) and broad (x, y), texture repeats per unit.</summary>
    internal static Vector4 GrainScale(int pattern) => pattern switch
    {
        1 => new Vector4(3.2f, 3.2f, 0.45f, 0.45f),   // felt
        2 => new Vector4(0.15f, 2.0f, 0.05f, 0.12f),  // wood: grain drawn out along the plank
        3 => new Vector4(0.05f, 0.7f, 0.1f, 0.1f),    // slate: long cleavage lines, broad clouds
        4 or 6 => new Vector4(0.2f, 4.5f, 0.1f, 0.1f), // metal: brushed along the wall
        5 => new Vector4(1.6f, 1.6f, 0.14f, 0.14f),   // stone: specks and a broad mottle
        _ => new Vector4(1f, 1f, 1f, 1f),
    };

    /// <summary>
    /// 128×128 texels that tile: fine grain in red (a value a texel), a soft mottle in green (value noise on a
    /// 16-texel lattice that wraps), sparse specks in blue.
    /// </summary>
    internal static Raylib_cs.Texture2D MakeGrain()
    {
        const int N = 128, Lattice = 16;
        static float Hash(int x, int y)
        {
            uint h = (uint)(x * 374761393 + y * 668265263);
            h = (h ^ (h >> 13)) * 1274126177u;
            return ((h ^ (h >> 16)) & 0xFFFF) / 65535f;
        }
        var pixels = (byte*)NativeMemory.Alloc(N * N * 4);
        try
        {
            int cells = N / Lattice;
            for (int y = 0; y < N; y++)
                for (int x = 0; x < N; x++)
                {
                    float fx = (x % Lattice) / (float)Lattice, fy = (y % Lattice) / (float)Lattice;
                    int cx = x / Lattice, cy = y / Lattice;
                    fx = fx * fx * (3 - 2 * fx);
                    fy = fy * fy * (3 - 2 * fy);
                    float a = Hash(cx, cy), b = Hash((cx + 1) % cells, cy), c = Hash(cx, (cy + 1) % cells), d = Hash((cx + 1) % cells, (cy + 1) % cells);
                    float mottle = a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
                    float speck = Hash(x + 7919, y + 104729) > 0.9f ? 1f : 0f;
                    var p = pixels + (y * N + x) * 4;
                    p[0] = (byte)(Hash(x, y + 999) * 255);
                    p[1] = (byte)(mottle * 255);
                    p[2] = (byte)(speck * 255);
                    p[3] = 255;
                }
            var image = new Raylib_cs.Image { Data = pixels, Width = N, Height = N, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var texture = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureWrap(texture, TextureWrap.Repeat);
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            return texture;
        }
        finally
        {
            NativeMemory.Free(pixels);
        }
    }

    /// <summary>How many times the board's picture was made, and the textures it holds now.</summary>
    public (int Bakes, int TexturesHeld) BakeCounts => (_bake.Bakes, _bake.TexturesHeld);

    public void Dispose()
    {
        _bake.Dispose();
        Raylib.UnloadTexture(_grain);
        Raylib.UnloadMesh(_cube);
        Raylib.UnloadMesh(_cylinder);
        _cubeParts.Unload();
        _cylinderParts.Unload();
        Raylib.UnloadShader(_baked);
        Raylib.UnloadShader(_bakedNearest);
        Raylib.UnloadMesh(_quadMesh);
        Raylib.UnloadShader(_ball);
        Raylib.UnloadShader(_shadow);
        Raylib.UnloadShader(_disc);
        Raylib.UnloadShader(_solid);
    }
}
