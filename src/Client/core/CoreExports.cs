/*
 * Describes the client's timer, clock, text, path, point, maths, interface, layer, scene and bit
 * helpers to the script host, so that scripts can call them by name. Register runs the factory of
 * each class and hands the result to ScriptExports. A factory chains entries whose lambdas read
 * the script's arguments from a LuaArgs, call the C# member and pass on its result. Arguments
 * count from 1. In an instance method 1 is the object and its first real argument is 2; in a
 * property's setter the new value is 3. The compiler cannot check these indexes or the names.
 */
using Realm.Engine.Rendering;
using Realm.Engine.Scene;
using Realm.Engine.Templates;
using Realm.Engine.UI;
using ScriptHost;
using System.Numerics;
using tq.game.model;

namespace tq.util;

/// <summary>What the scripts see of the core services: the timers, the clocks and the text, path, math and scene helpers.</summary>
public static class CoreExports
{
    /// <summary>
    /// Set by the first Register and not cleared in this class. Were it put back to false within
    /// the same process, the next Register would hand every class and callback to ScriptExports a
    /// second time.
    /// </summary>
    [ProcessWide("the exports go once into the process's script export table, which every boot reads")]
    private static bool registered;

    /// <summary>
    /// Later calls return at once, so each boot may call this without knowing whether an earlier
    /// one did. The check and the set are two plain steps with no lock, so calls must not overlap.
    /// </summary>
    public static void Register()
    {
        if (registered) return;
        // Set before the first Add, so a call that comes back here during registration finds the
        // work taken and returns.
        registered = true;
        // A factory only builds a description; the class reaches the scripts through Add. A new
        // exported class therefore needs both its factory and a line in this list.
        ScriptExports.Add(TimerManagerClass());
        ScriptExports.Add(TimerManager2Class());
        ScriptExports.Add(TimeCtrlClass());
        ScriptExports.Add(TimeHelperClass());
        ScriptExports.Add(StringToolsClass());
        ScriptExports.Add(StringUtilsClass());
        ScriptExports.Add(PathUtilClass());
        // Scripts need this class for the helpers that take a point, such as PathUtil's Logic2Real
        // and LogicCenter2Real, since its constructor is how they make one.
        ScriptExports.Add(IntPointClass());
        ScriptExports.Add(MathUtilClass());
        ScriptExports.Add(UGUICSUtilClass());
        ScriptExports.Add(LayerUtilClass());
        ScriptExports.Add(SceneUtilClass());
        ScriptExports.Add(GameObjectUtilClass());
        ScriptExports.Add(CommandUtilClass());
        // the callback types, for scripts that wrap their functions before passing them
        ScriptExports.AddCallback("tq.util.TimeCtrl", "CompleteHandler", f => new TimeCtrl.CompleteHandler(tid => f.Invoke(tid)));
        // Forwards two values, the timer's id and what is left, where CompleteHandler forwards the
        // id alone. The adapters in TimeCtrlClass pass the same values in the same order, so a
        // script function sees the same arguments whether it was wrapped beforehand or passed
        // bare. Change both places together.
        ScriptExports.AddCallback("tq.util.TimeCtrl", "EveryHandle", f => new TimeCtrl.EveryHandle((tid, left) => f.Invoke(tid, left)));
    }

    /// <summary>
    /// Times and ids are read as long and then narrowed to uint, so a value above the int range,
    /// such as 3,000,000,000, arrives whole. The interval is a plain int. Each handler is wrapped
    /// in an Action that calls the script function with no arguments. AddTimer answers the id that
    /// DelTimer takes, while AddTimer2 answers nothing, so a script has no id to remove such a
    /// timer by. The methods are static: scripts and client code work on the same timers. A missing
    /// text for UnixConvertDate becomes an empty one.
    /// </summary>
    private static ScriptClass TimerManagerClass() => new ScriptClass("tq.util", "TimerManager", typeof(TimerManager))
        .StaticInteger("AddTimer", a => TimerManager.AddTimer((uint)a.Long(1), a.Int(2), a.Delegate<Action>(3, f => () => f.Invoke())))
            .Doc("calls handler after start ms, then every interval ms while interval > 0; gives the timer's id")
        .StaticVoid("AddTimer2", a => TimerManager.AddTimer2((uint)a.Long(1), a.Int(2), a.Delegate<Action>(3, f => () => f.Invoke())))
        .StaticVoid("DelTimer", a => TimerManager.DelTimer((uint)a.Long(1)))
        .StaticVoid("CallNextFrame", a => TimerManager.CallNextFrame(a.Delegate<Action>(1, f => () => f.Invoke())))
        .StaticVoid("Tick", a => TimerManager.Tick())
        .StaticVoid("Reset", a => TimerManager.Reset())
        // an integer pushed as it is: boxed, every read of the clock (a count-down reads it four times a second) made one
        .StaticInteger("getCurrentTime", _ => TimerManager.getCurrentTime())
        .Static("timerlistinfo", a => TimerManager.timerlistinfo())
        .Static("getTimeFmt", a => TimerManager.getTimeFmt((uint)a.Long(1)))
        .Static("getTimeFmtPlusDay", a => TimerManager.getTimeFmtPlusDay((uint)a.Long(1)))
        .Static("UnixConvertDate", a => (object)TimerManager.UnixConvertDate((a.String(1) ?? "")));

    /// <summary>
    /// Close to TimerManager's entries but not interchangeable with them. DelTimer takes the
    /// handler here, not an id, so a script must keep the function it passed to AddTimer, and the
    /// number AddTimer answers is of no use for the removal. CallNextFrame2 takes a text first and
    /// the handler second, whereas CallNextFrame has the handler at 1. The text is passed on as it
    /// comes, null included. getTimeFmt and getTimeFm differ by one letter and are separate
    /// methods, so check the spelling when a script's output looks unexpected.
    /// </summary>
    private static ScriptClass TimerManager2Class() => new ScriptClass("tq.util", "TimerManager2", typeof(TimerManager2))
        .StaticInteger("AddTimer", a => TimerManager2.AddTimer((uint)a.Long(1), a.Int(2), a.Delegate<Action>(3, f => () => f.Invoke())!))
        .StaticVoid("DelTimer", a => TimerManager2.DelTimer(a.Delegate<Action>(1, f => () => f.Invoke())))
        .StaticVoid("CallNextFrame", a => TimerManager2.CallNextFrame(a.Delegate<Action>(1, f => () => f.Invoke())))
        .StaticVoid("CallNextFrame2", a => TimerManager2.CallNextFrame2(a.String(1), a.Delegate<Action>(2, f => () => f.Invoke())))
        .StaticVoid("Tick", a => TimerManager2.Tick())
        .StaticVoid("Reset", a => TimerManager2.Reset())
        .StaticInteger("getCurrentTime", _ => TimerManager2.getCurrentTime())
        .Static("timerlistinfo", a => TimerManager2.timerlistinfo())
        .Static("getTimeFmt", a => TimerManager2.getTimeFmt((uint)a.Long(1)))
        .Static("getTimeFm", a => TimerManager2.getTimeFm((uint)a.Long(1)))
        .Static("getTimeStr", a => TimerManager2.getTimeStr((uint)a.Long(1)));

    /// <summary>
    /// These are instance methods, so a script calls them on an object, usually the one from
    /// Instance, and that object is argument 1. The setters with a completion handler read the time
    /// at 2, that handler at 3 and an optional repeating handler at 4. Count includes the object: a
    /// call with a time and one function has a Count of 3 and passes null for the repeating
    /// handler, and a second function makes it 4. The SetEvery methods have no completion handler,
    /// so their function is at 2 and the ByTime forms read the time at 3. The Str forms take the
    /// time as text, with null turned into empty text.
    /// </summary>
    private static ScriptClass TimeCtrlClass() => new ScriptClass("tq.util", "TimeCtrl", typeof(TimeCtrl))
        .Constructor(a => new TimeCtrl())
        .StaticVoid("Tick", a => TimeCtrl.Tick())
        .StaticVoid("DisposeClass", a => TimeCtrl.DisposeClass())
        .Method("GetSysTime", a => (object)a.Self<TimeCtrl>().GetSysTime())
        .Method("GetZeralTime", a => (object)a.Self<TimeCtrl>().GetZeralTime())
        .Method("GetNowTimeMs", a => (object)a.Self<TimeCtrl>().GetNowTimeMs())
        .Method("GetNowTime", a => (object)a.Self<TimeCtrl>().GetNowTime())
        .Method("GetFrameTime", a => (object)a.Self<TimeCtrl>().GetFrameTime())
        .MethodVoid("SetServerTime", a => a.Self<TimeCtrl>().SetServerTime(a.Number(2)))
        .Method("SetDeadLine", a => (object)a.Self<TimeCtrl>().SetDeadLine(a.Number(2), a.Delegate<TimeCtrl.CompleteHandler>(3, f => (p0) => f.Invoke((object?)p0)), (a.Count >= 4 ? a.Delegate<TimeCtrl.EveryHandle>(4, f => (p0, p1) => f.Invoke((object?)p0, (object?)p1)) : null)))
        .Method("SetDeadLineStr", a => (object)a.Self<TimeCtrl>().SetDeadLineStr((a.String(2) ?? ""), a.Delegate<TimeCtrl.CompleteHandler>(3, f => (p0) => f.Invoke((object?)p0)), (a.Count >= 4 ? a.Delegate<TimeCtrl.EveryHandle>(4, f => (p0, p1) => f.Invoke((object?)p0, (object?)p1)) : null)))
        .Method("SetDeadLineMs", a => (object)a.Self<TimeCtrl>().SetDeadLineMs(a.Number(2), a.Delegate<TimeCtrl.CompleteHandler>(3, f => (p0) => f.Invoke((object?)p0)), (a.Count >= 4 ? a.Delegate<TimeCtrl.EveryHandle>(4, f => (p0, p1) => f.Invoke((object?)p0, (object?)p1)) : null)))
        .Method("SetDeadLineMsStr", a => (object)a.Self<TimeCtrl>().SetDeadLineMsStr((a.String(2) ?? ""), a.Delegate<TimeCtrl.CompleteHandler>(3, f => (p0) => f.Invoke((object?)p0)), (a.Count >= 4 ? a.Delegate<TimeCtrl.EveryHandle>(4, f => (p0, p1) => f.Invoke((object?)p0, (object?)p1)) : null)))
        .Method("SetCountDown", a => (object)a.Self<TimeCtrl>().SetCountDown(a.Number(2), a.Delegate<TimeCtrl.CompleteHandler>(3, f => (p0) => f.Invoke((object?)p0)), (a.Count >= 4 ? a.Delegate<TimeCtrl.EveryHandle>(4, f => (p0, p1) => f.Invoke((object?)p0, (object?)p1)) : null)))
        .Method("SetCountDownMs", a => (object)a.Self<TimeCtrl>().SetCountDownMs(a.Number(2), a.Delegate<TimeCtrl.CompleteHandler>(3, f => (p0) => f.Invoke((object?)p0)), (a.Count >= 4 ? a.Delegate<TimeCtrl.EveryHandle>(4, f => (p0, p1) => f.Invoke((object?)p0, (object?)p1)) : null)))
        .Method("SetEverySecond", a => (object)a.Self<TimeCtrl>().SetEverySecond(a.Delegate<TimeCtrl.EveryHandle>(2, f => (p0, p1) => f.Invoke((object?)p0, (object?)p1))))
        .Method("SetEverySecondByTime", a => (object)a.Self<TimeCtrl>().SetEverySecondByTime(a.Delegate<TimeCtrl.EveryHandle>(2, f => (p0, p1) => f.Invoke((object?)p0, (object?)p1)), a.Number(3)))
        .Method("SetEveryMs", a => (object)a.Self<TimeCtrl>().SetEveryMs(a.Delegate<TimeCtrl.EveryHandle>(2, f => (p0, p1) => f.Invoke((object?)p0, (object?)p1))))
        .Method("SetEveryMsByTime", a => (object)a.Self<TimeCtrl>().SetEveryMsByTime(a.Delegate<TimeCtrl.EveryHandle>(2, f => (p0, p1) => f.Invoke((object?)p0, (object?)p1)), a.Number(3)))
        .Method("SetEveryMinute", a => (object)a.Self<TimeCtrl>().SetEveryMinute(a.Delegate<TimeCtrl.EveryHandle>(2, f => (p0, p1) => f.Invoke((object?)p0, (object?)p1))))
        .Method("SetEveryMinuteByTime", a => (object)a.Self<TimeCtrl>().SetEveryMinuteByTime(a.Delegate<TimeCtrl.EveryHandle>(2, f => (p0, p1) => f.Invoke((object?)p0, (object?)p1)), a.Number(3)))
        .MethodVoid("RemoveTime", a => a.Self<TimeCtrl>().RemoveTime(a.Number(2)))
        .MethodVoid("Clear", a => a.Self<TimeCtrl>().Clear())
        .Method("GetAddTime", a => a.Self<TimeCtrl>().GetAddTime((a.String(2) ?? "")))
        .StaticProperty("Instance", () => TimeCtrl.Instance);

    /// <summary>
    /// GetSystemTime is static, so a script can read it from the class without constructing a
    /// TimeHelper first.
    /// </summary>
    private static ScriptClass TimeHelperClass() => new ScriptClass("tq.util", "TimeHelper", typeof(TimeHelper))
        .Constructor(a => new TimeHelper())
        .Static("GetSystemTime", a => (object)TimeHelper.GetSystemTime());

    /// <summary>
    /// Format and AppendString gather loose arguments with Rest, from 2 and from 1, while
    /// FormatTable expects its values in a single table at 2. SplitStr cuts at one character: of
    /// the separator text only the first is used, so ";," splits at ";", and a missing separator
    /// becomes the NUL character. A separator that is given must have at least one character.
    /// Encrypt and Decrypt turn null into empty text, whereas most other entries hand null on to
    /// StringTools. Scripts may replace encryptKey, with null stored as empty text, but can only
    /// read DefaultEncryptKey.
    /// </summary>
    private static ScriptClass StringToolsClass() => new ScriptClass("", "StringTools", typeof(StringTools))
        .Constructor(a => new StringTools())
        .Static("GetFirstMatch", a => StringTools.GetFirstMatch(a.String(1), a.String(2)))
        .Static("GetFirstMatchStruct", a => StringTools.GetFirstMatchStruct(a.String(1), a.String(2)))
        .Static("GetAllMatchs", a => StringTools.GetAllMatchs(a.String(1), a.String(2)))
        .Static("GetAllMatchsStruct", a => StringTools.GetAllMatchsStruct(a.String(1), a.String(2)))
        .Static("GetAllMatchs2", a => StringTools.GetAllMatchs2(a.String(1), a.String(2)))
        .Static("GetLegitimateIP", a => (object)StringTools.GetLegitimateIP(a.String(1)))
        .Static("Format", a => StringTools.Format(a.String(1), a.Rest(2)))
        .Static("FormatTable", a => StringTools.FormatTable(a.String(1), a.Array(2)))
        .Static("AppendString", a => StringTools.AppendString(a.Rest(1)))
        .Static("Split", a => StringTools.Split(a.String(1), a.String(2)))
        .Static("Split2", a => StringTools.Split2(a.String(1), a.String(2)))
        .Static("SplitStr", a => StringTools.SplitStr(a.String(1), (a.String(2) ?? "\0")[0]))
        .Static("Replace", a => StringTools.Replace(a.String(1), a.String(2), a.String(3)))
        .Static("RemoveReturn", a => StringTools.RemoveReturn(a.String(1)))
        .Static("GetExName", a => StringTools.GetExName(a.String(1)))
        .Static("RemoveExName", a => StringTools.RemoveExName(a.String(1)))
        .Static("String2Unicode", a => (object)StringTools.String2Unicode(a.String(1)))
        .Static("String2Unicodes", a => StringTools.String2Unicodes(a.String(1)))
        .Static("IsNumber", a => (object)StringTools.IsNumber(a.String(1)))
        .Static("ChangePathFormat", a => StringTools.ChangePathFormat(a.String(1)))
        .Static("UrlEncode", a => StringTools.UrlEncode(a.String(1)))
        .Static("Encrypt", a => StringTools.Encrypt((a.String(1) ?? "")))
        .Static("Decrypt", a => StringTools.Decrypt((a.String(1) ?? "")))
        .Static("isNeedUpdata", a => (object)StringTools.isNeedUpdata(a.String(1), a.String(2)))
        .Static("CompareVer", a => (object)StringTools.CompareVer(a.String(1), a.String(2)))
        .StaticProperty("encryptKey", () => StringTools.encryptKey, a => StringTools.encryptKey = a.String(3) ?? "")
        .StaticProperty("Instance", () => StringTools.Instance)
        .StaticProperty("DefaultEncryptKey", () => StringTools.DefaultEncryptKey);

    /// <summary>
    /// The uint64 entries take their numbers as text because a script's own integer is signed and
    /// ends at 9223372036854775807, while an unsigned one reaches 18446744073709551615. Scripts
    /// should keep such values as text from end to end; turning one into a number on the way may
    /// lose digits. Null operands become empty text before the call. ConcatStr takes loose
    /// arguments from 1 and substitute takes them from 2, after its pattern, but JoinString wants
    /// one table at 1 and the separator at 2.
    /// </summary>
    private static ScriptClass StringUtilsClass() => new ScriptClass("tq.util", "StringUtils", typeof(StringUtils))
        .Static("ConcatStr", a => StringUtils.ConcatStr(a.Rest(1)))
        .Static("JoinString", a => StringUtils.JoinString(a.Array(1), a.String(2)))
        .Static("substitute", a => StringUtils.substitute(a.String(1), a.Rest(2)))
        .Static("drawTextColor", a => StringUtils.drawTextColor(a.String(1), a.Int(2)))
        .Static("StringToNguiColor", a => StringUtils.StringToNguiColor(a.String(1), a.String(2)))
        .Static("As3HtmlToNguiHtml", a => StringUtils.As3HtmlToNguiHtml(a.String(1)))
        .Static("ConvertB_M_KType", a => StringUtils.ConvertB_M_KType(a.Float(1)))
        .Static("convertMoneyUnit", a => StringUtils.convertMoneyUnit(a.Int(1)))
        .Static("Trim", a => StringUtils.Trim(a.String(1)))
        .Static("subString", a => StringUtils.subString(a.String(1), a.String(2), a.String(3)))
        .Static("lastsubString", a => StringUtils.lastsubString(a.String(1), a.String(2), a.String(3)))
        .Static("GetHaveSpaceCode", a => (object)StringUtils.GetHaveSpaceCode(a.String(1)))
        .Static("BitAndOperation", a => (object)StringUtils.BitAndOperation(a.Int(1), a.Int(2)))
        .Static("BitOrOperation", a => (object)StringUtils.BitOrOperation(a.Int(1), a.Int(2)))
        .Static("uint64Add", a => StringUtils.uint64Add((a.String(1) ?? ""), a.String(2) ?? ""))
        .Static("uint64Minus", a => StringUtils.uint64Minus((a.String(1) ?? ""), a.String(2) ?? ""))
        .Static("uint64multiply", a => StringUtils.uint64multiply((a.String(1) ?? ""), a.String(2) ?? ""))
        .Static("uint64divide", a => StringUtils.uint64divide((a.String(1) ?? ""), a.String(2) ?? ""))
        .Static("uint64divide2", a => StringUtils.uint64divide2((a.String(1) ?? ""), a.String(2) ?? ""))
        .Static("uint64Compare", a => (object)StringUtils.uint64Compare((a.String(1) ?? ""), a.String(2) ?? ""))
        .Static("uint64ratio", a => (object)StringUtils.uint64ratio((a.String(1) ?? ""), a.String(2) ?? ""))
        .Static("ColorFromStr", a => (object)StringUtils.ColorFromStr(a.String(1)))
        .StaticProperty("textColor", () => StringUtils.textColor);

    /// <summary>
    /// Some names differ only in the case of a letter, and both must stay: LogicCenter2Real takes
    /// one IntPoint, logicCenter2Real takes two integers. Merging them or matching names without
    /// regard to case would send one form's arguments to the other. Real2Pixel passes its second
    /// number on only when the script gave one, and otherwise leaves the choice to PathUtil;
    /// Real2PixelX and Real2PixelZ read theirs every time. The four origin properties write
    /// straight to PathUtil's statics, so a value set by a script also holds for client code that
    /// reads them.
    /// </summary>
    private static ScriptClass PathUtilClass() => new ScriptClass("tq.util", "PathUtil", typeof(PathUtil))
        .Static("Real2Logic", a => (object)PathUtil.Real2Logic(a.StructAt<Vector2>(1)))
        .Static("Real2LogicX", a => (object)PathUtil.Real2LogicX(a.Float(1)))
        .Static("Real2LogicZ", a => (object)PathUtil.Real2LogicZ(a.Float(1)))
        .Static("Logic2RealLen", a => (object)PathUtil.Logic2RealLen(a.Float(1)))
        .Static("Logic2Real", a => (object)PathUtil.Logic2Real(a.StructAt<IntPoint>(1)))
        .Static("LogicCenter2Real", a => (object)PathUtil.LogicCenter2Real(a.StructAt<IntPoint>(1)))
        .Static("logicCenter2Real", a => (object)PathUtil.logicCenter2Real(a.Int(1), a.Int(2)))
        .Static("Logic2RealX", a => (object)PathUtil.Logic2RealX(a.Float(1)))
        .Static("Logic2RealZ", a => (object)PathUtil.Logic2RealZ(a.Float(1)))
        .Static("pixel2Logic", a => (object)PathUtil.pixel2Logic(a.Float(1)))
        .Static("logicCenter2Pixel2", a => (object)PathUtil.logicCenter2Pixel2(a.Int(1), a.Int(2)))
        .Static("logicCenter2Pixel", a => (object)PathUtil.logicCenter2Pixel(a.Int(1), a.Int(2)))
        .Static("pixel2RealX", a => (object)PathUtil.pixel2RealX(a.Float(1)))
        .Static("pixel2RealZ", a => (object)PathUtil.pixel2RealZ(a.Float(1)))
        .Static("pixel2Real", a => (object)PathUtil.pixel2Real(a.StructAt<Vector2>(1)))
        .Static("Real2Pixel", a => a.Count >= 2 ? (object?)(object)PathUtil.Real2Pixel(a.StructAt<Vector2>(1), a.Float(2)) : (object)PathUtil.Real2Pixel(a.StructAt<Vector2>(1)))
        .Static("Real2PixelX", a => (object)PathUtil.Real2PixelX(a.Float(1), a.Float(2)))
        .Static("Real2PixelZ", a => (object)PathUtil.Real2PixelZ(a.Float(1), a.Float(2)))
        .Static("RealDist", a => (object)PathUtil.RealDist(a.StructAt<Vector2>(1), a.StructAt<Vector2>(2)))
        .Static("RealDist3", a => (object)PathUtil.RealDist3(a.StructAt<Vector3>(1), a.StructAt<Vector3>(2)))
        .Static("GetHeight", a => (object)PathUtil.GetHeight(a.Float(1), a.Float(2)))
        .StaticProperty("origin_x", () => (object)PathUtil.origin_x, a => PathUtil.origin_x = a.Float(3))
        .StaticProperty("origin_z", () => (object)PathUtil.origin_z, a => PathUtil.origin_z = a.Float(3))
        .StaticProperty("origin_width", () => (object)PathUtil.origin_width, a => PathUtil.origin_width = a.Int(3))
        .StaticProperty("origin_height", () => (object)PathUtil.origin_height, a => PathUtil.origin_height = a.Int(3));

    /// <summary>
    /// The constructor takes both coordinates or none: with fewer than two arguments it gives the
    /// default point. IntPoint is a struct, so a script holds it in a box. Getters work on a copy
    /// out of that box, but setters need the box itself, which PointBox supplies by reference;
    /// through Point, p.x = 7 would change a copy and be lost. Reading zero boxes a fresh copy, so
    /// changing that leaves the shared value alone. __mul tests argument 1 to accept either order:
    /// (3, -3) * 0.5 and 0.5 * (3, -3) both give (1, -1). __eq answers false, without an error,
    /// when either side is no point.
    /// </summary>
    private static ScriptClass IntPointClass() => new ScriptClass("tq.game.model", "IntPoint", typeof(IntPoint))
        .Constructor(a => a.Count >= 2 ? (object)(object)new IntPoint(a.Int(1), a.Int(2)) : (object)new IntPoint())
        .Static("FromVector", a => (object)IntPoint.FromVector(a.StructAt<Vector2>(1)))
        .Static("Lerp", a => (object)IntPoint.Lerp(Point(a, 1), Point(a, 2), a.Float(3)))
        .StaticProperty("zero", () => IntPoint.zero, a => IntPoint.zero = Point(a, 3))
        .Doc("the point (0, 0) callers answer when they have none; a script may set another")
        // a point handed to a script is its own copy: writing a coordinate changes that copy, as on a C# local
        .Property("x", a => (object)Point(a, 1).x, a => PointBox(a).x = a.Int(3))
        .Property("y", a => (object)Point(a, 1).y, a => PointBox(a).y = a.Int(3))
        .Method("distance", a => (object)Point(a, 1).distance(Point(a, 2)))
        .Doc("distance(q): the straight-line distance to q")
        .Method("distance2", a => (object)Point(a, 1).distance2(Point(a, 2)))
        .Doc("distance2(q): the square of the distance to q")
        .Method("skillDistance", a => (object)Point(a, 1).skillDistance(Point(a, 2)))
        .Method("clone", a => (object)Point(a, 1).clone())
        .Doc("a copy of the point")
        .Method("ToString", a => Point(a, 1).ToString())
        .Doc("the point as \"x,y\"")
        .Method("__mul", a => (object)(a.TypeAt(1) == KeraLua.LuaType.Number ? Point(a, 2) * a.Float(1) : Point(a, 1) * a.Float(2)))
        .Doc("p * d (or d * p): each coordinate times d, truncated toward zero")
        .Method("__eq", a => (object)(PointBoxAt(a, 1) is IntPoint p && PointBoxAt(a, 2) is IntPoint q && p == q))
        .Doc("p == q: the same x and y");

    // the boxed point a script holds at i, or null for anything else (another client object, a file handle)
    private static object? PointBoxAt(LuaArgs a, int i) => a.TypeAt(i) == KeraLua.LuaType.UserData && a.Binder.ToObject(a.L, i) is { } o && o is IntPoint ? o : null;

    /// <summary>A point argument: an IntPoint, or an error naming the argument.</summary>
    private static IntPoint Point(LuaArgs a, int i) => PointBoxAt(a, i) is IntPoint p ? p
        : throw new LuaArgumentException($"argument #{i}: IntPoint expected, got {a.L.TypeName(i)}");

    /// <summary>The point a script holds, changed where it lies.</summary>
    private static ref IntPoint PointBox(LuaArgs a) => ref System.Runtime.CompilerServices.Unsafe.Unbox<IntPoint>(
        PointBoxAt(a, 1) ?? throw new LuaArgumentException("IntPoint field set without a point (use p.x = v on a point)"));

    /// <summary>
    /// AxesTransfer works on a Vector3 and AxesTransfer2 on a Vector2, so a script has to pick the
    /// name that fits its vector. MemoCount is read from MathUtil at each access, but MemoLimit is
    /// the literal 4096 given here and does not follow anything in MathUtil. Setting Rng replaces
    /// the generator for client code that reads it as well, and the value must be a .NET Random;
    /// the ! after the argument only quiets the compiler and does not test for null.
    /// </summary>
    private static ScriptClass MathUtilClass() => new ScriptClass("tq.util", "MathUtil", typeof(MathUtil))
        .Static("Cos", a => (object)MathUtil.Cos(a.Float(1)))
        .Static("Sin", a => (object)MathUtil.Sin(a.Float(1)))
        .Static("AxesTransfer", a => (object)MathUtil.AxesTransfer(a.StructAt<Vector3>(1), a.Float(2)))
        .Static("AxesTransfer2", a => (object)MathUtil.AxesTransfer2(a.StructAt<Vector2>(1), a.Float(2)))
        .Static("Cross", a => (object)MathUtil.Cross(a.StructAt<Vector3>(1), a.StructAt<Vector3>(2)))
        .Static("RandPos", a => (object)MathUtil.RandPos(a.StructAt<Vector3>(1), a.Float(2)))
        .Static("RandomInt", a => (object)MathUtil.RandomInt(a.Int(1), a.Int(2)))
        .Static("RandomFloat", a => (object)MathUtil.RandomFloat(a.Float(1), a.Float(2)))
        .StaticProperty("MemoCount", () => (object)MathUtil.MemoCount)
        .StaticProperty("Rng", () => MathUtil.Rng, a => MathUtil.Rng = a.Object<Random>(3)!)
        .Value("MemoLimit", 4096L);

    /// <summary>
    /// AddComponent has two forms, told apart by the number of arguments, and the scene object
    /// moves with them: with two it is at 2 after one text, with three or more it is at 3 after two
    /// texts. Where an engine can be given it comes last, and leaving it out passes null:
    /// GetFingerPos, for instance, looks for it only when Count is at least 2.
    /// WorldPossToUguiPosByCam has the camera at 1, which shifts the point to 2 and the scaler to
    /// 3, while WorldPossToUguiPos starts with the point. The two library properties have no
    /// setter.
    /// </summary>
    private static ScriptClass UGUICSUtilClass() => new ScriptClass("tq.util", "UGUICSUtil", typeof(UGUICSUtil))
        .Static("GetRoot", a => UGUICSUtil.GetRoot((a.Count >= 1 ? a.Object<global::Realm.Engine.Engine>(1) : null)))
        .StaticVoid("ClearCommonRoot", a => UGUICSUtil.ClearCommonRoot((a.Count >= 1 ? a.Object<global::Realm.Engine.Engine>(1) : null)))
        .Static("GetTerrainHeight", a => (object)UGUICSUtil.GetTerrainHeight(a.Float(1), a.Float(2)))
        .Static("GetByte", a => (object)UGUICSUtil.GetByte(a.String(1)))
        .StaticVoid("SetParentTranform", a => UGUICSUtil.SetParentTranform(a.Object<Transform>(1)!, a.Object<SceneObject>(2)!))
        .StaticVoid("SetParentGameObject", a => UGUICSUtil.SetParentGameObject(a.Object<SceneObject>(1)!, a.Object<SceneObject>(2)!))
        .Static("ParseColor32", a => (object)UGUICSUtil.ParseColor32((a.String(1) ?? ""), a.Int(2)))
        .Static("AddComponent", a => a.Count >= 3 ? (object?)UGUICSUtil.AddComponent((a.String(1) ?? ""), a.String(2) ?? "", a.Object<SceneObject>(3)) : UGUICSUtil.AddComponent((a.String(1) ?? ""), a.Object<SceneObject>(2)))
        .Static("AddComponentByZeralEngineUI", a => UGUICSUtil.AddComponentByZeralEngineUI((a.String(1) ?? ""), a.Object<SceneObject>(2)))
        .Static("AddComponentByZeralEngine", a => UGUICSUtil.AddComponentByZeralEngine((a.String(1) ?? ""), a.Object<SceneObject>(2)))
        .Static("AddComponentByCustom", a => UGUICSUtil.AddComponentByCustom((a.String(1) ?? ""), a.Object<SceneObject>(2)))
        .Static("AddComponentByType", a => UGUICSUtil.AddComponentByType(a.Object<SceneObject>(1), a.Object<Type>(2)))
        .Static("GetComponent", a => UGUICSUtil.GetComponent(a.Object<SceneObject>(1)!, a.Object<Type>(2)!))
        .Static("GetComponentInChildren", a => UGUICSUtil.GetComponentInChildren(a.Object<SceneObject>(1), a.Object<Type>(2)!, a.Bool(3)))
        .Static("CheckHasAnimatorState", a => (object)UGUICSUtil.CheckHasAnimatorState(a.Object<IAnimatorStates>(1), a.String(2)))
        .Static("GetCharactersEle", a => (object)UGUICSUtil.GetCharactersEle(a.Object<IReadOnlyList<TextCharInfo>>(1), a.Int(2)))
        .Static("GetLinesEle", a => (object)UGUICSUtil.GetLinesEle(a.Object<IReadOnlyList<TextLineInfo>>(1), a.Int(2)))
        .Static("GetCanvasScaler", a => UGUICSUtil.GetCanvasScaler((a.Count >= 1 ? a.Object<global::Realm.Engine.Engine>(1) : null)))
        .StaticVoid("SetCanvasWidthHeightMatch", a => UGUICSUtil.SetCanvasWidthHeightMatch((a.Count >= 1 ? a.Object<global::Realm.Engine.Engine>(1) : null)))
        .Static("WorldPossToUguiPosByCam", a => (object)UGUICSUtil.WorldPossToUguiPosByCam(a.Object<Camera>(1), a.StructAt<Vector3>(2), a.Object<CanvasScaler>(3)))
        .Static("WorldPossToUguiPos", a => (object)UGUICSUtil.WorldPossToUguiPos(a.StructAt<Vector3>(1), a.Object<CanvasScaler>(2), (a.Count >= 3 ? a.Object<global::Realm.Engine.Engine>(3) : null)))
        .Static("ScreenPointToLocalPoint", a => (object)UGUICSUtil.ScreenPointToLocalPoint(a.Object<RectTransform>(1), a.StructAt<Vector2>(2), a.Object<Camera>(3)))
        .Static("GetFingerPos", a => (object)UGUICSUtil.GetFingerPos(a.Number(1), (a.Count >= 2 ? a.Object<global::Realm.Engine.Engine>(2) : null)))
        .StaticProperty("isPlayingOrWillChangePlaymode", () => (object)UGUICSUtil.isPlayingOrWillChangePlaymode, a => UGUICSUtil.isPlayingOrWillChangePlaymode = a.Bool(3))
        .StaticProperty("EngineUiLibrary", () => UGUICSUtil.EngineUiLibrary)
        .StaticProperty("EngineLibrary", () => UGUICSUtil.EngineLibrary);

    /// <summary>
    /// Offers layers in two ways. The properties, such as Story, read and write LayerUtil's fields
    /// at each access, so a script's write is seen by client code too. The Value entries, such as
    /// LayerStory with 22, are literals fixed here: writing Story does not move LayerStory, and a
    /// layer renumbered elsewhere has to be changed here by hand. The literals cover 0, 5, 8 to 17
    /// and 19 to 29, so 18 has no name in this list.
    /// </summary>
    private static ScriptClass LayerUtilClass() => new ScriptClass("tq.util", "LayerUtil", typeof(LayerUtil))
        .StaticVoid("SetLayer", a => LayerUtil.SetLayer(a.Object<SceneObject>(1), a.Int(2)))
        .Static("GetNormalMapLayer", a => (object)LayerUtil.GetNormalMapLayer())
        .Static("GetNpcCamLayer", a => (object)LayerUtil.GetNpcCamLayer())
        .Static("GetSceneRoleLayer", a => (object)LayerUtil.GetSceneRoleLayer())
        .Static("GetStoryLayerCullingMask", a => (object)LayerUtil.GetStoryLayerCullingMask())
        .StaticProperty("Default", () => (object)LayerUtil.Default, a => LayerUtil.Default = a.Int(3))
        .StaticProperty("Terrain", () => (object)LayerUtil.Terrain, a => LayerUtil.Terrain = a.Int(3))
        .StaticProperty("Tile", () => (object)LayerUtil.Tile, a => LayerUtil.Tile = a.Int(3))
        .StaticProperty("Npc", () => (object)LayerUtil.Npc, a => LayerUtil.Npc = a.Int(3))
        .StaticProperty("Monster", () => (object)LayerUtil.Monster, a => LayerUtil.Monster = a.Int(3))
        .StaticProperty("Player", () => (object)LayerUtil.Player, a => LayerUtil.Player = a.Int(3))
        .StaticProperty("ShadowGround", () => (object)LayerUtil.ShadowGround, a => LayerUtil.ShadowGround = a.Int(3))
        .StaticProperty("Trigger", () => (object)LayerUtil.Trigger, a => LayerUtil.Trigger = a.Int(3))
        .StaticProperty("Story", () => (object)LayerUtil.Story, a => LayerUtil.Story = a.Int(3))
        .StaticProperty("Pendant", () => (object)LayerUtil.Pendant, a => LayerUtil.Pendant = a.Int(3))
        .StaticProperty("Model", () => (object)LayerUtil.Model, a => LayerUtil.Model = a.Int(3))
        .StaticProperty("SceneGameObjectHide", () => (object)LayerUtil.SceneGameObjectHide, a => LayerUtil.SceneGameObjectHide = a.Int(3))
        .StaticProperty("SceneEffect", () => (object)LayerUtil.SceneEffect, a => LayerUtil.SceneEffect = a.Int(3))
        .StaticProperty("ModelNodeEffect", () => (object)LayerUtil.ModelNodeEffect, a => LayerUtil.ModelNodeEffect = a.Int(3))
        .StaticProperty("PhotographUI", () => (object)LayerUtil.PhotographUI, a => LayerUtil.PhotographUI = a.Int(3))
        .StaticProperty("ARPlane", () => (object)LayerUtil.ARPlane, a => LayerUtil.ARPlane = a.Int(3))
        .StaticProperty("ARSelf", () => (object)LayerUtil.ARSelf, a => LayerUtil.ARSelf = a.Int(3))
        .Value("LayerDefault", 0L)
        .Value("LayerUI", 5L)
        .Value("LayerTile", 8L)
        .Value("LayerSelect", 9L)
        .Value("LayerNpc", 10L)
        .Value("LayerMonster", 11L)
        .Value("LayerPlayer", 12L)
        .Value("TerrainLayer", 13L)
        .Value("SceneEffectLayer", 14L)
        .Value("ScenePendantLayer", 15L)
        .Value("SceneModelLayer", 16L)
        .Value("ScenePlant", 17L)
        .Value("LayerShadowGround", 19L)
        .Value("LayerSelf", 20L)
        .Value("LayerTrigger", 21L)
        .Value("LayerStory", 22L)
        .Value("LayerUIHide", 23L)
        .Value("LayerGameObjectHide", 24L)
        .Value("LayerSkillEffect", 25L)
        .Value("LayerModelNodeEffect", 26L)
        .Value("LayerPhotographUI", 27L)
        .Value("LayerARPlane", 28L)
        .Value("LayerARSelf", 29L);

    /// <summary>
    /// Takes three numbers for GetTerrainHeight, unlike the entry of the same name in UGUICSUtil,
    /// which takes two. NoDestroy can only be read here; scripts add to it through AddToNoDestroy
    /// and empty it through ClearNoDestroy. terrainMask can be replaced outright, and the new mask
    /// then holds for client code that reads it too.
    /// </summary>
    private static ScriptClass SceneUtilClass() => new ScriptClass("tq.util", "SceneUtil", typeof(SceneUtil))
        .Static("GetTerrainHeight", a => (object)SceneUtil.GetTerrainHeight(a.Float(1), a.Float(2), a.Float(3)))
        .StaticVoid("AddToNoDestroy", a => SceneUtil.AddToNoDestroy(a.Object<SceneObject>(1)!))
        .StaticVoid("ClearNoDestroy", a => SceneUtil.ClearNoDestroy())
        .StaticVoid("ChangeLayers", a => SceneUtil.ChangeLayers(a.Object<SceneObject>(1), a.Int(2)))
        .StaticProperty("NoDestroy", () => SceneUtil.NoDestroy)
        .StaticProperty("terrainMask", () => (object)SceneUtil.terrainMask, a => SceneUtil.terrainMask = a.Int(3));

    /// <summary>
    /// The number of arguments alone chooses the form of Instantiate. One means a scene object; two
    /// a Template and an engine; three a scene object, its parent and a flag; four or more a scene
    /// object, position, rotation and parent. The types are not looked at first, so a scene object
    /// with a parent needs the flag as well, and a Template needs its second argument. The tests
    /// run from the largest count down, as a call with four arguments would also pass the test for
    /// three. GetOrAddComponent takes the type before the object, the reverse of UGUICSUtil's
    /// GetComponent.
    /// </summary>
    private static ScriptClass GameObjectUtilClass() => new ScriptClass("tq.util", "GameObjectUtil", typeof(GameObjectUtil))
        .StaticVoid("AddToNoDestroy", a => GameObjectUtil.AddToNoDestroy(a.Object<SceneObject>(1)!))
        .StaticVoid("ChangeObjLayer", a => GameObjectUtil.ChangeObjLayer(a.Object<Transform>(1)!, a.Int(2)))
        .StaticVoid("ChangeLayers", a => GameObjectUtil.ChangeLayers(a.Object<SceneObject>(1)!, a.Int(2)))
        .StaticVoid("ChangeLayersExcept", a => GameObjectUtil.ChangeLayersExcept(a.Object<SceneObject>(1)!, a.Int(2), a.Int(3)))
        .StaticVoid("ChangeCanvasLayers", a => GameObjectUtil.ChangeCanvasLayers(a.Object<SceneObject>(1)!, a.Int(2)))
        .StaticVoid("DisposeGameObject", a => GameObjectUtil.DisposeGameObject(a.Object<SceneObject>(1)))
        .Static("GetOrAddComponent", a => GameObjectUtil.GetOrAddComponent(a.Object<Type>(1)!, a.Object<SceneObject>(2)!, a.Bool(3)))
        .Static("Instantiate", a => a.Count >= 4 ? (object?)GameObjectUtil.Instantiate(a.Object<SceneObject>(1)!, a.StructAt<Vector3>(2), a.StructAt<Quaternion>(3), (a.Count >= 4 ? a.Object<Transform>(4) : null)) : a.Count >= 3 ? (object?)GameObjectUtil.Instantiate(a.Object<SceneObject>(1)!, a.Object<Transform>(2), a.Bool(3)) : a.Count >= 2 ? (object?)GameObjectUtil.Instantiate(a.Object<Template>(1)!, (a.Count >= 2 ? a.Object<global::Realm.Engine.Engine>(2) : null)) : GameObjectUtil.Instantiate(a.Object<SceneObject>(1)!))
        .StaticVoid("SetLocalPos", a => GameObjectUtil.SetLocalPos(a.Object<SceneObject>(1), a.StructAt<Vector3>(2)))
        .StaticVoid("SetWorldPos", a => GameObjectUtil.SetWorldPos(a.Object<SceneObject>(1), a.StructAt<Vector3>(2)))
        .Static("GetObjectPath", a => GameObjectUtil.GetObjectPath(a.Object<SceneObject>(1)))
        .StaticProperty("CanvasLayerKinds", () => GameObjectUtil.CanvasLayerKinds);

    /// <summary>
    /// Bit sets are read as long before the cast to uint, so one with the top bit set, 2147483648,
    /// keeps it although it exceeds the int range. CheckStateByNum narrows its second argument to a
    /// byte, so scripts should stay within 0 to 255; by C#'s default rules 257 would arrive as 1.
    /// Missing byte strings and tables become empty arrays, so CommandUtil gets an array in each
    /// case and its own handling of an empty one decides the answer. getExp wants a table of
    /// unsigned integers, while getLuaExp and getStrExp take the table's values as they come.
    /// </summary>
    private static ScriptClass CommandUtilClass() => new ScriptClass("tq.util", "CommandUtil", typeof(CommandUtil))
        .Static("checkUState", a => (object)CommandUtil.checkUState(a.Int(1), a.Bytes(2) ?? []))
        .Static("setUState", a => CommandUtil.setUState(a.Int(1), a.Bytes(2) ?? [], a.Bool(3)))
        .Static("CheckStateEquals", a => (object)CommandUtil.CheckStateEquals(a.Number(1), a.Number(2)))
        .Static("CheckStateByNum", a => (object)CommandUtil.CheckStateByNum(a.Int(1), (byte)a.Long(2)))
        .Static("checkBit", a => (object)CommandUtil.checkBit((uint)a.Long(1), a.Int(2)))
        .Static("setBit", a => (object)CommandUtil.setBit((uint)a.Long(1), a.Int(2)))
        .Static("clearBit", a => (object)CommandUtil.clearBit((uint)a.Long(1), a.Int(2)))
        .Static("getExp", a => (object)CommandUtil.getExp(a.ArrayOf<uint>(1) ?? []))
        .Static("getLuaExp", a => (object)CommandUtil.getLuaExp((a.Array(1) ?? [])))
        .Static("getStrExp", a => CommandUtil.getStrExp((a.Array(1) ?? [])))
        .Static("getExpProportion", a => (object)CommandUtil.getExpProportion((a.Array(1) ?? []), a.Array(2) ?? []));
}
