using tq.game.ai;
using tq.game.model;
using tq.util;
using tq.util.config;

namespace tq.game;

/// <summary>The main player's behaviour switch, its state flags and the routing of skill presses into fights.</summary>
public sealed partial class PlayerController
{
    public const string CHANGE_AI = "player.change.ai", DO_AI = "player.do.ai", LUA_CHANGE_AI = "lua_player.change.ai";
    public const string STOP_ALL_AI = "player.stop.all.ai", PAUSE_AI = "player.pause.ai", RESUME_AI = "player.resume.ai";
    public const string USE_SKILL = "skill.use.skill", MOVE_STATE_CHANGE = "move.state.change";
    public const string CHANGE_ATTACK_STATE = "CHANGE_ATTACK_STATE", CHANGE_MOVE_STATE = "CHANGE_MOVE_STATE";
    public const string ADD_AUTOFIGHT_SKILL = "skill.add.autofight", MAP_ENTER_BEGIN = "map.enter.begin", ADD_LUA_AI = "AddLuaAI";
    /// <summary>Raised after the switch took a request up, with it, or put the running behaviour down (all stopped,
    /// the player fell), with nil. Leaving a map raises nothing: a walk across maps goes on on the next.</summary>
    public const string AI_CHANGED = "player.ai.changed";

    private readonly Dictionary<int, IGameAI> _aiHandlers = new();
    private IGameAI? _curAI;
    private PlayerAIRequest? _curAIData;
    private bool _isAtking, _isMoveing, _joystickMoving;
    private int _joyStickFingerId = -1;
    private double changeAIListenId = -1, doAIListenId = -1, luaChangeAIListenId = -1, stopAllAiListenId = -1, pauseAIListenId = -1, resumeAIListenId = -1, useSkillListenId = -1, enterMapListenId = -1;
    private double deathStateListenId = -1, addLuaAIListenId = -1;
    private bool _fightAfterRelive;

    /// <summary>The main actor as the behaviours see it; the scene's stand-in until the player actor exists.</summary>
    public IMainActor mainActor { get; }
    /// <summary>The main player's walker (one for the client, whichever controller drives it).</summary>
    public WalkHelper walker => WalkHelper.Instance;

    /// <summary>The automatic fight's skill settings and patrol lines (the configuration's unless replaced).</summary>
    public AutoFightTables autoFightTables { get; set; } = new();

    /// <summary>The running behaviour; nothing when none runs.</summary>
    public IGameAI? CurrentAI => _curAI;
    /// <summary>The request of the behaviour the main player runs now, or nil.</summary>
    public PlayerAIRequest? CurrentAIData => _curAIData;

    private void InitAI(IMainActor actor)
    {
        AddAI(PlayerAIType.WALK, new PlayerWalkAI(this));
        AddAI(PlayerAIType.ATTACK, new FightAI());
        AddAI(PlayerAIType.AUTO_ATTACK, new AutoFightAI(this));
        AddAI(PlayerAIType.TALK, new TalkAI(this));
        AddAI(PlayerAIType.NULL, new NullAI());
        AddAI(PlayerAIType.AI_JOYSTICK_WALK, new JoystickWalkAI(this));
        AddAI(PlayerAIType.PICK, new PickAI(this));
        AddAI(PlayerAIType.COLLECT, new CollectAI(this));
        AddAI(PlayerAIType.CANG_BAO_TU_WALK, new CangBaoTuAI(this));
        changeAIListenId = Listen(CHANGE_AI, changeAIListenId, a => onChangeAI(a));
        doAIListenId = Listen(DO_AI, doAIListenId, a => onChangeAI(a));
        luaChangeAIListenId = Listen(LUA_CHANGE_AI, luaChangeAIListenId, onLuaChangeAI);
        stopAllAiListenId = Listen(STOP_ALL_AI, stopAllAiListenId, _ => onStopAllAI());
        pauseAIListenId = Listen(PAUSE_AI, pauseAIListenId, _ => onPauseAI());
        resumeAIListenId = Listen(RESUME_AI, resumeAIListenId, _ => onResumeAI());
        useSkillListenId = Listen(USE_SKILL, useSkillListenId, onUseSkill);
        enterMapListenId = Listen(MAP_ENTER_BEGIN, enterMapListenId, _ => onEnterMap());
        addLuaAIListenId = Listen(ADD_LUA_AI, addLuaAIListenId, onAddLuaAI);
        deathStateListenId = Listen(tq.game.evt.UIEventType.MAINPLAYER_DEATHSTATE, deathStateListenId, a => onDeathState(a is { Length: > 0 } && a[0] is true));
    }

    private void DisposeAI()
    {
        _curAI?.stop(true);
        _curAI = null;
        foreach (var ai in _aiHandlers.Values)
        {
            ai.stop(true);
            (ai as IDisposable)?.Dispose();
        }
        AttackHelper.Instance.stop(true);
        walker.stop(false);
        Unlisten(CHANGE_AI, ref changeAIListenId);
        Unlisten(DO_AI, ref doAIListenId);
        Unlisten(LUA_CHANGE_AI, ref luaChangeAIListenId);
        Unlisten(STOP_ALL_AI, ref stopAllAiListenId);
        Unlisten(PAUSE_AI, ref pauseAIListenId);
        Unlisten(RESUME_AI, ref resumeAIListenId);
        Unlisten(USE_SKILL, ref useSkillListenId);
        Unlisten(MAP_ENTER_BEGIN, ref enterMapListenId);
        Unlisten(tq.game.evt.UIEventType.MAINPLAYER_DEATHSTATE, ref deathStateListenId);
        Unlisten(ADD_LUA_AI, ref addLuaAIListenId);
        (mainActor as IDisposable)?.Dispose();
    }

    public void AddAI(int tp, IGameAI ai) => _aiHandlers[tp] = ai;

    /// <summary>Whether the main player is attacking; a change is announced.</summary>
    public bool isAtking
    {
        get => _isAtking;
        set
        {
            if (_isAtking == value) return;
            _isAtking = value;
            // every attack turns it on and its moment off: its listeners read the flag and keep no array
            EventDispatcher.DispatchEventOne(CHANGE_ATTACK_STATE, Boxed.Bool(value));
        }
    }

    /// <summary>Whether the main player is moving; a change is announced.</summary>
    public bool isMoveing
    {
        get => _isMoveing;
        set
        {
            if (_isMoveing == value) return;
            _isMoveing = value;
            EventDispatcher.DispatchEventMainThreadOne(CHANGE_MOVE_STATE, Boxed.Bool(value));
        }
    }

    /// <summary>Whether the joystick is moving the main player.</summary>
    public bool JoystickMoving { get => _joystickMoving; set => _joystickMoving = value; }
    /// <summary>The id of the finger on the joystick.</summary>
    public int JoyStickFingerId { get => _joyStickFingerId; set => _joyStickFingerId = value; }

    private static DataRepository Repo => DataRepository.Instance;

    /// <summary>The switch: refusals first, then the running behaviour is told and stopped, then the new one starts.</summary>
    public void onChangeAI(object?[]? args)
    {
        var act = args is { Length: > 0 } ? PlayerAIRequest.From(args[0]) : null;
        var main = Repo.mainPlayerData;
        if (main.userData == null || main.mapData == null)
        {
            Refuse(act, "the main player's records have not come");
            return;
        }
        if (act == null)
        {
            if (args is { Length: > 0 } && args[0] != null) LoggerHelper.Warning("behaviour request of a wrong kind: " + args[0]!.GetType().Name, false);
            return;
        }
        if (act.tp == PlayerAIType.WALK && main.State(85))
        {
            Refuse(act, "the main player's state forbids walking");
            return;
        }
        if (Repo.blockScene && act.fromUser)
        {
            Refuse(act, "the scene is blocked");
            return;
        }
        if (!Repo.allReady())
        {
            Refuse(act, "the map is not ready");
            return;
        }
        if (!mainActor.Exists)
        {
            Refuse(act, "there is no main player");
            return;
        }
        if (act.tp < 0 || act.tp > 64)
        {
            LoggerHelper.Warning("behaviour request of an unknown type: " + act.tp, false);
            return;
        }
        if (act.tp == PlayerAIType.NULL) mainActor.SetStandState(true);
        else if (act.tp is PlayerAIType.WALK or PlayerAIType.AI_JOYSTICK_WALK) mainActor.SetStandState(false);

        var has = _aiHandlers.TryGetValue(act.tp, out var next);
        if (has && !next!.available)
        {
            Refuse(act, "its behaviour is not available now");
            return;
        }
        Refused = null;
        if (act.tp is not (PlayerAIType.WALK or PlayerAIType.AI_JOYSTICK_WALK)) EventDispatcher.DispatchEvent(MOVE_STATE_CHANGE, [false]);
        else if (!mainActor.MoveAttacking) EventDispatcher.DispatchEvent(MOVE_STATE_CHANGE, [true]);

        if (_curAI != null)
        {
            if (has) _curAI.SetNextTp(act.tp);
            walker.isContinueMoving = act.tp is PlayerAIType.WALK or PlayerAIType.AI_JOYSTICK_WALK && walker.moving;
            _curAI.stop(false);
        }
        if (has) Repo.aiType = act.tp;
        else next = _aiHandlers[PlayerAIType.NULL];
        _curAI = next;
        if (!Repo.isDie()) _curAI!.start(act);
        _curAIData = act;
        EventDispatcher.DispatchEvent(AI_CHANGED, [act]);
    }

    /// <summary>Why the switch turned the last request down, or null when it took it up.</summary>
    public string? Refused { get; private set; }

    private void Refuse(PlayerAIRequest? act, string why)
    {
        Refused = why;
        LoggerHelper.Debug("behaviour request " + (act?.tp.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "none") + " refused: " + why);
    }

    /// <summary>Starts a behaviour beside the running one (the scripts' direct start).</summary>
    public void OnDoAI(PlayerAIRequest data)
    {
        if (_aiHandlers.TryGetValue(data.tp, out var ai)) ai.start(data);
        else LoggerHelper.Warning("unknown ai type:" + data.tp, false);
    }

    private void onStopAllAI()
    {
        _curAI?.stop(false);
        _curAI = _aiHandlers[PlayerAIType.NULL];
        Repo.aiType = 0;
        EventDispatcher.DispatchEvent(AI_CHANGED, [null]);
    }

    // the world refuses a dead player's steps and skills: whatever runs stops where it is; automatic fighting, the
    // one behaviour a player leaves running, takes up again once the player rises
    private void onDeathState(bool dead)
    {
        if (dead)
        {
            _fightAfterRelive = Repo.aiType == PlayerAIType.AUTO_ATTACK;
            _curAI?.stop(false);
            _curAI = _aiHandlers[PlayerAIType.NULL];
            Repo.aiType = 0;
            AttackHelper.Instance.stop(false);
            walker.stop(false);
            EventDispatcher.DispatchEvent(AI_CHANGED, [null]);
            return;
        }
        if (!_fightAfterRelive) return;
        _fightAfterRelive = false;
        onChangeAI([new PlayerAIRequest(PlayerAIType.AUTO_ATTACK) { fromUser = false }]);
    }

    // leaving the map: nothing of the old map may be walked to or fought
    /// <summary>A map is left: the running behaviour stops and is forgotten, the players' cache and queue go.</summary>
    private void onEnterMap()
    {
        _curAI?.stop(true);
        _curAI = null;
        Repo.aiType = 0;
        onEnterMapPlayers();
    }

    /// <summary>A script's request: handed to the switch when it is a request, else nothing (which the switch drops).</summary>
    public void onLuaChangeAI(object?[]? args) => onChangeAI(args is { Length: > 0 } && PlayerAIRequest.From(args[0]) is { } r ? [r] : null);

    public void onPauseAI() => _curAI?.pause();

    public void onResumeAI() => _curAI?.resume();

    /// <summary>"AddLuaAI"(type, script name): that type's requests start the script's behaviour, replacing any entry.</summary>
    public void onAddLuaAI(object?[]? args)
    {
        if (args is not { Length: > 1 } || args[1] is not string name) return;
        var tp = Convert.ToInt32(args[0], System.Globalization.CultureInfo.InvariantCulture);
        if (_aiHandlers.TryGetValue(tp, out var old) && !ReferenceEquals(old, _curAI)) (old as IDisposable)?.Dispose();
        _aiHandlers[tp] = new LuaAI(name);
    }

    /// <summary>A skill button: a fight with that skill, on the selection when the skill may hit it.</summary>
    public void onUseSkill(object?[]? args)
    {
        if (args is not { Length: > 0 } || args[0] == null) return;
        uint id;
        try { id = Convert.ToUInt32(args[0], System.Globalization.CultureInfo.InvariantCulture); }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException) { return; }
        var skill = Repo.getSkill(id);
        if (skill == null) return;
        if (args.Length > 3)
        {
            skill.hasAktPos = args[1] is true;
            skill.xDes = Convert.ToDouble(args[2], System.Globalization.CultureInfo.InvariantCulture);
            skill.yDes = Convert.ToDouble(args[3], System.Globalization.CultureInfo.InvariantCulture);
        }
        else
        {
            skill.hasAktPos = false;
            skill.xDes = skill.yDes = 0;
        }
        if (Repo.aiType == PlayerAIType.AUTO_ATTACK)
        {
            EventDispatcher.DispatchEvent(ADD_AUTOFIGHT_SKILL, [id]);
            return;
        }
        // the skill the fight is about to play, or played and whose attack waits for its show's effect moment: its
        // cooldown has not started, and a second fight with it would show it and send it once more
        if (Repo.aiType == PlayerAIType.ATTACK && (AttackHelper.Instance.CurrentSkill == skill || AttackHelper.Instance.AttackWaits(skill))) return;
        if (skill.cfg != null && !CDManager.Instance.checkSkillCD(skill.cfg.skillid)) return;
        var sel = Repo.curSelection;
        if (sel != null && Repo.canAttackTarget(sel, skill.cfg))
        {
            switch (sel.type)
            {
                case ProtoCmd.enumMapDataType.MAPDATATYPE_USER:
                    useSkillToPlayer(sel.id, skill);
                    return;
                case ProtoCmd.enumMapDataType.MAPDATATYPE_NPC:
                {
                    var status = Repo.getBossStatus(sel.id);
                    var targeted = status != null && (status.cfg != null
                        ? skill.cfg == null || SkillConfigExt.canAttackBoss(skill.cfg, status.cfg.rank)
                        : status.userData != null);
                    if (targeted)
                    {
                        onChangeAI([new PlayerAIRequest(PlayerAIType.ATTACK) { data = skill, targetId = sel.id, targetType = 0 }]);
                        return;
                    }
                    break;
                }
                case ProtoCmd.enumMapDataType.MAPDATATYPE_PET:
                    if (Repo.getBossStatus(sel.id) != null)
                    {
                        onChangeAI([new PlayerAIRequest(PlayerAIType.ATTACK) { data = skill, targetId = sel.id, targetType = 0 }]);
                        return;
                    }
                    break;
            }
        }
        onChangeAI([new PlayerAIRequest(PlayerAIType.ATTACK) { data = skill }]);
    }

    public void useSkillToPlayer(uint userId, MainPlayerSkill skill) =>
        onChangeAI([new PlayerAIRequest(PlayerAIType.ATTACK) { data = skill, targetId = userId, targetType = 1 }]);
}
