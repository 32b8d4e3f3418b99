using System.Numerics;
using Realm.Engine.Scene;

/// <summary>
/// The rig's rock shake: a damped sway of a camera's position (and, for the small, big and long kinds, its angles).
/// The rig creates one at start and arms it from its curve shake; nothing advances it, so arming it moves nothing
/// until an owner calls <see cref="Step"/> each frame.
/// </summary>
public sealed class CameraRock
{
    public const int Small = 1, Normal = 2, Big = 3, Length = 4;

    public bool isShake;
    public SceneObject? gameObject;
    public Realm.Engine.Rendering.Camera? currentCamera;
    public float m_amp, m_maxTime, m_curTime, m_delayTime;
    public int m_type;

    private Vector3 _basePosition, _baseEuler;

    public CameraRock(SceneObject? owner, Realm.Engine.Rendering.Camera? camera, float amplitude, float time)
    {
        gameObject = owner;
        currentCamera = camera;
        m_amp = amplitude;
        m_maxTime = time;
    }

    public void StartShake(int nType, float fTime, float fAmp, float fDelay)
    {
        m_type = nType;
        m_maxTime = fTime;
        m_amp = fAmp;
        m_delayTime = fDelay;
        m_curTime = 0;
        if (gameObject is { IsDestroyed: false } o)
        {
            _basePosition = o.Transform.LocalPosition;
            _baseEuler = o.Transform.LocalEulerAngles;
        }
        isShake = true;
    }

    /// <summary>One frame of the sway; ends on the armed pose once the time has run out.</summary>
    public void Step(float dt)
    {
        if (!isShake || gameObject is not { IsDestroyed: false } o) return;
        if (m_delayTime > 0)
        {
            m_delayTime -= dt;
            return;
        }
        m_curTime += dt;
        var t = o.Transform;
        if (m_maxTime <= 0 || m_curTime >= m_maxTime)
        {
            isShake = false;
            t.LocalPosition = _basePosition;
            t.LocalEulerAngles = _baseEuler;
            return;
        }
        var f = m_curTime / m_maxTime;
        var damp = m_amp * (1 - f);
        var (rate, turns) = m_type switch
        {
            Small => (40f, true),
            Big => (18f, true),
            Length => (10f, true),
            _ => (25f, false),
        };
        var sway = new Vector3(MathF.Sin(f * rate) + 0.5f * MathF.Sin(f * rate * 2.3f),
            MathF.Sin(f * rate * 1.3f) + 0.5f * MathF.Sin(f * rate * 3.1f), 0) * damp;
        t.LocalPosition = _basePosition + sway;
        if (turns) t.LocalEulerAngles = _baseEuler + new Vector3(sway.Y, sway.X, 0) * 10;
    }
}
