using System.Collections;
using System.Numerics;
using System.Text;
using Realm.Engine.Bundles;
using Realm.Engine.Rendering;
using Realm.Engine.Routines;
using Realm.Engine.Scene;
using Realm.Engine.Web;
using tq.util;

namespace tq.res;

/// <summary>A shader carried by a shader bundle: its name and source, which the render backend compiles.</summary>
public sealed class ShaderAsset(string name, string source)
{
    public const string EntryType = "shader";
    public string name { get; } = name;
    public string Name => name;
    public string Source { get; } = source;

    private static readonly Dictionary<string, ShaderAsset> s_builtIn = new(StringComparer.Ordinal)
    {
        [Material.DefaultShader] = new(Material.DefaultShader, ""),
        ["Unlit/Color"] = new("Unlit/Color", ""),
        ["UI/Default"] = new("UI/Default", ""),
    };

    /// <summary>The engine's own shaders by name, what a lookup outside the table finds; null for any other.</summary>
    public static ShaderAsset? Find(string name) => s_builtIn.GetValueOrDefault(name);

    internal static void RegisterDecoder() =>
        BundleDecoders.Register(EntryType, (ctx, bytes) =>
        {
            var source = Encoding.UTF8.GetString(bytes);
            return new ShaderAsset(DeclaredName(source) ?? ctx.AssetName, source);
        });

    /// <summary>The name a source declares on its first line (Shader "Unlit/Texture"); file names cannot hold a "/".</summary>
    internal static string? DeclaredName(string source)
    {
        var line = source.AsSpan().TrimStart();
        if (!line.StartsWith("Shader \"", StringComparison.Ordinal)) return null;
        line = line[8..];
        var end = line.IndexOf('"');
        return end > 0 ? line[..end].ToString() : null;
    }
}

/// <summary>The warm-up list of a shader bundle ("Variants").</summary>
public sealed class ShaderVariantCollection(string name, string[] variants)
{
    public const string EntryType = "shadervariants";
    public string Name { get; } = name;
    public IReadOnlyList<string> Variants { get; } = variants;
    public bool isWarmedUp { get; private set; }
    public void WarmUp() => isWarmedUp = true;

    internal static void RegisterDecoder() =>
        BundleDecoders.Register(EntryType, (ctx, bytes) => new ShaderVariantCollection(ctx.AssetName,
            Encoding.UTF8.GetString(bytes).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)));
}

public sealed partial class AssetLoader2
{
    public const float MAX_LOAD_TIME = 0.01f;

    public enum LoadStatus { RUNNING = 0, END = 1 }

    public interface LoadMsg
    {
        LoadStatus CheckDone();
        void Dispose();
        void NotifyEnd();
    }

    public struct LoadDynamicAudioMsg(string path, LoadAssetCallback? callback, object?[]? param, AssetLoader2 parent) : LoadMsg
    {
        public string path = path;
        public AssetLoader2? parent = parent;
        public LoadAssetCallback? callback = callback;
        public object?[]? param = param;
        public WebRequest? w;
        public AudioClip? result;

        public LoadStatus CheckDone()
        {
            w ??= WebRequest.Get(parent!.Engine, FileUtil.GetFilePath(path));
            if (!w.IsDone) return LoadStatus.RUNNING;
            if (w.Error is not null) LoggerHelper.Warning("load audio error:" + w.Error);
            else if (w.Bytes is { } bytes) result = new AudioClip(Path.GetFileName(path), bytes);
            return LoadStatus.END;
        }

        public void NotifyEnd()
        {
            if (callback is null) result = null;
            else callback(result, param);
        }

        public void Dispose()
        {
            w?.Abort();
            w = null;
            callback = null;
            param = null;
            result = null;
        }
    }

    public readonly Dictionary<string, ShaderAsset?> shaders = new(StringComparer.Ordinal);
    public Dictionary<string, Texture2D>? outsideRawTextureDict;
    public Dictionary<string, Realm.Engine.UI.Sprite>? outsideTextureDict;
    public readonly LinkedList<LoadMsg> loadQueue = new();
    private Routine? _shaderRoutine;

    static AssetLoader2()
    {
        ShaderAsset.RegisterDecoder();
        ShaderVariantCollection.RegisterDecoder();
        Realm.Engine.UI.SpriteCodec.Register(); // interface bundles carry sprites whether or not a screen is up yet
    }

    // ---- shaders ----

    /// <summary>Loads the interface and scene shader bundles over a few frames.</summary>
    public void InitShaders(string uiShader, string sceneShader)
    {
        if (_shaderRoutine is { IsRunning: true }) StopRoutine(_shaderRoutine);
        _shaderRoutine = StartRoutine(ShaderRoutine(uiShader, sceneShader));
    }

    private IEnumerator ShaderRoutine(string uiShader, string sceneShader)
    {
        var uiBundle = uiLoader?.PreloadSync(uiShader);
        var sceneBundle = resLoader?.PreloadSync(sceneShader);
        if (uiBundle is null || sceneBundle is null)
        {
            LoggerHelper.Error("load shader failed:" + uiShader);
            yield break;
        }
        var found = new List<ShaderAsset>();
        yield return null;
        foreach (var (bundle, tree) in new[] { (uiBundle, uiLoader!), (sceneBundle, resLoader!) })
        {
            var names = bundle.GetAllAssetNames();
            yield return null;
            foreach (var n in names)
            {
                if (n == "Variants") continue;
                var read = tree.Reader.LoadAssetAsync(bundle, n, typeof(ShaderAsset));
                if (!read.IsDone) yield return Wait.Until(() => read.IsDone);
                if (read.Asset is ShaderAsset s) found.Add(s);
                yield return null;
            }
            bundle.LoadAsset<ShaderVariantCollection>("Variants")?.WarmUp();
        }
        foreach (var s in found) shaders.TryAdd(s.Name, s);
    }

    /// <summary>The shader of that name from the shader table, else the engine's.</summary>
    public ShaderAsset? GetShaderByName(string n) => shaders.TryGetValue(n, out var s) && s is not null ? s : ShaderAsset.Find(n);

    /// <summary>The table's shader, else the engine's; a miss is not remembered, so a shader that arrives later is found.</summary>
    public ShaderAsset? GetShader(string shadername)
    {
        if (shaders.TryGetValue(shadername, out var s) && s is not null) return s;
        var found = ShaderAsset.Find(shadername);
        if (found is not null) shaders[shadername] = found;
        return found;
    }

    /// <summary>A shader preloaded by the resource loader, or nil.</summary>
    public ShaderAsset? GetPreloadShader(string n) => resLoader?.GetPreloadShader(n);

    /// <summary>Whether the shader is the one of that name.</summary>
    public static bool CheckShader(ShaderAsset? shader, string shadername) => shader is not null && shader.Name == shadername;

    /// <summary>Gives the object's materials of one shader another.</summary>
    public void ReplaceShader(SceneObject? go, string orig, string dest)
    {
        if (go is null) return;
        foreach (var m in Materials(go, skipParticles: false))
            if (m.Shader == orig && GetShader(dest) is { } d) m.Shader = d.Name;
    }

    public void ReplaceShader(SceneObject? go, string shadername)
    {
        if (go is null) return;
        foreach (var m in Materials(go, skipParticles: true))
            if (GetShader(shadername) is { } d) m.Shader = d.Name;
    }

    public void ReplaceShader(SceneObject? go) { }
    /// <summary>Does nothing.</summary>
    public void ReplaceSceneShader() { }

    private static IEnumerable<Material> Materials(SceneObject go, bool skipParticles)
    {
        var renderers = new List<Renderer>();
        Collect(go.Transform, renderers);
        foreach (var r in renderers)
        {
            if (skipParticles && r.SceneObject.GetComponent("ParticleSystem") is not null) continue;
            if (r.Material is { } m) yield return m;
        }
    }

    private static void Collect(Transform t, List<Renderer> into)
    {
        into.AddRange(t.SceneObject.GetComponents<Renderer>());
        foreach (var c in t.Children) Collect(c, into);
    }

    // ---- outside files ----

    /// <summary>A texture from a file outside the bundles, cached by name.</summary>
    public Texture2D? LoadUIRawTextureOutSide(string fileName)
    {
        if (outsideRawTextureDict?.TryGetValue(fileName, out var cached) == true) return cached;
        var tex = DecodeOutside(fileName);
        if (tex is null) return null;
        (outsideRawTextureDict ??= new(StringComparer.Ordinal))[fileName] = tex;
        return tex;
    }

    /// <summary>An image from the streaming folder as a sprite over the whole texture, cached by file name.</summary>
    public Realm.Engine.UI.Sprite? LoadUITextureOutSide(string fileName)
    {
        if (outsideTextureDict?.TryGetValue(fileName, out var cached) == true) return cached;
        var tex = DecodeOutside(fileName);
        if (tex is null) return null;
        var sprite = Realm.Engine.UI.Sprite.Whole(tex, name: fileName);
        (outsideTextureDict ??= new(StringComparer.Ordinal))[fileName] = sprite;
        return sprite;
    }

    private Texture2D? DecodeOutside(string fileName)
    {
        var bytes = LoadBytesOutSide(fileName);
        if (bytes is null) return null;
        try { return TextureCodec.Decode(fileName, bytes); }
        catch (InvalidDataException ex)
        {
            LoggerHelper.Error("outside texture:" + ex.Message);
            return null;
        }
    }

    /// <summary>The bytes of a file of the package's streamed assets, or nil.</summary>
    public byte[]? LoadBytesOutSide(string fileName) => FileUtil.GetStreamAssetByte(fileName);

    /// <summary>The text of a file of the package's streamed assets, empty when absent.</summary>
    public string LoadTxtOutSide(string fileName) => LoadBytesOutSide(fileName) is { } b ? Encoding.UTF8.GetString(b) : "";

    // ---- audio ----

    /// <summary>Loads an audio file by path and calls back with the clip.</summary>
    public void LoadAudio(string path, LoadAssetCallback? callback, object?[]? param) =>
        loadQueue.AddLast(new LoadDynamicAudioMsg(path, callback, param, this));

    /// <summary>Polls queued audio reads each frame within a small budget; finished ones are answered and dropped.</summary>
    private void DrainAudio()
    {
        if (loadQueue.Count == 0) return;
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        var budget = (long)(System.Diagnostics.Stopwatch.Frequency * MAX_LOAD_TIME);
        for (var node = loadQueue.First; node is not null;)
        {
            var next = node.Next;
            var msg = node.Value;
            if (msg.CheckDone() == LoadStatus.END)
            {
                loadQueue.Remove(node);
                try { msg.NotifyEnd(); }
                catch (Exception ex) { LoggerHelper.Except(ex, "load audio callback error"); }
                msg.Dispose();
            }
            else node.Value = msg; // keeps the started request of the value type
            if (System.Diagnostics.Stopwatch.GetTimestamp() - started > budget) break;
            node = next;
        }
    }

    private void DisposeAudio()
    {
        foreach (var m in loadQueue) m.Dispose();
        loadQueue.Clear();
    }
}

/// <summary>Reads of the package's streaming folder.</summary>
internal static class FileUtil
{
    public static byte[]? GetStreamAssetByte(string path)
    {
        var full = BundleNames.Under(ClientRuntime.Current.Assets.StreamingPath(), path);
        if (full is null || !File.Exists(full)) return null;
        try { return File.ReadAllBytes(full); }
        catch (IOException ex)
        {
            LoggerHelper.Error("GetStreamAssetByte " + path + ":" + ex.Message);
            return null;
        }
    }

    public static string GetFilePath(string path)
    {
        if (!File.Exists(path))
        {
            var inStreaming = ClientRuntime.Current.Assets.StreamingPath() + "/" + path;
            if (path.Contains("://", StringComparison.Ordinal)) return path;
            path = inStreaming;
        }
        return path.StartsWith('/') ? "file://" + path : "file:///" + path;
    }
}
