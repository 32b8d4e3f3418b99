/*
 * Listens for three jump events and turns each into an instant-jump command. An event's loosely
 * typed arguments are checked and converted first, then a handler compares the target with the
 * current map's size, sends a behaviour change, builds the command and dispatches it as a send
 * event. The behaviour to run on arrival isn't part of the command: it waits in the shared
 * repository. Nothing is heard until the singleton is first read, because its constructor
 * registers the listeners.
 */
using System.Globalization;
using System.Numerics;
using ProtoCmd;
using tq.game.ai;
using tq.util;

namespace tq.game
{
    /// <summary>
    /// Turns the scripts' jump events into instant-jump requests: the main player to a cell of this map or another,
    /// optionally on a line, optionally with a behaviour that starts once the server has moved it. It only asks; the
    /// server answers with the usual map-enter and move messages.
    /// </summary>
    public sealed class MapController
    {
        public const string GOTO_POS = "map.goto", JUMP_TO_POS_DOINGAI = "jump_to_pos_doingai", GOTO_POS_LINEID = "goto.pos.lineid";

        private static MapController? _instance;
        /// <summary>
        /// Listener ids as the dispatcher returned them; -1 means not registered.
        /// </summary>
        private double gotoPosListenId = -1, gotoPosLineListenId = -1, jumptoPosListenId = -1;

        public static MapController Instance => _instance ??= new MapController();
        /// <summary>
        /// Tells whether the singleton exists without creating it, which reading Instance would do.
        /// </summary>
        public static bool HasInstance => _instance != null;

        private MapController() => AddEventListener();

        /// <summary>
        /// Unregisters before dropping the instance, since the ids needed for removal go with it;
        /// the next read of Instance registers afresh.
        /// </summary>
        [StaticReset("tq.game.MapController.Dispose")]
        public static void Dispose()
        {
            _instance?.RemoveEventListener();
            _instance = null;
        }

        private void AddEventListener()
        {
            // Dropping held listeners first keeps a repeated call from handling one event twice.
            RemoveEventListener();
            gotoPosListenId = EventDispatcher.AddEventListener(GOTO_POS, a =>
            {
                if (Args(a, 2, out var map, out var pos)) onGotoPos(map, pos, a!.Length > 2 ? a[2] : null, 0);
            });
            jumptoPosListenId = EventDispatcher.AddEventListener(JUMP_TO_POS_DOINGAI, a =>
            {
                // The optional fourth value is the quest id; absent or not numeric, it counts as
                // 0, meaning no quest.
                if (Args(a, 2, out var map, out var pos)) onGotoPos(map, pos, a!.Length > 2 ? a[2] : null, a.Length > 3 ? Whole(a[3]) : 0);
            });
            gotoPosLineListenId = EventDispatcher.AddEventListener(GOTO_POS_LINEID, a =>
            {
                if (Args(a, 2, out var map, out var pos)) onGotoPosLine(map, pos, a!.Length > 2 ? (uint)Whole(a[2]) : 0);
            });
        }

        private void RemoveEventListener()
        {
            if (gotoPosListenId >= 0) EventDispatcher.RemoveEventListener(GOTO_POS, gotoPosListenId);
            if (jumptoPosListenId >= 0) EventDispatcher.RemoveEventListener(JUMP_TO_POS_DOINGAI, jumptoPosListenId);
            if (gotoPosLineListenId >= 0) EventDispatcher.RemoveEventListener(GOTO_POS_LINEID, gotoPosLineListenId);
            gotoPosListenId = gotoPosLineListenId = jumptoPosListenId = -1;
        }

        // a malformed event is refused with a line naming it; nothing is sent
        private static bool Args(object?[]? a, int need, out int map, out Vector2 pos)
        {
            map = 0;
            pos = default;
            // The length test must come before the indexing. The finite tests also stop an
            // infinite coordinate or a NaN Y, which TryPos lets through.
            if (a == null || a.Length < need || !TryWhole(a[0], out var m) || !TryPos(a[1], out pos) || !float.IsFinite(pos.X) || !float.IsFinite(pos.Y))
            {
                LoggerHelper.Warning("map jump refused: the event's map id or position is missing or not a number", false);
                return false;
            }
            map = (int)m;
            return true;
        }

        private static bool TryPos(object? o, out Vector2 pos)
        {
            // A Vector3 gives its X and Y, not Z; an unsupported type becomes NaN, which the next
            // line reports as failure.
            pos = o switch { Vector2 v => v, Vector3 v => new Vector2(v.X, v.Y), model.IntPoint p => new Vector2(p.x, p.y), _ => new Vector2(float.NaN) };
            return !float.IsNaN(pos.X);
        }

        private static bool TryWhole(object? o, out long v)
        {
            v = 0;
            // Strings and bools are IConvertible too, so they are excluded by name; "12" is
            // refused, while 12.9 gives 12 and -12.9 gives -12.
            if (o is not IConvertible c || o is string || o is bool) return false;
            var d = c.ToDouble(CultureInfo.InvariantCulture);
            if (!double.IsFinite(d)) return false;
            v = (long)Math.Truncate(d);
            return true;
        }

        private static long Whole(object? o) => TryWhole(o, out var v) ? v : 0;

        /// <summary>Outside when on this map and past its size (a value equal to the size is inside).</summary>
        private static bool Outside(int mapId, Vector2 pos) =>
            DataRepository.Instance.getMapInfo() is { } m && mapId == (int)m.mapid && (pos.X > m.maxPieceX || pos.Y > m.maxPieceY);

        private static void ChangeAI(object? ai) => EventDispatcher.DispatchEvent(PlayerController.CHANGE_AI, [ai]);

        /// <summary>A jump with a behaviour to run once the player has arrived.</summary>
        public void onGotoPos(int mapId, Vector2 pos, object? ai, long questid)
        {
            // A target past this map's edge sends no jump, so the behaviour is handed over at once
            // instead of waiting for an arrival.
            if (Outside(mapId, pos))
            {
                ChangeAI(ai);
                return;
            }
            ChangeAI(new PlayerAIRequest(0));
            // Stored before the command goes out, and overwritten even with null, so a behaviour
            // left by an earlier jump can't run after this one.
            DataRepository.Instance.jumpToDoAI = ai;
            var cmd = Request(mapId, pos, 0);
            cmd.questid = (uint)questid;
            cmd.warpType = questid != 0 ? 1u : 0u;
            Send(cmd);
        }

        /// <summary>A jump with no behaviour afterwards.</summary>
        public void onGotoPos(int mapId, Vector2 pos)
        {
            ChangeAI(new PlayerAIRequest(0));
            if (Outside(mapId, pos)) return;
            Send(Request(mapId, pos, 0));
        }

        public void onGotoPosLine(int mapId, Vector2 pos, uint lineId)
        {
            ChangeAI(new PlayerAIRequest(0));
            if (Outside(mapId, pos)) return;
            Send(Request(mapId, pos, lineId));
        }

        private static stUserInstantJumpMoveUserCmd Request(int mapId, Vector2 pos, uint lineId)
        {
            var repo = DataRepository.Instance;
            var cur = repo.getMapInfo();
            var cmd = new stUserInstantJumpMoveUserCmd
            {
                dwUserTempID = repo.mainPlayerData.userData?.dwUserTempID ?? 0,
                mapid = (uint)mapId,
                x = Cell(pos.X),
                y = Cell(pos.Y),
            };
            if (lineId != 0) cmd.lineid = lineId;
            else if (cur != null && mapId == (int)cur.mapid) cmd.lineid = cur.lineid;
            return cmd;
        }

        // whole part; a negative cell is no cell of any map and goes as 0
        private static uint Cell(float v) => v <= 0 ? 0 : v >= uint.MaxValue ? uint.MaxValue : (uint)v;

        private static void Send(stUserInstantJumpMoveUserCmd cmd) => EventDispatcher.DispatchEvent(global::Common.ServerHandler.SEND_CMD, [cmd]);
    }
}
