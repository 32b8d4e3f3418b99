/*
 * Publishes parts of the rendering code to the scripts through a process-wide export table, and
 * turns loosely typed event values into numbers. Register adds the classes once; their entries are
 * lambdas that unpack the script's arguments and call the C# member. Several C# overloads share
 * one script name, so the effects manager's lambdas choose the overload from the number and types
 * of the arguments. Static calls count their arguments from 1; instance calls have the object at 1
 * and their own arguments from 2. QualityRouting stands apart and holds no state.
 */
using KeraLua;
using Realm.Engine.Scene;
using ScriptHost;

namespace tq.render;

/// <summary>What the scripts see of rendering: the effects manager, particle depth and the screen-effect switch.</summary>
public static class RenderExports
{
    [ProcessWide("the exports go once into the process's script export table, which every boot reads")]
    private static bool registered;

    public static void Register()
    {
        // A later boot in the same process returns here, so the classes are not added to the
        // shared table twice.
        if (registered) return;
        registered = true;
        ScriptExports.Add(EffectsManagerClass());
        // A property's new value is read at 3, a method's first argument at 2. SetOrder's flag may
        // be left out and then counts as false.
        ScriptExports.Add(new ScriptClass("", "ParticleDepth", typeof(ParticleDepth))
            .MethodVoid("SetOrder", a => a.Self<ParticleDepth>().SetOrder(a.Int(2), a.Count >= 3 && a.Bool(3)))
            .Property("order", a => a.Self<ParticleDepth>().order, a => a.Self<ParticleDepth>().order = a.Int(3))
            .Property("isIncludeAll", a => a.Self<ParticleDepth>().isIncludeAll, a => a.Self<ParticleDepth>().isIncludeAll = a.Bool(3)));
        // A missing name becomes an empty string, which is no key of the controller, so PlayEffect
        // does nothing and IsPlaying answers false.
        ScriptExports.Add(new ScriptClass("", "ScreenEffectCtrl", typeof(ScreenEffectCtrl))
            .MethodVoid("PlayEffect", a => a.Self<ScreenEffectCtrl>().PlayEffect(a.String(2) ?? ""))
            .MethodVoid("StopCurrentEffect", a => a.Self<ScreenEffectCtrl>().StopCurrentEffect())
            .Method("IsPlaying", a => a.Self<ScreenEffectCtrl>().IsPlaying(a.String(2) ?? "")));
        ScriptExports.Add(new ScriptClass("", "RoleSelectMapLight", typeof(RoleSelectMapLight))
            .Method("GetCamShake", a => a.Self<RoleSelectMapLight>().GetCamShake())
            .Property("sceneCam", a => a.Self<RoleSelectMapLight>().sceneCam, a => a.Self<RoleSelectMapLight>().sceneCam = a.Object<Realm.Engine.Rendering.Camera>(3))
            .Property("lights", a => a.Self<RoleSelectMapLight>().lights)
            .Property("camShake", a => a.Self<RoleSelectMapLight>().camShake));
    }

    private static Action<SceneObject>? Callback(LuaArgs a, int i) =>
        a.Delegate<Action<SceneObject>>(i, f => go => f.Invoke((object?)go));

    /// <summary>
    /// The count is tested first, so the type is not asked for an argument that was not passed.
    /// </summary>
    private static bool IsNumber(LuaArgs a, int i) => a.Count >= i && a.TypeAt(i) == LuaType.Number;

    private static ScriptClass EffectsManagerClass() => new ScriptClass("", "EffectsManager", typeof(EffectsManager))
        .Constructor(_ => new EffectsManager())
        .Static("createEffect", a =>
        {
            var name = a.String(1) ?? "";
            // The second argument may be absent, a number or a parent: ("x"), ("x", 2), ("x",
            // parent) and ("x", parent, 2) reach four different overloads.
            if (a.Count < 2 || a.IsNil(2)) return EffectsManager.createEffect(name);
            if (IsNumber(a, 2)) return EffectsManager.createEffect(name, a.Float(2));
            var parent = a.Object<Transform>(2);
            return IsNumber(a, 3) ? EffectsManager.createEffect(name, parent, a.Float(3)) : EffectsManager.createEffect(name, parent);
        })
        .StaticVoid("CreatEffectAsyn", a =>
        {
            var name = a.String(1) ?? "";
            // The callback has no fixed place: it follows the last optional argument given, so it
            // is read at 3 after a number, at 4 after parent and number, at 3 after a parent
            // alone, and at 2 right after the name.
            if (IsNumber(a, 2)) EffectsManager.CreatEffectAsyn(name, a.Float(2), Callback(a, 3));
            else if (a.Count >= 2 && a.Object<Transform>(2) is { } parent)
            {
                if (IsNumber(a, 3)) EffectsManager.CreatEffectAsyn(name, parent, a.Float(3), Callback(a, 4));
                else EffectsManager.CreatEffectAsyn(name, parent, Callback(a, 3));
            }
            else EffectsManager.CreatEffectAsyn(name, Callback(a, 2));
        })
        .StaticVoid("SetEffectLayerDefa", a => EffectsManager.SetEffectLayerDefa(a.Object<SceneObject>(1), a.Object<Transform>(2)))
        .StaticVoid("setEffectLayer", a => EffectsManager.setEffectLayer(a.Object<SceneObject>(1), a.Object<Transform>(2),
            a.Count >= 3 ? a.Float(3) : 0,
            a.Count >= 4 ? a.Delegate<Action>(4, f => () => f.Invoke()) : null,
            a.Count >= 5 ? (tq.view.ModelOnUI.RenderType)a.Int(5) : tq.view.ModelOnUI.RenderType.FRONT,
            a.Count >= 6 ? a.Int(6) : 0,
            a.Count >= 7 ? a.Int(7) : 0));
}

/// <summary>The numbers the router's quality events carry, as the quality state takes them.</summary>
public static class QualityRouting
{
    /// <summary>
    /// A null array, an index past the end, an unknown type or unreadable text gives 0. Text is
    /// parsed with the invariant culture, so "1.5" is 1.5 whatever the system's decimal sign. The
    /// index must not be negative.
    /// </summary>
    public static double NumberAt(object?[]? a, int i) => a is not null && i < a.Length ? a[i] switch
    {
        double d => d,
        float f => f,
        long l => l,
        int n => n,
        string s when double.TryParse(s, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var v) => v,
        _ => 0,
    } : 0;

    // the scripts send numbers; a fraction is cut toward zero
    public static int IntAt(object?[]? a, int i) => (int)NumberAt(a, i);
}
