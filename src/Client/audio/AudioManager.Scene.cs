/*
 * Plays the sounds that have a place in the scene: skill sounds that ride on an actor, and a map's
 * environment sounds. A skill event passes the actor and cap checks, waits for its clip, then
 * borrows a pooled source and hangs it under the actor until a timer of the clip's length hands it
 * back. The timer id ties the state together: it keys currentPlay3dSound, names the source's
 * object and, for other players, is the entry counted in maxVoiceInfos. Environment sources have
 * no timer and stay lent out until UnpoolEnvironment.
 */
using System.Globalization;
using System.Numerics;
using Realm.Engine.Audio;
using Realm.Engine.Bundles;
using Realm.Engine.Scene;
using tq.util;

public sealed partial class AudioManager
{
    /// <summary>
    /// Key into maxVoiceInfos; GetTypeCanVoice tests the same number as a literal, so the two must
    /// change together.
    /// </summary>
    private const uint OtherPlayerSkill = 1;

    private void PlayRoleSkillSound(object? rowArg, object? roleArg, bool isMain)
    {
        if (ReadSkillRow(rowArg) is not { } row) return;
        var role = ResolveRole(roleArg);
        var sound = row.skillSound;
        if (string.IsNullOrEmpty(sound) || sound == "0" || role is null || !role.gameObject.IsAlive()) return;
        if (!isMain)
        {
            // The inner dictionary has to exist before PlaySkillClip adds to it by index. A cap of
            // 0, which a missing configuration row gives, stops every sound here, since a count of
            // 0 already reaches it.
            if (!maxVoiceInfos.ContainsKey(OtherPlayerSkill)) maxVoiceInfos[OtherPlayerSkill] = new(StringComparer.Ordinal);
            if (maxVoiceInfos[OtherPlayerSkill].Count >= GetRoleMaxVocie()) return;
        }
        PlaySkillSound(sound, row, role, isMain);
    }

    // apart from the checks above: the callback's captures are made on entry to the method that holds them, and most
    // skill moments of other players stop at the cap
    private void PlaySkillSound(string sound, SkillSoundRow row, IAudioRole role, bool isMain) =>
        GetAndPlay(sound, clip => PlaySkillClip(clip, row, role, isMain));

    private void PlaySkillClip(AudioClip? clip, SkillSoundRow row, IAudioRole role, bool isMain)
    {
        if (clip is null) return;
        audioClipDic[row.skillSound!] = clip;
        // The actor may have gone while the clip was loading. The clip is cached before this
        // check, so the load still serves the next use.
        if (!role.gameObject.IsAlive()) return;
        var s = TakeSource();
        if (s is null) return;
        role.Skill3dSound = s;
        s.Transform.SetParent(role.gameObject!.Transform, false);
        s.Transform.LocalPosition = Vector3.Zero;
        s.OutputAudioMixerGroup = Group(isMain ? AudioConstant.SceneObject_Skill_MainPlayer : AudioConstant.SceneObject_Skill_OtherPlayer);
        ChangeMixerVolume(AudioConstant.SceneObject_Skill, Scaled(m_skillSoundNum, PlayerVolume.Sound));
        s.Clip = clip;
        s.Volume = 1;
        s.Pitch = 1;
        s.Loop = false;
        s.Priority = 0;
        s.PanStereo = 0;
        s.SpatialBlend = 1;
        s.RolloffMode = AudioRolloffMode.Custom;
        s.MaxDistance = row.soundMaxDis;
        s.PlayOneShot(clip);
        uint id = 0;
        // The callback captures the variable, not its value, so it sees the id that AddTimer
        // returns only after the lambda was made.
        id = TimerManager.AddTimer((uint)LengthMs(clip), 0, () => SkillSoundDone(s, id));
        currentPlay3dSound.TryAdd(id, s);
        var name = id.ToString(CultureInfo.InvariantCulture);
        // OnPool3DSound is given only the source, and reads the timer id back from this name.
        s.SceneObject.Name = name;
        if (!isMain) maxVoiceInfos[OtherPlayerSkill][name] = name;
    }

    private void SkillSoundDone(AudioSource s, uint id)
    {
        if (s.IsAlive() && s.SceneObject.IsAlive())
        {
            OnPool3DSound(s, true);
            return;
        }
        // the actor took the source down with it: the sound is over all the same, and no longer counts
        currentPlay3dSound.Remove(id);
        Uncount(id.ToString(CultureInfo.InvariantCulture));
    }

    private void Uncount(string name)
    {
        foreach (var m in maxVoiceInfos.Values)
            if (m.Remove(name)) return;
    }

    /// <summary>Hands a source back to the pool; with <paramref name="withTimer"/> only one still lent out under its timer.</summary>
    public void OnPool3DSound(AudioSource? s, bool withTimer)
    {
        if (!s.IsAlive() || !s!.SceneObject.IsAlive()) return;
        var name = s.SceneObject.Name;
        if (withTimer)
        {
            // Only plain digits parse, so a source still called "sound" is refused. The lookup and
            // comparison then refuse one already handed back, or whose name now belongs to another
            // source, so it cannot enter the pool twice by this path.
            if (!uint.TryParse(name, NumberStyles.None, CultureInfo.InvariantCulture, out var id)
                || !currentPlay3dSound.TryGetValue(id, out var lent) || lent != s) return;
            TimerManager.DelTimer(id);
            currentPlay3dSound.Remove(id);
        }
        Release(s);
        Uncount(name);
    }

    private void Release(AudioSource s)
    {
        // The source leaves the actor for effectroot before it is pooled; left where it was, it
        // would be destroyed along with the actor.
        s.OutputAudioMixerGroup = null;
        s.Stop();
        s.Clip = null;
        s.Enabled = false;
        if (effectroot.IsAlive()) s.Transform.SetParent(effectroot!.Transform, false);
        m_pool?.DisposeObject(s);
    }

    public void UnpoolCurrent3dSounds()
    {
        foreach (var s in currentPlay3dSound.Values.ToArray())
        {
            // A source that went down with its actor is skipped; its timer still fires, and
            // SkillSoundDone takes its name off the count.
            if (!s.IsAlive() || !s.SceneObject.IsAlive()) continue;
            var name = s.SceneObject.Name;
            Release(s);
            Uncount(name);
        }
        currentPlay3dSound.Clear();
    }

    private void PlayEnvironment(uint mapId)
    {
        var envId = Tables.EnvironmentId(mapId);
        if (envId == 0) return;
        // SetPlayerLevel touches this group only while environment sounds play, so a level changed
        // in between takes effect here.
        ChangeMixerVolume(AudioConstant.SE, Scaled(m_environmemtNum, PlayerVolume.Sound));
        foreach (var row in Tables.EnvironmentRows(envId))
        {
            var name = row.soundName;
            if (string.IsNullOrEmpty(name) || name == "0") continue;
            // Environment clips share the cache with the other sounds, keyed by soundName, but
            // load from the bundle their row names and not from SOUND_PATH.
            if (audioClipDic.TryGetValue(name, out var cached)) PlayEnvironmentRow(cached, row);
            else Assets.LoadClip((row.soundAB ?? "").ToLowerInvariant(), name, a => PlayEnvironmentRow(AsClip(a, name), row));
        }
    }

    private void PlayEnvironmentRow(AudioClip? clip, AudioEnvRow? row)
    {
        if (row is null || clip is null) return;
        audioClipDic[row.soundName!] = clip;
        var s = TakeSource();
        if (s is null) return;
        if (environmentRoot.IsAlive()) s.Transform.SetParent(environmentRoot!.Transform, false);
        s.Transform.LocalPosition = new Vector3(row.localPosX, row.localPosY, row.localPosZ);
        s.Clip = clip;
        s.Volume = 1;
        s.Pitch = 1;
        s.Loop = row.loop == 1;
        s.Priority = 0;
        s.PanStereo = 0;
        s.SpatialBlend = row.spatialBlend;
        // Only 0 to 2 are cast to the enum; a row with 5, say, falls back to Logarithmic.
        s.RolloffMode = row.rolloffMode is >= 0 and <= 2 ? (AudioRolloffMode)row.rolloffMode : AudioRolloffMode.Logarithmic;
        s.MaxDistance = row.maxDis;
        s.Play();
        var groupName = row.outputAudioMixerGroup ?? "";
        var group = Group(groupName);
        if (group is null) LoggerHelper.Error("环境音乐混合找不到：" + groupName);
        s.OutputAudioMixerGroup = group;
        // This list is the only way back to the pool for these sources, even for one that does not
        // loop and has fallen silent.
        currentPlayEnvironment.Add(s);
    }

    private void UnpoolEnvironment()
    {
        foreach (var s in currentPlayEnvironment)
        {
            if (!s.IsAlive() || !s.SceneObject.IsAlive()) continue;
            var name = s.SceneObject.Name;
            Release(s);
            Uncount(name);
        }
        currentPlayEnvironment.Clear();
    }
}
