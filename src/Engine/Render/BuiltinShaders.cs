namespace Engine;

/// <summary>
/// The engine's named shaders in GLSL 330. Every fragment stage reads the standard inputs
/// (texture0, fragTexCoord, fragColor); material properties arrive as uniforms of their own
/// names (floats as float, colours as vec4), with "_MainTex_TexelSize" (1/w, 1/h, w, h) and
/// "_Time" (t/20, t, 2t, 3t) set by the renderer.
/// </summary>
public static class BuiltinShaders
{
    public const string Blur = "UI/RapidBlurEffect";
    public const string Flowlight = "UI/Unlit/Flowlight";
    public const string Skeleton = "Skein/Skeleton";
    public const string SkeletonClick = "Skein/Skeleton Click";
    public const string SpriteGray = "UI/Gray";
    public const string SpriteClick = "UI/Click";
    public const string SkeinFill = "Skein/Fill";
    public const string Hue = "UI/Hue";

    private const string Head = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 _MainTex_TexelSize;
        uniform vec4 _Time;
        out vec4 finalColor;

        """;

    // Blur: pass 0 down-samples with four diagonal taps, passes 1 and 2 are a 7-tap Gaussian
    // down and across, each spread by _DownSampleValue texels.
    private const string BlurDown = Head + """
        uniform float _DownSampleValue;
        void main() {
            vec2 d = _MainTex_TexelSize.xy * _DownSampleValue;
            vec4 c = texture(texture0, fragTexCoord + vec2(d.x, d.y)) + texture(texture0, fragTexCoord + vec2(-d.x, d.y))
                   + texture(texture0, fragTexCoord + vec2(d.x, -d.y)) + texture(texture0, fragTexCoord + vec2(-d.x, -d.y));
            finalColor = c * 0.25;
        }
        """;

    private static string BlurLine(string axis) => Head + $$"""
        uniform float _DownSampleValue;
        const float w[4] = float[4](0.324, 0.232, 0.0855, 0.0205);
        void main() {
            vec2 step = vec2({{axis}}) * _MainTex_TexelSize.xy * _DownSampleValue;
            vec4 c = texture(texture0, fragTexCoord) * w[0];
            for (int i = 1; i < 4; i++)
                c += (texture(texture0, fragTexCoord + step * float(i)) + texture(texture0, fragTexCoord - step * float(i))) * w[i];
            finalColor = c / (w[0] + 2.0 * (w[1] + w[2] + w[3]));
        }
        """;

    // A bright band crossing the sprite's own part of the atlas (mapped by the rates and offsets).
    private const string FlowlightFrag = Head + """
        uniform vec4 _Color;
        uniform vec4 _FlowlightColor;
        uniform float _MoveSpeed;
        uniform float _WidthRate, _HeightRate, _XOffset, _YOffset;
        uniform float _Lengthlitandlar, _LargeWidth, _LittleWidth;
        void main() {
            vec4 base = texture(texture0, fragTexCoord) * fragColor * _Color;
            vec2 local = vec2((fragTexCoord.x - _XOffset) / max(_WidthRate, 1e-5), (fragTexCoord.y - _YOffset) / max(_HeightRate, 1e-5));
            float pos = fract(_Time.y * _MoveSpeed * 0.01) * (2.0 + _Lengthlitandlar) - 0.5;
            float d = local.x + local.y * 0.5 - pos;
            float large = 1.0 - smoothstep(0.0, _LargeWidth * 1000.0, abs(d));
            float little = 1.0 - smoothstep(0.0, _LittleWidth * 1000.0, abs(d - _Lengthlitandlar));
            float glow = max(large, little);
            finalColor = vec4(base.rgb + _FlowlightColor.rgb * glow * base.a, base.a);
        }
        """;

    // Skeleton attachments carry premultiplied-free straight colours; Click brightens them for a pressed look.
    private const string SkeletonFrag = Head + """
        void main() { finalColor = texture(texture0, fragTexCoord) * fragColor * colDiffuse; }
        """;

    private const string SkeletonClickFrag = Head + """
        void main() {
            vec4 c = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
            finalColor = vec4(min(c.rgb * 1.4, vec3(1.0)), c.a);
        }
        """;

    private const string GrayFrag = Head + """
        void main() {
            vec4 c = texture(texture0, fragTexCoord) * fragColor;
            float g = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(g, g, g, c.a);
        }
        """;

    private const string ClickFrag = Head + """
        uniform float _Bright;
        void main() {
            vec4 c = texture(texture0, fragTexCoord) * fragColor;
            finalColor = vec4(min(c.rgb * _Bright, vec3(1.0)), c.a);
        }
        """;

    // Hit flash: the picture blends toward _FillColor by _FillPhase (0 none, 1 solid), keeping its shape.
    private const string FillFrag = Head + """
        uniform float _FillPhase;
        uniform vec4 _FillColor;
        void main() {
            vec4 c = texture(texture0, fragTexCoord) * fragColor;
            finalColor = vec4(mix(c.rgb, _FillColor.rgb, clamp(_FillPhase, 0.0, 1.0)), c.a);
        }
        """;

    // _Hue in degrees added to the hue; _Saturation and _Value multiply.
    private const string HueFrag = Head + """
        uniform float _Hue, _Saturation, _Value;
        vec3 rgb2hsv(vec3 c) {
            vec4 K = vec4(0.0, -1.0 / 3.0, 2.0 / 3.0, -1.0);
            vec4 p = mix(vec4(c.bg, K.wz), vec4(c.gb, K.xy), step(c.b, c.g));
            vec4 q = mix(vec4(p.xyw, c.r), vec4(c.r, p.yzx), step(p.x, c.r));
            float d = q.x - min(q.w, q.y);
            return vec3(abs(q.z + (q.w - q.y) / (6.0 * d + 1e-10)), d / (q.x + 1e-10), q.x);
        }
        vec3 hsv2rgb(vec3 c) {
            vec3 p = abs(fract(c.xxx + vec3(1.0, 2.0 / 3.0, 1.0 / 3.0)) * 6.0 - 3.0);
            return c.z * mix(vec3(1.0), clamp(p - 1.0, 0.0, 1.0), c.y);
        }
        void main() {
            vec4 c = texture(texture0, fragTexCoord) * fragColor;
            vec3 hsv = rgb2hsv(c.rgb);
            hsv.x = fract(hsv.x + _Hue / 360.0);
            hsv.y = clamp(hsv.y * _Saturation, 0.0, 1.0);
            hsv.z = clamp(hsv.z * _Value, 0.0, 1.0);
            finalColor = vec4(hsv2rgb(hsv), c.a);
        }
        """;

    internal static void RegisterAll()
    {
        ShaderRegistry.Register(Blur, null, BlurDown, BlurLine("0.0, 1.0"), BlurLine("1.0, 0.0"));
        ShaderRegistry.Register(Flowlight, null, FlowlightFrag);
        ShaderRegistry.Register(Skeleton, null, SkeletonFrag);
        ShaderRegistry.Register(SkeletonClick, null, SkeletonClickFrag);
        ShaderRegistry.Register(SpriteGray, null, GrayFrag);
        ShaderRegistry.Register(SpriteClick, null, ClickFrag);
        ShaderRegistry.Register(SkeinFill, null, FillFrag);
        ShaderRegistry.Register(Hue, null, HueFrag);
    }
}
