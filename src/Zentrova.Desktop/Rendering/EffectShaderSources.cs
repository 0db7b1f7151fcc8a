/*
 * Builds complete GLSL fragment programs as text by placing one effect body after a shared
 * prelude, and supplies the vertex shader that feeds them. Fragment looks a body up by name, and
 * Names lists what it accepts. When drawing, the vertex shader hands on the texture coordinate;
 * the prelude's main then sets texel, works out the pixel position, calls the body's effect,
 * clamps the colour and writes it with alpha 1. Nothing is compiled here, so a GLSL mistake shows
 * only when a driver compiles the text. The drawing code has to supply mvp, texture0, resolution
 * and time.
 */
namespace Zentrova.Desktop.Rendering;

/// <summary>
/// GLSL 330 sources of the image effects, by the engine's effect names. Each body defines
/// <c>vec3 effect(vec2 uv, vec2 ip)</c> (texture coordinate, whole pixel position) over the shared
/// prelude; the engine's CPU references follow these line by line, so change both together.
/// </summary>
internal static class EffectShaderSources
{
    /// <summary>
    /// The output fragTexCoord has to keep the same name and type as the input in Prelude, because
    /// GLSL links the two stages by name; renaming one side alone breaks every effect. The texture
    /// coordinate passes through unchanged, so any flip or crop has to come from the vertices. The
    /// position gets w = 1.0 so that a translation held in mvp takes effect. The closing quotes set
    /// the indentation that the raw string strips, which puts #version at the start of the text;
    /// GLSL allows only white space and comments before it.
    /// </summary>
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Declares effect ahead of main, so a body can be appended after it. main assigns texel before
    /// the call, so bodies may read it, but resolution must not be zero. At a width of 640 the
    /// first pixel centre, 0.5 / 640, gives ip.x = 0 and the last gives 639. U turns negatives into
    /// 0 because GLSL leaves their conversion to uint undefined. hash depends on its arguments
    /// alone, so equal inputs repeat the same noise. In rgb2hsv, mod wraps negative hues: (1, 0,
    /// 0.5) gives -0.5, then 5.5, then 0.917; near-greys get hue 0, avoiding a division by zero.
    /// </summary>
    private const string Prelude = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 resolution;
        uniform float time;
        out vec4 finalColor;
        vec2 texel;
        vec3 tex(vec2 uv) { return texture(texture0, uv).rgb; }
        float luma(vec3 c) { return dot(c, vec3(0.2126, 0.7152, 0.0722)); }
        uint pcg(uint v)
        {
            uint state = v * 747796405u + 2891336453u;
            uint word = ((state >> ((state >> 28u) + 4u)) ^ state) * 277803737u;
            return (word >> 22u) ^ word;
        }
        float hash(uint x, uint y, uint seed) { return float(pcg(x + pcg(y + pcg(seed)))) / 4294967295.0; }
        uint U(float v) { return v <= 0.0 ? 0u : uint(v); }
        float cornerDistance(vec2 uv) { return length(uv - 0.5) / 0.70710677; }
        vec3 rgb2hsv(vec3 c)
        {
            float mx = max(c.r, max(c.g, c.b));
            float mn = min(c.r, min(c.g, c.b));
            float d = mx - mn;
            float h = 0.0;
            if (d > 1e-5)
            {
                if (mx == c.r) h = mod((c.g - c.b) / d, 6.0);
                else if (mx == c.g) h = (c.b - c.r) / d + 2.0;
                else h = (c.r - c.g) / d + 4.0;
                h /= 6.0;
            }
            return vec3(h, mx > 1e-5 ? d / mx : 0.0, mx);
        }
        vec3 hsv2rgb(vec3 hsv)
        {
            float h = fract(hsv.x) * 6.0;
            vec3 k = clamp(vec3(abs(h - 3.0) - 1.0, 2.0 - abs(h - 2.0), 2.0 - abs(h - 4.0)), 0.0, 1.0);
            return hsv.z * mix(vec3(1.0), k, hsv.y);
        }
        vec3 sepia(vec3 c)
        {
            return vec3(dot(c, vec3(0.393, 0.769, 0.189)), dot(c, vec3(0.349, 0.686, 0.168)), dot(c, vec3(0.272, 0.534, 0.131)));
        }
        vec3 effect(vec2 uv, vec2 ip);
        void main()
        {
            texel = 1.0 / resolution;
            vec2 ip = floor(fragTexCoord * resolution);
            finalColor = vec4(clamp(effect(fragTexCoord, ip), 0.0, 1.0), 1.0);
        }

        """;

    /// <summary>
    /// Prelude has to come first: it holds the #version line and declares the uniforms and helpers
    /// that bodies call. The blank line at its end leaves a line break, so the body starts on a
    /// line of its own. The lookup is case-sensitive: "Sepia" or "grayscale" ends in the
    /// ArgumentException, while "Grayscale" is found; a null name makes the dictionary throw
    /// ArgumentNullException instead. Each successful call joins the two strings anew, so a caller
    /// drawing every frame does better to keep the compiled shader than to ask again.
    /// </summary>
    public static string Fragment(string name) =>
        Bodies.TryGetValue(name, out var body) ? Prelude + body : throw new ArgumentException($"no shader for effect '{name}'", nameof(name));

    /// <summary>
    /// A view of the dictionary's keys, not a copy; as the code here does not change Bodies after
    /// it is filled, the set stays fixed. Each name it yields is accepted by Fragment, so looping
    /// over it reaches all the effects, for instance to compile them up front. Dictionary promises
    /// no enumeration order, so sort the names wherever order matters, and do not store an effect
    /// as its position in this collection.
    /// </summary>
    public static IReadOnlyCollection<string> Names => Bodies.Keys;

    /// <summary>
    /// A repeated key silently replaces the earlier body, since the indexer initialiser does not
    /// throw. Helpers and constants in a body are global in its program: they may match another
    /// body's names but must not redefine Prelude's. Many numbers guard an edge. Posterize uses
    /// 3.999 so that white gives floor(3.999) / 3 = 1, where 4.0 would give 4 / 3. LookupFilter
    /// caps i at 3 so that x = 1 still reads entries 3 and 4. SmartSaturation's limit stops a
    /// channel at the range's end: grey 0.5 with offset 0.4 allows 0.5 / 0.4 = 1.25, not 1.6.
    /// </summary>
    private static readonly Dictionary<string, string> Bodies = new(StringComparer.Ordinal)
    {
        // ---- camera and screen ----
        ["AnalogTv"] = """
            vec3 effect(vec2 uv, vec2 ip)
            {
                vec3 c = tex(uv);
                c = mix(c, vec3(luma(c)), 0.25);
                float line = mod(ip.y, 2.0);
                float n = hash(U(ip.x), U(ip.y), U(time * 60.0));
                return c * (1.0 - 0.3 * line) + vec3((n - 0.5) * 0.12);
            }
            """,
        ["ChromaticAberration"] = """
            vec3 effect(vec2 uv, vec2 ip)
            {
                vec2 d = (uv - 0.5) * 0.03;
                return vec3(tex(uv + d).r, tex(uv).g, tex(uv - d).b);
            }
            """,
        ["ContrastVignette"] = """
            vec3 effect(vec2 uv, vec2 ip)
            {
                float d = cornerDistance(uv);
                vec3 c = (tex(uv) - 0.5) * (1.0 + 0.5 * d) + 0.5;
                return c * (1.0 - 0.6 * smoothstep(0.3, 1.0, d));
            }
            """,
        ["DoubleVision"] = """
            vec3 effect(vec2 uv, vec2 ip) { return 0.5 * (tex(uv - vec2(0.04, 0.0)) + tex(uv + vec2(0.04, 0.0))); }
            """,
        ["FastVignette"] = """
            vec3 effect(vec2 uv, vec2 ip) { return tex(uv) * (1.0 - 0.7 * smoothstep(0.4, 1.0, cornerDistance(uv))); }
            """,
        ["Frost"] = """
            vec3 effect(vec2 uv, vec2 ip)
            {
                vec2 j = vec2(hash(U(ip.x), U(ip.y), 1u) - 0.5, hash(U(ip.x), U(ip.y), 2u) - 0.5) * 12.0 * texel;
                return mix(tex(uv + j), vec3(0.85, 0.92, 1.0), 0.25);
            }
            """,
        ["Glitch"] = """
            vec3 effect(vec2 uv, vec2 ip)
            {
                float band = floor(uv.y * 24.0);
                float r = hash(U(band), U(floor(time * 8.0)), 7u);
                float shift = r > 0.6 ? (r - 0.6) * 0.25 : 0.0;
                vec2 q = vec2(fract(uv.x + shift), uv.y);
                vec2 o = vec2(0.01, 0.0);
                return vec3(tex(q + o).r, tex(q).g, tex(q - o).b);
            }
            """,
        ["Letterbox"] = """
            vec3 effect(vec2 uv, vec2 ip) { return uv.y < 0.12 || uv.y > 0.88 ? vec3(0.0) : tex(uv); }
            """,
        ["RgbSplit"] = """
            vec3 effect(vec2 uv, vec2 ip)
            {
                vec2 o = vec2(0.015, 0.0);
                return vec3(tex(uv + o).r, tex(uv).g, tex(uv - o).b);
            }
            """,
        ["TvVignette"] = """
            vec3 effect(vec2 uv, vec2 ip)
            {
                vec2 q = abs(uv - 0.5) * 2.0;
                vec2 e = max(q - 0.75, 0.0) / 0.25;
                float mask = 1.0 - smoothstep(0.6, 1.0, length(e));
                return tex(uv) * mask * (1.0 - 0.125 * dot(q, q));
            }
            """,
        ["WaveDistortion"] = """
            vec3 effect(vec2 uv, vec2 ip) { return tex(uv + vec2(sin(uv.y * 25.0 + time * 2.0) * 0.03, 0.0)); }
            """,
        ["Wiggle"] = """
            vec3 effect(vec2 uv, vec2 ip) { return tex(uv + vec2(sin(uv.y * 18.0 + time * 3.0), cos(uv.x * 18.0 + time * 2.3)) * 0.02); }
            """,

        // ---- blurs ----
        ["BilateralGaussianBlur"] = """
            vec3 effect(vec2 uv, vec2 ip)
            {
                vec3 centre = tex(uv);
                vec3 sum = vec3(0.0);
                float weights = 0.0;
                for (int j = -2; j <= 2; j++)
                    for (int i = -2; i <= 2; i++)
                    {
                        vec3 c = tex(uv + vec2(i, j) * texel);
                        vec3 d = c - centre;
                        float w = exp(-float(i * i + j * j) / 8.0) * exp(-dot(d, d) / 0.02);
                        sum += c * w;
                        weights += w;
                    }
                return sum / weights;
            }
            """,
        ["DirectionalBlur"] = """
            vec3 effect(vec2 uv, vec2 ip)
            {
                vec3 sum = vec3(0.0);
                for (int i = -4; i <= 4; i++) sum += tex(uv + vec2(float(i) * 1.5 * texel.x, 0.0));
                return sum / 9.0;
            }
            """,
        ["GaussianBlur"] = """
            vec3 effect(vec2 uv, vec2 ip)
            {
                vec3 sum = vec3(0.0);
                float weights = 0.0;
                for (int j = -2; j <= 2; j++)
                    for (int i = -2; i <= 2; i++)
                    {
                        float w = exp(-float(i * i + j * j) * 2.25 / 8.0);
                        sum += tex(uv + vec2(i, j) * 1.5 * texel) * w;
                        weights += w;
                    }
                return sum / weights;
            }
            """,
        ["GrainyBlur"] = """
            vec3 effect(vec2 uv, vec2 ip)
            {
                vec3 sum = vec3(0.0);
                for (uint i = 0u; i < 16u; i++)
                {
                    float a = hash(U(ip.x), U(ip.y), 2u * i) * 6.2831855;
                    float r = hash(U(ip.x), U(ip.y), 2u * i + 1u) * 4.0;
                    sum += tex(uv + vec2(cos(a), sin(a)) * r * texel);
                }
                return sum / 16.0;
            }
            """,
        ["LensDistortionBlur"] = """
            vec3 effect(vec2 uv, vec2 ip)
            {
                vec2 d = uv - 0.5;
                float r2 = dot(d, d) * 2.0;
                vec2 q = 0.5 + d * (1.0 - 0.12 * r2);
                float radius = 5.0 * r2;
                vec3 sum = tex(q);
                for (int i = 0; i < 8; i++)
                {
                    float a = float(i) * 0.7853982;
                    sum += tex(q + vec2(cos(a), sin(a)) * radius * texel);
                }
                return sum / 9.0;
            }
            """,
        ["RadialBlur"] = """
            vec3 effect(vec2 uv, vec2 ip)
            {
                vec2 d = uv - 0.5;
                vec3 sum = vec3(0.0);
                for (int i = 0; i < 10; i++) sum += tex(uv - d * (0.15 * float(i) / 9.0));
                return sum / 10.0;
            }
            """,

        // ---- colour ----
        ["BleachBypass"] = """
            vec3 effect(vec2 uv, vec2 ip)
            {
                vec3 c = tex(uv);
                c = mix(vec3(luma(c)), c, 0.45);
                return (c - 0.5) * 1.3 + 0.5;
            }
            """,
        ["BrightnessContrastGamma"] = """
            vec3 effect(vec2 uv, vec2 ip) { return pow(max((tex(uv) - 0.5) * 1.2 + 0.5 + 0.08, 0.0), vec3(1.0 / 1.1)); }
            """,
        ["ChannelClamper"] = """
            vec3 effect(vec2 uv, vec2 ip) { return clamp(tex(uv), vec3(0.1), vec3(0.9)); }
            """,
        ["ChannelMixer"] = """
            vec3 effect(vec2 uv, vec2 ip)
            {
                vec3 c = tex(uv);
                return vec3(dot(c, vec3(0.8, 0.2, 0.0)), dot(c, vec3(0.1, 0.8, 0.1)), dot(c, vec3(0.0, 0.25, 0.75)));
            }
            """,
        ["ChannelSwapper"] = """
            vec3 effect(vec2 uv, vec2 ip) { return tex(uv).gbr; }
            """,
        ["ContrastGain"] = """
            float gain(float x) { return x < 0.5 ? 0.5 * pow(2.0 * x, 2.0) : 1.0 - 0.5 * pow(2.0 - 2.0 * x, 2.0); }
            vec3 effect(vec2 uv, vec2 ip)
            {
                vec3 c = tex(uv);
                return vec3(gain(c.r), gain(c.g), gain(c.b));
            }
            """,
        ["DynamicLookup"] = """
            vec3 effect(vec2 uv, vec2 ip)
            {
                vec3 c = tex(uv);
                float a = time * 0.5;
                float cs = cos(a), sn = sin(a);
                vec3 k = vec3(0.57735026);
                return c * cs + cross(k, c) * sn + k * dot(k, c) * (1.0 - cs);
            }
            """,
        ["GradientRamp"] = """
            vec3 effect(vec2 uv, vec2 ip) { return mix(vec3(0.1, 0.05, 0.3), vec3(1.0, 0.85, 0.4), luma(tex(uv))); }
            """,
        ["DynamicGradientRamp"] = """
            vec3 effect(vec2 uv, vec2 ip)
            {
                float t = time * 0.7;
                vec3 a = 0.5 + 0.4 * vec3(cos(t), cos(t + 2.0944), cos(t + 4.1888));
                vec3 b = 0.5 + 0.4 * vec3(cos(t * 1.3 + 2.5), cos(t * 1.3 + 4.6), cos(t * 1.3 + 0.4));
                return mix(a * 0.4, 1.0 - (1.0 - b) * 0.4, luma(tex(uv)));
            }
            """,
        ["Grayscale"] = """
            vec3 effect(vec2 uv, vec2 ip) { return vec3(luma(tex(uv))); }
            """,
        ["HueFocus"] = """
            vec3 effect(vec2 uv, vec2 ip)
            {
                vec3 c = tex(uv);
                float h = rgb2hsv(c).x;
                float d = min(h, 1.0 - h);
                return mix(vec3(luma(c)), c, 1.0 - smoothstep(0.06, 0.12, d));
            }
            """,
        ["HueSaturationValue"] = """
            vec3 effect(vec2 uv, vec2 ip)
            {
                vec3 hsv = rgb2hsv(tex(uv));
                return hsv2rgb(vec3(hsv.x + 0.1, clamp(hsv.y * 1.2, 0.0, 1.0), hsv.z));
            }
            """,
        ["Levels"] = """
            vec3 effect(vec2 uv, vec2 ip) { return clamp((tex(uv) - 0.1) / 0.8, 0.0, 1.0); }
            """,
        ["LookupFilter"] = """
            const float curveR[5] = float[5](0.0, 0.18, 0.55, 0.86, 1.0);
            const float curveG[5] = float[5](0.02, 0.22, 0.5, 0.78, 0.96);
            const float curveB[5] = float[5](0.12, 0.28, 0.45, 0.62, 0.8);
            float curveAt(int channel, int i)
            {
                return channel == 0 ? curveR[i] : channel == 1 ? curveG[i] : curveB[i];
            }
            float curve(int channel, float x)
            {
                float t = clamp(x, 0.0, 1.0) * 4.0;
                int i = min(int(floor(t)), 3);
                return curveAt(channel, i) + (curveAt(channel, i + 1) - curveAt(channel, i)) * (t - float(i));
            }
            vec3 effect(vec2 uv, vec2 ip)
            {
                vec3 c = tex(uv);
                return vec3(curve(0, c.r), curve(1, c.g), curve(2, c.b));
            }
            """,
        ["LookupFilter3D"] = """
            vec3 cube3d(vec3 l) { return l * l * (3.0 - 2.0 * l) * vec3(1.0, 0.95, 0.85) + (1.0 - l) * vec3(0.0, 0.02, 0.08); }
            vec3 effect(vec2 uv, vec2 ip)
            {
                vec3 g = clamp(tex(uv), 0.0, 1.0) * 3.0;
                vec3 i0 = min(floor(g), vec3(2.0));
                vec3 f = g - i0;
                vec3 x00 = mix(cube3d((i0 + vec3(0, 0, 0)) / 3.0), cube3d((i0 + vec3(1, 0, 0)) / 3.0), f.x);
                vec3 x10 = mix(cube3d((i0 + vec3(0, 1, 0)) / 3.0), cube3d((i0 + vec3(1, 1, 0)) / 3.0), f.x);
                vec3 x01 = mix(cube3d((i0 + vec3(0, 0, 1)) / 3.0), cube3d((i0 + vec3(1, 0, 1)) / 3.0), f.x);
                vec3 x11 = mix(cube3d((i0 + vec3(0, 1, 1)) / 3.0), cube3d((i0 + vec3(1, 1, 1)) / 3.0), f.x);
                return mix(mix(x00, x10, f.y), mix(x01, x11, f.y), f.z);
            }
            """,
        ["Negative"] = """
            vec3 effect(vec2 uv, vec2 ip) { return 1.0 - tex(uv); }
            """,
        ["PhotoFilter"] = """
            vec3 effect(vec2 uv, vec2 ip)
            {
                vec3 c = tex(uv);
                vec3 f = c * vec3(1.0, 0.55, 0.1);
                f *= luma(c) / max(luma(f), 1e-4);
                return mix(c, f, 0.35);
            }
            """,
        ["Posterize"] = """
            vec3 effect(vec2 uv, vec2 ip) { return floor(tex(uv) * 3.999) / 3.0; }
            """,
        ["SCurveContrast"] = """
            vec3 effect(vec2 uv, vec2 ip)
            {
                vec3 c = tex(uv);
                return c * c * (3.0 - 2.0 * c);
            }
            """,
        ["ShadowsMidtonesHighlights"] = """
            vec3 effect(vec2 uv, vec2 ip)
            {
                vec3 c = tex(uv);
                float l = luma(c);
                float shadows = 1.0 - smoothstep(0.0, 0.5, l);
                float highlights = smoothstep(0.5, 1.0, l);
                float mids = 1.0 - shadows - highlights;
                return c + shadows * vec3(-0.03, 0.0, 0.08) + mids * vec3(0.02, 0.02, 0.0) + highlights * vec3(0.08, 0.03, -0.06);
            }
            """,
        ["SmartSaturation"] = """
            float limit(float g, float d) { return d > 1e-4 ? (1.0 - g) / d : d < -1e-4 ? -g / d : 1e4; }
            vec3 effect(vec2 uv, vec2 ip)
            {
                vec3 c = tex(uv);
                vec3 g = vec3(luma(c));
                vec3 d = c - g;
                float k = 1.6;
                k = min(k, limit(g.x, d.x));
                k = min(k, limit(g.y, d.y));
                k = min(k, limit(g.z, d.z));
                return g + d * max(k, 1.0);
            }
            """,
        ["Technicolor"] = """
            vec3 effect(vec2 uv, vec2 ip)
            {
                vec3 c = tex(uv);
                vec3 matte = c - vec3((c.g + c.b) * 0.5, (c.r + c.b) * 0.5, (c.r + c.g) * 0.5);
                return c + matte * 0.5;
            }
            """,
        ["Threshold"] = """
            vec3 effect(vec2 uv, vec2 ip) { return vec3(step(0.5, luma(tex(uv)))); }
            """,
        ["Vibrance"] = """
            vec3 effect(vec2 uv, vec2 ip)
            {
                vec3 c = tex(uv);
                float s = max(c.r, max(c.g, c.b)) - min(c.r, min(c.g, c.b));
                return mix(vec3(luma(c)), c, 1.0 + 0.8 * (1.0 - s));
            }
            """,
        ["Vintage"] = """
            vec3 effect(vec2 uv, vec2 ip)
            {
                vec3 c = tex(uv);
                c = mix(c, sepia(c), 0.7) * 0.82 + vec3(0.1, 0.08, 0.06);
                return c * (1.0 - 0.35 * smoothstep(0.45, 1.0, cornerDistance(uv)));
            }
            """,
        ["FastVintage"] = """
            vec3 effect(vec2 uv, vec2 ip) { return sepia(tex(uv)); }
            """,
        ["WhiteBalance"] = """
            vec3 effect(vec2 uv, vec2 ip) { return tex(uv) / vec3(1.0, 0.92, 0.8); }
            """,

        // ---- texture and detail ----
        ["Blend"] = """
            vec3 effect(vec2 uv, vec2 ip)
            {
                vec3 leak = vec3(1.0, 0.45, 0.25) * clamp(1.0 - length(uv - vec2(0.0, 1.0)), 0.0, 1.0) * 0.6;
                return 1.0 - (1.0 - tex(uv)) * (1.0 - leak);
            }
            """,
        ["Convolution3x3"] = """
            vec3 effect(vec2 uv, vec2 ip)
            {
                vec3 sum = tex(uv) * 9.0;
                for (int j = -1; j <= 1; j++)
                    for (int i = -1; i <= 1; i++)
                        sum -= tex(uv + vec2(i, j) * texel);
                return abs(sum);
            }
            """,
        ["Led"] = """
            vec3 effect(vec2 uv, vec2 ip)
            {
                vec2 cell = floor(ip / 6.0);
                vec2 centre = cell * 6.0 + 3.0;
                float d = length(ip + 0.5 - centre) / 3.0;
                return tex(centre * texel) * (1.0 - smoothstep(0.7, 0.95, d));
            }
            """,
        ["Noise"] = """
            vec3 effect(vec2 uv, vec2 ip) { return tex(uv) + vec3((hash(U(ip.x), U(ip.y), U(time * 30.0) + 11u) - 0.5) * 0.2); }
            """,
        ["Pixelate"] = """
            vec3 effect(vec2 uv, vec2 ip) { return tex((floor(ip / 8.0) * 8.0 + 4.0) * texel); }
            """,
        ["PixelMatrix"] = """
            vec3 effect(vec2 uv, vec2 ip)
            {
                vec2 cell = floor(ip / 9.0);
                vec3 c = tex((cell * 9.0 + 4.5) * texel);
                float sub = floor(mod(ip.x, 9.0) / 3.0);
                vec3 mask = sub < 0.5 ? vec3(1.0, 0.0, 0.0) : sub < 1.5 ? vec3(0.0, 1.0, 0.0) : vec3(0.0, 0.0, 1.0);
                float border = mod(ip.y, 9.0) < 1.0 ? 0.15 : 1.0;
                return c * mask * border;
            }
            """,
        ["Sharpen"] = """
            vec3 effect(vec2 uv, vec2 ip)
            {
                vec3 c = tex(uv);
                vec3 around = (tex(uv + vec2(texel.x, 0.0)) + tex(uv - vec2(texel.x, 0.0)) +
                               tex(uv + vec2(0.0, texel.y)) + tex(uv - vec2(0.0, texel.y))) * 0.25;
                return c + (c - around) * 1.5;
            }
            """,

        // ---- artistic ----
        ["ComicBook"] = """
            float L(vec2 at) { return luma(tex(at)); }
            vec3 effect(vec2 uv, vec2 ip)
            {
                float tx = texel.x, ty = texel.y;
                float gx = L(uv + vec2(tx, ty)) + 2.0 * L(uv + vec2(tx, 0.0)) + L(uv + vec2(tx, -ty))
                         - L(uv + vec2(-tx, ty)) - 2.0 * L(uv + vec2(-tx, 0.0)) - L(uv + vec2(-tx, -ty));
                float gy = L(uv + vec2(tx, ty)) + 2.0 * L(uv + vec2(0.0, ty)) + L(uv + vec2(-tx, ty))
                         - L(uv + vec2(tx, -ty)) - 2.0 * L(uv + vec2(0.0, -ty)) - L(uv + vec2(-tx, -ty));
                vec3 poster = floor(tex(uv) * 2.999) / 2.0;
                return sqrt(gx * gx + gy * gy) > 0.6 ? vec3(0.0) : poster;
            }
            """,
        ["CrossStitch"] = """
            vec3 effect(vec2 uv, vec2 ip)
            {
                vec2 cell = floor(ip / 6.0);
                vec3 c = tex((cell * 6.0 + 3.0) * texel);
                vec2 l = ip - cell * 6.0;
                bool stitch = l.x == l.y || l.x + l.y == 5.0;
                return stitch ? c : c * 0.2;
            }
            """,
        ["Dithering"] = """
            const float bayer[16] = float[16](0.0, 8.0, 2.0, 10.0, 12.0, 4.0, 14.0, 6.0, 3.0, 11.0, 1.0, 9.0, 15.0, 7.0, 13.0, 5.0);
            vec3 effect(vec2 uv, vec2 ip)
            {
                float t = (bayer[int(mod(ip.y, 4.0)) * 4 + int(mod(ip.x, 4.0))] + 0.5) / 16.0;
                vec3 c = tex(uv);
                return vec3(step(t, c.r), step(t, c.g), step(t, c.b));
            }
            """,
        ["Halftone"] = """
            vec3 effect(vec2 uv, vec2 ip)
            {
                vec2 px = ip + 0.5;
                vec2 r = vec2(0.70710677 * (px.x - px.y), 0.70710677 * (px.x + px.y));
                vec2 cell = (fract(r / 6.0) - 0.5) * 6.0;
                float d = length(cell) / 4.2426405;
                float radius = sqrt(1.0 - luma(tex(uv)));
                float ink = 1.0 - smoothstep(radius - 0.08, radius + 0.08, d);
                return vec3(1.0 - ink);
            }
            """,
        ["Kuwahara"] = """
            vec3 effect(vec2 uv, vec2 ip)
            {
                vec3 best = vec3(0.0);
                float bestVariance = 1e20;
                for (int q = 0; q < 4; q++)
                {
                    float ox = (q & 1) == 0 ? -2.0 : 0.0;
                    float oy = (q & 2) == 0 ? -2.0 : 0.0;
                    vec3 sum = vec3(0.0);
                    vec3 sq = vec3(0.0);
                    for (int j = 0; j <= 2; j++)
                        for (int i = 0; i <= 2; i++)
                        {
                            vec3 c = tex(uv + vec2(ox + float(i), oy + float(j)) * texel);
                            sum += c;
                            sq += c * c;
                        }
                    vec3 mean = sum / 9.0;
                    vec3 v = sq / 9.0 - mean * mean;
                    float variance = v.x + v.y + v.z;
                    if (variance < bestVariance)
                    {
                        bestVariance = variance;
                        best = mean;
                    }
                }
                return best;
            }
            """,
        ["LoFiPalette"] = """
            const vec3 palette[12] = vec3[12](
                vec3(0.0, 0.0, 0.0), vec3(0.11, 0.17, 0.33), vec3(0.49, 0.15, 0.33), vec3(0.0, 0.53, 0.32),
                vec3(0.67, 0.32, 0.21), vec3(0.37, 0.34, 0.31), vec3(0.76, 0.76, 0.78), vec3(1.0, 0.95, 0.91),
                vec3(1.0, 0.0, 0.3), vec3(1.0, 0.64, 0.0), vec3(1.0, 0.93, 0.15), vec3(0.16, 0.68, 1.0));
            vec3 effect(vec2 uv, vec2 ip)
            {
                vec3 c = tex(uv);
                vec3 best = palette[0];
                float bestDistance = 1e20;
                for (int i = 0; i < 12; i++)
                {
                    vec3 e = c - palette[i];
                    float d = dot(e, e);
                    if (d < bestDistance)
                    {
                        bestDistance = d;
                        best = palette[i];
                    }
                }
                return best;
            }
            """,
        ["Strokes"] = """
            vec3 effect(vec2 uv, vec2 ip)
            {
                float l = luma(tex(uv));
                bool ink = false;
                if (l < 0.75 && mod(ip.x + ip.y, 8.0) < 1.5) ink = true;
                if (l < 0.45 && mod(ip.x - ip.y, 8.0) < 1.5) ink = true;
                if (l < 0.2 && mod(ip.x + ip.y + 4.0, 8.0) < 1.5) ink = true;
                return vec3(ink ? 0.1 : 0.97);
            }
            """,
    };
}
