using System.Text.Json;

namespace Realm.Server.Web.Login;

// Settable, not init-only: the generated reader (ZoneFileJson) sets every init-only property, so a value a file
// leaves out would lose the default written here; settable ones it sets only when the file has them.

/// <summary>One zone of the server list as the content pack describes it.</summary>
public sealed record ZoneRecord
{
    public int zid { get; set; }
    public string zname { get; set; } = "";
    /// <summary>1 hot, 2 normal, 3 down for maintenance.</summary>
    public int state { get; set; } = 2;
    public string ip { get; set; } = "127.0.0.1";
    /// <summary>0 stands for the local login server's port, known once the services run.</summary>
    public int port { get; set; }
    public long open_time { get; set; }
    public long maintain_starttime { get; set; }
    public long maintain_endtime { get; set; }
    public int isShield { get; set; }
    public string cdn_num { get; set; } = "";
    public bool cancreate { get; set; } = true;
}

public sealed record ZoneNotice
{
    public string title { get; set; } = "";
    public string content { get; set; } = "";
}

/// <summary>The zones file: zones, the ids recommended first, the notice.</summary>
public sealed record ZoneFile
{
    public List<ZoneRecord> zones { get; set; } = [];
    public List<int> recommended { get; set; } = [];
    public ZoneNotice notice { get; set; } = new();

    public const string RelativePath = "zones/zones.json";

    /// <summary>Parses and checks a zones file; the message of a refusal names the file and the zone.</summary>
    public static ZoneFile Parse(string json, string source)
    {
        ZoneFile? file;
        try
        {
            file = JsonSerializer.Deserialize(json, ZoneFileJson.Default.ZoneFile);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException(source + ": " + e.Message, e);
        }
        if (file is null || file.zones.Count == 0) throw new InvalidDataException(source + ": no zones");
        var ids = new HashSet<int>();
        foreach (var z in file.zones)
        {
            if (z.zid <= 0) throw new InvalidDataException(source + ": zone id must be positive: " + z.zid);
            if (!ids.Add(z.zid)) throw new InvalidDataException(source + ": zone " + z.zid + " repeated");
            if (z.state is < 1 or > 3) throw new InvalidDataException(source + ": zone " + z.zid + ": state must be 1, 2 or 3");
            if (string.IsNullOrWhiteSpace(z.zname)) throw new InvalidDataException(source + ": zone " + z.zid + ": no name");
            if (z.port is < 0 or > 65535) throw new InvalidDataException(source + ": zone " + z.zid + ": bad port");
        }
        foreach (var r in file.recommended)
            if (!ids.Contains(r)) throw new InvalidDataException(source + ": recommended zone " + r + " is not listed");
        return file;
    }

    public static ZoneFile Load(string path) => Parse(File.ReadAllText(path), path);

    /// <summary>The default of a run without a content pack: one zone on the local login server.</summary>
    public static ZoneFile Default() => new()
    {
        zones = [new ZoneRecord { zid = 1, zname = "一区", cdn_num = "1" }],
        recommended = [1],
    };
}
