using System.Globalization;
using System.Net;
using System.Numerics;
using Realm.Engine.Scene;
using tq.game;
using tq.game.play;
using tq.platform;
using tq.scene.view;
using tq.startup;

namespace Realm.Boot;

/// <summary>
/// Every seam of a client boot, set here holder by holder, so that "who sets this?" has one answer. A holder's own
/// defaults are only what a bare test needs; the game's wiring is this file. The program calls <see cref="Prepare"/>
/// while the services start and <see cref="Compose"/> once their addresses are known; a test calls the holders it
/// needs. Holders left out (Tables, Startup, Updates, Control, Script) run the game on their defaults.
/// </summary>
public static class ClientComposition
{
    /// <summary>The part of a boot that needs no service address: the script surface, the engine's components and
    /// the platform of the desktop.</summary>
    public static void Prepare(ClientRuntime rt, Engine.Engine engine)
    {
        ArgumentNullException.ThrowIfNull(rt);
        Core(engine);
        Components(engine);
        Platform(engine);
        Exports();
    }

    /// <summary>The seams of one boot, holder by holder (after <see cref="Prepare"/>).</summary>
    public static void Compose(ClientRuntime rt, ClientLaunch launch)
    {
        ArgumentNullException.ThrowIfNull(rt);
        ArgumentNullException.ThrowIfNull(launch);
        Boot(rt.Boot, launch);
        Net(rt.Net);
        Update(rt.Update, launch);
        Scripts(rt.Update);
        Audio(rt.Script);
        Game(rt.Game);
        Skills(rt.Skills);
        Camera(rt.Camera);
        Render(rt.Render);
        Ui(rt.Ui, launch.LoginOverride);
        Assets(rt.Assets);
        Processors(rt.Processors);
    }

    /// <summary>The clocks and the log echo follow the engine.</summary>
    public static void Core(Engine.Engine engine) => tq.util.CoreServices.AttachEngine(engine);

    /// <summary>The client's components, registered by name on the engine.</summary>
    public static void Components(Engine.Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        tq.util.CoreServices.RegisterComponents(engine.Components);
        tq.render.RenderKinds.Register(engine.Components);
        tq.ui.UiExtExports.RegisterComponents(engine.Components);
        PlatformExports.RegisterComponents(engine.Components);
        // the creation screen's models carry actor components before any actor exists
        tq.scene.view.ActorComponents.Register(engine.Components);
        // the story player registers its kinds when the game services first make it, in the frame that raises the
        // login screen (some 15 ms of type loads); here they are made while the services start
        tq.scene.story.StoryComponents.Register(engine.Components);
    }

    /// <summary>The desktop stands where the phone's SDK and web view would.</summary>
    public static void Platform(Engine.Engine engine)
    {
        tq.startup.Platform.Current = new DesktopPlatform { Engine = engine };
        LoginWeb.Engine = engine;
    }

    /// <summary>What the scripts see, once into the process's export table (scripts see the dialog framework from
    /// their first line).</summary>
    public static void Exports() => ClientExports.Register();

    /// <summary>The start-up's services and teardown: the game services in their order, the character's services,
    /// the sound, the update screen and the data files of the version store.</summary>
    public static void Boot(BootHooks boot, ClientLaunch launch)
    {
        ArgumentNullException.ThrowIfNull(boot);
        ArgumentNullException.ThrowIfNull(launch);
        boot.GameServices
            .Set("tq.game.SkillController", static () => _ = SkillController.Instance)
            .Set("tq.game.MapController", static () => _ = MapController.Instance)
            .Set("tq.game.PlayerController", ControlWiring.Start)
            .Set("tq.game.BossController", ControlWiring.StartBosses)
            .Set("tq.game.MonsterController", ControlWiring.StartMonsters)
            .Set("tq.game.UIController", static () => _ = UIController.Instance)
            .Set("tq.ui.UILayer", static () => _ = tq.ui.UILayer.Instance)
            .Set("tq.scene.story.StoryController", static () => _ = tq.scene.story.StoryController.Instance);
        boot.CharacterCreate
            .Set("tq.game.SkillController", static () => _ = SkillController.Instance)
            .Set("tq.game.PlayerController", ControlWiring.Start)
            .Set("tq.game.BossController", ControlWiring.StartBosses)
            .Set("tq.game.MonsterController", ControlWiring.StartMonsters)
            .Set("tq.scene.story.StoryController", static () => _ = tq.scene.story.StoryController.Instance)
            .Set("AudioManager.Start", static () => AudioManager.Instance.Start());
        boot.CharacterDispose
            .Set("tq.game.SkillController.Dispose", SkillController.Dispose)
            .Set("tq.game.PlayerController.Dispose", ControlWiring.Stop)
            .Set("tq.game.BossController.Dispose", BossController.Dispose)
            .Set("tq.game.MonsterController.Dispose", MonsterController.Dispose)
            .Set("AudioManager.DisposeClass", AudioManager.DisposeClass)
            .Set("VoiceMgr.DisposeClass", VoiceMgr.DisposeClass);
        // the bus is cleared at every restart: the game's listeners come again before each new root, then a fresh
        // scene root
        boot.BeforeStartGame = () =>
        {
            PlayWiring.Listen();
            tq.camera.CameraWiring.FollowGameLife(ClientRuntime.Current.Render);
            GameScene.DisposeClass();
            _ = GameScene.Instance;
            };
        boot.GetGameLife = GameScene.GetGameLife;
        boot.StartAudio = static () => AudioManager.Instance.Start();
        boot.DisposeAudio = AudioManager.DisposeClass;
        boot.SetIsUseAudioRec = static on => VoiceMgr.Instance.SetIsUseAudioRec(on);
        boot.StoryUpdate = static () => tq.scene.story.StoryController.UpdateIfCreated();
        boot.UILayerInstance = static () => tq.ui.UILayer.Instance;
        if (boot.Scripts is not ConfiguredScripts) boot.Scripts = new ConfiguredScripts(boot.Scripts);
        boot.LoadVersionCheck = UpdateScreen.Create;
        boot.GetDataRealPath = name => (tq.res.VerMgr.Instance.GetRealPath(name, out var pos), (int)pos);
    }

    /// <summary>The connection's neighbours: the processors and the repository's login parameters, the SDK's login,
    /// the script host, the root's URL fetch, the zone record the server sends and the device's code.</summary>
    public static void Net(global::Common.NetHooks net)
    {
        GameConnection(net);
        net.SdkLogin = zone =>
        {
            var home = BaseHome.Instance;
            home.SetZoneName(zone);
            var d = home.loginInfo.callbackData;
            return new global::Common.SdkLoginInfo(BaseHome.IsRV, d.nickName, d.uid, d.accessToken, d.channelId, d.channel, d.productId, d.channelUid);
        };
        net.ScriptHost = ScriptCmdHost.Current;
        net.Translate = tq.ui.view.InitConfig.GetVersonTranslate;
        net.StartGetAllUrl = () =>
        {
            if (!tq.ProjectRoot.Instance.IsAlive()) return false;
            tq.ProjectRoot.Instance!.StartGetAllUrlFun();
            return true;
        };
        net.AppPtid = () => tq.util.ChannelConstant.appPtid;
        net.SelectedZoneId = () => LoginMgr.Instance.GetNowSelectSer().zid.ToString(CultureInfo.InvariantCulture);
        net.ApplyZoneInfo = LoginMgr.ApplyZoneInfo;
        // the desktop's device code: an id made once and kept in the data folder
        net.GetImeiStr = ScriptHost.LuaHelper.GetImeiStr;
    }

    /// <summary>The game state's side of the connection: its processors, the repository's login parameters, the
    /// first-login flag and the full reset (in place before the connection exists).</summary>
    public static void GameConnection(global::Common.NetHooks net)
    {
        ArgumentNullException.ThrowIfNull(net);
        net.CreateProcessors = GameProcessors.Create;
        net.LoginParams = () => DataRepository.Instance.paramConfig;
        net.OnLoginStart = () => DataRepository.Instance.firstloing = true;
        net.ResetAllData = () => DataRepository.Instance.resetAllData();
    }

    /// <summary>The hot update: this run's folders and CDN, the service URLs, the translations.</summary>
    public static void Update(tq.res.UpdateEnv update, ClientLaunch launch)
    {
        ArgumentNullException.ThrowIfNull(update);
        ArgumentNullException.ThrowIfNull(launch);
        update.Reset();
        update.PersistPath = () => launch.DataDir;
        // the program carries the last publish's package; the CDN serves what changed since
        update.StreamingPath = () => launch.PackageDir ?? Path.Combine(launch.DataDir, "package");
        update.ResBaseUrl = () => GameConfig.resBaseUrl;
        update.DataBaseUrl = () => GameConfig.dataBaseUrl;
        update.ChangeCdnRoot = GameConfig.ChangeCdnRoot;
        update.CurCdnNum = GameConfig.GetCurCDNNum;
        update.Translate = tq.ui.view.InitConfig.GetVersonTranslate;
        update.LanguageType = static () => tq.ui.view.InitConfig.LanguageType;
        tq.res.ResUpdateMgr.DisposeClass();
        tq.res.VerMgr.Dispose();
    }

    /// <summary>Scripts are downloaded code: found and checked through the version store.</summary>
    public static void Scripts(tq.res.UpdateEnv update)
    {
        ArgumentNullException.ThrowIfNull(update);
        ScriptHost.ScriptFiles.PackageFolder = update.StreamingPath();
        ScriptHost.ScriptFiles.Locator = new VersionStoreLocator();
        ScriptHost.ScriptFiles.Verifier = new VersionStoreVerifier();
        // the content publish stores scripts as they are written: nothing to descramble
        ScriptHost.ScriptFiles.luaEncryptKey = "";
    }

    /// <summary>The scripts read the music playing from the sound manager (none before it started one).</summary>
    public static void Audio(ScriptHost.ScriptHooks script)
    {
        ArgumentNullException.ThrowIfNull(script);
        script.BgMusicFileName = static () => AudioManager.Instance.CurrentBgMusicFileName ?? "";
    }

    /// <summary>What the processors ask of the scene's actors (found anew on every call, so a map switch needs
    /// nothing more) and of the cooldowns.</summary>
    public static void Game(GameHooks game)
    {
        ArgumentNullException.ThrowIfNull(game);
        ActorEntries(game, static () => PlayWiring.Layer);
        // the main player's own moves are the controllers' to show, not the server's echo
        game.OnUserMove = (id, m) =>
        {
            if (!DataRepository.Instance.isSelf(id)) PlayWiring.Layer?.onUserMove(id, m);
        };
        game.PlaceMainPlayer = static at => PlayWiring.Actors?.PlaceMainPlayer(at);
        game.ResetMainPlayerPos = static at => PlayWiring.Actors?.PlaceMainPlayer(at);
        // a walk the server corrected goes on from where the player now stands
        game.ResetMoveTo = static () =>
        {
            if (PlayerController.HasInstance) PlayerController.Instance.walker.ResetMoveTo();
        };
        // a new speed re-times a running walk now, not at the next throttled announcement of the record
        game.CheckChangeSpeed = static () => WalkHelper.Instance.CheckChangeSpeed();
        game.ShowTips = static (text, color) => MessageBox.ShowTips(text, color);
        game.ClearAllGroupList = static () => ScenePlayerGroups.Instance?.Groups.ClearAllGroupList();
        SkillCooldowns(game);
    }

    /// <summary>The processors clear the combat display's cooldowns.</summary>
    public static void SkillCooldowns(GameHooks game)
    {
        ArgumentNullException.ThrowIfNull(game);
        game.ClearSkillCD = id => CDManager.Instance.clearSkillCD((int)id);
        game.ClearAllCD = () => CDManager.Instance.ClearAll();
    }

    /// <summary>The actor entries of the processors' seam, pointed at a registry found anew on every call.</summary>
    public static void ActorEntries(GameHooks hooks, Func<RoleLayer?> registry)
    {
        ArgumentNullException.ThrowIfNull(hooks);
        ArgumentNullException.ThrowIfNull(registry);
        hooks.HasMainPlayer = () => registry()?.getMainPlayer() is not null;
        hooks.HasPlayer = id => registry()?.getPlayer(id) is not null;
        hooks.HasBoss = id => registry()?.getBoss(id) is not null;
        hooks.OnUserMove = (id, m) => registry()?.onUserMove(id, m);
        hooks.OnBossMove = (id, m, backoff) => registry()?.onBossMove(id, m, backoff);
        hooks.OnUserRemove = id => registry()?.onUserRemove(id);
        hooks.OnBossRemove = id => registry()?.onBossRemove(id);
        hooks.OnBossDataChange = (id, data) =>
        {
            var r = registry();
            ((Role?)r?.getBoss(id) ?? r?.getNpc(id))?.onDataChange(data);
        };
        hooks.PlaceBoss = (id, pt) =>
        {
            var r = registry();
            ((Role?)r?.getBoss(id) ?? r?.getNpc(id))?.SetPos(new Vector3(pt.X, 0, pt.Y), 0);
        };
        hooks.RefreshUserBossHead = id => (registry()?.getBoss(id) as Player)?.SendUpdateScenePlayerHeadInfo();
        hooks.TurnBoss = (id, dir) =>
        {
            var r = registry();
            if (((Role?)r?.getBoss(id) ?? r?.getNpc(id)) is { } a) a.dir = dir;
        };
        hooks.MainUserPos = () => registry()?.getMainPlayer() is { } p ? new Vector2(p.trans.Position.X, p.trans.Position.Z) : Vector2.Zero;
        hooks.UserPos = id => registry()?.getUserPos(id) ?? Vector2.Zero;
        hooks.BossPos = id => registry()?.getBossPos(id) ?? Vector2.Zero;
        hooks.UserServerPos = id => registry()?.getPlayer(id)?.ServerPosVec3;
    }

    /// <summary>The combat display sees the scene's actors.</summary>
    public static void Skills(SkillHooks skills)
    {
        ArgumentNullException.ThrowIfNull(skills);
        skills.Scene = new RoleSkillScene(static () => PlayWiring.Layer);
        // the quality level's effect switches and cap decide which skill effects play
        skills.ShowSelfEffect = static () => GameQualityCtrl.isShowSelfEffect;
        skills.ShowOtherEffect = static () => GameQualityCtrl.isShowOtherEffect;
        skills.ShowAttackSelfEffect = static () => GameQualityCtrl.showAttackSelfEffect;
        skills.MaxEffectCount = static () => GameQualityCtrl.maxEffectCount;
    }

    /// <summary>The camera follows the main player and finds the scene's NPCs.</summary>
    public static void Camera(tq.camera.CameraHooks camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        camera.MainPlayerBody = static () => PlayWiring.MainPlayer?.body;
        camera.NpcByConfigId = static id => PlayWiring.Layer?.GetNpcByNpcId(id)?.SceneObject;
        camera.NpcByTempId = static id => PlayWiring.Layer?.getNpc(id)?.SceneObject;
        camera.CamDisRate = static () => GameQualityCtrl.camDisRate;
        camera.JoystickMoving = static () => PlayerController.HasInstance && PlayerController.Instance.JoystickMoving;
        // the actors' shakes and boss-entrance moves go to the rig
        RoleCamera.Use(tq.camera.CameraWiring.RigCamera());
    }

    /// <summary>Rendering reads the terrain, the players shown and the camera rig.</summary>
    public static void Render(tq.render.RenderHooks render)
    {
        ArgumentNullException.ThrowIfNull(render);
        // the effects' ground is the terrain's height test, on its own layer whatever the mask, and names no object;
        // the terrain is one height field, so the reference height makes no difference either
        render.GroundHeight = static (float x, float z, int _, out Realm.Engine.Scene.Transform? ts) =>
        {
            ts = null;
            return tq.util.SceneUtil.GetTerrainHeight(x, z, 0);
        };
        render.RefGroundHeight = static (int _, out Realm.Engine.Scene.Transform? ts, System.Numerics.Vector3 p, float _) =>
        {
            ts = null;
            return tq.util.SceneUtil.GetTerrainHeight(p.X, p.Z, 0);
        };
        render.RefreshShowingPlayer = PlayWiring.RefreshShowingPlayer;
        render.CameraFollow = static () => PlayWiring.Rig is { } c ? (c.target, 1.8f, c.distance) : null;
        render.AddCamShake = tq.camera.CameraWiring.AddCamShake;
        // a flown carrier goes back to the effects manager for the next flight, and leaves its count
        render.RecoverFlyFx = static c => tq.manager.SceneFxManager.Instance.RecoverFlyFx(c.SceneObject);
        render.RemoveEffectCount = static () => tq.manager.SceneFxManager.Instance.RemoveEffectCount();
    }

    /// <summary>The login screen's hand-over to the repository and the connection, and the quality events.</summary>
    /// <param name="loginOverride">--server: whatever zone the player enters, the login goes there (the zone lists
    /// of the web API name their own addresses)</param>
    public static void Ui(tq.ui.UiHooks ui, DnsEndPoint? loginOverride = null)
    {
        ArgumentNullException.ThrowIfNull(ui);
        ui.ApplyLoginParams = (uid, zone, password) =>
        {
            if (loginOverride is { } server)
            {
                zone.ip = server.Host;
                zone.port = server.Port;
            }
            var p = DataRepository.Instance.paramConfig;
            if (uid.Length > 0) p.uid = uid;
            p.zone = zone.zid.ToString(CultureInfo.InvariantCulture);
            p.server = zone.ip ?? "";
            p.port = zone.port;
            p.password = password;
        };
        ui.StartGameLogin = static () => global::Common.LoginHandler.Instance.start();
        ui.LoginOut = static () => global::Common.LoginHandler.Instance.onLoginOut([]);
        ui.PreloadUI = tq.ProjectRoot.PreloadUI;
        ui.SelectZoneCheckCDN = static _ =>
        {
            if (tq.ProjectRoot.Instance is not { } root || !root.IsAlive()) return false;
            root.SelectZoneCheckCDN();
            return true;
        };
        QualityEvents(ui);
    }

    /// <summary>The router's quality events reach the quality state.</summary>
    public static void QualityEvents(tq.ui.UiHooks ui)
    {
        ArgumentNullException.ThrowIfNull(ui);
        ui.QualityLevel = a => GameQualityCtrl.SetQualityLevel(tq.render.QualityRouting.IntAt(a, 0));
        ui.ScreenCount = a => GameQualityCtrl.SetScreenCurCount(tq.render.QualityRouting.IntAt(a, 0));
        ui.OptionSwitch = a => GameQualityCtrl.OnOptionSwitch(a is { Length: > 0 } ? a[0] as string : null, tq.render.QualityRouting.NumberAt(a, 1));
    }

    /// <summary>A counted effect going back to the pool lowers the effects manager's count.</summary>
    public static void Assets(tq.res.AssetHooks assets)
    {
        ArgumentNullException.ThrowIfNull(assets);
        assets.RemoveEffectCount = static () => tq.manager.SceneFxManager.Instance.RemoveEffectCount();
    }

    /// <summary>The processors' cooldowns and effect preloads, and what they hand the scene: actor states, changed
    /// records, the walk grid's see-through cells and the dragon's flame skill.</summary>
    public static void Processors(ProcessorHooks processors)
    {
        ArgumentNullException.ThrowIfNull(processors);
        processors.CheckNewSkillCD = c => CDManager.Instance.CheckNewSkillCD(c);
        processors.SkillCooldown = (id, t) => CDManager.Instance.ResetSkillCD((int)id, t);
        processors.PreloadSkillEffect = id => tq.manager.SceneFxManager.Instance.PreloadSkillEffect((int)id);
        processors.ApplyActorState = PlayWiring.ApplyActorState;
        processors.ActorDataChange = PlayWiring.ActorDataChange;
        processors.IsTransparent = PlayWiring.IsTransparent;
        processors.DragonFlameSkill = PlayWiring.DragonFlameSkill;
    }
}
