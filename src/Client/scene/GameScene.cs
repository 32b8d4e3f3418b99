using System.Numerics;
using ProtoCmd;
using Realm.Engine.Scene;
using tq.game.model;
using tq.manager;
using tq.res;
using tq.util;
using tq.view;
using tq.display;
using tq.game.evt;
using tq.scene.view;

namespace tq.game
{
    /// <summary>
    /// The scene root: the persistent "sceneroot" with its scene loader, the layer tree of the loaded map, the
    /// terrain manager with the walk grid, and the facade through which the rest of the client reaches the actors.
    /// It loads each entered map's scene and grid and tells the repository when both are in place.
    /// </summary>
    public sealed partial class GameScene : IDisposable
    {
        /// <summary>Raised when a map cannot be entered: map id, what failed (scene, grid), and why.</summary>
        public const string MAP_LOAD_ERROR = "map.load.error";
        public const string QUAD_TREE_BUILD = SceneEventType.QUAD_TREE_BUILD;

        private static GameScene? _instance;
        private static double _gameLifeState;

        public string _url = "";
        public SceneObject? obj;
        public GameSceneLoader? loader;
        public Transform? trans;
        private GameSprite? _root, _subMapLayer, _dropLayer, _skillLayer, _effectLayer, _screeAnimNodeLayer, _pathHelper;
        private SceneObject? _roleLayer;
        private bool _shocking;
        private float _shockEndX, _shockEndY;
        private readonly TestTerrainManager _terrainMan = new();
        private MapInfo? _info;
        public bool pathDataLoaded;
        public bool mapResLoaded;
        private readonly Dictionary<string, byte[]> mapTileDict = new(StringComparer.Ordinal);
        private readonly Dictionary<uint, string> changeModelDict = new();
        private readonly List<uint> delayRemoveBossList = new();
        private bool isTimeScaling;
        private double loadTileFirstListenId = -1;
        public string tileAssetBundleName = "";
        private string _loadedSceneBundle = "";
        private double loadMapListenId = -1, loadMapSameModelListenId = -1, mainDataChangeListenId = -1, loadMapNameListenId = -1,
            roleChangeModelListenId = -1, gameLifeChangeListenId = -1, showOrHideCameraEffectId = -1, timeScaleListenId = -1,
            showOrHidePlayerFaboId = -1, showOrHidePlayerGuardId = -1, showOrHideNPCFollowId = -1, changeCamParamId = -1,
            modelLoadedListenId = -1, temp_shield_fogID = -1;
        // the listeners through which this client's scene takes its actors from the game state
        private readonly List<(string Name, double Id)> _listens = new();

        /// <summary>Who makes the actors: the actor classes (tests may put in another).</summary>
        public ISceneActors actors = new play.RoleActors();

        /// <summary>The one game scene, made on first use.</summary>
        public static GameScene Instance => _instance ??= new GameScene();
        internal static bool HasInstance => _instance != null;

        /// <summary>Tears the game scene down and forgets it; the next Instance makes a new one.</summary>
        public static void DisposeClass()
        {
            _instance?.Dispose();
            _instance = null;
        }

        [StaticReset("tq.game.GameScene.DisposeClass")]
        internal static void ResetStatics() => DisposeClass();

        private GameScene()
        {
            var engine = ClientRuntime.Current.Engine ?? Realm.Engine.Engine.Current ?? throw new InvalidOperationException("the scene root needs an engine");
            obj = new SceneObject(engine, "sceneroot");
            trans = obj.Transform;
            loader = obj.AddComponent<GameSceneLoader>();
            loader.SceneSwitched = OnSwitchSceneEnded;
            loader.SceneFailed = OnSceneFailed;
            SceneUtil.AddToNoDestroy(obj);
            TerrainProbe.Current = new PhysicsProbe(engine);
            AddEventListener();
            InstallHooks();
            InstallRules();
            InstallWorld();
        }

        /// <summary>A value kept for the scripts; the client itself does not read it.</summary>
        public string url { get => _url; set => _url = value; }
        /// <summary>The map's terrain: heights, walk grid and path finder.</summary>
        public ITerrainManager terrainMan => _terrainMan;
        /// <summary>The map's path finder.</summary>
        public IPathFinder pathFinder => _terrainMan.pathFinder;
        internal AStarPathFinder finder => _terrainMan.Finder;
        public MapInfo? info => _info;
        /// <summary>The root of the loaded map's layer tree ("scene-root").</summary>
        public SceneObject? root => _root?.gameObject.IsAlive() == true ? _root.gameObject : null;
        /// <summary>The actor registry of the loaded map, when there is one.</summary>
        public RoleLayer? roleLayer => _roleLayer.IsAlive() ? _roleLayer!.GetComponent<RoleLayer>() : null;
        public SceneObject? roleLayerObject => _roleLayer.IsAlive() ? _roleLayer : null;
        public GameSprite? subMapLayer => _subMapLayer;
        public GameSprite? dropLayer => _dropLayer;
        public GameSprite? skillLayer => _skillLayer;
        public GameSprite? effectLayer => _effectLayer;
        public GameSprite? screeAnimNodeLayer => _screeAnimNodeLayer;
        public GameSprite? pathHelper => _pathHelper;

        private void Listen(string name, EventDispatcher.EventBack back) => _listens.Add((name, EventDispatcher.AddEventListener(name, back)));

        private static double Listen(ref double id, string name, EventDispatcher.EventBack back)
        {
            if (id >= 0) EventDispatcher.RemoveEventListener(name, id);
            return id = EventDispatcher.AddEventListener(name, back);
        }

        private static void Unlisten(ref double id, string name)
        {
            if (id >= 0) EventDispatcher.RemoveEventListener(name, id);
            id = -1;
        }

        private void AddEventListener()
        {
            RemoveEventListener();
            Listen(ref loadMapListenId, MapEventType.LOAD_MAP, a => { if (a is { Length: > 0 } && a[0] is MapInfo m) onLoadMap(m); });
            Listen(ref loadMapSameModelListenId, MapEventType.ENTER_MAP_SAME_MODEL, a =>
            {
                if (a is { Length: > 0 } && a[0] is MapInfo m) onLoadMapSameModel(m, a.Length < 2 || a[1] is not false);
            });
            Listen(ref mainDataChangeListenId, PlayerCommonEvent.DATA_CHANGE, onMainDataChange);
            Listen(ref loadMapNameListenId, MapEventType.LOAD_MAP_NAME, a => { if (a is { Length: > 0 } && a[0] is string n) onLoadMapName(n); });
            Listen(ref roleChangeModelListenId, ResEventType.CHANG_ROLE_MODEL, OnChangeRoleModel);
            Listen(ref gameLifeChangeListenId, UIEventType.CHANGE_GAME_LIFE, OnChangeGameLife);
            Listen(ref showOrHideCameraEffectId, SceneEventType.SHOW_OR_HIDE_CAMERA_EFFECT, a => ShowOrHideCameraEffect(a is { Length: > 0 } && a[0] is true));
            Listen(ref timeScaleListenId, MapEventType.BOSS_TIMESCALE_CHANGE, OnTimeScale);
            Listen(ref showOrHidePlayerFaboId, SceneEventType.SHOW_OR_HIDE_PLAYER_FABAO, ShowOrHidePlayerFabo);
            Listen(ref showOrHidePlayerGuardId, SceneEventType.SHOW_OR_HIDE_PLAYER_GUARD, ShowOrHidePlayerGuard);
            Listen(ref showOrHideNPCFollowId, SceneEventType.SHOW_OR_HIDE_NPC_FOLLOW, ShowOrHideNPCFollow);
            Listen(ref changeCamParamId, SceneEventType.REFRESH_CAM_PARAM, OnRefreshCamParam);
            Listen(ref modelLoadedListenId, SceneEventType.SCENE_INIT_MODEL_LOAED, OnSceneInitModelLoaded);
            Listen(ref temp_shield_fogID, SceneEventType.TEMP_SHIELD_FOG, TempSetFogHandler);
            // the actors come from the game state's events (the controllers' part of the road; user bosses are the boss controller's)
            Listen(PlayerEvent.ADD_PLAYER, onPlayerAdd);
            Listen(SceneEventType.TP_CREATE_BOSS, a => onBossAdd(a, false));
            Listen(SceneEventType.TP_UPDATE_BOSS, a => onBossAdd(a, false));
            Listen(SceneEventType.TP_CREATE_NPC, a => onBossAdd(a, true));
        }

        private void RemoveEventListener()
        {
            Unlisten(ref loadMapListenId, MapEventType.LOAD_MAP);
            Unlisten(ref loadMapSameModelListenId, MapEventType.ENTER_MAP_SAME_MODEL);
            Unlisten(ref mainDataChangeListenId, PlayerCommonEvent.DATA_CHANGE);
            Unlisten(ref loadMapNameListenId, MapEventType.LOAD_MAP_NAME);
            Unlisten(ref roleChangeModelListenId, ResEventType.CHANG_ROLE_MODEL);
            Unlisten(ref gameLifeChangeListenId, UIEventType.CHANGE_GAME_LIFE);
            Unlisten(ref showOrHideCameraEffectId, SceneEventType.SHOW_OR_HIDE_CAMERA_EFFECT);
            Unlisten(ref timeScaleListenId, MapEventType.BOSS_TIMESCALE_CHANGE);
            Unlisten(ref showOrHidePlayerFaboId, SceneEventType.SHOW_OR_HIDE_PLAYER_FABAO);
            Unlisten(ref showOrHidePlayerGuardId, SceneEventType.SHOW_OR_HIDE_PLAYER_GUARD);
            Unlisten(ref showOrHideNPCFollowId, SceneEventType.SHOW_OR_HIDE_NPC_FOLLOW);
            Unlisten(ref changeCamParamId, SceneEventType.REFRESH_CAM_PARAM);
            Unlisten(ref modelLoadedListenId, SceneEventType.SCENE_INIT_MODEL_LOAED);
            Unlisten(ref temp_shield_fogID, SceneEventType.TEMP_SHIELD_FOG);
            foreach (var (name, id) in _listens) EventDispatcher.RemoveEventListener(name, id);
            _listens.Clear();
        }

        /// <summary>Map entry with another scene: both readiness flags drop and the scene loads.</summary>
        public void onLoadMap(MapInfo m)
        {
            _info = m;
            pathDataLoaded = false;
            mapResLoaded = false;
            // the player's record of the previous map is not where it enters this one: its own arrives with the map
            pendingSelf = null;
            var scene = m.cfg?.mapResId;
            if (string.IsNullOrEmpty(scene) || scene == "0") scene = m.resId;
            if (!BundleNames.IsSafe("scene/" + scene))
            {
                Fail("scene", "map " + m.mapid + " names no usable scene (\"" + scene + "\")");
                return;
            }
            if (!ResTreeReady(m)) return;
            loader!.LoadScene(scene);
        }

        /// <summary>Map entry on the scene already shown: layers and actors stay; the grid reloads when its tile changed.</summary>
        public void onLoadMapSameModel(MapInfo m, bool reloadGrid)
        {
            _info = m;
            pathDataLoaded = false;
            mapResLoaded = true;
            if (reloadGrid) LoadPathData();
            else
            {
                OnGridLoaded();
                pathDataLoaded = true;
                checkMapReady();
            }
        }

        /// <summary>The loader's call once the latest map scene is active.</summary>
        public void OnSwitchSceneEnded()
        {
            var previous = _loadedSceneBundle;
            _loadedSceneBundle = loader!.curScene.Length == 0 ? "" : "scene/" + loader.curScene.ToLowerInvariant() + SilentDownloadMgr.BundleSuffix;
            // the previous map's bundle goes once its scene is gone
            if (previous.Length > 0 && previous != _loadedSceneBundle) AssetLoader2.Instance.UnloadResAssetBundle(previous);
            DestroyAllCamEffect();
            initScene();
            mapResLoaded = true;
            LoadPathData();
            AssetLoader2.Instance.ReplaceSceneShader();
            checkMapReady();
        }

        private void OnSceneFailed(string bundle) => Fail("scene", "map " + (_info?.mapid ?? 0) + ": the scene bundle " + bundle + " did not load");

        /// <summary>
        /// The layer tree of a newly loaded scene, in order under "scene-root": "subMapLayer", "droplayer",
        /// "rolelayer" (the actor registry), "screeAnimNodeLayer", "skillLayer", "effectLayer"; the old tree goes.
        /// </summary>
        public void initScene()
        {
            var engine = obj!.Engine;
            var previous = Realm.Engine.Engine.Current;
            // the display nodes are made on the current engine: the scene root's for this tree
            Realm.Engine.Engine.SetCurrent(engine);
            try
            {
                _root?.Dispose();
                _root = new GameSprite("scene-root");
                DestroyAllCamEffect();
                _pathHelper?.Dispose();
                _pathHelper = new GameSprite("pathHelper");
                _subMapLayer?.Dispose();
                _subMapLayer = (GameSprite)_root.addChild(new GameSprite("subMapLayer"))!;
                _dropLayer?.Dispose();
                _dropLayer = (GameSprite)_root.addChild(new GameSprite("droplayer"))!;
                _roleLayer = new SceneObject(engine, RoleLayer.ObjectName);
                _roleLayer.Transform.SetParent(_root.gameObject!.Transform, false);
                _screeAnimNodeLayer = (GameSprite)_root.addChild(new GameSprite("screeAnimNodeLayer"))!;
                _skillLayer?.Dispose();
                _skillLayer = (GameSprite)_root.addChild(new GameSprite("skillLayer"))!;
                _effectLayer?.Dispose();
                _effectLayer = (GameSprite)_root.addChild(new GameSprite("effectLayer"))!;
                _shocking = false;
            }
            finally
            {
                Realm.Engine.Engine.SetCurrent(previous);
            }
            GroundCollider(engine);
            actors.OnLayersBuilt(_roleLayer, _terrainMan);
            PopulateFromRepository();
        }

        /// <summary>The terrain's mesh becomes a collider on the terrain layer, so heights can be read under any point.</summary>
        private static void GroundCollider(Realm.Engine.Engine engine)
        {
            foreach (var o in engine.ActiveScene.GetRootObjects())
            {
                if (o.Name != "Terrain" || o.Transform.Find("Ground") != null) continue;
                if (o.GetComponent<Realm.Engine.Rendering.MeshFilter>()?.Mesh is not { } mesh) continue;
                var ground = new SceneObject(engine, "Ground") { Layer = LayerUtil.LayerTile };
                ground.Transform.SetParent(o.Transform, false);
                ground.AddComponent<Realm.Engine.Physics.MeshCollider>().Mesh = mesh;
            }
        }

        /// <summary>Actors the repository already holds when a map's layers come (their adds may precede the scene).</summary>
        private void PopulateFromRepository()
        {
            var repo = DataRepository.Instance;
            if (pendingSelf is { } self) AddPlayer(self, true);
            foreach (var status in repo.getAllBossStatus().Values.ToList())
                actors.AddBoss(status, status.cfg?.type == 2, BossWorld(status));
        }

        private t_MapUserDataPos? pendingSelf;

        private void onPlayerAdd(object?[]? a)
        {
            if (a is not { Length: > 0 } || a[0] is not t_MapUserDataPos { parentfield.parentfield: { } user } d) return;
            var repo = DataRepository.Instance;
            var self = repo.isSelf(user.dwUserTempID);
            if (self)
            {
                repo.mainPlayerData.mapData = d.parentfield;
                pendingSelf = d;
                // where the scene stands the main player again once it is ready; set before the actor is made, which
                // brings a player controller of its own
                if (PlayerController.HasInstance) PlayerController.Instance.last_enter_map_point = new Vector2(d.x, d.y);
            }
            // another player's actor is the player controller's to make, from its paced queue
            if (self && _roleLayer.IsAlive()) AddPlayer(d, true);
        }

        private void AddPlayer(t_MapUserDataPos d, bool self)
        {
            actors.AddPlayer(d, self, ServerToWorld(d.x, d.y));
            if (self && actors.HasMainPlayer) DataRepository.Instance.playerReady();
        }

        private void onBossAdd(object?[]? a, bool npc)
        {
            if (!_roleLayer.IsAlive() || a is not { Length: > 0 } || a[0] is not BossStatus s) return;
            actors.AddBoss(s, npc || s.cfg?.type == 2, BossWorld(s));
        }

        // the record's stored position, as the creation queue places it: its moves since the message that brought it
        // found no actor to carry them (the record came before the map's layers, or waited for the main thread)
        private static Vector3 BossWorld(BossStatus s) => SceneMonsterActors.GroundOf(s);

        /// <summary>A server position (50 units a cell) in world units, on the ground.</summary>
        public static Vector3 ServerToWorld(uint x, uint y)
        {
            var p = PathUtil.pixel2Real(new IntPoint((int)(x / 2), (int)(y / 2)));
            return p with { Y = SceneUtil.GetTerrainHeight(p.X, p.Z, 0) };
        }

        /// <summary>When scene and grid are both in place the repository is told.</summary>
        public void checkMapReady()
        {
            if (pathDataLoaded && mapResLoaded) DataRepository.Instance.mapReady();
        }

        private void Fail(string what, string why)
        {
            LoggerHelper.Error("map load failed (" + what + "): " + why, false);
            EventDispatcher.DispatchEvent(MAP_LOAD_ERROR, [(int)(_info?.mapid ?? 0), what, why]);
        }

        /// <summary>Clears the cells blocked for a while on the path finder's grid.</summary>
        public void ClearDynamicStopInfo() => pathFinder.ClearDynamicStopInfo();

        public void Add2ChangeModelDict(uint id, string modelId) => changeModelDict[id] = modelId;
        /// <summary>The model an actor of that id has been changed to, or nil.</summary>
        public string? GetChangeModelId(uint id) => changeModelDict.GetValueOrDefault(id);
        /// <summary>Forgets the model change of the actor of that id.</summary>
        public void RemoveChangeModelId(uint id) => changeModelDict.Remove(id);

        /// <summary>Tears down the world, its listeners and its objects.</summary>
        public void Dispose()
        {
            stopFog();
            DisposeWorld();
            RemoveEventListener();
            RemoveLoadTileFirstListen();
            if (resManifestListenId >= 0) EventDispatcher.RemoveEventListener(SilentDownloadMgr.FIRST_LOAD_COMPLETE, resManifestListenId);
            resManifestListenId = -1;
            DestroyAllCamEffect();
            if (_root != null) disposeLayer(_root);
            _root = null;
            if (obj.IsAlive()) obj!.Engine.DestroyImmediate(obj);
            obj = null;
            loader = null;
            _dropLayer?.Dispose();
            _dropLayer = null;
            _pathHelper?.Dispose();
            _pathHelper = null;
            if (TerrainProbe.Current is PhysicsProbe) TerrainProbe.Current = null;
        }

        /// <summary>
        /// The heights of the scene's physics. A map's terrain is its ground collider on the tile layer (see
        /// <see cref="GroundCollider"/>), so a test for the terrain layer takes the tile layer too: the ground
        /// heights under points and effects read 0 on every hill before.
        /// </summary>
        internal sealed class PhysicsProbe(Realm.Engine.Engine engine) : ITerrainProbe
        {
            public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out float distance)
            {
                if ((layerMask & LayerUtil.Terrain) != 0) layerMask |= LayerUtil.Tile;
                var hit = engine.Physics.Raycast(origin, direction, out var h, maxDistance, layerMask);
                distance = hit ? h.Distance : 0;
                return hit;
            }
        }
    }
}
