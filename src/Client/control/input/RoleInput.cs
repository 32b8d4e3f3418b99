using System.Numerics;
using ProtoCmd;
using Realm.Engine.Input;
using Realm.Engine.Scene;
using tq.game;
using tq.game.ai;
using tq.game.model;
using tq.util;

/// <summary>
/// The main player's input: the move stick (WASD and the arrows on a desktop) walks by joystick, a tap on the ground
/// walks there, on a drop picks it up, a tap on a monster selects and fights it, on an NPC talks to it, the skill buttons (1 to 5) press
/// the main player's skills in their order, G toggles automatic fighting, R gets on or off the mount. It is also the payload of a joystick walk.
/// </summary>
public sealed partial class RoleInput : Behaviour
{
    public const string CLICK_BOSS = global::tq.game.PlayerCommonEvent.CLICK_BOSS, SELECTION_CHANGE = SceneEventType.TP_SELECTION_CHANGE;
    /// <summary>How near (cells) a tap must land to a monster or NPC to pick it.</summary>
    public const int PICK_CELLS = 2;
    public static readonly int AutoFightKey = GameKeyCodes.A + ('g' - 'a');
    public static readonly int RideKey = GameKeyCodes.A + ('r' - 'a');

    /// <summary>The stick, normalised, screen up negative.</summary>
    public Vector2 joystickAxis { get; private set; }
    public WalkAIData walkData { get; } = new();

    /// <summary>Where a screen point meets the ground (world); by default where the main camera's ray meets the terrain.</summary>
    public Func<Vector2, Vector3?> GroundAt;

    /// <summary>
    /// The monster or NPC whose body a screen point's ray meets first, and how far along the ray from the camera;
    /// by default the main camera's ray against the scene's actors.
    /// </summary>
    public Func<Vector2, (BossStatus Actor, float Distance)?> BodyAt;

    /// <summary>Whether a screen point lies on a drawn interface element; by default the interface's own hit test.</summary>
    public Func<Vector2, bool> OnInterface = static p => IPointerOverUI.Instance.IsPointerOverUIObject(p.X, p.Y);

    // the press under way began on the interface: its release is the interface's, even off the element (a press
    // that slid off a button) or when what it pressed went away meanwhile (a 关闭 closes its panel)
    private bool _pressOnInterface;

    public RoleInput()
    {
        GroundAt = DefaultGroundAt;
        BodyAt = DefaultBodyAt;
    }

    private static PlayerController Ctrl => PlayerController.Instance;
    private static DataRepository Repo => DataRepository.Instance;

    /// <summary>How far along the camera's ray a tap looks for the terrain.</summary>
    public const float GroundRayLength = 1500;

    // the tapped ground is the terrain the camera's ray meets first, the point that shows under the finger: on a
    // hill its top, not the level ground the ray would reach behind it; where the ray meets no terrain (a scene
    // without the terrain's collider) the ground is taken as level at height 0
    private Vector3? DefaultGroundAt(Vector2 screen)
    {
        var cam = Engine.MainCamera;
        if (cam == null) return null;
        var ray = cam.ScreenPointToRay(new Vector3(screen, 0));
        if (Engine.Physics.Raycast(ray, out var hit, GroundRayLength, SceneUtil.terrainMask)) return hit.Point;
        if (MathF.Abs(ray.Direction.Y) < 1e-5f) return null;
        var t = -ray.Origin.Y / ray.Direction.Y;
        return t < 0 ? null : ray.GetPoint(t);
    }

    private (BossStatus, float)? DefaultBodyAt(Vector2 screen) =>
        Engine.MainCamera is { } cam ? ActorPick.First(cam.ScreenPointToRay(new Vector3(screen, 0)), tq.game.play.PlayWiring.Layer, Repo.getAllBossStatus().Values) : null;

    private static void Raise(string name, object? arg) => EventDispatcher.DispatchEvent(name, [arg]);

    // an empty tap callback keeps a scene's tap detector switched on; taps themselves come from the engine's input
    private readonly FingerEvent.FingerEventCallBack _onFingerTap = _ => { };
    private Finger? _finger;

    protected override void Start()
    {
        _finger = Finger.Instance;
        _finger?.RegisteEvent(FINGER_EVENT.FingerSingleTap, _onFingerTap);
    }

    protected override void OnDestroy()
    {
        DisposeEvents();
        if (_finger != null && !_finger.IsDestroyed) _finger.UnRegisteEvent(FINGER_EVENT.FingerSingleTap, _onFingerTap);
        _finger = null;
    }

    protected override void Update()
    {
        if (!PlayerController.HasInstance) return;
        var gi = Engine.GameInput;
        var axis = gi.JoystickAxis;
        // the engine's stick (keys or a touch stick) while it is in use; the scripts' sticks write the axis themselves
        if (gi.JoystickPhase is not null) joystickAxis = new Vector2(axis.X, -axis.Y);
        var stick = new JoystickEvent(MOVE_JOYSTICK, axis, axis, GameInput.KeyboardJoystickFingerId);
        switch (gi.JoystickPhase)
        {
            case TouchPhase.Began:
                OnJoystickMoveStart(stick);
                break;
            case TouchPhase.Ended or TouchPhase.Canceled:
                OnJoystickMoveEnd(stick);
                // letting go stops the joystick's own walk, not a behaviour started since
                if (Ctrl.CurrentAI is JoystickWalkAI) OnTouchUp(stick);
                break;
        }
        if (gi.TouchDown)
        {
            _pressOnInterface = OnInterface(gi.TouchDownPosition);
            OnScreenTouchDown(gi.TouchDownPosition);
        }
        if (gi.Tapped && !gi.JoystickHeld) OnSimpleTap(gi.TapPosition);
        for (var slot = 1; slot <= GameInput.SkillButtonCount; slot++)
            if (gi.GetSkillButtonDown(slot) && SkillAt(slot) is { } skill)
                Raise(PlayerController.USE_SKILL, skill.id);
        if (!gi.KeyboardCaptured && gi.GetKeyDown(AutoFightKey))
            Raise(PlayerController.CHANGE_AI, new PlayerAIRequest(Repo.aiType == PlayerAIType.AUTO_ATTACK ? PlayerAIType.NULL : PlayerAIType.AUTO_ATTACK));
        if (!gi.KeyboardCaptured && gi.GetKeyDown(RideKey)) RequestRide();
        if (!tq.AppConfig.useSDK) DeveloperInputs(gi);
    }

    private int _count;

    /// <summary>
    /// The developer keys and touches of builds without the channel SDK: F3 the whole interface, F6 the walk grid,
    /// F7 the log view; Ctrl+G the GM panel (and the bus's listeners in the log), Ctrl+D the scripts' interface dump,
    /// Ctrl+L the script console; four touches the GM panel, three the frame-rate display. A chord acts when its
    /// last key goes down, not on every frame it is held: held, it dumped the bus into the log sixty times a second.
    /// </summary>
    private void DeveloperInputs(GameInput gi)
    {
        if (gi.KeyboardCaptured) return;
        if (!Engine.Input.GetMouseButtonUp(0))
        {
            if (gi.GetKeyDown(GameKeyCodes.F1 + 2))
            {
                GM_ifShowAllUI = !GM_ifShowAllUI;
                EventDispatcher.DispatchEvent(tq.ui.UIEventConst.MAINUI_SHOW, [GM_ifShowAllUI]);
                if (!GM_ifShowAllUI) EventDispatcher.DispatchEvent(tq.game.evt.UIEventType.CLOSE_CHATVIEW, null);
                EventDispatcher.DispatchEvent(tq.ui.UIEventConst.MAINUI_GM_HIDEYAOGAO, [GM_ifShowAllUI]);
            }
            else if (gi.GetKeyDown(GameKeyCodes.F1 + 5))
            {
                GameScene.Instance.ShowTile(_count % 2 == 0);
                _count++;
            }
            else if (gi.GetKeyDown(GameKeyCodes.F1 + 6))
                EventDispatcher.DispatchEvent(tq.game.evt.UIEventType.SHOW_DIALOG, ["LogView", new tq.ui.ctrl.ShowDialogData()]);
        }
        var ctrl = gi.GetKey(GameKeyCodes.LeftControl);
        if (ctrl && Chord(gi, 'g')) ShowUi("GMUI", dump: true);
        if (ctrl && Chord(gi, 'd')) ScriptHost.LuaManager.Instance?.CallFunction("UIManager.dump");
        var touches = Engine.Input.TouchCount;
        if (touches == 4 && _lastTouches != 4) ShowUi("GMUI", dump: false);
        if (touches == 3 && _lastTouches != 3) LoggerHelper.Warning(EventDispatcher.Dump(), false);
        FpsMgr.Instance.OnTouchCount(touches);
        _lastTouches = touches;
        if (ctrl && Chord(gi, 'l')) ShowUi("LuaConsoleUI", dump: false);
    }

    private int _lastTouches;

    // the chord's letter went down this frame, or Ctrl did while the letter was held
    private static bool Chord(GameInput gi, char letter)
    {
        var key = GameKeyCodes.A + (letter - 'a');
        return gi.GetKey(key) && (gi.GetKeyDown(key) || gi.GetKeyDown(GameKeyCodes.LeftControl));
    }

    private static void ShowUi(string name, bool dump)
    {
        EventDispatcher.DispatchEvent(UIController.CS_SAY_LUA_SHOW_UI, [name]);
        if (dump) LoggerHelper.Warning(EventDispatcher.Dump(), false);
    }

    /// <summary>Asks the world to put the main player on its mount, or off it when its record says it rides.</summary>
    public static void RequestRide()
    {
        var riding = UState.Check(Repo.mainPlayerData.mapData?.state, USTATE.USTATE_RIDE);
        BaseCmd cmd = riding ? new stUnrideHorseCmd() : new stRideHorseCmd();
        EventDispatcher.DispatchEvent(global::Common.ServerHandler.SEND_CMD, [cmd]);
    }

    /// <summary>The skill of a button: the main player's active skills in the order they were learned.</summary>
    public static MainPlayerSkill? SkillAt(int slot)
    {
        var n = 0;
        for (var i = 0; Repo.getSkillByIndex(i) is { } s; i++)
        {
            if (s.cfg == null || s.cfg.usetype == 2) continue;
            if (++n == slot) return s;
        }
        return null;
    }

    /// <summary>
    /// A tap: the click sound; nothing more after a pick that hit an actor; over the interface the touched element is
    /// told; right after an interface click the tap only clears that; else the tap acts on the scene.
    /// </summary>
    public void OnSimpleTap(Vector2 screen)
    {
        PlayBtnAudio();
        if (groundReture)
        {
            Tapped(screen, "taken by the pick of the press (an actor's body)");
            return;
        }
        // a press that began on the interface, or a release over it, is the interface's
        var overInterface = OnInterface(screen);
        if (_pressOnInterface || overInterface)
        {
            if (overInterface) IPointerOverUI.Instance.CheckClickUI(screen.X, screen.Y);
            Tapped(screen, overInterface ? "taken by the interface" : "taken by the interface (the press began on it)");
            ClickUGUIJust = false;
            return;
        }
        if (!ClickUGUIJust) OnTap(screen);
        else Tapped(screen, "clears the interface click just before it");
        ClickUGUIJust = false;
    }

    // what each tap became, for a play that asks why a click did nothing
    private static void Tapped(Vector2 screen, string outcome) =>
        LoggerHelper.Debug($"tap at {screen.X:0},{screen.Y:0}: {outcome}");

    private void OnTap(Vector2 screen)
    {
        var ground = GroundAt(screen);
        // a body standing before the ground the ray reaches is what the click meant
        var eye = Engine.MainCamera?.Transform.Position;
        if (BodyAt(screen) is { } body && (ground is not { } g || eye is not { } e || body.Distance <= Vector3.Distance(e, g)))
        {
            Tapped(screen, $"picks the body of {body.Actor.cfg?.name ?? "an actor without a row"} ({body.Actor.id}): " + Act(body.Actor));
            return;
        }
        if (ground is not { } world)
        {
            Tapped(screen, "no ground under it");
            return;
        }
        var cell = PathUtil.Real2Logic(world);
        if (DropAt(cell) is { } drop)
        {
            var at = WalkHelper.CellOf(drop);
            Raise(PlayerController.CHANGE_AI, new PlayerAIRequest(PlayerAIType.PICK) { targetId = drop.dwMapObjectTempID, targetX = at.x, targetY = at.y });
            Tapped(screen, $"picks up drop {drop.dwMapObjectTempID} at {at.x},{at.y}");
            return;
        }
        if (Picked(cell) is { } b)
        {
            Tapped(screen, $"near {cell.x},{cell.y}: " + Act(b));
            return;
        }
        if (!Ctrl.CheckCanClickGround())
        {
            Tapped(screen, $"at {cell.x},{cell.y}: refused: an automatic walk runs (a second tap soon after walks)");
            return;
        }
        EventDispatcher.DispatchEventMainThread(UIEventType.CLICK_SCREEN, ["scene"]);
        var walk = new PlayerAIRequest(PlayerAIType.WALK)
        {
            logicPt = new Vector2(cell.x, cell.y), targetPt = new Vector2(world.X, world.Z), isClickGround = true,
        };
        Raise(PlayerController.CHANGE_AI, walk);
        Tapped(screen, $"walk to {cell.x},{cell.y}: " + (!ReferenceEquals(Ctrl.CurrentAIData, walk) ? "refused: " + (Ctrl.Refused ?? "the switch did not take it")
            : Ctrl.walker.moving ? "walking" : Ctrl.walker.NotWalking ?? "standing"));
        EventDispatcher.DispatchEvent(RoleInputEventType.MAINUI_MODE_CHANGED_NOTIFY, [true]);
        EventDispatcher.DispatchEvent(RoleInputEventType.CLICK_SCENE_GROUND, [true]);
        showDiandiEffect(world);
    }

    /// <summary>A clicked actor: an NPC is talked to, a resource collected, a monster selected and fought; says which.</summary>
    private static string Act(BossStatus b)
    {
        if (b.cfg != null && b.cfg.type != 1)
        {
            Repo.curSelection = new TargetSelection(b.id, enumMapDataType.MAPDATATYPE_NPC, b);
            Raise(PlayerController.CHANGE_AI, new PlayerAIRequest(PlayerAIType.TALK) { targetId = b.id, targetDataId = (int)b.dataId });
            return "talks to " + b.id;
        }
        if (b.cfg is { kind: 1 })
        {
            Raise(PlayerController.CLICK_RESOURCE, b.id);
            return "collects " + b.id;
        }
        Raise(CLICK_BOSS, b.id);
        Raise(PlayerController.CHANGE_AI, new PlayerAIRequest(PlayerAIType.ATTACK) { targetId = b.id, targetType = enumMapDataType.MAPDATATYPE_NPC });
        return "fights " + b.id;
    }

    /// <summary>A drop lying on the tapped cell or next to it.</summary>
    private static t_MapObjectData? DropAt(IntPoint cell)
    {
        foreach (var id in Repo.getAllDrops())
            if (Repo.getDropItemStatus(id) is { } d && WalkHelper.Chebyshev(cell, WalkHelper.CellOf(d)) <= 1) return d;
        return null;
    }

    /// <summary>The living monster or NPC nearest to a tapped cell, within <see cref="PICK_CELLS"/>.</summary>
    private static BossStatus? Picked(IntPoint cell)
    {
        BossStatus? best = null;
        var bestD = int.MaxValue;
        foreach (var b in Repo.getAllBossStatus().Values)
        {
            if (AttackHelper.TargetPos(b.id, enumMapDataType.MAPDATATYPE_NPC) is not { } p) continue;
            var d = WalkHelper.Chebyshev(cell, WalkHelper.CellOf(p));
            if (d <= PICK_CELLS && d < bestD) { best = b; bestD = d; }
        }
        return best;
    }
}
