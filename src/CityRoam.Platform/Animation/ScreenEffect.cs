using System.Numerics;

namespace CityRoam.Platform.Animation;

/// <summary>
/// A full-screen pass over what a camera drew. Put it on the camera's object (or set <see cref="targetCamera"/>);
/// enabling and disabling the component switches it. Without a window it only keeps its values.
/// </summary>
public abstract class ScreenEffect : Component
{
    /// <summary>The camera it applies to; empty: a camera on this object, else the main camera.</summary>
    public Camera? targetCamera;

    /// <summary>Passes run in ascending order.</summary>
    public abstract int Order { get; }

    internal abstract string Fragment { get; }

    /// <summary>Nothing to do this frame (every value at its neutral setting).</summary>
    internal virtual bool IsNeutral => false;

    /// <summary>
    /// A shader that needs nothing of the picture but multiplies it by a colour it computes; such a pass is drawn over
    /// the finished view instead of through an off-screen copy, which is much cheaper on slow renderers.
    /// </summary>
    internal virtual string? MultiplyFragment => null;

    /// <summary>Fills the pass's three parameter vectors.</summary>
    internal abstract void Parameters(out Vector4 p0, out Vector4 p1, out Vector4 p2);

    internal Camera? ResolveCamera()
    {
        if (targetCamera is not null && !targetCamera.IsDestroyed)
            return targetCamera;
        return GetComponent<Camera>() ?? Camera.Main;
    }

    protected internal override void OnEnable() => ScreenEffectPass.Register(GameObject.Engine, this);

    protected internal override void OnDisable() => ScreenEffectPass.Unregister(GameObject.Engine, this);

    protected internal override void OnDestroy() => ScreenEffectPass.Unregister(GameObject.Engine, this);

    internal const string Header = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 p0;
        uniform vec4 p1;
        uniform vec4 p2;
        uniform float time;
        uniform vec2 resolution;
        out vec4 finalColor;
        """;
}

/// <summary>Maps the colour range: input black and white points, gamma, then output black and white.</summary>
public sealed class ColorLevelsFilter : ScreenEffect
{
    public float inputBlack = 0.04f;
    public float inputWhite = 0.85f;
    public float gamma = 0.9f;
    public float outputBlack = 0.02f;
    public float outputWhite = 0.95f;

    public override int Order => 10;

    internal override void Parameters(out Vector4 p0, out Vector4 p1, out Vector4 p2)
    {
        p0 = new Vector4(inputBlack, inputWhite, gamma, 0);
        p1 = new Vector4(outputBlack, outputWhite, 0, 0);
        p2 = default;
    }

    internal override string Fragment => Header + """

        void main() {
            vec3 c = texture(texture0, fragTexCoord).rgb;
            c = clamp((c - p0.x) / max(p0.y - p0.x, 0.001), 0.0, 1.0);
            c = pow(c, vec3(1.0 / max(p0.z, 0.01)));
            c = mix(vec3(p1.x), vec3(p1.y), c);
            finalColor = vec4(c, 1.0);
        }
        """;
}

/// <summary>Multiplies the picture by a colour, blended in by strength (0 leaves it as it is).</summary>
public sealed class RgbColorFilter : ScreenEffect
{
    public Color color = new(0.45f, 0.8f, 1f);
    public float strength = 0.85f;

    public override int Order => 20;

    internal override void Parameters(out Vector4 p0, out Vector4 p1, out Vector4 p2)
    {
        p0 = color.ToVector4();
        p1 = new Vector4(strength, 0, 0, 0);
        p2 = default;
    }

    internal override string Fragment => Header + """

        void main() {
            vec3 c = texture(texture0, fragTexCoord).rgb;
            finalColor = vec4(mix(c, c * p0.rgb, clamp(p1.x, 0.0, 1.0)), 1.0);
        }
        """;
}

/// <summary>Moving caustic light, as sunlight seen from under a wavy water surface.</summary>
public sealed class WaterLightFilter : ScreenEffect
{
    public Color color = new(0.6f, 0.9f, 1f);
    public float intensity = 0.35f;
    public float scale = 9f;
    public float speed = 1f;

    public override int Order => 30;

    internal override void Parameters(out Vector4 p0, out Vector4 p1, out Vector4 p2)
    {
        p0 = new Vector4(color.r, color.g, color.b, intensity);
        p1 = new Vector4(scale, speed, 0, 0);
        p2 = default;
    }

    internal override string Fragment => Header + """

        void main() {
            vec2 uv = fragTexCoord;
            vec3 c = texture(texture0, uv).rgb;
            float t = time * p1.y;
            vec2 q = uv * vec2(resolution.x / max(resolution.y, 1.0), 1.0) * p1.x;
            float w = sin(q.x + sin(q.y * 1.3 + t) * 1.7 + t)
                    + sin(q.y * 1.1 - sin(q.x * 0.9 - t * 0.8) * 1.5 - t * 1.2)
                    + sin((q.x + q.y) * 0.7 + t * 0.6);
            float light = pow(clamp(1.0 - abs(w) * 0.55, 0.0, 1.0), 6.0);
            float fromAbove = mix(0.4, 1.0, uv.y);
            finalColor = vec4(c + p0.rgb * light * p0.a * fromAbove, 1.0);
        }
        """;
}

/// <summary>The picture ripples as through moving water, with soft shafts of light from above.</summary>
public sealed class WaterLight2Filter : ScreenEffect
{
    public float ripple = 0.004f;
    public float frequency = 28f;
    public float shafts = 0.18f;
    public float speed = 1f;

    public override int Order => 40;

    internal override void Parameters(out Vector4 p0, out Vector4 p1, out Vector4 p2)
    {
        p0 = new Vector4(ripple, frequency, shafts, speed);
        p1 = default;
        p2 = default;
    }

    internal override string Fragment => Header + """

        void main() {
            vec2 uv = fragTexCoord;
            float t = time * p0.w;
            uv += vec2(sin(uv.y * p0.y + t * 2.0), cos(uv.x * p0.y * 0.8 + t * 1.6)) * p0.x;
            vec3 c = texture(texture0, clamp(uv, 0.001, 0.999)).rgb;
            float ray = pow(max(0.0, sin(uv.x * 14.0 + uv.y * 4.0 + t * 0.5)), 12.0)
                      + pow(max(0.0, sin(uv.x * 9.0 - uv.y * 3.0 - t * 0.35)), 16.0);
            c += vec3(0.7, 0.9, 1.0) * ray * p0.z * smoothstep(0.2, 1.0, uv.y);
            finalColor = vec4(c, 1.0);
        }
        """;
}

/// <summary>The camera's colour grade: a tint, a saturation (-1 grey, 0 unchanged, 1 doubled) and a vignette.</summary>
public sealed class PostProcessing : ScreenEffect
{
    public Color tint = Color.white;

    public float saturation;

    /// <summary>0 darkens only the corners; 1 fades gradually from the middle.</summary>
    public float vignetteSoftness = 0.2f;

    public float vignetteIntensity = 0.35f;

    public override int Order => 100;

    internal override bool IsNeutral => tint == Color.white && MathF.Abs(saturation) < 1e-4f && vignetteIntensity <= 0f;

    internal override string? MultiplyFragment => MathF.Abs(saturation) < 1e-4f ? Header + """

        void main() {
            vec2 uv = fragTexCoord;
            float d = length(uv - 0.5) * 1.4142;
            float inner = mix(0.75, 0.0, clamp(p1.y, 0.0, 1.0));
            float v = 1.0 - clamp(p1.z, 0.0, 1.0) * smoothstep(inner, 1.1, d);
            finalColor = vec4(p0.rgb * v, 1.0);
        }
        """ : null;

    internal override void Parameters(out Vector4 p0, out Vector4 p1, out Vector4 p2)
    {
        p0 = tint.ToVector4();
        p1 = new Vector4(saturation, vignetteSoftness, vignetteIntensity, 0);
        p2 = default;
    }

    internal override string Fragment => Header + """

        void main() {
            vec2 uv = fragTexCoord;
            vec3 c = texture(texture0, uv).rgb * p0.rgb;
            float grey = dot(c, vec3(0.299, 0.587, 0.114));
            c = max(mix(vec3(grey), c, 1.0 + p1.x), 0.0);
            float d = length(uv - 0.5) * 1.4142;
            float inner = mix(0.75, 0.0, clamp(p1.y, 0.0, 1.0));
            c *= 1.0 - clamp(p1.z, 0.0, 1.0) * smoothstep(inner, 1.1, d);
            finalColor = vec4(c, 1.0);
        }
        """;
}
