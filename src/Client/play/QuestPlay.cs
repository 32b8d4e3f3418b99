using ProtoCmd;
using tq.game.model;

namespace tq.game.play
{
    /// <summary>
    /// What the quest scripts need of the game: the NPC the player last talked to (a quest is accepted at it) and
    /// the walk to a quest's place, on this map or along the way points to another.
    /// </summary>
    public static class QuestPlay
    {
        /// <summary>Raised when a quest walk ends: true on arrival, false with the reason when it stopped.</summary>
        public const string WalkEnded = "quest.walk.ended";

        private static uint lastVisited;

        [StaticReset("tq.game.play.QuestPlay.Reset")]
        internal static void Reset() => lastVisited = 0;

        /// <summary>The temp id of the NPC the player last visited; 0 before any visit.</summary>
        public static uint VisitedNpc => lastVisited;

        internal static void Listen() =>
            EventDispatcher.AddEventListener(global::Common.ServerHandler.SEND_CMD, a =>
            {
                if (a is { Length: > 0 } && a[0] is stVisitNpcUserCmd v) lastVisited = v.dwNpcTempID;
            });

        /// <summary>Walks to a cell of a map (the current one when 0); false when there is no scene to walk in.</summary>
        public static bool WalkTo(int mapId, int x, int y)
        {
            if (!GameScene.HasInstance || GameScene.Instance.route is not { } route) return false;
            route.moveTo(new IntPoint(x, y), mapId,
                () => EventDispatcher.DispatchEvent(WalkEnded, [true, ""]),
                why => EventDispatcher.DispatchEvent(WalkEnded, [false, why]));
            return true;
        }

        /// <summary>Whether a quest walk is on its way (also while a map switch carries it on).</summary>
        public static bool Walking => GameScene.HasInstance && GameScene.Instance.route is { Walking: true };
    }
}
