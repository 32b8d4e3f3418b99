using System.Globalization;
using System.Numerics;
using Realm.Engine.Physics;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;
using tq.game;
using tq.game.ai;
using tq.util;

/// <summary>
/// The role input's events and gesture handlers: the scripts' joysticks ("StartMoveJoystick", the new-game stick),
/// a joystick's start, move, move end and touch up, the pick on a touch (a ray through the point: a player, monster
/// or NPC hit gets the "OnClick" message, and the tap after it does not walk), the interface click that keeps the
/// next tap from walking, the click sound and the tap marker, pinches, the gesture buttons and the client's
/// developer switches ("client.gm").
/// </summary>
public sealed partial class RoleInput
{
    public const string START_MOVE_JOYSTICK = "StartMoveJoystick", STOP_MOVE_JOYSTICK = "StopMoveJoystick";
    public const string NEWGAME_YAOGAN_MOVE = PlayerEvent.NEWGAME_YAOGAN_MOVE, NEWGAME_YAOGAN_MOVE_UP = PlayerEvent.NEWGAME_YAOGAN_MOVE_UP;
    public const string CLICK_UGUI_JUST = "CLICK_UGUI_JUST", CLIENT_GM = UIEventType.CLIENT_GM, MOVE_JOYSTICK = "MoveJoystick";
    public const string BTN_CLICK_AUDIO = "btnClickAudioUrl", TAP_MARKER = "scence_diandi";
    /// <summary>The least game time (seconds) between two picks.</summary>
    public static readonly float CHECK_TIME = 0.5f;

    /// <summary>A joystick's event: its name, axis (up positive), value and finger.</summary>
    public readonly record struct JoystickEvent(string joystickName, Vector2 joystickAxis, Vector2 joystickValue, int fingerIndex);

    /// <summary>The hit of the last pick through <see cref="LuaCheckSelect"/>.</summary>
    public RaycastHit? hit;
    private double _ClickUguiHandlerIndex = -1, _StartMoveJoystickIndex = -1, _StopMoveJoystickIndex = -1, clientGmId = -1;
    private double _newGameMoveIndex = -1, _newGameUpIndex = -1;
    /// <summary>The world point of the last ground tap (where the tap marker stands).</summary>
    public Vector3 tempV3;
    public SceneObject? diandiEff;
    private bool _diandiLoading, _diandiAsked;
    /// <summary>An interface element was clicked since the last tap: the next scene tap does not walk.</summary>
    public bool ClickUGUIJust;
    public bool GM_ifShowAllUI = true;
    /// <summary>The keyboard-walk flag; nothing sets it.</summary>
    public bool isKeybroadMove;
    public string buttonAudioUrl = "";
    public Vector2 oldNormalAxis;
    /// <summary>The game time of the last pick (seconds).</summary>
    public float lastCheckTm = float.NegativeInfinity;
    /// <summary>The last pick hit an actor: the tap after it does not walk.</summary>
    public bool groundReture;
    private bool _skillAssistDelayStop;

    /// <summary>Whether the game is being played (the scene's game life is 3); the picks and pinches wait for it.</summary>
    public Func<bool> playing = static () => GameScene.GetGameLife() == 3;

    private bool Playing => playing();

    protected override void Awake()
    {
        _StartMoveJoystickIndex = EventDispatcher.AddEventListener(START_MOVE_JOYSTICK, StartMoveJoystick);
        _StopMoveJoystickIndex = EventDispatcher.AddEventListener(STOP_MOVE_JOYSTICK, StopMoveJoystick);
        if (clientGmId >= 0) EventDispatcher.RemoveEventListener(CLIENT_GM, clientGmId);
        clientGmId = EventDispatcher.AddEventListener(CLIENT_GM, OnClientGMEvent);
    }

    protected override void OnEnable()
    {
        if (_newGameMoveIndex < 0) _newGameMoveIndex = EventDispatcher.AddEventListener(NEWGAME_YAOGAN_MOVE, onNewGameYaoGanMove);
        if (_newGameUpIndex < 0) _newGameUpIndex = EventDispatcher.AddEventListener(NEWGAME_YAOGAN_MOVE_UP, _ => NewGameUp());
        if (_ClickUguiHandlerIndex < 0) _ClickUguiHandlerIndex = EventDispatcher.AddEventListener(CLICK_UGUI_JUST, ClickUguiHandler);
    }

    protected override void OnDisable() => Unlisten(CLICK_UGUI_JUST, ref _ClickUguiHandlerIndex);

    private void DisposeEvents()
    {
        Unlisten(CLICK_UGUI_JUST, ref _ClickUguiHandlerIndex);
        Unlisten(START_MOVE_JOYSTICK, ref _StartMoveJoystickIndex);
        Unlisten(STOP_MOVE_JOYSTICK, ref _StopMoveJoystickIndex);
        Unlisten(NEWGAME_YAOGAN_MOVE, ref _newGameMoveIndex);
        Unlisten(NEWGAME_YAOGAN_MOVE_UP, ref _newGameUpIndex);
        Unlisten(CLIENT_GM, ref clientGmId);
        if (diandiEff.IsAlive()) Engine.Destroy(diandiEff!);
        diandiEff = null;
    }

    private static void Unlisten(string name, ref double id)
    {
        if (id >= 0) EventDispatcher.RemoveEventListener(name, id);
        id = -1;
    }

    private static void DoAI(PlayerAIRequest act) => EventDispatcher.DispatchEvent(PlayerController.DO_AI, [act]);

    private static Vector2 Normalise(Vector2 v) => v == Vector2.Zero ? v : Vector2.Normalize(v);

    // ---- joysticks ----

    /// <summary>A joystick touch starts: unless joystick walking is blocked for a moment, a joystick walk is asked for.</summary>
    public void OnJoystickMoveStart(JoystickEvent e)
    {
        if (!DataRepository.Instance.canJoystickWalk) return;
        Ctrl.JoystickMoving = true;
        Ctrl.JoyStickFingerId = e.fingerIndex;
        joystickAxis = Normalise(new Vector2(e.joystickAxis.X, -e.joystickAxis.Y));
        DoAI(new PlayerAIRequest(PlayerAIType.AI_JOYSTICK_WALK) { data = this });
    }

    /// <summary>A joystick moves: the axis is taken; a walk is asked for unless one runs.</summary>
    public void OnJoystickMove(JoystickEvent e)
    {
        if (!DataRepository.Instance.canJoystickWalk) return;
        Ctrl.JoystickMoving = true;
        Ctrl.JoyStickFingerId = e.fingerIndex;
        joystickAxis = Normalise(new Vector2(e.joystickAxis.X, -e.joystickAxis.Y));
        if (DataRepository.Instance.aiType != PlayerAIType.AI_JOYSTICK_WALK) DoAI(new PlayerAIRequest(PlayerAIType.AI_JOYSTICK_WALK) { data = this });
    }

    /// <summary>The move joystick's move ends: its state clears.</summary>
    public void OnJoystickMoveEnd(JoystickEvent e)
    {
        if (e.joystickName != MOVE_JOYSTICK) return;
        Ctrl.JoystickMoving = false;
        Ctrl.JoyStickFingerId = -1;
    }

    /// <summary>Any joystick let go: the main player stops.</summary>
    public void OnTouchUp(JoystickEvent e)
    {
        DoAI(new PlayerAIRequest());
        Ctrl.JoystickMoving = false;
        Ctrl.JoyStickFingerId = -1;
    }

    /// <summary>"StartMoveJoystick"(axis, finger): the scripts' joystick; the same axis again does nothing.</summary>
    public void StartMoveJoystick(object?[]? args)
    {
        if (args is not { Length: > 0 } || args[0] is not Vector2 axis || axis == oldNormalAxis) return;
        oldNormalAxis = axis;
        var finger = args.Length > 1 && args[1] is double f ? (int)f : 0;
        OnJoystickMove(new JoystickEvent(MOVE_JOYSTICK, axis, axis, finger));
    }

    /// <summary>"StopMoveJoystick": the scripts' joystick let go (a stop even when no joystick walk runs).</summary>
    public void StopMoveJoystick(object?[]? args)
    {
        oldNormalAxis = Vector2.Zero;
        var e = new JoystickEvent(MOVE_JOYSTICK, Vector2.Zero, Vector2.Zero, 1);
        OnJoystickMoveEnd(e);
        OnTouchUp(e);
    }

    /// <summary>"newgame_yaogan_move"([x, y] as texts): rounded to one place (a half to the even digit), then the walk.</summary>
    public void onNewGameYaoGanMove(object?[]? args)
    {
        if (args is not { Length: > 0 } || args[0] is not object[] { Length: >= 2 } xy) return;
        if (!float.TryParse(Convert.ToString(xy[0], CultureInfo.InvariantCulture), NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
            || !float.TryParse(Convert.ToString(xy[1], CultureInfo.InvariantCulture), NumberStyles.Float, CultureInfo.InvariantCulture, out var y)) return;
        x = (float)Math.Round((decimal)x, 1, MidpointRounding.ToEven);
        y = (float)Math.Round((decimal)y, 1, MidpointRounding.ToEven);
        if (!Ctrl.JoystickMoving) NewGameStart();
        NewGameMove(x, y);
    }

    public void NewGameStart()
    {
        Ctrl.JoystickMoving = true;
        joystickAxis = Vector2.Zero;
        DoAI(new PlayerAIRequest(PlayerAIType.AI_JOYSTICK_WALK) { data = this });
    }

    public void NewGameMove(float x, float y)
    {
        if (!Ctrl.JoystickMoving) return;
        joystickAxis = Normalise(new Vector2(x, -y));
        if (DataRepository.Instance.aiType != PlayerAIType.AI_JOYSTICK_WALK) DoAI(new PlayerAIRequest(PlayerAIType.AI_JOYSTICK_WALK) { data = this });
    }

    /// <summary>"newgame_yaogan_move_up": the stop request.</summary>
    public void NewGameUp()
    {
        DoAI(new PlayerAIRequest());
        Ctrl.JoystickMoving = false;
        Ctrl.JoyStickFingerId = -1;
    }

    // ---- picks and taps ----

    /// <summary>"CLICK_UGUI_JUST": an interface element was clicked; the next scene tap does not walk.</summary>
    public void ClickUguiHandler(object?[]? args) => ClickUGUIJust = true;

    /// <summary>A touch down, while playing and no joystick is held: the pick.</summary>
    public void OnScreenTouchDown(Vector2 screen)
    {
        if (!Playing || Ctrl.JoystickMoving) return;
        CheckSelect(screen);
    }

    /// <summary>
    /// The pick: at most one each <see cref="CHECK_TIME"/>; over the interface only the interface-click flag clears;
    /// otherwise a ray from the main camera, and a player, monster or NPC it meets first (<see cref="PickHits"/>) gets
    /// the "OnClick" message.
    /// </summary>
    public void CheckSelect(Vector2 screen)
    {
        var now = (float)Engine.Time.Time;
        if (now - lastCheckTm < CHECK_TIME) return;
        lastCheckTm = now;
        if (!OnInterface(screen))
        {
            if (Engine.MainCamera is not { } cam) return;
            if (!ClickUGUIJust && PickHits(cam.ScreenPointToRay(new Vector3(screen, 0))).Cast<RaycastHit?>().FirstOrDefault() is { } h)
            {
                var layer = h.Collider.SceneObject.Layer;
                groundReture = layer is LayerUtil.LayerNpc or LayerUtil.LayerMonster or LayerUtil.LayerPlayer;
                if (groundReture) h.Collider.SceneObject.SendMessage(PhysicsWorld.ClickMessage, h);
            }
        }
        ClickUGUIJust = false;
    }

    /// <summary>
    /// The layers a pick's ray meets: all but the camera's own layers (the colliders of houses, walls, roofs and tree
    /// crowns that keep the camera out of them, where a player sees through to what stands behind).
    /// </summary>
    private const int PickMask = ~((1 << LayerUtil.SceneModelLayer) | (1 << LayerUtil.ScenePlant));

    /// <summary>
    /// What a touch's ray meets, nearest first: no trigger (the map's trigger boxes, a story's or a skill's zone),
    /// nothing on the camera's own layers, and not the main player's own body (its box is there for the trigger
    /// boxes, and a tap through it means what stands beyond).
    /// </summary>
    private IEnumerable<RaycastHit> PickHits(Ray ray)
    {
        foreach (var h in Engine.Physics.RaycastAll(ray, float.PositiveInfinity, PickMask, QueryTriggers.Ignore))
            if (!OwnBody(h)) yield return h;
    }

    // the main player's object carries the tag, its mount and parts hang below it
    private static bool OwnBody(RaycastHit h)
    {
        for (var t = h.Transform; t is not null; t = t.Parent)
            if (t.SceneObject.CompareTag(MainPlayerTag)) return true;
        return false;
    }

    private const string MainPlayerTag = "Player";

    /// <summary>
    /// The pick over every hit: within <see cref="CHECK_TIME"/> of the last, false; else the hit of the lowest layer
    /// (the first of equal ones) among <see cref="PickHits"/> is kept, and a player, monster or NPC gets "OnClick".
    /// </summary>
    public bool LuaCheckSelect()
    {
        var now = (float)Engine.Time.Time;
        if (now - lastCheckTm < CHECK_TIME) return false;
        lastCheckTm = now;
        var screen = Engine.Input.TouchCount > 0 ? Engine.Input.GetTouch(0).Position : Engine.Input.MousePosition;
        if (Engine.MainCamera is not { } cam) return false;
        RaycastHit? found = null;
        foreach (var h in PickHits(cam.ScreenPointToRay(new Vector3(screen, 0))))
            if (found is not { } so || h.Collider.SceneObject.Layer < so.Collider.SceneObject.Layer) found = h;
        if (found is not { } best) return false;
        hit = best;
        if (best.Collider.SceneObject.Layer is not (LayerUtil.LayerNpc or LayerUtil.LayerMonster or LayerUtil.LayerPlayer)) return false;
        best.Collider.SceneObject.SendMessage(PhysicsWorld.ClickMessage, best);
        return true;
    }

    /// <summary>The click sound of a tap: the basic settings' row, read until it is there.</summary>
    public void PlayBtnAudio()
    {
        if (buttonAudioUrl.Length == 0) buttonAudioUrl = Config2.configutil.BasicConfigUtil.getFuncDesc(BTN_CLICK_AUDIO);
        if (buttonAudioUrl.Length == 0) return;
        EventDispatcher.DispatchEvent(tq.game.evt.AudioEventType.PLAY_SOUND, [buttonAudioUrl]);
    }

    /// <summary>The tap marker at the tapped ground: loaded once, restarted at each tap.</summary>
    public void showDiandiEffect(Vector3 at)
    {
        tempV3 = at;
        if (diandiEff.IsAlive())
        {
            diandiEff!.SetActive(false);
            diandiEff.SetActive(true);
            diandiEff.Transform.Position = at;
            return;
        }
        // asked once: a marker the pack lacks is not asked for again at every tap
        if (_diandiLoading || _diandiAsked || tq.res.AssetLoader2.Current is not { } loader) return;
        _diandiAsked = true;
        _diandiLoading = true;
        loader.LoadAsset("fx/" + TAP_MARKER + Realm.Engine.Bundles.AssetBundle.Suffix, TAP_MARKER, typeof(Realm.Engine.Templates.Template), onLoadDown1, [""]);
    }

    /// <summary>The tap marker's template arrives: it is made, shown and placed at the last tap.</summary>
    public void onLoadDown1(object? asset, object?[]? param)
    {
        _diandiLoading = false;
        if (asset is not Realm.Engine.Templates.Template t || IsDestroyed) return;
        diandiEff = Engine.Instantiate(t);
        diandiEff.SetActive(true);
        diandiEff.Transform.Position = tempV3;
    }

    // ---- gestures, buttons and developer switches ----

    /// <summary>A pinch: the camera's distance follows the fingers.</summary>
    public void OnPinchIn(float pinchDelta) => Pinch(pinchDelta);

    public void OnPinchOut(float pinchDelta) => Pinch(-pinchDelta);

    private void Pinch(float delta)
    {
        if (!Playing || !GameScene.HasInstance || GameScene.Instance.CameraC is not { } cam || cam.rpgCam is not { } orbit) return;
        cam.SetCamDistance(orbit.distance + Engine.Time.DeltaTime * delta / 5);
    }

    /// <summary>A gesture button: the four skill buttons, automatic fighting, the pet panel.</summary>
    public void OnFightSceneSkill(string buttonName)
    {
        switch (buttonName)
        {
            case "Skill_01": EventDispatcher.DispatchEvent(PlayerEvent.USE_SKILL, [3211]); break;
            case "Skill_02": EventDispatcher.DispatchEvent(PlayerEvent.USE_SKILL, [3311]); break;
            case "Skill_03": EventDispatcher.DispatchEvent(PlayerEvent.USE_SKILL, [3411]); break;
            case "Skill_04": EventDispatcher.DispatchEvent(PlayerEvent.USE_SKILL, [3511]); break;
            case "Hosting": DoAI(new PlayerAIRequest(PlayerAIType.AUTO_ATTACK)); break;
            case "Skill_05": EventDispatcher.DispatchEvent(UIEventType.SELECT_PANEL, [0]); break;
        }
    }

    /// <summary>"client.gm"(command, value): "fps" shows the frame rate, "debug" switches the debug lines.</summary>
    public void OnClientGMEvent(object?[]? args)
    {
        if (args is not { Length: > 1 } || args[0] is not string cmd || args[1] is not bool value) return;
        switch (cmd)
        {
            case "fps": FpsMgr.Instance.ShowFps(value); break;
            case "debug":
                tq.AppConfig.noDebug = !value;
                LoggerHelper.CurrentLogLevels = (LogLevel)(value ? 63 : 62);
                break;
        }
    }

    public void OnSingleTap(object? gesture) { }

    public void OnLongPress(object? gesture) { }

    public void OnPress(object? gesture) { }

    public void StopSkillAssist() { }

    public void SetSkillAssistDelayStop(bool on) => _skillAssistDelayStop = on;
}
