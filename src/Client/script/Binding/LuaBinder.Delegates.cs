using KeraLua;

namespace ScriptHost;

public sealed partial class LuaBinder
{
    // one delegate per Lua function and delegate type while the delegate lives, so that a script passing the same
    // function again (to remove a timer or a listener it added) hands the client an equal delegate
    private readonly Dictionary<(IntPtr fn, Type type), WeakReference<Delegate>> delegates = new();
    private int delegateSweep;

    internal T? DelegateAt<T>(KeraLua.Lua l, int i, Func<LuaFunctionRef, T> make) where T : Delegate
    {
        var t = l.Type(i);
        if (t <= LuaType.Nil) return null;
        if (t == LuaType.UserData && ToObject(l, i) is T made) return made;
        if (t != LuaType.Function) throw new LuaArgumentException($"argument #{i}: function expected, got {l.TypeName(i)}");
        var key = (l.ToPointer(i), typeof(T));
        if (delegates.TryGetValue(key, out var weak) && weak.TryGetTarget(out var known) && known is T same) return same;
        var d = make(RefFunction(l, i));
        delegates[key] = new WeakReference<Delegate>(d);
        if (++delegateSweep >= 256) SweepDelegates();
        return d;
    }

    private void SweepDelegates()
    {
        delegateSweep = 0;
        List<(IntPtr, Type)>? dead = null;
        foreach (var (k, w) in delegates)
            if (!w.TryGetTarget(out _)) (dead ??= new()).Add(k);
        if (dead is not null)
            foreach (var k in dead) delegates.Remove(k);
    }
}
