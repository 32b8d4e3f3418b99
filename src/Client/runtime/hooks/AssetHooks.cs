using Realm.Engine;
using Realm.Engine.Scene;
using Realm.Engine.Templates;
using ScriptHost;
using tq.util;
using System.Numerics;
using Realm.Engine.Bundles;

namespace tq.res;

/// <summary>One boot's seams of the asset loaders' folders, set-up and pool look-ups (<see cref="ClientRuntime"/>); each boot starts from these defaults.</summary>
public sealed class AssetHooks
{
    /// <summary>Lowers the effects manager's live-effect count; set by the effects manager.</summary>
    public Action? RemoveEffectCount;

    /// <summary>The NPC ids of a map's NPC rows, and the model of an NPC; the configuration tables unless a test swaps them.</summary>
    public Func<int, IEnumerable<int>> MapNpcIds = SceneObjectPool.ConfigMapNpcIds;

    /// <summary>SceneObjectPool's seam.</summary>
    public Func<int, string?> NpcModelId = SceneObjectPool.ConfigNpcModelId;

    /// <summary>The default-model table's substitute of a name; the configuration table unless a test swaps it.</summary>
    public Func<string, string?> DefaultPathOf = n => Config2.ConfigAsset2.Instance.GetById<Config2.DefaultModelConfig>(n)?.defaultPath;

    /// <summary>Folders: the streaming folder of the package and the persistent folder (no trailing "/").</summary>
    public Func<string> StreamingPath = () => UpdateEnvPaths.Streaming();

    /// <summary>AssetEnv's seam.</summary>
    public Func<string> PersistPath = () => UpdateEnvPaths.Persist();

    /// <summary>Called before the trees initialise, so a host or a test can set locators and readers.</summary>
    public Action<AssetLoader2>? Configure;

    /// <summary>Resets the effects manager's live-effect count; set by the effects manager.</summary>
    public Action? ResetEffectCount;
}
