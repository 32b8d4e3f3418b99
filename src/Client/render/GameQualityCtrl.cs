using Realm.Engine;
using tq.util;

/// <summary>One row of the quality table as the quality state keeps it (read once, then cached).</summary>
public sealed record QualityRow(
    int id, float lodBias, int qualityLevel, int bloom, int shadow, int color, int showCamEffect, int showAttackSelfEffect,
    int maxEffectCount, int showSelfNodeEffect, int showOtherNodeEffect, int showNPCNodeEffect, float screenResolution,
    int refreshRate, float camDisRate)
{
    public static QualityRow From(Config2.QualityLevelConfig c) => new(c.id, c.lodBias, c.qualityLevel, c.bloom, c.shadow, c.color,
        c.showCamEffect, c.showAttackSelfEffect, c.maxEffectCount, c.showSelfNodeEffect, c.showOtherNodeEffect, c.showNPCNodeEffect,
        c.screenResolution, c.refreshRate, c.camDisRate);
}

/// <summary>
/// The player's graphics choices: the quality level with its row, the effect cap, the camera distance rate and the
/// switches that hide other players, pets, wings, NPCs, monsters and effects. Readers take the fields directly; the
/// scripts change them through the router's events. It is also the one writer of the engine's quality level, so the
/// level the player chose and the frame-rate monitor's steps do not overwrite each other unseen.
/// </summary>
public static class GameQualityCtrl
{
    public static int curQualityLevel = 3;
    public static bool showBloom = true;
    public static bool showShadow = true;
    public static bool showColor = true;
    public static int gameQualityLevel;
    public static bool showCamEffect;
    public static bool showAttackSelfEffect;
    public static int maxEffectCount = 5;
    private static Dictionary<int, QualityRow>? qualityCfgs;
    public static float camDisRate = 1.0f;
    public static bool IsFog;
    public static int screenCurCount;
    public static bool isShowOtherPet = true;
    public static bool isShowOtherWing = true;
    public static bool isShowOtherPlayer = true;
    public static bool isShowOtherEffect = true;
    public static bool isShowSelfEffect = true;
    public static bool isShowNPC = true;
    public static bool isShowMonster = true;

    [ProcessWide("one warning per level without a row, for the life of the process")]
    private static readonly HashSet<int> warnedMissing = new();

    /// <summary>Kinds carried by "res.show.hide.model".</summary>
    public const int KindOtherPlayer = 1, KindPet = 2, KindWing = 3, KindNpc = 4, KindMonster = 5;

    private static Engine? CurrentEngine => ClientRuntime.Current.Engine;

    /// <summary>Applies the row of <paramref name="level"/>; a level without a row changes nothing and raises nothing.</summary>
    public static void SetQualityLevel(int level)
    {
        var row = GetCfgByLevel(level);
        if (row is null)
        {
            if (warnedMissing.Add(level)) LoggerHelper.Warning($"quality level {level} has no row in QualityLevelConfig; the level in force stays");
            return;
        }
        curQualityLevel = level;
        tq.res.SceneObjectPool.QualityLevel = level;
        camDisRate = row.camDisRate == 0 ? 1.0f : row.camDisRate;
        gameQualityLevel = row.qualityLevel;
        showCamEffect = row.showCamEffect != 0;
        showAttackSelfEffect = row.showAttackSelfEffect != 0;
        maxEffectCount = row.maxEffectCount;
        showBloom = row.bloom != 0;
        showShadow = row.shadow != 0;
        showColor = row.color != 0;
        var engine = CurrentEngine;
        if (engine is not null) engine.Shaders.MaximumLod = level == 3 ? 400 : 300;
        EventDispatcher.DispatchEvent(UIEventType.CHANGE_CAMCTRL_SHOW, [1, row.bloom]);
        EventDispatcher.DispatchEvent(UIEventType.CHANGE_CAMCTRL_SHOW, [2, showShadow]);
        EventDispatcher.DispatchEvent(UIEventType.CHANGE_CAMCTRL_SHOW, [3, showColor]);
        EventDispatcher.DispatchEventMainThread(SceneEventType.CHANGE_EXPLORE_BY_QUALITY, [level]);
        EventDispatcher.DispatchEventMainThread(SceneEventType.SHOW_OR_HIDE_CAMERA_EFFECT, [showCamEffect]);
        EventDispatcher.DispatchEventMainThread(SceneEventType.REFRESH_NODE_EFFECT_SHOW, []);
        EventDispatcher.DispatchEventMainThread(SceneEventType.REFRESH_CAM_PARAM, []);
        SetEngineQuality(gameQualityLevel);
        if (engine is not null) engine.Quality.LodBias = row.lodBias;
    }

    /// <summary>The engine's quality level; every writer goes through here.</summary>
    public static void SetEngineQuality(int level)
    {
        var engine = CurrentEngine;
        if (engine is not null) engine.Quality.SetQualityLevel(level);
    }

    public static int EngineQuality => CurrentEngine?.Quality.Level ?? 0;

    /// <summary>The row of a level, cached after the first lookup; nothing is cached for a level without one.</summary>
    public static QualityRow? GetCfgByLevel(int level)
    {
        if (qualityCfgs is not null && qualityCfgs.TryGetValue(level, out var cached)) return cached;
        var cfg = Config2.ConfigAsset2.Instance.GetById<Config2.QualityLevelConfig>(level);
        if (cfg is null) return null;
        var row = QualityRow.From(cfg);
        (qualityCfgs ??= new Dictionary<int, QualityRow>())[level] = row;
        return row;
    }

    /// <summary>Puts a row in the cache as if it had been read from the table.</summary>
    internal static void Prime(QualityRow row) => (qualityCfgs ??= new Dictionary<int, QualityRow>())[row.id] = row;

    /// <summary>false saves the scene's fog switch and turns fog off; true puts the saved switch back.</summary>
    public static void TempShieldFog(bool isReset)
    {
        var engine = CurrentEngine;
        if (engine is null) return;
        if (!isReset)
        {
            IsFog = engine.RenderSettings.Fog;
            engine.RenderSettings.Fog = false;
        }
        else engine.RenderSettings.Fog = IsFog;
    }

    public static void SetScreenCurCount(int count)
    {
        screenCurCount = count;
        ClientRuntime.Current.Render.RefreshShowingPlayer();
    }

    public static void SetShowOtherPlayer(bool val) => Switch(ref isShowOtherPlayer, val, KindOtherPlayer);
    public static void SetShowPet(bool val) => Switch(ref isShowOtherPet, val, KindPet);
    public static void SetShowWing(bool val) => Switch(ref isShowOtherWing, val, KindWing);
    public static void SetShowNPC(bool val) => Switch(ref isShowNPC, val, KindNpc);
    public static void SetShowMonster(bool val) => Switch(ref isShowMonster, val, KindMonster);

    private static void Switch(ref bool field, bool val, int kind)
    {
        if (field == val) return;
        field = val;
        EventDispatcher.DispatchEventMainThread(ResEventType.SHOW_HIDE_MODEL, [kind, val]);
    }

    // the actors read their copy of the two effect switches
    public static void HideOtherEffect(bool val) => isShowOtherEffect = tq.scene.view.RoleQuality.Current.isShowOtherEffect = val;
    public static void HideAllEffect(bool val) => isShowSelfEffect = tq.scene.view.RoleQuality.Current.isShowSelfEffect = val;

    /// <summary>"GAME_OPTION_SWITCH": a name and a number, 1 meaning hide; other names are ignored.</summary>
    public static void OnOptionSwitch(string? name, double number)
    {
        var show = (int)number != 1;
        switch (name)
        {
            case "hidePet": SetShowPet(show); break;
            case "HIDE_SHOW_NPC": SetShowNPC(show); break;
            case "HIDE_SHOW_MONSTER": SetShowMonster(show); break;
            case "hideWing": SetShowWing(show); break;
            case "hideOtherPlayer" or "hideOtherPlayerTemp": SetShowOtherPlayer(show); break;
            case "noShowOtherEffect": HideOtherEffect(show); break;
            case "noShowAllEffect": HideAllEffect(show); break;
        }
    }

    /// <summary>May another actor's skill effect start now, given how many scene effects are playing.</summary>
    public static bool MayPlayOtherEffect(int playing, bool involvesMainPlayer)
    {
        if (!isShowSelfEffect || !isShowOtherEffect) return false;
        if (showAttackSelfEffect && !involvesMainPlayer) return false;
        return playing < maxEffectCount;
    }

    /// <summary>The restart's reset; the camera rate, the fog save and the player count stay, the engine is not touched.</summary>
    [StaticReset("GameQualityCtrl.Dispose")]
    public static void Dispose()
    {
        curQualityLevel = 3;
        showBloom = showShadow = showColor = true;
        gameQualityLevel = 0;
        showCamEffect = showAttackSelfEffect = false;
        maxEffectCount = 5;
        qualityCfgs = null;
        isShowOtherPet = isShowOtherWing = isShowOtherPlayer = isShowOtherEffect = isShowSelfEffect = isShowNPC = isShowMonster = true;
    }

    /// <summary>Everything back to first use, for a new boot.</summary>
    [StaticReset("GameQualityCtrl.Boot")]
    public static void ResetForBoot()
    {
        Dispose();
        camDisRate = 1.0f;
        IsFog = false;
        screenCurCount = 0;
    }
}
