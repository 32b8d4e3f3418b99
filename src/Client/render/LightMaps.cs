using System.Numerics;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;

/// <summary>Sets of baked light maps (night, day) of a map scene; one set at a time is the scene's light maps.</summary>
public sealed class LightMapSwitcher : Behaviour
{
    public sealed class LightmapsArr
    {
        public Texture2D?[] mapFar = [];
        public string index = "";
    }

    public LightmapsArr[] lightmapsArr = [];
    private bool sorted;

    protected override void Start() => SortSets();

    // a set's textures go in name order with number runs by value, so "lm2" comes before "lm10"
    private void SortSets()
    {
        if (sorted) return;
        sorted = true;
        using var cmp = new NaturalSortComparer<string>(true);
        foreach (var set in lightmapsArr)
            set.mapFar = set.mapFar.OrderBy(t => t?.Name ?? "", cmp).ToArray();
    }

    /// <summary>Installs set <paramref name="idx"/> whole, replacing the scene's list; an index without a set is refused with a log line.</summary>
    public void setToIndex(int idx)
    {
        SortSets();
        if (idx < 0 || idx >= lightmapsArr.Length)
        {
            tq.util.LoggerHelper.Warning($"LightMapSwitcher on '{Name}' has no light-map set {idx}; the scene keeps its light maps");
            return;
        }
        var set = lightmapsArr[idx].mapFar;
        var list = new LightmapData[set.Length];
        for (var i = 0; i < set.Length; i++) list[i] = new LightmapData(set[i]);
        Engine.LightmapSettings.Lightmaps = list;
    }

    public void SetToNight() => setToIndex(0);
    public void SetToDay() => setToIndex(1);
}

/// <summary>A renderer's light-map index and scale-offset kept on a template.</summary>
public sealed class LightingMapInfo : Behaviour
{
    public int LightmapingIndex = -1;
    public Vector4 LightmapingOffset = new(1, 1, 0, 0);

    public void SetLightMap()
    {
        if (GetComponent<Renderer>() is not { } r) return;
        r.LightmapIndex = LightmapingIndex;
        r.LightmapScaleOffset = LightmapingOffset;
    }
}

/// <summary>Records and re-applies the light-map data of the mesh renderers under a template.</summary>
public sealed class PrefabLightmapData : Behaviour
{
    public LightmapsMode lightmapsMode;

    public void SaveLightmap()
    {
        foreach (var r in SceneObject.GetComponentsInChildren<MeshRenderer>())
        {
            var info = r.GetComponent<LightingMapInfo>();
            if (info is null && r.LightmapIndex != -1) info = r.SceneObject.AddComponent<LightingMapInfo>();
            if (info is null) continue;
            info.LightmapingIndex = r.LightmapIndex;
            info.LightmapingOffset = r.LightmapScaleOffset;
        }
        lightmapsMode = Engine.LightmapSettings.LightmapsMode;
    }

    public void LoadLightmap()
    {
        foreach (var r in SceneObject.GetComponentsInChildren<MeshRenderer>())
            r.GetComponent<LightingMapInfo>()?.SetLightMap();
    }
}

/// <summary>Publishes a light's colour and direction for the scene shaders.</summary>
public sealed class SceneLight : Behaviour
{
    public Light? lit;

    protected override void Start()
    {
        lit ??= GetComponent<Light>();
        UpdateLight();
    }

    public void UpdateLight()
    {
        if (lit is null) return;
        var c = lit.Color;
        Engine.Shaders.SetGlobalVector("_SceneLightColor", new Vector4(c.R, c.G, c.B, c.A) * lit.Intensity);
        Engine.Shaders.SetGlobalVector("_SceneLightDir", new Vector4(-lit.Transform.Forward, 0));
    }
}

namespace Zedu.ImageEffects
{
    /// <summary>The wind that makes foliage sway.</summary>
    public sealed class LeafSwingController : Behaviour
    {
        public float WingStrength = 0.1f;
        public float TimeScale = 1;
        public float WaveSize = 2;

        // the controller made last; scenes have one
        public static LeafSwingController? Instance { get; private set; }

        [StaticReset("Zedu.ImageEffects.LeafSwingController.Reset")]
        public static void Reset() => Instance = null;

        public Vector4 WingDirection => new(Transform.Forward * WingStrength, 1);

        protected override void Awake() => Instance = this;

        protected override void Start() => UpdateShaderValue();

        protected override void OnDestroy()
        {
            if (Instance == this) Instance = null;
        }

        public void UpdateShaderValue()
        {
            Engine.Shaders.SetGlobalVector("_WingDirection", WingDirection);
            Engine.Shaders.SetGlobalFloat("_WingTimeScale", TimeScale);
            Engine.Shaders.SetGlobalFloat("_WaveSize", WaveSize);
        }
    }

    /// <summary>Marks an object that sways.</summary>
    public sealed class LeafSwing : Behaviour
    {
        public bool mAreadyHint;
    }
}
