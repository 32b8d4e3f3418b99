using System.Numerics;
using ProtoCmd;
using tq.game.ai;
using tq.game.model;

namespace tq.game.play
{
    /// <summary>
    /// What the quest scripts need of the game: the NPC the player last talked to (a quest is accepted at it) and
    /// the walk to a quest's place, on this map or along the way points to another. The walker goes one map at a
    /// time: each time the next map is in, the walk is asked for again from there.
    /// </summary>
    public static class QuestPlay
    {
        /// <summary>Raised when a quest walk ends: true on arrival, false with the reason when it stopped.</summary>
        public const string WalkEnded = "quest.walk.ended";

        private static uint lastVisited;
        private static (int Map, int X, int Y)? pending;
        private static PlayerAIRequest? request;

        [StaticReset("tq.game.play.QuestPlay.Reset")]
        internal static void Reset()
        {
            lastVisited = 0;
            pending = null;
            request = null;
        }

        /// <summary>The temp id of the NPC the player last visited; 0 before any visit.</summary>
        public static uint VisitedNpc => lastVisited;

        internal static void Listen()
        {
            EventDispatcher.AddEventListener(global::Common.ServerHandler.SEND_CMD, a =>
            {
                if (a is { Length: > 0 } && a[0] is stVisitNpcUserCmd v) lastVisited = v.dwNpcTempID;
            });
            // the next map is in: on from there
            EventDispatcher.AddEventListener(SceneEventType.TP_ALL_READY, _ => { if (pending is { } p) Walk(p.Map, p.X, p.Y); });
            // another behaviour took over, everything was stopped or the player fell: the walk is over, and a later
            // map switch does not take it up again
            EventDispatcher.AddEventListener(PlayerController.AI_CHANGED, a =>
            {
                if (pending is null || request is null || (a is { Length: > 0 } && ReferenceEquals(a[0], request))) return;
                Finish(false, a is { Length: > 0 } && a[0] is PlayerAIRequest ? "another behaviour took over" : "the walk was stopped");
            });
        }

        /// <summary>Walks to a cell of a map (the current one when 0); false when there is no scene to walk in.</summary>
        public static bool WalkTo(int mapId, int x, int y)
        {
            if (!GameScene.HasInstance) return false;
            pending = (mapId < 1 ? CurrentMap : mapId, x, y);
            Walk(pending.Value.Map, x, y);
            return true;
        }

        private static int CurrentMap => (int)(DataRepository.Instance.getMapInfo()?.mapid ?? 0);

        private static void Walk(int map, int x, int y)
        {
            var act = new PlayerAIRequest(PlayerAIType.WALK) { logicPt = new Vector2(x, y), targetMapId = map, fromUser = false };
            act.callback_end = () =>
            {
                // the end of a leg toward a way point is no arrival: the next map's walk follows
                if (request != act || CurrentMap != map) return;
                Finish(true, "");
            };
            request = act;
            EventDispatcher.DispatchEvent(PlayerController.CHANGE_AI, [act]);
            if (PlayerController.HasInstance && PlayerController.Instance.CurrentAIData != act)
            {
                Finish(false, "the walk was refused");
                return;
            }
            // a walk put off until an attack's show ends is on its way: it starts by itself, and the next map's walk
            // follows it (taken for no route, the quest's walk ended at the first way point, bitten while fighting)
            if (CurrentMap != map && !WalkHelper.Instance.moving && !WalkHelper.Instance.PutOff)
                Finish(false, "no route from map " + CurrentMap + " to map " + map);
        }

        private static void Finish(bool arrived, string why)
        {
            pending = null;
            request = null;
            EventDispatcher.DispatchEvent(WalkEnded, [arrived, why]);
        }

        /// <summary>Whether a quest walk is on its way (also while a map switch carries it on).</summary>
        public static bool Walking => pending != null;
    }
}
