using System.Globalization;
using System.Numerics;
using tq.game.model;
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

    /// <summary>The common side of trigger boxes and safe areas: an axis-aligned volume the main player enters and leaves.</summary>
    public abstract class MapObject
    {
        public const float LOAD_DIST_X = 25, LOAD_DIST_Z = 25;

        private readonly List<Action> mOnEndCallbacks = new();
        /// <summary>The volume's ground rectangle in world units: centre and half size.</summary>
        protected Vector2 boxCenter, boxHalf;
        public bool colliderEnabled;
        internal bool inside;

        protected void ResetBox(float w, float h, float offsetW = 0, float offsetH = 0, Vector3 pos = default)
        {
            boxCenter = new Vector2(pos.X + offsetW, pos.Z + offsetH);
            boxHalf = new Vector2(MathF.Abs(w) / 2, MathF.Abs(h) / 2);
        }

        /// <summary>Whether a world point stands inside the volume (edges count as inside).</summary>
        public bool Contains(Vector3 p) => MathF.Abs(p.X - boxCenter.X) <= boxHalf.X && MathF.Abs(p.Z - boxCenter.Y) <= boxHalf.Y;

        public void AddOnEndCallback(Action cb)
        {
            if (!mOnEndCallbacks.Contains(cb)) mOnEndCallbacks.Add(cb);
        }

        public virtual void OnEnd()
        {
            foreach (var cb in mOnEndCallbacks.ToArray()) cb();
        }

        internal virtual void OnEnter() { }
        internal virtual void OnExit() { }
    }

    /// <summary>
    /// An invisible volume that raises "dup.trigger.event" with its record once: when the main player enters it, or
    /// on the dungeon's wave and start events; then it is disarmed.
    /// </summary>
    public sealed class TriggerBox : MapObject
    {
        public const int COLLIDER_TRIGGER = 1, DUP_FENTIAN_ZONE_OVER = 2, DUP_KAICHANG_TRIGGER = 3, DUP_START_TRIGGER = 4;
        public const string DUP_TRIGGER_EVENT = "dup.trigger.event", DUP_WAVE_OVER = "triggerbox.dup.wave.over", DUP_START_EVENT = "triggerbox.dup.start.event";

        public TriggerBoxData? mData;
        private double _onDupWaveOverIndex = -1, _onDupStartTriggerIndex = -1;

        public int triggerId => mData?.triggerId ?? 0;

        public static TriggerBox Create(TriggerBoxData data)
        {
            var t = new TriggerBox();
            t.ResetInfo(data);
            return t;
        }

        public void ResetInfo(TriggerBoxData data)
        {
            mData = data;
            switch (data.triggerType)
            {
                case COLLIDER_TRIGGER:
                case DUP_KAICHANG_TRIGGER:
                    ResetBox(data.width, data.height, pos: data.position);
                    colliderEnabled = true;
                    AddOnEndCallback(() => colliderEnabled = false);
                    break;
                case DUP_FENTIAN_ZONE_OVER:
                    _onDupWaveOverIndex = EventDispatcher.AddEventListener(DUP_WAVE_OVER, OnWaveOver);
                    AddOnEndCallback(() => Unlisten(DUP_WAVE_OVER, ref _onDupWaveOverIndex));
                    break;
                case DUP_START_TRIGGER:
                    _onDupStartTriggerIndex = EventDispatcher.AddEventListener(DUP_START_EVENT, _ => TriggerEvent());
                    AddOnEndCallback(() => Unlisten(DUP_START_EVENT, ref _onDupStartTriggerIndex));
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
            if (mData is not { triggerType: DUP_FENTIAN_ZONE_OVER } d) return;
            if (a is not { Length: > 0 } || a[0] is not uint wave || !int.TryParse(d.triggerParam, NumberStyles.Integer, CultureInfo.InvariantCulture, out var want))
            {
                LoggerHelper.Warning("trigger " + d.triggerId + ": wave event or trigger parameter \"" + d.triggerParam + "\" unreadable", false);
                return;
            }
            if (want == wave) TriggerEvent();
        }

        internal override void OnEnter()
        {
            if (mData != null && colliderEnabled) TriggerEvent();
        }

        public void TriggerEvent()
        {
            EventDispatcher.DispatchEvent(DUP_TRIGGER_EVENT, [mData]);
            OnEnd();
        }

        public void run() => TriggerEvent();

        public void OnKaiChangDupTriggerData(int triggerid) => colliderEnabled = triggerid == triggerId;
    }

    /// <summary>A safe area: the main player is told when it enters and leaves one that admits its country.</summary>
    public sealed class MapSafeArea : MapObject
    {
        public const string ENTER_TIP = "进入安全区域", LEAVE_TIP = "离开安全区域";
        /// <summary>Raised on entry and exit: entered (bool), zone id.</summary>
        public const string SAFE_AREA_CHANGE = "map.safe.area.change";

        public MapSafeAreaData? mData;

        public static MapSafeArea Create(MapSafeAreaData data)
        {
            var a = new MapSafeArea();
            a.ResetInfo(data);
            return a;
        }

        public void ResetInfo(MapSafeAreaData data)
        {
            mData = data;
            ResetBox(data.gridWidthToReal, data.gridHeightToReal, data.boxcenter_x, data.boxcenter_z, data.position);
            colliderEnabled = true;
            AddOnEndCallback(() => colliderEnabled = false);
        }

        public bool Admits(uint country) => mData is { } d && (d.countryflag is 0 or 7 || country == (uint)(d.countryflag + 100));

        private static uint MyCountry => game.DataRepository.Instance.mainPlayerData.mapData?.parentfield?.country ?? 0;

        internal override void OnEnter()
        {
            if (!colliderEnabled || !Admits(MyCountry)) return;
            MessageBox.ShowSubLableTips(ENTER_TIP);
            EventDispatcher.DispatchEvent(SAFE_AREA_CHANGE, [true, mData!.zoneid]);
        }

        internal override void OnExit()
        {
            if (!colliderEnabled || !Admits(MyCountry)) return;
            MessageBox.ShowSubLableTips(LEAVE_TIP);
            EventDispatcher.DispatchEvent(SAFE_AREA_CHANGE, [false, mData!.zoneid]);
        }
    }
}
