using System.Numerics;
using Realm.Engine.Scene;
using tq.game.model;
using tq.util;

namespace tq.scene.view
{
    /// <summary>
    /// The registry of the map's actors and the engine of their server-driven movement: players, monsters and pets,
    /// NPCs in three tables by temp id under five named roots; every frame it advances the timed straight moves the
    /// server reports, at most <see cref="MAX_MOVE_CNT"/> movers a frame plus the main player, resuming each list
    /// where the last frame stopped so that every mover catches up in turn.
    /// </summary>
    public sealed class RoleLayer : ClientStep
    {
        public const string ObjectName = "rolelayer";
        public const int MAX_MOVE_CNT = 30;
        /// <summary>How long a finished move keeps its actor running, so back-to-back moves do not flicker to idle.</summary>
        public const int RunLingerMs = 200;

        /// <summary>One running move in a list: the move and what the registry stamps on it.</summary>
        public sealed class MoveEntry(uint id, MoveData data)
        {
            public uint id = id;
            public MoveData data = data;
            /// <summary>Registry time at which the finished entry is dropped; 0 while running.</summary>
            public double clearTm;
        }

        private Dictionary<uint, Role> _bossDict = new();
        private readonly Dictionary<uint, Player> _userDict = new();
        private Dictionary<uint, Npc> _npcDict = new();
        public Transform trans = null!;
        public Transform npc = null!, boss = null!, player = null!, pet = null!, door = null!;
        public Player? mainNode;
        private readonly List<MoveEntry> _bossMoveStack = new();
        private MoveData? _mainUserMove;
        private readonly List<MoveEntry> _userMoveStack = new();
        private readonly List<MoveEntry> _userFlashMoveStack = new();
        private Action? _onMainMoveEnd;
        private Action<Role>? _onMainPosChange;
        private int _bossMovePos, _userMovePos, _userFlashMovePos;
        private int _userCnt, _bossCnt;
        public bool[]? curShowbs;

        /// <summary>The registry clock in ms: real time since start (it runs on while the game is paused).</summary>
        public Func<double> Clock = static () => TimerManager.getCurrentTime();

        /// <summary>Movers visited in the last frame (the main player not counted).</summary>
        public int LastFrameVisits { get; private set; }

        protected override string StepName => ClientFrame.Scenes;

        protected override void Awake()
        {
            ActorComponents.Register(Engine.Components);
            trans = Transform;
            npc = Child("npc");
            boss = Child("boss");
            player = Child("player");
            pet = Child("pet");
            door = Child("door");
        }

        private Transform Child(string name)
        {
            var o = new SceneObject(Engine, name);
            o.Transform.SetParent(trans, false);
            return o.Transform;
        }

        public Action onMainMoveEnd { set => _onMainMoveEnd = value; }

        public Action<Role> onMainPosChange { set => _onMainPosChange = value; }

        // ---- registration ----

        public void addPlayer(Player node, Vector3 pos)
        {
            node.trans.SetParent(player, false);
            if (node.isSelf) mainNode = node;
            node.SetPos(pos, 0);
            _userDict[node.id] = node;
            _userCnt++;
        }

        public void addPlayerOnly(Player node) => _userDict[node.id] = node;

        public void addBoss(Role node, Vector3 pos)
        {
            node.trans.SetParent(node.pet ? pet : boss, false);
            node.SetPos(pos, 0);
            _bossDict[node.id] = node;
            _bossCnt++;
        }

        public void addNpc(Npc node, Vector3 pos)
        {
            node.trans.SetParent(npc, false);
            node.SetPos(pos, 0);
            _npcDict[node.id] = node;
        }

        public void addResModel(Role node, Vector3 pos, int Yoffset)
        {
            node.trans.SetParent(trans, false);
            node.SetPos(pos, Yoffset);
        }

        public static void addNode(Transform? node, Transform? parent)
        {
            if (node is not null && parent is not null) node.SetParent(parent, false);
        }

        public Transform GetDoorParent() => door;

        // ---- queries ----

        public Player? getMainPlayer() => mainNode;

        public Player? getPlayer(uint id) =>
            _userDict.TryGetValue(id, out var p) ? p : mainNode is not null && mainNode.id == id ? mainNode : null;

        public Role? getBoss(uint id) => _bossDict.GetValueOrDefault(id);

        public Npc? getNpc(uint id) => _npcDict.GetValueOrDefault(id);

        public Npc? GetNpcByNpcId(int npcId)
        {
            foreach (var n in _npcDict.Values)
                if (n.npcId == npcId) return n;
            return null;
        }

        public int getUserCount() => _userCnt;
        public int getBossCount() => _bossCnt;
        public IReadOnlyDictionary<uint, Player> getUsersDict() => _userDict;
        public IReadOnlyDictionary<uint, Role> getBossDict() => _bossDict;
        public IReadOnlyDictionary<uint, Npc> getNpcDict() => _npcDict;

        public Vector2 getBossPos(uint id) => getBoss(id) is { } b ? Flat(b.trans.Position) : Vector2.Zero;
        public Vector2 getUserPos(uint id) => getPlayer(id) is { } p ? Flat(p.trans.Position) : Vector2.Zero;
        public Vector3 getBossPosVec3(uint id) => getBoss(id)?.trans.Position ?? Vector3.Zero;
        public Vector3 getUserPosVec3(uint id) => getPlayer(id)?.trans.Position ?? Vector3.Zero;

        private static Vector2 Flat(Vector3 p) => new(p.X, p.Z);

        /// <summary>Moves of monsters, pets and NPCs waiting or running, in list order.</summary>
        public IReadOnlyList<MoveEntry> BossMoves => _bossMoveStack;
        public IReadOnlyList<MoveEntry> UserMoves => _userMoveStack;

        // ---- the frame ----

        protected override void Work() => Step();

        /// <summary>One frame of movement on the registry clock.</summary>
        public void Step()
        {
            var tm = Clock();
            LastFrameVisits = 0;
            if (mainNode is null) return;
            if (_mainUserMove is not null && mainNode.UpdateMovePos(tm))
            {
                _mainUserMove = null;
                _onMainMoveEnd?.Invoke();
            }
            var count = WalkFlash(tm, 0);
            if (_bossMovePos >= 1)
            {
                count = WalkBoss(tm, count);
                if (count <= MAX_MOVE_CNT - 1) count = WalkUsers(tm, count);
            }
            else
            {
                count = WalkUsers(tm, count);
                if (count <= MAX_MOVE_CNT - 1) count = WalkBoss(tm, count);
            }
            LastFrameVisits = count;
        }

        private enum Moves { Users, Flashes, Bosses }

        private int WalkUsers(double tm, int count) => Walk(Moves.Users, tm, count);

        private int WalkFlash(double tm, int count) => Walk(Moves.Flashes, tm, count);

        private int WalkBoss(double tm, int count) => Walk(Moves.Bosses, tm, count);

        private ref int Cursor(Moves kind) => ref kind == Moves.Users ? ref _userMovePos : ref kind == Moves.Flashes ? ref _userFlashMovePos : ref _bossMovePos;

        /// <summary>
        /// One list's moves from where its last frame stopped: each entry steps its actor; a finished move lingers
        /// <see cref="RunLingerMs"/> before it leaves (a walk's actor stops running then, a flash's does not), and an
        /// entry whose actor is gone leaves at once. Every visited monster entry counts towards the frame's
        /// <see cref="MAX_MOVE_CNT"/>, a player entry only when it stays.
        /// </summary>
        private int Walk(Moves kind, double tm, int count)
        {
            var list = kind switch { Moves.Users => _userMoveStack, Moves.Flashes => _userFlashMoveStack, _ => _bossMoveStack };
            ref var cursor = ref Cursor(kind);
            if (cursor >= list.Count) cursor = 0;
            while (cursor < list.Count)
            {
                // the entries and their actors lie all over the heap, and each step waited for memory at its actor's
                // first reads: a few turns ahead the entry, then its actor, then the actor's move and transform are
                // fetched (the look-up ahead only reads the tables; the turn looks again, as a step may take actors off)
                if (cursor + 3 < list.Count) CacheHint.Fetch(list[cursor + 3]);
                if (cursor + 2 < list.Count) Mover(kind, list[cursor + 2].id)?.FetchStepFields();
                if (cursor + 1 < list.Count) Mover(kind, list[cursor + 1].id)?.FetchStepParts();
                var e = list[cursor];
                var actor = Mover(kind, e.id);
                var drop = actor is null;
                if (actor is not null)
                {
                    var main = kind == Moves.Users && actor == mainNode;
                    if (e.clearTm < 1)
                    {
                        if (actor.UpdateMovePos(tm))
                        {
                            if (main) _onMainMoveEnd?.Invoke();
                            e.clearTm = tm + RunLingerMs;
                        }
                    }
                    else if (tm >= e.clearTm)
                    {
                        if (kind != Moves.Flashes) actor.run = false;
                        drop = true;
                    }
                    if (main) _onMainPosChange?.Invoke(actor);
                }
                if (drop) Drop(list, cursor);
                else cursor++;
                if (!drop || kind == Moves.Bosses) count++;
                if (count > MAX_MOVE_CNT - 1) break;
            }
            if (cursor >= list.Count) cursor = 0;
            return count;
        }

        private Role? Mover(Moves kind, uint id) => kind == Moves.Bosses ? FindMover(id) : _userDict.GetValueOrDefault(id);

        private Role? FindMover(uint id) => _bossDict.TryGetValue(id, out var b) ? b : _npcDict.GetValueOrDefault(id);

        private static int IndexOf(List<MoveEntry> list, uint id)
        {
            for (var i = 0; i < list.Count; i++)
                if (list[i].id == id) return i;
            return -1;
        }

        // entries leave the lists as moves end and come back as new ones start: they are kept for reuse
        private readonly Stack<MoveEntry> _spareEntries = new();

        private void Put(List<MoveEntry> list, uint id, MoveData data)
        {
            var i = IndexOf(list, id);
            var e = i >= 0 ? list[i] : _spareEntries.Count > 0 ? _spareEntries.Pop() : new MoveEntry(id, data);
            e.id = id;
            e.data = data;
            e.clearTm = 0;
            if (i < 0) list.Add(e);
        }

        private void Drop(List<MoveEntry> list, int i)
        {
            _spareEntries.Push(list[i]);
            list.RemoveAt(i);
        }

        /// <summary>
        /// A move whose points are not finite or leave the map is refused with a log line naming the actor;
        /// the actor keeps its last good state.
        /// </summary>
        private static bool Sound(Role actor, MoveData data)
        {
            static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
            string? why = null;
            if (!Finite(data.endPt) || !Finite(data.startPt)) why = "non-finite point";
            else if (!double.IsFinite(data.tm) || data.tm < 0 || !double.IsFinite(data.startTm)) why = "bad duration " + data.tm;
            else if (actor.terrainMan is { } g && !g.Contains(data.endPt.X, data.endPt.Z)) why = "end point off the map";
            if (why is null) return true;
            LoggerHelper.Warning("move of actor " + actor.id + " refused: " + why + " (" + data.startPt + " -> " + data.endPt + ")", false);
            return false;
        }

        // ---- moves ----

        public void onUserMove(uint id, MoveData data)
        {
            var p = getPlayer(id);
            if (p is null || !Sound(p, data)) return;
            if (data.tm == 0)
            {
                p.moveData = null;
                p.run = false;
                if (p == mainNode) _mainUserMove = null;
                else if (IndexOf(_userMoveStack, id) is var i and >= 0) Drop(_userMoveStack, i);
                return;
            }
            if (data.startTm == 0) data.startTm = Clock();
            if (data.startPt == Vector3.Zero) data.startPt = p.trans.Position;
            data = p.KeepMove(data);
            p.moveIsFlash = false;
            p.run = true;
            p.moveData = data;
            if (p == mainNode) _mainUserMove = data;
            else Put(_userMoveStack, id, data);
        }

        public void onUserFlashMove(uint id, MoveData data)
        {
            var p = getPlayer(id);
            if (p is null || data.tm < 1 || !Sound(p, data)) return;
            data.startTm = Clock();
            if (data.startPt == Vector3.Zero) data.startPt = p.trans.Position;
            p.moveIsFlash = true;
            p.moveData = data;
            Put(_userFlashMoveStack, id, data);
        }

        public void onBossMove(uint id, MoveData data, bool backoff)
        {
            var actor = FindMover(id);
            if (actor is null || !Sound(actor, data)) return;
            if (data.tm == 0)
            {
                actor.moveData = null;
                actor.run = false;
                actor.SetPos(data.endPt, 0);
                if (IndexOf(_bossMoveStack, id) is var i and >= 0)
                {
                    Drop(_bossMoveStack, i);
                    actor.run = false;
                }
                return;
            }
            var now = Clock();
            actor.run = true;
            if (backoff) actor.backoff = true;
            data.startTm = now;
            var here = actor.trans.Position;
            data.startPt = new Vector3(here.X, 0, here.Z);
            // the server's "no position" marker
            if (data.startPt.Z == 0 || data.endPt.Z == 0) return;
            var old = actor.moveData;
            if (IndexOf(_bossMoveStack, id) >= 0 && old is not null && old.startTm + old.tm >= now)
            {
                actor.UpdateMovePos(now);
                here = actor.trans.Position;
                data.startPt = new Vector3(here.X, 0, here.Z);
                if (data.speed == old.speed)
                {
                    // the same gait: run the new leg at the mean of the two legs' speeds, so the pace does not jump
                    var oldSpeed = old.tm > 0 ? Vector3.Distance(old.startPt, old.endPt) / old.tm : 0;
                    var newSpeed = data.tm > 0 ? Vector3.Distance(old.endPt, data.endPt) / data.tm : 0;
                    var mean = (oldSpeed + newSpeed) / 2;
                    if (mean > 0) data.tm = Math.Truncate(Vector3.Distance(data.startPt, data.endPt) / mean);
                }
            }
            data = actor.KeepMove(data);
            actor.moveIsFlash = false;
            actor.moveData = data;
            Put(_bossMoveStack, id, data);
        }

        public bool moveGameNode(double tm, MoveData data, Role node) => node.UpdateMovePos(tm);

        // ---- removal ----

        public void onUserRemove(uint id)
        {
            if (!_userDict.Remove(id, out var p)) return;
            p.toDestroy();
            Engine.Destroy(p.SceneObject);
            _userCnt--;
            if (mainNode == p) mainNode = null;
        }

        /// <summary>Where monsters' actors taken off wait for the next monster of their model (none: each is destroyed).</summary>
        public KeptBosses? Kept;

        // a monster's actor goes to the kept ones when they take it, else with its object
        private void TakeOff(Role b)
        {
            b.toDestroy();
            if (b is Boss boss && Kept is { } kept && kept.Keep(boss)) return;
            Engine.Destroy(b.SceneObject);
        }

        public void onBossRemove(uint id)
        {
            if (_bossDict.Remove(id, out var b))
            {
                TakeOff(b);
                _bossCnt--;
            }
            else if (_npcDict.Remove(id, out var n))
            {
                n.toDestroy();
                Engine.Destroy(n.SceneObject);
            }
        }

        public void CleanAllBoss()
        {
            foreach (var b in _bossDict.Values) TakeOff(b);
            foreach (var n in _npcDict.Values)
            {
                n.toDestroy();
                Engine.Destroy(n.SceneObject);
            }
            _bossDict = new();
            _npcDict = new();
        }

        public void updateShowOpt(int opt, bool[] bs) => curShowbs = bs;

        public void updatePlayerShow(Role user) { }

        public void updatePetShow(Role node) { }
    }
}
