/*
 * Carries out the script events for BI data, special functions, KP and publisher calls, and turns
 * the SDK's replies into bus events, a Lua call or log lines. InitEvent wires up the private
 * handlers, while the callbacks are reached by name through PlatformComponents. A KP call for the
 * publisher passes over the bus twice: OnKpHuLianRV renames the function and raises
 * CALL_RV_EXT_METHOD, then OnCallRVExtMethod sends it on as a JSON array. canUnload and
 * lowMemoryRelease hold the state of the low-memory pause.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using tq.util;

namespace tq.platform;

/// <summary>The bridge's extension calls (BI data, special functions, the KP and publisher calls) and the SDK's answers to them.</summary>
public sealed partial class BaseHome
{
    public const string CALL_RV_EXT_METHOD = "s.call.rv.ext.method";
    public const int LowMemoryPauseMs = 5000;

    /// <summary>The publisher's names of the KP function codes; other codes pass unchanged.</summary>
    public static readonly IReadOnlyDictionary<string, string> RVFunctionNames = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["3"] = "shareImage2KP", ["6"] = "shareMood2Lumen", ["9"] = "getKPVipInfo", ["11"] = "gameMakeKPFriend",
        ["12"] = "gameJoinKPGroup", ["13"] = "gameBindKPGroup", ["14"] = "checkBindKPGroup", ["15"] = "unBindKPGroup", ["20"] = "openKPVip",
    };

    /// <summary>
    /// Kept in a field so that the handler can hand DelTimer the same delegate that AddTimer
    /// received.
    /// </summary>
    private Action? lowMemoryRelease;

    private static void OnExit()
    {
        if (IsRV) RVHome.instance.Exit(ObjectName, "exitCallback", "ShowGameExitDlgCallback");
        else VantelHome.instance.exit(ObjectName, "exitCallback");
    }

    /// <summary>BI data: the metric, then pairs; a none key or a key whose value is none is skipped.</summary>
    private void OnSendBIData(object?[]? a)
    {
        if (a is not { Length: > 0 } || SceneObjectGone) return;
        var o = new JsonObject();
        int i = 1;
        // Stops one short of the end so that a[i + 1] exists; a last key without a value is
        // dropped.
        while (i < a.Length - 1)
        {
            if (a[i] is null || a[i + 1] is null)
            {
                // Moves by one, not two: in ["m", "k", null, "x", "y"] the missing value is passed
                // in two steps, and x = y is still read as a pair.
                i += 1;
                continue;
            }
            var v = Text(a[i + 1]);
            o[Text(a[i])] = v == "nil" ? "" : v;
            i += 2;
        }
        // Written after the pairs, so these two replace script values of the same name.
        o["app_version"] = ClientRuntime.Current.Ui.AppVersionName();
        o["app_res_version"] = "app_res_version";
        VantelHome.instance.sendBIData(ObjectName, "sendBIDataCallback", Text(a[0]), Json(o));
    }

    private bool SceneObjectGone
    {
        get
        {
            try
            {
                return SceneObject.IsDestroyed;
            }
            catch (InvalidOperationException)
            {
                // A scene object that can't be read counts as gone, so OnSendBIData returns
                // instead of throwing.
                return true;
            }
        }
    }

    private static void OnInvokeSpecial()
    {
        var codes = JsonNode.Parse(VantelHome.instance.getSpecialFunctionCodes()) as JsonObject
            ?? throw new JsonException("special function codes: a JSON object expected");
        // Goes on only when "1" holds a non-empty JSON string; a number, a null or a missing entry
        // ends the call quietly.
        if (codes["1"] is not JsonValue one || one.GetValueKind() != JsonValueKind.String || one.GetValue<string>().Length == 0) return;
        VantelHome.instance.invokeSpecialFunction(ObjectName, "1", Json(new JsonArray("param1", "param2")),
            Json(new JsonArray("invokeSpecialFunction1", "invokeSpecialFunction2")));
    }

    /// <summary>The texts of the arguments, cut or padded with empty texts to six.</summary>
    public static string[] SixTexts(object?[]? a)
    {
        var r = new string[6];
        for (int i = 0; i < 6; i++) r[i] = Arg(a, i);
        return r;
    }

    private static void OnKpHuLian(object?[]? a)
    {
        var t = SixTexts(a);
        LoggerHelper.Debug("kpHuLian:" + string.Join(",", t));
        VantelHome.instance.kpHuLian(t[0], t[1], t[2], t[3], t[4], t[5]);
    }

    private static void OnKpHuLianRV(object?[]? a)
    {
        var t = SixTexts(a);
        // "3" becomes "shareImage2KP", while a code outside the table, such as "5", stays "5".
        if (RVFunctionNames.TryGetValue(t[0], out var name)) t[0] = name;
        // Copied into a real object array, because a string array passed as object[] throws when a
        // non-string is stored in it.
        EventDispatcher.DispatchEvent(CALL_RV_EXT_METHOD, t.Cast<object?>().ToArray());
    }

    private static void OnCallRVExtMethod(object?[]? a)
    {
        if (!IsRV) return;
        var arr = new JsonArray();
        foreach (var v in a ?? []) arr.Add(Text(v));
        var json = Json(arr);
        LoggerHelper.Debug("CallExtMethod:" + json);
        RVHome.instance.CallExtMethod(json);
    }

    // ---- answers of the SDK ----

    public void OnCallExtMethodResult(string answer)
    {
        var root = JsonNode.Parse(answer) as JsonObject ?? throw new JsonException("extension answer: a JSON object expected");
        var name = root["name"] is JsonValue n ? n.ToString() : "";
        // Objects and arrays go on as JSON text and single values as plain text: {"a":1} gives
        // "{"a":1}", 5 gives "5", and a null or missing result gives "".
        var result = root["result"] switch
        {
            JsonArray or JsonObject => Json(root["result"]!),
            JsonValue v => v.ToString(),
            _ => "",
        };
        EventDispatcher.DispatchEventMainThread(SDKEventType.SDK_EVENT_RV_CALL_EXT_METHOD_CB, [name, result]);
    }

    /// <summary>Low memory: unused bundles are checked at once, then further warnings are ignored for five seconds.</summary>
    public void lowMemoryCallback(string answer)
    {
        LoggerHelper.Warning("low memory: " + answer);
        if (!canUnload) return;
        // Closed before the timer is set; until the handler below opens it again, further warnings
        // end at the check above.
        canUnload = false;
        lowMemoryRelease = () =>
        {
            // Deletes its own timer first, so the handler does not repeat.
            TimerManager2.DelTimer(lowMemoryRelease);
            canUnload = true;
        };
        TimerManager2.AddTimer(LowMemoryPauseMs, LowMemoryPauseMs, lowMemoryRelease);
        // Comes after the timer is set, so the pause still ends if this check throws.
        ClientRuntime.Current.Platform.CheckUnusedBundles(true);
    }

    public void requestUserInfo(string answer)
    {
        var lua = ScriptHost.LuaManager.Instance;
        if (lua?.luaState is null)
        {
            LoggerHelper.Info("《----requestUserInfo-----》LuaManager.Instance is nil");
            return;
        }
        lua.CallFunction("DataUserCmdProcessor.requestUserInfo", "6");
    }

    public void getServersCallback(string answer)
    {
        var root = JsonNode.Parse(answer) as JsonObject ?? throw new JsonException("server list answer: a JSON object expected");
        // A missing resultCode compares as null and so counts as a failure.
        if (root["resultCode"]?.GetValue<int>() != VantelHome.Type_GetServers_Success)
        {
            LoggerHelper.Debug("getServers failed: " + root["desc"]);
            return;
        }
        // A list that is absent or not an array is skipped; the entries are only logged, not
        // stored.
        foreach (var list in new[] { "serverList", "userServerList" })
            if (root["serverInfos"]?[list] is JsonArray entries)
                foreach (var e in entries)
                    LoggerHelper.Debug(list + ": " + e?["serverId"] + " " + e?["productId"] + " " + e?["serverName"]);
    }

    public void selectServerCallback(string answer)
    {
        var root = JsonNode.Parse(answer) as JsonObject ?? throw new JsonException("server selection answer: a JSON object expected");
        LoggerHelper.Debug(root["resultCode"]?.GetValue<int>() == VantelHome.Type_SelectServer_Success
            ? "selectServer succeeded" : "selectServer failed: " + root["desc"]);
    }

    public void sendBIDataCallback(string answer) => LoggerHelper.Debug("sendBIData: " + answer);
    public void invokeSpecialFunction1(string answer) => LoggerHelper.Debug("invokeSpecialFunction1: " + answer);
    public void invokeSpecialFunction2(string answer) => LoggerHelper.Debug("invokeSpecialFunction2: " + answer);

    /// <summary>"true|message" or "false|message": whether sharing worked, and the text after the first "|".</summary>
    public void FaceBookCB(string answer)
    {
        // Splits at the first bar only: "true|a|b" gives true and "a|b", and "true" alone gives
        // true and an empty message. The comparison is exact, so "True" counts as false.
        int bar = answer.IndexOf('|');
        var first = bar < 0 ? answer : answer[..bar];
        var message = bar < 0 ? "" : answer[(bar + 1)..];
        EventDispatcher.DispatchEvent(SDKEventType.SDK_EVENT_SHARE_FACEBOOK_CALLBACK, [first == "true", message]);
    }

    /// <summary>Texts joined by "|": the first two, then the rest as a list (one blank when there is none).</summary>
    public void kpHuLianCallback(string answer)
    {
        var parts = answer.Split('|');
        if (parts.Length < 2) return;
        // "a|b|c|d" gives a, b and [c, d]; "a|b" gives a, b and [" "], so listeners get a list
        // with at least one entry.
        var results = parts.Length > 2 ? parts[2..] : [" "];
        EventDispatcher.DispatchEventMainThread(SDKEventType.SDK_EVENT_KPHULIAN_CALLBACK_LISTENER, [parts[0], parts[1], results]);
    }
}
