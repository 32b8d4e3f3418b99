/*
 * Passes actor work to the current map's role layer, shifts and fills the layer tree, and turns
 * loosely typed event arguments into calls on actors. Adding an actor first gives it the shared
 * terrain ground and then hands it to the layer; removal goes through the actor registry instead,
 * and monster removals are queued while time scaling is on and released by the time-scale handler.
 * Walk-grid bytes loaded here fill the path finder, then the static origin and size in PathUtil,
 * and only then mark the path data as loaded and check whether the map is ready.
 */
using System.Numerics;
using Realm.Engine.Scene;
using Realm.Engine.Bundles;
using tq.anim;
using tq.res;
using tq.display;
using tq.game.model;
using tq.scene.view;
using tq.util;
using tq.view;

namespace tq.game
{
    /// <summary>
    /// The scene root as the rest of the client and the scripts reach the map on screen: a facade over the actor
    /// registry (add, move, change, find and remove actors without holding the registry) and the layer tree. Every
    /// forwarding operation does nothing, or answers zero or absent, while no map's registry exists.
    /// </summary>
    public interface IGameScene
    {
        void onAddUserNode(Player node, Vector3 pos);
        void addNpcNode2(Npc node, Vector3 pos);
        void addBossNode2(Role node, Vector3 pos);
        void addResModel(Role node, Vector3 pos, int yoffset);
        /// <summary>
        /// Only the first element of args is used; null or empty args pass null on to the player.
        /// </summary>
        void onMainDataChange(object?[]? args);
        void onUserMove(uint id, MoveData data);
        void onRolePlayerMove(MoveData data);
        void resetMainPlayerPos(Vector3 pos);
        IPathFinder pathFinder { get; }
        void onMainPlayerTextTween(string text, int kind);
        void onMainPlayerDie();
        void onMainPlayerRelive();
        void onBossMove(uint id, MoveData data, bool backoff);
        void onBossDataChange(uint id, BossStatus status);
        /// <summary>
        /// The monster can outlive this call: while time scaling is on, its id is only queued.
        /// </summary>
        void onBossRemove(uint id);
        void onBossHit(uint id, AnimNode? node);
        Vector2 getBossPos(uint id);
        Vector3 getBossPosVec3(uint id);
        Role? getBoss(uint id);
        /// <summary>
        /// Null, not an empty dictionary, while there is no role layer.
        /// </summary>
        IReadOnlyDictionary<uint, Role>? getBossDic();
        /// <summary>
        /// Takes no id, because the player is found through the temp id inside the record; a record
        /// without map data is dropped.
        /// </summary>
        void onUserDataChange(PlayerData data);
        void onUserDeath(uint id);
        void onUserRemove(uint id);
        void onUserHit(uint id, AnimNode? node);
        Vector2 getUserPos(uint id);
        Vector3 getUserPosVec3(uint id);
        Vector2 getMainUserPos();
        Vector3 getMainUserPosVec3();
        IntPoint getMainUserLogicPos();
        Player? getMainPlayer();
        Player? getPlayer(uint id);
        Npc? getNpc2(uint id);
        /// <summary>
        /// Both values lie on the ground plane: y goes to the z axis of the layers, and their
        /// height stays as it is.
        /// </summary>
        void changeOffset(float x, float y);
        void toggleMoveNodeLayer(bool show);
        void addSceenAnimNode(GameNode node);
        void removeSceneAnimNode(GameNode node);
        void clearSceneAnimNodes();
        void addSkill(GameSprite node);
        void removeSkill(GameSprite node);
        void addResourceNode(ResourceNode node, float x, float y);
        void addClickFlag(Vector2 pt);
        void pauseSceneEffect();
        void resumeSceneEffect();
        void stopSceneEffect(string name);
        void updateShowOpt(uint opt, bool[] bs);
        void showSelectTarget(TargetSelection data);
        TargetSelection? getNextTarget(IDataRepository dataRepo);
        void Dispose();
        int getUserCnt();
        int getBossCnt();
        void ShowTile(bool show);
        CameraCtrl? CameraC { get; }
        PhotographCapture? photographCamera { get; }
        void TestLoadScene(string sceneId);
    }

    public sealed partial class GameScene : IGameScene
    {
        /// <summary>Held-back monster removals end once time scaling stops: more than this many snap-backs stop the walk.</summary>
        public const int MAX_RESET_COUNT = 5;

        /// <summary>
        /// Built from _terrainMan on first use and then handed to each actor added through the
        /// methods below.
        /// </summary>
        private play.TerrainGround? _ground;
        private SceneObject? _fogLayer;

        /// <summary>
        /// Read again on each call and null without a map, so callers test it or use a conditional
        /// call.
        /// </summary>
        private RoleLayer? Layer => roleLayer;
        private play.TerrainGround RoleGround => _ground ??= new play.TerrainGround(_terrainMan);

        public void Init() { }
        public void onReady(object?[]? evt) { }

        // ---- adding actors ----

        public void onAddUserNode(Player node, Vector3 pos)
        {
            // Assigned before the layer test, so the node has its ground even when no layer is
            // there to take it.
            node.terrainMan = RoleGround;
            if (Layer is not { } layer) return;
            layer.addPlayer(node, pos);
            if (!node.isSelf) return;
            // Reached only for the player's own node, after the layer has accepted it; other
            // players never move the camera target or refresh the head light.
            if (CameraC is { } cam) cam.target = node.trans;
            RefreshHeadLight();
        }

        public void addNpcNode2(Npc node, Vector3 pos)
        {
            node.terrainMan = RoleGround;
            Layer?.addNpc(node, pos);
        }

        public void addBossNode2(Role node, Vector3 pos)
        {
            node.terrainMan = RoleGround;
            Layer?.addBoss(node, pos);
        }

        public void addResModel(Role node, Vector3 pos, int yoffset)
        {
            node.terrainMan = RoleGround;
            Layer?.addResModel(node, pos, yoffset);
        }

        /// <summary>
        /// Goes straight to the layer: unlike onAddUserNode it assigns no ground, camera target or
        /// head light here.
        /// </summary>
        public void AddPlayerOnly(Player node) => Layer?.addPlayerOnly(node);

        // ---- changes ----

        public void onMainDataChange(object?[]? args)
        {
            if (Layer?.getMainPlayer() is { } me) me.onDataChange(args is { Length: > 0 } ? args[0] : null);
        }

        public void onUserDataChange(PlayerData data)
        {
            // The pattern needs both a temp id in the record and a player registered under it; if
            // either is missing, the change is dropped.
            if (data.mapData?.parentfield?.dwUserTempID is { } id && Layer?.getPlayer(id) is { } p) p.onDataChange(data);
        }

        public void onBossDataChange(uint id, BossStatus status)
        {
            if (Layer?.getBoss(id) is { } b) b.onDataChange(status);
        }

        public void onMainPlayerTextTween(string text, int kind) { }

        public void onMainPlayerDie()
        {
            if (Layer?.getMainPlayer() is { } me) me.death = true;
        }

        public void onMainPlayerRelive()
        {
            if (Layer?.getMainPlayer() is { } me) me.death = false;
        }

        public void onUserDeath(uint id)
        {
            if (Layer?.getPlayer(id) is { } p) p.death = true;
        }

        public void onBossHit(uint id, AnimNode? node)
        {
            if (Layer?.getBoss(id) is { } b) b.showHit(node?.gameObject);
        }

        /// <summary>A hit on a player; an id only the main player has hits the main player.</summary>
        public void onUserHit(uint id, AnimNode? node)
        {
            if (Layer is not { } layer) return;
            var p = layer.getUsersDict().GetValueOrDefault(id);
            if (p == null && DataRepository.Instance.isSelf(id)) p = layer.getMainPlayer();
            // A null node still shows the hit, only without an effect object.
            p?.showHit(node?.gameObject);
        }

        public void onBossMove(uint id, MoveData data, bool backoff) => Layer?.onBossMove(id, data, backoff);

        public void onUserFlashMove(uint id, MoveData data) => Layer?.onUserFlashMove(id, data);

        public void updateShowOpt(uint opt, bool[] bs) => Layer?.updateShowOpt((int)opt, bs);

        // ---- removal ----

        public void onUserRemove(uint id) => actors.RemovePlayer(id);

        /// <summary>A monster goes, unless time scaling is on: then its removal waits for the scaling to end.</summary>
        public void onBossRemove(uint id)
        {
            if (isTimeScaling)
            {
                Add2DelayRemoveBoss(id);
                return;
            }
            actors.RemoveBoss(id);
        }

        public void Add2DelayRemoveBoss(uint id)
        {
            // An id is held once however often its removal is asked for, so the release does not
            // remove the same monster twice.
            if (!delayRemoveBossList.Contains(id)) delayRemoveBossList.Add(id);
        }

        public void CheckDelayRemoveBoss()
        {
            // Copied and cleared before the loop because onBossRemove can add to the same list
            // again, which would break a loop over the live list. With 7 and 9 held, both are
            // removed if scaling is off; if it is still on, both go back into the list in the same
            // order.
            var held = delayRemoveBossList.ToArray();
            delayRemoveBossList.Clear();
            foreach (var id in held) onBossRemove(id);
        }

        /// <summary>
        /// This is the live list, not a copy: it empties when the held removals are released, so
        /// copy it before removing monsters in a loop over it.
        /// </summary>
        public IReadOnlyList<uint> DelayedBossRemovals => delayRemoveBossList;

        public void CleanAllBoss() => Layer?.CleanAllBoss();

        // ---- queries ----

        public Vector2 getBossPos(uint id) => Layer?.getBossPos(id) ?? Vector2.Zero;
        /// <summary>
        /// Zero also stands for a missing layer; use getBoss when absence must be told from a place
        /// at the origin.
        /// </summary>
        public Vector3 getBossPosVec3(uint id) => Layer?.getBossPosVec3(id) ?? Vector3.Zero;
        public Role? getBoss(uint id) => Layer?.getBoss(id);
        public IReadOnlyDictionary<uint, Role>? getBossDic() => Layer?.getBossDict();
        public Vector2 getUserPos(uint id) => Layer?.getUserPos(id) ?? Vector2.Zero;
        public Vector3 getUserPosVec3(uint id) => Layer?.getUserPosVec3(id) ?? Vector3.Zero;
        public Player? getMainPlayer() => Layer?.getMainPlayer();
        public Player? getPlayer(uint id) => Layer?.getPlayer(id);
        public Npc? getNpc2(uint id) => Layer?.getNpc(id);
        public Npc? GetNpcByNpcId(int id) => Layer?.GetNpcByNpcId(id);
        public int getBossCount() => Layer!.getBossCount();
        public int getUserCount() => Layer!.getUserCount();

        /// <summary>Walkers use the path finder themselves: this answers false and leaves the queue alone.</summary>
        public bool FindPath(Vector3 start, Vector3 end, Queue<Vector3>? path) => false;

        // ---- the layer tree ----

        /// <summary>Offsets the layers (the sub-map layer the other way); during a shake only remembered.</summary>
        public void changeOffset(float x, float y)
        {
            // Only the latest offset is kept during a shake; shockEnd applies it.
            if (_shocking)
            {
                (_shockEndX, _shockEndY) = (x, y);
                return;
            }
            // For x = 3 and y = -2 the root goes to (3, own height, -2) and the sub-map layer
            // below to (-3, own height, 2).
            _root?.SetPos(new Vector3(x, _root.y, y));
            _subMapLayer?.SetPos(new Vector3(-x, _subMapLayer.y, -y));
        }

        public void shockEnd()
        {
            // Must be cleared before the call, or changeOffset would store the offset again and
            // return without moving anything.
            _shocking = false;
            changeOffset(_shockEndX, _shockEndY);
        }

        public void shockStep2() { }

        public void toggleMoveNodeLayer(bool show)
        {
            // Hides the skill and effect layers without removing their nodes, so nodes added
            // meanwhile show up when the layers are turned on again.
            if (_effectLayer != null) _effectLayer.visible = show;
            if (_skillLayer != null) _skillLayer.visible = show;
        }

        public void addSceenAnimNode(GameNode node)
        {
            if (_screeAnimNodeLayer is not { } l) return;
            // The layer may be hidden, so the first node added makes it visible.
            if (!l.visible) l.visible = true;
            l.addChild(node);
        }

        public void removeSceneAnimNode(GameNode node)
        {
            // The contains test makes a second removal, or a node held by another layer, do
            // nothing.
            if (_screeAnimNodeLayer is { } l && l.contains(node)) l.removeChild(node);
        }

        /// <summary>Hides and disposes the scene-animation layer; the next loaded scene brings a new one.</summary>
        public void clearSceneAnimNodes()
        {
            if (_screeAnimNodeLayer is not { } l) return;
            l.visible = false;
            l.Dispose();
            // With the field null, later adds and removes are ignored and do not reach the
            // disposed layer.
            _screeAnimNodeLayer = null;
        }

        public void addSkill(GameSprite node) => _skillLayer?.addChild(node);

        public void removeSkill(GameSprite node)
        {
            if (_skillLayer is { } l && l.contains(node)) l.removeChild(node);
        }

        public void addEffectNode(GameSprite node) => _effectLayer?.addChild(node);

        public void removeEffectNode(GameSprite node)
        {
            if (_effectLayer is { } l && l.contains(node)) l.removeChild(node);
        }

        /// <summary>
        /// Clears no field that refers to the layer, so a caller that keeps one has to drop it
        /// itself.
        /// </summary>
        public void disposeLayer(GameSprite layer)
        {
            layer.Dispose();
            _root?.removeChild(layer);
        }

        public void addResourceNode(ResourceNode node, float x, float y) { }
        public void addClickFlag(Vector2 pt) { }
        public void pauseSceneEffect() { }
        public void resumeSceneEffect() { }
        public void stopSceneEffect(string name) { }

        /// <summary>Removes the fog layer from the sub-map layer when one is set (this client makes none).</summary>
        public void stopFog()
        {
            if (_fogLayer.IsAlive()) _fogLayer!.Engine.Destroy(_fogLayer);
            _fogLayer = null;
        }

        // ---- the target marker and the game's life ----

        public void showSelectTarget(TargetSelection data) =>
            EventDispatcher.DispatchEventMainThread(tq.game.evt.UIEventType.SET_SELECT_ATTACK_TARGET, [data]);

        /// <summary>The game-life state last announced ("CHANGE_GAME_LIFE"); 3 while a map is played.</summary>
        public static double GetGameLife() => _gameLifeState;

        /// <summary>
        /// The state is static and outlives a single scene object, so a new scene does not reset it
        /// by itself.
        /// </summary>
        [StaticReset("tq.game.GameScene.ResetGameLife")]
        internal static void ResetGameLife() => _gameLifeState = 0;

        /// <summary>
        /// Accepts the number as a double or an int, so 3.0 and 3 both store 3; any other argument
        /// leaves the last state in place.
        /// </summary>
        private void OnChangeGameLife(object?[]? a)
        {
            if (a is { Length: > 0 } && a[0] is double d) _gameLifeState = d;
            else if (a is { Length: > 0 } && a[0] is int i) _gameLifeState = i;
        }

        private void OnTimeScale(object?[]? a)
        {
            // Anything but a true first argument means off. The flag is set before the release
            // below, because onBossRemove reads it and would queue the ids again.
            isTimeScaling = a is { Length: > 0 } && a[0] is true;
            if (!isTimeScaling) CheckDelayRemoveBoss();
        }

        /// <summary>A body model announced for a temp id: the actor with that id takes it, else it waits for the monster made with that id.</summary>
        private void OnChangeRoleModel(object?[]? a)
        {
            // Needs an id and a string model; a shorter or differently typed announcement is
            // ignored.
            if (a is not { Length: >= 2 } || a[1] is not string model) return;
            uint id;
            // Takes numbers and numeric text, so 12.0 and "12" both give 12, and null gives 0. A
            // value such as -1 or "abc" throws and the announcement is dropped.
            try { id = Convert.ToUInt32(a[0], System.Globalization.CultureInfo.InvariantCulture); }
            catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException) { return; }
            // Looked up as player, then monster, then NPC, and the first match takes the model.
            // Without a layer all three are null and the model is kept for later.
            Role? actor = Layer?.getPlayer(id);
            actor ??= Layer?.getBoss(id);
            actor ??= Layer?.getNpc(id);
            if (actor != null) actor.updateBody(model, null);
            else Add2ChangeModelDict(id, model);
        }

        private void OnRefreshCamParam(object?[]? a) => SetMapCamParams();
        private void OnSceneInitModelLoaded(object?[]? a) { }
        private void TempSetFogHandler(object?[]? a) => GameQualityCtrl.TempShieldFog(a is { Length: > 0 } && a[0] is true);

        // ---- the players' attachments ----

        private void ShowOrHidePlayerFabo(object?[]? a) => Attach(a, (p, model, offset) => p.updateFabao(model, offset));
        private void ShowOrHidePlayerGuard(object?[]? a) => Attach(a, (p, model, offset) => p.updateGuard(model, offset));

        // (show, player id, model id, offset): shown with the model, or taken off
        private void Attach(object?[]? a, Action<Player, string?, Vector3?> update)
        {
            if (Layer is not { } layer || a is not { Length: >= 2 }) return;
            if (layer.getPlayer(Id(a[1])) is not { } p) return;
            // A missing or non-string model is passed as null and a missing offset as zero. Taking
            // the attachment off passes null for both.
            if (a[0] is true) update(p, a.Length > 2 ? a[2] as string : null, a.Length > 3 && a[3] is Vector3 v ? v : Vector3.Zero);
            else update(p, null, null);
        }

        // (show, player id[, NPC configuration id, model id, offset]): player id 0 is the main player
        private void ShowOrHideNPCFollow(object?[]? a)
        {
            if (a is not { Length: >= 2 }) return;
            var id = Id(a[1]);
            var p = id == 0 ? Layer?.getMainPlayer() : Layer?.getPlayer(id);
            if (p == null) return;
            if (a[0] is not true)
            {
                p.updateFollowNPC(null);
                return;
            }
            var npcId = a.Length > 2 && a[2] is double d ? d : 0;
            // A missing or non-string model still becomes a non-null string, because null is what
            // the branch above uses to take the follower off.
            var model = a.Length > 3 ? a[3] as string ?? "" : "";
            var offset = a.Length > 4 && a[4] is Vector3 v ? v : Vector3.Zero;
            p.updateFollowNPC(model, offset, npcId);
        }

        /// <summary>
        /// Reads an id from the number types an event may carry. Fractions are cut, so 12.7 gives
        /// 12; negative values, NaN, values above the uint range and other types give 0.
        /// </summary>
        private static uint Id(object? o) => o switch
        {
            double d when d >= 0 && d <= uint.MaxValue => (uint)d,
            uint u => u,
            int i when i >= 0 => (uint)i,
            long l when l >= 0 && l <= uint.MaxValue => (uint)l,
            _ => 0,
        };

        // ---- scenes ----

        /// <summary>A scene wanted by name (the scripts): when it is the active one the answer comes at once.</summary>
        public void onLoadMapName(string name)
        {
            // Cleared on both paths, even when the wanted scene is already active and nothing is
            // loaded.
            DataRepository.Instance.setMapInfo(null);
            if (obj?.Engine.ActiveSceneName == name)
            {
                EventDispatcher.DispatchEventMainThread(tq.game.evt.MapEventType.LOAD_MAP_NAME_COMPLETE, [name]);
                return;
            }
            // The loading display is announced before the load starts; the early return above
            // skips both.
            EventDispatcher.DispatchEvent(tq.game.evt.UIEventType.SHOW_LOADING, null);
            loader?.LoadSceneOnly(name);
        }

        /// <summary>The map's scene is in and reused: only the camera set-up applies.</summary>
        public void OnSwitchSceneEndSameModel()
        {
            mapResLoaded = true;
            SetMapCamParams();
        }

        /// <summary>The additive load of a story scene.</summary>
        public void TestLoadScene(string sceneId) => loader?.LoadScene1(sceneId);

        public void onMapInitEnd() => mapResLoaded = true;

        // ---- the grid cache ----

        public byte[]? GetMapTile(string tileId) => mapTileDict.GetValueOrDefault(tileId);

        /// <summary>
        /// Keeps the given array itself and replaces an earlier entry with the same id, so the
        /// caller must not alter the bytes afterwards.
        /// </summary>
        public void AddMapTile(string tileId, byte[] bytes) => mapTileDict[tileId] = bytes;

        public void OnPathDataLoaded()
        {
            // Set before the check, so that the check already counts the grid as loaded.
            pathDataLoaded = true;
            checkMapReady();
        }

        /// <summary>The second way to a grid: the text asset straight from its bundle, without cache or downloader.</summary>
        public void LoadPathDataSameModel()
        {
            var tile = _info?.cfg?.mapTileId ?? "";
            // A map without a usable tile name ends here silently, whereas LoadPathData reports a
            // failure for it.
            if (tile.Length == 0 || !BundleNames.IsSafe("map/" + tile)) return;
            tq.res.AssetLoader2.Instance.LoadAsset("map/" + tile + tq.res.SilentDownloadMgr.BundleSuffix, tile,
                AssetTypes.TextAsset, OnLoadPathDataSameModel, [tile]);
        }

        public void OnLoadPathDataSameModel(object? asset, object?[]? param)
        {
            var tile = param is { Length: > 0 } ? param[0] as string ?? "" : "";
            // Null, another asset type and an empty text asset all end here: the error is logged
            // and the current grid and flags stay untouched.
            if (asset is not Realm.Engine.Bundles.TextAsset { Bytes.Length: > 0 } text)
            {
                LoggerHelper.Error("load path data failed:/res/map/tiles/" + (_info?.hlmId ?? "") + tq.res.SilentDownloadMgr.BundleSuffix + tile + ".data", false);
                return;
            }
            var f = finder;
            // The bytes are tried first, so a refused grid never reaches the PathUtil values below
            // or the ready check.
            if (!f.fillData(new ByteArray(text.Bytes)))
            {
                Fail("grid", "map " + (_info?.mapid ?? 0) + ": walk grid " + tile + " refused: " + f.lastError);
                return;
            }
            // PathUtil holds static copies of the grid's origin and size; without these four lines
            // they would still describe the previous grid.
            PathUtil.origin_x = f.origin_x;
            PathUtil.origin_z = f.origin_z;
            PathUtil.origin_width = f.mapWidth;
            PathUtil.origin_height = f.mapHeight;
            // A version mismatch is only logged, and the grid is used all the same.
            if (_info != null && f.version != _info.version)
                LoggerHelper.Warning("incorrect version local:" + f.version + ",server:" + _info.version, false);
            // Runs once the finder and PathUtil agree on the new grid, and before the ready check
            // that OnPathDataLoaded makes.
            OnGridLoaded();
            OnPathDataLoaded();
        }
    }
}
