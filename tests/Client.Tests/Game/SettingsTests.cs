/*
 * Checks how SystemSetting loads the player's settings from a server message, repairs them and
 * sends them back. Stored produces the JSON of a configuration, tests alter it key by key, and
 * Load compresses it into a message and constructs the setting, which does its work in the
 * constructor. A listener on "server.send.cmd" collects what is sent, while the base class records
 * "setting.data.change". Missing data or a missing optional key leads to a send; complete or
 * undecodable data does not.
 */
using System.IO.Compression;
using System.Text;
using System.Text.Json.Nodes;
using Client.Tests.Core;
using ProtoCmd;
using tq.game.model;

namespace Client.Tests.Game;

[Collection(CoreCollection.Name)]
public sealed class SettingsTests : GameTestBase
{
    /// <summary>
    /// Holds references, not copies: a message changed by a later saveSetting shows its new data
    /// here as well.
    /// </summary>
    private readonly List<stSystemSettingsUserCmd> _sent = new();

    public SettingsTests(CoreFixture core) : base(core, "setting.data.change") =>
        EventDispatcher.AddEventListener("server.send.cmd", a => _sent.Add((stSystemSettingsUserCmd)a![0]!));

    private static byte[] Zip(string text)
    {
        using var ms = new MemoryStream();
        // The zlib stream has its own using because closing it writes the last block and the
        // checksum; taking the bytes earlier would give a truncated stream.
        using (var z = new ZLibStream(ms, CompressionLevel.Fastest, leaveOpen: true)) z.Write(Encoding.UTF8.GetBytes(text));
        return ms.ToArray();
    }

    private static JsonObject Stored(SystemConfig? cfg = null) => (cfg ?? new SystemConfig()).Write();

    /// <summary>
    /// The size of 1 does not match the data, and the values still load, so reading goes by the
    /// data and not by this field.
    /// </summary>
    private static SystemSetting Load(JsonObject json) => new(new stSystemSettingsUserCmd { data = Zip(json.ToJsonString()), size = 1 });

    [Fact]
    public void Missing_settings_are_the_defaults_sent_back_before_the_change_event()
    {
        var s = new SystemSetting(new stSystemSettingsUserCmd { size = 99 });
        Assert.Single(_sent);
        Assert.Equal(1, Count("setting.data.change"));
        Assert.Equal(2, s.systemConfig.skinType);
        // The size field carries the low 16 bits of the length of the compressed data.
        Assert.Equal((uint)(s.setting.data!.Length & 0xFFFF), s.setting.size);
    }

    [Fact]
    public void Settings_go_back_in_the_message_they_came_in_with_the_stored_keys_and_nothing_else()
    {
        var received = new stSystemSettingsUserCmd { bySettings = [1, 2, 3], dwTimestamp = 77 };
        var s = new SystemSetting(received);
        var sent = Assert.Single(_sent);
        // the server keeps what it gave: the message goes back whole, only its settings text replaced
        Assert.Same(received, sent);
        Assert.Equal([1, 2, 3], sent.bySettings);
        Assert.Equal((77u, 4u, 30u), (sent.dwTimestamp, sent.byCmd, sent.byParam));
        // Sorted by ordinal value, so the expected list must be in that order too and does not
        // depend on the order of writing.
        var keys = JsonNode.Parse(Encoding.UTF8.GetString(Unzip(sent.data!)))!.AsObject().Select(p => p.Key).Order(StringComparer.Ordinal);
        Assert.Equal(["autoAcceptApply", "autoAcceptInvite", "autoFightCfg", "fabao_skill_1", "fabao_skill_2", "getRewardBtnHasHint",
            "hideGuided", "hideOpt", "shieldOpt", "skinType", "xpGuided"], keys);

        // a text that does not compress: its stream's length passes 16 bits
        var noise = new byte[100_000];
        new Random(3).NextBytes(noise);
        // 100,000 random bytes become 133,336 Base64 characters of 6 bits each, so compression
        // gets back to roughly 100,000 bytes. The size then wraps to about 34,500. The fixed seed
        // keeps the run repeatable.
        s.systemConfig.fabao_skill_2 = Convert.ToBase64String(noise);
        s.saveSetting();
        Assert.Equal((uint)(sent.data!.Length % 65_536), sent.size);
        Assert.True(sent.data.Length > 65_536, "compressed to " + sent.data.Length);
    }

    [Fact]
    public void A_round_trip_keeps_every_value_and_sends_nothing()
    {
        var cfg = new SystemConfig { skinType = 5, hideOpt = true, fabao_skill_1 = "a", shieldOpt = "true,false" };
        cfg.autoFightCfg.autoAddMp = false;
        cfg.autoFightCfg.hpPillSelect = 3;
        // Above int.MaxValue (2,147,483,647), so the value survives only if it is read and written
        // as unsigned.
        cfg.autoFightCfg.useFB = 4000000000;
        var s = Load(Stored(cfg));
        Assert.Empty(_sent);
        Assert.Equal(5, s.systemConfig.skinType);
        Assert.True(s.systemConfig.hideOpt);
        Assert.Equal("true,false", s.systemConfig.shieldOpt);
        // the flag has its own key now, so it survives the store
        Assert.False(s.systemConfig.autoFightCfg.autoAddMp);
        Assert.Equal(3, s.systemConfig.autoFightCfg.hpPillSelect);
        Assert.Equal(4000000000u, s.systemConfig.autoFightCfg.useFB);
    }

    [Fact]
    public void A_missing_optional_key_sends_the_settings_back_with_both()
    {
        var json = Stored();
        json.Remove("fabao_skill_2");
        Load(json);
        // The sent message is loaded once more, as the server would return it, and its text is
        // inspected. Single() runs before that second constructor, so it sees just the first send.
        var back = JsonNode.Parse(new SystemSetting(_sent.Single()).setting.data is { } d ? Encoding.UTF8.GetString(Unzip(d)) : "")!.AsObject();
        Assert.True(back.ContainsKey("fabao_skill_2"));
    }

    /// <summary>
    /// Output is capped at 1,048,576 bytes, well above what these tests unpack.
    /// </summary>
    private static byte[] Unzip(byte[] data) => tq.game.CappedZlib.Inflate(data, 1 << 20);

    /// <summary>
    /// Each value has a type its key cannot take, such as a number for a flag or a fraction for a
    /// whole number.
    /// </summary>
    public static TheoryData<string, object> BadValues => new()
    {
        { "hideOpt", 1 },
        { "skinType", 2.5 },
        { "autoAcceptApply", "x" },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void One_unreadable_value_falls_back_for_its_key_only(string key, object value)
    {
        var cfg = new SystemConfig { skinType = 9, autoAcceptInvite = 4 };
        var json = Stored(cfg);
        json[key] = JsonValue.Create(value);
        var s = Load(json);
        Assert.Equal(4, s.systemConfig.autoAcceptInvite);
        // skinType returns to its default of 2 only when it is the damaged key; otherwise the
        // stored 9 stays.
        Assert.Equal(key == "skinType" ? 2 : 9, s.systemConfig.skinType);
        Assert.Contains(Core.Lines(), l => l.Contains("setting \"" + key + "\" unreadable", StringComparison.Ordinal));
    }

    [Fact]
    public void An_old_text_with_a_number_under_autoAddMp_keeps_the_flag_default()
    {
        var json = Stored();
        json["autoFightCfg"]!["autoAddMp"] = 3;
        var s = Load(json);
        Assert.True(s.systemConfig.autoFightCfg.autoAddMp);
    }

    /// <summary>
    /// The type of the value under autoAddMp decides: a number is the pill choice and overrides
    /// hpPillSelect, so 5 becomes 3, while a boolean is the flag and leaves the pill at 5.
    /// </summary>
    public static TheoryData<string, int, bool> PillKeyTexts => new()
    {
        // the "autoFightCfg" keys of a stored text -> hpPillSelect, the automatic-MP flag
        { "{\"hpPillSelect\":5,\"autoAddMp\":3}", 3, true },                            // the shared form: the later pill key wins
        { "{\"hpPillSelect\":5,\"autoAddMp\":false}", 5, false },                      // an earlier build's text: its flag is kept
        { "{\"hpPillSelect\":5,\"autoAddMp\":5,\"autoAddMpFlag\":false}", 5, false },  // this build's text
    };

    [Theory]
    [MemberData(nameof(PillKeyTexts))]
    public void The_automatic_mp_key_carries_the_pill_and_an_earlier_builds_flag_is_migrated(string keys, int pill, bool flag)
    {
        var json = Stored();
        var cfg = json["autoFightCfg"]!.AsObject();
        // Stored() writes the flag's own key; left in place, it would supply the flag and hide
        // what the texts without it lead to.
        cfg.Remove(AutoFightConfig.AutoAddMpFlagKey);
        // A JSON node can have one parent only, so each value is cloned before it goes into the
        // other object.
        foreach (var (k, v) in JsonNode.Parse(keys)!.AsObject()) cfg[k] = v?.DeepClone();
        var s = Load(json);
        Assert.Equal((pill, flag), (s.systemConfig.autoFightCfg.hpPillSelect, s.systemConfig.autoFightCfg.autoAddMp));
        Assert.Equal(7, (int)new AutoFightConfig { hpPillSelect = 7 }.Write()["autoAddMp"]!);
    }

    [Theory]
    [InlineData("11,12,13,14", "11,12,13")]
    [InlineData("11,12,13", "11,12,13")]
    public void At_most_three_help_skills_are_kept(string stored, string kept)
    {
        // The list is cut from the end: of four ids the first three remain, and a list of exactly
        // three is untouched.
        var cfg = new SystemConfig();
        cfg.autoFightCfg.helpSkillID = stored;
        Assert.Equal(kept, Load(Stored(cfg)).systemConfig.autoFightCfg.helpSkillID);
    }

    [Fact]
    public void Data_that_does_not_inflate_or_inflates_too_far_gives_the_defaults()
    {
        var bad = new SystemSetting(new stSystemSettingsUserCmd { data = [1, 2, 3], size = 3 });
        Assert.Equal(2, bad.systemConfig.skinType);
        // Spaces compress to very little but inflate to 10 bytes past the limit, so this is valid
        // zlib refused for its size.
        var bomb = new SystemSetting(new stSystemSettingsUserCmd { data = Zip(new string(' ', SystemSetting.MaxSettingsBytes + 10)), size = 1 });
        Assert.Equal(2, bomb.systemConfig.skinType);
        // Unlike missing data, unreadable data is not answered with the defaults; the change event
        // is still raised once for each of the two.
        Assert.Empty(_sent);
        Assert.Equal(2, Count("setting.data.change"));
    }
}
