using Raylib_cs;
using Realm.Engine.Effects;
using Realm.Engine.Rendering;
using EngineCamera = Realm.Engine.Rendering.Camera;
using EngineMaterial = Realm.Engine.Rendering.Material;
using Texture2D = Raylib_cs.Texture2D;

namespace Realm.Engine.Raylib;

/// <summary>
/// Particles, trails and wide lines: each is turned into world-space quads by the engine, and runs of them in the
/// camera's order that share a material go to the GPU together, as one batch with one texture and blend mode.
/// </summary>
public sealed partial class RaylibHost
{
    private EffectVertex[] _effectVertices = new EffectVertex[4096];
    private EffectVertex[] _effectScratch = new EffectVertex[256];
    private int _effectQuads;
    private EngineMaterial? _effectMaterial;
    private EffectBlend _effectBlend;
    private bool _effectDots;
    private EngineCamera? _effectCamera;
    private Texture2D? _softParticle;

    /// <summary>Effect batches sent since the window opened (one per run of a material, more only past raylib's batch of 8,192 quads).</summary>
    public long EffectBatches { get; private set; }

    private static bool IsEffect(RenderItem item) =>
        item.Kind == RenderItemKind.Effect || (item.Kind == RenderItemKind.Line && item.Renderer is LineRenderer { StartWidth: > 0 } or LineRenderer { EndWidth: > 0 });

    /// <summary>Adds the item's quads to the pending run, sending the run first when the material changes.</summary>
    private void QueueEffect(Engine engine, RenderItem item)
    {
        var camera = _effectCamera;
        if (camera is null) return;
        var material = item.Material;
        var blend = EffectGeometry.BlendOf(material);
        // untextured particles are soft dots, untextured ribbons plain: the two cannot share a batch
        var dots = item.Renderer is ParticleSystemRenderer;
        if (_effectQuads > 0 && (!ReferenceEquals(material, _effectMaterial) || blend != _effectBlend || (material?.MainTexture is null && dots != _effectDots)))
            FlushEffects(engine);
        _effectMaterial = material;
        _effectBlend = blend;
        _effectDots = dots;
        var t = camera.Transform;
        var eye = t.Position;
        var quads = item.Renderer switch
        {
            ParticleSystemRenderer p => p.BuildQuads(eye, t.Right, t.Up, ref _effectScratch),
            TrailRenderer trail => trail.BuildQuads(eye, ref _effectScratch),
            LineRenderer line => EffectGeometry.BuildQuads(line, eye, ref _effectScratch),
            _ => 0,
        };
        if (quads == 0) return;
        var need = (_effectQuads + quads) * 4;
        if (_effectVertices.Length < need) Array.Resize(ref _effectVertices, Math.Max(need, _effectVertices.Length * 2));
        Array.Copy(_effectScratch, 0, _effectVertices, _effectQuads * 4, quads * 4);
        _effectQuads += quads;
    }

    private void FlushEffects(Engine engine)
    {
        if (_effectQuads == 0) return;
        var material = _effectMaterial;
        var texture = material?.MainTexture is { } tex ? TextureOf(engine, tex, false) : _effectDots ? SoftParticle() : TextureOf(engine, null, untextured: true);
        var overdraw = OverdrawView;
        if (overdraw) texture = TextureOf(engine, null, untextured: true);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Raylib_cs.Raylib.BeginBlendMode(overdraw || _effectBlend == EffectBlend.Additive ? BlendMode.Additive : BlendMode.Alpha);
        const int chunk = 1024;
        var v = _effectVertices;
        for (var start = 0; start < _effectQuads; start += chunk)
        {
            var end = Math.Min(_effectQuads, start + chunk);
            Rlgl.CheckRenderBatchLimit((end - start) * 4);
            Rlgl.SetTexture(texture.Id);
            Rlgl.Begin(DrawMode.Quads);
            for (var i = start * 4; i < end * 4; i++)
            {
                ref readonly var x = ref v[i];
                var c = overdraw ? OverdrawColor : ToRaylib(x.Color);
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                Rlgl.TexCoord2f(x.Uv.X, x.Uv.Y);
                Rlgl.Vertex3f(x.Position.X, x.Position.Y, x.Position.Z);
            }
            Rlgl.End();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Raylib_cs.Raylib.EndBlendMode();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        EffectBatches += (_effectQuads + 8191) / 8192;
        _effectQuads = 0;
        _effectMaterial = null;
    }

    /// <summary>What a particle without a texture looks like: a white dot fading to its rim.</summary>
    private Texture2D SoftParticle()
    {
        if (_softParticle is { } t) return t;
        const int size = 32;
        var px = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var dx = (x + 0.5f) / size * 2 - 1;
                var dy = (y + 0.5f) / size * 2 - 1;
                var a = Math.Clamp(1 - MathF.Sqrt(dx * dx + dy * dy), 0, 1);
                var i = (y * size + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(a * a * 255);
            }
        _softParticle = _textures.Raw(_textures.Create(size, size, px));
        return _softParticle!.Value;
    }
}
