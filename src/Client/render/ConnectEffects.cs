/*
 * Draws a line through world points and can keep it on moving targets. ConnectSkillCtrl gathers
 * the positions of its live targets on a repeating timer and passes them to the
 * ConnectEffectScript on its object. That script stores them and forwards them to an
 * IConnectEffect, here one backed by a LineRenderer. The drawer is made on the first enable, so
 * points set earlier wait in the script's array until then.
 */
using System.Numerics;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;
using tq.util;

/// <summary>What draws a connected effect's points.</summary>
public interface IConnectEffect
{
    /// <summary>
    /// False means it cannot draw; ConnectEffectScript then logs an error and drops it.
    /// </summary>
    bool Init(ConnectEffectScript effectScript);
    void SetPosition(Vector3[]? points);
    void SetPosition(int index, Vector3 point);
}

/// <summary>A line drawn through a list of world points (a chain skill linking its targets).</summary>
public sealed class ConnectEffectScript : Behaviour
{
    public enum Type { lineRenderer = 0 }

    public Type type = Type.lineRenderer;
    public SceneObject? effect;
    public Vector3[] positions = [];
    public IConnectEffect? mConnectEffect;
    private bool started;

    /// <summary>
    /// Falls back to the script's own object and remembers that choice.
    /// </summary>
    public SceneObject effectObject => effect ??= SceneObject;

    protected override void OnEnable()
    {
        // One attempt only: a failed Init is not retried on a later enable.
        if (started) return;
        started = true;
        if (type == Type.lineRenderer) mConnectEffect = new ConnectEffect_LineRenderer();
        if (mConnectEffect is not null && mConnectEffect.Init(this)) mConnectEffect.SetPosition(positions);
        else
        {
            mConnectEffect = null;
            LoggerHelper.Error("ConnectEffectScript Init Error!");
        }
    }

    public void SetPosition(Vector3[]? points)
    {
        positions = points ?? [];
        mConnectEffect?.SetPosition(points);
    }

    public void SetPosition(int index, Vector3 point)
    {
        // The array is not grown: with three positions, indexes 0 to 2 are stored and 3 is
        // ignored.
        if (index >= 0 && index < positions.Length) positions[index] = point;
        mConnectEffect?.SetPosition(index, point);
    }
}

public sealed class ConnectEffect_LineRenderer : IConnectEffect
{
    public SceneObject? mEffect;
    public LineRenderer? lineRenderer;

    public bool Init(ConnectEffectScript effectScript)
    {
        mEffect = effectScript.effectObject;
        lineRenderer = mEffect.GetComponent<LineRenderer>();
        return lineRenderer is not null;
    }

    public void SetPosition(Vector3[]? points)
    {
        // A null or empty array changes nothing, so the line keeps the points it had.
        if (lineRenderer is null || points is not { Length: > 0 }) return;
        // The clone keeps later writes to the caller's array from reaching the renderer.
        lineRenderer.Positions = (Vector3[])points.Clone();
    }

    public void SetPosition(int index, Vector3 point)
    {
        if (lineRenderer is null || index < 0 || index >= lineRenderer.Positions.Length) return;
        lineRenderer.Positions[index] = point;
    }
}

/// <summary>Keeps a connected effect's points on a set of moving targets, refreshed every 100 ms.</summary>
public sealed class ConnectSkillCtrl : Behaviour
{
    public const int RefreshMs = 100;
    public Vector3[] mPositions = [];
    public SceneObject?[] mTargets = [];
    private ConnectEffectScript? mConnectEffectScript;
    private Action? refresh;

    /// <summary>
    /// A missing script is looked up again on the next use, since null is not cached.
    /// </summary>
    public ConnectEffectScript? connectEffectScript => mConnectEffectScript ??= GetComponent<ConnectEffectScript>();

    public void Begin(SceneObject?[]? targets)
    {
        mTargets = targets ?? [];
        // Places the line at once instead of waiting for the timer.
        Refresh();
        // Removes the timer of an earlier Begin, so repeated calls leave one running.
        if (refresh is not null) TimerManager2.DelTimer(refresh);
        refresh = Refresh;
        TimerManager2.AddTimer(0, RefreshMs, refresh);
    }

    public void Begin(Vector3[]? points)
    {
        // Fixed points are pushed once, with no timer started.
        mPositions = points ?? [];
        connectEffectScript?.SetPosition(mPositions);
    }

    public void Stop() => SceneObject.Destroy();

    /// <summary>Destroyed targets drop out, so the line gets shorter.</summary>
    public void Refresh()
    {
        if (mTargets.Length == 0 || SceneObject.IsDestroyed) return;
        var list = new List<Vector3>(mTargets.Length);
        // Survivors keep their order: if the second of three targets is destroyed, two points
        // remain and the line joins the first to the third.
        foreach (var t in mTargets)
            if (t is not null && !t.IsDestroyed) list.Add(t.Transform.Position);
        mPositions = list.ToArray();
        connectEffectScript?.SetPosition(mPositions);
    }

    protected override void OnDestroy()
    {
        // The timer holds this delegate and would go on calling Refresh after the object is gone.
        if (refresh is not null) TimerManager2.DelTimer(refresh);
        refresh = null;
    }
}
