using KeraLua;
using Realm.Engine.Scene;
using tq.util;

namespace ScriptHost;

/// <summary>
/// Drives the scripts' beat events every frame: "UpdateBeat" with the scaled and unscaled time steps,
/// "LateUpdateBeat" after the frame's updates, "FixedUpdateBeat" at each fixed step. The calls go through
/// registry references and pushed numbers only: nothing is allocated per frame. A script error is logged with its
/// traceback and the next frame runs again.
/// </summary>
public sealed class LuaLooper
{
    private readonly LuaManager host;
    private int updateRef, lateRef, fixedRef;

    public LuaLooper(LuaManager host) => this.host = host;

    public bool IsRunning => host.Binder is not null && (updateRef | lateRef | fixedRef) != 0;

    /// <summary>Fetches the three beat objects; a missing one is skipped each frame.</summary>
    public void Start()
    {
        var b = host.Binder;
        if (b is null) return;
        updateRef = Fetch(b, "UpdateBeat");
        lateRef = Fetch(b, "LateUpdateBeat");
        fixedRef = Fetch(b, "FixedUpdateBeat");
    }

    private static int Fetch(LuaBinder b, string name)
    {
        var l = b.State;
        var t = l.GetGlobal(name);
        if (t != LuaType.Table && t != LuaType.Function)
        {
            l.Pop(1);
            return 0;
        }
        return l.Ref(LuaRegistry.Index);
    }

    public void Update(float deltaTime, float unscaledDeltaTime) => Beat(updateRef, 2, deltaTime, unscaledDeltaTime, "UpdateBeat");
    public void LateUpdate() => Beat(lateRef, 0, 0, 0, "LateUpdateBeat");
    public void FixedUpdate(float fixedDeltaTime) => Beat(fixedRef, 1, fixedDeltaTime, 0, "FixedUpdateBeat");

    private void Beat(int reference, int nargs, double a, double b, string name)
    {
        var binder = host.Binder;
        if (binder is null || reference == 0) return;
        binder.Pump();
        try { binder.CallRef(reference, nargs, a, b); }
        catch (LuaScriptException ex) { LoggerHelper.Error(name + " error:" + ex.Message); }
    }

    /// <summary>Releases the three beat objects and stops driving the state.</summary>
    public void Detach()
    {
        var b = host.Binder;
        if (b is not null && !b.IsClosed)
            foreach (var r in new[] { updateRef, lateRef, fixedRef })
                if (r != 0) b.State.Unref(LuaRegistry.Index, r);
        updateRef = lateRef = fixedRef = 0;
        foreach (var c in attachedTo) c.Looper = null;
    }

    internal readonly List<LuaLooperComponent> attachedTo = new();
}

/// <summary>The looper on the host's scene object: hands the engine's frame steps and times to the beats.</summary>
public sealed class LuaLooperComponent : Behaviour
{
    public LuaLooper? Looper;

    // the update beat is the client frame's last step; the late and fixed beats follow the engine's own
    protected override void OnEnable() => ClientFrame.Of(Engine).Set(ClientFrame.LuaBeats, UpdateBeat, this);
    protected override void OnDisable() => ClientFrame.Of(Engine).Clear(ClientFrame.LuaBeats, this);
    private void UpdateBeat() => Looper?.Update(Engine.Time.DeltaTime, Engine.Time.UnscaledDeltaTime);
    protected override void LateUpdate() => Looper?.LateUpdate();
    protected override void FixedUpdate() => Looper?.FixedUpdate(Engine.Time.FixedDeltaTime);
}
