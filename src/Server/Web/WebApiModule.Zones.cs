/*
 * Answers the client's zone queries as JSON from the zones and recent lists held in WebApiState.
 * Handlers receive parameters already decoded and length-checked; all but Mine also sit behind the
 * signature check. UserLogin records the zone an account enters, and SelectZone and Mine read that
 * record back. Zones leave through ZoneJson, which takes the running login server's port from
 * LoginPort for a zone that has none of its own.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;
using Realm.Server.Web.Login;

namespace Realm.Server.Web;

/// <summary>The zone answers: one zone, the server lists, the notice, the last server and the user-login record.</summary>
public sealed partial class WebApiModule
{
    /// <summary>A zone as the client reads it: every value a string.</summary>
    public static JsonObject ZoneJson(ZoneRecord z, int localLoginPort)
    {
        // Invariant culture keeps the numbers the same whatever the server's locale, for instance
        // the minus sign of a negative value.
        static string S(long v) => v.ToString(CultureInfo.InvariantCulture);
        return new JsonObject
        {
            ["state"] = S(z.state),
            ["zid"] = S(z.zid),
            ["zname"] = z.zname,
            ["ip"] = z.ip,
            ["port"] = S(z.port == 0 ? localLoginPort : z.port),
            ["open_time"] = S(z.open_time),
            ["maintain_starttime"] = S(z.maintain_starttime),
            ["maintain_endtime"] = S(z.maintain_endtime),
            ["isShield"] = S(z.isShield),
            ["cdn_num"] = z.cdn_num,
            ["cancreate"] = z.cancreate ? "1" : "0",
        };
    }

    /// <summary>
    /// Gives 0 while the services are not running, so a zone without its own port is then sent with
    /// port "0".
    /// </summary>
    private static int LoginPort(HttpContext c)
    {
        var services = Services(c);
        return services.IsRunning ? services.LoginEndPoint.Port : 0;
    }

    /// <summary>
    /// NumberStyles.None takes bare digits, so "-1", "+1", " 1" and a missing zid all give null,
    /// just as an unknown number does.
    /// </summary>
    private static ZoneRecord? RequestedZone(WebApiState state, Dictionary<string, string> q) =>
        int.TryParse(q.GetValueOrDefault("zid"), NumberStyles.None, CultureInfo.InvariantCulture, out var zid) ? state.Zone(zid) : null;

    /// <summary>
    /// With isAuditing exactly "1" the list narrows to shielded zones; otherwise it holds every
    /// zone, shielded ones included.
    /// </summary>
    private static IEnumerable<ZoneRecord> Visible(WebApiState state, Dictionary<string, string> q) =>
        q.GetValueOrDefault("isAuditing") == "1" ? state.Zones.zones.Where(z => z.isShield == 1) : state.Zones.zones;

    /// <summary>One zone's record, which the reconnect asks for before it checks the update against the zone's CDN.</summary>
    private static IResult Info(HttpContext c, Dictionary<string, string> q) =>
        RequestedZone(State(c), q) is { } z ? Ok(ZoneJson(z, LoginPort(c))) : Bad("zid");

    private static IResult SelectZone(HttpContext c, Dictionary<string, string> q)
    {
        var account = q.GetValueOrDefault("account") ?? "";
        if (account.Length == 0) return Bad("account");
        var state = State(c);
        int port = LoginPort(c);
        var visible = Visible(state, q).ToList();
        var tj = new JsonArray();
        foreach (var id in state.Zones.recommended)
            if (visible.Find(z => z.zid == id) is { } z) tj.Add(ZoneJson(z, port));
        // With no recommended zone visible, the first visible one stands in, so "tj" is empty only
        // when nothing is visible.
        if (tj.Count == 0 && visible.Count > 0) tj.Add(ZoneJson(visible[0], port));
        var mine = new JsonArray();
        // Recent zones come latest first and skip the visibility filter; an id no longer among the
        // zones is passed over. Each zone is built anew here because a JsonNode can have only one
        // parent.
        foreach (var id in state.Recent(account))
            if (state.Zone(id) is { } z) mine.Add(ZoneJson(z, port));
        return Ok(new JsonObject
        {
            ["tj"] = tj,
            ["mine"] = mine,
            ["total"] = visible.Count.ToString(CultureInfo.InvariantCulture),
        });
    }

    private static IResult Notice(HttpContext c, Dictionary<string, string> q)
    {
        var n = State(c).Zones.notice;
        return Ok(new JsonObject { ["title"] = n.title, ["content"] = n.content });
    }

    /// <summary>
    /// Pages count from 1: page 3 with row 20 skips 40 zones and returns up to 20.
    /// </summary>
    private static IResult ZonePage(HttpContext c, Dictionary<string, string> q)
    {
        if (!int.TryParse(q.GetValueOrDefault("page"), NumberStyles.None, CultureInfo.InvariantCulture, out var page) || page < 1)
            return Bad("page");
        if (!int.TryParse(q.GetValueOrDefault("row"), NumberStyles.None, CultureInfo.InvariantCulture, out var row) || row is < 1 or > 100)
            return Bad("row");
        var state = State(c);
        int port = LoginPort(c);
        var zones = new JsonArray();
        // in long arithmetic: a page far past the end is empty, never wrapped round to the first
        var skip = (long)(page - 1) * row;
        // Ordered by zid so that pages do not depend on the order of the zone list.
        var ordered = Visible(state, q).OrderBy(z => z.zid);
        foreach (var z in skip >= int.MaxValue ? [] : ordered.Skip((int)skip).Take(row))
            zones.Add(ZoneJson(z, port));
        // Sent through Json rather than Ok: "zones" stands at the top level, without "stat" or
        // "data".
        return Json(new JsonObject { ["zones"] = zones });
    }

    /// <summary>Unsigned, as the client asks for it: it tells no more than the account's own last zone.</summary>
    private static IResult Mine(HttpContext c, Dictionary<string, string> q)
    {
        var account = q.GetValueOrDefault("account") ?? "";
        if (account.Length == 0) return Bad("account");
        var state = State(c);
        var recent = state.Recent(account);
        var zone = recent.Count > 0 ? state.Zone(recent[0]) : null;
        // Also reached when the account's latest zone no longer exists; its older ones are not
        // tried.
        zone ??= state.Zones.recommended.Count > 0 ? state.Zone(state.Zones.recommended[0]) : state.Zones.zones[0];
        return Ok(zone is null ? null : ZoneJson(zone, LoginPort(c)));
    }

    private static IResult UserLogin(HttpContext c, Dictionary<string, string> q)
    {
        var account = q.GetValueOrDefault("account") ?? "";
        if (account.Length == 0) return Bad("account");
        var state = State(c);
        // Checked before anything is stored, so an unknown zone never enters the recent list.
        if (RequestedZone(state, q) is not { } zone) return Bad("zid");
        // A repeat moves to the front: after 3, 1 a login to 1 leaves 1, 3.
        state.AddRecent(account, zone.zid);
        return Ok(null);
    }
}
