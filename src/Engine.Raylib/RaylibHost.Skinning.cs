/*
 * Draws skinned meshes through one material, shader and bone buffer, made on the first draw and
 * shared by the skins. DrawSkinned asks TryGpuSkin for the uploaded mesh, which is built once per
 * SkinnedMesh and then found in a cache, fills the bone buffer from the renderer's palette, and
 * draws once or, for X-ray materials, twice. ReleaseSkinning frees what both made and needs the GL
 * context, so it has to run before the window closes.
 */
using System.Numerics;
using Raylib_cs;
using Realm.Engine.Rendering;
using EngineMaterial = Realm.Engine.Rendering.Material;

namespace Realm.Engine.Raylib;

/// <summary>Skinned renderers: bind-pose vertices with bone ids and weights on the GPU, deformed by the palette in the vertex shader.</summary>
public sealed partial class RaylibHost
{
    /// <summary>
    /// Has to agree with the array size written out in the vertex shader, and sizes the palette
    /// buffer. Bone indices below 128 also fit the byte that each id is stored in.
    /// </summary>
    private const int MaxGpuBones = 128;

    /// <summary>
    /// raylib finds these attributes and uniforms by their default names, so renaming one
    /// disconnects it. The blended position gets w = 1 again before mvp. An unused influence still
    /// indexes boneMatrices, so its id has to be in range even at weight 0.
    /// </summary>
    private const string SkinVertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        in vec4 vertexBoneIds;
        in vec4 vertexBoneWeights;
        uniform mat4 mvp;
        uniform mat4 boneMatrices[128];
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            vec4 p = vec4(vertexPosition, 1.0);
            vec4 skinned = vertexBoneWeights.x * (boneMatrices[int(vertexBoneIds.x)] * p)
                         + vertexBoneWeights.y * (boneMatrices[int(vertexBoneIds.y)] * p)
                         + vertexBoneWeights.z * (boneMatrices[int(vertexBoneIds.z)] * p)
                         + vertexBoneWeights.w * (boneMatrices[int(vertexBoneIds.w)] * p);
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(skinned.xyz, 1.0);
        }
        """;

    /// <summary>
    /// With xray at 2 the surface is one flat colour, without texture or tint, and its alpha is
    /// scaled by 0.6: an xrayColor alpha of 0.7 comes out as 0.42.
    /// </summary>
    private const string SkinFragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform int xray; uniform vec4 xrayColor;
        out vec4 finalColor;
        void main()
        {
            if (xray == 2) { finalColor = vec4(xrayColor.rgb, xrayColor.a * 0.6); return; }
            finalColor = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
        }
        """;

    /// <summary>
    /// Keyed by object identity, so two equal skins are uploaded separately. Entries stay until
    /// ReleaseSkinning, and later changes to a mesh's arrays do not reach its uploaded copy.
    /// </summary>
    private readonly Dictionary<SkinnedMesh, Raylib_cs.Mesh> _skins = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Skins that failed the limits once; remembering them keeps the error to one log line instead
    /// of one per draw.
    /// </summary>
    private readonly HashSet<SkinnedMesh> _refusedSkins = new(ReferenceEqualityComparer.Instance);
    private Raylib_cs.Material _skinMaterial;
    private bool _skinReady;
    /// <summary>
    /// Unmanaged memory with room for MaxGpuBones matrices, overwritten by each DrawSkinned call,
    /// so its contents hold only for the draw being made.
    /// </summary>
    private unsafe Matrix4x4* _bonePalette;

    private unsafe void DrawSkinned(Engine engine, SkinnedMeshRenderer renderer, EngineMaterial? material, Matrix4x4 world)
    {
        var skin = renderer.SharedMesh!;
        if (!TryGpuSkin(engine, skin, out var gpu)) return;
        if (!_skinReady)
        {
            _skinMaterial = Raylib_cs.Raylib.LoadMaterialDefault();
            _skinMaterial.Shader = Raylib_cs.Raylib.LoadShaderFromMemory(SkinVertexShader, SkinFragmentShader);
            _bonePalette = (Matrix4x4*)Raylib_cs.Raylib.MemAlloc((uint)(MaxGpuBones * sizeof(Matrix4x4)));
            _skinReady = true;
        }
        var palette = renderer.GetPalette();
        // raylib's matrices are the column-vector transposes of ours
        for (var i = 0; i < palette.Length; i++) _bonePalette[i] = Matrix4x4.Transpose(palette[i]);
        gpu.BoneMatrices = _bonePalette;
        gpu.BoneCount = palette.Length;
        // The last argument is true only when there is a material and it has no main texture; a
        // missing material passes false.
        var texture = TextureOf(engine, material?.MainTexture, material is not null && material.MainTexture is null);
        _skinMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
        _skinMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = ToRaylib(MaterialPropertyBlock.EffectiveColor(material, renderer.PropertyBlock));
        var sh = _skinMaterial.Shader;
        // The extra pass needs a drawing in progress without a replacement shader, and a material
        // that is X-ray by keyword or by shader name.
        if (_drawing is not null && _drawing.ReplacementShader is null && material is not null
            && (material.IsKeywordEnabled("X_RAY") || material.Shader == XRayShader))
        {
            // what other surfaces hide shows through as the X-ray colour, first, as for plain meshes
            Rlgl.DrawRenderBatchActive();
            Gl.DepthGreater(true);
            // Without depth writes the hidden silhouette leaves the depth buffer as it was, so the
            // normal pass below still tests against the real occluders.
            Rlgl.DisableDepthMask();
            SetInt(sh, "xray", 2);
            SetVec4(sh, "xrayColor", engine.Shaders.ResolveVector(material, "_XRayColor") ?? new Vector4(0.35f, 0.7f, 1f, 0.7f));
            Raylib_cs.Raylib.DrawMesh(gpu, _skinMaterial, Matrix4x4.Transpose(world));
            Rlgl.DrawRenderBatchActive();
            Gl.DepthGreater(false);
            Rlgl.EnableDepthMask();
        }
        // A uniform keeps its value between draws, so the 2 left by an X-ray pass has to be
        // cleared before normal shading.
        SetInt(sh, "xray", 0);
        Raylib_cs.Raylib.DrawMesh(gpu, _skinMaterial, Matrix4x4.Transpose(world));
    }

    private unsafe bool TryGpuSkin(Engine engine, SkinnedMesh skin, out Raylib_cs.Mesh gpu)
    {
        if (_skins.TryGetValue(skin, out gpu)) return true;
        if (_refusedSkins.Contains(skin)) return false;
        var mesh = skin.Mesh;
        var n = mesh.Vertices.Length;
        // Indices are 16-bit, so the highest vertex index is 65,535 and 65,536 vertices still fit.
        // An empty mesh is refused too.
        if (n == 0 || n > ushort.MaxValue + 1 || skin.BoneNames.Length > MaxGpuBones)
        {
            _refusedSkins.Add(skin);
            engine.Log.Error($"skinned mesh '{skin.Name}' has {n} vertices and {skin.BoneNames.Length} bones; drawable ones have 1 to 65,536 and at most {MaxGpuBones}");
            return false;
        }
        var m = new Raylib_cs.Mesh { VertexCount = n, TriangleCount = mesh.Triangles.Length / 3 };
        // These arrays come from raylib's allocator because UnloadMesh later frees them with the
        // matching call.
        m.Vertices = (float*)Raylib_cs.Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        m.TexCoords = (float*)Raylib_cs.Raylib.MemAlloc((uint)(n * 2 * sizeof(float)));
        m.Normals = (float*)Raylib_cs.Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        m.Colors = (byte*)Raylib_cs.Raylib.MemAlloc((uint)(n * 4));
        m.BoneIds = (byte*)Raylib_cs.Raylib.MemAlloc((uint)(n * 4));
        m.BoneWeights = (float*)Raylib_cs.Raylib.MemAlloc((uint)(n * 4 * sizeof(float)));
        m.Indices = (ushort*)Raylib_cs.Raylib.MemAlloc((uint)(mesh.Triangles.Length * sizeof(ushort)));
        for (var i = 0; i < n; i++)
        {
            var v = mesh.Vertices[i];
            m.Vertices[i * 3] = v.X; m.Vertices[i * 3 + 1] = v.Y; m.Vertices[i * 3 + 2] = v.Z;
            // Normals, texture coordinates and colours are used only when there is one per vertex;
            // otherwise each vertex gets up, (0, 0) or white. Weights have no such fallback and
            // need an entry for each vertex.
            var nrm = mesh.Normals.Length == n ? mesh.Normals[i] : Vector3.UnitY;
            m.Normals[i * 3] = nrm.X; m.Normals[i * 3 + 1] = nrm.Y; m.Normals[i * 3 + 2] = nrm.Z;
            var uv = mesh.Uv.Length == n ? mesh.Uv[i] : Vector2.Zero;
            m.TexCoords[i * 2] = uv.X; m.TexCoords[i * 2 + 1] = uv.Y;
            var c = ToRaylib(mesh.Colors.Length == n ? mesh.Colors[i] : Scene.Color.White);
            m.Colors[i * 4] = c.R; m.Colors[i * 4 + 1] = c.G; m.Colors[i * 4 + 2] = c.B; m.Colors[i * 4 + 3] = c.A;
            var w = skin.Weights[i];
            m.BoneIds[i * 4] = (byte)w.Bone0; m.BoneIds[i * 4 + 1] = (byte)w.Bone1; m.BoneIds[i * 4 + 2] = (byte)w.Bone2; m.BoneIds[i * 4 + 3] = (byte)w.Bone3;
            m.BoneWeights[i * 4] = w.Weight0; m.BoneWeights[i * 4 + 1] = w.Weight1; m.BoneWeights[i * 4 + 2] = w.Weight2; m.BoneWeights[i * 4 + 3] = w.Weight3;
        }
        for (var i = 0; i < mesh.Triangles.Length; i++) m.Indices[i] = (ushort)mesh.Triangles[i];
        // Uploading writes the GL object ids into m, so the struct is cached only afterwards; a
        // copy taken earlier would have none. False asks for static buffers.
        Raylib_cs.Raylib.UploadMesh(ref m, false);
        _skins[skin] = m;
        gpu = m;
        return true;
    }

    private unsafe void ReleaseSkinning()
    {
        foreach (var gpu in _skins.Values)
        {
            var m = gpu;
            m.BoneMatrices = null; // the palette buffer is ours, freed below
            Raylib_cs.Raylib.UnloadMesh(m);
        }
        _skins.Clear();
        if (_skinReady)
        {
            // The material is taken apart by hand because UnloadMaterial would also unload the
            // albedo texture last assigned to it, which is not owned here. Clearing _skinReady
            // lets a later draw build everything again.
            Raylib_cs.Raylib.UnloadShader(_skinMaterial.Shader);
            Raylib_cs.Raylib.MemFree(_skinMaterial.Maps);
            Raylib_cs.Raylib.MemFree(_bonePalette);
            _bonePalette = null;
            _skinReady = false;
        }
    }
}
