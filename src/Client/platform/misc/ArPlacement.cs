using System.Numerics;
using Realm.Engine.Scene;
using tq.util;

namespace com.vantel.ar
{
    /// <summary>Told where a screen ray meets a found plane.</summary>
    public interface AREventListener
    {
        void OnPlaneHitEnter(Matrix4x4 pose, double distance);
        void OnPlaneHitUpdate(Matrix4x4 pose, double distance);
        void OnPlaneHitExit();
    }

    /// <summary>The shape of a placement utility; nothing implements it.</summary>
    public interface ARUtility_Interface
    {
        void CheckAvailability(ARUtility_General.OnAvailabilityCallback? callback);
        void SetEventListener(AREventListener? listener);
        void Update();
    }

    /// <summary>A visualised plane: its object and the session's plane.</summary>
    public sealed class ARPlaneGameObject
    {
        public SceneObject? gameObject;
        public object? planeObject;
    }

    /// <summary>The AR scene's holder of the plane visualizer's template.</summary>
    public sealed class ARSimplePrefabComponent : Component
    {
        public SceneObject? prefab;
    }

    /// <summary>A detected plane's outline shown in the camera picture; the session drives it.</summary>
    public sealed class ARPlaneVisualizer : Behaviour
    {
        public object? Plane { get; private set; }

        public void Initialize(object? plane) => Plane = plane;
    }

    /// <summary>A hit of a screen point on the session's planes.</summary>
    public readonly record struct ArHit(bool IsPlane, string PlaneId, object? Plane, Matrix4x4 Pose, double Distance);

    /// <summary>
    /// What the placement mode needs of an AR session: its availability (asked once, answered over frames), the
    /// notice that tracking started, the plane-finding mode (0 off, 2 horizontal) and hit tests within the planes'
    /// outlines.
    /// </summary>
    public interface IArSession
    {
        /// <summary>The availability status, or null while the check runs.</summary>
        Func<int?> CheckAvailability();
        event Action? TrackingStarted;
        void SetPlaneFindingMode(int mode);
        bool HitTest(Vector2 screenPoint, out ArHit hit);
    }

    /// <summary>
    /// The desktop has no AR service: the check answers 100 (device not capable) at its first look, tracking never
    /// starts and nothing is hit. Every request is logged, so a script driving the mode here can be followed.
    /// </summary>
    public sealed class DesktopArSession : IArSession
    {
        public event Action? TrackingStarted { add { } remove { } }

        public Func<int?> CheckAvailability()
        {
            LoggerHelper.Info("ar: availability asked; no AR service on this desktop");
            return static () => ARUtility.NotCapable;
        }

        public void SetPlaneFindingMode(int mode) => LoggerHelper.Debug("ar: plane finding mode " + mode + " asked; no AR service");

        public bool HitTest(Vector2 screenPoint, out ArHit hit)
        {
            hit = default;
            return false;
        }
    }

    /// <summary>The placement utility without an AR service: the check says not capable, the rest does nothing.</summary>
    public class ARUtility_General
    {
        public delegate void OnAvailabilityCallback(int status);

        public readonly Dictionary<string, ARPlaneGameObject> m_PlaneVisualizerDict = new(StringComparer.Ordinal);
        public Transform? Root;
        public Transform? GeneratorRoot;
        public SceneObject? VisualizerPrefabObject;
        public AREventListener? EventListener;
        public bool m_bEnabled = true;

        public void Init(Transform? root)
        {
            Root = root;
            GeneratorRoot = root?.Find("Generator");
            VisualizerPrefabObject = GeneratorRoot?.SceneObject.GetComponent<ARSimplePrefabComponent>()?.prefab;
            OnInit();
        }

        public void Enter()
        {
            m_bEnabled = true;
            OnEnter();
        }

        public void Exit() => OnExit();
        public void Destroy() => OnDestroy();

        public void Update()
        {
            if (m_bEnabled) OnUpdate();
        }

        /// <summary>Preview: the character is placed, so planes are no longer looked for nor shown.</summary>
        public void SetPreviewMode(bool yes)
        {
            SetPlaneFinding(!yes);
            m_bEnabled = !yes;
            DestroyAllVisualizers();
        }

        public void SetEventListener(AREventListener? listener) => EventListener = listener;

        public virtual void CheckAvailability(OnAvailabilityCallback? callback) => callback?.Invoke(ARUtility.NotCapable);
        protected virtual void OnInit() { }
        protected virtual void OnEnter() { }
        protected virtual void OnExit() { }
        protected virtual void OnUpdate() { }
        protected virtual void OnDestroy() { }
        protected virtual void SetPlaneFinding(bool yes) { }
        protected virtual void OnVisualizerObjectRemoved(string id) { }

        public void AddVisualizer(string id, ARPlaneGameObject plane) => m_PlaneVisualizerDict[id] = plane;

        public bool HasVisualizer(string? id) => !string.IsNullOrEmpty(id) && m_PlaneVisualizerDict.ContainsKey(id);

        public int VisualizerCount => m_PlaneVisualizerDict.Count;

        public bool DestroyVisualizer(string id)
        {
            if (!m_PlaneVisualizerDict.Remove(id, out var plane)) return false;
            OnVisualizerObjectRemoved(id);
            plane.gameObject?.Destroy();
            return true;
        }

        public void DestroyAllVisualizers()
        {
            foreach (var (id, plane) in m_PlaneVisualizerDict)
            {
                OnVisualizerObjectRemoved(id);
                plane.gameObject?.Destroy();
            }
            m_PlaneVisualizerDict.Clear();
        }
    }

    /// <summary>
    /// The placement utility over an AR session: a plane under the screen's centre is shown and reported to the
    /// listener (enter once, then an update every frame, exit when it is lost or another takes its place).
    /// </summary>
    public sealed class ARUtility_Android : ARUtility_General
    {
        private static Vector2 s_CenterPoint;
        private static int s_LastWidth, s_LastHeight;

        [StaticReset("com.vantel.ar.ARUtility_Android")]
        internal static void ResetScreen()
        {
            s_CenterPoint = Vector2.Zero;
            s_LastWidth = s_LastHeight = 0;
        }

        private readonly IArSession session;
        private readonly Func<(int Width, int Height)> screen;
        public SceneObject? m_PlaneVisualizerObject;
        public ARPlaneVisualizer? m_VisualizerComp;
        public string? m_CurrentPlaneId;

        public ARUtility_Android(IArSession session, Func<(int Width, int Height)> screen)
        {
            this.session = session;
            this.screen = screen;
        }

        public static Vector2 CenterPoint => s_CenterPoint;

        public override void CheckAvailability(OnAvailabilityCallback? callback)
        {
            var status = session.CheckAvailability();
            void Poll()
            {
                if (status() is { } s) callback?.Invoke(s);
                else TimerManager2.CallNextFrame(Poll);
            }
            TimerManager2.CallNextFrame(Poll);
        }

        protected override void OnInit()
        {
            if (VisualizerPrefabObject is null || GeneratorRoot is null) return;
            m_PlaneVisualizerObject = GameObjectUtil.Instantiate(VisualizerPrefabObject, GeneratorRoot, false);
            m_PlaneVisualizerObject.Transform.LocalPosition = Vector3.Zero;
            m_PlaneVisualizerObject.Transform.LocalRotation = Quaternion.Identity;
            m_VisualizerComp = m_PlaneVisualizerObject.GetComponent<ARPlaneVisualizer>();
            if (m_VisualizerComp is not null) m_VisualizerComp.Enabled = false;
        }

        protected override void OnEnter() => session.TrackingStarted += OnTrackingStarted;

        protected override void OnExit()
        {
            m_CurrentPlaneId = null;
            session.TrackingStarted -= OnTrackingStarted;
        }

        private void OnTrackingStarted() => session.SetPlaneFindingMode(2);

        protected override void SetPlaneFinding(bool yes)
        {
            session.SetPlaneFindingMode(yes ? 2 : 0);
            DropPlane(tell: false);
        }

        protected override void OnUpdate()
        {
            var (w, h) = screen();
            if (w != s_LastWidth || h != s_LastHeight)
            {
                s_LastWidth = w;
                s_LastHeight = h;
                s_CenterPoint = new Vector2(w * 0.5f, h * 0.5f);
            }
            if (!session.HitTest(s_CenterPoint, out var hit) || !hit.IsPlane)
            {
                DropPlane(tell: true);
                return;
            }
            if (hit.PlaneId == m_CurrentPlaneId)
            {
                EventListener?.OnPlaneHitUpdate(hit.Pose, hit.Distance);
                return;
            }
            DropPlane(tell: true);
            m_CurrentPlaneId = hit.PlaneId;
            if (m_VisualizerComp is not null)
            {
                m_VisualizerComp.Initialize(hit.Plane);
                m_VisualizerComp.Enabled = true;
            }
            EventListener?.OnPlaneHitEnter(hit.Pose, hit.Distance);
        }

        private void DropPlane(bool tell)
        {
            if (m_CurrentPlaneId is null) return;
            if (m_VisualizerComp is not null) m_VisualizerComp.Enabled = false;
            m_CurrentPlaneId = null;
            if (tell) EventListener?.OnPlaneHitExit();
        }
    }

    /// <summary>The placement mode's facade for the scripts; every call goes to the utility in use.</summary>
    public static class ARUtility
    {
        public const int NotCapable = 100;

        private static ARUtility_General? s_Interface;

        [StaticReset("com.vantel.ar.ARUtility")]
        internal static void Reset() => s_Interface = null;

        /// <summary>The utility in use: the session variant over this desktop's session unless one was given.</summary>
        public static ARUtility_General Interface
        {
            get => s_Interface ??= new ARUtility_Android(new DesktopArSession(), ScreenSize);
            set => s_Interface = value;
        }

        private static (int, int) ScreenSize()
        {
            var e = ClientRuntime.Current.Engine ?? Realm.Engine.Engine.Current;
            return e is null ? (0, 0) : (e.ScreenWidth, e.ScreenHeight);
        }

        /// <summary>Calls back with the device's AR status once the session knows it (100: not capable).</summary>
        public static void CheckAvailability(ARUtility_General.OnAvailabilityCallback? callback) => Interface.CheckAvailability(callback);
        /// <summary>Sets the listener told where the screen's centre meets a found plane.</summary>
        public static void SetEventListener(AREventListener? listener) => Interface.SetEventListener(listener);
        /// <summary>Looks for the plane under the screen's centre and tells the listener (call once a frame).</summary>
        public static void Update() => Interface.Update();
        /// <summary>On: the character is placed, so planes are neither looked for nor shown; off: they are again.</summary>
        public static void SetPreviewMode(bool on) => Interface.SetPreviewMode(on);
        /// <summary>Takes the AR scene's root and makes the plane visualizer from its "Generator" child's template.</summary>
        public static void Init(Transform? root) => Interface.Init(root);
        /// <summary>Starts looking for planes once the session tracks.</summary>
        public static void Enter() => Interface.Enter();
        /// <summary>Stops following the session and forgets the current plane.</summary>
        public static void Exit() => Interface.Exit();
        /// <summary>Ends the utility (it holds nothing to release).</summary>
        public static void Destroy() => Interface.Destroy();
    }

    /// <summary>
    /// The AR scene's driver: runs the utility every frame, turns plane hits into the scripts' events, and once the
    /// character is placed turns two-finger vertical drags into size steps.
    /// </summary>
    public sealed class KestrelARController : Behaviour, AREventListener
    {
        public double clonePlayerIndex = -1, progressCompIndex = -1;
        public bool isCloneComp, isProgressComp;
        public Vector2 beginPos1, beginPos2;

        protected override void Awake()
        {
            ARUtility.Init(Transform);
            ARUtility.SetEventListener(this);
            clonePlayerIndex = EventDispatcher.AddEventListener(tq.game.evt.ArEvent.ClonePlayerComp, _ =>
            {
                isCloneComp = true;
                ARUtility.SetPreviewMode(true);
            });
            progressCompIndex = EventDispatcher.AddEventListener(tq.game.evt.ArEvent.ProgressComp, _ => isProgressComp = true);
        }

        protected override void OnEnable() => ARUtility.Enter();
        protected override void OnDisable() => ARUtility.Exit();

        protected override void Update()
        {
            ARUtility.Update();
            var input = Engine.Input;
            if (!isCloneComp || input.TouchCount != 2) return;
            var joystick = tq.game.PlayerController.HasInstance ? tq.game.PlayerController.Instance.JoyStickFingerId : -1;
            var t1 = input.GetTouch(0);
            var t2 = input.GetTouch(1);
            if (t1.FingerId == joystick || t2.FingerId == joystick) return;
            Pinch(t1, t2);
        }

        /// <summary>One frame of two touches: begin positions on a begin or a rest, a size step when both moved.</summary>
        public void Pinch(Realm.Engine.Input.Touch t1, Realm.Engine.Input.Touch t2)
        {
            if (t1.Phase is Realm.Engine.Input.TouchPhase.Began or Realm.Engine.Input.TouchPhase.Stationary) beginPos1 = t1.Position;
            if (t2.Phase is Realm.Engine.Input.TouchPhase.Began or Realm.Engine.Input.TouchPhase.Stationary) beginPos2 = t2.Position;
            if (t1.Phase != Realm.Engine.Input.TouchPhase.Moved || t2.Phase != Realm.Engine.Input.TouchPhase.Moved) return;
            var now = MathF.Abs(t1.Position.Y - t2.Position.Y);
            var before = MathF.Abs(beginPos1.Y - beginPos2.Y);
            if (now > before) EventDispatcher.DispatchEvent(tq.game.evt.ArEvent.DoubleTouch, [0.005f]);
            else if (now < before) EventDispatcher.DispatchEvent(tq.game.evt.ArEvent.DoubleTouch, [-0.005f]);
            beginPos1 = t1.Position;
            beginPos2 = t2.Position;
        }

        public void OnPlaneHitEnter(Matrix4x4 pose, double distance)
        {
            if (!isProgressComp) EventDispatcher.DispatchEvent(tq.game.evt.ArEvent.AddAnchor, null);
        }

        public void OnPlaneHitUpdate(Matrix4x4 pose, double distance)
        {
            if (isProgressComp) EventDispatcher.DispatchEvent(tq.game.evt.ArEvent.RayHitPoint, [pose.Translation, distance]);
        }

        public void OnPlaneHitExit()
        {
            if (isCloneComp) return;
            EventDispatcher.DispatchEvent(tq.game.evt.ArEvent.RayCheckFail, null);
            isProgressComp = false;
        }

        protected override void OnDestroy()
        {
            ARUtility.Destroy();
            if (clonePlayerIndex > -1) EventDispatcher.RemoveEventListener(tq.game.evt.ArEvent.ClonePlayerComp, clonePlayerIndex);
            if (progressCompIndex > -1) EventDispatcher.RemoveEventListener(tq.game.evt.ArEvent.ProgressComp, progressCompIndex);
            clonePlayerIndex = progressCompIndex = -1;
            isCloneComp = isProgressComp = false;
        }
    }
}
