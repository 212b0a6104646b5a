namespace Korvalin.Engine.Raylib.Rendering;

/// <summary>Fragment shaders of the screen effects (GLSL 330, raylib's default vertex stage).</summary>
internal static class Shaders
{
    private const string Header = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;

        """;

    /// <summary>Keeps what is brighter than the threshold, with a soft knee so the glow does not band.</summary>
    public const string BrightPass = Header + """
        uniform float threshold;
        void main()
        {
            vec3 c = texture(texture0, fragTexCoord).rgb;
            float brightness = max(c.r, max(c.g, c.b));
            float knee = 0.25;
            float soft = clamp(brightness - threshold + knee, 0.0, 2.0 * knee);
            soft = soft * soft / (4.0 * knee + 1e-4);
            float contribution = max(soft, brightness - threshold) / max(brightness, 1e-4);
            finalColor = vec4(c * contribution, 1.0);
        }
        """;

    /// <summary>Nine-tap Gaussian along one direction (one texel step in <c>direction</c>).</summary>
    public const string Blur = Header + """
        uniform vec2 direction;
        void main()
        {
            float w[5] = float[](0.227027, 0.1945946, 0.1216216, 0.054054, 0.016216);
            vec3 sum = texture(texture0, fragTexCoord).rgb * w[0];
            for (int i = 1; i < 5; i++)
            {
                vec2 o = direction * float(i) * 1.5;
                sum += texture(texture0, fragTexCoord + o).rgb * w[i];
                sum += texture(texture0, fragTexCoord - o).rgb * w[i];
            }
            finalColor = vec4(sum, 1.0);
        }
        """;

    /// <summary>The scene plus the blurred highlights.</summary>
    public const string Composite = Header + """
        uniform sampler2D bloomTexture;
        uniform float intensity;
        void main()
        {
            vec3 base = texture(texture0, fragTexCoord).rgb;
            vec3 glow = texture(bloomTexture, fragTexCoord).rgb;
            finalColor = vec4(base + glow * intensity, 1.0);
        }
        """;

    /// <summary>Radial distortion around the centre: positive amounts bulge the middle, negative pinch it.</summary>
    public const string LensDistortion = Header + """
        uniform float amount;
        uniform float aspect;
        void main()
        {
            vec2 d = fragTexCoord - vec2(0.5);
            vec2 a = vec2(d.x * aspect, d.y);
            float r2 = dot(a, a);
            float k = -amount * 0.6;
            // Scale so that the corners stay on screen while bulging.
            float edge = 1.0 + k * (0.25 * aspect * aspect + 0.25);
            float s = (1.0 + k * r2) / max(edge, 0.2);
            vec2 uv = vec2(0.5) + d * s;
            if (uv.x < 0.0 || uv.x > 1.0 || uv.y < 0.0 || uv.y > 1.0)
                finalColor = vec4(0.0, 0.0, 0.0, 1.0);
            else
                finalColor = vec4(texture(texture0, uv).rgb, 1.0);
        }
        """;
}
