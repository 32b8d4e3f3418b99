/*
 * Draws a frame's render lists camera by camera and keeps the GPU copies of the meshes they use.
 * DrawCameras sets target, viewport and clear, loads the camera's matrices with Begin3D, passes
 * the items to DrawItem in list order, and returns to 2D state with End3D before overlays and
 * image effects. Meshes go to GL at once, while sprites and lines wait in rlgl's batch, so the
 * batch is flushed before state changes that must not reach them. The material, the mesh cache and
 * _drawing are shared between calls; ReleaseScene frees the meshes and the material.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Realm.Engine.Rendering;
using EngineCamera = Realm.Engine.Rendering.Camera;
using EngineMaterial = Realm.Engine.Rendering.Material;
using EngineMesh = Realm.Engine.Rendering.Mesh;
using Texture2D = Raylib_cs.Texture2D;

namespace Realm.Engine.Raylib;

public sealed partial class RaylibHost
{
    // shaders the backend knows; every other name falls back to the default one, said once per name. The content's
    // ground and model shaders ("Realm/Terrain", "Realm/Actor") are its textured surface with the map's fog, which is
    // what the surface program draws (the models' rim light aside)
    private static readonly HashSet<string> KnownShaders = new(StringComparer.Ordinal)
    { EngineMaterial.DefaultShader, "Unlit/Color", "Unlit/Transparent", "Sprites/Default", "UI/Default", "Standard",
      "Realm/Lit", "Legacy Shaders/Diffuse", "Mobile/Diffuse", "Diffuse", "Unlit/Texture Colored",
      "Particles/Additive", "Particles/Alpha Blended", XRayShader, "Realm/Terrain", "Realm/Actor" };

    /// <summary>
    /// Shader names already warned about; DrawItem logs when Add returns true, which happens once
    /// per name.
    /// </summary>
    private readonly HashSet<string> _shaderFallbacksReported = new(StringComparer.Ordinal);
    /// <summary>
    /// Keyed by object identity, so two meshes with equal contents keep separate GPU copies.
    /// Version is the mesh's version at upload, and a different one makes TryGpuMesh upload again.
    /// </summary>
    private readonly Dictionary<EngineMesh, (Raylib_cs.Mesh Gpu, int Version)> _meshes = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Meshes whose vertex count cannot be drawn, remembered so that the error is not logged again
    /// on each draw.
    /// </summary>
    private readonly HashSet<EngineMesh> _refusedMeshes = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// One material reused for all mesh draws: DrawMesh overwrites its texture and colour, and
    /// PrepareSurface its shader and light map, so nothing in it may be relied on from one draw to
    /// the next.
    /// </summary>
    private Raylib_cs.Material _material;
    private bool _materialReady;
    private Texture2D? _placeholder;
    private const int CullFaceFront = 0, CullFaceBack = 1; // rlgl's RL_CULL_FACE_FRONT, RL_CULL_FACE_BACK

    /// <summary>
    /// Runs the whole sequence for one list before starting the next, so a later camera draws over
    /// or reads what an earlier one left.
    /// </summary>
    private void DrawCameras(Engine engine)
    {
        foreach (var list in engine.RenderLists)
        {
            var camera = list.Camera;
            var target = BeginCamera(list);
            var (vx, vy, vw, vh, th) = CameraViewport(list);
            // Vertices still waiting in the batch would otherwise be drawn with the new viewport.
            Rlgl.DrawRenderBatchActive();
            Rlgl.Viewport(vx, vy, vw, vh);
            // The viewport counts y from the bottom and the scissor from the top, so the top edge
            // is converted: with a target 1080 high, vy 0 and vh 540 give 540, the lower half.
            Clear(camera, vx, th - vy - vh);
            Begin3D(camera);
            if (OverdrawView) Rlgl.DisableDepthTest();
            _effectCamera = camera;
            foreach (var item in list.Items) DrawItem(engine, item);
            FinishCameraScene(engine, list);
            // Effects at the end of the list have no later item to flush them, and they need the
            // 3D matrices that End3D removes.
            FlushEffects(engine);
            End3D();
            DrawImmediate(list.PostRender, ortho: true);
            // Back to the full size of the target, or of the window when there is none, so that
            // the overlay is not squeezed into the camera's rectangle.
            Rlgl.Viewport(0, 0, target is { } t ? t.Texture.Width : Raylib_cs.Raylib.GetRenderWidth(), target is { } t2 ? t2.Texture.Height : Raylib_cs.Raylib.GetRenderHeight());
            if (target is not null) DrawOverlay(list.Interface);
            if (target is not null) Raylib_cs.Raylib.EndTextureMode();
            if (list.SceneTarget is not null) RunEffects(engine, list);
            // DrawMesh calls PrepareSurface only while this is set, so no per-camera values are
            // looked up once the camera is done.
            _drawing = null;
        }
    }

    /// <summary>
    /// Skybox is cleared to the background colour just like SolidColor. A flag without a case
    /// clears nothing, so the camera draws over the colour and depth already there.
    /// </summary>
    private static void Clear(EngineCamera camera, int x, int topY)
    {
        switch (camera.ClearFlags)
        {
            case CameraClearFlags.SolidColor:
            case CameraClearFlags.Skybox:
                // ClearBackground wipes the whole target unless a scissor limits it; the rectangle
                // protects what other cameras drew beside this one.
                Raylib_cs.Raylib.BeginScissorMode(x, topY, camera.PixelWidth, camera.PixelHeight);
                Raylib_cs.Raylib.ClearBackground(ToRaylib(camera.BackgroundColor));
                Raylib_cs.Raylib.EndScissorMode();
                break;
            case CameraClearFlags.Depth:
                Gl.ClearDepth();
                break;
        }
    }

    /// <summary>
    /// Replaces the 2D matrices with the camera's own. The projection is pushed and must be popped
    /// by End3D, so the two calls have to stay paired.
    /// </summary>
    private static unsafe void Begin3D(EngineCamera camera)
    {
        // Pending 2D vertices are drawn now, while their own matrices and depth state still hold.
        Rlgl.DrawRenderBatchActive();
        var projection = camera.ProjectionMatrix;
        var view = camera.ViewMatrix;
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        // MultMatrixf multiplies into the current matrix, so starting from identity makes it a
        // plain load.
        Rlgl.LoadIdentity();
        // a row-vector System.Numerics matrix is laid out as GL's column-major one
        Rlgl.MultMatrixf(&projection.M11);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(&view.M11);
        Rlgl.EnableDepthTest();
        // the view's z mirror keeps the screen's x and y, so the engine's clockwise fronts stay clockwise on screen,
        // where GL calls them back faces: the scene culls GL's front ones (2D drawing keeps raylib's back culling)
        Rlgl.SetCullFace(CullFaceFront);
    }

    /// <summary>
    /// Undoes Begin3D: flushes the batched sprites and lines while the camera's matrices are still
    /// loaded, then restores the saved projection, an identity view, no depth test and back
    /// culling.
    /// </summary>
    private static void End3D()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        Rlgl.SetCullFace(CullFaceBack);
    }

    /// <summary>
    /// Draws one item or queues it as an effect. Consecutive effects gather in the queue, and the
    /// next ordinary item flushes them first, which keeps the list's order on screen.
    /// </summary>
    private void DrawItem(Engine engine, RenderItem item)
    {
        var material = item.Material;
        if (material is not null && !KnownShaders.Contains(material.Shader) && _shaderFallbacksReported.Add(material.Shader))
            engine.Log.Warning($"shader '{material.Shader}' is not available; '{material.Name}' draws with the default shader");
        if (IsEffect(item))
        {
            QueueEffect(engine, item);
            return;
        }
        FlushEffects(engine);
        if (OverdrawView)
        {
            DrawOverdrawItem(engine, item);
            return;
        }
        // Transparent surfaces are still tested against depth but do not write it, so they do not
        // hide what is drawn behind them later.
        if (material?.Transparent == true) Rlgl.DisableDepthMask();
        switch (item.Kind)
        {
            case RenderItemKind.Mesh:
                DrawMesh(engine, ((MeshRenderer)item.Renderer).Mesh!, material, item.World, item.Renderer);
                break;
            case RenderItemKind.Sprite:
                DrawSprite(engine, (SpriteRenderer)item.Renderer, item.World);
                break;
            case RenderItemKind.Line:
                DrawLine((LineRenderer)item.Renderer);
                break;
            case RenderItemKind.SkinnedMesh:
                DrawSkinned(engine, (SkinnedMeshRenderer)item.Renderer, material, item.World);
                break;
        }
        if (material?.Transparent == true)
        {
            // Sprites and lines are only batched so far; turning depth writes on before this flush
            // would let the transparent item write depth after all.
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
        }
    }

    /// <summary>
    /// Draws at once with the shared material. A mesh that TryGpuMesh refuses is skipped. The world
    /// matrix is transposed because raylib stores its matrices the other way round from
    /// System.Numerics.
    /// </summary>
    private unsafe void DrawMesh(Engine engine, EngineMesh mesh, EngineMaterial? material, Matrix4x4 world, Renderer? renderer = null)
    {
        if (!TryGpuMesh(engine, mesh, out var gpu)) return;
        if (!_materialReady)
        {
            _material = Raylib_cs.Raylib.LoadMaterialDefault();
            _materialReady = true;
        }
        // A material without a texture gets plain white, so its colour shows unchanged; a missing
        // material gets the checked placeholder.
        var texture = TextureOf(engine, material?.MainTexture, material is not null && material.MainTexture is null);
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRaylib(MaterialPropertyBlock.EffectiveColor(material, renderer?.PropertyBlock));
        if (_drawing is not null && PrepareSurface(engine, material, renderer, world))
        {
            // what other surfaces hide shows through as the X-ray colour; drawn before the surface itself, so its
            // own parts hidden behind its nearer ones do not
            Gl.DepthGreater(true);
            Rlgl.DisableDepthMask();
            PrepareSurface(engine, material, renderer, world, occludedPass: true);
            Raylib_cs.Raylib.DrawMesh(gpu, _material, Matrix4x4.Transpose(world));
            Rlgl.DrawRenderBatchActive();
            Gl.DepthGreater(false);
            Rlgl.EnableDepthMask();
            // Uniforms keep their last value, so the surface is prepared again to turn the
            // hidden-part mode (2) back to the ordinary rim mode (1). The result is ignored, as
            // the extra pass is already drawn.
            PrepareSurface(engine, material, renderer, world);
        }
        Raylib_cs.Raylib.DrawMesh(gpu, _material, Matrix4x4.Transpose(world));
    }

    /// <summary>
    /// Answers with the cached copy if its version matches, else checks the size, frees the
    /// outdated copy and uploads a new one. False means that there is nothing to draw and gpu is
    /// left at default.
    /// </summary>
    private unsafe bool TryGpuMesh(Engine engine, EngineMesh mesh, out Raylib_cs.Mesh gpu)
    {
        if (_meshes.TryGetValue(mesh, out var cached) && cached.Version == mesh.Version)
        {
            gpu = cached.Gpu;
            return true;
        }
        gpu = default;
        if (_refusedMeshes.Contains(mesh)) return false;
        // Indices are 16 bits wide and reach vertices 0 to 65,535, hence at most 65,536 vertices.
        if (mesh.Vertices.Length == 0 || mesh.Vertices.Length > ushort.MaxValue + 1)
        {
            _refusedMeshes.Add(mesh);
            engine.Log.Error($"mesh '{mesh.Name}' has {mesh.Vertices.Length} vertices; drawable meshes have 1 to 65,536");
            return false;
        }
        if (_meshes.Remove(mesh, out var old)) Raylib_cs.Raylib.UnloadMesh(old.Gpu);
        var n = mesh.Vertices.Length;
        var m = new Raylib_cs.Mesh { VertexCount = n, TriangleCount = mesh.Triangles.Length / 3 };
        // The arrays come from raylib's allocator because UnloadMesh frees them with it. A quad
        // with 4 vertices takes 48 bytes of positions, 32 of texture coordinates and 16 of
        // colours.
        m.Vertices = (float*)Raylib_cs.Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        m.TexCoords = (float*)Raylib_cs.Raylib.MemAlloc((uint)(n * 2 * sizeof(float)));
        m.Normals = (float*)Raylib_cs.Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        m.Colors = (byte*)Raylib_cs.Raylib.MemAlloc((uint)(n * 4));
        // light maps read the second uv set, else the first
        var uv2 = mesh.Uv2.Length == n ? mesh.Uv2 : mesh.Uv.Length == n ? mesh.Uv : null;
        if (uv2 is not null) m.TexCoords2 = (float*)Raylib_cs.Raylib.MemAlloc((uint)(n * 2 * sizeof(float)));
        m.Indices = (ushort*)Raylib_cs.Raylib.MemAlloc((uint)(mesh.Triangles.Length * sizeof(ushort)));
        // A normal, uv or colour array is used only if it has one entry per vertex; otherwise the
        // vertices get an upward normal, a zero uv or white.
        for (var i = 0; i < n; i++)
        {
            var v = mesh.Vertices[i];
            m.Vertices[i * 3] = v.X; m.Vertices[i * 3 + 1] = v.Y; m.Vertices[i * 3 + 2] = v.Z;
            var nrm = mesh.Normals.Length == n ? mesh.Normals[i] : Vector3.UnitY;
            m.Normals[i * 3] = nrm.X; m.Normals[i * 3 + 1] = nrm.Y; m.Normals[i * 3 + 2] = nrm.Z;
            var uv = mesh.Uv.Length == n ? mesh.Uv[i] : Vector2.Zero;
            m.TexCoords[i * 2] = uv.X; m.TexCoords[i * 2 + 1] = uv.Y;
            if (uv2 is not null) { m.TexCoords2[i * 2] = uv2[i].X; m.TexCoords2[i * 2 + 1] = uv2[i].Y; }
            var c = ToRaylib(mesh.Colors.Length == n ? mesh.Colors[i] : Scene.Color.White);
            m.Colors[i * 4] = c.R; m.Colors[i * 4 + 1] = c.G; m.Colors[i * 4 + 2] = c.B; m.Colors[i * 4 + 3] = c.A;
        }
        for (var i = 0; i < mesh.Triangles.Length; i++) m.Indices[i] = (ushort)mesh.Triangles[i];
        // UploadMesh writes the GPU buffer ids into m, so m is cached after this call and not
        // before. The false asks for static buffers.
        Raylib_cs.Raylib.UploadMesh(ref m, false);
        _meshes[mesh] = (m, mesh.Version);
        gpu = m;
        return true;
    }

    /// <summary>
    /// The untextured flag matters only when texture is null: it chooses white over the
    /// placeholder. A handle with no raw texture behind it also gives the placeholder.
    /// </summary>
    private Texture2D TextureOf(Engine engine, Rendering.Texture2D? texture, bool untextured)
    {
        if (texture is null)
            return untextured ? new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 } : Placeholder();
        var handle = texture.GetHandle(_textures);
        return _textures.Raw(handle) ?? Placeholder();
    }

    /// <summary>Magenta and black checks: what a missing texture looks like.</summary>
    private Texture2D Placeholder()
    {
        if (_placeholder is { } p) return p;
        var px = new byte[8 * 8 * 4];
        for (var y = 0; y < 8; y++)
            for (var x = 0; x < 8; x++)
            {
                // Squares are two pixels wide: in row 0, x 0 and 1 are magenta, x 2 and 3 black,
                // and from row 2 on the colours swap.
                var on = ((x / 2) + (y / 2)) % 2 == 0;
                var i = (y * 8 + x) * 4;
                px[i] = on ? (byte)255 : (byte)0; px[i + 1] = 0; px[i + 2] = on ? (byte)255 : (byte)0; px[i + 3] = 255;
            }
        var handle = _textures.Create(8, 8, px);
        _placeholder = _textures.Raw(handle);
        return _placeholder!.Value;
    }

    /// <summary>
    /// Builds a quad centred on the sprite's origin and transforms its corners here, on the CPU, so
    /// sprites with different transforms can share a batch.
    /// </summary>
    private void DrawSprite(Engine engine, SpriteRenderer sprite, Matrix4x4 world)
    {
        var texture = sprite.Texture is null ? Placeholder() : TextureOf(engine, sprite.Texture, false);
        var half = sprite.Size * 0.5f;
        var uv = sprite.UvRect;
        // UvRect holds two corners, (X, Y) and (Z, W), not a size. Flipping swaps the u values
        // alone: X 0 and Z 0.5 put 0.5 on the left edge and 0 on the right.
        var (u0, u1) = sprite.FlipX ? (uv.Z, uv.X) : (uv.X, uv.Z);
        Span<Vector3> corners = [new(-half.X, half.Y, 0), new(half.X, half.Y, 0), new(half.X, -half.Y, 0), new(-half.X, -half.Y, 0)];
        Span<Vector2> uvs = [new(u0, uv.Y), new(u1, uv.Y), new(u1, uv.W), new(u0, uv.W)];
        var c = ToRaylib(Multiply(sprite.Color, sprite.Material?.Color ?? Scene.Color.White));
        if (OverdrawView) (texture, c) = (TextureOf(engine, null, untextured: true), OverdrawColor);
        // Flushes first if four more vertices would not fit, so the quad is never split between
        // batches.
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.SetTexture(texture.Id);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        // clockwise seen from the front, the engine's front face
        for (var i = 0; i < 4; i++)
        {
            var p = Vector3.Transform(corners[i], world);
            Rlgl.TexCoord2f(uvs[i].X, uvs[i].Y);
            Rlgl.Vertex3f(p.X, p.Y, p.Z);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Draws n - 1 segments for n positions, and none for 0 or 1. Closing the loop needs at least
    /// three points, since with two it would repeat the one segment.
    /// </summary>
    private static void DrawLine(LineRenderer line)
    {
        var c = ToRaylib(line.Color);
        var n = line.Positions.Length;
        for (var i = 0; i + 1 < n; i++) Raylib_cs.Raylib.DrawLine3D(line.WorldPosition(i), line.WorldPosition(i + 1), c);
        if (line.Loop && n > 2) Raylib_cs.Raylib.DrawLine3D(line.WorldPosition(n - 1), line.WorldPosition(0), c);
    }

    private static Scene.Color Multiply(Scene.Color a, Scene.Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>
    /// Frees the GPU meshes and the material's map array. The cleared cache and flag would make a
    /// later DrawMesh build both afresh.
    /// </summary>
    private void ReleaseScene()
    {
        ReleaseTargets();
        ReleaseSkinning();
        foreach (var (gpu, _) in _meshes.Values) Raylib_cs.Raylib.UnloadMesh(gpu);
        _meshes.Clear();
        if (_materialReady)
        {
            // the default material's shader and texture belong to raylib; only the map array is ours
            unsafe { Raylib_cs.Raylib.MemFree(_material.Maps); }
            _materialReady = false;
        }
    }

    /// <summary>The one GL call raylib does not expose: clearing depth alone for a camera that keeps the picture.</summary>
    private static partial class Gl
    {
        private const uint DepthBufferBit = 0x00000100;

        public static void ClearDepth()
        {
            // Batched drawing belongs before the clear; left pending, it would be tested against
            // the emptied depth buffer. GL also ignores a depth clear while depth writes are off,
            // so draws must restore the mask.
            Rlgl.DrawRenderBatchActive();
            if (OperatingSystem.IsWindows()) glClearWin(DepthBufferBit);
            else if (OperatingSystem.IsMacOS()) glClearMac(DepthBufferBit);
            else glClearLinux(DepthBufferBit);
        }

        /// <summary>
        /// The library is looked up when an import is first called, so the names for the other
        /// systems need not exist on this one.
        /// </summary>
        [LibraryImport("libGL.so.1", EntryPoint = "glClear")] private static partial void glClearLinux(uint mask);
        [LibraryImport("opengl32.dll", EntryPoint = "glClear")] private static partial void glClearWin(uint mask);
        [LibraryImport("/System/Library/Frameworks/OpenGL.framework/OpenGL", EntryPoint = "glClear")] private static partial void glClearMac(uint mask);
    }
}
