using System.Globalization;
using System.Numerics;
using tq.game.model;
using Realm.Engine.Physics;
using Realm.Engine.Scene;
using tq.scene.ctrl;
using tq.util;

namespace tq.scene.view
{
    /// <summary>What the map's object rows place: a cell, a size in cells, angles and a model path.</summary>
    public class MapObjectData
    {
        public int x, y, width, height;
        public Vector3 eulerangles;
        public string res = "";

        /// <summary>The world centre of the object's cell on the ground plane.</summary>
        public Vector3 position
        {
            get
            {
                var p = PathUtil.logicCenter2Real(x, y);
                return new Vector3(p.X, 0, p.Y);
            }
        }

        /// <summary>"x,y,z" in degrees; fewer than three parts give zero angles, an unreadable number is refused.</summary>
        public void ResetEulerAngle(string? val)
        {
            var parts = (val ?? "").Split(',');
            if (parts.Length < 3)
            {
                eulerangles = Vector3.Zero;
                return;
            }
            float P(string s) => float.TryParse(s.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f)
                ? f : throw new FormatException("euler angles \"" + val + "\" hold an unreadable number");
            eulerangles = new Vector3(P(parts[0]), P(parts[1]), P(parts[2]));
        }
    }

    public sealed class TriggerBoxData : MapObjectData
    {
        public int id, type, triggerId, triggerType, targetType;
        public string triggerParam = "", targetParam = "";
        public Config2.MapTriggerConfig? cfg;

        public static TriggerBoxData From(Config2.MapTriggerConfig r)
        {
            var d = new TriggerBoxData
            {
                id = r.id, type = r.type, triggerId = r.triggerid, x = r.x, y = r.y, width = r.width, height = r.height, triggerType = r.triggerType,
                triggerParam = r.triggerParam ?? "", targetType = r.targetType, targetParam = r.targetParam ?? "", cfg = r,
            };
            d.ResetEulerAngle(r.eulerangles);
            return d;
        }
    }

    public sealed class MapSafeAreaData : MapObjectData
    {
        public int id, type, zoneid, zoneindex, countryflag;
        public Config2.MapZoneConfig? cfg;

        public float gridWidthToReal => width * 0.5f;
        public float gridHeightToReal => height * 0.5f;
        public float boxcenter_x => width * 0.25f;
        public float boxcenter_z => height * -0.25f;

        public static MapSafeAreaData From(Config2.MapZoneConfig r) => new()
        {
            id = r.id, type = r.type, zoneid = r.zoneid, zoneindex = r.zoneindex, countryflag = r.countryflag,
            x = r.x, y = r.y, width = r.width, height = r.height, cfg = r,
        };
    }

    public sealed class DoorData : MapObjectData
    {
        public int id, doorid, state, type;
        public readonly List<IntPoint> pts = new();
        public Config2.MapDoorConfig? cfg;
        public Config2.MapBarrierGateConfig? gatecfg;
        public bool isBarrierGate;

        public static DoorData From(Config2.MapDoorConfig r)
        {
            var d = new DoorData { id = r.id, doorid = r.doorid, res = r.res ?? "", x = r.x, y = r.y, width = r.width, height = r.height, state = r.state, type = r.type, cfg = r };
            d.ResetEulerAngle(r.eulerangles);
            return d;
        }

        public static DoorData From(Config2.MapBarrierGateConfig r)
        {
            var d = new DoorData { id = r.id, doorid = r.zoneid, x = r.x, y = r.y, width = r.width, height = r.height, state = 1, type = r.type, gatecfg = r, isBarrierGate = true };
            d.ResetEulerAngle(r.eulerangles);
            return d;
        }

        /// <summary>The gate's cells from its column rows: (each integer part of xRow, the row's y); other parts are skipped.</summary>
        public void ResetPts(IEnumerable<(int Y, string XRow)>? rows)
        {
            pts.Clear();
            foreach (var (rowY, xRow) in rows ?? [])
                foreach (var part in xRow.Split(','))
                    if (int.TryParse(part.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var px)) pts.Add(new IntPoint(px, rowY));
        }
    }

    /// <summary>The trigger kinds of a trigger box's row.</summary>
    public static class TriggerBox_TriggerType
    {
        public const int COLLIDER_TRIGGER = 1, DUP_FENTIAN_ZONE_OVER = 2, DUP_KAICHANG_TRIGGER = 3, DUP_START_TRIGGER = 4;
    }

    /// <summary>What a fired trigger asks of its listener ("dup.trigger.event" reads the kind and the parameter).</summary>
    public static class TriggerBox_TargetType
    {
        public const int OPEN_AND_CLOSE_DOOR = 1, TASK_SHOW_SCREENTALK = 2, DUP_KAICHANG_TRIGGER = 3;
    }

    /// <summary>The dungeon events a trigger box may fire on.</summary>
    public static class TriggerBoxEventType
    {
        public const string DUP_WAVE_OVER = "triggerbox.dup.wave.over", DUP_START_EVENT = "triggerbox.dup.start.event";
    }

    /// <summary>
    /// The common side of trigger boxes and safe areas: a static-model actor with a trigger collider, whose body (a
    /// model, when the row names one) is shown only while the main player is near, and the callbacks its end runs.
    /// </summary>
    public class MapObject : ResModel
    {
        public const float LOAD_DIST_X = 25, LOAD_DIST_Z = 25;

        public MapObjectData? mBaseData;
        public BoxCollider? mBoxCollider;
        private readonly List<Action> mOnEndCallbacks = new();
        private bool _ended;

        protected override void OnCreate()
        {
            base.OnCreate();
            layer = scene.util.LayerConst.LAYER_NPC;
        }

        /// <summary>A map object of a record: a bare one when it names no model, else the model from its folder.</summary>
        public static MapObject Create(MapObjectData data)
        {
            MapObject o;
            if (string.IsNullOrEmpty(data.res))
                o = new SceneObject(DefaultEngine, "resModel_Object").AddComponent<MapObject>();
            else
            {
                var slash = data.res.LastIndexOf('/');
                var (dir, file) = slash < 0 ? ("", data.res) : (data.res[..slash] + "/", data.res[(slash + 1)..]);
                o = tq.view.GameNodeLoader.instance.createResModel<MapObject>(dir, file);
            }
            o.boxCollider.Enabled = false;
            return o;
        }

        /// <summary>The object's box collider, made on first use; always a trigger.</summary>
        public BoxCollider boxCollider
        {
            get
            {
                mBoxCollider ??= GetComponent<BoxCollider>() ?? SceneObject.AddComponent<BoxCollider>();
                mBoxCollider.IsTrigger = true;
                return mBoxCollider;
            }
        }

        /// <summary>Binds the record: its angles, then the distance check.</summary>
        public virtual void ResetInfo(MapObjectData data)
        {
            mBaseData = data;
            trans.LocalEulerAngles = data.eulerangles;
            CanShow();
        }

        /// <summary>At the record's cell, on the ground plane.</summary>
        public void ResetPosition()
        {
            if (mBaseData is { } d) SetPos(d.position, 0);
            CanShow();
        }

        /// <summary>The body shows only while the main player is within <see cref="LOAD_DIST_X"/> by <see cref="LOAD_DIST_Z"/>.</summary>
        public void CanShow()
        {
            if (!body.IsAlive()) return;
            var p = trans.Position;
            var me = Player.rolePos;
            var near = MathF.Abs(p.X - me.X) < LOAD_DIST_X && MathF.Abs(p.Z - me.Z) < LOAD_DIST_Z;
            if (body!.ActiveSelf != near) body.SetActive(near);
        }

        public override void setBody(string name, SceneObject? obj)
        {
            base.setBody(name, obj);
            CanShow();
        }

        public void ResetBox(float w, float h) => boxCollider.Size = new Vector3(w, 20, h);

        public void ResetBox(float w, float h, float offsetW, float offsetH)
        {
            ResetBox(w, h);
            boxCollider.Center = new Vector3(offsetW, 0, offsetH);
        }

        public void AddOnEndCallback(Action cb)
        {
            if (!mOnEndCallbacks.Contains(cb)) mOnEndCallbacks.Add(cb);
        }

        public virtual void OnEnd()
        {
            foreach (var cb in mOnEndCallbacks.ToArray()) cb();
        }

        public override void toDestroy()
        {
            End();
            base.toDestroy();
        }

        protected override void OnDestroy()
        {
            End();
            base.OnDestroy();
        }

        // the end runs once, whichever of disarming, teardown or destruction comes first
        private void End()
        {
            if (_ended) return;
            _ended = true;
            OnEnd();
        }

        /// <summary>The engine map objects are made on: the boot's.</summary>
        protected static Realm.Engine.Engine DefaultEngine =>
            ClientRuntime.Current.Engine ?? Realm.Engine.Engine.Current ?? throw new InvalidOperationException("a map object needs an engine");

        /// <summary>Whether a collider is the main player's: its object carries the role relay of the scene's own player.</summary>
        public static bool IsMainPlayer(Collider other)
        {
            if (other.GetComponent<RoleCtrl>() is not { } relay || !game.GameScene.HasInstance) return false;
            return game.GameScene.Instance.getPlayer(relay.id) is { isSelf: true };
        }
    }

    /// <summary>
    /// An invisible volume that raises "dup.trigger.event" with its record once: when the main player's collider
    /// enters its trigger collider, or on the dungeon's wave and start events; then it is disarmed.
    /// </summary>
    public sealed class TriggerBox : MapObject
    {
        public const string DUP_TRIGGER_EVENT = "dup.trigger.event";

        public TriggerBoxData? mData;
        private double _onDupWaveOverIndex = -1, _onDupStartTriggerIndex = -1;

        public int triggerId => mData?.triggerId ?? 0;

        protected override void OnCreate()
        {
            base.OnCreate();
            SceneObject.Layer = LayerUtil.LayerTrigger;
        }

        public static TriggerBox Create(Config2.MapTriggerConfig row) => Create(TriggerBoxData.From(row));

        public static TriggerBox Create(TriggerBoxData data) => Create(data, DefaultEngine);

        public static TriggerBox Create(TriggerBoxData data, Realm.Engine.Engine engine)
        {
            game.SceneComponents.Register(engine.Components);
            var t = new SceneObject(engine, "resModel_Trigger_" + data.triggerId.ToString(CultureInfo.InvariantCulture)).AddComponent<TriggerBox>();
            t.ResetInfo(data);
            return t;
        }

        public override void ResetInfo(MapObjectData data)
        {
            base.ResetInfo(data);
            if (data is not TriggerBoxData d) return;
            mData = d;
            switch (d.triggerType)
            {
                case TriggerBox_TriggerType.COLLIDER_TRIGGER:
                case TriggerBox_TriggerType.DUP_KAICHANG_TRIGGER:
                    ResetBox(d.width, d.height);
                    AddOnEndCallback(() => boxCollider.Enabled = false);
                    break;
                case TriggerBox_TriggerType.DUP_FENTIAN_ZONE_OVER:
                    _onDupWaveOverIndex = EventDispatcher.AddEventListener(TriggerBoxEventType.DUP_WAVE_OVER, OnWaveOver);
                    AddOnEndCallback(() => Unlisten(TriggerBoxEventType.DUP_WAVE_OVER, ref _onDupWaveOverIndex));
                    break;
                case TriggerBox_TriggerType.DUP_START_TRIGGER:
                    _onDupStartTriggerIndex = EventDispatcher.AddEventListener(TriggerBoxEventType.DUP_START_EVENT, _ => TriggerEvent());
                    AddOnEndCallback(() => Unlisten(TriggerBoxEventType.DUP_START_EVENT, ref _onDupStartTriggerIndex));
                    break;
            }
        }

        private static void Unlisten(string name, ref double id)
        {
            if (id >= 0) EventDispatcher.RemoveEventListener(name, id);
            id = -1;
        }

        private void OnWaveOver(object?[]? a)
        {
            if (mData is not { triggerType: TriggerBox_TriggerType.DUP_FENTIAN_ZONE_OVER } d) return;
            if (a is not { Length: > 0 } || a[0] is not uint wave || !int.TryParse(d.triggerParam, NumberStyles.Integer, CultureInfo.InvariantCulture, out var want))
            {
                LoggerHelper.Warning("trigger " + d.triggerId + ": wave event or trigger parameter \"" + d.triggerParam + "\" unreadable", false);
                return;
            }
            if (want == wave) TriggerEvent();
        }

        /// <summary>The main player's collider came in: the trigger fires (once: firing disarms it).</summary>
        public void OnTriggerEnter(Collider other)
        {
            if (mData != null && boxCollider.Enabled && IsMainPlayer(other)) TriggerEvent();
        }

        /// <summary>Told when the trigger fires (before it is disarmed).</summary>
        public Action<TriggerBox>? Fired;

        public void TriggerEvent()
        {
            EventDispatcher.DispatchEvent(DUP_TRIGGER_EVENT, [mData]);
            Fired?.Invoke(this);
            OnEnd();
        }

        public void OnKaiChangDupTriggerData(int triggerid) => boxCollider.Enabled = triggerid == triggerId;
    }

    /// <summary>A safe area: the main player is told when its collider enters and leaves one that admits its country.</summary>
    public sealed class MapSafeArea : MapObject
    {
        public const string ENTER_TIP = "进入安全区域", LEAVE_TIP = "离开安全区域";
        /// <summary>Raised on entry and exit: entered (bool), zone id.</summary>
        public const string SAFE_AREA_CHANGE = "map.safe.area.change";

        public MapSafeAreaData? mData;

        /// <summary>Told of each entry (true) and exit (false) of the main player into an admitting area.</summary>
        public Action<MapSafeArea, bool>? Crossed;

        protected override void OnCreate()
        {
            base.OnCreate();
            SceneObject.Layer = LayerUtil.LayerTrigger;
        }

        public static MapSafeArea Create(Config2.MapZoneConfig row) => Create(MapSafeAreaData.From(row));

        public static MapSafeArea Create(MapSafeAreaData data) => Create(data, DefaultEngine);

        public static MapSafeArea Create(MapSafeAreaData data, Realm.Engine.Engine engine)
        {
            game.SceneComponents.Register(engine.Components);
            var a = new SceneObject(engine, "resModel_SafeArea_" + data.zoneid.ToString(CultureInfo.InvariantCulture)).AddComponent<MapSafeArea>();
            a.ResetInfo(data);
            return a;
        }

        public override void ResetInfo(MapObjectData data)
        {
            base.ResetInfo(data);
            if (data is not MapSafeAreaData d) return;
            mData = d;
            // seen from the corner cell's centre the box reaches toward growing columns (+x) and rows (-z)
            ResetBox(d.gridWidthToReal, d.gridHeightToReal, d.boxcenter_x, d.boxcenter_z);
            AddOnEndCallback(() => boxCollider.Enabled = false);
        }

        public bool Admits(uint country) => mData is { } d && (d.countryflag is 0 or 7 || country == (uint)(d.countryflag + 100));

        private static uint MyCountry => game.DataRepository.Instance.mainPlayerData.mapData?.parentfield?.country ?? 0;

        public void OnTriggerEnter(Collider other) => Cross(other, true);

        public void OnTriggerExit(Collider other) => Cross(other, false);

        private void Cross(Collider other, bool entered)
        {
            var d = mData;
            if (d == null || !boxCollider.Enabled || !IsMainPlayer(other) || !Admits(MyCountry)) return;
            MessageBox.ShowSubLableTips(entered ? ENTER_TIP : LEAVE_TIP);
            EventDispatcher.DispatchEvent(SAFE_AREA_CHANGE, [entered, d.zoneid]);
            Crossed?.Invoke(this, entered);
        }
    }
}
