using System.Text.Json;
using tq.game;
using tq.util;

namespace tq.startup;

/// <summary>A key the built-in configuration must carry is missing: the boot cannot go on.</summary>
public sealed class ConfigKeyMissingException(string key)
    : Exception("built-in configuration \"config\" lacks the required key \"" + key + "\"")
{
    public string Key { get; } = key;
}

/// <summary>The built-in JSON configuration "config": the fixed and test addresses and the channel number.</summary>
public static class BuiltInConfig
{
    /// <summary>
    /// Applies the keys in their order. A missing required key stops at that key with
    /// <see cref="ConfigKeyMissingException"/>; text that is not a JSON object fails with <see cref="JsonException"/>.
    /// </summary>
    public static void Apply(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var o = doc.RootElement;
        if (o.ValueKind != JsonValueKind.Object) throw new JsonException("built-in configuration \"config\" is not a JSON object");
        if (Opt(o, "testPhpUrl") is { } php) GameConfig.testPhpUrl = php;
        if (Opt(o, "testCdnUrl") is { } cdn)
        {
            GameConfig.testCdnUrl = cdn;
            GameConfig.testResBaseUrl = Req(o, "resBaseUrl");
            GameConfig.testDataBaseUrl = Req(o, "dataBaseUrl");
        }
        if (Opt(o, "mineUrl") is { } mine) GameConfig.mineUrl = mine;
        if (Opt(o, "selectzoneUrl") is { } sel) GameConfig.selectzoneUrl = sel;
        if (Opt(o, "getzonesUrl") is { } zones) GameConfig.getzonesUrl = zones;
        if (Opt(o, "noticUrl") is { } notic) GameConfig.noticUrl = notic;
        var bases = Req(o, "baseUrl");
        GameConfig.baseUrlArr = new List<string>(bases.Split('|'));
        GameConfig.baseUrl = GameConfig.baseUrlArr[0];
        GameConfig.serverUrl = Req(o, "srvUrl");
        ChannelConstant.snid = Req(o, "snid");
        SettlePlatformId();
        LoggerHelper.reportUrl = Req(o, "errorReportUrl");
    }

    private static void SettlePlatformId()
    {
        try
        {
            ChannelConstant.appPtid = Platform.Current.GetChannelID();
        }
        catch (Exception ex)
        {
            LoggerHelper.Error("channel id unreadable, 0 taken:" + ex.Message, false);
            ChannelConstant.appPtid = 0;
        }
        ChannelConstant.appPtid = ChannelConstant.pfptid != -1 ? ChannelConstant.pfptid : ChannelConstant.appPtid;
    }

    private static string Req(JsonElement o, string key) => Opt(o, key) ?? throw new ConfigKeyMissingException(key);

    /// <summary>A value as text: strings as they are, numbers and booleans by their JSON text.</summary>
    private static string? Opt(JsonElement o, string key)
    {
        if (!o.TryGetProperty(key, out var v)) return null;
        return v.ValueKind switch
        {
            JsonValueKind.String => v.GetString(),
            JsonValueKind.Null => null,
            _ => v.GetRawText(),
        };
    }
}
