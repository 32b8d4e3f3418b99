/*
 * Fetches the server lists and the notice from the web API and turns their JSON into the zone
 * records that LoginMgr holds. RequestSerList runs the recommended-and-recent request, then the
 * notice, then raises the event that tells listeners the lists are ready; OnGetSerList and
 * OnGetLastLgn fetch one page of the full list and the last server. Each request starts from
 * LoginConfig.srvListUrl, which CreateAllParam fills, so the service configuration has to be
 * applied first. The parsers read into locals and store only once the reading has succeeded, using
 * FormatException for a value of the wrong shape.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;
using Realm.Engine.Routines;
using tq.platform;
using tq.util;

public sealed partial class LoginMgr
{
    public const string RequestUrlError = "server.request_url_error";
    public const string RequestUrlErrorTip = "获取服务器列表失败,请检查网络后重试";

    /// <summary>The server-list fetch: recommended and recent servers (one retry), then the notice, then "RequestServiceList".</summary>
    public IEnumerator RequestSerList()
    {
        // A new run starts with its full number of tries, whatever an earlier run left in the
        // counter.
        requestError = 0;
        yield return OnGetZuiJinMsg();
        // OnGetZuiJinMsg ends the same way on success and on failure, so the counter tells them
        // apart. CountFailure has already announced the failure by now, and listeners must not
        // also be told that the lists are ready.
        if (requestError >= requestErrorMax) yield break;
        // The notice is optional: however this request ends, the event below is still raised.
        yield return OnGetGongGao();
        EventDispatcher.DispatchEvent(ServerListEventType.REQUEST_SERVICE_LIST, null);
    }

    /// <summary>
    /// Makes one request per call and retries by running itself again, so the URL and its signed
    /// query are built afresh for each try. CountFailure ends the chain.
    /// </summary>
    public IEnumerator OnGetZuiJinMsg()
    {
        var account = Account();
        var url = LoginConfig.srvListUrl + LoginConfig.selectzoneUrl + "?" + SortedQuery(("account", account),
            ("isAuditing", tq.AppConfig.isAuditing), ("ptid", LoginConfig.Ptid), ("version", Version));
        LoggerHelper.Debug("get server list:" + StripSign(url));
        // The block ends before the delay and the nested retry, so a failed request is disposed
        // first instead of being held until the whole chain returns.
        using (var get = LoginWeb.Get(url))
        {
            yield return Wait.Until(() => get.isDone);
            // A reply alone is not success: text that ParserSelectZoneJson refuses counts as a
            // failed try, just like a transport error.
            if (get.error is null && ParserSelectZoneJson(get.text ?? "", url)) yield break;
            if (get.error is not null) LoggerHelper.Warning("server list request failed: " + get.error);
        }
        if (!CountFailure()) yield break;
        yield return Wait.Seconds(retryDelay);
        yield return OnGetZuiJinMsg();
    }

    /// <summary>Counts a failed list request: false (after "server.request_url_error" and its tip) once the last try failed.</summary>
    private bool CountFailure()
    {
        // If requestErrorMax were 2, the first failure would count to 1 and return true, so the
        // caller waits and retries; the second would reach 2, raise the error and return false.
        requestError += 1;
        if (requestError >= requestErrorMax)
        {
            EventDispatcher.DispatchEvent(RequestUrlError, null);
            MessageBox.ShowTips(RequestUrlErrorTip);
            return false;
        }
        EventDispatcher.DispatchEvent(UIEventType.SHOW_LOADING_INFO, [ClientRuntime.Current.Platform.Translate("获取服务器列表")]);
        return true;
    }

    /// <summary>
    /// Reads the notice into gameNotice. A request error, an empty body or an unexpected shape ends
    /// the routine without raising an event, and title and content are stored independently, so a
    /// missing one keeps its earlier value.
    /// </summary>
    public IEnumerator OnGetGongGao()
    {
        var url = LoginConfig.srvListUrl + LoginConfig.noticUrl + "?" + ListedQuery(("ptid", LoginConfig.Ptid), ("version", Version));
        using var get = LoginWeb.Get(url);
        yield return Wait.Until(() => get.isDone);
        if (get.error is not null || string.IsNullOrEmpty(get.text)) yield break;
        // C# allows no yield return inside a try that has a catch, so the waiting is finished
        // before the parsing starts.
        try
        {
            using var doc = JsonDocument.Parse(get.text);
            var root = doc.RootElement;
            // Here stat has to be a JSON string; ParserSelectZoneJson is looser and also takes the
            // number 0.
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("stat", out var stat) || stat.ValueKind != JsonValueKind.String)
                yield break;
            if (!root.TryGetProperty("data", out var data) || data.ValueKind != JsonValueKind.Object) yield break;
            if (stat.GetString() != "0")
            {
                LoggerHelper.log1("gonggao:" + stat.GetString());
                yield break;
            }
            if (data.TryGetProperty("title", out var t)) gameNotice.title = Text(t);
            if (data.TryGetProperty("content", out var c)) gameNotice.content = Text(c);
        }
        catch (JsonException e)
        {
            LoggerHelper.Warning("notice unreadable: " + e.Message);
        }
    }

    /// <summary>
    /// A string gives its content, any other kind its raw JSON: the number 0 becomes "0", so it
    /// compares equal to the string "0", and a JSON null becomes the four letters "null", not empty
    /// text.
    /// </summary>
    private static string Text(JsonElement e) => e.ValueKind == JsonValueKind.String ? e.GetString() ?? "" : e.GetRawText();

    /// <summary>Reads the recommended and recent answer; false when it cannot be used (nothing is changed then).</summary>
    public bool ParserSelectZoneJson(string text, string url)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text);
        }
        catch (JsonException)
        {
            LoggerHelper.Error("mine error url:" + StripSign(url) + ",result:" + text);
            return false;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("stat", out var stat))
            {
                LoggerHelper.Error("解析服务器列表json失败：" + "no stat");
                return false;
            }
            // A status other than "0" is refused without a log line; the caller then counts it as
            // a failed try.
            if (Text(stat) != "0") return false;
            if (!root.TryGetProperty("data", out var data) || data.ValueKind != JsonValueKind.Object)
            {
                LoggerHelper.Error("selectzone error url:" + StripSign(url) + ",result:" + text);
                return false;
            }
            try
            {
                // Null stands for no usable recommendation (key absent, not an array, empty, or
                // first entry empty), and the code below then keeps the earlier mTuiJianSer.
                var tj = data.TryGetProperty("tj", out var t) && t.ValueKind == JsonValueKind.Array ? ReadZones(t) : null;
                // The default element has the kind Undefined, so an absent or mistyped "mine"
                // falls into the same branch as an empty array.
                var mine = data.TryGetProperty("mine", out var m) && m.ValueKind == JsonValueKind.Array ? m : default;
                // An absent total stays null and fails only in the branches that need it, while
                // one that is present but malformed throws here whatever the rest holds.
                var total = data.TryGetProperty("total", out var tot) ? ParseInt(tot, "total") : (int?)null;
                // every part is read before anything is stored, so a bad answer leaves the records as they were
                if (mine.ValueKind != JsonValueKind.Array || mine.GetArrayLength() == 0)
                {
                    // With no recent servers, the first recommended one stands in as the last
                    // server. The list comes from this answer or, failing that, from an earlier
                    // one; with neither there is nothing to offer and the answer is refused.
                    var recommended = tj ?? mTuiJianSer;
                    if (recommended is not { Length: > 0 }) return false;
                    // The throw comes before any assignment, so a missing total leaves all the
                    // records unchanged.
                    ServiceSum = total ?? throw new FormatException("total missing");
                    mTuiJianSer = tj ?? mTuiJianSer;
                    mReal_last = recommended[0];
                    return true;
                }
                var first = mine[0];
                // A "mine" such as [""] or [null] is accepted as an answer without recent servers:
                // only the recommendations are updated, while the last server, the recent list and
                // the sum stay as they were.
                if (first.ValueKind == JsonValueKind.Null || first.ValueKind == JsonValueKind.String && first.GetString() == "")
                {
                    mTuiJianSer = tj ?? mTuiJianSer;
                    return true;
                }
                // The first entry is known not to be empty here, so ReadZones either returns an
                // array whose element 0 is filled or throws for an entry that is no object.
                var recent = ReadZones(mine) ?? throw new FormatException("mine");
                var sum = total ?? throw new FormatException("total missing");
                mTuiJianSer = tj ?? mTuiJianSer;
                mReal_last = recent[0];
                mLastLoginSers = recent;
                ServiceSum = sum;
                // The role details sit in the first recent zone's own object. A missing or empty
                // "lv" means there is no role to show, and roleMsg is the flag that says so;
                // mRoleMsg itself is not cleared in that case.
                if (first.TryGetProperty("lv", out var lv) && Text(lv) != "")
                {
                    roleMsg = true;
                    mRoleMsg = new RoleMsg { Lv = Text(lv), Sex = Opt(first, "sex"), Type = Opt(first, "type"), Name = Opt(first, "pname") };
                }
                else
                {
                    roleMsg = false;
                }
                return true;
            }
            catch (FormatException e)
            {
                LoggerHelper.Error("解析服务器列表json失败：" + e.Message);
                return false;
            }
        }
    }

    /// <summary>Never log a request's signature.</summary>
    private static string StripSign(string url)
    {
        // Cuts from the signature to the end of the text, so "a=1&sign=xyz&b=2" is logged as
        // "a=1". A URL without the marker is returned whole.
        int at = url.IndexOf("&sign=", StringComparison.Ordinal);
        return at < 0 ? url : url[..at];
    }

    private static string Opt(JsonElement o, string key) => o.TryGetProperty(key, out var v) ? Text(v) : "";

    /// <summary>An array of zones: objects are read in order, other entries skipped; null when the first entry is empty.</summary>
    private static LoginMsg[]? ReadZones(JsonElement array)
    {
        // An empty array gives null as well, and a first entry of any other kind than object
        // throws. A non-null result therefore has a zone at index 0, which callers take as the
        // last or recommended server.
        int n = array.GetArrayLength();
        if (n == 0) return null;
        var first = array[0];
        if (first.ValueKind == JsonValueKind.Null || first.ValueKind == JsonValueKind.String && first.GetString() == "") return null;
        if (first.ValueKind != JsonValueKind.Object) throw new FormatException("zone entry is not an object");
        var list = new LoginMsg[n];
        int at = 0;
        foreach (var e in array.EnumerateArray())
            if (e.ValueKind == JsonValueKind.Object) list[at++] = ParserZoneInfo(e);
        return list;
    }

    /// <summary>
    /// Accepts only a JSON string of digits with an optional sign: "12" and "-1" pass, while the
    /// JSON number 12, " 12", "1.5" and a value beyond the int range throw FormatException, which
    /// the callers catch.
    /// </summary>
    private static int ParseInt(JsonElement e, string key)
    {
        if (e.ValueKind != JsonValueKind.String || !int.TryParse(e.GetString(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v))
            throw new FormatException(key + " is not a decimal string");
        return v;
    }

    /// <summary>
    /// The key must be present and hold a string; an empty string passes.
    /// </summary>
    private static string Req(JsonElement o, string key) =>
        o.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new FormatException(key + " missing");

    /// <summary>A zone object: every value a string; a required one missing or of another kind fails.</summary>
    public static LoginMsg ParserZoneInfo(JsonElement o)
    {
        // TryGetProperty on anything but an object throws InvalidOperationException, which the
        // callers do not catch, so the kind is turned into a FormatException first.
        if (o.ValueKind != JsonValueKind.Object) throw new FormatException("zone is not an object");
        int I(string k) => o.TryGetProperty(k, out var v) ? ParseInt(v, k) : throw new FormatException(k + " missing");
        // An absent key gives null, but a key that is present must be a string: even an explicit
        // JSON null throws.
        string? S(string k) => o.TryGetProperty(k, out var v) ? v.ValueKind == JsonValueKind.String ? v.GetString() : throw new FormatException(k + " is not a string") : null;
        // Keys that may be absent get a default: open_time 0, cdn_num empty text, the two auditing
        // values null, and cancreate whatever CanCreate says for null, which is allowed.
        return new LoginMsg
        {
            state = I("state"),
            zid = I("zid"),
            zname = Req(o, "zname"),
            ip = Req(o, "ip"),
            port = I("port"),
            maintain_starttime = I("maintain_starttime"),
            maintain_endtime = I("maintain_endtime"),
            isShield = I("isShield"),
            open_time = o.TryGetProperty("open_time", out var ot) ? ParseInt(ot, "open_time") : 0,
            cdn_num = S("cdn_num") ?? "",
            cancreate = CanCreate(S("cancreate")),
            auditing_show_en = S("auditing_show_en"),
            auditing_jump_role = S("auditing_jump_role"),
        };
    }

    /// <summary>
    /// A zone record the server sent for the selected zone (the "data" object of its answer, as JSON text): it becomes
    /// the selected zone and its CDN number the server's. False, with a line, when it is not a readable zone.
    /// </summary>
    public static bool ApplyZoneInfo(string data)
    {
        LoginMsg zone;
        try
        {
            using var doc = JsonDocument.Parse(data);
            zone = ParserZoneInfo(doc.RootElement);
        }
        catch (Exception e) when (e is JsonException or FormatException)
        {
            LoggerHelper.Warning("zone record refused: " + e.Message, false);
            return false;
        }
        // Reached only after the whole record was read, so a refused one leaves the selected zone
        // and the CDN number alone.
        Instance.SetNowSelectSer(zone);
        tq.game.GameConfig.SetServerCdnNumByStr(zone.cdn_num);
        return true;
    }

    /// <summary>
    /// The one rule for role creation, for the web API's zones and the scripts' tables alike: absent means allowed;
    /// "0", "2" and "false" (any case) forbid it.
    /// </summary>
    public static bool CanCreate(string? text)
    {
        if (text is null) return true;
        // Surrounding blanks do not matter: " 2 " and "False" forbid creation, while "1" and an
        // empty text allow it.
        var t = text.Trim();
        return !(t == "0" || t == "2" || t.Equals("false", StringComparison.OrdinalIgnoreCase));
    }

    public IEnumerator GetListServer(int page)
    {
        yield return OnGetSerList(page);
    }

    /// <summary>One page of the full list; a failed request is tried once more, then "server.request_url_error".</summary>
    public IEnumerator OnGetSerList(int page)
    {
        // The old page goes at once, so a failed fetch leaves an empty list, not the previous
        // page's servers.
        mLoginSerLst.Clear();
        Account();
        for (int attempt = 0; attempt < 2; attempt++)
        {
            var url = LoginConfig.srvListUrl + LoginConfig.getzonesUrl + "?" + ListedQuery(("ptid", LoginConfig.Ptid),
                ("page", page.ToString(CultureInfo.InvariantCulture)), ("row", "20"), ("isAuditing", tq.AppConfig.isAuditing), ("version", Version));
            ClearSerListWWW();
            var get = LoginWeb.Get(url);
            // The field marks which request is current. After the wait, this routine goes on only
            // if the field still holds its own request, so a superseded fetch can neither
            // overwrite the list nor raise events.
            serListWWW = get;
            yield return Wait.Until(() => get.isDone);
            if (!ReferenceEquals(serListWWW, get)) yield break; // cleared or replaced meanwhile
            // Both results are taken into locals before the request is cleared.
            var error = get.error;
            var text = get.text;
            ClearSerListWWW();
            if (error is null)
            {
                // Only transport errors are retried. An answer that ReadPage refuses raises the
                // error event at once, without the tip, and ends the routine.
                if (ReadPage(text ?? "", StripSign(url))) EventDispatcher.DispatchEvent(ServerListEventType.ALL_SERVICE_LIST, [GetAllLoginSers(), 1]);
                else EventDispatcher.DispatchEvent(RequestUrlError, null);
                yield break;
            }
            LoggerHelper.Warning("server page request failed: " + error);
            // The delay belongs between the two tries; after the second there is nothing to wait
            // for.
            if (attempt == 0) yield return Wait.Seconds(retryDelay);
        }
        EventDispatcher.DispatchEvent(RequestUrlError, null);
        MessageBox.ShowTips(RequestUrlErrorTip);
    }

    /// <summary>
    /// Replaces mLoginSerLst with the zones of one answer, for the web API and the local files
    /// alike. A single unreadable zone refuses the whole page, and the list is then not touched
    /// here.
    /// </summary>
    private bool ReadPage(string text, string source)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("zones", out var zones) || zones.ValueKind != JsonValueKind.Array)
                throw new FormatException("no zones");
            var page = new List<LoginMsg>();
            foreach (var z in zones.EnumerateArray()) page.Add(ParserZoneInfo(z));
            // The page is kept in the reverse of the answer's order: zones 1, 2, 3 are stored as
            // 3, 2, 1.
            page.Reverse();
            mLoginSerLst.Clear();
            mLoginSerLst.AddRange(page);
            return true;
        }
        catch (Exception e) when (e is JsonException or FormatException)
        {
            LoggerHelper.Error("mine error url:" + source + ",result:" + text);
            return false;
        }
    }

    /// <summary>
    /// Stores the account, with null as empty text, before the request that asks for its last
    /// server is built.
    /// </summary>
    public IEnumerator GetLastLoginSer(string account)
    {
        Prefs.SetString("uid", account ?? "");
        strName = account ?? "";
        yield return OnGetLastLgn();
    }

    /// <summary>The last server; a transport error is retried once, with one request.</summary>
    public IEnumerator OnGetLastLgn()
    {
        // This query is joined by hand, so the account has to be URL-encoded here, or a character
        // such as "&" would split it.
        var account = StringTools.UrlEncode(Account());
        var url = LoginConfig.srvListUrl + LoginConfig.mineUrl + "?ptid=" + LoginConfig.Ptid + "&account=" + account;
        while (true)
        {
            using var get = LoginWeb.Get(url);
            yield return Wait.Until(() => get.isDone);
            if (get.error is null)
            {
                // Any answer ends the loop, even one that ReadLast cannot use; only a transport
                // error leads to another try.
                ReadLast(get.text ?? "", url);
                yield break;
            }
            if (!CountFailure()) yield break;
            yield return Wait.Seconds(retryDelay);
        }
    }

    /// <summary>
    /// Sets mReal_last from the answer's "data" object. Unreadable JSON, a missing object and a bad
    /// zone all end at the log line below, with the earlier value kept.
    /// </summary>
    private void ReadLast(string text, string url)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("data", out var d) && d.ValueKind == JsonValueKind.Object)
            {
                mReal_last = ParserZoneInfo(d);
                return;
            }
        }
        catch (Exception e) when (e is JsonException or FormatException)
        {
        }
        LoggerHelper.Error("mine error url:" + url + ",result:" + text);
    }
}
