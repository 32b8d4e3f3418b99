using System.Numerics;
using ProtoCmd;
using Realm.Engine.Scene;
using tq.game.model;
using tq.scene.view;
using tq.util;

namespace tq.game.play
{
    /// <summary>
    /// Joins the subsystems into the game: the scene's actors to the controllers (the main player drives them), the
    /// camera rig to the main player and each map's parameters, the map's story boxes and the combat texts over hit
    /// actors. What other subsystems read of the actors through their seams is set by the program's composition.
    /// </summary>
    public static class PlayWiring
    {
        public const string CombatCanvasName = "CombatTexts";

        /// <summary>The scene's actors, when the scene root holds the actor classes.</summary>
        public static RoleActors? Actors => GameScene.HasInstance ? GameScene.Instance.actors as RoleActors : null;

        public static RoleLayer? Layer => Actors?.Layer;

        public static Player? MainPlayer => Layer?.mainNode is { } p && p.IsAlive() ? p : null;

        /// <summary>The game's listeners on the bus (again before each new root: a restart clears the bus).</summary>
        public static void Listen()
        {
            EventDispatcher.AddEventListener(SceneEventType.TP_ALL_READY, _ => OnMapReady());
            // the scene root raises it with its camera set-up made anew: each map entry and each quality refresh
            EventDispatcher.AddEventListener(UIEventType.MAPCAM_CHANGE, _ => ApplyMapCamera());
            QuestPlay.Listen();
            EventDispatcher.AddEventListener(GameScene.MAP_LOAD_ERROR, OnMapLoadError);
            EventDispatcher.AddEventListener(cmd.MoveUserCmdProcessor.MOVE_ERROR, _ => OnCorrected());
            EventDispatcher.AddEventListener(SkillEventType.ATTACK_RESULT, a =>
            {
                if (a is { Length: > 0 } && a[0] is stRTMagicUserCmd r) ShowCombatText(r);
            });
        }

        /// <summary>The layers a state's effect is drawn on: an NPC's on the monster layer, a player's on the player layer.</summary>
        private const int NpcStateLayer = LayerUtil.LayerMonster, PlayerStateLayer = LayerUtil.LayerPlayer;

        /// <summary>The flags each side puts on an actor when a state is set or cleared; the rest reach it with its record.</summary>
        private static bool DrivesFlag(bool npc, bool self, int state, bool add) => (npc, self, add) switch
        {
            (true, _, true) => state is 17 or 19 or 62 or 71 or 86 or 93,
            (true, _, false) => state is 17 or 19 or 71 or 86 or 93,
            (false, false, true) => state is 0 or 17 or 67 or 73 or 75 or 76 or 77 or 78 or 79 or 86 or 91,
            _ => state is 0 or 17 or 19 or 67 or 71 or 73 or 75 or 76 or 77 or 78 or 79 or 86 or 91 or 93,
        };

        /// <summary>
        /// A state of a player or NPC was set or cleared: its actor takes the state's flag and shows or hides the
        /// state's effect. A riding, double-ride or dragon bit gets the player on or off the mount, the seat or the
        /// dragon its record names.
        /// </summary>
        public static void ApplyActorState(uint id, bool npc, int state, bool add)
        {
            if (npc)
            {
                if (Layer?.getBoss(id) is not { } b || !b.IsAlive()) return;
                if (DrivesFlag(true, false, state, add)) SetStateFlag(b, state, add);
                ShowStateEffect(b, state, add, NpcStateLayer);
                return;
            }
            if (Layer?.getPlayer(id) is not { } p || !p.IsAlive()) return;
            var repo = DataRepository.Instance;
            var self = repo.isSelf(id);
            if (state is USTATE.USTATE_RIDE or Player.StateCarrier or Player.StatePassenger or Player.StateDragon
                && (self ? repo.mainPlayerData.mapData : repo.getUser(id)?.mapData) is { } data)
            {
                // the record may take the bit only after its actor is told
                p.updatePlayerModel(data, UState.Set((byte[]?)data.state?.Clone(), state, add));
            }
            if (DrivesFlag(false, self, state, add)) SetStateFlag(p, state, add);
            // the main player's death is shown by the death itself
            if (!(self && add && state == USTATE.USTATE_DEATH)) ShowStateEffect(p, state, add, PlayerStateLayer);
        }

        /// <summary>The actor flag a state drives: true or the state's pose while set, false or 0 once cleared.</summary>
        private static void SetStateFlag(Role r, int state, bool add)
        {
            switch (state)
            {
                case USTATE.USTATE_DEATH: r.death = add; break;
                case 17: r.frozen = add; break;
                case 19: r.sleep = add; break;
                case 62: r.fukong = add; break;
                case 67: r.topDamageInBossHouse = add; break;
                case 71: r.dizzy = add; break;
                case 86: r.waiting = add; break;
                case 93: r.Tied = add; break;
            }
            if (r is not Player p) return;
            switch (state)
            {
                case 73: p.swim = add; break;
                case 75: p.dazuo = add; break;
                case 76 or 77: p.chuangongBefore = add ? state - 75 : 0; break;
                case 78 or 79: p.chuangong = add ? state - 77 : 0; break;
                case 91: p.MeditateState = add; break;
            }
        }

        /// <summary>Shows the effect the state's row names while the actor carries it; a state without one shows nothing.</summary>
        private static void ShowStateEffect(Role r, int state, bool add, int layer)
        {
            if (!add)
            {
                r.hideStatusAnim((uint)state);
                return;
            }
            if (ClientRuntime.Current.Tables.StateEffect(state) is { Length: > 0 } fx) r.showStatusAnim((uint)state, fx, layer);
        }

        /// <summary>A target's changed record reaches its actor: a monster's status its monster, a player's record its player.</summary>
        public static void ActorDataChange(uint id, object data) =>
            ((Role?)(data is BossStatus ? Layer?.getBoss(id) : Layer?.getPlayer(id)))?.onDataChange(data);

        /// <summary>Whether a walk-grid cell of the loaded map is see-through; false before a map's grid is loaded.</summary>
        public static bool IsTransparent(int x, int y) => GameScene.HasInstance && GameScene.Instance.pathFinder.isTransparent(x, y);

        /// <summary>The flame skill of the main player's dragon grade; none without a main player or a row for its grade.</summary>
        public static int? DragonFlameSkill()
        {
            if (MainPlayer is not { } me || !Config2.ConfigAsset2.Instance.ready) return null;
            return Config2.ConfigAsset2.Instance.GetById<Config2.DragonTrainGradeConfig>(me.DragonLevel)?.flameSkill;
        }

        /// <summary>The rig of this boot; made for the first map scene.</summary>
        public static CameraCtrl? Rig => _rig.IsAlive() ? _rig : null;

        private static CameraCtrl? _rig;
        private static tq.manager.CombatTextPool? _texts;
        private static SceneObject? _textCanvas;

        [StaticReset("tq.game.play.PlayWiring.Reset")]
        internal static void Reset()
        {
            _rig = null;
            _texts = null;
            _textCanvas = null;
        }

        /// <summary>The scene's new main player: it is what the controllers drive and the camera follows.</summary>
        internal static void OnMainPlayer(Player p)
        {
            PlayerController.Install(p);
            if (p.Engine is not { } engine) return;
            EnsureRig(engine).target = p.trans;
            foreach (var input in engine.FindObjectsOfType<RoleInput>(true)) input.GroundAt = s => GroundAt(engine, s);
        }

        /// <summary>Where a screen point meets the terrain; the main player's level where no terrain is hit.</summary>
        public static Vector3? GroundAt(Realm.Engine.Engine engine, Vector2 screen)
        {
            var cam = engine.MainCamera;
            if (cam is null) return null;
            var ray = cam.ScreenPointToRay(new Vector3(screen, 0));
            if (engine.Physics.Raycast(ray.Origin, ray.Direction, out var hit, 1000, SceneUtil.terrainMask)) return hit.Point;
            var planeY = MainPlayer?.trans.Position.Y ?? 0f;
            if (MathF.Abs(ray.Direction.Y) < 1e-5f) return null;
            var t = (planeY - ray.Origin.Y) / ray.Direction.Y;
            return t < 0 ? null : ray.GetPoint(t);
        }

        /// <summary>A map scene's layers are built: the map is seen through the camera rig, made for the first one.</summary>
        internal static void OnLayers(Realm.Engine.Engine engine) => EnsureRig(engine);

        private static CameraCtrl EnsureRig(Realm.Engine.Engine engine)
        {
            if (Rig is { } r) return r;
            _rig = CameraRig.Create(engine);
            return _rig;
        }

        private static void OnMapReady()
        {
            var repo = DataRepository.Instance;
            var info = repo.getMapInfo();
            var mapId = (int)(info?.mapid ?? 0);
            if (MainPlayer is { } me && me.Engine is { } engine)
            {
                var rig = EnsureRig(engine);
                rig.target = me.trans;
                rig.OnLoadedMap(mapId);
                foreach (var s in engine.FindObjectsOfType<LightMapSwitcher>()) s.setToIndex(0);
                PlaceStoryTriggers(engine, mapId);
            }
            if (tq.ui.UILayer.Instance is { } ui)
                ui.PreloadSkillEffect ??= static id => tq.manager.SceneFxManager.Instance.PreloadSkillEffect((int)id);
        }

        /// <summary>
        /// The rig takes the map's camera set-up as the scene root made it (the defaults for a map without a row or
        /// without a field of view), its distances scaled by the quality state's rate.
        /// </summary>
        public static void ApplyMapCamera()
        {
            if (Rig is not { } rig || !GameScene.HasInstance) return;
            var p = GameScene.Instance.mapCamera;
            rig.SetOrigCamParam(p.AngleX, p.AngleY, p.Distance, p.Fov, p.MinDistance, p.MaxDistance);
            CamShake.SetBaseFOV(rig.fov);
        }

        /// <summary>Height in metres of a story box's column over its cells.</summary>
        public const float StoryBoxHeight = 60;

        /// <summary>The map's story boxes (trigger rows of kind 1): the story starts when the main player enters one.</summary>
        public static int PlaceStoryTriggers(Realm.Engine.Engine engine, int mapId)
        {
            var rows = Config2.ConfigAsset2.Instance.getAll<Config2.MapTriggerConfig>();
            if (rows is null || GameScene.Instance.root is not { } root) return 0;
            var made = 0;
            foreach (var r in rows)
            {
                if (r.id != mapId || r.triggerType != 1 || string.IsNullOrEmpty(r.triggerParam)) continue;
                if (r.width < 1 || r.height < 1)
                {
                    LoggerHelper.Warning("trigger box " + r.triggerid + " of map " + mapId + ": size " + r.width + " x " + r.height + " refused", false);
                    continue;
                }
                var a = PathUtil.LogicCenter2Real(new IntPoint(r.x, r.y));
                var b = PathUtil.LogicCenter2Real(new IntPoint(r.x + r.width - 1, r.y + r.height - 1));
                var center = (a + b) / 2;
                // the table gives cells only: the box stands over them from well below the ground to well above it,
                // so a slope, a ledge or a height read before the ground is in place cannot leave the player outside
                center.Y = SceneUtil.GetTerrainHeight(center.X, center.Z, 0);
                var size = new Vector3(MathF.Abs(b.X - a.X) + 0.5f, StoryBoxHeight, MathF.Abs(b.Z - a.Z) + 0.5f);
                var t = tq.scene.story.StoryTrigger.Create(engine, r.triggerParam!, center, size);
                t.IsMainPlayer = static c => MainPlayer is { } me && c.SceneObject == me.SceneObject;
                t.SceneObject.Transform.SetParent(root.Transform, true);
                made++;
            }
            return made;
        }

        /// <summary>The tip a map that did not load shows: the player stays where it was and may walk on.</summary>
        public const string MapLoadFailedTip = "地图资源加载失败，请稍后再试";

        // a map's scene or grid did not load: said on screen, the rest of the game goes on
        private static void OnMapLoadError(object?[]? a)
        {
            var map = a is { Length: > 0 } ? a[0] : null;
            LoggerHelper.Warning("map " + map + " did not load (" + (a is { Length: > 1 } ? a[1] : "") + "): the player is told", false);
            global::MessageBox.ShowTips(MapLoadFailedTip);
        }

        // the server put the player back where it stands for it
        private static void OnCorrected()
        {
            if (MainPlayer is not { } me || DataRepository.Instance.getUserStatus(me.id, false) is not { } s) return;
            // where the world stands it, not its cell's centre: a step from the centre is "from elsewhere" again
            var at = PathUtil.Real2Pixel(s.curRealPos, 2);
            me.MainServerPos = new Vector2(at.x, at.y);
        }

        /// <summary>Other players beyond the display limit are hidden, the farthest first.</summary>
        public static void RefreshShowingPlayer()
        {
            if (Layer is not { } layer) return;
            var me = MainPlayer?.trans.Position ?? Vector3.Zero;
            var limit = GameQualityCtrl.isShowOtherPlayer ? RoleActors.DisplayLimit : 0;
            var shown = 0;
            foreach (var p in layer.getUsersDict().Values.Where(p => p.IsAlive() && !p.isSelf)
                         .OrderBy(p => Vector3.DistanceSquared(p.trans.Position, me)))
            {
                var show = shown < limit;
                if (show) shown++;
                if (p.show != show) p.show = show;
            }
        }

        /// <summary>The damage, critical hit, miss or dodge of one hit result over the actor it hit.</summary>
        public static bool ShowCombatText(stRTMagicUserCmd r)
        {
            var view = ClientRuntime.Current.Skills.Scene;
            if ((view.getPlayer(r.dwUserTempID).Live ?? view.getBoss(r.dwUserTempID).Live) is not { show: true } target) return false;
            var kind = r.byRetcode switch
            {
                RTMAGICRET.RTMAGIC_SUCCESS => r.byLuck == 1 ? tq.manager.CombatTextPool.CRIT : tq.manager.CombatTextPool.DAMAGE,
                RTMAGICRET.RTMAGIC_DUCK => tq.manager.CombatTextPool.DODGE,
                _ => tq.manager.CombatTextPool.MISS,
            };
            var at = (target.hitBind?.Position ?? target.ServerPosVec3) + new Vector3(0, 1.6f, 0);
            return Texts()?.ShowAt(at, Math.Abs(r.sdwHP), kind, r.dwUserTempID) ?? false;
        }

        private static tq.manager.CombatTextPool? Texts()
        {
            if (_texts is not null && _textCanvas.IsAlive()) return _texts;
            if (Realm.Engine.Engine.Current is not { } engine) return null;
            _textCanvas = tq.ui.UIKit.Canvas(CombatCanvasName, 60);
            engine.KeepAcrossLoads(_textCanvas);
            _texts = new tq.manager.CombatTextPool(_textCanvas.GetComponent<Realm.Engine.UI.RectTransform>()!);
            return _texts;
        }

        /// <summary>Texts on screen now (tests and the demonstration read it).</summary>
        public static int LiveCombatTexts => _texts?.LiveCount ?? 0;
    }
}
