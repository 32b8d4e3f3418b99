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

    /// <summary>The name plate kept over the head.</summary>
    public RectTransform? NameUI;
    /// <summary>The name plate's offset from the model in the world.</summary>
    public Vector3 NameOffest;
    /// <summary>The talk bubble kept over the head.</summary>
    public RectTransform? TalkUI;
    /// <summary>The talk bubble's offset from the model in the world.</summary>
    public Vector3 TalkOffest;
    /// <summary>The camera the talk bubble follows through (the main camera when nil).</summary>
    public Realm.Engine.Rendering.Camera? TargetCamera;
    /// <summary>The model whose head the elements follow.</summary>
    public Transform? TargetModel;
    /// <summary>Whether the model is the main player's (kept for the scripts; the client does not read it).</summary>
    public bool IsMainPlayer;
    internal static readonly Vector2 _farPos = new(10000, 10000);
    internal double _UpdateHandlerIndex;
    /// <summary>The head plate on the name element, told after each placing whether any of it can be on the screen.</summary>
    internal tq.manager.SceneHeadPlate? Plate;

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

    /// <summary>The same with what every plate of a frame shares read once by the caller (the head plates' layer).</summary>
    internal void UpdatePositions(in HeadPlaceFrame frame)
    {
        // each plate's fields are read once: five hundred plates a frame make this the walk's whole cost
        var nameUI = NameUI;
        if (nameUI is not null && !nameUI.IsDestroyed)
        {
            var model = TargetModel;
            if (model is not null && !model.IsDestroyed && frame.Main is not null)
            {
                if (Plate is null) Follow(nameUI, frame.Main, frame.UiCamera, NameOffest);
                else if (NameTransform(nameUI) is var name && name.Parent == frame.Layer) PlacePlate(frame, name, model);
                else PlacePlate(new HeadPlaceFrame(frame.Main, frame.UiCamera, name.Parent), name, model);
            }
            else if (nameUI.AnchoredPosition != _farPos) nameUI.AnchoredPosition = _farPos;
        }
        if (TalkUI is not null) UpdateTalk(frame.Main, frame.UiCamera);
    }

    private void UpdateTalk(Realm.Engine.Rendering.Camera? main, Realm.Engine.Rendering.Camera? uiCam)
    {
        if (!TalkUI.IsAlive()) return;
        var cam = TargetCamera.IsAlive() ? TargetCamera : main;
        if (TargetModel.IsAlive() && cam.IsAlive() && cam!.Enabled) Follow(TalkUI!, cam, uiCam, TalkOffest);
        else TalkUI!.AnchoredPosition = _farPos;
    }

    // what the plate's last placing stood on: the frame's mappings (their stamp), the model and its placement's
    // change count, the offset, and where it put the plate (when it could be seen)
    private long _placedStamp;
    private Transform? _placedModel;
    private long _placedModelVersion;
    private Vector3 _placedOffset, _placedLocal;
    private bool _placedSeen;

    // the name element's transform, kept while the element is the same (an element's object keeps its transform)
    private RectTransform? _nameOf;
    private Transform? _name;
    // what the plate was last told of the screen: only this placing tells it
    private bool _plateOnScreen = true;

    /// <summary>Asks the caches for what the next placing reads: the name element, its transform and the model.</summary>
    internal void AskParts()
    {
        Realm.Engine.Scene.CacheHint.Fetch(NameUI);
        Realm.Engine.Scene.CacheHint.Fetch(_name);
        Realm.Engine.Scene.CacheHint.Fetch(TargetModel);
    }

    /// <summary>Forgets the last placing: the next one works the plate's place out again.</summary>
    internal void PlaceAgain() => _placedStamp = 0;

    private Transform NameTransform(RectTransform nameUI)
    {
        if (!ReferenceEquals(nameUI, _nameOf)) (_nameOf, _name) = (nameUI, nameUI.Transform);
        return _name!;
    }

    // a plate that cannot be seen is not moved: it is placed again as soon as it can; one whose model, offset and
    // mappings are those of its last placing, and that still stands where that put it, would be put there again
    private void PlacePlate(in HeadPlaceFrame f, Transform name, Transform model)
    {
        var version = model.WorldVersion;
        var offset = NameOffest;
        if (f.Stamp != 0 && f.Stamp == _placedStamp && ReferenceEquals(model, _placedModel) && version == _placedModelVersion
            && offset == _placedOffset && (!_placedSeen || name.LocalPosition == _placedLocal))
            return;
        var v = f.Viewport(model.Position + offset);
        var s = f.Screen(v);
        var seen = f.Seen(s);
        if (seen)
        {
            // the transform writes (and marks what is under the plate) only when the place changed
            var local = f.LayerPoint(v, s);
            name.LocalPosition = local;
            _placedLocal = local;
        }
        if (seen != _plateOnScreen) Plate!.SetOnScreen(_plateOnScreen = seen);
        (_placedStamp, _placedModel, _placedModelVersion, _placedOffset, _placedSeen) = (f.Stamp, model, version, offset, seen);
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
