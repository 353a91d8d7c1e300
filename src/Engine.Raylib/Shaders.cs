/*
 * Holds the GLSL text for two vertex and three fragment shaders, each joined from a shared head
 * and its own main(). The heads carry the #version line, which GLSL wants before any other
 * statement, so they must stay first in each join. Both vertex shaders write the same five outputs
 * and the fragment head reads them by the same names and types, so either vertex shader links with
 * any of the fragment shaders. An output renamed or retyped in one head must change in the other.
 * Positions and normals arrive in world space, while fragLocal stays in the mesh's or part's own
 * space.
 */
namespace EmberChase.Engine.Raylib;

/// <summary>GLSL 330 sources of the lit and character shaders (raylib's attribute and uniform names).</summary>
internal static class Shaders
{
    // What both vertex shaders take and hand on.
    private const string VertexInOut = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform float uvScale;
        out vec3 fragPosition;
        out vec3 fragLocal;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;

        """;

    /// <summary>
    /// For a mesh drawn with one model matrix. The w of 1.0 lets the matrix move positions; the 0.0
    /// for normals leaves translation out, as a direction has no place. Normals take matNormal
    /// rather than matModel, so they stay at right angles to the surface under uneven scale. The
    /// untransformed fragLocal makes a pattern computed from it stick to the body as it moves. A
    /// uniform that was not set reads as 0 in GLSL, so uvScale needs a value for each program, or
    /// every vertex gets texture coordinate (0, 0).
    /// </summary>
    public const string Vertex = VertexInOut + """
        uniform mat4 matModel;
        uniform mat4 matNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragLocal = vertexPosition;
            fragTexCoord = vertexTexCoord * uvScale;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>Most transforms <see cref="SkinnedVertex"/> takes; a larger group draws part by part.</summary>
    public const int MaxBones = RendererGroup.MaxParts;

    /// <summary>
    /// <see cref="Vertex"/> for a combined mesh: each vertex follows its part's world matrix, the
    /// model matrix being the identity. Vertices keep their part's own space for the lava pattern.
    /// </summary>
    public static readonly string SkinnedVertex = VertexInOut + $$"""
        in vec4 vertexBoneIds;
        uniform mat4 boneMatrices[{{MaxBones}}];
        void main()
        {
            mat4 part = boneMatrices[int(vertexBoneIds.x)];
            vec4 world = part * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragLocal = vertexPosition;
            fragTexCoord = vertexTexCoord * uvScale;
            fragColor = vertexColor;
            // Parts only rotate and scale evenly (the group checks), so their own matrix turns normals.
            fragNormal = normalize(mat3(part) * vertexNormal);
            gl_Position = mvp * world;
        }
        """;

    /// <summary>
    /// shade() expects unit vectors. The wrap turns an ndl of 1, 0 and -0.5 into a diffuse of 1,
    /// 0.33 and 0, so light reaches past the edge of the lit side. step() drops the highlight where
    /// the surface faces away from the sun, which the wrap alone would not do. Rim grows from 0
    /// face-on to 0.18 at the silhouette. fog() needs fogRange.x below fogRange.y, since smoothstep
    /// is undefined otherwise; with a range of 20 to 60, a distance of 30 gives a fog share of
    /// about 0.16, and fogEnabled scales that share.
    /// </summary>
    private const string Common = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragLocal;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 sunDir;       // towards the sun
        uniform vec3 sunColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform float fogEnabled;
        uniform vec3 viewPos;
        uniform vec3 emission;
        uniform float unlit;
        uniform float time;
        out vec4 finalColor;

        vec3 shade(vec3 albedo, vec3 n, vec3 v)
        {
            // Wrapped diffuse keeps the shadow side readable; hemisphere ambient gives sky and bounce.
            float ndl = dot(n, sunDir);
            float diffuse = clamp((ndl + 0.5) / 1.5, 0.0, 1.0);
            vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
            vec3 h = normalize(sunDir + v);
            float s = max(dot(n, h), 0.0);
            s *= s; s *= s; s *= s; s *= s; s *= s;   // ^32
            float highlight = s * 0.12 * step(0.0, ndl);
            float r = 1.0 - max(dot(n, v), 0.0);
            float rim = r * r * r * 0.18;
            return albedo * (ambient + sunColor * diffuse) + sunColor * highlight + ambientSky * rim * albedo;
        }

        vec3 fog(vec3 color)
        {
            float d = length(viewPos - fragPosition);
            float f = fogEnabled * smoothstep(fogRange.x, fogRange.y, d);
            return mix(color, fogColor, f);
        }
        """;

    /// <summary>
    /// Interpolation shortens normals (halfway between two at right angles the length is about
    /// 0.71), hence the second normalize. Back faces flip the normal so that both sides of a thin
    /// surface are lit from the side being seen. unlit is a weight, not a switch: 0 gives the
    /// shaded colour, 1 the plain base, 0.5 the average. Emission is added after that mix, so unlit
    /// surfaces glow too, and fog comes last, so the glow fades with distance.
    /// </summary>
    public const string LitFragment = Common + """

        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 v = normalize(viewPos - fragPosition);
            vec3 color = mix(shade(base.rgb, n, v), base.rgb, unlit) + emission;
            finalColor = vec4(fog(color), base.a);
        }
        """;

    /// <summary>
    /// The character shader without its lava: a software rasteriser pays for the lava branch on
    /// every pixel even where no lava shows, so a character showing none draws with this one. Same picture as lava 0.
    /// </summary>
    public const string CharacterPlainFragment = Common + """

        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            vec3 v = normalize(viewPos - fragPosition);
            finalColor = vec4(fog(shade(base.rgb, n, v) + emission), base.a);
        }
        """;

    /// <summary>
    /// lavaParam runs backwards: 1.0, 0.55 and 0.1 give a lava of 0, 0.5 and 1, and an unset
    /// uniform reads as 0, which is full lava. crackDistance searches 27 cells for the two nearest
    /// points; their distances are equal on a border, so edge is 0 there, and an edge of 0.07 gives
    /// half a crack and no core. cover relies on noise staying within 0 to 1: at lava 0 the
    /// threshold is -0.2, under every patch, and at lava 1 it is 1.2, over all of them, so skipping
    /// the branch near 0 leaves no visible jump.
    /// </summary>
    public const string CharacterFragment = Common + """

        uniform float lavaParam;

        // Cheap hashes without sin(): software GL pays dearly for transcendental functions.
        vec3 hash3(vec3 p)
        {
            p = fract(p * vec3(0.1371, 0.1173, 0.1289));
            p += dot(p, p.zxy + 19.19);
            return fract(vec3(p.x * p.y, p.y * p.z, p.z * p.x) * 47.13 + p.yzx);
        }

        float hash1(vec3 p)
        {
            p = fract(p * 0.1291 + 0.37);
            p += dot(p, p.yzx + 23.17);
            return fract((p.x + p.y) * p.z);
        }

        float noise(vec3 x)
        {
            vec3 i = floor(x);
            vec3 f = fract(x);
            f = f * f * (3.0 - 2.0 * f);
            float a = hash1(i), b = hash1(i + vec3(1, 0, 0)), c = hash1(i + vec3(0, 1, 0)), d = hash1(i + vec3(1, 1, 0));
            float e = hash1(i + vec3(0, 0, 1)), g = hash1(i + vec3(1, 0, 1)), h = hash1(i + vec3(0, 1, 1)), k = hash1(i + vec3(1, 1, 1));
            return mix(mix(mix(a, b, f.x), mix(c, d, f.x), f.y), mix(mix(e, g, f.x), mix(h, k, f.x), f.y), f.z);
        }

        // Distance to the nearest cell border of a Voronoi pattern: small on the cracks.
        float crackDistance(vec3 x)
        {
            vec3 p = floor(x);
            vec3 f = fract(x);
            float d1 = 8.0, d2 = 8.0;
            for (int k = -1; k <= 1; k++)
            for (int j = -1; j <= 1; j++)
            for (int i = -1; i <= 1; i++)
            {
                vec3 b = vec3(i, j, k);
                vec3 r = b + hash3(p + b) * 0.85 - f;
                float d = dot(r, r);
                if (d < d1) { d2 = d1; d1 = d; }
                else if (d < d2) { d2 = d; }
            }
            return sqrt(d2) - sqrt(d1);
        }

        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            vec3 v = normalize(viewPos - fragPosition);
            vec3 own = shade(base.rgb, n, v) + emission;
            // 1.0 is the character's own look, 0.1 the full lava look.
            float lava = clamp((1.0 - lavaParam) / 0.9, 0.0, 1.0);
            vec3 color = own;
            if (lava > 0.001)
            {
                vec3 p = fragLocal * 4.2;
                vec3 flow = vec3(0.0, time * 0.22, 0.0);
                float edge = crackDistance(p + flow);
                float crack = 1.0 - smoothstep(0.0, 0.14, edge);
                float core = 1.0 - smoothstep(0.0, 0.05, edge);
                float grain = noise(p * 2.2 - flow * 2.0);
                float pulse = 0.72 + 0.28 * sin(time * 3.3 + grain * 6.28);
                vec3 crust = mix(vec3(0.10, 0.035, 0.03), vec3(0.28, 0.08, 0.04), grain);
                vec3 hot = mix(vec3(0.95, 0.16, 0.03), vec3(1.0, 0.72, 0.22), core);
                float rim = 1.0 - max(dot(n, v), 0.0);
                rim *= rim;
                vec3 molten = shade(crust, n, v)
                    + hot * crack * (1.1 + 0.9 * pulse)
                    + vec3(1.0, 0.28, 0.04) * (rim * 0.8 + 0.12 * pulse);
                // The lava spreads over the body in patches while the value moves.
                float patch = noise(fragLocal * 2.3 + 3.7);
                float cover = smoothstep(patch - 0.2, patch + 0.2, lava * 1.4 - 0.2);
                color = mix(own, molten, cover);
            }
            finalColor = vec4(fog(color), base.a);
        }
        """;
}
