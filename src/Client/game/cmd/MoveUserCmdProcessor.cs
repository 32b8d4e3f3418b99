/*
 * Turns move commands into MoveData records and hands them to the game's actors. Command
 * coordinates are halved to pixels and converted to world positions, or divided by 50 to give
 * cells. A user's move takes one of four ways: the main player, an unknown user, a known user
 * without an actor, or one with an actor. A monster's move also brings its repository record up to
 * date. The two move records are reused, so each is reset before it is filled.
 */
using System.Numerics;
using ProtoCmd;
using tq.game.model;
using tq.anim;
using tq.util;

namespace tq.game.cmd
{
    /// <summary>
    /// Main command 6: other players' and monsters' moves become timed moves for the scene; the server's echo of
    /// the main player's own steps is ignored, its corrections applied.
    /// </summary>
    public sealed class MoveUserCmdProcessor : BaseCmdProcessor
    {
        public const float POS_DELTA = 0.1f;
        public const string MOVE_ERROR = "player.move.error";

        private static DataRepository Repo => DataRepository.Instance;
        /// <summary>
        /// Ids are only added, so a player is logged once in the life of this processor, even if it
        /// becomes known and unknown again.
        /// </summary>
        private readonly HashSet<uint> _unknownMovers = new();
        private readonly MoveData _userMove = new(), _npcMove = new();

        /// <summary>
        /// Sets back the fields the callers fill, so nothing of the previous move leaks into the
        /// next. userMove relies on it: startTm and speed, which it does not set for an existing
        /// actor, arrive as 0.
        /// </summary>
        private static MoveData Reset(MoveData m)
        {
            (m.dir, m.startPt, m.endPt, m.startTm, m.tm, m.transparent, m.speed) = (0, default, default, 0, 0, false, 0);
            return m;
        }

        public MoveUserCmdProcessor()
        {
            add<stUserMoveMoveUserCmd>(userMove);
            add<stNpcMoveMoveUserCmd>(npcMove);
        }

        /// <summary>
        /// The halving is an integer division, so an odd coordinate loses its half: 101 gives pixel
        /// 50.
        /// </summary>
        private static Vector3 World(uint sx, uint sy) => PathUtil.pixel2Real(new IntPoint((int)(sx / 2), (int)(sy / 2)));

        private void userMove(stUserMoveMoveUserCmd cmd)
        {
            var id = cmd.dwUserTempID;
            if (Repo.isSelf(id))
            {
                // In this state the main player is put straight at the target of each move,
                // whatever byStep says, and no correction is made.
                if (Repo.mainPlayerData.State(USTATE.USTATE_MUTI_RAID_B))
                {
                    if (ClientRuntime.Current.Game.HasMainPlayer()) ClientRuntime.Current.Game.PlaceMainPlayer(World(cmd.toX, cmd.toY));
                    return;
                }

                // Only byStep 0 is a correction; anything else is the echo of an own step.
                if (cmd.byStep != 0) return;
                LoggerHelper.Warning("error use move:" + cmd.fromx + "," + cmd.fromy + "||" + cmd.x + "," + cmd.y + "||" + cmd.toX + "," + cmd.toY, false);
                var status = Repo.getUserStatus(id, true)!;
                status.curPos = new IntPoint((int)(cmd.x / 50), (int)(cmd.y / 50));
                // The ground plane is X and Z, so the vector's second part holds the world Z.
                status.curRealPos = new Vector2(World(cmd.x, cmd.y).X, World(cmd.x, cmd.y).Z);
                status.prevMove = null;
                ClientRuntime.Current.Game.ResetMainPlayerPos(World(cmd.x, cmd.y));
                // The corrected position is in the status and the actor has been reset before
                // listeners hear of the error; the pending destination is reset after them.
                EventDispatcher.DispatchEvent(MOVE_ERROR, null);
                ClientRuntime.Current.Game.ResetMoveTo();
                return;
            }

            var user = Repo.getUser(id);
            if (user == null)
            {
                if (_unknownMovers.Add(id)) LoggerHelper.Debug($"user move no user:{id}"); // once a player: crowds send many
                return;
            }

            var start = World(cmd.x, cmd.y);
            // The coordinates are unsigned, so they are widened before subtracting: from 100 to
            // 160 gives -60 instead of wrapping round.
            var dx = (double)cmd.x - cmd.toX;
            var dy = (double)cmd.y - cmd.toY;
            // dwMoveSpeed is the time for 50 units, one cell, so a larger value means a slower
            // move. A move of 300 by 400 units is 500 long; at 200 it takes 500 * 200 / 50 = 2000.
            var tm = Math.Truncate(Math.Sqrt(dx * dx + dy * dy) * cmd.dwMoveSpeed / 50);
            if (!ClientRuntime.Current.Game.HasPlayer(id))
            {
                // kept until the player is made, which reads it then and keeps a copy: a later move before that
                // writes over the one kept
                var kept = Reset(user.tempMoveData ?? new MoveData());
                kept.dir = DirectionType.serverToLocal(cmd.byDirect);
                kept.endPt = World(cmd.toX, cmd.toY);
                kept.tm = tm;
                kept.startTm = TimerManager.getCurrentTime();
                kept.startPt = start;
                user.tempMoveData = kept;
                return;
            }

            // the actors keep a copy of what they take: one record serves every move
            var move = Reset(_userMove);
            move.dir = DirectionType.serverToLocal(cmd.byDirect);
            move.endPt = World(cmd.toX, cmd.toY);
            move.tm = tm;

            var at = ClientRuntime.Current.Game.UserServerPos(id);
            // If the actor's own server position lies within 0.1 of the command's start on both X
            // and Z, the move begins there, which avoids a tiny jump: 10.06 against 10.00 keeps
            // the actor's place, 10.3 takes the command's.
            move.startPt = at is { } p && MathF.Abs(start.X - p.X) <= POS_DELTA && MathF.Abs(start.Z - p.Z) <= POS_DELTA ? p : start;
            move.transparent = ClientRuntime.Current.Processors.IsTransparent((int)(cmd.x / 50), (int)(cmd.y / 50));
            ClientRuntime.Current.Game.OnUserMove(id, move);
        }

        private void npcMove(stNpcMoveMoveUserCmd cmd)
        {
            var status = Repo.getBossStatus(cmd.dwNpcTempID);
            if (status == null)
            {
                LoggerHelper.Debug($"boss not exist:{cmd.dwNpcTempID}");
                return;
            }

            if (status.petData != null && status.cfg != null)
            {
                // Pets dropped here leave before anything is written, so their record keeps its
                // old place and direction.
                if (global::Common.ServerHandler.passCmd && status.cfg.kind == 2) return;
                if (status.cfg.kind == 3 && Repo.getUser(status.petData.masterID) is { } master && master.inCart) return;
            }

            status.dir = DirectionType.serverToLocal(cmd.byDirect);
            status.status = BossStatus.STATUS_WALK;
            // Direction and walking status are already stored; a command that repeats the last
            // stored place only turns the actor.
            if (cmd.x == status.x && cmd.y == status.y)
            {
                ClientRuntime.Current.Game.TurnBoss(status.id, status.dir);
                return;
            }

            var pixel = new IntPoint((int)(cmd.x / 2), (int)(cmd.y / 2));
            var cell = PathUtil.pixel2Logic(pixel);
            // The move starts where the actor is now, not where the record says; the Y of this
            // flat position becomes the world Z below.
            var from = ClientRuntime.Current.Game.BossPos(status.id);
            var move = Reset(_npcMove);
            move.dir = status.dir;
            move.endPt = PathUtil.pixel2Real(pixel);
            move.startPt = new Vector3(from.X, 0, from.Y);
            move.startTm = TimerManager.getCurrentTime();
            // Taken as it comes, not scaled by distance as a user's move is.
            move.tm = cmd.dwMoveSpeed;
            move.transparent = ClientRuntime.Current.Processors.IsTransparent(cell.x, cell.y);
            // byStep counts tenths here: 15 gives 1.5.
            move.speed = cmd.byStep / 10f;
            ClientRuntime.Current.Game.OnBossMove(status.id, move, false);
            // The record takes the end of the move at once, while the actor is only starting
            // towards it. x and y stay in command units because the next command is compared with
            // them.
            status.pt = new Vector2(move.endPt.X, move.endPt.Z);
            status.gridPt = cell;
            status.x = cmd.x;
            status.y = cmd.y;
        }

}
}
