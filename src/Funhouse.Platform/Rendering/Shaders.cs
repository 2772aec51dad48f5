namespace Funhouse.Platform.Rendering;

/// <summary>The world shaders: textured colour, ambient, up to eight lights (directional, point, spot), emission and distance fog.</summary>
internal static class Shaders
{
    public const int MaxLights = 8;

    /// <summary>
    /// Merged meshes (level layouts and props that stand still): the vertex colour is the tint (times a built
    /// model's own vertex colour) with its alpha; the tangent carries the emission and the rim light (red, green
    /// and blue packed 8 bits each into a whole number), the glow (0..1) and the unlit flag. Texture repeats
    /// are already in the coordinates.
    /// </summary>
    public const string WorldVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec4 vertexTangent;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        invariant gl_Position;
        out vec3 fragPos;
        out vec2 fragUV;
        out vec3 fragNormal;
        out vec4 fragTint;
        flat out vec3 fragEmission;
        flat out vec3 fragRim;
        out float fragGlow;
        flat out float fragUnlit;
        vec3 unpack(float p)
        {
            return vec3(floor(p / 65536.0), mod(floor(p / 256.0), 256.0), mod(p, 256.0)) / 255.0;
        }
        void main()
        {
            fragPos = vec3(matModel * vec4(vertexPosition, 1.0));
            fragUV = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragTint = vertexColor;
            fragEmission = unpack(vertexTangent.x);
            fragRim = unpack(vertexTangent.y);
            fragGlow = vertexTangent.z;
            fragUnlit = vertexTangent.w;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Instanced meshes (figures and props that move): each instance's model matrix arrives as an attribute
    /// whose unused last row carries its look: the tint, the rim light and the emission (red, green and blue
    /// packed 8 bits each into a whole number), then the tint's alpha (8 bits) plus 256 × the texture repeats
    /// in sixteenths, negative when unlit. A built model's own vertex colour (rgb, alpha = 1 − glow) multiplies the tint.
    /// </summary>
    public const string InstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragPos;
        out vec2 fragUV;
        out vec3 fragNormal;
        out vec4 fragTint;
        flat out vec3 fragEmission;
        flat out vec3 fragRim;
        out float fragGlow;
        flat out float fragUnlit;
        vec3 unpack(float p)
        {
            return vec3(floor(p / 65536.0), mod(floor(p / 256.0), 256.0), mod(p, 256.0)) / 255.0;
        }
        void main()
        {
            mat4 m = instanceTransform;
            vec4 look = vec4(m[0][3], m[1][3], m[2][3], m[3][3]);
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            vec4 world = m * vec4(vertexPosition, 1.0);
            fragPos = world.xyz;
            float w = abs(look.w);
            float alpha = mod(w, 256.0) / 255.0;
            fragUV = vertexTexCoord * (floor(w / 256.0) / 16.0);
            // The cofactor matrix turns normals like the inverse transpose, up to a scale that normalising removes.
            vec3 a = m[0].xyz, b = m[1].xyz, c = m[2].xyz;
            mat3 cof = mat3(cross(b, c), cross(c, a), cross(a, b));
            fragNormal = normalize(cof * vertexNormal) * sign(dot(a, cross(b, c)));
            fragTint = vec4(unpack(look.x) * vertexColor.rgb, alpha);
            fragGlow = 1.0 - vertexColor.a;
            fragRim = unpack(look.y);
            fragEmission = unpack(look.z);
            fragUnlit = look.w < 0.0 ? 1.0 : 0.0;
            gl_Position = mvp * world;
        }
        """;

    /// <summary>
    /// A fragment shader that only samples its texture (for raylib's own vertex shader): the cheapest copy of a
    /// picture software GL offers, with no colour to multiply. The kept world picture and the interface's baked
    /// images are drawn with it.
    /// </summary>
    public const string CopyFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main() { finalColor = texture(texture0, fragTexCoord); }
        """;

    /// <summary>Texture × colour and nothing else: what the benchmark compares the world shader's cost with.</summary>
    public const string PlainFragment = """
        #version 330
        in vec2 fragUV;
        in vec4 fragTint;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main() { finalColor = texture(texture0, fragUV) * fragTint; }
        """;

    /// <summary>
    /// The numbers of light slots the world shader comes in: a draw takes the smallest that holds the lights
    /// reaching it, the slots it does not need given no light.
    /// </summary>
    public static readonly int[] LightSlots = [0, 2, 4, 8];

    /// <summary>
    /// The world's lit shading, written for software GL, which pays for every operation of every pixel: no
    /// pow, exp or sin (powers are multiplied out, fog uses exp2, grain is an integer hash), one square root
    /// shared by fog and view direction, the highlight's power of 24 as four multiplications. The lights are
    /// written out for a fixed number of <paramref name="slots"/>: a loop over uniform arrays with a bound
    /// known only when drawing makes software GL copy the arrays for every block of pixels, which cost as much
    /// as eight lights whatever the count. Every light is shaded alike (a directional light arrives as a point
    /// far away along its direction, a point light as a spot with an open cone), so there is no branch on its
    /// kind. Back faces are culled, so every shaded face faces the viewer.
    /// </summary>
    /// <remarks>
    /// <paramref name="plainSurface"/> writes it for surfaces without emission, rim, glow or the unlit flag
    /// (the level layouts, whose vertices carry none): what those would add is nothing there, so it is left out.
    /// </remarks>
    public static string WorldFragment(int slots, bool plainSurface = false)
    {
        var sb = new System.Text.StringBuilder("#version 330\n");
        sb.Append($"#define SLOTS {Math.Max(1, slots)}\n");
        var head = WorldFragmentHead;
        var tail = WorldFragmentTail;
        if (plainSurface)
        {
            head = head.Replace(UnlitBranch, "");
            tail = tail.Replace(RimAndGlow, "    vec3 col = base.rgb * light;\n");
        }
        sb.Append(head);
        for (int i = 0; i < Math.Min(slots, MaxLights); i++) sb.Append($"    addLight({i}, n, v, light);\n");
        sb.Append(tail);
        return sb.ToString();
    }

    private const string UnlitBranch = """
            if (fragUnlit > 0.5)
            {
                finalColor = vec4(mix(base.rgb + fragEmission, fogColor, fog * 0.5), base.a);
                return;
            }

        """;

    private const string RimAndGlow = """
            // A rim of light on the silhouette, so a dark figure still reads against a dark room.
            float r = 1.0 - max(dot(n, v), 0.0);
            vec3 col = base.rgb * mix(light, vec3(1.6), fragGlow) + fragEmission + fragRim * (r * r * r);

        """;

    private const string WorldFragmentHead = """
        in vec3 fragPos;
        in vec2 fragUV;
        in vec3 fragNormal;
        in vec4 fragTint;
        flat in vec3 fragEmission;
        flat in vec3 fragRim;
        in float fragGlow;
        flat in float fragUnlit;
        uniform sampler2D texture0;
        uniform vec3 ambient;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform vec3 viewPos;
        uniform float grain;
        uniform float time;
        uniform vec3 lightPos[SLOTS];
        uniform vec3 lightBack[SLOTS];
        uniform vec3 lightColor[SLOTS];
        uniform float lightInvRange[SLOTS];
        uniform vec2 lightCone[SLOTS];
        out vec4 finalColor;
        // Light i, always called with a constant i so that every array index is known when compiling.
        // The divisions are made once per light on the CPU: its reach comes as 1 / range, its cone as the
        // scale and offset that take the cosine to the axis onto the spot's fade (0 outside, 1 inside; a
        // light that shines all round has scale 0 and offset 1).
        void addLight(const int i, vec3 n, vec3 v, inout vec3 light)
        {
            vec3 d = lightPos[i] - fragPos;
            float q = max(dot(d, d), 1e-8);
            float inv = inversesqrt(q);
            vec3 l = d * inv;
            float x = clamp(1.0 - q * inv * lightInvRange[i], 0.0, 1.0);
            float c = clamp(dot(l, lightBack[i]) * lightCone[i].x + lightCone[i].y, 0.0, 1.0);
            float att = x * x * (c * c * (3.0 - 2.0 * c));
            // Wrapped diffuse: (n·l + 0.15) / 1.15.
            float diff = max(dot(n, l) * 0.8695652 + 0.1304348, 0.0);
            // A little highlight: (n·h)^24 × 0.2, h the half vector (l + v) normalised.
            vec3 hv = l + v;
            float s = max(dot(n, hv), 0.0) * inversesqrt(max(dot(hv, hv), 1e-8));
            float s2 = s * s, s4 = s2 * s2, s8 = s4 * s4;
            diff += s8 * s8 * s8 * 0.2;
            light += lightColor[i] * (att * diff);
        }
        void main()
        {
            vec4 base = texture(texture0, fragUV) * fragTint;
            vec3 toEye = viewPos - fragPos;
            float d2 = max(dot(toEye, toEye), 1e-8);
            // Squared exponential fog, 1 - e^-(density * distance)^2, as a power of two.
            float fog = 1.0 - exp2(-1.442695 * fogDensity * fogDensity * d2);
            if (fragUnlit > 0.5)
            {
                finalColor = vec4(mix(base.rgb + fragEmission, fogColor, fog * 0.5), base.a);
                return;
            }
            vec3 n = normalize(fragNormal);
            vec3 v = toEye * inversesqrt(d2);
            vec3 light = ambient;

        """;

    private const string WorldFragmentTail = """
            // A rim of light on the silhouette, so a dark figure still reads against a dark room.
            float r = 1.0 - max(dot(n, v), 0.0);
            vec3 col = base.rgb * mix(light, vec3(1.6), fragGlow) + fragEmission + fragRim * (r * r * r);
            col = mix(col, fogColor, fog);
            // Film grain: a little noise that changes every frame.
            if (grain > 0.0)
            {
                uvec2 p = uvec2(gl_FragCoord.xy);
                uint h = p.x * 0x8da6b343u + p.y * 0xd8163841u + uint(time * 60.0) * 0xcb1ab31fu;
                h ^= h >> 15u; h *= 0x2c1b3c6du; h ^= h >> 12u;
                col += (float(h >> 8u) * (1.0 / 16777216.0) - 0.5) * grain;
            }
            finalColor = vec4(col, base.a);
        }
        """;
}
