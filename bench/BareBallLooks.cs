/*
 * Draws one set of balls in two ways from parallel arrays, where index i is one ball and
 * pos.Length sets the count. DrawLit issues a DrawMesh per ball, with placement in the matrix and
 * colour in the material; DrawImpostors batches four vertices per ball and packs what varies into
 * their attributes. Both fragment shaders end in shadeBall. Construct after the window opens and
 * dispose before it closes, because the shaders and the mesh need its graphics context.
 */
using Raylib_cs;
using Color = Raylib_cs.Color;
using Material = Raylib_cs.Material;

namespace Tiltfall.Bench;

/// <summary>
/// The two candidate ways of drawing lit balls that visibly roll, kept bare so that their cost can be set against
/// the plain sphere model: a lit sphere mesh with a pattern in the ball's own frame, and camera-facing quads whose
/// fragments are shaded as a sphere (the rotation travels in the vertex normal, so all balls are one draw call).
/// </summary>
internal sealed unsafe class BareBallLooks : IDisposable
{
    private const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        out vec3 objNormal;
        out vec3 worldNormal;
        void main() {
            objNormal = vertexNormal;
            worldNormal = mat3(matModel) * vertexNormal;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The light and the (0, 0, 1) view direction are fixed in the frame of n: world space for the
    /// mesh, camera space for the quads, so the two looks match when the camera looks along -Z with
    /// Y up. The bright product passes 0.6 only for pale colours: yellow (1, 1, 0) gives 1 * 0 = 0
    /// and gets whitened caps.
    /// </summary>
    private const string Shade = """
        vec3 shadeBall(vec3 base, vec3 n, vec3 p) {
            // Two round caps on the ball's own axis make the rolling visible; white balls get grey caps.
            float bright = max(base.r, max(base.g, base.b)) * min(base.r, min(base.g, base.b));
            vec3 capColor = bright > 0.6 ? base * 0.55 : mix(base, vec3(1.0), 0.8);
            float cap = smoothstep(0.80, 0.84, abs(p.y));
            vec3 albedo = mix(base, capColor, cap);
            vec3 l = normalize(vec3(-0.45, 0.55, 0.70));
            float diffuse = max(dot(n, l), 0.0);
            float spec = pow(max(dot(n, normalize(l + vec3(0.0, 0.0, 1.0))), 0.0), 40.0);
            return albedo * (0.30 + 0.75 * diffuse) + vec3(0.45) * spec;
        }
        """;

    /// <summary>
    /// Shade is spliced in with no line break at either seam, as a raw string drops its last
    /// newline, so neither seam may touch a // comment or a # directive.
    /// </summary>
    private const string LitFragment = """
        #version 330
        in vec3 objNormal;
        in vec3 worldNormal;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        """ + Shade + """
        void main() {
            finalColor = vec4(shadeBall(colDiffuse.rgb, normalize(worldNormal), normalize(objNormal)), 1.0);
        }
        """;

    private const string ImpostorVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 uv;
        out vec4 spin;
        out vec3 base;
        void main() {
            uv = vertexTexCoord * 2.0 - 1.0;
            spin = vec4(vertexNormal, sqrt(max(0.0, 1.0 - dot(vertexNormal, vertexNormal))));
            base = vertexColor.rgb;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The quad is cut to a disc and the normal's missing depth rebuilt: uv (0.6, 0) gives z =
    /// sqrt(1 - 0.36) = 0.8. To bring the world normal into the ball's frame, unrotate applies the
    /// conjugate of q, which undoes the spin only for a unit quaternion.
    /// </summary>
    private const string ImpostorFragment = """
        #version 330
        in vec2 uv;
        in vec4 spin;
        in vec3 base;
        uniform vec3 camRight;
        uniform vec3 camUp;
        uniform vec3 camBack;
        out vec4 finalColor;
        vec3 unrotate(vec4 q, vec3 v) {
            vec3 u = -q.xyz;
            return v + 2.0 * cross(u, cross(u, v) + q.w * v);
        }
        """ + Shade + """
        void main() {
            float r2 = dot(uv, uv);
            if (r2 > 1.0) discard;
            vec3 nv = vec3(uv, sqrt(1.0 - r2));
            vec3 n = nv.x * camRight + nv.y * camUp + nv.z * camBack;
            finalColor = vec4(shadeBall(base, nv, unrotate(spin, n)), 1.0);
        }
        """;

    private readonly Shader _lit;
    private readonly Shader _impostor;
    private readonly Mesh _sphere;
    private Material _material;
    private readonly int _camRight, _camUp, _camBack;

    public BareBallLooks()
    {
        _lit = Raylib.LoadShaderFromMemory(LitVertex, LitFragment);
        _impostor = Raylib.LoadShaderFromMemory(ImpostorVertex, ImpostorFragment);
        _camRight = Raylib.GetShaderLocation(_impostor, "camRight");
        _camUp = Raylib.GetShaderLocation(_impostor, "camUp");
        _camBack = Raylib.GetShaderLocation(_impostor, "camBack");
        _sphere = Raylib.GenMeshSphere(1f, 16, 16);
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _lit;
    }

    public void DrawLit(Vector3[] pos, Quaternion[] spin, Color[] colors, float radius)
    {
        for (int i = 0; i < pos.Length; i++)
        {
            _material.Maps[0].Color = colors[i];
            // System.Numerics multiplies row vectors, so scale, spin and move apply from left to
            // right; the transpose gives raylib its column-vector layout. The mesh has radius 1,
            // which makes radius the scale.
            var m = Matrix4x4.CreateScale(radius) * Matrix4x4.CreateFromQuaternion(spin[i]) * Matrix4x4.CreateTranslation(pos[i]);
            Raylib.DrawMesh(_sphere, _material, Matrix4x4.Transpose(m));
        }
    }

    public void DrawImpostors(Camera3D camera, Vector3[] pos, Quaternion[] spin, Color[] colors, float radius)
    {
        var back = Vector3.Normalize(camera.Position - camera.Target);
        var right = Vector3.Normalize(Vector3.Cross(camera.Up, back));
        var up = Vector3.Cross(back, right);
        Raylib.SetShaderValue(_impostor, _camRight, right, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_impostor, _camUp, up, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_impostor, _camBack, back, ShaderUniformDataType.Vec3);
        Raylib.BeginShaderMode(_impostor);
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i < pos.Length; i++)
        {
            // The shader rebuilds W as a non-negative root, so a negative W must be flipped first;
            // q and -q are the same rotation. (0, 0, 0.6, -0.8) becomes (0, 0, -0.6, 0.8), and
            // sqrt(1 - 0.36) returns 0.8.
            var q = spin[i].W < 0 ? -spin[i] : spin[i];
            var c = pos[i];
            var r = right * radius;
            var u = up * radius;
            Rlgl.Color4ub(colors[i].R, colors[i].G, colors[i].B, 255);
            Rlgl.Normal3f(q.X, q.Y, q.Z);
            // Counter-clockwise as the camera sees it, so back-face culling keeps the quad.
            Corner(c - r + u, 0, 1);
            Corner(c - r - u, 0, 0);
            Corner(c + r - u, 1, 0);
            Corner(c + r + u, 1, 1);
        }
        Rlgl.End();
        Raylib.EndShaderMode();
    }

    private static void Corner(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    public void Dispose()
    {
        Raylib.UnloadMesh(_sphere);
        Raylib.UnloadShader(_impostor);
        Raylib.UnloadShader(_lit);
    }
}
