/*
 * Holds the board's GLSL 3.30 programs as constant strings, with no state and nothing to call.
 * Vertex and fragment stages meet by the names of their in and out variables: BallVertex feeds the
 * ball, shadow and disc fragments, SolidVertex feeds SolidFragment, BakedVertex feeds
 * BakedNearestFragment, and BakedInsetVertex feeds BakedFragment. Renaming or retyping one side
 * alone breaks the link between the stages. SymbolSdf is spliced into the ball and disc fragments
 * ahead of main, because GLSL needs a function declared before its use. The pieces join without a
 * line break, so a piece ending in a // comment would swallow the start of the next.
 */
namespace Tiltfall.Desktop.Rendering;

/// <summary>
/// The GLSL of the board's looks. Balls and holes are camera-facing quads shaded in the fragment shader (an
/// orthographic view sees a sphere as a circle, so a quad is exact and far cheaper than a sphere mesh under a
/// software rasteriser); per-object data travels in the vertex attributes, so all balls are one draw call.
/// </summary>
internal static class Shaders
{
    // Symbols: 0 none, 1 circle, 2 triangle, 3 square, 4 star, 5 diamond, 6 cross (the engine's SurfaceSymbol).
    private const string SymbolSdf = """
        float sdSymbol(vec2 p, int kind) {
            if (kind == 1) return length(p) - 0.62;
            if (kind == 2) {
                p.y += 0.18;
                const float k = 1.7320508;
                p.x = abs(p.x) - 0.72;
                p.y = p.y + 0.72 / k;
                if (p.x + k * p.y > 0.0) p = vec2(p.x - k * p.y, -k * p.x - p.y) / 2.0;
                p.x -= clamp(p.x, -1.44, 0.0);
                return -length(p) * sign(p.y);
            }
            if (kind == 3) { vec2 d = abs(p) - vec2(0.52); return length(max(d, 0.0)) + min(max(d.x, d.y), 0.0); }
            if (kind == 4) {
                float a = atan(p.x, p.y);
                float seg = 6.2831853 / 5.0;
                float r = length(p);
                float m = mod(a + seg / 2.0, seg) - seg / 2.0;
                float star = mix(0.34, 0.78, pow(abs(cos(m * 2.5)), 6.0));
                return r - star;
            }
            if (kind == 5) { vec2 q = abs(p); return (q.x + q.y - 0.72) * 0.7071; }
            if (kind == 6) {
                vec2 q = abs(p);
                vec2 a = q - vec2(0.68, 0.2), b = q - vec2(0.2, 0.68);
                float da = length(max(a, 0.0)) + min(max(a.x, a.y), 0.0);
                float db = length(max(b, 0.0)) + min(max(b.x, b.y), 0.0);
                return min(da, db);
            }
            return 1.0;
        }
        """;

    /// <summary>
    /// Each texture coordinate packs two values: twice a whole number plus the quad corner, 0 or 1.
    /// With x = 7 the corner is 1, uv.x is 1 and the symbol is floor(3.75) = 3; with x = 6 the
    /// corner is 0, uv.x is -1 and floor(3.25) is still 3. The 0.25 keeps both corners off a whole
    /// number, where rounding could tip the floor. y carries gloss the same way. The normal holds a
    /// unit quaternion's x, y, z, and w is rebuilt as the non-negative root, so a rotation with
    /// negative w must be sent with all four signs flipped.
    /// </summary>
    public const string BallVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 uv;
        out vec4 spin;
        out vec3 base;
        flat out int symbol;
        flat out int gloss;
        void main() {
            vec2 corner = mod(vertexTexCoord, 2.0);
            uv = corner * 2.0 - 1.0;
            symbol = int(floor(vertexTexCoord.x / 2.0 + 0.25));
            gloss = int(floor(vertexTexCoord.y / 2.0 + 0.25));
            spin = vec4(vertexNormal, sqrt(max(0.0, 1.0 - dot(vertexNormal, vertexNormal))));
            base = vertexColor.rgb;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Rebuilds the sphere's front from uv: z is sqrt(1 - r²), the camera axes turn that normal to
    /// world space, and unrotate applies the inverse of spin, which holds only for a unit
    /// quaternion, to find the point on the ball itself. The cut at |p.z| = 0.5 never shows, since
    /// there p.xy is 0.866 long and dq about 1.40, past the disc's end at 1. Multiplying by
    /// sign(p.z) keeps the symbol on the far end from reading mirrored. A ball whose smallest
    /// channel exceeds 0.7 gets a darker mark, others a near-white one. The highlight takes camBack
    /// as the view direction everywhere, as an orthographic view allows.
    /// </summary>
    public const string BallFragment = """
        #version 330
        in vec2 uv;
        in vec4 spin;
        in vec3 base;
        flat in int symbol;
        flat in int gloss;
        uniform vec3 camRight;
        uniform vec3 camUp;
        uniform vec3 camBack;
        uniform vec3 lightDir;
        out vec4 finalColor;
        vec3 unrotate(vec4 q, vec3 v) {
            vec3 u = -q.xyz;
            return v + 2.0 * cross(u, cross(u, v) + q.w * v);
        }
        """ + SymbolSdf + """
        void main() {
            float r = length(uv);
            float edge = 1.0 - smoothstep(1.0 - 1.5 * fwidth(r), 1.0, r);
            if (edge <= 0.0) discard;
            float r2 = min(dot(uv, uv), 1.0);
            vec3 nv = vec3(uv, sqrt(1.0 - r2));
            vec3 n = normalize(nv.x * camRight + nv.y * camUp + nv.z * camBack);
            vec3 p = unrotate(spin, n);
            float bright = min(base.r, min(base.g, base.b));
            vec3 mark = bright > 0.7 ? base * 0.45 : mix(base, vec3(1.0), 0.85);
            float albedoMix = 0.0;
            // A disc with the ball's symbol sits on both ends of the ball's own z axis; plain balls get bare discs.
            float capR = 0.62;
            if (abs(p.z) > 0.5) {
                vec2 q = p.xy / capR;
                float dq = length(q);
                if (symbol == 0) {
                    albedoMix = 1.0 - smoothstep(0.72, 0.80, dq);
                } else {
                    float ring = 1.0 - smoothstep(0.92, 1.0, dq);
                    float inner = 1.0 - smoothstep(-0.03, 0.03, sdSymbol(q * 1.25 * vec2(1.0, sign(p.z)), symbol));
                    albedoMix = ring * (1.0 - inner * 0.85);
                }
            }
            vec3 albedo = mix(base, mark, albedoMix);
            float diffuse = max(dot(n, lightDir), 0.0);
            float shininess = gloss == 1 ? 60.0 : 28.0;
            float specAmount = gloss == 1 ? 0.65 : 0.35;
            float spec = pow(max(dot(n, normalize(lightDir + camBack)), 0.0), shininess) * specAmount;
            float rim = pow(1.0 - nv.z, 3.0) * 0.25;
            vec3 color = albedo * (0.28 + 0.78 * diffuse) + vec3(spec) - vec3(rim) * 0.5;
            finalColor = vec4(color, edge);
        }
        """;

    /// <summary>
    /// Reads only uv of what BallVertex puts out. Opacity is 0.38 out to 0.35 of the quad's
    /// half-width, then falls smoothly to nothing at the rim: at r = 0.675, halfway between,
    /// smoothstep gives 0.5 and the alpha is 0.19. The corners of the quad, where r reaches about
    /// 1.41, come out at zero and are discarded, so they write neither colour nor depth. The colour
    /// is plain black and the softness lies wholly in the alpha, so it has to be drawn with
    /// blending on; without it the whole circle would be solid black.
    /// </summary>
    public const string ShadowFragment = """
        #version 330
        in vec2 uv;
        out vec4 finalColor;
        void main() {
            float r = length(uv);
            float a = (1.0 - smoothstep(0.35, 1.0, r)) * 0.38;
            if (a <= 0.0) discard;
            finalColor = vec4(0.0, 0.0, 0.0, a);
        }
        """;

    /// <summary>Discs: holes (a pit ringed with the hole's colour, its symbol inside) or plain flat discs.</summary>
    public const string DiscFragment = """
        #version 330
        in vec2 uv;
        in vec4 spin;
        in vec3 base;
        flat in int symbol;
        flat in int gloss;
        out vec4 finalColor;
        """ + SymbolSdf + """
        void main() {
            if (gloss == 3) { finalColor = vec4(base, 1.0); return; }
            float r = length(uv);
            float edge = 1.0 - smoothstep(1.0 - 1.5 * fwidth(r), 1.0, r);
            if (edge <= 0.0) discard;
            if (gloss != 2) { finalColor = vec4(base, edge); return; }
            // The pack's rim (wood, brass or steel) rings the hole's colour when one is given.
            vec3 outer = spin.xyz;
            bool rimmed = dot(outer, outer) > 0.0;
            // The pit: darker towards the top-left inner wall, which the light from the top left cannot reach.
            // Its edge (0.72 of the disc) is where a ball's centre is caught (BoardLook.HoleCatchRadius).
            float ring = smoothstep(0.70, 0.74, r);
            vec2 lit = normalize(vec2(-0.6, 0.8));
            float side = dot(uv, lit);
            vec3 pit = mix(vec3(0.015), base * 0.32, smoothstep(0.2, 0.75, r) * (0.5 - 0.5 * side));
            pit *= 0.75 + 0.25 * (1.0 - r);
            float bevel = 0.85 + 0.3 * dot(normalize(uv + 1e-5), lit) * smoothstep(0.78, 0.95, r);
            vec3 rim = base * bevel;
            if (rimmed) rim = mix(rim, outer * (0.7 + 0.5 * bevel * bevel), smoothstep(0.86, 0.9, r));
            vec3 color = mix(pit, rim, ring);
            if (symbol != 0) {
                float s = 1.0 - smoothstep(-0.02, 0.02, sdSymbol(uv * 2.4, symbol));
                color = mix(color, base * 0.55, s * (1.0 - ring));
            }
            finalColor = vec4(color, edge);
        }
        """;

    /// <summary>Boxes and cylinders: light from the top left, and a bevel along the box's edges so walls show depth.</summary>
    public const string SolidVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 local;
        out vec3 worldNormal;
        out vec3 worldPos;
        void main() {
            local = vertexPosition;
            worldPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
            worldNormal = normalize(mat3(matNormal) * vertexNormal);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Expects a mesh spanning -0.5 to 0.5, so that local * size is in world units and neither
    /// grain nor bevel stretches with the box. The face is picked from the world normal but
    /// measured in local axes, which agree only while the box stays near its unturned pose. A
    /// pattern outside 1 to 6 leaves the plain colour. For the bevel, take a front face 4 by 1 at
    /// local (0.2, 0.45): d is (1.2, 0.05), so e = 0.05, and a bevel of 0.1 gives b = 0.5. The top
    /// edge faces the light by 0.8 and is scaled by 1.028; the bottom one by 0.852.
    /// </summary>
    public const string SolidFragment = """
        #version 330
        in vec3 local;
        in vec3 worldNormal;
        in vec3 worldPos;
        uniform vec4 colDiffuse;
        uniform vec3 size;
        uniform vec3 lightDir;
        uniform float bevel;
        uniform int pattern;
        uniform vec3 grain;
        uniform sampler2D texture0;
        uniform vec4 grainScale;
        out vec4 finalColor;
        void main() {
            vec3 n = normalize(worldNormal);
            float diffuse = max(dot(n, lightDir), 0.0);
            vec3 base = colDiffuse.rgb;
            // Surface coordinates in world units on this face; along and across the box's longer side.
            vec3 q = local * size;
            vec3 an = abs(n);
            vec2 uv = an.z > 0.5 ? q.xy : an.y > 0.5 ? q.xz : q.yz;
            vec2 along = size.x >= size.y ? uv : uv.yx;
            float shade = 0.45 + 0.6 * diffuse;
            // The grain texture tiles: red a fine grain a texel, green a soft mottle, blue sparse specks. Two looks
            // into it a pixel, at scales the pattern sets (fine: along the wall or board; broad: across it); the
            // patterns only mix what they read, so that every pixel costs the same whatever its surface.
            vec4 fine = texture(texture0, along * grainScale.xy);
            vec4 broad = texture(texture0, uv * grainScale.zw);
            float lamp = 1.0 - 0.16 * dot(worldPos.xy / vec2(3.4, 5.6), worldPos.xy / vec2(3.4, 5.6));
            if (pattern == 1) {
                // Felt: short fibres over a soft mottle, under a lamp above the middle of the field.
                base = mix(base, grain, (fine.r * 0.55 + broad.g * 0.45) * 0.75);
                shade *= lamp + 0.12;
            } else if (pattern == 2) {
                // Wood: rings along the plank, bent by a slow mottle.
                float ring = smoothstep(0.25, 0.9, abs(sin((along.y * 9.0 + broad.g * 3.0) * 3.14159)));
                base = mix(base, grain, ring * 0.55 + fine.r * 0.2);
            } else if (pattern == 3) {
                // Slate: broad clouds of a darker grey and fine cleavage lines.
                base = mix(base, grain, broad.g * 0.8) * (1.0 - 0.18 * smoothstep(0.85, 1.0, fine.g));
                shade *= lamp + 0.1;
            } else if (pattern == 4 || pattern == 6) {
                // Metal: brushed along the wall, with the room's light sliding over it as a broad sheen.
                float sheen = 0.5 + 0.5 * sin(worldPos.x * 1.3 + worldPos.y * 0.7);
                sheen = pattern == 6 ? sheen * sheen * sheen : sheen * sheen;
                base = mix(base, grain, (1.0 - sheen) * 0.6) * (0.92 + 0.16 * fine.r);
                shade = 0.55 + 0.35 * diffuse + (pattern == 6 ? 0.55 : 0.45) * sheen;
            } else if (pattern == 5) {
                // Dark stone: speckles of lighter grains in a mottled ground, lit like a lamp over a table.
                base = mix(base * (0.85 + 0.3 * broad.g), grain, fine.b * (0.35 + 0.35 * fine.r));
                shade *= lamp + 0.16;
            }
            vec3 color = base * shade;
            if (bevel > 0.0) {
                // Distance to the nearest edge of this face, in world units.
                vec3 d = (vec3(0.5) - abs(local)) * size;
                float e = an.z > 0.5 ? min(d.x, d.y) : an.y > 0.5 ? min(d.x, d.z) : min(d.y, d.z);
                float b = 1.0 - smoothstep(0.0, bevel, e);
                vec2 side = an.z > 0.5 ? (d.x < d.y ? vec2(sign(local.x), 0.0) : vec2(0.0, sign(local.y))) : vec2(0.0);
                float facing = dot(side, normalize(vec2(-0.6, 0.8)));
                color *= 1.0 + b * (0.22 * facing - 0.12);
            }
            finalColor = vec4(color, colDiffuse.a);
        }
        """;

    /// <summary>
    /// The faces of the board, frame and walls that look at the viewer, read from their picture drawn unleaned
    /// (<see cref="BoardBake"/>): each point is found where the picture holds it, the lean undone, and lit for the lean.
    /// </summary>
    public const string BakedVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 bakeFromWorld;
        out vec2 bakedUv;
        void main() {
            vec4 b = bakeFromWorld * (matModel * vec4(vertexPosition, 1.0));
            bakedUv = b.xy / b.w * 0.5 + 0.5;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Faces standing on the board (walls, posts, the frame): the picture read between its texels at the face's own
    /// point, held a texel inside the face's edge (a cap's round edge, a box's straight ones), so that a leaned edge
    /// never picks up the board beside it.
    /// </summary>
    public const string BakedInsetVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        out vec3 local;
        void main() {
            local = vertexPosition;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The inset is a fraction of the unit mesh on each axis and must not exceed 0.5, or clamp gets
    /// a lower bound above its upper one. Clamping bends the mapping near an edge, so the point is
    /// projected into the picture here for each fragment; projected at the vertices, the pulled-in
    /// band would spread over the whole face. A cap uses inset.x alone: with 0.02, a point at r =
    /// 0.5 is scaled by 0.48 / 0.5 = 0.96, while one at 0.3 would get 1.6 and is held at 1. The
    /// 1e-6 avoids dividing by zero on the axis, and the final .xzy puts y back in the middle.
    /// </summary>
    public const string BakedFragment = """
        #version 330
        in vec3 local;
        uniform sampler2D texture0;
        uniform mat4 bakeFromLocal;
        uniform vec3 inset;
        uniform int roundFace;
        uniform float light;
        out vec4 finalColor;
        void main() {
            vec3 l = clamp(local, inset - 0.5, 0.5 - inset);
            if (roundFace == 1) {
                // A cylinder's cap (raylib's: radius 0.5 about the y axis): pulled in towards the axis instead.
                float r = length(local.xz);
                l = vec3(local.xz * min(1.0, (0.5 - inset.x) / max(r, 1e-6)), local.y).xzy;
            }
            vec4 b = bakeFromLocal * vec4(l, 1.0);
            finalColor = vec4(texture(texture0, b.xy / b.w * 0.5 + 0.5).rgb * light, 1.0);
        }
        """;

    /// <summary>
    /// The board itself: the nearest texel of the picture, which the software rasteriser reads for about what the
    /// plain lit board cost (a filtered read costs a sixth more at 1080×1920). Flat it is the picture pixel for
    /// pixel; leaned a few degrees it is at most half a pixel off, over a surface with no edge of its own.
    /// </summary>
    public const string BakedNearestFragment = """
        #version 330
        in vec2 bakedUv;
        uniform sampler2D texture0;
        uniform float light;
        out vec4 finalColor;
        void main() {
            ivec2 size = textureSize(texture0, 0);
            ivec2 texel = clamp(ivec2(bakedUv * vec2(size)), ivec2(0), size - 1);
            finalColor = vec4(texelFetch(texture0, texel, 0).rgb * light, 1.0);
        }
        """;

}
