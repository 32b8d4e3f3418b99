using System.Numerics;
using Realm.Engine.Input;
using Realm.Engine.Scene;

namespace Camrig;

/// <summary>
/// The orbit camera's remaining settings: turning listed objects with the camera, home angles and cursor locking by
/// mouse button, returns gated on held keys, the audio listener at the focal point, and settings kept for the scripts
/// that the placement does not read (the avoidance and clipping ones, the second-touch flag).
/// </summary>
public sealed partial class Orbitrail
{
    // kept for the scripts and templates; the placement's own collision rays stand in for the avoidance ones
    public int avoidanceLayers;
    public bool collisionClipping, collisionNearClipping, collisionNoClipping, collisionClippingDetection;
    public int collisionAlphaLayers;
    public float avoidanceSpeed = 0.5f;
    public bool ignoreCurrentTarget = true;
    public bool mouseDragLocalY;
    public bool isSecondTouch_UI;
    public int mobileDragRotationTouchCount = 1;
    public float _angle_mov_x;
    public bool _avoidingObject, _avoidingLeft;

    /// <summary>The audio listener rides on the focal point rather than on the camera.</summary>
    public bool audioListenerAtFocalPoint;
    public bool movementCollisionDebug;
    /// <summary>Draws <see cref="edgeTexture"/> over the four screen-edge bands that move the focal point.</summary>
    public bool showEdges;
    public Realm.Engine.Rendering.Texture2D? edgeTexture;
    /// <summary>With mouse look, the mouse turns the camera only while the cursor is locked.</summary>
    public bool disableWhileUnlocked = true;
    public string joystickHorizontalAxis = "JoystickHorizontal", joystickVerticalAxis = "JoystickVertical";
    public bool returnToOriginOnKey;
    public int[] returnToOriginKeys = [];
    public bool stayBehindTargetOnKey;
    public int[] stayBehindTargetKeys = [];
    public bool setOriginLeft, setOriginMiddle, setOriginRight;
    public bool lockCursor = true, lockLeft = true, lockMiddle = true, lockRight = true;
    public bool rotateObjects;
    public List<Transform> objectsToRotate = new();
    public bool autoAddTargetToRotate;
    public bool rotateObjectsLeft, rotateObjectsMiddle, rotateObjectsRight;

    /// <summary>The cursor is held by a rotation (the host keeps the pointer; the flag is what the options read).</summary>
    public bool CursorLocked { get; private set; }

    /// <summary>The target joins the objects turned with the camera when asked to.</summary>
    public void Automagics()
    {
        if (target is not null && autoAddTargetToRotate && !objectsToRotate.Contains(target)) objectsToRotate.Add(target);
    }

    /// <summary>Every listed object faces the camera's yaw.</summary>
    public void RotateObjects()
    {
        foreach (var t in objectsToRotate)
            if (t.IsAlive()) t.Rotation = Realm.Engine.EngineMath.FromEuler(0, _angle.X, 0);
    }

    /// <summary>The angle of the vector from <paramref name="toVector2"/> to <paramref name="fromVector2"/>, 0 to 360 degrees.</summary>
    public static float GetAngle(Vector2 fromVector2, Vector2 toVector2)
    {
        var d = fromVector2 - toVector2;
        return MathF.Atan2(d.Y, d.X) * 57.29578f + 180;
    }

    /// <summary>One collision ray's contribution: its distance from the focal point, less the buffer.</summary>
    public void RaycastHit_hit(Realm.Engine.Physics.RaycastHit hits, List<float> hitDistances)
    {
        ArgumentNullException.ThrowIfNull(hitDistances);
        var focal = _focalPoint?.Position ?? Transform.Position;
        hitDistances.Add(Vector3.Distance(focal, hits.Point) - collisionBuffer);
    }

    // a normalised copy that nothing keeps: the angles are wrapped where they change
    public static Vector2 ClampAngle(Vector2 angle) => new(Wrap360(angle.X), Wrap360(angle.Y));

    public static Vector3 ClampAngle(Vector3 angle) => new(Wrap360(angle.X), Wrap360(angle.Y), Wrap360(angle.Z));

    private static float Wrap360(float degrees)
    {
        var d = degrees % 360f;
        return d < 0 ? d + 360f : d;
    }

    private bool MouseLookApplies => mouseLook && (CursorLocked || !disableWhileUnlocked);

    private static bool AnyHeld(GameInput input, int[] keys)
    {
        foreach (var k in keys)
            if (input.GetKey(k)) return true;
        return false;
    }

    /// <summary>After a pointer rotation: home angles, cursor locking and turned objects by the buttons held.</summary>
    private void ButtonOptions(GameInput input)
    {
        var m = Engine.Input;
        bool left = m.GetMouseButton(0), middle = m.GetMouseButton(2), right = m.GetMouseButton(1);
        if (setOriginKey != 0 && input.GetKey(setOriginKey) || left && setOriginLeft || middle && setOriginMiddle || right && setOriginRight)
            originRotation = _angle;
        CursorLocked = lockCursor && (mouseLook || left && lockLeft || middle && lockMiddle || right && lockRight);
        if (rotateObjects && (MouseLookApplies || left && rotateObjectsLeft || middle && rotateObjectsMiddle || right && rotateObjectsRight))
            RotateObjects();
    }

    private bool ReturnAllowed(GameInput input) => !returnToOriginOnKey || AnyHeld(input, returnToOriginKeys);

    private bool StayBehindAllowed(GameInput input) => !stayBehindTargetOnKey || AnyHeld(input, stayBehindTargetKeys);

    /// <summary>The focal point carries the listener when asked; the camera's own is switched off.</summary>
    private void PlaceAudioListener()
    {
        if (!audioListenerAtFocalPoint || _focalPoint is null) return;
        if (GetComponentInChildren<Realm.Engine.Audio.AudioListener>() is { } own && own.SceneObject != _focalPoint.SceneObject) own.Enabled = false;
        if (_focalPoint.SceneObject.GetComponent<Realm.Engine.Audio.AudioListener>() is null) _focalPoint.SceneObject.AddComponent<Realm.Engine.Audio.AudioListener>();
    }
}
