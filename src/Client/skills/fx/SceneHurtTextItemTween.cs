using System.Numerics;
using Realm.Engine.Scene;
using Realm.Engine.UI;

/// <summary>
/// One floating combat text: grows in while it moves to a first point, pulses, pauses, drifts towards a second
/// point and fades, then reports its end. Kinds 1 and 6 leave out the pulse and the pause. Runs on the
/// server-synchronised clock in seconds.
/// </summary>
public sealed class SceneHurtTextItemTween : Behaviour
{
    /// <summary>The stages of a combat text: None, Stage1 (growing in), Stage2 (the pulse), Stage3Delay (the pause), Stage3 (the drift), Stage4 (the fade), End.</summary>
    public enum SceneHurtTextStage
    {
        None = 0, Stage1 = 1, Stage2 = 2, Stage3Delay = 3, Stage3 = 4, Stage4 = 5, End = 10,
    }

    public delegate void CompleteHandler();

    /// <summary>How long the text grows in, in seconds.</summary>
    public float stage1Time = 0.15f;
    /// <summary>How long the pulse lasts, in seconds.</summary>
    public float stage2Time = 0.2f;
    /// <summary>How long the pulse takes to swell (and again to shrink back), in seconds.</summary>
    public float stage2ScaleAllTime = 0.1f;
    /// <summary>How long the pause lasts, in seconds.</summary>
    public float Stage3DelayTime = 0.3f;
    /// <summary>How long the drift lasts, in seconds.</summary>
    public float stage3Time = 0.5f;
    /// <summary>How long the fade lasts, in seconds.</summary>
    public float stage4Time = 0.3f;
    /// <summary>The text's scale as it appears.</summary>
    public Vector3 bornScale = new(2, 2, 2);
    /// <summary>The text's scale at the top of the pulse.</summary>
    public Vector3 stage2Scale = new(1.3f, 1.3f, 1.3f);
    /// <summary>Where the text moves while growing in.</summary>
    public Vector2 stage1TargetPos;
    /// <summary>Where the text drifts to.</summary>
    public Vector2 stage3TargetPos;
    /// <summary>The text element that is scaled.</summary>
    public RectTransform? content_text;
    /// <summary>The kind of text; kinds 1 and 6 leave out the pulse and the pause.</summary>
    public double hurtType;
    /// <summary>Where the text appeared.</summary>
    public Vector3 bornLocalPos;
    /// <summary>The stage the text is in; None stops it.</summary>
    public SceneHurtTextStage currentStage;

    internal RectTransform? rectTf;
    internal CanvasGroup? canvasGroup;
    internal static readonly Vector2 _farPos = new(10000, 10000);
    internal CompleteHandler? endFunc, CheckWaitList;
    private double _stageStart;
    private static readonly Vector3 One = Vector3.One;

    private static double Now => ClientRuntime.Current.Skills.ServerNowSeconds();

    protected override void Awake()
    {
        rectTf = GetComponent<RectTransform>();
        canvasGroup = GetComponent<CanvasGroup>();
        currentStage = SceneHurtTextStage.None;
        if (rectTf is not null) rectTf.AnchoredPosition = _farPos;
    }

    /// <summary>Starts the text at a point; end is called when it is over, checkWaitList as the drift begins for kinds 1 and 6.</summary>
    public void StartTween(Vector3 start, CompleteHandler? end, CompleteHandler? checkWaitList)
    {
        if (rectTf is not null) rectTf.AnchoredPosition = new Vector2(start.X, start.Y);
        bornLocalPos = start;
        endFunc = end;
        CheckWaitList = checkWaitList;
        currentStage = SceneHurtTextStage.Stage1;
        _stageStart = Now;
    }

    /// <summary>Leaves a running text running; write <see cref="SceneHurtTextStage.None"/> to stop one.</summary>
    public void Stop() { }

    private static float F(double t, double len) => len <= 0 ? 1 : (float)Math.Clamp(t / len, 0, 1);

    private void Scale(Vector3 s)
    {
        if (content_text is not null) content_text.Transform.LocalScale = s;
    }

    private void Place(Vector2 p)
    {
        if (rectTf is not null) rectTf.AnchoredPosition = p;
    }

    protected override void Update() => Step();

    /// <summary>One step of the running stage (the component's frame step).</summary>
    public void Step()
    {
        var now = Now;
        var t = now - _stageStart;
        switch (currentStage)
        {
            case SceneHurtTextStage.Stage1:
                if (t <= stage1Time)
                {
                    var f = F(t, stage1Time);
                    Scale(Vector3.Lerp(bornScale, One, f));
                    Place(Vector2.Lerp(new Vector2(bornLocalPos.X, bornLocalPos.Y), stage1TargetPos, f));
                    break;
                }
                _stageStart = now;
                Place(stage1TargetPos);
                Scale(One);
                var kind = (long)Math.Truncate(hurtType);
                if (kind is 1 or 6)
                {
                    currentStage = SceneHurtTextStage.Stage3;
                    CheckWaitList?.Invoke();
                }
                else currentStage = SceneHurtTextStage.Stage2;
                break;
            case SceneHurtTextStage.Stage2:
                if (t < stage2Time)
                {
                    var a = stage2ScaleAllTime;
                    Scale(t <= a ? Vector3.Lerp(One, stage2Scale, F(t, a)) : Vector3.Lerp(stage2Scale, One, F(t - a, a)));
                    break;
                }
                _stageStart = now;
                Scale(One);
                currentStage = SceneHurtTextStage.Stage3Delay;
                break;
            case SceneHurtTextStage.Stage3Delay:
                if (t >= Stage3DelayTime)
                {
                    _stageStart = now;
                    currentStage = SceneHurtTextStage.Stage3;
                }
                break;
            case SceneHurtTextStage.Stage3:
                if (t < stage3Time)
                {
                    Place(Vector2.Lerp(stage1TargetPos, stage3TargetPos, F(t, stage3Time)));
                    break;
                }
                _stageStart = now;
                currentStage = SceneHurtTextStage.Stage4;
                break;
            case SceneHurtTextStage.Stage4:
                if (t < stage4Time)
                {
                    if (canvasGroup is not null) canvasGroup.Alpha = 1 - F(t, stage4Time);
                    break;
                }
                _stageStart = now;
                currentStage = SceneHurtTextStage.End;
                break;
            case SceneHurtTextStage.End:
                endFunc?.Invoke();
                currentStage = SceneHurtTextStage.None;
                break;
        }
    }
}

/// <summary>
/// Keeps an actor's name plate and talk bubble over its head when "UpdateSceneNamePosByLate" is raised: the
/// head point goes through the 3D camera into the interface, or the element is parked off screen.
/// </summary>
public sealed class SceneHeadUICanvas : Behaviour
{
    public const string UpdateEvent = "UpdateSceneNamePosByLate";

    // what the placing reads of this head, and what its last placing did, lie in one record: the head plates' layer
    // keeps its plates' records side by side and walks them without reading the heads (see HeadPlacing)
    private HeadPlacing _own;

    public SceneHeadUICanvas() => _own.Head = this;

    /// <summary>The name plate kept over the head.</summary>
    public RectTransform? NameUI
    {
        get => _nameUI;
        set
        {
            _nameUI = value;
            ref var p = ref Placing;
            (p.NameUI, p.Name) = (value, value?.Transform);
        }
    }

    /// <summary>The name plate's offset from the model in the world.</summary>
    public Vector3 NameOffest
    {
        get => _nameOffset;
        set
        {
            if (value == _nameOffset) return;
            _nameOffset = value;
            ref var p = ref Placing;
            (p.Offset, p.Stamp) = (value, 0);
        }
    }

    /// <summary>The talk bubble kept over the head.</summary>
    public RectTransform? TalkUI
    {
        get => _talkUI;
        set
        {
            _talkUI = value;
            Placing.Talks = value is not null;
        }
    }

    /// <summary>The talk bubble's offset from the model in the world.</summary>
    public Vector3 TalkOffest;
    /// <summary>The camera the talk bubble follows through (the main camera when nil).</summary>
    public Realm.Engine.Rendering.Camera? TargetCamera;

    /// <summary>The model whose head the elements follow.</summary>
    public Transform? TargetModel
    {
        get => _targetModel;
        set
        {
            if (ReferenceEquals(value, _targetModel)) return;
            _targetModel = value;
            ref var p = ref Placing;
            (p.Model, p.Stamp) = (value, 0);
        }
    }

    /// <summary>Whether the model is the main player's (kept for the scripts; the client does not read it).</summary>
    public bool IsMainPlayer;
    internal static readonly Vector2 _farPos = new(10000, 10000);
    internal double _UpdateHandlerIndex;

    /// <summary>The head plate on the name element, told after each placing whether any of it can be on the screen.</summary>
    internal tq.manager.SceneHeadPlate? Plate
    {
        get => _plate;
        set
        {
            _plate = value;
            Placing.Plate = value;
        }
    }

    private RectTransform? _nameUI, _talkUI;
    private Vector3 _nameOffset;
    private Transform? _targetModel;
    private tq.manager.SceneHeadPlate? _plate;
    // the layer whose slot holds this head's record while its plate is live there
    private tq.manager.HeadPlateLayer? _layer;

    private bool _placedByOwner;

    /// <summary>Placed by its owner on the event (the head plates' layer, once for all its plates) rather than
    /// listening to it itself.</summary>
    internal bool PlacedByOwner
    {
        get => _placedByOwner;
        set
        {
            _placedByOwner = value;
            if (value) Unlisten();
            else if (IsActiveAndEnabled && _UpdateHandlerIndex <= 0) Listen();
        }
    }

    // the record where it lies now: in the layer's slot while the plate is live there, else the head's own
    private ref HeadPlacing Placing
    {
        get
        {
            if (_layer is { } layer && _plate is { Slot: >= 0 } plate) return ref layer.SlotAt(plate.Slot);
            return ref _own;
        }
    }

    /// <summary>The layer takes the head's record into its slot: the record moves with the plate, so nothing of its
    /// last placing is lost, and comes back with <see cref="GiveBackRecord"/> when the plate leaves the slot.</summary>
    internal HeadPlacing TakeRecord(tq.manager.HeadPlateLayer layer)
    {
        _layer = layer;
        return _own;
    }

    internal void GiveBackRecord(in HeadPlacing record)
    {
        _own = record;
        _layer = null;
    }

    protected override void OnEnable()
    {
        if (!_placedByOwner) Listen();
    }

    private void Listen() => _UpdateHandlerIndex = EventDispatcher.AddEventListener(UpdateEvent, _ => UpdatePositions());

    protected override void OnDisable() => Unlisten();

    protected override void OnDestroy() => Unlisten();

    private void Unlisten()
    {
        if (_UpdateHandlerIndex <= 0) return;
        EventDispatcher.RemoveEventListener(UpdateEvent, _UpdateHandlerIndex);
        _UpdateHandlerIndex = 0;
    }

    public void UpdatePositions()
    {
        var hooks = ClientRuntime.Current.Skills;
        UpdatePositions(hooks.MainCamera(), hooks.UguiCamera());
    }

    /// <summary>The same with the cameras looked up once by the caller.</summary>
    internal void UpdatePositions(Realm.Engine.Rendering.Camera? main, Realm.Engine.Rendering.Camera? uiCam) =>
        UpdatePositions(new HeadPlaceFrame(main, uiCam, NameUI.IsAlive() ? NameUI!.Transform.Parent : null));

    /// <summary>The same with what every plate of a frame shares read once by the caller.</summary>
    internal void UpdatePositions(in HeadPlaceFrame frame) => Place(ref Placing, frame);

    /// <summary>
    /// One head's placing from its record: the name element over the model's head (a head plate is placed by the
    /// screen test and left where its last placing put it when nothing it stands on moved), parked without a model
    /// or camera; then the talk bubble. Reads the head itself only for a plate without a layer or a talk bubble.
    /// </summary>
    /// <param name="underLayer">Whether the caller saw the name element's transform, alive, among the children of
    /// the frame's layer: its own standing and parent need not be read.</param>
    internal static void Place(ref HeadPlacing p, in HeadPlaceFrame frame, bool underLayer = false)
    {
        // the name element's object standing is read on its transform; the element itself is looked at before
        // anything is written through it
        if (p.Name is { } name && (underLayer || !name.IsDestroyed))
        {
            var model = p.Model;
            if (model is not null && !model.IsDestroyed && frame.Main is not null)
            {
                if (p.Plate is null)
                {
                    if (p.NameUI.IsAlive()) p.Head.Follow(p.NameUI!, frame.Main, frame.UiCamera, p.Offset);
                }
                else if (underLayer || name.Parent == frame.Layer) PlacePlate(ref p, frame, name, model);
                else PlacePlate(ref p, new HeadPlaceFrame(frame.Main, frame.UiCamera, name.Parent), name, model);
            }
            else if (p.NameUI.IsAlive() && p.NameUI!.AnchoredPosition != _farPos) p.NameUI.AnchoredPosition = _farPos;
        }
        if (p.Talks) p.Head.UpdateTalk(frame.Main, frame.UiCamera);
    }

    private void UpdateTalk(Realm.Engine.Rendering.Camera? main, Realm.Engine.Rendering.Camera? uiCam)
    {
        if (!TalkUI.IsAlive()) return;
        var cam = TargetCamera.IsAlive() ? TargetCamera : main;
        if (TargetModel.IsAlive() && cam.IsAlive() && cam!.Enabled) Follow(TalkUI!, cam, uiCam, TalkOffest);
        else TalkUI!.AnchoredPosition = _farPos;
    }

    /// <summary>Forgets the last placing: the next one works the plate's place out again.</summary>
    internal void PlaceAgain() => Placing.Stamp = 0;

    // a plate that cannot be seen is not moved: it is placed again as soon as it can; one whose model, offset and
    // mappings are those of its last placing, and that still stands where that put it, would be put there again
    // (a new model or offset forgets the last placing as it is set)
    private static void PlacePlate(ref HeadPlacing p, in HeadPlaceFrame f, Transform name, Transform model)
    {
        var version = model.WorldVersion;
        if (f.Stamp != 0 && f.Stamp == p.Stamp && version == p.ModelVersion && (!p.Seen || name.LocalPosition == p.Local))
            return;
        var v = f.Viewport(model.Position + p.Offset);
        var s = f.Screen(v);
        var seen = f.Seen(s);
        var told = seen == p.OffScreen;
        // nothing is written through an element that is gone
        if ((seen || told) && !p.NameUI.IsAlive()) return;
        if (seen)
        {
            // the transform writes (and marks what is under the plate) only when the place changed
            var local = f.LayerPoint(v, s);
            name.LocalPosition = local;
            p.Local = local;
        }
        (p.Stamp, p.ModelVersion, p.Seen) = (f.Stamp, version, seen);
        if (!told) return;
        // the record is written first: showing or hiding the plate runs its parts' callbacks
        p.OffScreen = !seen;
        p.Plate!.SetOnScreen(seen);
    }

    private void Follow(RectTransform ui, Realm.Engine.Rendering.Camera cam, Realm.Engine.Rendering.Camera? uiCam, Vector3 offset)
    {
        var (v, s) = Project(cam, offset);
        Place(ui, v, s, uiCam);
    }

    // the anchor over the model in the camera's viewport and on the screen (z: the depth before the camera)
    private (Vector3 Viewport, Vector3 Screen) Project(Realm.Engine.Rendering.Camera cam, Vector3 offset)
    {
        var v = cam.WorldToViewportPoint(TargetModel!.Position + offset);
        return (v, cam.ViewportToScreenPoint(v));
    }

    private static void Place(RectTransform ui, Vector3 v, Vector3 s, Realm.Engine.Rendering.Camera? uiCam)
    {
        var p = uiCam.IsAlive() ? uiCam!.ScreenToWorldPoint(s) : s;
        var z = v.X < 0 || v.Y < 0 || v.Z < 0 ? -10000f : 0f;
        ui.Transform.Position = new Vector3(p.X, p.Y, z);
    }
}

/// <summary>
/// What one head's placing reads and what its last placing did, side by side: the head's setters keep the first
/// half, the placing the second. The head plates' layer keeps its live plates' records in one array, so its walk
/// over them reads each record, the model and the name element's transform, and no head or element object.
/// </summary>
internal struct HeadPlacing
{
    public SceneHeadUICanvas Head;
    public tq.manager.SceneHeadPlate? Plate;
    public RectTransform? NameUI;
    /// <summary>The name element's transform (an element's object keeps its transform).</summary>
    public Transform? Name;
    public Transform? Model;
    public Vector3 Offset;
    /// <summary>Whether the head has a talk bubble to keep over the model as well.</summary>
    public bool Talks;

    /// <summary>The frame stamp the last placing stood on, 0 for none (the next placing works it out again).</summary>
    public long Stamp;
    public long ModelVersion;
    /// <summary>Where the last placing put the plate, when it could be seen.</summary>
    public Vector3 Local;
    public bool Seen;
    /// <summary>What the plate was last told: off the screen (only the placing tells it).</summary>
    public bool OffScreen;
    /// <summary>Where the name element's transform stood among its layer's children when last seen there.</summary>
    public int ChildIndex;
}

/// <summary>
/// What every head plate's placing in one frame shares: the main camera's and the interface camera's mappings, the
/// plates' layer and its inverse placement, how far a plate reaches in screen pixels and the screen's size.
/// </summary>
internal readonly struct HeadPlaceFrame
{
    public readonly Realm.Engine.Rendering.Camera? Main, UiCamera;
    public readonly Realm.Engine.Rendering.ScreenMapping View;
    public readonly Realm.Engine.Rendering.ScreenMapping? Ui;
    public readonly Transform? Layer;
    public readonly Matrix4x4 LayerWorldToLocal;
    public readonly Vector2 Reach;
    public readonly float ScreenWidth, ScreenHeight;
    /// <summary>The same number in two frames says their mappings, layer and screen are the same; 0 says nothing.</summary>
    public readonly long Stamp;

    /// <summary>Where the head's anchor z goes in the interface's world when the head is off the viewport's lower
    /// left or behind the camera.</summary>
    internal const float PushedZ = -10000f;

    /// <param name="main">The main camera; none (or one disabled) places nothing.</param>
    /// <param name="uiCam">The interface camera the plates' screen points go through, when alive.</param>
    /// <param name="layer">The parent of the plates' roots (their canvas).</param>
    /// <param name="stamp">The frame's stamp (<see cref="Stamp"/>), 0 for none.</param>
    public HeadPlaceFrame(Realm.Engine.Rendering.Camera? main, Realm.Engine.Rendering.Camera? uiCam, Transform? layer, long stamp = 0)
    {
        Stamp = stamp;
        Main = main;
        UiCamera = uiCam.IsAlive() ? uiCam : null;
        Layer = layer;
        if (Main is null) return;
        View = Main.Mapping;
        Ui = UiCamera?.Mapping;
        LayerWorldToLocal = layer?.WorldToLocal ?? Matrix4x4.Identity;
        // the canvas's scale: a plate's own placement may be stale or just written
        Reach = tq.manager.SceneHeadPlate.Reach * MathF.Abs(layer?.LossyScale.X ?? 1);
        ScreenWidth = Main.Engine.ScreenWidth;
        ScreenHeight = Main.Engine.ScreenHeight;
    }

    /// <summary>A world point's viewport point of the main camera (z its depth before the camera).</summary>
    public Vector3 Viewport(Vector3 world) => View.WorldToViewportPoint(world);

    /// <summary>A viewport point of the main camera on the screen.</summary>
    public Vector3 Screen(Vector3 v) => View.ViewportToScreenPoint(v);

    /// <summary>Whether any of a plate whose anchor falls on screen point <paramref name="s"/> can be on the screen.</summary>
    public bool Seen(Vector3 s) => s.Z > 0 && s.X > -Reach.X && s.X < ScreenWidth + Reach.X && s.Y > -Reach.Y && s.Y < ScreenHeight + Reach.Y;

    /// <summary>The layer's local point of a head whose viewport point is <paramref name="v"/> and screen point
    /// <paramref name="s"/>: the interface camera's world point of the screen point, pushed back when the head is off
    /// the viewport's lower left or behind, in the layer's space (the sum the transform's own world setter makes).</summary>
    public Vector3 LayerPoint(Vector3 v, Vector3 s)
    {
        var p = Ui is { } ui ? ui.ScreenToWorldPoint(s) : s;
        var world = new Vector3(p.X, p.Y, v.X < 0 || v.Y < 0 || v.Z < 0 ? PushedZ : 0f);
        return Layer is null ? world : Vector3.Transform(world, LayerWorldToLocal);
    }
}
