using tq.util;

namespace tq.audio;

/// <summary>
/// The settings panel's volume sliders: music, sounds and voices as levels of 0..100 on the sound manager. All three
/// are part of the settings the server keeps for the account ("music", "sound", "voice"), so they come back after a
/// restart.
/// </summary>
public static class VolumeSettings
{
    public static PlayerVolume? KindOf(string? name) => name switch
    {
        "music" => PlayerVolume.Music,
        "sound" => PlayerVolume.Sound,
        "voice" => PlayerVolume.Voice,
        _ => null,
    };

    /// <summary>The level (0..100) of "music", "sound" or "voice"; 0 and an error line for any other kind.</summary>
    public static int Get(string? kind)
    {
        if (KindOf(kind) is not { } k) return Unknown(kind, 0);
        if (Config() is { } cfg) return k switch { PlayerVolume.Music => cfg.music, PlayerVolume.Sound => cfg.sound, _ => cfg.voice };
        return AudioManager.Instance.PlayerLevel(k);
    }

    /// <summary>Applies a level at once; the kept settings change too, sent by <see cref="Save"/>.</summary>
    public static void Set(string? kind, int level)
    {
        if (KindOf(kind) is not { } k)
        {
            Unknown(kind, 0);
            return;
        }
        level = Math.Clamp(level, 0, AudioManager.FullLevel);
        AudioManager.Instance.SetPlayerLevel(k, level);
        if (Config() is not { } cfg) return;
        if (k == PlayerVolume.Music) cfg.music = level;
        else if (k == PlayerVolume.Sound) cfg.sound = level;
        else cfg.voice = level;
    }

    /// <summary>Sends the kept settings to the server (the panel does on closing, not on every drag step).</summary>
    public static bool Save()
    {
        if (tq.game.DataRepository.Instance.systemSetting is not { } s) return false;
        s.saveSetting();
        return true;
    }

    private static tq.game.model.AutoFightConfig? Config() =>
        tq.game.DataRepository.Instance.systemSetting?.systemConfig.autoFightCfg;

    private static int Unknown(string? kind, int answer)
    {
        LoggerHelper.Error("volume kind '" + (kind ?? "") + "' is none of music, sound, voice");
        return answer;
    }
}
