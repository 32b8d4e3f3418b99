using System.Numerics;
using ProtoCmd;
using tq.game.ai;
using tq.game.model;
using tq.scene.view;
using Realm.Engine.Scene;
using tq.util;

namespace tq.game;

/// <summary>
/// The players from the game state: each other player's record and status kept in the repository as it is
/// announced, its actor made from a paced queue (one every 50 ms, nearest to the main player first, none while a
/// map is being switched) or refreshed when it exists; the books settled when one leaves; the hand-over of a map
/// change (the queue and the actors cached dropped on "map.enter.begin", the main player placed again and a
/// pending jump request started once the scene is ready).
/// </summary>
public sealed partial class PlayerController
{
    public const string ADD_USER = "player.add", USER_UPDATE = "player.user.update", USER_DATA_CHANGE = "player.user.dataChange";
    public const string REMOVE_PLAYER = "player.remove", ALL_READY = "scene.all.ready", RESTART_GAME = "restart.game";
    public const string HIDE_PLAYER = "hide.player", SHOW_PLAYER = "show.player";
    public const string CLEAN_PLAYER_NODE = "clean.map.clean.player.node", SELF_RESET = "self.reset";
    public const string PLYAER_DATA_ALL_READY = "PLYAER_DATA_ALL_READY", UPDATE_DOUBLEHORSE_OPT = "update_doublehorse_opt";
    /// <summary>The stored preference of how many other players the creation step may show.</summary>
    public const string CUR_SCREEN_COUNT = "cur_screen_count";
    public const int ADD_USER_INTERVAL = 50, JUMP_TO_DO_AI_DELAY = 1000;
    /// <summary>The user-state bits of a double ride: the rider who carries a passenger, and the passenger.</summary>
    public const int USTATE_MULTI_RIDE_RIDER = 84, USTATE_MULTI_RIDE_PASSENGER = 85;

    /// <summary>An other player waiting for its actor: temp id and map pixel (integer halves of the server units).</summary>
    public readonly record struct CreateUser(uint id, int x, int y, int dir);

    /// <summary>A drop's id and time; nothing in the client makes one.</summary>
    public sealed class DropItem(uint id, int tm)
    {
        public uint id = id;
        public int tm = tm;
    }

    /// <summary>The actor of each other player this controller made or refreshed, by temp id.</summary>
    public readonly Dictionary<uint, Player> catchPlayerNode = new();
    public readonly List<CreateUser> addUserQueue = new();
    /// <summary>The main player's position (server units) from its last "player.add".</summary>
    public Vector2 last_enter_map_point;
    public int NowShowNode, NowHideNode;
    private int _showMax;
    private bool mapSwitching;
    private PlayerAIRequest? jumpToDoAI;
    private Action? _jumpToDoAITimer;
    private double addUserTimeId = -1;
    private double addUserListenId = -1, userUpdateListenId = -1, userDataChangeListenId = -1, removePlayerListenId = -1;
    private double allReadyListenId = -1, hideNodeListenId = -1, showNodeListenId = -1, restartListenId = -1;

    /// <summary>The scene's actors the other players are made in (the scene root's unless a test sets others).</summary>
    public Func<ISceneActors?> sceneActors = static () => GameScene.HasInstance ? GameScene.Instance.actors : null;

    public int showMax { get => _showMax; set => _showMax = value; }
    public bool MapSwitching => mapSwitching;

    private void InitPlayers()
    {
        _showMax = preferences()?.GetInt(CUR_SCREEN_COUNT, 0) ?? 0;
        addUserListenId = Listen(ADD_USER, addUserListenId, onAddUser);
        userUpdateListenId = Listen(USER_UPDATE, userUpdateListenId, onUpdateUser);
        userDataChangeListenId = Listen(USER_DATA_CHANGE, userDataChangeListenId, onUserDataChange);
        allReadyListenId = Listen(ALL_READY, allReadyListenId, _ => onAllReady());
        removePlayerListenId = Listen(REMOVE_PLAYER, removePlayerListenId, a => { if (Id(a, 0) is { } id) removePlayer(id); });
        hideNodeListenId = Listen(HIDE_PLAYER, hideNodeListenId, _ => onhideNode());
        showNodeListenId = Listen(SHOW_PLAYER, showNodeListenId, _ => onshowNode());
        restartListenId = Listen(RESTART_GAME, restartListenId, _ => onRestart());
        addUserTimeId = TimeCtrl.Instance.SetEveryMsByTime((_, _) => doAddUser(), ADD_USER_INTERVAL);
    }

    private void DisposePlayers()
    {
        Unlisten(ADD_USER, ref addUserListenId);
        Unlisten(USER_UPDATE, ref userUpdateListenId);
        Unlisten(USER_DATA_CHANGE, ref userDataChangeListenId);
        Unlisten(ALL_READY, ref allReadyListenId);
        Unlisten(REMOVE_PLAYER, ref removePlayerListenId);
        Unlisten(HIDE_PLAYER, ref hideNodeListenId);
        Unlisten(SHOW_PLAYER, ref showNodeListenId);
        Unlisten(RESTART_GAME, ref restartListenId);
        if (addUserTimeId >= 0) TimeCtrl.Instance.RemoveTime(addUserTimeId);
        addUserTimeId = -1;
        if (_jumpToDoAITimer != null) TimerManager2.DelTimer(_jumpToDoAITimer);
        _jumpToDoAITimer = null;
        catchPlayerNode.Clear();
        addUserQueue.Clear();
    }

    private sealed record PlayersState(Dictionary<uint, Player> Cache, List<CreateUser> Queue, Vector2 LastEnter, int Shown, int Hidden,
        int ShowMax, bool Switching, PlayerAIRequest? Jump, bool JumpArmed);

    private PlayersState CarryPlayers() => new(new(catchPlayerNode), new(addUserQueue), last_enter_map_point, NowShowNode, NowHideNode,
        _showMax, mapSwitching, jumpToDoAI, _jumpToDoAITimer != null && TimerManager2.HasTimer(_jumpToDoAITimer));

    private void RestorePlayers(PlayersState s)
    {
        foreach (var (id, p) in s.Cache) catchPlayerNode[id] = p;
        addUserQueue.AddRange(s.Queue);
        (last_enter_map_point, NowShowNode, NowHideNode, _showMax, mapSwitching, jumpToDoAI) = (s.LastEnter, s.Shown, s.Hidden, s.ShowMax, s.Switching, s.Jump);
        if (s.JumpArmed) ArmJumpToDoAI();
    }

    /// <summary>The double ride of a user-state bit array: 1 the rider carrying a passenger, 2 the passenger, else 0.</summary>
    public static int checkUStateMultiRide(byte[]? state) =>
        state is null ? 0 : CommandUtil.checkUState(USTATE_MULTI_RIDE_RIDER, state) ? 1 : CommandUtil.checkUState(USTATE_MULTI_RIDE_PASSENGER, state) ? 2 : 0;

    /// <summary>"player.add": the main player's books and a pending jump request; another player's records, then its actor queued or refreshed.</summary>
    public void onAddUser(object?[]? args)
    {
        if (args is not { Length: > 0 } || args[0] is not t_MapUserDataPos d || d.parentfield?.parentfield is not { } user) return;
        var id = user.dwUserTempID;
        var ride = checkUStateMultiRide(d.parentfield.state);
        if (Repo.isSelf(id))
        {
            // the actor itself is the scene's to place: it may come before the scene's layers do
            if (ride != 0) EventDispatcher.DispatchEvent(SELECTION_CHANGE, []);
            EventDispatcher.DispatchEvent(UPDATE_DOUBLEHORSE_OPT, [ride, ride != 0]);
            last_enter_map_point = new Vector2(d.x, d.y);
            if (PlayerAIRequest.From(Repo.jumpToDoAI) is { } pending)
            {
                jumpToDoAI = pending;
                ArmJumpToDoAI();
            }
            Repo.jumpToDoAI = null;
            return;
        }
        var pixel = new IntPoint((int)(d.x / 2), (int)(d.y / 2));
        var world = PathUtil.pixel2Real(pixel);
        var status = new PlayerStatus
        {
            id = id,
            curRealPos = new Vector2(world.X, world.Z),
            curPos = PathUtil.pixel2Logic(pixel),
            dir = tq.anim.DirectionType.serverToLocal(d.byDir),
        };
        var data = new PlayerData { isLianfu = Repo.isUnionServer, mapData = d.parentfield };
        Repo.addUser(data);
        Repo.addUserStatus(status);
        if (sceneActors()?.GetPlayer(id) is not { } actor)
        {
            addUserQueue.Add(new CreateUser(id, pixel.x, pixel.y, 0));
            return;
        }
        actor.updatePlayerModel(d.parentfield);
        actor.onDataChange(data);
        actor.dir = status.dir;
        actor.ride = data.isRide;
        catchPlayerNode[id] = actor;
    }

    /// <summary>The queue pump: at most one other player's actor a tick, the one nearest the main player (Manhattan, in cells).</summary>
    public void doAddUser()
    {
        if (mapSwitching || addUserQueue.Count == 0 || sceneActors() is not { } actors) return;
        var me = actors.MainPlayerPos is { } mp ? PathUtil.Real2Logic(mp) : default;
        var at = 0;
        var best = int.MaxValue;
        for (var i = 0; i < addUserQueue.Count; i++)
        {
            var q = addUserQueue[i];
            var d = Math.Abs(q.x / 25 - me.x) + Math.Abs(q.y / 25 - me.y);
            if (d < best) (at, best) = (i, d);
        }
        var next = addUserQueue[at];
        addUserQueue.RemoveAt(at);
        if (Repo.getUser(next.id) is not { mapData: { } map } data) return;
        if (actors.GetPlayer(next.id) is null)
        {
            var show = (Repo.isSelf(next.id) || addShow(next.id)) && checkUStateMultiRide(map.state) != 2;
            var move = data.tempMoveData;
            var running = false;
            var pos = move is { } m ? getUserPos(m, out running) : PathUtil.pixel2Real(new IntPoint(next.x, next.y));
            pos = pos with { Y = SceneUtil.GetTerrainHeight(pos.X, pos.Z, 0) };
            var record = new t_MapUserDataPos { parentfield = map, x = (uint)(next.x * 2), y = (uint)(next.y * 2) };
            if (createPlayerNode(actors, record, pos, show) is not { } actor) return;
            actor.isInScene = true;
            actor.onDataChange(data);
            actor.ride = data.isRide;
            if (Repo.getUserStatus(next.id, false) is { } st) actor.dir = st.dir;
            catchPlayerNode.TryAdd(next.id, actor);
            if (running) actors.OnUserMove(next.id, move!);
            data.tempMoveData = null;
        }
    }

    /// <summary>Makes an other player's actor at <paramref name="pos"/> through the scene, shown or not.</summary>
    public static Player? createPlayerNode(ISceneActors actors, t_MapUserDataPos record, Vector3 pos, bool show)
    {
        var id = record.parentfield?.parentfield?.dwUserTempID ?? 0;
        actors.AddPlayer(record, false, pos);
        if (actors.GetPlayer(id) is not { } actor) return null;
        actor.show = show;
        return actor;
    }

    /// <summary>
    /// A player actor for a user's map record, made through the scene where the scripts place it: the same actor
    /// when it exists already; hidden for a non-zero <paramref name="hideModel"/>. Null without a scene.
    /// </summary>
    public Player? createPlayerNode(t_MapUserData data, int hideModel)
    {
        if (data?.parentfield is null || sceneActors() is not { } actors) return null;
        return createPlayerNode(actors, new t_MapUserDataPos { parentfield = data }, Vector3.Zero, hideModel == 0);
    }

    /// <summary>Whether the creation step may show one more other player (counting shown and hidden ones).</summary>
    public bool addShow(uint id)
    {
        if (GameQualityCtrl.isShowOtherPlayer && NowShowNode < _showMax)
        {
            NowShowNode++;
            return true;
        }
        NowHideNode++;
        return false;
    }

    /// <summary>The point of a pending move now (the registry's real-time clock), and whether it still runs.</summary>
    public static Vector3 getUserPos(MoveData move, out bool run)
    {
        run = false;
        if (move.tm <= 0) return move.startPt;
        var t = (TimerManager.getCurrentTime() - move.startTm) / move.tm;
        if (t >= 1) return move.endPt with { Y = 0 };
        run = true;
        return Vector3.Lerp(move.startPt, move.endPt, (float)t) with { Y = 0 };
    }

    /// <summary>"player.user.update": the record replaces the player's map data; an actor refreshes.</summary>
    public void onUpdateUser(object?[]? args)
    {
        if (args is not { Length: > 0 } || args[0] is not t_MapUserData d || d.parentfield is not { } user) return;
        var id = user.dwUserTempID;
        var ride = checkUStateMultiRide(d.state);
        if (Repo.isSelf(id))
        {
            if (ride != 0) EventDispatcher.DispatchEvent(SELECTION_CHANGE, []);
            EventDispatcher.DispatchEvent(UPDATE_DOUBLEHORSE_OPT, [ride, ride != 0]);
            var main = Repo.mainPlayerData;
            main.mapData = d;
            Repo.mainPlayerData = main;
            if (sceneActors()?.GetPlayer(id) is { } me)
            {
                me.updatePlayerModel(d);
                me.onDataChange(main);
            }
            return;
        }
        if (Repo.getUser(id) is not { } data) return;
        data.mapData = d;
        Repo.addUser(data);
        if (sceneActors()?.GetPlayer(id) is not { } actor) return;
        actor.onDataChange(data);
        actor.updatePlayerModel(d);
    }

    /// <summary>"player.user.dataChange": the scene hears of the player's new data.</summary>
    public void onUserDataChange(object?[]? args)
    {
        if (args is { Length: > 0 } && args[0] is PlayerData data && GameScene.HasInstance) GameScene.Instance.onUserDataChange(data);
    }

    /// <summary>"player.remove": the counts, the cache (kept while a map switches), the queue and the groups.</summary>
    public void removePlayer(uint id)
    {
        if (catchPlayerNode.TryGetValue(id, out var cached))
        {
            if (cached.IsAlive() && cached.show) NowShowNode--;
            else NowHideNode--;
            if (!mapSwitching) catchPlayerNode.Remove(id);
        }
        var q = addUserQueue.FindIndex(c => c.id == id);
        if (q >= 0) addUserQueue.RemoveAt(q);
    }

    /// <summary>"map.enter.begin", the players' part: the cache is handed to the processors to clear, the queue dropped.</summary>
    private void onEnterMapPlayers()
    {
        mapSwitching = true;
        if (catchPlayerNode.Count > 0) EventDispatcher.DispatchEvent(CLEAN_PLAYER_NODE, [catchPlayerNode.Keys.ToList()]);
        catchPlayerNode.Clear();
        addUserQueue.Clear();
        NowShowNode = NowHideNode = 0;
    }

    /// <summary>"scene.all.ready": a pending jump request starts a second later, the actors stand again, the queue runs.</summary>
    public void onAllReady()
    {
        if (PlayerAIRequest.From(Repo.jumpToDoAI) is { } pending)
        {
            jumpToDoAI = pending;
            ArmJumpToDoAI();
        }
        Repo.jumpToDoAI = null;
        // the actors stand again once, as a map switch ends (the scene may say it is ready again later, while the
        // main player walks)
        if (mapSwitching) onRepositionRole();
        mapSwitching = false;
        if (Repo.firstloing) EventDispatcher.DispatchEvent(PLYAER_DATA_ALL_READY, []);
    }

    // one timer for the handler: arming it again replaces the pending one
    private void ArmJumpToDoAI()
    {
        _jumpToDoAITimer ??= changeJumpToDoAI;
        TimerManager2.AddTimer(JUMP_TO_DO_AI_DELAY, 0, _jumpToDoAITimer);
    }

    private void changeJumpToDoAI()
    {
        if (jumpToDoAI is { } act) onChangeAI([act]);
        jumpToDoAI = null;
    }

    /// <summary>The main player at its last announced point (when it stands elsewhere and does not walk), and each
    /// monster standing at height 0 put on the ground.</summary>
    public void onRepositionRole()
    {
        if (sceneActors() is not { } actors) return;
        // a main player already standing there (the scene made it at that point), or already walking off from it,
        // is left alone: placing it again would cut the leg it shows
        var at = PathUtil.pixel2Real(new Vector2(last_enter_map_point.X * 0.5f, last_enter_map_point.Y * 0.5f));
        if (actors.MainPlayerPos is { } me && !walker.moving && Vector2.Distance(new Vector2(me.X, me.Z), new Vector2(at.X, at.Z)) > PathUtil.Logic2RealLen(1) / 2)
            actors.PlaceMainPlayer(at);
        if (!GameScene.HasInstance || GameScene.Instance.getBossDic() is not { } bosses) return;
        foreach (var b in bosses.Values.ToList())
            if (b.IsAlive() && b.trans.Position.Y == 0) b.SetPos(b.trans.Position, 0);
    }

    /// <summary>"restart.game": the cache and the queue are dropped.</summary>
    public void onRestart()
    {
        catchPlayerNode.Clear();
        addUserQueue.Clear();
        NowShowNode = NowHideNode = 0;
    }

    /// <summary>"hide.player" and "show.player": at once, every cached actor; the next refresh decides again.</summary>
    public void onhideNode() => ShowCached(false);

    public void onshowNode() => ShowCached(true);

    private void ShowCached(bool show)
    {
        foreach (var p in catchPlayerNode.Values.ToList())
            if (p.IsAlive() && p.show != show) p.show = show;
    }

    /// <summary>Scripts' status push: an actor takes the status's facing and the ride flags of its player's data.</summary>
    public void onUserStatusChange(PlayerStatus status)
    {
        if (sceneActors()?.GetPlayer(status.id) is not { } actor) return;
        actor.dir = status.dir;
        if (Repo.getUser(status.id) is { } data) actor.ride = data.isRide;
    }

    /// <summary>The main actor looks see-through on a see-through cell of the walk grid.</summary>
    public void onResetPos(IntPoint cell)
    {
        if (sceneActors()?.MainPlayerTransform?.SceneObject.GetComponent<Player>() is { } me && GameScene.HasInstance)
            me.semiTransparent = GameScene.Instance.pathFinder?.isTransparent(cell.x, cell.y) == true;
    }

    // the other players' groups live with the scene's groups; the scripts reach them here

    /// <summary>Empties every group list but the friends'.</summary>
    public void ClearAllGroupList() => ScenePlayerGroups.Instance?.Groups.ClearAllGroupList();

    /// <summary>Applies the display decision again at once (the nearest up to the player count are drawn).</summary>
    public void RefreshShowingPlayer() => ScenePlayerGroups.Instance?.Groups.RefreshShowingPlayer();

    /// <summary>The temp ids shown by the last decision, nearest first; empty without groups.</summary>
    public List<uint> GetShowingList() => ScenePlayerGroups.Instance?.Groups.GetShowingList() ?? [];

    /// <summary>The nearest enemy's temp id when it is shown, else 0.</summary>
    public uint GetNearestEnemyID() => ScenePlayerGroups.Instance?.Groups.GetNearestEnemyID() ?? 0;

    // operations nothing in the client calls

    public Dictionary<string, string>? shaderNameDic, shaderXRayNameDic;

    /// <summary>The two shader-name maps, empty (nothing reads them).</summary>
    public void InitShaderDic()
    {
        shaderNameDic = new(StringComparer.Ordinal);
        shaderXRayNameDic = new(StringComparer.Ordinal);
    }

    public const string POS_CHANGED_TIP = "位置有变化";

    public void onChangeMainPos(Vector2 pos) => global::MessageBox.ShowSubLableTips(POS_CHANGED_TIP);

    /// <summary>The main actor is set mounted.</summary>
    public void onRidingByClient(uint id)
    {
        if (GameScene.HasInstance && GameScene.Instance.getMainPlayer() is { } me) me.setOnHorse = true;
    }

    private Action? _enterDupGuaji;

    /// <summary>Automatic fighting in a dungeon, unless a cut-scene plays; its own timer is cancelled.</summary>
    public void doEnterDupGuaji()
    {
        if (!tq.scene.story.StoryController.IsPlaying) EventDispatcher.DispatchEvent(CHANGE_AI, [new PlayerAIRequest(PlayerAIType.AUTO_ATTACK)]);
        if (_enterDupGuaji != null) TimerManager2.DelTimer(_enterDupGuaji);
        _enterDupGuaji = null;
    }

    public void checkDoubleRide() { }

    public void updateDupRollInfo() { }

    public void changeCrossMapAI() { }

    /// <summary>Does nothing; kept for the scripts.</summary>
    public void onMapDataChange(t_MapUserDataPos? data) { }

    /// <summary>Does nothing; kept for the scripts.</summary>
    public void ImRecordVolume(object? value) { }

    /// <summary>Always false; kept for the scripts.</summary>
    public bool shieldStatus(bool on) => false;
}
