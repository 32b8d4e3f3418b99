using System.Collections;
using System.Numerics;
using Realm.Engine.Routines;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;
using tq.util;

/// <summary>
/// Photo mode's picture: the scene as a camera sees it with the photo interface's camera drawn over it, in one
/// texture of a chosen width and the screen's proportions. Cameras draw in the frame's render step, so the picture
/// is read back at the end of the frame that draws it; "CLICK_PHOTO_FINISH" says when it is in <see cref="_taget"/>.
/// </summary>
public sealed class PhotographCapture : Behaviour
{
    public const string MainCameraName = "Main Camera", InterfaceCameraName = "photographUICamera";
    // beyond this a photo width is a script's mistake, not a picture anyone wants
    public const int MaxSide = 8192;

    /// <summary>The scene's "Main Camera" (mainCamera) and the photo interface's camera drawn over it (photographUI).</summary>
    public Camera? mainCamera, photographUI;
    public double clickphotograph = -1, savephotograph = -1;
    /// <summary>The last photo taken; filled at the end of the frame that draws it ("CLICK_PHOTO_FINISH" follows).</summary>
    public Texture2D? _taget;
    /// <summary>The last photo's width in pixels; its height follows the screen's proportions.</summary>
    public double Screen_width = 1280;
    public int Screen_height;
    /// <summary>The photo rectangle: x, y, width, height in pixels.</summary>
    public Vector4 rect;

    private bool started;
    private Camera? copy;
    private Pending? pending;

    private sealed record Pending(RenderTexture Target, Texture2D Picture, Camera? Interface, RenderTexture? InterfaceTarget, bool Announce);

    protected override void OnEnable()
    {
        if (started) return;
        started = true;
        mainCamera = FindCamera(MainCameraName);
        photographUI = FindCamera(InterfaceCameraName);
        clickphotograph = EventDispatcher.AddEventListener(tq.game.evt.UIEventType.CLICK_PHOTO, OnClickPhoto);
    }

    protected override void OnDestroy()
    {
        if (clickphotograph >= 0) EventDispatcher.RemoveEventListener(tq.game.evt.UIEventType.CLICK_PHOTO, clickphotograph);
        clickphotograph = -1;
        if (pending is { } p) Finish(p, read: false);
    }

    private Camera? FindCamera(string name) => Engine.Find(name)?.GetComponent<Camera>();

    private void OnClickPhoto(object?[]? args)
    {
        photographUI = FindCamera(InterfaceCameraName);
        if (args is not { Length: >= 2 } || !TryNumber(args[0], out var width) || args[1] is not Camera camera)
        {
            LoggerHelper.Error("CLICK_PHOTO: expected [photo width, camera], got " + Describe(args), false);
            return;
        }
        var whole = (int)width;
        var (sw, sh) = (Engine.ScreenWidth, Engine.ScreenHeight);
        if (whole < 1 || whole > MaxSide || sw <= 0)
        {
            LoggerHelper.Error($"CLICK_PHOTO: a photo {width} pixels wide is refused (1 to {MaxSide})", false);
            return;
        }
        Screen_width = width;
        Screen_height = (int)((long)sh * whole / sw);
        rect = new Vector4(0, 0, whole, Screen_height);
        _taget = Shoot(camera, photographUI, rect, announce: true);
    }

    /// <summary>
    /// Draws <paramref name="camera"/> and then <paramref name="interfaceCamera"/> (when given) into a picture the size of
    /// <paramref name="area"/>; the texture is returned now and filled once this frame is drawn. Null when refused.
    /// </summary>
    public Texture2D? ScreenShot(Camera? camera, Camera? interfaceCamera, Vector4 area) => Shoot(camera, interfaceCamera, area, announce: false);

    private Texture2D? Shoot(Camera? camera, Camera? interfaceCamera, Vector4 area, bool announce)
    {
        if (camera is null || camera.IsDestroyed)
        {
            LoggerHelper.Error("PhotographCapture: no camera to photograph", false);
            return null;
        }
        int w = (int)area.Z, h = (int)area.W;
        if (w < 1 || h < 1 || w > MaxSide || h > MaxSide)
        {
            LoggerHelper.Error($"PhotographCapture: a {area.Z} x {area.W} photo is refused (1 to {MaxSide} a side)", false);
            return null;
        }
        // a shot still waiting gives way: its cameras go back to the screen first
        if (pending is { } old) Finish(old, read: false);

        var target = new RenderTexture(w, h, 24) { AntiAliasing = 8, Name = "photograph" };
        // a copy draws the scene, so the screen keeps the camera this frame
        var shooter = CopyOf(camera, target);
        if (interfaceCamera is { IsDestroyed: false })
        {
            shooter.Depth = interfaceCamera.Depth - 1;
            pending = new Pending(target, new Texture2D("photograph", w, h), interfaceCamera, interfaceCamera.TargetTexture, announce);
            interfaceCamera.TargetTexture = target;
            interfaceCamera.Render();
        }
        else pending = new Pending(target, new Texture2D("photograph", w, h), null, null, announce);
        shooter.Render();
        StartRoutine(ReadWhenDrawn(pending));
        _taget = pending.Picture;
        return pending.Picture;
    }

    private Camera CopyOf(Camera source, RenderTexture target)
    {
        if (copy is not { IsDestroyed: false })
        {
            var o = new SceneObject(Engine, "photograph camera");
            o.Transform.SetParent(Transform, worldPositionStays: false);
            copy = o.AddComponent<Camera>();
            copy.Enabled = false;
        }
        copy.Transform.Position = source.Transform.Position;
        copy.Transform.Rotation = source.Transform.Rotation;
        copy.ClearFlags = source.ClearFlags;
        copy.BackgroundColor = source.BackgroundColor;
        copy.CullingMask = source.CullingMask;
        copy.Depth = source.Depth;
        copy.FieldOfView = source.FieldOfView;
        copy.Orthographic = source.Orthographic;
        copy.OrthographicSize = source.OrthographicSize;
        copy.NearClipPlane = source.NearClipPlane;
        copy.FarClipPlane = source.FarClipPlane;
        copy.Rect = new Vector4(0, 0, 1, 1);
        copy.TargetTexture = target;
        return copy;
    }

    // the end of the frame comes after its render step, which drew the shot
    private IEnumerator ReadWhenDrawn(Pending p)
    {
        yield return Wait.EndOfFrame;
        if (ReferenceEquals(pending, p)) Finish(p, read: true);
    }

    private void Finish(Pending p, bool read)
    {
        pending = null;
        if (read)
        {
            var bytes = new byte[p.Target.Width * p.Target.Height * 4];
            if (p.Target.TryReadPixels(Engine, bytes)) CopyUpright(bytes, p.Picture);
            else LoggerHelper.Error("PhotographCapture: the photo could not be read back", false);
        }
        if (p.Interface is { IsDestroyed: false } ui && ui.TargetTexture == p.Target) ui.TargetTexture = p.InterfaceTarget;
        if (copy is { IsDestroyed: false }) copy.TargetTexture = null;
        p.Target.Release();
        if (read && p.Announce) EventDispatcher.DispatchEvent(tq.game.evt.UIEventType.CLICK_PHOTO_FINISH, null);
    }

    // the target's rows run from the bottom; a picture's from the top, and a photo has no transparency
    private static void CopyUpright(byte[] bottomUp, Texture2D picture)
    {
        var row = picture.Width * 4;
        var pixels = picture.Pixels;
        for (var y = 0; y < picture.Height; y++)
            bottomUp.AsSpan((picture.Height - 1 - y) * row, row).CopyTo(pixels.AsSpan(y * row, row));
        for (var i = 3; i < pixels.Length; i += 4) pixels[i] = 255;
        picture.Apply();
    }

    private static bool TryNumber(object? value, out double number)
    {
        switch (value)
        {
            case double d: number = d; break;
            case float f: number = f; break;
            case long l: number = l; break;
            case int i: number = i; break;
            default: number = 0; return false;
        }
        return double.IsFinite(number);
    }

    private static string Describe(object?[]? args) =>
        args is null ? "nothing" : "[" + string.Join(", ", args.Select(a => a?.GetType().Name ?? "nil")) + "]";

    public static void Register(ComponentRegistry registry)
    {
        if (registry.TryGet("PhotographCapture", out _)) return;
        registry.Register<PhotographCapture>("PhotographCapture", t => t
            .ObjectField<Camera>("mainCamera", c => c.mainCamera, (c, v) => c.mainCamera = v)
            .ObjectField<Camera>("photographUI", c => c.photographUI, (c, v) => c.photographUI = v)
            .Field("Screen_width", c => c.Screen_width, (c, v) => c.Screen_width = v));
    }
}
