/*
 * Describes the host's C# classes to the scripts as ScriptClass tables that pair a script-side
 * name with a lambda. Register builds each table through a private factory method and hands it to
 * ScriptExports, along with two converters that turn a Lua function into a C# delegate. At call
 * time a lambda reads its arguments from LuaArgs by position, calls the C# member, and widens int
 * results to long and float results to double. Static calls count their arguments from 1; instance
 * methods take the object through Self and count from 2.
 */
using KeraLua;
using ScriptKit;

namespace ScriptHost;

/// <summary>The classes of the script host as scripts see them, added to the registration list once.</summary>
public static class ScriptHostExports
{
    /// <summary>
    /// Shared by the whole process and not cleared here, so a later boot finds the exports already
    /// in the table.
    /// </summary>
    [ProcessWide("the exports go once into the process's script export table, which every boot reads")]
    private static bool registered;

    public static void Register()
    {
        if (registered) return;
        // Set before the adds, so a nested call to Register returns at once and adds nothing
        // twice.
        registered = true;
        ScriptExports.Add(LuaUtilClass());
        ScriptExports.Add(LuaHelperClass());
        ScriptExports.Add(MessengerClass());
        ScriptExports.Add(GameLuaInterfaceClass());
        ScriptExports.Add(Int64Class());
        ScriptExports.Add(ByteBufferClass());
        // The scripts see this enum as VerData.ResPos, while C# code calls it ScriptResPos. Its
        // numbers are the ones LuaPath accepts and returns as a position.
        ScriptExports.Add(ScriptClass.Enum<ScriptResPos>("VerData", "ResPos"));
        ScriptExports.Add(EventDispatcherClass());
        // AddEventListener uses the same converter, so a delegate made through this callback type
        // and a bare function passed as a listener both receive their values as one table.
        ScriptExports.AddCallback("EventDispatcher", "EventBack", MakeEventBack);
        // The delegate takes no arguments and passes none on. Its closure holds the function
        // reference for as long as the delegate is reachable.
        ScriptExports.AddCallback("", "Callback", fn => new Callback(() => fn.Invoke()));
        ScriptExports.Add(ActionClass());
    }

    // an action the client hands the scripts with an event (a box's OK), for them to run when the player chooses it
    private static ScriptClass ActionClass() => new ScriptClass("System", "Action", typeof(Action)) { InstanceOnly = true, Summary = "an action of the client's" }
        .MethodVoid("Invoke", a => a.Self<Action>()()).Doc("Invoke(): runs the action");

    /// <summary>
    /// The names are the contract with the scripts, odd casing included, so renaming a C# method
    /// must leave the string alone. String can give null, which is why several entries replace it
    /// with an empty string, while SendCmd and ReceiveLuaMsg throw when no object is given.
    /// BeginSample, EndSample, Vibrate and OpenIOSEvaluation accept the call and do nothing, and
    /// the Check entries answer true whatever the platform. Static properties are lambdas too, so
    /// their value is read at each access and not at registration.
    /// </summary>
    private static ScriptClass LuaUtilClass() => new ScriptClass("ScriptHost", "LuaUtil", typeof(LuaUtil))
        .Static("Int", a => (long)LuaUtil.Int(a.Value(1)))
        .Static("Long", a => LuaUtil.Long(a.Value(1)))
        .Static("Float", a => (double)LuaUtil.Float(a.Value(1)))
        .Static("RandomInt", a => (long)LuaUtil.RandomInt(a.Int(1), a.Int(2)))
        .Static("Random", a => (double)LuaUtil.Random(a.Float(1), a.Float(2)))
        .Static("IsNumeric", a => LuaUtil.IsNumeric(a.String(1)))
        .Static("IsNumber", a => LuaUtil.IsNumber(a.Text(1)))
        .Static("Uid", a => LuaUtil.Uid(a.Text(1)))
        .Static("GetTime", a => LuaUtil.GetTime())
        .Static("Encode", a => LuaUtil.Encode(a.Text(1)))
        .Static("Decode", a => LuaUtil.Decode(a.Text(1)))
        .Static("HashToMD5Hex", a => LuaUtil.HashToMD5Hex(a.Text(1)))
        .Static("md5", a => LuaUtil.md5(a.Text(1)))
        .Static("md5file", a => LuaUtil.md5file(a.Text(1)))
        .Static("GetKey", a => LuaUtil.GetKey(a.Text(1)))
        .Static("GetInt", a => (long)LuaUtil.GetInt(a.Text(1)))
        .Static("GetString", a => LuaUtil.GetString(a.Text(1)))
        .Static("HasKey", a => LuaUtil.HasKey(a.Text(1)))
        .StaticVoid("SetInt", a => LuaUtil.SetInt(a.Text(1), a.Int(2)))
        .StaticVoid("SetString", a => LuaUtil.SetString(a.Text(1), a.String(2) ?? ""))
        .StaticVoid("RemoveData", a => LuaUtil.RemoveData(a.Text(1)))
        .StaticVoid("ClearMemory", _ => LuaUtil.ClearMemory())
        .StaticVoid("Log", a => LuaUtil.Log(a.String(1))).Doc("a debug line in the client's log")
        .StaticVoid("LogWarning", a => LuaUtil.LogWarning(a.String(1)))
        .StaticVoid("LogError", a => LuaUtil.LogError(a.String(1))).Doc("an error line in the client's log")
        .StaticVoid("reportBIData", a => LuaUtil.reportBIData(a.String(1) ?? ""))
        .StaticVoid("SetSentrelKey", a => LuaUtil.SetSentrelKey(a.Text(1), a.String(2) ?? ""))
        .StaticVoid("CacheAllConfig", a => LuaUtil.CacheAllConfig(a.Text(1)))
        .StaticVoid("SetSilentDownRate", a => LuaUtil.SetSilentDownRate(a.Int(1)))
        .StaticVoid("BeginSample", _ => { })
        .StaticVoid("EndSample", _ => { })
        .StaticVoid("SendCmd", a => LuaUtil.SendCmd(a.Object<object>(1) ?? throw new LuaArgumentException("SendCmd: command expected")))
        .StaticVoid("ReceiveLuaMsg", a => LuaUtil.ReceiveLuaMsg(a.Object<object>(1) ?? throw new LuaArgumentException("ReceiveLuaMsg: command expected")))
        .Static("LuaPath", a =>
        {
            // The position is optional: without a second argument the search starts from LOCAL.
            var pos = a.IsNil(2) ? ScriptResPos.LOCAL : (ScriptResPos)a.Int(2);
            // The position goes in by reference because LuaPath may change it; the script has no
            // reference parameters and gets the final value as a second result.
            var path = LuaUtil.LuaPath(a.Text(1), ref pos);
            a.Push(path);
            a.Push((long)pos);
            // The number of values pushed, in the order the script receives them: local path, pos
            // = LuaUtil.LuaPath(name). The count has to change along with the pushes.
            return 2;
        })
        .Static("GetLuaRealPath", a =>
        {
            // Unlike LuaPath, this entry takes no position from the script; it starts at NULL and
            // only reports what the call leaves there.
            var pos = ScriptResPos.NULL;
            var path = LuaUtil.GetLuaRealPath(a.Text(1), ref pos);
            a.Push(path);
            a.Push((long)pos);
            // Two results again, the path first and then its position.
            return 2;
        })
        .Static("ReadFile", a => a.PushBytes(LuaUtil.ReadFile(a.Text(1))))
        .Static("GetRealPath", a => LuaUtil.GetRealPath(a.Text(1)))
        .Static("GetFileText", a => LuaUtil.GetFileText(a.Text(1)))
        .Static("AppContentPath", _ => LuaUtil.AppContentPath())
        .Static("GetRelativePath", _ => LuaUtil.GetRelativePath())
        .StaticVoid("AddLuaPath", a => LuaUtil.AddLuaPath(a.Text(1)))
        .StaticVoid("RemoveLuaPath", a => LuaUtil.RemoveLuaPath(a.Text(1)))
        .Static("SearchLuaPath", a => LuaUtil.SearchLuaPath(a.Text(1)))
        .Static("GetCpuInfo", _ => LuaUtil.GetCpuInfo())
        .Static("GetScreenBrightness", _ => (long)LuaUtil.GetScreenBrightness())
        .StaticVoid("SetScreenBrightness", a => LuaUtil.SetScreenBrightness(a.Int(1)))
        .StaticVoid("copyText", a => LuaUtil.copyText(a.String(1) ?? ""))
        .Static("CheckEnvironment", _ => true)
        .Static("CheckGetHasAndroidAR", _ => true)
        .Static("CheckIsUseNewMainUIPackage", _ => true)
        .Static("CheckIOSShareByIpad", _ => true)
        .StaticVoid("Vibrate", _ => { })
        .StaticVoid("OpenIOSEvaluation", _ => { })
        .StaticProperty("NetAvailable", () => LuaUtil.NetAvailable)
        .StaticProperty("IsWifi", () => LuaUtil.IsWifi)
        .StaticProperty("LuaWrapPath", () => LuaUtil.LuaWrapPath)
        .StaticProperty("isApplePlatform", () => LuaUtil.isApplePlatform)
        .StaticProperty("isWifiNet", () => (long)LuaUtil.isWifiNet)
        .StaticProperty("netWorkType", () => (long)LuaUtil.netWorkType)
        .StaticProperty("batteryLevel", () => (long)LuaUtil.batteryLevel)
        .StaticProperty("isbatteryCharge", () => (long)LuaUtil.isbatteryCharge);

    /// <summary>
    /// Mostly plain forwards with numbers widened for Lua. The two entries that take a function own
    /// its reference only for the length of the call.
    /// </summary>
    private static ScriptClass LuaHelperClass() => new ScriptClass("ScriptHost", "LuaHelper", typeof(LuaHelper))
        .Static("GetType", a => LuaHelper.GetType(a.Text(1)))
        .StaticVoid("OnCallLuaFunc", a =>
        {
            // Disposed when the lambda ends, so OnCallLuaFunc must be done with the function by
            // the time it returns. A callee that kept it for later would hold a released
            // reference.
            using var fn = a.Function(2);
            // An absent byte argument becomes an empty array, so the callee gets no null data.
            LuaHelper.OnCallLuaFunc(a.Bytes(1) ?? [], fn);
        })
        .StaticVoid("OnJsonCallFunc", a =>
        {
            // The same ownership as in OnCallLuaFunc: the reference is released as soon as
            // OnJsonCallFunc returns.
            using var fn = a.Function(2);
            LuaHelper.OnJsonCallFunc(a.String(1) ?? "", fn);
        })
        .StaticVoid("CopyToClipBoard", a => LuaHelper.CopyToClipBoard(a.String(1) ?? ""))
        .Static("GetGameScene", _ => LuaHelper.GetGameScene())
        .Static("CheckIsWifi", _ => (long)LuaHelper.CheckIsWifi())
        .Static("GetWifiStrength", _ => (long)LuaHelper.GetWifiStrength())
        .Static("GetNetworkType", _ => (long)LuaHelper.GetNetworkType())
        .Static("IsbatteryCharge", _ => (long)LuaHelper.IsbatteryCharge())
        .Static("GetBatteryLevel", _ => (long)LuaHelper.GetBatteryLevel())
        .Static("GetImeiStr", _ => LuaHelper.GetImeiStr())
        .Static("GetNotchHeight", _ => (long)LuaHelper.GetNotchHeight());

    /// <summary>
    /// A listener has to outlive the call that adds it, so AddListener does not dispose its
    /// function reference as the LuaHelper entries do. Adding without a function is an error the
    /// script sees.
    /// </summary>
    private static ScriptClass MessengerClass() => new ScriptClass("ScriptHost", "LuaMessenger", typeof(LuaMessenger))
        .StaticVoid("AddListener", a => LuaMessenger.AddListener(a.Text(1), a.Function(2) ?? throw new LuaArgumentException("AddListener: function expected")))
        .StaticVoid("RemoveListener", a =>
        {
            var fn = a.Function(2);
            // Removing without a function is quietly ignored, whereas AddListener throws in that
            // case.
            if (fn is not null) LuaMessenger.RemoveListener(a.Text(1), fn);
        })
        .StaticVoid("Broadcast", a => LuaMessenger.Broadcast(a.Text(1), a.Array(2)))
        .StaticVoid("Cleanup", _ => LuaMessenger.Cleanup());

    /// <summary>
    /// The setters read the new value from position 3, not 1 as a static method would, because the
    /// table and the key come before it, as in Lua's __newindex. CurrentBgMusicFileName is given no
    /// setter, so this table offers it for reading only.
    /// </summary>
    private static ScriptClass GameLuaInterfaceClass() => new ScriptClass("", "GameLuaInterface", typeof(GameLuaInterface))
        .StaticProperty("uiLayer", () => GameLuaInterface.uiLayer, a => GameLuaInterface.uiLayer = a.Object<tq.ui.IUILayer>(3))
        .StaticProperty("gameScene", () => GameLuaInterface.gameScene, a => GameLuaInterface.gameScene = a.Object<object>(3))
        .StaticProperty("loader", () => GameLuaInterface.loader, a => GameLuaInterface.loader = a.Object<object>(3))
        .StaticProperty("curSelection", () => GameLuaInterface.curSelection, a => GameLuaInterface.curSelection = a.Object<object>(3))
        .StaticProperty("CurrentBgMusicFileName", () => GameLuaInterface.CurrentBgMusicFileName);

    // each operation takes its right operand as a decimal text or a number
    private static ScriptClass Int64Class()
    {
        var c = new ScriptClass("", "LuaInt64Tool", typeof(LuaInt64Tool));
        // Registers one script function that chooses between two C# overloads by the Lua type of
        // the right operand. The left operand is taken as text in both cases.
        void Op(string name, Func<string, string, object> text, Func<string, int, object> num)
            => c.Static(name, a =>
            {
                var left = a.Text(1);
                // Tests the actual Lua type, so a string of digits such as "5" goes to the text
                // overload and is not converted to a number on the way.
                if (a.TypeAt(2) != LuaType.Number) return text(left, a.String(2)!);
                var r = a.Long(2);
                // The numeric overload takes an int, so a larger value goes over as decimal text
                // and is not truncated: 2147483647 uses the int overload, 2147483648 becomes
                // "2147483648". The invariant culture keeps the digits and minus sign the same on
                // every machine.
                return r is >= int.MinValue and <= int.MaxValue ? num(left, (int)r) : text(left, r.ToString(System.Globalization.CultureInfo.InvariantCulture));
            });
        // The comparisons need lambdas where a result is a value type, since only a lambda body
        // can box it to the object that Op expects.
        Op("CompareLess", (x, y) => LuaInt64Tool.CompareLess(x, y), (x, y) => LuaInt64Tool.CompareLess(x, y));
        Op("CompareLessEqu", (x, y) => LuaInt64Tool.CompareLessEqu(x, y), (x, y) => LuaInt64Tool.CompareLessEqu(x, y));
        Op("CompareEqu", (x, y) => LuaInt64Tool.CompareEqu(x, y), (x, y) => LuaInt64Tool.CompareEqu(x, y));
        Op("CompareMore", (x, y) => LuaInt64Tool.CompareMore(x, y), (x, y) => LuaInt64Tool.CompareMore(x, y));
        Op("CompareMoreEqu", (x, y) => LuaInt64Tool.CompareMoreEqu(x, y), (x, y) => LuaInt64Tool.CompareMoreEqu(x, y));
        // From here the method groups are passed directly, which compiles only because these
        // overloads return reference types.
        Op("Add", LuaInt64Tool.Add, LuaInt64Tool.Add);
        Op("Sub", LuaInt64Tool.Sub, LuaInt64Tool.Sub);
        Op("Multi", LuaInt64Tool.Multi, LuaInt64Tool.Multi);
        Op("Div", LuaInt64Tool.Div, LuaInt64Tool.Div);
        Op("Mod", LuaInt64Tool.Mod, LuaInt64Tool.Mod);
        return c;
    }

    /// <summary>
    /// Without an argument the constructor makes an empty buffer, otherwise one over the given
    /// bytes. The two narrow writes treat overflow differently: WriteByte is checked, so 256 or -1
    /// throws, while WriteShort is unchecked and keeps the low 16 bits, so -1 is written as 65535
    /// and 65537 as 1. Byte arrays are returned through PushBytes, numbers as long or double.
    /// </summary>
    private static ScriptClass ByteBufferClass() => new ScriptClass("ScriptKit", "ByteBuffer", typeof(ByteBuffer))
        .Constructor(a => a.IsNil(1) ? new ByteBuffer() : new ByteBuffer(a.Bytes(1)))
        .MethodVoid("Close", a => a.Self<ByteBuffer>().Close())
        .MethodVoid("WriteByte", a => a.Self<ByteBuffer>().WriteByte(checked((byte)a.Long(2))))
        .MethodVoid("WriteShort", a => a.Self<ByteBuffer>().WriteShort(unchecked((ushort)a.Long(2))))
        .MethodVoid("WriteInt", a => a.Self<ByteBuffer>().WriteInt(a.Int(2)))
        .MethodVoid("WriteLong", a => a.Self<ByteBuffer>().WriteLong(a.Long(2)))
        .MethodVoid("WriteFloat", a => a.Self<ByteBuffer>().WriteFloat(a.Float(2)))
        .MethodVoid("WriteDouble", a => a.Self<ByteBuffer>().WriteDouble(a.Number(2)))
        .MethodVoid("WriteString", a => a.Self<ByteBuffer>().WriteString(a.String(2)))
        .MethodVoid("WriteBytes", a => a.Self<ByteBuffer>().WriteBytes(a.Bytes(2)))
        .MethodVoid("WriteBuffer", a => a.Self<ByteBuffer>().WriteBuffer(a.Bytes(2)))
        .Method("ReadByte", a => (long)a.Self<ByteBuffer>().ReadByte())
        .Method("ReadShort", a => (long)a.Self<ByteBuffer>().ReadShort())
        .Method("ReadInt", a => (long)a.Self<ByteBuffer>().ReadInt())
        .Method("ReadLong", a => a.Self<ByteBuffer>().ReadLong())
        .Method("ReadFloat", a => (double)a.Self<ByteBuffer>().ReadFloat())
        .Method("ReadDouble", a => a.Self<ByteBuffer>().ReadDouble())
        .Method("ReadString", a => a.Self<ByteBuffer>().ReadString())
        .Method("ReadBytes", a => a.PushBytes(a.Self<ByteBuffer>().ReadBytes()))
        .Method("ReadBuffer", a => a.PushBytes(a.Self<ByteBuffer>().ReadBuffer()))
        .Method("ToBytes", a => a.PushBytes(a.Self<ByteBuffer>().ToBytes()))
        .MethodVoid("Flush", a => a.Self<ByteBuffer>().Flush());

    /// <summary>
    /// AddEventListener wraps the Lua function with MakeEventBack and returns an id; the script
    /// must keep that id, since RemoveEventListener and HasEventListener identify the listener by
    /// name and id, not by function. DispatchEvent goes through the private helper below, which
    /// first asks whether the event is heard, while DispatchEventMainThread always reads its
    /// values.
    /// </summary>
    private static ScriptClass EventDispatcherClass() => new ScriptClass("", "EventDispatcher", typeof(EventDispatcher))
        .Static("AddEventListener", a => EventDispatcher.AddEventListener(a.Text(1), a.Delegate(2, MakeEventBack)))
            .Doc("func(values) hears each dispatch of the event; gives the id RemoveEventListener takes")
        .StaticVoid("RemoveEventListener", a => EventDispatcher.RemoveEventListener(a.Text(1), a.Number(2)))
            .Doc("that listener hears the event no more")
        .StaticVoid("DispatchEvent", a => DispatchEvent(a.Text(1), a))
            .Doc("the event's listeners hear it now, with the values after the name (one table there is the values)")
        .StaticVoid("DispatchEventMainThread", a => EventDispatcher.DispatchEventMainThread(a.Text(1), EventArgs(a)))
        .Static("HasEventListener", a => EventDispatcher.HasEventListener(a.Text(1), a.Number(2)))
        .StaticVoid("OnUpdate", _ => EventDispatcher.OnUpdate())
        .StaticVoid("Dispose", _ => EventDispatcher.Dispose())
        .Static("Dump", _ => EventDispatcher.Dump());

    // the listener's values go in as one table, an empty one for none, as before; the call itself makes no array
    internal static EventDispatcher.EventBack MakeEventBack(LuaFunctionRef fn) => args => fn.InvokeWith(args ?? []);

    // an event nothing listens to reaches nobody: its values are not read into an array for it
    private static void DispatchEvent(string type, LuaArgs a)
    {
        // EventArgs gives null when only the name was passed or the single value is nil, and
        // MakeEventBack turns that null into an empty table. With ("x", nil, 5) the count is 3, so
        // the values from position 2 on are read, the leading nil included.
        if (EventDispatcher.IsHeard(type)) EventDispatcher.DispatchEvent(type, EventArgs(a));
    }

    // the event's values follow the name; one table there is the value array itself, as the scripts build it
    private static object?[]? EventArgs(LuaArgs a) => a.Count < 2 || (a.Count == 2 && a.IsNil(2)) ? null : a.Rest(2);
}
