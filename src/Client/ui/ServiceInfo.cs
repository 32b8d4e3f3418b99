/*
 * Fills the scripts' serviceInfo table with login notices, zones and numbers, then announces it by
 * event. Open prepares the module and wraps the table; the write methods build nested Lua tables
 * through NewTable and Zone and store them under keys; Raise hands the table to listeners. The
 * instance owns its table reference, so callers write and raise first and dispose last.
 */
using ScriptHost;
using tq.util;

namespace tq.ui;

/// <summary>The scripts' server-information table ("serviceInfo" of "model/serviceData") as the login glue writes it.</summary>
internal sealed class ServiceInfo : IDisposable
{
    private readonly LuaManager lua;
    private readonly LuaTableRef table;

    private ServiceInfo(LuaManager lua, LuaTableRef table)
    {
        this.lua = lua;
        this.table = table;
    }

    /// <summary>The table, or null while no script host runs or the module cannot be prepared.</summary>
    public static ServiceInfo? Open()
    {
        var lua = LuaManager.Instance;
        if (lua?.luaState is null) return null;
        try
        {
            lua.PrepareFile(UILayer.ServiceDataModule);
        }
        catch (LuaScriptException e)
        {
            LoggerHelper.Warning("server information module: " + e.Message);
            return null;
        }
        // A module that loads but leaves no table under this name throws, unlike the null returned
        // for a missing host or a script error.
        if (lua.GetObject("serviceInfo") is not LuaTableRef t)
            throw new InvalidOperationException("the scripts define no serviceInfo table");
        return new ServiceInfo(lua, t);
    }

    /// <summary>
    /// Defines a small global Lua function and calls it to obtain an empty table; the caller owns
    /// the returned reference and must dispose it.
    /// </summary>
    private LuaTableRef NewTable()
    {
        lua.DoString("function __realm_new_table() return {} end", "=serviceInfo");
        return lua.InvokeFunction<LuaTableRef>("__realm_new_table") ?? throw new InvalidOperationException("no table");
    }

    private bool IsTable(string key)
    {
        // RawGet may hand back a reference that needs releasing; the type test afterwards looks
        // only at the managed object, so disposing first is harmless.
        var v = table.RawGet(key);
        (v as LuaRef)?.Dispose();
        return v is LuaTableRef;
    }

    public void WriteOnce(string key, int value)
    {
        // Only an existing table blocks the write; a number already under the key is replaced.
        if (!IsTable(key)) table.Set(key, (long)value);
    }

    public void WriteNoticeOnce(GameNotic n)
    {
        if (IsTable("game_notice")) return;
        using var t = NewTable();
        t.Set("title", n.title ?? "");
        t.Set("content", n.content ?? "");
        t.Set("ptip", n.ptid ?? "");
        table.Set("game_notice", t);
    }

    public void WriteZoneOnce(string key, LoginMsg zone)
    {
        if (IsTable(key)) return;
        using var t = Zone(zone);
        table.Set(key, t);
    }

    /// <summary>A list under the keys "1", "2", …; the old entry is dropped first, nothing is written for no records.</summary>
    public void WriteList(string key, LoginMsg[]? zones)
    {
        table.Set(key, null);
        using var list = NewTable();
        if (zones is not null)
            for (int i = 0; i < zones.Length; i++)
            {
                using var z = Zone(zones[i]);
                // Keys are one-based strings, so zones[0] lands under "1".
                list.Set((i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), z);
            }
        // Null or empty input still stores an empty table here.
        table.Set(key, list);
    }

    private LuaTableRef Zone(LoginMsg m)
    {
        var t = NewTable();
        t.Set("state", (long)m.state);
        t.Set("zid", (long)m.zid);
        t.Set("zname", m.zname ?? "");
        t.Set("ip", m.ip ?? "");
        t.Set("port", (long)m.port);
        t.Set("cdn_num", m.cdn_num ?? "");
        t.Set("open_time", (long)m.open_time);
        t.Set("cancreate", m.cancreate);
        t.Set("auditing_show_en", m.auditing_show_en ?? "");
        t.Set("auditing_jump_role", m.auditing_jump_role ?? "");
        t.Set("maintain_starttime", (long)m.maintain_starttime);
        t.Set("maintain_endtime", (long)m.maintain_endtime);
        t.Set("isShield", (long)m.isShield);
        return t;
    }

    /// <summary>
    /// Listeners receive this instance's own reference, which Dispose releases.
    /// </summary>
    public void Raise(string evt) => EventDispatcher.DispatchEvent(evt, [table]);

    public void Dispose() => table.Dispose();
}
