/*
 * Publishes the audio group names, the volume settings and the current background music name to
 * scripts. Register builds one ScriptClass for each and adds it to ScriptExports, doing so once
 * per process. The group names are bound through Name as getter and setter pairs, so a script
 * write changes AudioConstant itself and C# code reads the new value.
 */
using Realm.Engine.Audio;
using ScriptHost;

namespace tq.audio;

/// <summary>What the scripts see of sound: the group names, readable and writable.</summary>
public static class AudioExports
{
    [ProcessWide("the exports go once into the process's script export table, which every boot reads")]
    private static bool registered;

    public static void Register()
    {
        if (registered) return;
        // Set before the work starts, so a later call returns at once even if this one threw
        // partway.
        registered = true;
        AudioComponents.RegisterMixerDecoder();
        var c = new ScriptClass("", "AudioConstant", typeof(AudioConstant));
        Name(c, "Master", () => AudioConstant.Master, v => AudioConstant.Master = v);
        Name(c, "BGM", () => AudioConstant.BGM, v => AudioConstant.BGM = v);
        Name(c, "SoundEffect", () => AudioConstant.SoundEffect, v => AudioConstant.SoundEffect = v);
        Name(c, "SE", () => AudioConstant.SE, v => AudioConstant.SE = v);
        Name(c, "SceneObject", () => AudioConstant.SceneObject, v => AudioConstant.SceneObject = v);
        Name(c, "SceneObject_Audio", () => AudioConstant.SceneObject_Audio, v => AudioConstant.SceneObject_Audio = v);
        Name(c, "SceneObject_Audio_MainPlayer", () => AudioConstant.SceneObject_Audio_MainPlayer, v => AudioConstant.SceneObject_Audio_MainPlayer = v);
        Name(c, "SceneObject_Audio_OtherPlayer", () => AudioConstant.SceneObject_Audio_OtherPlayer, v => AudioConstant.SceneObject_Audio_OtherPlayer = v);
        Name(c, "SceneObject_Skill", () => AudioConstant.SceneObject_Skill, v => AudioConstant.SceneObject_Skill = v);
        Name(c, "SceneObject_Skill_MainPlayer", () => AudioConstant.SceneObject_Skill_MainPlayer, v => AudioConstant.SceneObject_Skill_MainPlayer = v);
        Name(c, "SceneObject_Skill_OtherPlayer", () => AudioConstant.SceneObject_Skill_OtherPlayer, v => AudioConstant.SceneObject_Skill_OtherPlayer = v);
        Name(c, "UI", () => AudioConstant.UI, v => AudioConstant.UI = v);
        Name(c, "Common_UI", () => AudioConstant.Common_UI, v => AudioConstant.Common_UI = v);
        Name(c, "Dialog_UI", () => AudioConstant.Dialog_UI, v => AudioConstant.Dialog_UI = v);
        ScriptExports.Add(c);
        // Set rounds the script's number to a whole volume, and Math.Round takes halves to the
        // even neighbour: 2.5 becomes 2 and 3.5 becomes 4.
        ScriptExports.Add(new ScriptClass("tq.audio", "VolumeSettings", typeof(VolumeSettings))
            .Static("Get", a => (object)VolumeSettings.Get(a.String(1)))
            .StaticVoid("Set", a => VolumeSettings.Set(a.String(1), (int)Math.Round(a.Number(2))))
            .Static("Save", _ => VolumeSettings.Save()));
        // Scripts read null while there is no AudioManager; no setter is passed here.
        ScriptExports.Add(new ScriptClass("", "GameLuaInterface", typeof(GameLuaInterface))
            .StaticProperty("CurrentBgMusicFileName", static () => AudioManager.Existing?.CurrentBgMusicFileName));
    }

    /// <summary>
    /// The written value is read from argument 3, unlike the functions above, whose arguments start
    /// at 1. A null is stored as an empty string.
    /// </summary>
    private static void Name(ScriptClass c, string name, Func<string> get, Action<string> set) =>
        c.StaticProperty(name, get, a => set(a.String(3) ?? ""));
}
