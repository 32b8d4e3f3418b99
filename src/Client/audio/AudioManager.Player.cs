using tq.util;

/// <summary>The kinds of sound the settings panel's sliders set.</summary>
public enum PlayerVolume { Music = 0, Sound = 1, Voice = 2 }

public sealed partial class AudioManager
{
    public const int FullLevel = 100;

    // the player's own level per kind (0..100), laid over the configured decibel values
    private readonly int[] playerLevels = [FullLevel, FullLevel, FullLevel];
    private bool recording;

    public int PlayerLevel(PlayerVolume kind) => playerLevels[(int)kind];

    /// <summary>
    /// A level of 0..100 as a mixer offset: 100 is the configured value itself, each halving of the level about 6 dB
    /// less, 0 silent.
    /// </summary>
    public static float LevelDb(int level) =>
        level <= 0 ? -80f : level >= FullLevel ? 0f : Math.Max(-80f, 20f * MathF.Log10(level / (float)FullLevel));

    /// <summary>Sets the player's level of a kind and applies it at once to the groups that kind plays through.</summary>
    public void SetPlayerLevel(PlayerVolume kind, int level)
    {
        level = Math.Clamp(level, 0, FullLevel);
        if (playerLevels[(int)kind] == level) return;
        playerLevels[(int)kind] = level;
        switch (kind)
        {
            case PlayerVolume.Music:
                Apply(AudioConstant.BGM, Scaled(dialogTimeId != 0 && !isSlientBgm && !isSlientSoundEffect ? m_dialogMusicNum
                    : recording ? m_recordBgMusicVolume : m_musicNum, PlayerVolume.Music), isSlientBgm);
                break;
            case PlayerVolume.Sound:
                Apply(AudioConstant.SoundEffect, Scaled(0, PlayerVolume.Sound), isSlientSoundEffect);
                Apply(AudioConstant.SceneObject_Skill, Scaled(m_skillSoundNum, PlayerVolume.Sound), false);
                if (currentPlayEnvironment.Count > 0) Apply(AudioConstant.SE, Scaled(m_environmemtNum, PlayerVolume.Sound), false);
                break;
            case PlayerVolume.Voice:
                Apply(AudioConstant.Dialog_UI, Scaled(m_dialogNum, PlayerVolume.Voice), false);
                break;
        }
    }

    // a silenced group keeps its silence and gets the new level when the scripts un-silence it
    private void Apply(string group, float db, bool silenced)
    {
        if (silencedFrom.ContainsKey(group)) silencedFrom[group] = db;
        else if (!silenced) ChangeMixerVolume(group, db);
    }

    /// <summary>A configured value with the player's level of its kind laid over it, never below silence.</summary>
    private float Scaled(float db, PlayerVolume kind) => Math.Max(m_silenceNum, db + LevelDb(playerLevels[(int)kind]));

    /// <summary>The server-kept settings carry the music, sound and voice levels; they apply whenever settings arrive.</summary>
    private void ApplySettings(object? setting)
    {
        if (setting is not tq.game.model.SystemSetting s) return;
        var cfg = s.systemConfig.autoFightCfg;
        SetPlayerLevel(PlayerVolume.Music, cfg.music);
        SetPlayerLevel(PlayerVolume.Sound, cfg.sound);
        SetPlayerLevel(PlayerVolume.Voice, cfg.voice);
    }
}
