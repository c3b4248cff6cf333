using Raylib_cs;
using Texture2D = Raylib_cs.Texture2D;

namespace Tiltfall.Desktop.Rendering;

/// <summary>Where a frame's board, frame and walls come from.</summary>
public enum BakeStep
{
    /// <summary>Drawn with their surfaces' own shader, every pixel worked out again.</summary>
    Live,

    /// <summary>Their picture is made again now, then read as on <see cref="Baked"/>.</summary>
    Bake,

    /// <summary>Read from the picture made before.</summary>
    Baked,
}

/// <summary>
/// When the picture of the still parts of the board is made: once they have held still for two drawn frames in a
/// row (a level that has just come up, a window that has just stopped changing size), and read while they stay as
/// they were. Parts that change every frame are drawn live and never baked over and over.
/// </summary>
public sealed class BakePolicy
{
    private ulong _last, _baked;
    private bool _hasLast, _hasBaked;

    /// <summary>What to do this frame for the still parts as <paramref name="key"/> describes them.</summary>
    public BakeStep Next(ulong key)
    {
        var step = _hasBaked && key == _baked ? BakeStep.Baked : _hasLast && key == _last ? BakeStep.Bake : BakeStep.Live;
        if (step == BakeStep.Bake)
        {
            _baked = key;
            _hasBaked = true;
        }
        _last = key;
        _hasLast = true;
        return step;
    }

    /// <summary>The picture is gone (freed, or never made): the next frame that bakes makes it anew.</summary>
    public void Forget() => _hasBaked = false;
}

/// <summary>
/// The picture of the board, its frame and the walls that stand on it, drawn unleaned into a texture the size of the
/// game area. Each face that looks at the viewer is then drawn from it with one texture read a pixel instead of its
/// surface's grain and light (under the software rasteriser every pixel of shader work is paid on the CPU). The
/// texture is kept while the level shows and freed when it goes; the frame buffer and depth buffer it is drawn
/// with live only while it is drawn.
/// </summary>
internal sealed unsafe class BoardBake : IDisposable
{
    private Texture2D _texture;
    private uint _frameBuffer;
    private bool _broken;

    /// <summary>How many times the picture was made.</summary>
    public int Bakes { get; private set; }

    /// <summary>Textures held now: 1 while a picture is kept, else 0.</summary>
    public int TexturesHeld => _texture.Id != 0 ? 1 : 0;

    public Texture2D Texture => _texture;

    /// <summary>
    /// The column matrix that takes a point of the leaned world (GL) to where the unleaned picture holds it, in
    /// clip space: the lean undone, then the view and projection the picture was drawn with.
    /// </summary>
    public static Matrix4x4 FromLeanedWorld(in Matrix4x4 viewProjection, in Matrix4x4 leanGl)
    {
        // leanGl turns row vectors (System.Numerics); raylib's matrices (viewProjection: projection · view) turn column vectors.
        if (!Matrix4x4.Invert(leanGl, out var unlean)) unlean = Matrix4x4.Identity;
        return viewProjection * Matrix4x4.Transpose(unlean);
    }

    /// <summary>
    /// The light a face that looked at the viewer gets once leaned, as a share of what it got in the picture:
    /// <paramref name="flat"/> and <paramref name="leaned"/> are its diffuse terms. The surface shader lights every
    /// pattern as a + b·diffuse; the metals' sheen, which slides with the room's light, is taken at its mean.
    /// </summary>
    public static float LightRatio(SurfacePattern pattern, float flat, float leaned)
    {
        // Brass: 0.55 + 0.45·mean(s²) = 0.72; steel: 0.55 + 0.55·mean(s³) = 0.72 (s = 0.5 + 0.5·sin).
        (float a, float b) = pattern is SurfacePattern.Brass or SurfacePattern.Steel ? (0.72f, 0.35f) : (0.45f, 0.6f);
        return (a + b * MathF.Max(leaned, 0)) / (a + b * MathF.Max(flat, 0));
    }

    /// <summary>
    /// Begins drawing the picture: a texture of this size (kept from the last picture when the size is the same),
    /// a frame buffer with a depth buffer of its own, bound, cleared and with the viewport set to it. False when the
    /// GL driver cannot draw into a texture; the board is then drawn live.
    /// </summary>
    public bool Begin(int width, int height)
    {
        if (_broken || width < 1 || height < 1) return false;
        if (_texture.Id != 0 && (_texture.Width != width || _texture.Height != height)) Release();
        Rlgl.DrawRenderBatchActive();
        if (_texture.Id == 0)
        {
            uint id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
            if (id == 0)
            {
                _broken = true;
                return false;
            }
            _texture = new Texture2D { Id = id, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.SetTextureFilter(_texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(_texture, TextureWrap.Clamp);
        }
        _frameBuffer = Rlgl.LoadFramebuffer();
        uint depth = Rlgl.LoadTextureDepth(width, height, true);
        Rlgl.FramebufferAttach(_frameBuffer, _texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(_frameBuffer, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
        if (!Rlgl.FramebufferComplete(_frameBuffer))
        {
            Rlgl.UnloadFramebuffer(_frameBuffer);
            _frameBuffer = 0;
            Release();
            _broken = true;
            return false;
        }
        Rlgl.EnableFramebuffer(_frameBuffer);
        Rlgl.Viewport(0, 0, width, height);
        Rlgl.ClearColor(0, 0, 0, 0);
        Rlgl.ClearScreenBuffers();
        return true;
    }

    /// <summary>Ends the picture: back to the window's frame buffer (the caller sets its viewport again).</summary>
    public void End()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableFramebuffer();
        // raylib's rlUnloadFramebuffer deletes the depth buffer attached to it as well; the texture stays.
        Rlgl.UnloadFramebuffer(_frameBuffer);
        _frameBuffer = 0;
        Bakes++;
    }

    /// <summary>Frees the picture (the level has gone, or the game area changed size).</summary>
    public void Release()
    {
        if (_texture.Id == 0) return;
        Rlgl.UnloadTexture(_texture.Id);
        _texture = default;
    }

    public void Dispose() => Release();
}

/// <summary>
/// A raylib mesh's triangles in three meshes by the way they face: along an axis of the shape (a box's top, a
/// cylinder's cap), against it, and the rest (the sides). Made from raylib's own mesh, so that each part is exactly
/// the faces the whole shape draws.
/// </summary>
internal readonly unsafe struct FacingParts
{
    public Mesh Along { get; init; }
    public Mesh Against { get; init; }
    public Mesh Sides { get; init; }

    /// <summary>A triangle belongs to a cap when its corners' normals, averaged, lie within about 8° of the axis.</summary>
    private const float CapCosine = 0.99f;

    public static FacingParts Split(Mesh mesh, Vector3 axis)
    {
        int triangles = mesh.TriangleCount;
        var side = new int[triangles];
        int along = 0, against = 0;
        for (int t = 0; t < triangles; t++)
        {
            var n = Vector3.Zero;
            for (int k = 0; k < 3; k++) n += Read3(mesh.Normals, Corner(mesh, t, k));
            float d = Vector3.Dot(Vector3.Normalize(n), axis);
            side[t] = d > CapCosine ? 1 : d < -CapCosine ? -1 : 0;
            if (side[t] == 1) along++;
            else if (side[t] == -1) against++;
        }
        return new FacingParts
        {
            Along = Copy(mesh, side, 1, along),
            Against = Copy(mesh, side, -1, against),
            Sides = Copy(mesh, side, 0, triangles - along - against),
        };
    }

    private static int Corner(Mesh mesh, int triangle, int k) => mesh.Indices != null ? mesh.Indices[triangle * 3 + k] : triangle * 3 + k;

    private static Vector3 Read3(float* data, int vertex) => new(data[vertex * 3], data[vertex * 3 + 1], data[vertex * 3 + 2]);

    /// <summary>The triangles of one part as a mesh of its own (positions, normals and texture coordinates), uploaded.</summary>
    private static Mesh Copy(Mesh mesh, int[] side, int which, int count)
    {
        if (count == 0) return default;
        var part = new Mesh(count * 3, count);
        part.AllocVertices();
        part.AllocNormals();
        bool uv = mesh.TexCoords != null;
        if (uv) part.AllocTexCoords();
        int v = 0;
        for (int t = 0; t < side.Length; t++)
        {
            if (side[t] != which) continue;
            for (int k = 0; k < 3; k++, v++)
            {
                int c = Corner(mesh, t, k);
                for (int j = 0; j < 3; j++)
                {
                    part.Vertices[v * 3 + j] = mesh.Vertices[c * 3 + j];
                    part.Normals[v * 3 + j] = mesh.Normals[c * 3 + j];
                }
                if (uv)
                {
                    part.TexCoords[v * 2] = mesh.TexCoords[c * 2];
                    part.TexCoords[v * 2 + 1] = mesh.TexCoords[c * 2 + 1];
                }
            }
        }
        Raylib.UploadMesh(ref part, false);
        return part;
    }

    public void Unload()
    {
        Raylib.UnloadMesh(Along);
        Raylib.UnloadMesh(Against);
        Raylib.UnloadMesh(Sides);
    }
}
