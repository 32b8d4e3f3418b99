/// <summary>A zone of the server list; a value, copied on every hand-over.</summary>
public struct LoginMsg
{
    /// <summary>
    /// Compared with the ServerState constants; a default value holds 0, which is none of them, so
    /// OnEnterGame does not take it for maintenance.
    /// </summary>
    public int state;
    public int zid;
    public string zname;
    /// <summary>
    /// Null in a default value despite the type, and OnEnterGame reads that as no server chosen and
    /// falls back; an empty string skips the fallback and is refused.
    /// </summary>
    public string ip;
    public int port;
    public int open_time;
    public int maintain_starttime;
    public int maintain_endtime;
    public int isShield;
    public string cdn_num;
    public bool cancreate;
    public string? auditing_show_en;
    public string? auditing_jump_role;

    /// <summary>
    /// Null strings join as empty text, so a default value also prints.
    /// </summary>
    public override readonly string ToString() => "zone " + zid + " " + zname + " " + ip + ":" + port + " state " + state;
}

/// <summary>The game notice.</summary>
public struct GameNotic
{
    public string title;
    public string content;
    public string ptid;
}

/// <summary>The account's role on its most recent server.</summary>
public struct RoleMsg
{
    public string Lv;
    public string Sex;
    public string Type;
    public string Name;
}

public static class ServerState
{
    public const int STATE_HOT = 1;
    public const int STATE_NORMAL = 2;
    public const int STATE_DOWN = 3;
    public const string HOT = "(火爆)";
    public const string NORMAL = "(流畅)";
    public const string DOWN = "(维护中)";
}

public static class LoginViewEventType
{
    public const string SET_SERVER_LIST = "set_server_list";
}
