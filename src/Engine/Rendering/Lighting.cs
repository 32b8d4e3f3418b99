using System.Numerics;
using Realm.Engine.Scene;

namespace Realm.Engine.Rendering;

public enum LightType { Directional, Point, Spot }
public enum FogMode { Linear, Exponential, ExponentialSquared }

/// <summary>A light the lit shader reads: the brightest enabled directional light shines on lit materials.</summary>
public sealed class Light : Behaviour
{
    public LightType Type { get; set; } = LightType.Directional;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1;
    public float Range { get; set; } = 10;

    protected override void OnEnable() => Engine.RegisterLight(this);
    protected override void OnDisable() => Engine.UnregisterLight(this);
}

/// <summary>The scene's fog and ambient light.</summary>
public sealed class RenderSettings
{
    public bool Fog { get; set; }
    public FogMode FogMode { get; set; } = FogMode.Linear;
    public Color FogColor { get; set; } = new(0.5f, 0.5f, 0.5f);
    public float FogStartDistance { get; set; }
    public float FogEndDistance { get; set; } = 300;
    public float FogDensity { get; set; } = 0.01f;
    public Color AmbientLight { get; set; } = new(0.35f, 0.35f, 0.4f);

    /// <summary>How much of the surface colour stays at <paramref name="distance"/> from the camera (1 without fog).</summary>
    public float FogFactor(float distance)
    {
        if (!Fog) return 1;
        var d = MathF.Max(0, distance);
        return FogMode switch
        {
            FogMode.Exponential => MathF.Exp(-FogDensity * d),
            FogMode.ExponentialSquared => MathF.Exp(-(FogDensity * d) * (FogDensity * d)),
            _ => FogEndDistance <= FogStartDistance ? (d < FogStartDistance ? 1 : 0) : Math.Clamp((FogEndDistance - d) / (FogEndDistance - FogStartDistance), 0, 1),
        };
    }
}

/// <summary>One baked light map: a colour texture that renderers with its index multiply into their surface.</summary>
public sealed record LightmapData(Texture2D? ColorLightmap);

public enum LightmapsMode { NonDirectional, CombinedDirectional }

/// <summary>The installed light maps; a set is installed whole, replacing the list before it.</summary>
public sealed class LightmapSettings
{
    private LightmapData[] _lightmaps = [];

    public LightmapData[] Lightmaps
    {
        get => _lightmaps;
        set => _lightmaps = value is null ? [] : (LightmapData[])value.Clone();
    }

    public LightmapsMode LightmapsMode { get; set; }

    /// <summary>The light map a renderer reads, or null for none (index -1, or outside the list).</summary>
    public Texture2D? LightmapFor(Renderer r) => r.LightmapIndex >= 0 && r.LightmapIndex < _lightmaps.Length ? _lightmaps[r.LightmapIndex].ColorLightmap : null;
}

/// <summary>The light-map part of a renderer: which installed map and where in it (scale x, y, offset x, y over the second uv set).</summary>
public abstract partial class Renderer
{
    public int LightmapIndex { get; set; } = -1;
    public Vector4 LightmapScaleOffset { get; set; } = new(1, 1, 0, 0);
}

/// <summary>The second texture coordinates, which light maps read (the first set when a mesh has none).</summary>
public sealed partial class Mesh
{
    public Vector2[] Uv2 { get; set; } = [];
}
