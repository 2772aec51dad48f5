namespace Funhouse.Platform.Rendering;

/// <summary>The world shader: textured colour, ambient, up to eight lights (directional, point, spot), emission and distance fog.</summary>
internal static class Shaders
{
    public const int MaxLights = 8;

    public const string WorldVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform float tiling;
        out vec3 fragPos;
        out vec2 fragUV;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragColor = vertexColor;
            fragPos = vec3(matModel * vec4(vertexPosition, 1.0));
            fragUV = vertexTexCoord * tiling;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string WorldFragment = """
        #version 330
        #define MAX_LIGHTS 8
        in vec3 fragPos;
        in vec2 fragUV;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform vec3 rim;
        uniform int unlit;
        uniform vec3 ambient;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform vec3 viewPos;
        uniform float grain;
        uniform float time;
        uniform int lightCount;
        uniform int lightType[MAX_LIGHTS];
        uniform vec3 lightPos[MAX_LIGHTS];
        uniform vec3 lightDir[MAX_LIGHTS];
        uniform vec3 lightColor[MAX_LIGHTS];
        uniform float lightRange[MAX_LIGHTS];
        uniform float lightCos[MAX_LIGHTS];
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragUV) * colDiffuse * vec4(fragColor.rgb, 1.0);
            // The vertex alpha is 1 − glow: how much of the surface shines by itself.
            float glow = 1.0 - fragColor.a;
            float dist = length(viewPos - fragPos);
            float fog = clamp(1.0 - exp(-(fogDensity * dist) * (fogDensity * dist)), 0.0, 1.0);
            if (unlit == 1)
            {
                finalColor = vec4(mix(base.rgb + emission, fogColor, fog * 0.5), base.a);
                return;
            }
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 v = normalize(viewPos - fragPos);
            vec3 light = ambient;
            for (int i = 0; i < MAX_LIGHTS; i++)
            {
                if (i >= lightCount) break;
                vec3 l;
                float att = 1.0;
                if (lightType[i] == 0)
                {
                    l = -lightDir[i];
                }
                else
                {
                    vec3 d = lightPos[i] - fragPos;
                    float dl = max(length(d), 0.0001);
                    l = d / dl;
                    float x = clamp(1.0 - dl / lightRange[i], 0.0, 1.0);
                    att = x * x;
                    if (lightType[i] == 2)
                    {
                        float c = dot(-l, lightDir[i]);
                        att *= smoothstep(lightCos[i], mix(lightCos[i], 1.0, 0.3), c);
                    }
                }
                float diff = max((dot(n, l) + 0.15) / 1.15, 0.0);
                vec3 h = normalize(l + v);
                float spec = pow(max(dot(n, h), 0.0), 24.0) * 0.2;
                light += lightColor[i] * att * (diff + spec);
            }
            // A rim of light on the silhouette, so a dark figure still reads against a dark room.
            float rimF = pow(1.0 - max(dot(n, v), 0.0), 3.0);
            vec3 col = base.rgb * mix(light, vec3(1.6), glow) + emission + rim * rimF;
            col = mix(col, fogColor, fog);
            // Film grain: a little noise that changes every frame.
            float g = fract(sin(dot(gl_FragCoord.xy + vec2(time * 61.0, time * 17.0), vec2(12.9898, 78.233))) * 43758.5453);
            col += (g - 0.5) * grain;
            finalColor = vec4(col, base.a);
        }
        """;
}
