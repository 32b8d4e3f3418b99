using Realm.Engine.Audio;
using Realm.Engine.Bundles;
using Realm.Engine.Scene;

/// <summary>The names of the mixer's groups and volumes; the scripts may read and overwrite them.</summary>
public static class AudioConstant
{
    /// <summary>The name of the mixer's top group, under which the game's groups are found.</summary>
    public static string Master = "Master";
    /// <summary>The name of the background music's mixer group (dialog voices lower it while they play).</summary>
    public static string BGM = "BGM";
    /// <summary>The name of the mixer group of 2D sound effects.</summary>
    public static string SoundEffect = "SoundEffect";
    /// <summary>The name of the mixer group of a map's environment sounds.</summary>
    public static string SE = "SE";
    /// <summary>The name of the mixer group of sounds made in the scene.</summary>
    public static string SceneObject = "SceneObject";
    /// <summary>The name of the mixer group of actors' own sounds.</summary>
    public static string SceneObject_Audio = "SceneObject_Audio";
    /// <summary>The name of the mixer group of the main player's own sounds.</summary>
    public static string SceneObject_Audio_MainPlayer = "SceneObject_Audio_MainPlayer";
    /// <summary>The name of the mixer group of other players' own sounds.</summary>
    public static string SceneObject_Audio_OtherPlayer = "SceneObject_Audio_OtherPlayer";
    /// <summary>The name of the mixer group of skill sounds; the sound volume sets its level.</summary>
    public static string SceneObject_Skill = "SceneObject_Skill";
    /// <summary>The name of the mixer group the main player's skill sounds play through.</summary>
    public static string SceneObject_Skill_MainPlayer = "SceneObject_Skill_MainPlayer";
    /// <summary>The name of the mixer group other players' skill sounds play through.</summary>
    public static string SceneObject_Skill_OtherPlayer = "SceneObject_Skill_OtherPlayer";
    /// <summary>The name of the interface sounds' mixer group (lowered while a dialog voice plays).</summary>
    public static string UI = "UI";
    /// <summary>The name of the mixer group of common interface sounds.</summary>
    public static string Common_UI = "Common_UI";
    /// <summary>The name of the mixer group dialog voices play through; the voice volume sets its level.</summary>
    public static string Dialog_UI = "Dialog_UI";

    [StaticReset("AudioConstant.ResetStatics")]
    internal static void ResetStatics()
    {
        Master = "Master"; BGM = "BGM"; SoundEffect = "SoundEffect"; SE = "SE"; SceneObject = "SceneObject";
        SceneObject_Audio = "SceneObject_Audio"; SceneObject_Audio_MainPlayer = "SceneObject_Audio_MainPlayer";
        SceneObject_Audio_OtherPlayer = "SceneObject_Audio_OtherPlayer"; SceneObject_Skill = "SceneObject_Skill";
        SceneObject_Skill_MainPlayer = "SceneObject_Skill_MainPlayer"; SceneObject_Skill_OtherPlayer = "SceneObject_Skill_OtherPlayer";
        UI = "UI"; Common_UI = "Common_UI"; Dialog_UI = "Dialog_UI";
    }
}

/// <summary>What the sound manager needs of an actor that makes skill sounds.</summary>
public interface IAudioRole
{
    SceneObject? gameObject { get; }
    /// <summary>The actor's last skill-sound source, handed back when the actor goes.</summary>
    AudioSource? Skill3dSound { get; set; }
}

/// <summary>A skill show row as far as its sound goes.</summary>
public readonly record struct SkillSoundRow(string? skillSound, float soundMaxDis);

/// <summary>An environment-sound row.</summary>
public sealed record AudioEnvRow(string? soundName, string? soundAB, string? outputAudioMixerGroup, float maxDis,
    float localPosX, float localPosY, float localPosZ, float spatialBlend, int rolloffMode, int loop);

/// <summary>Where the sound manager's clips and mixer come from: the asset loader, or a test's own.</summary>
public interface IAudioAssets
{
    /// <summary>Loads a clip; <paramref name="done"/> gets it, or null, now or on a later frame.</summary>
    void LoadClip(string bundle, string asset, Action<object?> done);
    void LoadMixer(string bundle, string asset, Action<object?> done);
}

/// <summary>The configuration rows the sound manager reads.</summary>
public interface IAudioTables
{
    /// <summary>The <c>val</c> text of a basic configuration row; null when missing.</summary>
    string? Basic(string id);
    /// <summary>The environment-sound set of a map; 0 for none.</summary>
    int EnvironmentId(uint mapId);
    IEnumerable<AudioEnvRow> EnvironmentRows(int environmentId);
}

/// <summary>The sound manager's seams for the running client: the asset loader and the configuration tables.</summary>
internal sealed class ClientAudioAssets : IAudioAssets
{
    public void LoadClip(string bundle, string asset, Action<object?> done) => Load(bundle, asset, typeof(AudioClip), done);
    public void LoadMixer(string bundle, string asset, Action<object?> done) => Load(bundle, asset, typeof(AudioMixer), done);

    private static void Load(string bundle, string asset, Type type, Action<object?> done)
    {
        if (asset.Length == 0) return; // the loader would load nothing and answer nothing
        tq.res.AssetLoader2.Instance.LoadAsset(bundle, asset, type, (a, _) => done(a), null);
    }
}

internal sealed class ClientAudioTables : IAudioTables
{
    public string? Basic(string id) => Config2.ConfigAsset2.Instance.GetById<Config2.BasicConfig>(id)?.val;

    public int EnvironmentId(uint mapId) => Config2.ConfigAsset2.Instance.GetById<Config2.MapConfig>((int)mapId)?.environmentSoundsId ?? 0;

    public IEnumerable<AudioEnvRow> EnvironmentRows(int environmentId)
    {
        // the rows of one group are asked for by their field: loading the whole table would also take the
        // facade's one-table list cache from the table that held it
        foreach (var r in Config2.ConfigAsset2.Instance.getByField<Config2.MusicEnvironmentConfig>("mapId", environmentId) ?? [])
        {
            yield return new AudioEnvRow(r.soundName, r.soundAB, r.outputAudioMixerGroup, r.maxDis, r.localPosX, r.localPosY,
                r.localPosZ, r.spatialBlend, (int)r.rolloffMode, r.loop);
        }
    }
}

/// <summary>Which sounds a silence switch covers.</summary>
public static class AuidoSilenceMode
{
    public const int All = 0, BGSound = 1, EffectSound = 2, DialogSound = 3;
}

/// <summary>
/// Environment sounds a scene describes for itself; the client plays the ones its environment table lists instead,
/// so this only carries what a scene's data holds.
/// </summary>
public sealed class AudioSceneData : Behaviour
{
    public sealed class AudioSceneItemVO
    {
        public string soundName = "", soundAB = "", outputAudioMixerGroup = "";
        public float maxDis;
        public System.Numerics.Vector3 localPos;
        public float spatialBlend;
        public int rolloffMode;
        public bool playOnAwake, loop;
    }

    public List<AudioSceneItemVO> Audios = new();
}

/// <summary>An attack's outcome as a record: target, mana, hit points and kind.</summary>
public sealed class AttackResult
{
    public int id, mp, hp, tp;
}
