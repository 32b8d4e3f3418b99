/*
 * Gives render textures their frame buffers and draws the camera steps that need one. TargetOf
 * builds a buffer on first use and keeps it in BackendState, so later calls get the same one. For
 * a camera, BeginCamera picks and binds the buffer, FinishCameraScene adds command draws,
 * projections and immediate batches to the scene, and RunEffects carries the picture through its
 * blits to the output. Since rlgl queues vertices, the queue is flushed before depth, culling or
 * matrix state changes under it.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Realm.Engine.Rendering;
using EngineCamera = Realm.Engine.Rendering.Camera;
using Texture2D = Raylib_cs.Texture2D;

namespace Realm.Engine.Raylib;

/// <summary>Render targets, projections, immediate drawing and image post-processing of the window host.</summary>
public sealed partial class RaylibHost : IRenderTargetBackend
{
    /// <summary>
    /// TargetOf adds a texture here when it builds its target and ReleaseTarget takes it out, so
    /// ReleaseTargets can find what is still allocated.
    /// </summary>
    private readonly List<RenderTexture> _targets = new();
    private readonly HashSet<uint> _frameUniformsSet = new();
    /// <summary>
    /// Set by BeginCamera; OverdrawView reads it to learn which replacement shader the current
    /// camera uses.
    /// </summary>
    private CameraRenderList? _drawing;

    /// <summary>A colour texture and a depth texture (image effects read depth) on one frame buffer.</summary>
    private sealed class Target
    {
        public RenderTexture2D Fbo;
        public uint DepthTexture;
        public TextureHandle Handle;
    }

    TextureHandle IRenderTargetBackend.CreateTarget(RenderTexture texture) => TargetOf(texture).Handle;

    void IRenderTargetBackend.ReleaseTarget(RenderTexture texture)
    {
        if (texture.BackendState is not Target t) return;
        FreeTarget(t);
        texture.BackendState = null;
        _targets.Remove(texture);
    }

    // single-channel targets are drawn as full colour here: what reads them takes the red channel
    bool IRenderTargetBackend.SupportsFormat(RenderTextureFormat format) => format == RenderTextureFormat.ARGB32;

    /// <summary>
    /// Returns the texture's target, building it on the first call. Width and height are read only
    /// then, so a new size takes effect only after the old target is released. An incomplete frame
    /// buffer is logged, not thrown, and the target is still returned.
    /// </summary>
    private unsafe Target TargetOf(RenderTexture rt)
    {
        if (rt.BackendState is Target existing) return existing;
        var fbo = Rlgl.LoadFramebuffer();
        var color = Rlgl.LoadTexture(null, rt.Width, rt.Height, PixelFormat.UncompressedR8G8B8A8, 1);
        var depth = Rlgl.LoadTextureDepth(rt.Width, rt.Height, false);
        Rlgl.EnableFramebuffer(fbo);
        Rlgl.FramebufferAttach(fbo, color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(fbo)) Engine.Log.Error($"render texture '{rt.Name}' {rt.Width}x{rt.Height}: the frame buffer is incomplete");
        Rlgl.DisableFramebuffer();
        var colorTexture = new Texture2D { Id = color, Width = rt.Width, Height = rt.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib_cs.Raylib.SetTextureFilter(colorTexture, TextureFilter.Bilinear);
        var target = new Target
        {
            Fbo = new RenderTexture2D { Id = fbo, Texture = colorTexture, Depth = new Texture2D { Id = depth, Width = rt.Width, Height = rt.Height, Mipmaps = 1 } },
            DepthTexture = depth,
        };
        // Registers the colour texture with the texture table, so code that knows only handles can
        // draw from this target.
        target.Handle = _textures.Adopt(colorTexture);
        rt.BackendState = target;
        rt.ColorTexture = target.Handle;
        _targets.Add(rt);
        // a new target starts clear, not with what the GPU memory held
        Raylib_cs.Raylib.BeginTextureMode(target.Fbo);
        Raylib_cs.Raylib.ClearBackground(new Color(0, 0, 0, 0));
        Raylib_cs.Raylib.EndTextureMode();
        return target;
    }

    /// <summary>
    /// Frees the GPU objects only. The caller must clear BackendState as well, or TargetOf would go
    /// on handing out the freed target.
    /// </summary>
    private void FreeTarget(Target t)
    {
        _textures.Destroy(t.Handle);
        Rlgl.UnloadFramebuffer(t.Fbo.Id);
        Rlgl.UnloadTexture(t.Fbo.Texture.Id);
        Rlgl.UnloadTexture(t.DepthTexture);
    }

    /// <summary>
    /// Frees the remaining targets and the loaded shader programs. BackendState is cleared and the
    /// program cache emptied, so no stale id can be returned afterwards.
    /// </summary>
    private void ReleaseTargets()
    {
        foreach (var rt in _targets)
            if (rt.BackendState is Target t)
            {
                FreeTarget(t);
                rt.BackendState = null;
                rt.ColorTexture = TextureHandle.None;
            }
        _targets.Clear();
        foreach (var s in _programs.Values) Raylib_cs.Raylib.UnloadShader(s);
        _programs.Clear();
    }

    /// <summary>Starts a camera: where its scene goes (its own target, the screen, or the scene target of its effects).</summary>
    private RenderTexture2D? BeginCamera(CameraRenderList list)
    {
        _drawing = list;
        _frameUniformsSet.Clear();
        var camera = list.Camera;
        RenderTexture2D? target = null;
        // The effects' scene target wins over the camera's own texture, because RunEffects
        // delivers the finished picture there later. A null result means the screen, with no
        // texture mode opened.
        if (list.SceneTarget is { } scene) target = TargetOf(scene).Fbo;
        else if (camera.TargetTexture is { } rt) target = TargetOf(rt).Fbo;
        if (target is { } t) Raylib_cs.Raylib.BeginTextureMode(t);
        return target;
    }

    /// <summary>Viewport of the camera in the buffer being drawn: the whole scene target, else the camera's rect.</summary>
    private static (int X, int Y, int W, int H, int TargetH) CameraViewport(CameraRenderList list)
    {
        var camera = list.Camera;
        if (list.SceneTarget is { } s) return (0, 0, s.Width, s.Height, s.Height);
        var (tw, th) = camera.TargetSize;
        // Y is the rect's own value, not flipped; TargetH goes along for callers that need to flip
        // it. A rect X of 0.5 on a 1280-wide target gives 640.
        return ((int)(camera.Rect.X * tw), (int)(camera.Rect.Y * th), camera.PixelWidth, camera.PixelHeight, th);
    }

    /// <summary>After the scene items: command-buffer draws, projections, immediate drawing (world, then overlay).</summary>
    private void FinishCameraScene(Engine engine, CameraRenderList list)
    {
        // Only mesh renderers that are active and have a mesh are drawn; other command draws are
        // passed over.
        foreach (var d in list.CommandDraws)
            if (d.Renderer is MeshRenderer { Mesh: { } mesh } mr && mr.IsActiveAndEnabled)
                DrawMesh(engine, mesh, d.Material, mr.Transform.LocalToWorld, mr);
        DrawProjections(engine, list);
        // Draws the world-space batches only; DrawImmediate skips those marked Ortho.
        DrawImmediate(list.PostRender, ortho: false);
    }

    /// <summary>
    /// Draws each receiver's mesh once more per projector, with the projector program blending its
    /// texture over the surface already there.
    /// </summary>
    private unsafe void DrawProjections(Engine engine, CameraRenderList list)
    {
        if (list.Projections.Count == 0) return;
        var s = Program("projector");
        SetFrameUniforms(engine, s, list);
        Rlgl.DrawRenderBatchActive();
        // The receivers' depth is already in the buffer, so these repeat draws test against it
        // without writing it again.
        Rlgl.DisableDepthMask();
        foreach (var pass in list.Projections)
        {
            var m = pass.Material;
            // A material can supply its own matrix under "ShadowMatrix"; otherwise the projector's
            // matrix is used.
            var shadowMatrix = m.Matrices.TryGetValue("ShadowMatrix", out var sm) ? sm : pass.WorldToClip;
            var tex = engine.Shaders.ResolveTexture(m, "_ShadowTex") ?? engine.Shaders.ResolveTexture(m, "_ShadowTexture") ?? m.MainTexture;
            // Either sign makes the pass a shadow: a supplied matrix, or "Shadow" in the shader
            // name, matched by case. Shadows multiply what is there; other projections are
            // alpha-blended.
            var shadow = m.Matrices.ContainsKey("ShadowMatrix") || m.Shader.Contains("Shadow", StringComparison.Ordinal);
            SetInt(s, "shadowMode", shadow ? 1 : 0);
            // Without a colour in the material, the shadow is black with alpha 0.6.
            SetVec4(s, "shadowColor", engine.Shaders.ResolveVector(m, "_ShadowColor") ?? new Vector4(0, 0, 0, 0.6f));
            var raw = tex switch
            {
                RenderTexture rt => TargetOf(rt).Fbo.Texture,
                Rendering.Texture2D t2 => TextureOf(engine, t2, false),
                _ => Placeholder(),
            };
            Raylib_cs.Raylib.BeginBlendMode(shadow ? BlendMode.Multiplied : BlendMode.Alpha);
            foreach (var item in pass.Receivers)
            {
                if (item.Renderer is not MeshRenderer { Mesh: { } mesh } || !TryGpuMesh(engine, mesh, out var gpu)) continue;
                EnsureMaterial();
                _material.Shader = s;
                SetModel(s, item.World);
                // object space straight to the projector's clip space
                SetMatrix(s, "projMatrix", item.World * shadowMatrix);
                // The metalness slot is only a carrier: raylib binds that map as the shader's
                // second texture, texture1.
                _material.Maps[(int)MaterialMapIndex.Metalness].Texture = raw;
                _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRaylib(m.Color);
                // System.Numerics keeps translation in the fourth row and raylib expects it in the
                // fourth column, hence the transpose.
                Raylib_cs.Raylib.DrawMesh(gpu, _material, Matrix4x4.Transpose(item.World));
            }
            Raylib_cs.Raylib.EndBlendMode();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        // The material is shared, so a texture left in this slot would be bound again by later
        // draws that use it.
        _material.Maps[(int)MaterialMapIndex.Metalness].Texture = default;
    }

    private void EnsureMaterial()
    {
        if (_materialReady) return;
        _material = Raylib_cs.Raylib.LoadMaterialDefault();
        _materialReady = true;
    }

    /// <summary>Immediate batches: in the camera's 3D space, or on the 0-to-1 overlay of its viewport.</summary>
    private unsafe void DrawImmediate(ImmediateDraw draw, bool ortho)
    {
        // Culling is changed, and later restored, only if at least one batch matches.
        var any = false;
        foreach (var b in draw.Batches)
        {
            if (b.Ortho != ortho) continue;
            if (!any)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableBackfaceCulling();
                any = true;
            }
            if (ortho)
            {
                Rlgl.MatrixMode(MatrixMode.Projection);
                Rlgl.PushMatrix();
                Rlgl.LoadIdentity();
                // Maps 0 to 1 across the viewport with the origin at the lower left, so (0.5, 0.5)
                // is the centre.
                Rlgl.Ortho(0, 1, 0, 1, -1, 1);
                Rlgl.MatrixMode(MatrixMode.ModelView);
                Rlgl.PushMatrix();
                Rlgl.LoadIdentity();
                Rlgl.DisableDepthTest();
            }
            else
            {
                Rlgl.PushMatrix();
                var model = b.Model;
                // No transpose here: the row-by-row memory of a System.Numerics matrix is already
                // the column-major layout that rlgl reads.
                Rlgl.MultMatrixf(&model.M11);
            }
            var texture = b.Material?.MainTexture is { } t ? TextureOf(Engine, t, false).Id : Rlgl.GetTextureIdDefault();
            var tint = b.Material?.Color ?? Scene.Color.White;
            var mode = b.Mode switch { ImmediateMode.Lines or ImmediateMode.LineStrip => DrawMode.Lines, ImmediateMode.Quads => DrawMode.Quads, _ => DrawMode.Triangles };
            Rlgl.Begin(mode);
            Rlgl.SetTexture(texture);
            var v = b.Vertices;
            void Put(in ImmediateVertex x)
            {
                // Vertex colour times material colour; without a material the tint is white and
                // changes nothing.
                var c = ToRaylib(Multiply(x.Color, tint));
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                Rlgl.TexCoord2f(x.Uv.X, x.Uv.Y);
                Rlgl.Vertex3f(x.Position.X, x.Position.Y, x.Position.Z);
            }
            // rlgl has no strip mode, so inner points are sent twice: four points become three
            // segments, or six vertices. Fewer than two points draw nothing.
            if (b.Mode == ImmediateMode.LineStrip)
                for (var i = 0; i + 1 < v.Length; i++) { Rlgl.CheckRenderBatchLimit(2); Put(v[i]); Put(v[i + 1]); }
            else
                for (var i = 0; i < v.Length; i++) { Rlgl.CheckRenderBatchLimit(1); Put(v[i]); }
            Rlgl.End();
            Rlgl.SetTexture(0);
            // Flush before the matrices are popped and depth testing returns, or the queued
            // vertices would be drawn with the camera's projection.
            Rlgl.DrawRenderBatchActive();
            if (ortho)
            {
                Rlgl.MatrixMode(MatrixMode.Projection);
                Rlgl.PopMatrix();
                Rlgl.MatrixMode(MatrixMode.ModelView);
                Rlgl.PopMatrix();
                Rlgl.EnableDepthTest();
            }
            else Rlgl.PopMatrix();
        }
        if (any) Rlgl.EnableBackfaceCulling();
    }

    /// <summary>The camera's image effects: each blit draws its source through its program into its destination.</summary>
    private void RunEffects(Engine engine, CameraRenderList list)
    {
        var camera = list.Camera;
        foreach (var blit in list.PostEffects)
        {
            if (blit.Source is null) continue;
            // Resolved before a destination is bound, because building a target ends texture mode
            // and would unbind it.
            var source = TargetOf(blit.Source);
            Rectangle dest;
            // No destination means the camera's output: its target texture if it has one, else the
            // screen, limited to the camera's rect.
            var toOutput = blit.Destination is null;
            if (toOutput)
            {
                if (camera.TargetTexture is { } rt) { Raylib_cs.Raylib.BeginTextureMode(TargetOf(rt).Fbo); dest = Viewport(camera, rt.Height); }
                else dest = Viewport(camera, Raylib_cs.Raylib.GetScreenHeight());
            }
            else
            {
                var d = TargetOf(blit.Destination!);
                Raylib_cs.Raylib.BeginTextureMode(d.Fbo);
                dest = new Rectangle(0, 0, blit.Destination!.Width, blit.Destination.Height);
            }
            var material = blit.Material;
            var key = material?.Shader ?? "copy";
            // Add is true only the first time, so a missing shader is logged once rather than on
            // each frame.
            if (material is not null && !HasProgram(key) && _unknownEffects.Add(key))
                engine.Log.Warning($"image effect shader '{key}' is not available; the picture passes through it unchanged");
            var s = Program(HasProgram(key) ? key : "copy");
            // blend and shader first: each change flushes the batch and with it the extra textures bound for it
            Rlgl.SetBlendFactors(1, 0, 0x8006); // replace: GL_ONE, GL_ZERO, GL_FUNC_ADD
            Raylib_cs.Raylib.BeginBlendMode(BlendMode.Custom);
            Raylib_cs.Raylib.BeginShaderMode(s);
            if (material is not null) SetEffectUniforms(engine, s, material, blit, list);
            // Frame-buffer textures store the bottom row first. The negative source height flips
            // the sampling, so the picture stays upright from pass to pass.
            Raylib_cs.Raylib.DrawTexturePro(source.Fbo.Texture, new Rectangle(0, 0, blit.Source.Width, -blit.Source.Height), dest, Vector2.Zero, 0, Color.White);
            Raylib_cs.Raylib.EndShaderMode();
            Raylib_cs.Raylib.EndBlendMode();
            // Output to the screen never opened a texture mode, so there is none to end.
            if (!toOutput || camera.TargetTexture is not null) Raylib_cs.Raylib.EndTextureMode();
        }
    }

    private static Rectangle Viewport(EngineCamera camera, int targetHeight)
    {
        var (tw, th) = camera.TargetSize;
        var x = camera.Rect.X * tw;
        // Turns the bottom-up rect into raylib's top-down coordinates. With both heights 720, rect
        // Y 0.5 and 360 pixels of height, y is 720 - 360 - 360 = 0, the upper half.
        var y = targetHeight - camera.Rect.Y * th - camera.PixelHeight;
        return new Rectangle(x, y, camera.PixelWidth, camera.PixelHeight);
    }

    /// <summary>
    /// Passes the material's floats and vectors under their own names, then the values the host
    /// works out. Call it inside shader mode: the extra texture is bound for the current batch and
    /// lost when that is flushed.
    /// </summary>
    private void SetEffectUniforms(Engine engine, Raylib_cs.Shader s, Rendering.Material m, BlitCommand blit, CameraRenderList list)
    {
        foreach (var (name, v) in m.Floats) SetFloat(s, name, v);
        foreach (var (name, v) in m.Vectors) SetVec4(s, name, v);
        // The size of one source pixel in texture coordinates, for sampling neighbours; a source
        // 1280 wide gives 1/1280.
        SetVec2(s, "texel", new Vector2(1f / blit.Source!.Width, 1f / blit.Source.Height));
        if (m.Shader == Rendering.PostProcessing.Bloom.BlendShader) SetInt(s, "screenMode", blit.Pass == 1 ? 1 : 0);
        object? second = m.Shader switch
        {
            Rendering.PostProcessing.Bloom.BlendShader => m.GetTexture("_BloomTex"),
            Rendering.PostProcessing.ColorCorrectionCurves.SimpleShader or Rendering.PostProcessing.ColorCorrectionCurves.AdvancedShader => m.GetTexture("_RgbTex"),
            "Realm/Screen/MotionBlur" => m.GetTexture("_AccumTex"),
            _ => null,
        };
        Texture2D? raw = second switch
        {
            RenderTexture rt => TargetOf(rt).Fbo.Texture,
            Rendering.Texture2D t => TextureOf(engine, t, false),
            _ => null,
        };
        // Depth of field reads the scene's depth texture instead of a material texture; without a
        // scene target nothing is bound.
        if (m.Shader == Rendering.PostProcessing.DepthOfField.Shader && list.SceneTarget is { } scene)
            raw = new Texture2D { Id = TargetOf(scene).DepthTexture, Width = scene.Width, Height = scene.Height, Mipmaps = 1 };
        if (raw is { } r) Raylib_cs.Raylib.SetShaderValueTexture(s, Loc(s, "texture1"), r);
    }

    /// <summary>Depth comparison for the X-ray pass that shows what lies behind other surfaces.</summary>
    private static partial class Gl
    {
        private const uint Greater = 0x0204, LessEqual = 0x0203;

        /// <summary>
        /// The comparison stays until the next call, so pair true with false; false restores
        /// less-or-equal, rlgl's default.
        /// </summary>
        public static void DepthGreater(bool on)
        {
            // Queued geometry must go out under the old comparison first.
            Rlgl.DrawRenderBatchActive();
            var f = on ? Greater : LessEqual;
            if (OperatingSystem.IsWindows()) glDepthFuncWin(f);
            else if (OperatingSystem.IsMacOS()) glDepthFuncMac(f);
            else glDepthFuncLinux(f);
        }

        /// <summary>
        /// A native library is loaded on the first call to its import, so the entries for other
        /// systems do no harm.
        /// </summary>
        [LibraryImport("libGL.so.1", EntryPoint = "glDepthFunc")] private static partial void glDepthFuncLinux(uint f);
        [LibraryImport("opengl32.dll", EntryPoint = "glDepthFunc")] private static partial void glDepthFuncWin(uint f);
        [LibraryImport("/System/Library/Frameworks/OpenGL.framework/OpenGL", EntryPoint = "glDepthFunc")] private static partial void glDepthFuncMac(uint f);
    }
}
