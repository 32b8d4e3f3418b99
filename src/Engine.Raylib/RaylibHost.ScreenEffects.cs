/*
 * Supplies the fragment programs that redraw a finished picture as a full-screen effect, stored as
 * GLSL text under their shader names. Program looks a name up here when it has no case of its own,
 * pairs the text with BlitVs and compiles it on first use, while HasProgram checks the same table.
 * Uniform names are the link to the code that sets values, so renaming one here makes the setters
 * skip it silently. The two outline programs share their edge detection through SobelGlsl.
 */
namespace Realm.Engine.Raylib;

/// <summary>Programs of the game's full-screen effects: cartoon, edge outline, edge blur, radial blur, old television, water ripple.</summary>
public sealed partial class RaylibHost
{
    /// <summary>
    /// Answers 1 on flat areas and 0 on strong edges, so callers mix from the edge colour to the
    /// picture with it. Index i walks a 3 by 3 block: i = 5 gives column 1, row 0, where k is 2 and
    /// m is 0. With black in the left column and white in the right, gx is 1 + 2 + 1 = 4 and gy is
    /// 0; the sum clamps to 1 and the answer is 0, full edge. The step t sets how far apart the
    /// samples lie. It reads texture0, so it must be inserted after that uniform's declaration.
    /// </summary>
    private const string SobelGlsl = """
        float lum(vec3 c) { return dot(c, vec3(0.2125, 0.7154, 0.0721)); }
        float sobel(vec2 uv, vec2 t) {
            float gx = 0.0, gy = 0.0;
            float k[9] = float[9](-1.0, 0.0, 1.0, -2.0, 0.0, 2.0, -1.0, 0.0, 1.0);
            float m[9] = float[9](-1.0, -2.0, -1.0, 0.0, 0.0, 0.0, 1.0, 2.0, 1.0);
            for (int i = 0; i < 9; i++) {
                float l = lum(texture(texture0, uv + t * vec2(float(i % 3 - 1), float(i / 3 - 1))).rgb);
                gx += l * k[i]; gy += l * m[i];
            }
            return 1.0 - clamp(abs(gx) + abs(gy), 0.0, 1.0);
        }
        """;

    /// <summary>
    /// Each text must begin with its version line, which is why SobelGlsl is joined in after the
    /// uniforms. Cartoon rounds colours to steps: with _Tooniess 4, 0.6 becomes floor(2.9) / 4 =
    /// 0.5. EdgeBlur averages 49 samples whose spacing grows from zero at the centre. TV bends the
    /// coordinates and paints black where they leave the picture. WaterWave moves pixels only
    /// within _waveWidth of the ring at _curWaveDis, and its small 1e-5 keeps normalize from
    /// dividing by zero at the exact centre.
    /// </summary>
    private static readonly Dictionary<string, string> ScreenPrograms = new(StringComparer.Ordinal)
    {
        ["Realm/Screen/Cartoon"] = """
            #version 330
            in vec2 uv; uniform sampler2D texture0; uniform vec2 texel; uniform float _EdgeOnly; uniform vec4 _EdgeColor;
            uniform vec4 _BackgroundColor; uniform float _Width; uniform float _Tooniess; uniform float _Saturation; out vec4 finalColor;
            """ + SobelGlsl + """
            void main() {
                vec4 c = texture(texture0, uv);
                vec3 q = floor(c.rgb * _Tooniess + 0.5) / max(_Tooniess, 1.0);
                float l = lum(q); q = mix(vec3(l), q, _Saturation);
                float e = sobel(uv, texel * _Width);
                vec3 withEdge = mix(_EdgeColor.rgb, q, e);
                vec3 onlyEdge = mix(_EdgeColor.rgb, _BackgroundColor.rgb, e);
                finalColor = vec4(mix(withEdge, onlyEdge, _EdgeOnly * 0.25), c.a);
            }
            """,
        ["Realm/Screen/Edge"] = """
            #version 330
            in vec2 uv; uniform sampler2D texture0; uniform vec2 texel; uniform float _EdgeOnly; uniform vec4 _EdgeColor;
            uniform vec4 _BackgroundColor; uniform float _Width; out vec4 finalColor;
            """ + SobelGlsl + """
            void main() {
                vec4 c = texture(texture0, uv);
                float e = sobel(uv, texel * _Width);
                vec3 withEdge = mix(_EdgeColor.rgb, c.rgb, e);
                vec3 onlyEdge = mix(_EdgeColor.rgb, _BackgroundColor.rgb, e);
                finalColor = vec4(mix(withEdge, onlyEdge, _EdgeOnly), c.a);
            }
            """,
        ["Realm/Screen/EdgeBlur"] = """
            #version 330
            in vec2 uv; uniform sampler2D texture0; uniform vec2 texel; uniform float _BlurRadius; out vec4 finalColor;
            void main() {
                float d = clamp(length(uv - 0.5) * 2.0, 0.0, 1.0);
                float r = _BlurRadius * d * d;
                vec3 acc = vec3(0.0); float w = 0.0;
                for (int x = -3; x <= 3; x++) for (int y = -3; y <= 3; y++) {
                    acc += texture(texture0, uv + vec2(x, y) * texel * r * 0.5).rgb; w += 1.0;
                }
                finalColor = vec4(acc / w, 1.0);
            }
            """,
        ["Realm/Screen/RadialBlur"] = """
            #version 330
            in vec2 uv; uniform sampler2D texture0; uniform float _BlurFactor; uniform vec4 _BlurCenter; out vec4 finalColor;
            void main() {
                vec2 dir = uv - _BlurCenter.xy; vec3 acc = vec3(0.0);
                for (int i = 0; i < 12; i++) acc += texture(texture0, uv - dir * _BlurFactor * float(i) * 0.25).rgb;
                finalColor = vec4(acc / 12.0, 1.0);
            }
            """,
        ["Realm/Screen/MotionBlur"] = """
            #version 330
            in vec2 uv; uniform sampler2D texture0; uniform sampler2D texture1; uniform float _AccumOrig; out vec4 finalColor;
            void main() { finalColor = vec4(mix(texture(texture0, uv).rgb, texture(texture1, uv).rgb, _AccumOrig), 1.0); }
            """,
        ["Realm/Screen/TV"] = """
            #version 330
            in vec2 uv; uniform sampler2D texture0; uniform float _StretchFactor; uniform float _WeakFactor; uniform vec4 ScreenPos;
            uniform float _Brightness; out vec4 finalColor;
            void main() {
                vec2 d = uv - ScreenPos.xy;
                float r2 = dot(d, d);
                vec2 p = ScreenPos.xy + d * (1.0 - _StretchFactor * r2);
                if (any(lessThan(p, vec2(0.0))) || any(greaterThan(p, vec2(1.0)))) { finalColor = vec4(0.0, 0.0, 0.0, 1.0); return; }
                vec3 c = texture(texture0, p).rgb;
                float g = dot(c, vec3(0.3, 0.59, 0.11));
                float vignette = clamp(1.0 - r2 * _WeakFactor * 0.5, 0.0, 1.0);
                finalColor = vec4(mix(vec3(g), c, 0.35) * _Brightness * vignette, 1.0);
            }
            """,
        ["Realm/Screen/WaterWave"] = """
            #version 330
            in vec2 uv; uniform sampler2D texture0; uniform float _distanceFactor; uniform float _timeFactor; uniform float _totalFactor;
            uniform float _waveWidth; uniform float _curWaveDis; out vec4 finalColor;
            void main() {
                vec2 dv = vec2(0.5) - uv; dv.x *= 16.0 / 9.0;
                float dis = length(dv);
                float s = sin(dis * _distanceFactor + _curWaveDis * _timeFactor) * _totalFactor * 0.01;
                float band = clamp(_waveWidth - abs(_curWaveDis - dis), 0.0, 1.0) / max(_waveWidth, 1e-3);
                finalColor = texture(texture0, uv + normalize(dv + 1e-5) * s * band);
            }
            """,
    };
}
