using System.Collections;
using System.Numerics;
using Realm.Engine;
using Realm.Engine.Rendering;
using Realm.Engine.Routines;
using Realm.Engine.Scene;
using Realm.Engine.Tweens;
using tq.util;

/// <summary>The map's camera parameters (and an NPC close-up's): angles, distance, field of view, height.</summary>
public sealed class CamParamData
{
    public float angleX, angleY, distance, fov, height, depthValue;
    public SceneObject? targetRole;
    public int targetNpcId;
}

public static class CamCtrlEventType
{
    public const int BLOOM = 1, SHADOW = 2, COLOR = 3;
}

/// <summary>
/// The main camera rig, kept across scenes: it hands the followed transform to the orbit camera, holds the map's
/// camera parameters, plays tweened poses and boss-entrance shakes, and listens to the camera events of the
/// scripts and the other subsystems (shakes, photo mode, screen effects).
/// </summary>
public sealed partial class CameraCtrl : Behaviour
{
    /// <summary>The name of the event that says the camera has moved ("camera.updated").</summary>
    public const string CAMERA_UPDATED = "camera.updated";
    public const string UpdateCamDistanceByScale = "UpdateCamDistanceByScale";

    /// <summary>The axes a mouse look turns; declared for the scenes' rigs, the controller itself turns by its own angles.</summary>
    public enum RotationAxes { MouseXAndY = 0, MouseX = 1, MouseY = 2 }

    /// <summary>A callback at the end of a camera move; declared for the scripts, the controller itself calls none.</summary>
    public delegate void OnEndCallback();

    private Transform? _taget;
    /// <summary>The photo interface's root and its frame ("biankuang") as the scene sets them; the client itself reads neither.</summary>
    public SceneObject? photographUIRoot, biankuang;
    public Vector4 screenRect;
    /// <summary>The last step photo mode moved the camera by.</summary>
    public Vector3 Phptograp_move_vec;
    public Dictionary<int, bool> Phptograp_d = new();
    /// <summary>A value kept for the scripts; the client itself does not read it.</summary>
    public int camera_type;
    /// <summary>The main camera.</summary>
    public Camera? mainCam;
    /// <summary>The orbit camera's rotation, as last taken from it.</summary>
    public Vector2 curRotaAngle;
    /// <summary>The orbit camera that follows the player.</summary>
    public Camrig.Orbitrail? rpgCam;
    /// <summary>The height above the target the camera looks at.</summary>
    public float playerHeight = 4;
    /// <summary>A value kept for the scripts; the client itself does not read it.</summary>
    public bool gamemode = true;
    /// <summary>Whether a curve shake is playing.</summary>
    public bool shake;
    /// <summary>Whether a tweened pose is playing (PlayCamAni until PlayCamRecoverAni ends).</summary>
    public bool bPlayingAni;
    /// <summary>The camera the rig drives; fov and the screen checks use it.</summary>
    public Camera? camera;
    /// <summary>The map's camera angles about x and y, in degrees, and the camera's distance from the target.</summary>
    public float angleX = 135, angleY = 45, distance = 8;
    private float _fov = 50;
    public float minDistance = 5, maxDistance = 10;
    public float px, py, pz;
    public CamShake? camShake;
    public CamParamData? origCamParam, targetCamParam;
    public Transform? tempTarget;
    public int movingToNpc;
    public double moveToNpcTime = 1000, moveStartTime;
    /// <summary>How far a boss-entrance shake moves the camera on each axis.</summary>
    public Vector3 posRange = new(1, 1, 1);
    /// <summary>The seconds between two steps of a boss-entrance shake.</summary>
    public float _shakeRate = 0.008f;
    public float _curShakeTime;
    public AnimationCurve? anim;
    public float cur_Time, ly, c_value;
    public Vector3 curpos, curRotation, tPos, rotaVec;
    /// <summary>Values kept for the scripts; the client itself neither reads nor sets them.</summary>
    public Vector3 shakeVec, curCamPos;
    public double compCurTime = -1;
    public float oldAngleX = 9999, oldAngleY = 9999, oldDistance = 9999;
    /// <summary>Limits of turning up and down and the turning sensitivity: values kept for the scripts; the client itself does not read them.</summary>
    public float RotateUpLimit, RotateDownLimit = 90, RotateSensitivity = 3;
    public bool canRotateCamera;
    private readonly Random _shakeRandom = new(11);

    /// <summary>The bus ids of the camera's event listeners, -1 while not registered.</summary>
    public double camBlurListenId = -1, camCtrlListenId = -1, camToNpcListenId = -1, camShakeListenId = -1, camShakeStopListenId = -1,
        camMoveJoyId = -1, camOpen_phptograp = -1, set_camera_poro = -1, camClose_phptograp = -1, Open_task_phptograp = -1,
        Close_task_phptograp = -1, phptograp_move = -1, change_scence = -1, change_phptograp_color = -1, set_phptograp_diatance = -1,
        recover_phptograp_diatance = -1, task_lookingfor = -1;
    // the quick NPC view's listener, beside the close-up's
    private double camToNpcTempListenId = -1;

    private delegate ref double ListenerId(CameraCtrl c);

    // every listener's event and id, for their removal
    private static readonly (string name, ListenerId id)[] Listeners =
    [
        (UIEventType.START_CAMERA_BLUR, c => ref c.camBlurListenId),
        (UIEventType.CHANGE_CAMCTRL_SHOW, c => ref c.camCtrlListenId),
        (UIEventType.CAM_TARGET_TO_NPC, c => ref c.camToNpcListenId),
        (UIEventType.CAM_TARGET_TO_NPC_TEMP, c => ref c.camToNpcTempListenId),
        (UIEventType.CAM_SHAKE, c => ref c.camShakeListenId),
        (UIEventType.CAM_SHAKE_STOP, c => ref c.camShakeStopListenId),
        (UIEventType.MOVE_JOY_STICK, c => ref c.camMoveJoyId),
        (UIEventType.TASK_LOOKINGFOR, c => ref c.task_lookingfor),
        (UIEventType.OPEN_PHOTOGRAP, c => ref c.camOpen_phptograp),
        (UIEventType.OPEN_TASK_PHOTOGRAP, c => ref c.Open_task_phptograp),
        (UIEventType.CLOSE_PHOTOGRAP, c => ref c.camClose_phptograp),
        (UIEventType.CLOSE_TASK_PHOTOGRAP, c => ref c.Close_task_phptograp),
        (UIEventType.SET_PHOTOGRAP_DISTANCE, c => ref c.set_phptograp_diatance),
        (UIEventType.SET_CAMERE_PORO, c => ref c.set_camera_poro),
        (UIEventType.SET_PHOTOGRAP_COLOR, c => ref c.change_phptograp_color),
        (UIEventType.PHOTOGRAP_MOVING, c => ref c.phptograp_move),
        (UIEventType.CAMERA__CHANGE_SCENE_OVER, c => ref c.change_scence),
        (UIEventType.RECOVER_PHOTOGRAP_DISTANCE, c => ref c.recover_phptograp_diatance),
    ];

    /// <summary>The followed transform; a new one is handed to the orbit camera, whose focal point snaps to it.</summary>
    public Transform? target
    {
        get => _taget;
        set
        {
            if (_taget == value) return;
            _taget = value;
            if (rpgCam is null) return;
            rpgCam.SetTarget(value);
            rpgCam.SceneObject.SetActive(false);
            rpgCam.SceneObject.SetActive(true);
            rpgCam.MoveToTarget();
        }
    }

    /// <summary>The camera's field of view in degrees.</summary>
    public float fov
    {
        get => _fov;
        set
        {
            _fov = value;
            if (camera is not null) camera.FieldOfView = value;
        }
    }

    protected override void Start()
    {
        playerHeight = 1;
        if (camera is not null)
        {
            camShake = camera.GetComponent<CamShake>() ?? camera.SceneObject.AddComponent<CamShake>();
        }
        camRock = new CameraRock(SceneObject, camera, 0.1f, 0.2f);
        RegisterListeners();
        OnBlurOver();
        if (camDepth is not null) camDepth.Enabled = false;
        Phptograp_move_vec = Vector3.Zero;
        screenRect = new Vector4(0, 0, Engine.ScreenWidth, Engine.ScreenHeight);
        for (var i = 1; i <= 4; i++) Phptograp_d[i] = true;
        camera_type = 1;
    }

    protected override void OnDestroy() => RemoveListeners();

    private static void Listen(string name, ref double id, EventDispatcher.EventBack handler) => id = EventDispatcher.AddEventListener(name, handler);

    private void RemoveListeners()
    {
        foreach (var (name, of) in Listeners)
        {
            ref var id = ref of(this);
            if (id >= 0) EventDispatcher.RemoveEventListener(name, id);
            id = -1;
        }
    }

    private void RegisterListeners()
    {
        RemoveListeners();
        Listen(UIEventType.START_CAMERA_BLUR, ref camBlurListenId, OnStartBlur);
        Listen(UIEventType.CHANGE_CAMCTRL_SHOW, ref camCtrlListenId, OnChangeShow);
        Listen(UIEventType.CAM_TARGET_TO_NPC, ref camToNpcListenId, OnCamToNpc);
        Listen(UIEventType.CAM_TARGET_TO_NPC_TEMP, ref camToNpcTempListenId, OnCamToNpcTemp);
        Listen(UIEventType.CAM_SHAKE, ref camShakeListenId, a => camShake?.Shake(a is { Length: > 0 } ? Convert.ToString(a[0], System.Globalization.CultureInfo.InvariantCulture) : null));
        Listen(UIEventType.CAM_SHAKE_STOP, ref camShakeStopListenId, _ => camShake?.StopShake());
        Listen(UIEventType.MOVE_JOY_STICK, ref camMoveJoyId, _ => { if (rpgCam is not null) rpgCam.isMoveJoy = true; });
        Listen(UIEventType.TASK_LOOKINGFOR, ref task_lookingfor, _ => { if (rpgCam is not null) rpgCam.isTask_Lookingfor = true; });
        Listen(UIEventType.OPEN_PHOTOGRAP, ref camOpen_phptograp, OnOpenPhoto);
        Listen(UIEventType.OPEN_TASK_PHOTOGRAP, ref Open_task_phptograp, OnOpenPhoto);
        Listen(UIEventType.CLOSE_PHOTOGRAP, ref camClose_phptograp, _ => rpgCam?.OnPhptograp_close(ClientRuntime.Current.Camera.CameraPattern() == 1));
        Listen(UIEventType.CLOSE_TASK_PHOTOGRAP, ref Close_task_phptograp, _ => rpgCam?.OnPhptograp_close(ClientRuntime.Current.Camera.CameraPattern() == 1));
        Listen(UIEventType.SET_PHOTOGRAP_DISTANCE, ref set_phptograp_diatance, a => { if (rpgCam is not null && a is { Length: >= 2 }) rpgCam.OnSet_Phptograp_Disetance(Num(a[0]), Num(a[1])); });
        Listen(UIEventType.SET_CAMERE_PORO, ref set_camera_poro, OnSet_Cameraporo);
        Listen(UIEventType.SET_PHOTOGRAP_COLOR, ref change_phptograp_color, OnSetPhotoColor);
        Listen(UIEventType.PHOTOGRAP_MOVING, ref phptograp_move, a => { if (a is { Length: > 0 }) OnPhptograp_move((int)Num(a[0])); });
        Listen(UIEventType.CAMERA__CHANGE_SCENE_OVER, ref change_scence, a => rpgCam?.camera_Change_scence(a is { Length: > 0 } && a[0] is true));
        Listen(UIEventType.RECOVER_PHOTOGRAP_DISTANCE, ref recover_phptograp_diatance, a =>
        {
            if (rpgCam is not null && a is { Length: >= 1 }) rpgCam.OnRecover_Phptograp_Disetance(Num(a[0]), a.Length > 1 && a[1] is true);
        });
    }

    /// <summary>A number from the scripts, whatever numeric type it arrives as.</summary>
    internal static float Num(object? v) => v switch
    {
        double d => (float)d,
        float f => f,
        int i => i,
        long l => l,
        _ => 0,
    };

    private void OnOpenPhoto(object?[]? a)
    {
        if (rpgCam is null || a is not { Length: >= 6 }) return;
        float? height = a.Length > 6 && a[6] is not null ? Num(a[6]) : null;
        bool? task = a.Length > 8 && a[8] is bool t ? t : null;
        rpgCam.OnPhptograp_open(Num(a[0]), a[1] is true, a[2] as Transform, Num(a[3]), Num(a[4]), a[5] is true, height,
            a.Length > 7 && a[7] is true, task);
    }

    /// <summary>
    /// Shifts the photo view a step (1 up, 2 down, 3 left, 4 right, 5 back to centre) within its limits, never
    /// towards a side where the player is off screen, and never down into the ground.
    /// </summary>
    public void OnPhptograp_move(int direction)
    {
        if (rpgCam is not { } orbit) return;
        orbit.isPhptograp_move = true;
        if (direction == 5)
        {
            Phptograp_move_vec = Vector3.Zero;
            orbit.Phptograp_move_vec = Vector3.Zero;
            orbit.isPhptograp_move = false;
            return;
        }
        var t = orbit.Transform;
        var shift = orbit.Phptograp_move_vec;
        var up = Vector3.Transform(Vector3.UnitY, t.Rotation);
        var right = Vector3.Transform(Vector3.UnitX, t.Rotation);
        var targetY = _taget?.Position.Y ?? float.NegativeInfinity;
        var step = direction switch
        {
            1 when shift.Y < 8 => 0.1f * up,
            2 when shift.Y > -5 && t.Position.Y - targetY > 1 => -0.1f * up,
            3 when shift.X > -5 => -0.1f * right,
            4 when shift.X < 5 => 0.1f * right,
            _ => Vector3.Zero,
        };
        if (camera is not null && _taget is not null)
        {
            var p = camera.WorldToScreenPoint(_taget.Position);
            if (p.X >= screenRect.X && p.Y >= screenRect.Y && p.X <= screenRect.Z && p.Y <= screenRect.W)
                for (var i = 1; i <= 4; i++) Phptograp_d[i] = true;
            if (p.X < 0) Phptograp_d[4] = false;
            if (p.X > Engine.ScreenWidth) Phptograp_d[3] = false;
            if (p.Y < 0) Phptograp_d[1] = false;
            if (p.Y > Engine.ScreenHeight) Phptograp_d[2] = false;
        }
        var down = Vector3.Transform(-Vector3.UnitY, t.Rotation);
        if (direction == 2 && (!Engine.Physics.Raycast(t.Position, down, out var ground, 1000) || ground.Distance <= 0.5f)) step = Vector3.Zero;
        Phptograp_move_vec = step;
        if (Phptograp_d.TryGetValue(direction, out var allowed) && allowed) orbit.Phptograp_move_vec += step;
    }

    /// <summary>The map's default camera parameters; distances scaled by the quality state's rate, the record keeps them unscaled.</summary>
    public void SetOrigCamParam(float angX, float angY, float dis, float f, float minDis, float maxDis)
    {
        origCamParam = new CamParamData { angleX = angX, angleY = angY, distance = dis, fov = f, height = 1, depthValue = 0 };
        angleX = angX;
        angleY = angY;
        var r = ClientRuntime.Current.Camera.CamDisRate();
        distance = r * dis;
        minDistance = r * minDis;
        maxDistance = r * maxDis;
        fov = f;
        EventDispatcher.DispatchEvent(UpdateCamDistanceByScale, new object?[] { true });
    }

    /// <summary>Sets the camera's distance within its limits (not during an NPC close-up).</summary>
    public void SetCamDistance(float dis)
    {
        if (origCamParam is null || movingToNpc != 0) return;
        distance = dis >= maxDistance ? maxDistance : dis <= minDistance ? minDistance : dis;
        EventDispatcher.DispatchEvent(UpdateCamDistanceByScale, new object?[] { distance == origCamParam.distance });
    }

    /// <summary>Puts the camera back at the map's distance.</summary>
    public void ResetCamDistance()
    {
        if (origCamParam is null) return;
        distance = origCamParam.distance;
        EventDispatcher.DispatchEvent(UpdateCamDistanceByScale, new object?[] { true });
    }

    /// <summary>Switches the main camera on or off.</summary>
    public void SetCameraEnable(bool isEnable)
    {
        if (mainCam is not null) mainCam.Enabled = isEnable;
    }

    public void InitCamParams() => playerHeight = 1;

    /// <summary>Does nothing; kept for the scripts.</summary>
    public void StopAni() { }

    /// <summary>Whether the object's screen point on the rig's camera has no negative coordinate and is not past both the given x and y.</summary>
    public bool isCameraArea(Camera? cam, SceneObject? obj, float obj_x, float obj_y)
    {
        if (camera is null || obj is null) return false;
        var p = camera.WorldToScreenPoint(obj.Transform.Position);
        if (p.X < 0 || p.Y < 0) return false;
        return !(p.X > obj_x && p.Y > obj_y);
    }

    // ---- tweened poses ----

    /// <summary>Tweens the camera to a local place and rotation over a time, remembering where it was.</summary>
    public void PlayCamAni(Vector3 targetPos, Vector3 targetRotation, float duration)
    {
        if (!bPlayingAni)
        {
            StopAllRoutines();
            bPlayingAni = true;
            curpos = Transform.LocalPosition;
            curRotation = Transform.LocalEulerAngles;
        }
        Transform.DOLocalMove(targetPos, duration);
        Transform.DOLocalRotate(targetRotation, duration);
    }

    /// <summary>Tweens the camera back to where PlayCamAni found it.</summary>
    public void PlayCamRecoverAni(float duration)
    {
        if (!bPlayingAni) return;
        Transform.DOLocalMove(curpos, duration);
        Transform.DOLocalRotate(curRotation, duration).OnComplete(() => bPlayingAni = false);
    }

    /// <summary>On: remembers the camera's pose while an xp skill plays; off: ends it.</summary>
    public void XPskillSwitch(bool state, Vector3 endCamPos, Quaternion endCamRot)
    {
        if (!state)
        {
            bPlayingAni = false;
            return;
        }
        curpos = Transform.Position;
        curRotation = Transform.EulerAngles;
        bPlayingAni = true;
    }

    // ---- boss-entrance and curve shakes ----

    /// <summary>Shakes the camera for a boss's entrance at a range for a time in seconds.</summary>
    public void StartShakeKaiChangBoss(float ShakeRange, float ShakeTime)
    {
        _curShakeTime = 0;
        StartRoutine(BossShake(ShakeRange, ShakeTime));
    }

    // the orbit places itself in world space every frame, so the rig's own offset would never show: the camera
    // below the orbit is what the entrance shakes
    private IEnumerator BossShake(float range, float time)
    {
        var shaken = camera is { } c && c.Transform != Transform ? c.Transform : Transform;
        var p0 = shaken.LocalPosition;
        var step = _shakeRate;
        while (_curShakeTime < time)
        {
            _curShakeTime += Engine.Time.DeltaTime;
            var s = range * ((float)_shakeRandom.NextDouble() * 2 - 1);
            yield return Wait.Seconds(step);
            shaken.LocalPosition = p0 + s * posRange;
        }
        shaken.LocalPosition = p0;
    }

    /// <summary>Plays a short rocking shake of the camera.</summary>
    public void Shake() => Shake(new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.2f, 1, 0.2f, 0.2f), new Keyframe(0.4f, 0)));

    /// <summary>
    /// One step of an armed curve shake: the rig's height follows the curve from where it was armed, and the shake
    /// ends at the curve's last key. Nothing in the client steps it; the scripts may.
    /// </summary>
    public void HandleCameraShake()
    {
        if (!shake || anim is not { Length: > 0 } curve) return;
        cur_Time += Engine.Time.DeltaTime;
        c_value = curve.Evaluate(cur_Time);
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, ly + c_value, p.Z);
        if (cur_Time < curve.EndTime) return;
        shake = false;
        bPlayingAni = false;
        cur_Time = 0;
    }

    public void Shake(AnimationCurve? _anim)
    {
        anim = _anim;
        ly = Transform.Position.Y;
        shake = true;
        camRock?.StartShake(CameraRock.Small, 0.1f, 1, 0);
    }

    // ---- NPC close-up ----

    private void OnCamToNpc(object?[]? a)
    {
        if (a is not { Length: >= 1 } || a[0] is not true)
        {
            StopCamToNpc();
            return;
        }
        if (a.Length < 3) return;
        moveToNpcTime = Num(a[1]);
        var id = (int)Num(a[2]);
        if (ClientRuntime.Current.Camera.NpcByConfigId(id) is not { } npc) return;
        StartCamToNpc(npc, id);
    }

    // a temp id from the scripts: a whole number in the unsigned 32-bit range, whatever numeric type it comes as
    private static uint? TempId(object? v)
    {
        var d = v switch { double x => x, float f => f, int i => i, long l => l, uint u => u, _ => double.NaN };
        return d >= 0 && d <= uint.MaxValue && d == Math.Floor(d) ? (uint)d : null;
    }

    private void OnCamToNpcTemp(object?[]? a)
    {
        if (a is not { Length: >= 2 }) return;
        moveToNpcTime = Num(a[1]);
        if (a[0] is not true)
        {
            if (camera is not null) camera.CullingMask = LayerUtil.GetNormalMapLayer();
            return;
        }
        // this quick view names the NPC by its temporary id, not by its configuration id
        if (a.Length < 3 || TempId(a[2]) is not { } id || ClientRuntime.Current.Camera.NpcByTempId(id) is not { } npc) return;
        ClientRuntime.Current.Camera.PlayState(npc, "talk1");
        if (camera is null) return;
        camera.FieldOfView = 50;
        camera.CullingMask = LayerUtil.GetNpcCamLayer();
    }

    public void StartCamToNpc(SceneObject npc, int npcId)
    {
        if (targetCamParam is { } t && t.targetNpcId == npcId && t.targetRole is not null)
        {
            OnMoveToFinish();
            return;
        }
        targetCamParam = GetNearTargetCamData(origCamParam ?? new CamParamData { angleX = angleX, angleY = angleY, distance = distance, fov = fov, height = 1 },
            npcId, npc.Transform.EulerAngles.Y);
        targetCamParam.targetRole = npc;
        targetCamParam.targetNpcId = npcId;
        tempTarget = npc.Transform;
        movingToNpc = 1;
        moveStartTime = TimeCtrl.Instance.GetNowTimeMs();
        if (camera is not null) camera.CullingMask = LayerUtil.GetNpcCamLayer();
    }

    /// <summary>The close-up parameters of an NPC: its row (or row 0, or built-in values), angles brought within 180 of the defaults.</summary>
    public static CamParamData GetNearTargetCamData(CamParamData orig, int id, float ay)
    {
        var row = GetNpcCamParam(id);
        var r = row is null
            ? new CamParamData { angleX = 170, angleY = 90, distance = 3, fov = 35, height = 1.3f }
            : new CamParamData { angleX = row.angleX, angleY = row.angleY, distance = row.distance, fov = row.fov, height = row.height, depthValue = row.depthValue };
        r.angleX = Near(r.angleX - ay, orig.angleX);
        r.angleY = Near(r.angleY, orig.angleY);
        return r;
    }

    /// <summary>An NPC's close-up row: its own, else row 0, else none.</summary>
    public static Config2.NpcCamParamConfig? GetNpcCamParam(int id)
    {
        if (!Config2.ConfigAsset2.Instance.ready) return null;
        return Config2.ConfigAsset2.Instance.GetById<Config2.NpcCamParamConfig>(id) ?? Config2.ConfigAsset2.Instance.GetById<Config2.NpcCamParamConfig>(0);
    }

    private static float Near(float a, float reference)
    {
        while (a < reference && reference - a > 180) a += 360;
        while (a > reference && a - reference > 180) a -= 360;
        return a;
    }

    private void OnMoveToFinish()
    {
        if (targetCamParam is { } t)
        {
            angleX = t.angleX;
            angleY = t.angleY;
            distance = t.distance;
            fov = t.fov;
            playerHeight = t.height;
            if (t.targetRole is { } npc) ClientRuntime.Current.Camera.PlayState(npc, "talk1");
        }
        if (camera is not null) camera.CullingMask = LayerUtil.GetNpcCamLayer();
        movingToNpc = 2;
    }

    public void StopCamToNpc()
    {
        if (camera is not null) camera.CullingMask = LayerUtil.GetNormalMapLayer();
        if (movingToNpc != 0 && origCamParam is not null) ResetOrigCamParam();
        tempTarget = null;
    }

    /// <summary>Back from a close-up at once: the map's parameters, the normal layers, the NPC standing ready, no focus.</summary>
    public void ResetOrigCamParam()
    {
        if (origCamParam is not { } o) return;
        movingToNpc = 0;
        angleX = o.angleX;
        angleY = o.angleY;
        distance = o.distance;
        playerHeight = o.height;
        fov = o.fov;
        if (camera is not null) camera.CullingMask = LayerUtil.GetNormalMapLayer();
        if (targetCamParam?.targetRole is { } npc) ClientRuntime.Current.Camera.PlayState(npc, "ready");
        targetCamParam = null;
        if (camDepth is not null) camDepth.Enabled = false;
    }

    /// <summary>One step of the scripted follow: the close-up transition, then the offset and rotation from the angles.</summary>
    public void Comp()
    {
        tPos = Vector3.Zero;
        if (movingToNpc != 0)
        {
            var a = (TimeCtrl.Instance.GetNowTimeMs() - moveStartTime) / moveToNpcTime;
            compCurTime = a;
            var npcPos = tempTarget?.Position ?? Vector3.Zero;
            if (a > 1)
            {
                if (movingToNpc == 1)
                {
                    OnMoveToFinish();
                    return;
                }
                tPos = npcPos;
            }
            else if (movingToNpc == 1 && origCamParam is { } o && targetCamParam is { } t)
            {
                var f = (float)a;
                tPos = (_taget?.Position ?? Vector3.Zero) * (1 - f) + npcPos * f;
                angleX = o.angleX * (1 - f) + t.angleX * f;
                angleY = o.angleY * (1 - f) + t.angleY * f;
                distance = o.distance * (1 - f) + t.distance * f;
                fov = o.fov * (1 - f) + t.fov * f;
                playerHeight = o.height * (1 - f) + t.height * f;
            }
            else tPos = npcPos;
        }
        else tPos = _taget?.Position ?? Vector3.Zero;
        if (angleX != oldAngleX || angleY != oldAngleY || distance != oldDistance)
        {
            const float rad = 0.017453292f;
            var h = distance * MathF.Sin(angleY * rad);
            py = distance * MathF.Cos(angleY * rad);
            px = h * MathF.Sin(angleX * rad);
            pz = h * MathF.Cos(angleX * rad);
            rotaVec = new Vector3(90 - angleY, -angleX, 0);
            Transform.EulerAngles = rotaVec;
            (oldAngleX, oldAngleY, oldDistance) = (angleX, angleY, distance);
        }
        curpos = new Vector3(tPos.X + px, tPos.Y + playerHeight + py, tPos.Z - pz);
        Transform.Position = curpos;
    }

    protected override void LateUpdate()
    {
        if (rpgCam is not null)
        {
            curRotaAngle = rpgCam.CurrentRotation;
            shadowCtrl?.SetCamParam(curRotaAngle.X, curRotaAngle.Y, rpgCam.CurrentDistance);
        }
        if (shadowCtrl is not null && shadowCtrl.Transform.Parent is null && mainCam is not null)
            shadowCtrl.Transform.SetParent(mainCam.Transform, true);
        if (!tq.AppConfig.isLowMemroy) AdvanceBlur();
    }
}
