/*
 * Holds the GLSL source for lit 3D drawing as constant strings, in a version 330 and a version 100
 * dialect. A vertex stage hands world-space position and normal to a fragment stage as
 * fragPosition and fragNormal; those names and types must agree between the two or the program
 * will not link. Both fragment programs wrap one FragmentBody, whose shade() combines pattern,
 * ambient, sun, highlight and glow, so a change to the look is made once. The instanced vertex
 * form pairs with Fragment330, as its outputs are the same as Vertex330's.
 */
namespace Bankshot.Desktop;

/// <summary>
/// The one lit shader of the 3D view: a directional sun with a soft wrap, a sky/ground ambient, a faint
/// highlight, per-material glow, and three procedural patterns worked out from world position (so a
/// ground tile needs no texture). Light maths happen in world space, which keeps them independent of the
/// view's handedness.
/// </summary>
internal static class LitShader
{
    /// <summary>
    /// The normal is multiplied with w = 0 so that the model's translation cannot shift it, and
    /// matNormal rather than matModel keeps it perpendicular under uneven scaling. shade()
    /// normalises it again because interpolation across a triangle shortens it. The #version line
    /// must stay first in the string, as GLSL allows only blanks and comments before it.
    /// </summary>
    public const string Vertex330 = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The batched form: one draw per material and shape, each copy's placement given per instance. raylib
    /// feeds the placements into the attribute it knows as the model matrix, and "mvp" is view × projection.
    /// </summary>
    public const string VertexInstanced330 = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragPosition;
        out vec3 fragNormal;
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            // Placements are turns times scales (no shear), so the normal matrix's columns are the placement's
            // columns over their squared lengths: no matrix inverse per vertex.
            mat3 m = mat3(instanceTransform);
            vec3 k = vec3(dot(m[0], m[0]), dot(m[1], m[1]), dot(m[2], m[2]));
            fragNormal = normalize(m * (vertexNormal / max(k, vec3(1e-12))));
            gl_Position = mvp * world;
        }
        """;

    /// <summary>
    /// Header, shared body, then a main that writes the result, in that order: shade() reads the
    /// inputs and so must follow them. In the body, the sun term reaches zero at a dot product of
    /// -0.15 rather than 0, so a surface edge-on to the sun still gets 0.15 / 1.15, about 0.13. The
    /// roll-off keeps peaks below 1: a peak of 1.0 is 0.22 over, which halves to 0.11 and gives
    /// 0.89.
    /// </summary>
    public const string Fragment330 = "#version 330\nin vec3 fragPosition;\nin vec3 fragNormal;\nout vec4 finalColor;\n" + FragmentBody
        + "void main() { finalColor = shade(); }\n";

    /// <summary>
    /// The same maths as Vertex330 with attribute and varying in place of in and out, so a change
    /// to one belongs in the other too.
    /// </summary>
    public const string Vertex100 = """
        #version 100
        attribute vec3 vertexPosition;
        attribute vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        varying vec3 fragPosition;
        varying vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// GLSL ES gives fragment shaders no default float precision, so the precision line has to come
    /// before the first float declaration. The result goes to the built-in gl_FragColor, as this
    /// dialect has no declared outputs. The body must therefore never name finalColor or
    /// gl_FragColor itself; returning the colour from shade() is what lets both dialects share it.
    /// </summary>
    public const string Fragment100 = "#version 100\nprecision mediump float;\nvarying vec3 fragPosition;\nvarying vec3 fragNormal;\n" + FragmentBody
        + "void main() { gl_FragColor = shade(); }\n";

    // Shared by both versions: only plain GLSL ES 1.0 constructs (no int uniforms in loops, no texture calls).
    private const string FragmentBody = """
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;   // the way the light travels
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 viewPosition;
        uniform float emission;        // 0 lit, 1 full colour in the dark
        uniform float pattern;         // 0 none, 1 stripes, 2 checker, 3 noise
        uniform vec2 patternOffset;

        // A hash of plain multiplies (no sine): software OpenGL runs this for every pixel of the ground.
        float hash(vec2 p)
        {
            vec3 q = fract(vec3(p.xyx) * 0.1031);
            q += dot(q, q.yzx + 33.33);
            return fract((q.x + q.y) * q.z);
        }

        // Smooth value noise: soft blotches rather than square pixels.
        float noise(vec2 p)
        {
            vec2 i = floor(p);
            vec2 f = fract(p);
            f = f * f * (3.0 - 2.0 * f);
            float a = hash(i), b = hash(i + vec2(1.0, 0.0)), c = hash(i + vec2(0.0, 1.0)), d = hash(i + vec2(1.0, 1.0));
            return mix(mix(a, b, f.x), mix(c, d, f.x), f.y);
        }

        float patternShade(vec3 p)
        {
            vec2 q = p.xz + patternOffset;
            if (pattern > 2.5) {
                float n = 0.65 * noise(q * 1.3) + 0.35 * noise(q * 4.1 + 17.0);
                return 0.93 + 0.11 * n;
            }
            if (pattern > 1.5) {
                float c = mod(floor(q.x) + floor(q.y), 2.0);
                return mix(0.94, 1.04, c);
            }
            if (pattern > 0.5) {
                float s = step(0.5, fract((q.x + q.y) * 0.75));
                return mix(0.92, 1.03, s);
            }
            return 1.0;
        }

        vec4 shade()
        {
            vec3 n = normalize(fragNormal);
            vec3 toLight = -normalize(lightDirection);
            float wrap = max((dot(n, toLight) + 0.15) / 1.15, 0.0);
            float sky = 0.5 + 0.5 * n.y;
            vec3 ambient = ambientColor * mix(0.55, 1.0, sky);
            vec3 base = colDiffuse.rgb * patternShade(fragPosition);
            vec3 v = normalize(viewPosition - fragPosition);
            vec3 h = normalize(v + toLight);
            // x^40 by squaring (x^32 * x^8): the same highlight without a pow per pixel.
            float x = max(dot(n, h), 0.0);
            float x2 = x * x, x4 = x2 * x2, x8 = x4 * x4, x16 = x8 * x8;
            float highlight = x16 * x16 * x8 * step(0.0, dot(n, toLight));
            vec3 lit = base * (ambient + lightColor * wrap) + lightColor * highlight * 0.18;
            // Highlights roll off instead of clipping: a white ground in full sun keeps its shading, and a
            // bright colour is scaled as a whole, so an orange tank in the sun stays orange, not yellow.
            float peak = max(lit.r, max(lit.g, lit.b));
            if (peak > 0.78) {
                float over = peak - 0.78;
                lit *= (0.78 + over / (1.0 + over / 0.22)) / peak;
            }
            vec3 c = mix(lit, base, clamp(emission, 0.0, 1.0));
            return vec4(c, colDiffuse.a);
        }

        """;
}
