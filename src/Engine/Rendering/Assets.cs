using System.Numerics;
using Realm.Engine.Scene;

namespace Realm.Engine.Rendering;

/// <summary>
/// An image in RGBA bytes (rows from the top). The backend texture is made on first draw and remade after
/// <see cref="Apply"/>; a texture without pixels draws as the magenta placeholder.
/// </summary>
public sealed class Texture2D
{
    public Texture2D(string name, int width, int height, byte[]? rgba = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a texture needs a size");
        if (rgba is not null && rgba.Length != width * height * 4) throw new ArgumentException("pixel data does not match the size", nameof(rgba));
        Name = name;
        Width = width;
        Height = height;
        Pixels = rgba ?? new byte[width * height * 4];
    }

    public string Name { get; }
    public int Width { get; private set; }
    public int Height { get; private set; }
    public byte[] Pixels { get; private set; }
    internal TextureHandle Handle;
    internal ITextureStore? Store;
    internal int Version = 1, UploadedVersion;

    /// <summary>Marks the pixels changed; the next draw uploads them.</summary>
    public void Apply() => Version++;

    /// <summary>The backend handle, uploading or refreshing it when needed.</summary>
    public TextureHandle GetHandle(ITextureStore store)
    {
        if (!Handle.IsValid || Store != store)
        {
            Handle = store.Create(Width, Height, Pixels);
            Store = store;
            UploadedVersion = Version;
        }
        else if (UploadedVersion != Version)
        {
            store.Update(Handle, 0, 0, Width, Height, Pixels);
            UploadedVersion = Version;
        }
        return Handle;
    }

    /// <summary>
    /// Replaces the pixels with a decoded image (PNG, JPEG ... as stb_image reads them), taking the image's size.
    /// Bytes that do not decode leave the texture as it was and answer false.
    /// </summary>
    public bool LoadImage(ReadOnlySpan<byte> encoded)
    {
        StbImageSharp.ImageResult image;
        try
        {
            image = StbImageSharp.ImageResult.FromMemory(encoded.ToArray(), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            return false;
        }
        if (image.Width <= 0 || image.Height <= 0) return false;
        // a new size needs a new backend texture; the same size refreshes the old one
        if (image.Width != Width || image.Height != Height) ReleaseUpload();
        Width = image.Width;
        Height = image.Height;
        Pixels = image.Data;
        Version++;
        return true;
    }

    /// <summary>Frees the backend copy; the pixels stay, and the next draw uploads them again.</summary>
    internal bool ReleaseUpload()
    {
        if (!Handle.IsValid || Store is null) return false;
        Store.Destroy(Handle);
        Handle = TextureHandle.None;
        Store = null;
        return true;
    }

    public static Texture2D SolidColor(string name, Color color, int size = 2)
    {
        var px = new byte[size * size * 4];
        for (var i = 0; i < size * size; i++)
        {
            px[i * 4] = (byte)(color.R * 255); px[i * 4 + 1] = (byte)(color.G * 255);
            px[i * 4 + 2] = (byte)(color.B * 255); px[i * 4 + 3] = (byte)(color.A * 255);
        }
        return new Texture2D(name, size, size, px);
    }
}

/// <summary>Triangles with positions, normals, texture coordinates and optional colours. Front faces wind clockwise.</summary>
public sealed partial class Mesh
{
    public Mesh(string name) => Name = name;

    public string Name { get; }
    public Vector3[] Vertices { get; set; } = [];
    public Vector3[] Normals { get; set; } = [];
    public Vector2[] Uv { get; set; } = [];
    public Color[] Colors { get; set; } = [];
    public int[] Triangles { get; set; } = [];
    /// <summary>Changes with every edit of the arrays that goes through <see cref="MarkChanged"/>; backends re-upload on change.</summary>
    public int Version { get; private set; } = 1;

    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            if (!_boundsRead) Volatile.Write(ref _boundsRead, true);
            return _bounds;
        }
        private set
        {
            // a mesh made again to the same box (a flip book's frames) leaves every renderer's bounds standing
            if (value == _bounds) return;
            _bounds = value;
            // a box nothing has read yet (a mesh being made) is no renderer's bounds
            if (Volatile.Read(ref _boundsRead)) Interlocked.Increment(ref _boundsEpoch);
        }
    }

    private (Vector3 Min, Vector3 Max) _bounds;
    private bool _boundsRead;
    private static int _boundsEpoch;

    /// <summary>
    /// Moves on whenever the box of a mesh that was read changes: renderers whose bounds stand by their mesh look at
    /// it again only then (a renderer whose filter is given another mesh is told by the filter).
    /// </summary>
    internal static int BoundsEpoch => Volatile.Read(ref _boundsEpoch);

    public void MarkChanged()
    {
        Validate();
        RecalculateBounds();
        Version++;
    }

    public void Validate()
    {
        if (Triangles.Length % 3 != 0) throw new InvalidDataException($"mesh '{Name}': triangle indices must come in threes");
        foreach (var i in Triangles)
            if ((uint)i >= (uint)Vertices.Length) throw new InvalidDataException($"mesh '{Name}': index {i} outside {Vertices.Length} vertices");
        if (Normals.Length != 0 && Normals.Length != Vertices.Length) throw new InvalidDataException($"mesh '{Name}': normals do not match vertices");
        if (Uv.Length != 0 && Uv.Length != Vertices.Length) throw new InvalidDataException($"mesh '{Name}': uvs do not match vertices");
        if (Colors.Length != 0 && Colors.Length != Vertices.Length) throw new InvalidDataException($"mesh '{Name}': colours do not match vertices");
    }

    public void RecalculateBounds()
    {
        if (Vertices.Length == 0) { Bounds = default; return; }
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in Vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        Bounds = (min, max);
    }

    /// <summary>A unit cube centred on the origin.</summary>
    public static Mesh Cube(string name = "cube")
    {
        var m = new Mesh(name);
        var verts = new List<Vector3>(); var norms = new List<Vector3>(); var uvs = new List<Vector2>(); var tris = new List<int>();
        void Face(Vector3 n, Vector3 u, Vector3 v)
        {
            var b = verts.Count;
            var c = n * 0.5f;
            verts.AddRange([c - u * 0.5f + v * 0.5f, c + u * 0.5f + v * 0.5f, c + u * 0.5f - v * 0.5f, c - u * 0.5f - v * 0.5f]);
            norms.AddRange([n, n, n, n]);
            uvs.AddRange([new(0, 0), new(1, 0), new(1, 1), new(0, 1)]);
            tris.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]); // clockwise seen from outside
        }
        Face(Vector3.UnitZ * -1, Vector3.UnitX, Vector3.UnitY);
        Face(Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
        Face(Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ);
        m.Vertices = verts.ToArray(); m.Normals = norms.ToArray(); m.Uv = uvs.ToArray(); m.Triangles = tris.ToArray();
        m.MarkChanged();
        return m;
    }

    /// <summary>A unit quad in the xy plane facing -z (towards a camera looking along +z).</summary>
    public static Mesh Quad(string name = "quad")
    {
        var m = new Mesh(name)
        {
            Vertices = [new(-0.5f, 0.5f, 0), new(0.5f, 0.5f, 0), new(0.5f, -0.5f, 0), new(-0.5f, -0.5f, 0)],
            Normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
            Uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)],
            Triangles = [0, 1, 2, 0, 2, 3],
        };
        m.MarkChanged();
        return m;
    }
}

/// <summary>How a surface is drawn: a named shader (with a fallback when the backend lacks it), its main texture and colour, and its queue.</summary>
public sealed partial class Material
{
    public const int QueueGeometry = 2000, QueueAlphaTest = 2450, QueueTransparent = 3000, QueueOverlay = 4000;
    public const string DefaultShader = "Unlit/Texture";

    public Material(string name, string shader = DefaultShader)
    {
        Name = name;
        Shader = shader;
    }

    public string Name { get; set; }
    public string Shader { get; set; }
    public Texture2D? MainTexture { get; set; }
    public Color Color { get; set; } = Color.White;
    public int RenderQueue { get; set; } = QueueGeometry;
    public bool Transparent => RenderQueue >= QueueTransparent;

    public Material Clone() => CopyPropertiesTo(new(Name, Shader) { MainTexture = MainTexture, Color = Color, RenderQueue = RenderQueue });
}

/// <summary>A texture a camera can draw into; the backend makes the target on first use.</summary>
public sealed partial class RenderTexture
{
    public RenderTexture(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a render texture needs a size");
        Width = width;
        Height = height;
    }

    public int Width { get; }
    public int Height { get; }
    /// <summary>The backend's colour texture once drawn into; usable by overlay quads (raw images).</summary>
    public TextureHandle ColorTexture { get; internal set; }
    public object? BackendState { get; set; }
}
