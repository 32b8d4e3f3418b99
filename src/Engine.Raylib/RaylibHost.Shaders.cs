/*
 * Holds the GLSL for surfaces, projections and image effects, together with the code that compiles
 * the programs and feeds them values. Program compiles a pair of shaders on first request and
 * caches it; the Set methods find uniforms through Loc, which caches their locations. For a mesh,
 * DrawMesh calls PrepareSurface, which picks the program, uploads the camera's values through
 * SetFrameUniforms and the surface's own, and leaves the shader in the shared _material. Uniforms
 * keep their values inside a program between draws, so whatever differs from one surface to the
 * next has to be set again.
 */
using System.Numerics;
using Raylib_cs;
using Realm.Engine.Rendering;
using Realm.Engine.Rendering.PostProcessing;
using EngineMaterial = Realm.Engine.Rendering.Material;
using Shader = Raylib_cs.Shader;

namespace Realm.Engine.Raylib;

/// <summary>The GLSL programs the window host draws surfaces, projections and image effects with (GL 3.3).</summary>
public sealed partial class RaylibHost
{
    /// <summary>
    /// Shared by the surface, projector, caster and overdraw programs. Normals are transformed with
    /// w = 0, which drops translation. projMatrix is applied to the untransformed vertex, so it has
    /// to contain the model's transform as well. Programs that need only gl_Position can leave
    /// realmModel and realmNormal unset, because mvp comes from raylib.
    /// </summary>
    private const string SurfaceVs = """
        #version 330
        in vec3 vertexPosition; in vec2 vertexTexCoord; in vec2 vertexTexCoord2; in vec3 vertexNormal; in vec4 vertexColor;
        uniform mat4 mvp; uniform mat4 realmModel; uniform mat4 realmNormal; uniform mat4 projMatrix;
        out vec2 uv; out vec2 uv2; out vec3 nrm; out vec4 col; out vec3 worldPos; out vec4 projPos;
        void main() {
            uv = vertexTexCoord; uv2 = vertexTexCoord2; col = vertexColor;
            nrm = normalize((realmNormal * vec4(vertexNormal, 0.0)).xyz);
            vec4 w = realmModel * vec4(vertexPosition, 1.0);
            worldPos = w.xyz; projPos = projMatrix * vec4(vertexPosition, 1.0);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // lit: ambient plus one directional light; light map from the second uv set; rim for X-ray; linear or
    // exponential fog by distance from the camera
    private const string SurfaceFs = """
        #version 330
        in vec2 uv; in vec2 uv2; in vec3 nrm; in vec4 col; in vec3 worldPos; in vec4 projPos;
        uniform sampler2D texture0; uniform sampler2D texture1; uniform vec4 colDiffuse;
        uniform int lit; uniform vec3 lightDir; uniform vec3 lightColor; uniform vec3 ambient;
        uniform int useLightmap; uniform vec4 lightmapST;
        uniform int fogMode; uniform vec3 fogColor; uniform vec3 fogParams; uniform vec3 camPos;
        uniform int xray; uniform vec4 xrayColor;
        out vec4 finalColor;
        void main() {
            vec4 c = texture(texture0, uv) * colDiffuse * col;
            vec3 n = normalize(nrm);
            if (lit == 1) c.rgb *= ambient + lightColor * max(dot(n, -lightDir), 0.0);
            if (useLightmap == 1) c.rgb *= texture(texture1, uv2 * lightmapST.xy + lightmapST.zw).rgb;
            vec3 toEye = camPos - worldPos;
            float rim = 1.0 - abs(dot(n, normalize(toEye)));
            if (xray == 1) c.rgb = mix(c.rgb, xrayColor.rgb, rim * rim * xrayColor.a);
            if (xray == 2) { finalColor = vec4(xrayColor.rgb, xrayColor.a * (0.35 + 0.65 * rim)); return; }
            if (fogMode > 0) {
                float d = length(toEye);
                float f = fogMode == 1 ? clamp((fogParams.z - d) / max(fogParams.z - fogParams.y, 1e-4), 0.0, 1.0)
                        : fogMode == 2 ? exp(-fogParams.x * d) : exp(-(fogParams.x * d) * (fogParams.x * d));
                c.rgb = mix(fogColor, c.rgb, f);
            }
            finalColor = c;
        }
        """;

    // a projector's texture over a receiver: as a shadow (multiplied in) or as a colour (blended over)
    private const string ProjectorFs = """
        #version 330
        in vec2 uv; in vec2 uv2; in vec3 nrm; in vec4 col; in vec3 worldPos; in vec4 projPos;
        uniform sampler2D texture1; uniform vec4 colDiffuse; uniform vec4 shadowColor; uniform int shadowMode;
        uniform int fogMode; uniform vec3 fogParams; uniform vec3 camPos;
        out vec4 finalColor;
        void main() {
            vec3 p = projPos.xyz / projPos.w;
            if (projPos.w <= 0.0 || any(greaterThan(abs(p), vec3(1.0)))) discard;
            vec4 t = texture(texture1, p.xy * 0.5 + 0.5);
            float keep = 1.0;
            if (fogMode == 1) { float d = length(camPos - worldPos); keep = clamp((fogParams.z - d) / max(fogParams.z - fogParams.y, 1e-4), 0.0, 1.0); }
            if (shadowMode == 1) {
                // soft edge towards the border of the shadow area
                vec2 e = smoothstep(vec2(1.0), vec2(0.8), abs(p.xy));
                // any caster colour over the black clear counts: skinned casters draw with their own program
                float cover = clamp(max(max(t.r, t.g), t.b) * 4.0, 0.0, 1.0);
                float s = cover * shadowColor.a * e.x * e.y * keep;
                finalColor = vec4(mix(vec3(1.0), shadowColor.rgb, s), 1.0);
            } else finalColor = vec4(t.rgb * colDiffuse.rgb, t.a * colDiffuse.a * keep);
        }
        """;

    /// <summary>
    /// Paints the caster's whole shape white, whatever its texture or colour; the projector program
    /// then reads any bright texel as full cover.
    /// </summary>
    private const string CasterFs = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    /// <summary>
    /// Passes the texture coordinates on unchanged; Program pairs it with the image effects.
    /// </summary>
    private const string BlitVs = """
        #version 330
        in vec3 vertexPosition; in vec2 vertexTexCoord; in vec4 vertexColor;
        uniform mat4 mvp; out vec2 uv;
        void main() { uv = vertexTexCoord; gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// Subtracts the threshold from each channel and stops at zero: with 0.75, a channel of 1.0
    /// leaves 0.25 and one of 0.5 leaves nothing.
    /// </summary>
    private const string BrightFs = """
        #version 330
        in vec2 uv; uniform sampler2D texture0; uniform float _Threshold; out vec4 finalColor;
        void main() { vec3 c = texture(texture0, uv).rgb; finalColor = vec4(max(c - vec3(_Threshold), 0.0), 1.0); }
        """;

    /// <summary>
    /// Blurs along one direction, given by _Offsets.xy, so a full blur takes one pass across and
    /// one down. The weights add up to 0.227 + 2 * 0.316 + 2 * 0.070 = 0.999, which keeps the
    /// brightness practically unchanged.
    /// </summary>
    private const string BlurFs = """
        #version 330
        in vec2 uv; uniform sampler2D texture0; uniform vec4 _Offsets; out vec4 finalColor;
        void main() {
            vec2 o = _Offsets.xy;
            vec3 c = texture(texture0, uv).rgb * 0.227;
            c += (texture(texture0, uv + o * 1.38).rgb + texture(texture0, uv - o * 1.38).rgb) * 0.316;
            c += (texture(texture0, uv + o * 3.23).rgb + texture(texture0, uv - o * 3.23).rgb) * 0.070;
            finalColor = vec4(c, 1.0);
        }
        """;

    /// <summary>
    /// Screen mode cannot exceed 1 for colours within 0 to 1: 0.5 over 0.5 gives 0.75, where plain
    /// addition gives 1.0. The glow is clamped there because a value above 1 would turn the product
    /// negative.
    /// </summary>
    private const string BloomBlendFs = """
        #version 330
        in vec2 uv; uniform sampler2D texture0; uniform sampler2D texture1; uniform float _Intensity; uniform int screenMode; out vec4 finalColor;
        void main() {
            vec4 c = texture(texture0, uv); vec3 b = texture(texture1, uv).rgb * _Intensity;
            finalColor = vec4(screenMode == 1 ? 1.0 - (1.0 - c.rgb) * (1.0 - clamp(b, 0.0, 1.0)) : c.rgb + b, c.a);
        }
        """;

    /// <summary>
    /// Looks up each channel separately in a ramp taken to be 256 texels wide, then mixes with the
    /// grey of the result: _Saturation 0 gives grey and 1 the full colour.
    /// </summary>
    private const string CurvesFs = """
        #version 330
        in vec2 uv; uniform sampler2D texture0; uniform sampler2D texture1; uniform float _Saturation; out vec4 finalColor;
        void main() {
            vec4 c = texture(texture0, uv);
            // texel centres only: the ramp repeats, and 1.0 would blend its last texel with its first
            vec3 k = clamp(c.rgb, 0.0, 1.0) * (255.0 / 256.0) + 0.5 / 256.0;
            vec3 r = vec3(texture(texture1, vec2(k.r, 0.5)).r, texture(texture1, vec2(k.g, 0.5)).g, texture(texture1, vec2(k.b, 0.5)).b);
            float l = dot(r, vec3(0.22, 0.707, 0.071));
            finalColor = vec4(mix(vec3(l), r, _Saturation), c.a);
        }
        """;

    /// <summary>
    /// eyeDepth turns stored depth into distance: linearly if _ClipPlanes.z is set, else by undoing
    /// the perspective, where d = 0 gives the near plane and d = 1 the far one. Blur is zero within
    /// _FocalParams.y of the focal distance x and grows with z up to a radius of 2 * w texels.
    /// Twelve samples 30 degrees apart alternate between full and half radius, and with the centre
    /// make 13.
    /// </summary>
    private const string DepthOfFieldFs = """
        #version 330
        in vec2 uv; uniform sampler2D texture0; uniform sampler2D texture1; uniform vec4 _FocalParams; uniform vec4 _ClipPlanes; uniform vec2 texel; out vec4 finalColor;
        float eyeDepth(vec2 p) {
            float d = texture(texture1, p).r; float n = _ClipPlanes.x, f = _ClipPlanes.y;
            if (_ClipPlanes.z > 0.5) return n + d * (f - n);
            float z = d * 2.0 - 1.0; return 2.0 * n * f / (f + n - z * (f - n));
        }
        void main() {
            float coc = clamp((abs(eyeDepth(uv) - _FocalParams.x) - _FocalParams.y) * _FocalParams.z / max(_FocalParams.x, 1e-3), 0.0, 1.0);
            float r = coc * _FocalParams.w * 2.0;
            vec3 acc = texture(texture0, uv).rgb; float w = 1.0;
            for (int i = 0; i < 12; i++) {
                float a = float(i) * 0.5236; vec2 o = vec2(cos(a), sin(a)) * texel * r * (i % 2 == 0 ? 1.0 : 0.5);
                acc += texture(texture0, uv + o).rgb; w += 1.0;
            }
            finalColor = vec4(acc / w, texture(texture0, uv).a);
        }
        """;

    /// <summary>
    /// Shows the picture unchanged; Program falls back to it for a name it does not know.
    /// </summary>
    private const string CopyFs = """
        #version 330
        in vec2 uv; uniform sampler2D texture0; out vec4 finalColor;
        void main() { finalColor = texture(texture0, uv); }
        """;

    /// <summary>The texture shader whose surfaces always show through what hides them (the main player's body and mount).</summary>
    public const string XRayShader = "Unlit/Texture_xray";

    // surfaces the lit program lights; every other mesh shader draws unlit through it (fog and light maps still apply)
    private static readonly HashSet<string> LitShaders = new(StringComparer.Ordinal)
    { "Standard", "Realm/Lit", "Legacy Shaders/Diffuse", "Mobile/Diffuse", "Diffuse" };

    private readonly Dictionary<string, Shader> _programs = new(StringComparer.Ordinal);
    /// <summary>
    /// The program's id is part of the key because the same uniform name can have another location
    /// in another program.
    /// </summary>
    private readonly Dictionary<(uint, string), int> _locations = new();
    private readonly HashSet<string> _unknownEffects = new(StringComparer.Ordinal);

    /// <summary>
    /// Returns the cached program or compiles it, so the first call for a key needs a live GL
    /// context. Both curve shader names use the same text but are cached as two programs, each with
    /// its own uniform values.
    /// </summary>
    private Shader Program(string key)
    {
        if (_programs.TryGetValue(key, out var s)) return s;
        var (vs, fs) = key switch
        {
            "surface" => (SurfaceVs, SurfaceFs),
            "projector" => (SurfaceVs, ProjectorFs),
            "caster" => (SurfaceVs, CasterFs),
            "overdraw" => (SurfaceVs, OverdrawFs),
            Bloom.BrightShader => (BlitVs, BrightFs),
            Bloom.BlurShader => (BlitVs, BlurFs),
            Bloom.BlendShader => (BlitVs, BloomBlendFs),
            ColorCorrectionCurves.SimpleShader or ColorCorrectionCurves.AdvancedShader => (BlitVs, CurvesFs),
            DepthOfField.Shader => (BlitVs, DepthOfFieldFs),
            _ => (BlitVs, ScreenPrograms.GetValueOrDefault(key) ?? CopyFs),
        };
        // raylib looks up its standard names here, such as mvp, texture0, texture1 and colDiffuse,
        // which is why the GLSL has to spell them exactly so.
        s = Raylib_cs.Raylib.LoadShaderFromMemory(vs, fs);
        _programs[key] = s;
        return s;
    }

    /// <summary>
    /// Must list the same effect names as the switch in Program; a new case there needs an entry
    /// here too. Internal keys such as "surface" answer false, and so do names that would end up
    /// with CopyFs.
    /// </summary>
    private static bool HasProgram(string shader) => shader is Bloom.BrightShader or Bloom.BlurShader or Bloom.BlendShader
        or ColorCorrectionCurves.SimpleShader or ColorCorrectionCurves.AdvancedShader or DepthOfField.Shader
        || ScreenPrograms.ContainsKey(shader);

    /// <summary>
    /// Caches misses as well: -1 means that the program has no such uniform, or that the compiler
    /// dropped it as unused.
    /// </summary>
    private int Loc(Shader s, string name)
    {
        if (_locations.TryGetValue((s.Id, name), out var l)) return l;
        l = Raylib_cs.Raylib.GetShaderLocation(s, name);
        _locations[(s.Id, name)] = l;
        return l;
    }

    /// <summary>
    /// Like the setters below, skips a uniform the program lacks, so callers can offer one set of
    /// values to different programs.
    /// </summary>
    private void SetInt(Shader s, string name, int v) { var l = Loc(s, name); if (l >= 0) Raylib_cs.Raylib.SetShaderValue(s, l, v, ShaderUniformDataType.Int); }
    private void SetFloat(Shader s, string name, float v) { var l = Loc(s, name); if (l >= 0) Raylib_cs.Raylib.SetShaderValue(s, l, v, ShaderUniformDataType.Float); }
    private void SetVec2(Shader s, string name, Vector2 v) { var l = Loc(s, name); if (l >= 0) Raylib_cs.Raylib.SetShaderValue(s, l, v, ShaderUniformDataType.Vec2); }
    private void SetVec3(Shader s, string name, Vector3 v) { var l = Loc(s, name); if (l >= 0) Raylib_cs.Raylib.SetShaderValue(s, l, v, ShaderUniformDataType.Vec3); }
    private void SetVec4(Shader s, string name, Vector4 v) { var l = Loc(s, name); if (l >= 0) Raylib_cs.Raylib.SetShaderValue(s, l, v, ShaderUniformDataType.Vec4); }
    // a row-vector matrix goes to GL transposed
    private void SetMatrix(Shader s, string name, Matrix4x4 m) { var l = Loc(s, name); if (l >= 0) Raylib_cs.Raylib.SetShaderValueMatrix(s, l, Matrix4x4.Transpose(m)); }

    /// <summary>
    /// The model and normal matrices as this host's programs read them (raylib's own model uniform is not used:
    /// world positions for fog and projections come from here).
    /// </summary>
    private void SetModel(Shader s, Matrix4x4 world)
    {
        SetMatrix(s, "realmModel", world);
        // The transposed inverse keeps normals upright under uneven scale: stretching x by 2 turns
        // the normal (1, 1, 0) into (0.5, 1, 0), still at right angles to the stretched surface.
        // This transpose is part of the maths and separate from the layout one in SetMatrix. A
        // world matrix without an inverse, such as one with a zero scale, uses identity.
        SetMatrix(s, "realmNormal", Matrix4x4.Invert(world, out var inv) ? Matrix4x4.Transpose(inv) : Matrix4x4.Identity);
    }

    private static Vector3 ToVec3(Scene.Color c) => new(c.R, c.G, c.B);

    /// <summary>Fog, camera and light values of the surface program for the camera being drawn.</summary>
    private void SetFrameUniforms(Engine engine, Shader s, CameraRenderList list)
    {
        var fog = engine.RenderSettings;
        // The numbers match the branches in SurfaceFs: 0 no fog, 1 linear, 2 exponential, 3
        // exponential squared, which also takes any other mode.
        SetInt(s, "fogMode", list.Fog ? fog.FogMode switch { FogMode.Linear => 1, FogMode.Exponential => 2, _ => 3 } : 0);
        SetVec3(s, "fogColor", ToVec3(fog.FogColor));
        // The shader reads x as density, y as start and z as end. Linear fog from 10 to 50 keeps
        // (50 - 30) / 40 = half of the surface colour at distance 30.
        SetVec3(s, "fogParams", new Vector3(fog.FogDensity, fog.FogStartDistance, fog.FogEndDistance));
        SetVec3(s, "camPos", list.Camera.Transform.Position);
        SetVec3(s, "ambient", ToVec3(fog.AmbientLight));
        Light? sun = null;
        // The strongest directional light wins, and on equal intensity the first one found stays.
        // Other light types do not light surfaces here.
        foreach (var l in engine.Lights)
            if (l.Type == LightType.Directional && (sun is null || l.Intensity > sun.Intensity)) sun = l;
        // The direction runs from the light towards the scene, and the shader negates it. Without
        // a directional light, a light grey one shines straight down.
        SetVec3(s, "lightDir", sun is null ? new Vector3(0, -1, 0) : Vector3.Normalize(sun.Transform.Forward));
        SetVec3(s, "lightColor", sun is null ? new Vector3(0.8f) : ToVec3(sun.Color) * sun.Intensity);
    }

    /// <summary>Picks the program a mesh draws with and its per-surface values; answers whether an X-ray pass follows.</summary>
    private unsafe bool PrepareSurface(Engine engine, EngineMaterial? material, Renderer? renderer, Matrix4x4 world, bool occludedPass = false)
    {
        // Requires a camera being drawn; DrawMesh checks _drawing before it calls.
        var list = _drawing!;
        Shader s;
        // A replacement shader overrides the material entirely: no light map, fog or X-ray is set,
        // and the false at the end means no extra pass.
        if (list.ReplacementShader is "Realm/ShadowCaster") s = Program("caster");
        else if (list.ReplacementShader is ReplacementShaders.Overdraw) s = Program("overdraw");
        else
        {
            s = Program("surface");
            SetModel(s, world);
            // Fog, camera and light are the same for the camera's surfaces, so they are uploaded
            // once and skipped while the program's id is in the set.
            if (!_frameUniformsSet.Contains(s.Id)) { SetFrameUniforms(engine, s, list); _frameUniformsSet.Add(s.Id); }
            SetInt(s, "lit", material is not null && LitShaders.Contains(material.Shader) ? 1 : 0);
            var lightmap = renderer is null ? null : engine.LightmapSettings.LightmapFor(renderer);
            SetInt(s, "useLightmap", lightmap is null ? 0 : 1);
            // raylib binds the metalness slot as texture1, where SurfaceFs expects the light map.
            // It is reset for surfaces without one because the material is shared.
            _material.Maps[(int)MaterialMapIndex.Metalness].Texture = lightmap is null ? default : TextureOf(engine, lightmap, false);
            if (lightmap is not null) SetVec4(s, "lightmapST", renderer!.LightmapScaleOffset);
            var xray = material is not null && (material.IsKeywordEnabled("X_RAY") || material.Shader == XRayShader);
            // Mode 2 paints the flat colour for hidden parts, with its alpha scaled from 0.35
            // facing the camera to 1 at the rim; mode 1 tints the rim of the visible surface.
            SetInt(s, "xray", occludedPass ? 2 : xray ? 1 : 0);
            if (xray) SetVec4(s, "xrayColor", engine.Shaders.ResolveVector(material, "_XRayColor") ?? new Vector4(0.35f, 0.7f, 1f, 0.7f));
            // Only the ordinary call asks for the extra pass; the call made for that pass goes on
            // to return false.
            if (!occludedPass && xray) { _material.Shader = s; return true; }
        }
        _material.Shader = s;
        return false;
    }
}
