/*
 * Loads the interface options from the settings message, keeps them as a SystemConfig and sends
 * them back. The constructor does the loading: it inflates and parses the text, reads it key by
 * key through SettingRead, trims the help skills and then announces the result. Later changes are
 * made on the object behind systemConfig and are sent only by saveSetting, which has writeData
 * serialise it into the held message.
 */
using System.Globalization;
using System.IO.Compression;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using ProtoCmd;
using tq.util;

namespace tq.game.model
{
    /// <summary>
    /// The settings stored on the server: zlib-compressed UTF-8 JSON in the settings message. Missing settings are
    /// replaced by the defaults and sent back; one unreadable value falls back for its key only.
    /// </summary>
    public sealed class SystemSetting
    {
        /// <summary>Inflated settings beyond this are refused: the text is a few hundred bytes.</summary>
        public const int MaxSettingsBytes = 1 << 20;

        private stSystemSettingsUserCmd _setting;
        private SystemConfig _systemConfig = new();
        public readonly Encoding encoding = new UTF8Encoding(false);

        public SystemSetting(stSystemSettingsUserCmd setting)
        {
            _setting = setting ?? throw new ArgumentNullException(nameof(setting));
            if (setting.data is not { Length: > 0 } data)
            {
                saveSetting();
            }
            else
            {
                try
                {
                    // Invalid UTF-8 becomes replacement characters instead of an exception, so
                    // damage of that kind is noticed only where the JSON or a value no longer
                    // parses.
                    var text = encoding.GetString(CappedZlib.Inflate(data, MaxSettingsBytes));
                    var cfg = new SystemConfig();
                    // The field is assigned before saving because writeData serialises
                    // _systemConfig; the other way round, the defaults would be sent over the
                    // stored settings. JSON null or an array ends in the FormatException.
                    if (cfg.Read(JsonNode.Parse(text) as JsonObject ?? throw new FormatException("settings are not a JSON object"))) { _systemConfig = cfg; saveSetting(); }
                    else _systemConfig = cfg;
                }
                catch (Exception e) when (e is InvalidDataException or JsonException or FormatException or IOException)
                {
                    LoggerHelper.Warning("stored settings unreadable, defaults used: " + e.Message, false);
                    // Nothing is sent on this path, so the stored text stays as it is until a
                    // later save replaces it.
                    _systemConfig = new SystemConfig();
                }
            }

            var help = _systemConfig.autoFightCfg.helpSkillID.Split(',');
            // Keeps the first three entries: "1,2,3,4" becomes "1,2,3". This runs after the saves
            // above, so the shortened list goes out only with the next one.
            if (help.Length > 3) _systemConfig.autoFightCfg.helpSkillID = string.Join(",", help.Take(3));
            EventDispatcher.DispatchEvent(DataEventType.SETTING_DATA_CHANGE, [this]);
        }

        public stSystemSettingsUserCmd setting
        {
            get => _setting;
            // Swaps the message only: the options are not read again from it, and the next
            // writeData overwrites its data and size.
            set => _setting = value;
        }

        public SystemConfig systemConfig => _systemConfig;

        public stSystemSettingsUserCmd writeData()
        {
            var bytes = encoding.GetBytes(_systemConfig.Write().ToJsonString());
            using var ms = new MemoryStream();
            // The stream has to be disposed before ToArray, since closing it writes the last
            // compressed block and the checksum.
            using (var z = new ZLibStream(ms, CompressionLevel.Optimal, leaveOpen: true)) z.Write(bytes);
            _setting.data = ms.ToArray();
            _setting.size = (uint)(_setting.data.Length & 0xFFFF);
            return _setting;
        }

        public void saveSetting() => EventDispatcher.DispatchEvent(global::Common.ServerHandler.SEND_CMD, [writeData()]);

        public void restConfig()
        {
            // Replaces the whole object, so a reference taken earlier from systemConfig no longer
            // affects what is saved. SETTING_DATA_CHANGE is not raised here.
            _systemConfig = new SystemConfig();
            saveSetting();
        }

        /// <summary>
        /// The strings repeat the field names by hand, so renaming a field does not change what
        /// callers have to pass.
        /// </summary>
        public object GetVariateValue(string name) => name switch
        {
            "_setting" => _setting,
            "_systemConfig" => _systemConfig,
            "encoding" => encoding,
            _ => throw new ArgumentException("no member " + name, nameof(name)),
        };
    }

    /// <summary>Readers of one JSON value through its text form; a value that does not parse keeps the default.</summary>
    internal static class SettingRead
    {
        /// <summary>
        /// A key holding JSON null counts as absent.
        /// </summary>
        public static bool Has(JsonObject t, string key) => t.ContainsKey(key) && t[key] is not null;

        /// <summary>
        /// Lets 5 and "5" read alike. Objects, arrays and null give null, which the parsers below
        /// reject.
        /// </summary>
        private static string? Text(JsonObject t, string key) => t[key] is JsonValue v
            ? v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : v.ToJsonString()
            : null;

        public static void Flag(JsonObject t, string key, ref bool field)
        {
            if (bool.TryParse(Text(t, key), out var b)) field = b;
            else Fallback(t, key);
        }

        public static void Int(JsonObject t, string key, ref int field)
        {
            // Takes "-3" but not "3.0" or " 3"; a number beyond the int range, such as 3000000000,
            // also keeps the default.
            if (int.TryParse(Text(t, key), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var i)) field = i;
            else Fallback(t, key);
        }

        public static void UInt(JsonObject t, string key, ref uint field)
        {
            // Digits only, so even "+1" is refused.
            if (uint.TryParse(Text(t, key), NumberStyles.None, CultureInfo.InvariantCulture, out var i)) field = i;
            else Fallback(t, key);
        }

        public static void Str(JsonObject t, string key, ref string field)
        {
            if (t[key] is JsonValue v && v.GetValueKind() == JsonValueKind.String) field = v.GetValue<string>();
            else Fallback(t, key);
        }

        /// <summary>
        /// Only logs: the readers write their ref field on success alone, so the field still holds
        /// its earlier value.
        /// </summary>
        private static void Fallback(JsonObject t, string key) =>
            LoggerHelper.Warning("setting \"" + key + "\" " + (t.ContainsKey(key) ? "unreadable" : "missing") + ", default kept", false);
    }

    /// <summary>The interface options stored on the server.</summary>
    public sealed class SystemConfig
    {
        /// <summary>
        /// The initial values of these fields are the defaults that a failed read leaves in place,
        /// so Read belongs on a fresh object.
        /// </summary>
        public AutoFightConfig autoFightCfg = new();
        public bool hideOpt;
        public int autoAcceptApply;
        public int autoAcceptInvite;
        public bool xpGuided;
        public bool hideGuided;
        public string getRewardBtnHasHint = "";
        public string shieldOpt = "false,false";
        public int skinType = 2;
        public string fabao_skill_1 = "";
        public string fabao_skill_2 = "";

        /// <summary>
        /// Each key has to match the one in Read, or the option is saved but never restored.
        /// </summary>
        public JsonObject Write() => new()
        {
            ["autoFightCfg"] = autoFightCfg.Write(),
            ["hideOpt"] = hideOpt,
            ["autoAcceptApply"] = autoAcceptApply,
            ["autoAcceptInvite"] = autoAcceptInvite,
            ["xpGuided"] = xpGuided,
            ["hideGuided"] = hideGuided,
            ["getRewardBtnHasHint"] = getRewardBtnHasHint,
            ["shieldOpt"] = shieldOpt,
            ["skinType"] = skinType,
            ["fabao_skill_1"] = fabao_skill_1,
            ["fabao_skill_2"] = fabao_skill_2,
        };

        /// <summary>Reads what can be read, key by key; true when the stored text should be written back.</summary>
        public bool Read(JsonObject? t)
        {
            if (t == null) return false;
            SettingRead.Flag(t, "hideOpt", ref hideOpt);
            SettingRead.Int(t, "autoAcceptApply", ref autoAcceptApply);
            SettingRead.Int(t, "autoAcceptInvite", ref autoAcceptInvite);
            SettingRead.Flag(t, "xpGuided", ref xpGuided);
            SettingRead.Flag(t, "hideGuided", ref hideGuided);
            SettingRead.Str(t, "getRewardBtnHasHint", ref getRewardBtnHasHint);
            SettingRead.Str(t, "shieldOpt", ref shieldOpt);
            // A missing or non-object value leaves the nested defaults without a warning.
            if (t["autoFightCfg"] is JsonObject af) autoFightCfg.Read(af);
            SettingRead.Int(t, "skinType", ref skinType);
            // Only the two keys below decide the result; other missing keys are just logged. Write
            // always includes both, so one save ends the write-back.
            var missing = false;
            if (SettingRead.Has(t, "fabao_skill_1")) SettingRead.Str(t, "fabao_skill_1", ref fabao_skill_1);
            else missing = true;
            if (SettingRead.Has(t, "fabao_skill_2")) SettingRead.Str(t, "fabao_skill_2", ref fabao_skill_2);
            else missing = true;
            return missing;
        }
    }
}
