/*
 * Turns ids, qualities and levels into the model ids and image names the client shows, and answers
 * at which player level a gem slot opens. Model ids come from rows fetched through ConfigAsset2 at
 * each call, while the image names are fixed switches that need no table. The enhancement names
 * share Band, which maps a level to an index. Only the gem slot levels are kept in static state,
 * filled at the first query and dropped by Clear or ResetStatics.
 */
using System.Globalization;
using Config2;
using Config2.configutil;

namespace tq.util;

/// <summary>Model ids and image names made from configuration rows and quality or level numbers.</summary>
public static class ConfigTools
{
    private static Dictionary<int, int>? _gemSlotLevels;
    /// <summary>
    /// Slots whose opening level is looked up; another index is never stored and so answers 0.
    /// </summary>
    private static readonly int[] GemSlots = [4, 5, 6];

    /// <summary>
    /// The body model of an item for a career: "career:model" entries separated by ";", else the whole text.
    /// No entry for the career: the first entry's model (an entry without ":" is its own model).
    /// </summary>
    public static string getBodyId(int id, int zhiye)
    {
        // A missing item gives "", and so does a row without a model text.
        var item = ConfigAsset2.Instance.GetById<ItemConfig>(id);
        if (item is null) return "";
        var modelId = item.modelId ?? "";
        var parts = modelId.Split(';');
        // Text without ";" comes back untouched, so a lone "1:a" keeps its "1:" prefix.
        if (parts.Length < 2) return modelId;
        var career = zhiye.ToString(CultureInfo.InvariantCulture);
        foreach (var part in parts)
        {
            var colon = part.IndexOf(':');
            // The whole prefix must match: in "10:a;1:b" career 1 skips the first entry and gets
            // "b". Testing the colon first keeps AsSpan from a length of -1.
            if (colon >= 0 && part.AsSpan(0, colon).SequenceEqual(career)) return part[(colon + 1)..];
        }
        var first = parts[0];
        var c = first.IndexOf(':');
        return c >= 0 ? first[(c + 1)..] : first;
    }

    public static string GetWingModid(int wingId, int transformLevel, int appearType, bool isFeiSheng)
    {
        // Must come before the next test, which 255 would also pass.
        if (appearType == 255) return "";
        var cfg = ConfigAsset2.Instance;
        if (appearType >= 1)
        {
            // Here transformLevel serves as a row id, with row 1 as the fallback; wingId and
            // isFeiSheng play no part.
            var look = cfg.GetById<WingHuanhuaConfig>(transformLevel) ?? cfg.GetById<WingHuanhuaConfig>(1);
            return look?.modelId ?? "";
        }
        if (transformLevel == 0) return "";
        var wing = cfg.GetById<WingBasicConfig>(wingId);
        if (wing is null) return "";
        // On this path transformLevel only has to be non-zero; the model follows from the wing
        // row's TransformID.
        var transform = cfg.GetById<WingTransformConfig>(wing.TransformID);
        return transform is not null && !isFeiSheng ? transform.modelId ?? "" : "";
    }

    /// <summary>
    /// Upper and lower 16 bits: 0x00020005 gives 2 and 5.
    /// </summary>
    public static void SplitHighLow(uint val, out ushort highVal, out ushort lowVal)
    {
        highVal = (ushort)(val >> 16);
        lowVal = (ushort)(val & 0xFFFF);
    }

    public static void SplitHighLow(ushort val, out byte highVal, out byte lowVal)
    {
        highVal = (byte)(val >> 8);
        lowVal = (byte)(val & 0xFF);
    }

    /// <summary>
    /// An unlisted quality gives the text "null", not a null reference.
    /// </summary>
    public static string GetItemQualityImgName(int itemQuality) => itemQuality switch
    {
        1 => "beibaogz_lv", 2 => "beibaogz_lan", 3 => "beibaogz_zi", 4 => "beibaogz_jin", 5 => "beibaogz_red", _ => "null",
    };

    public static string GetItemQualityBgName(int itemQuality) => itemQuality switch
    {
        1 => "beibao_lvse", 2 => "beibao_lanse", 3 => "beibao_zise", 4 => "beibao_jinse", 5 => "beibao_hongse", _ => "beibao_baise",
    };

    public static string GetPetQualityImgName(int quality) => quality switch
    {
        1 => "chongwu_bg2_lv", 2 => "chongwu_bg2_lan", 3 => "chongwu_bg2_zi", 4 => "chongwu_bg2", _ => "",
    };

    /// <summary>
    /// The image numbers do not follow occupy (4 gives "touxiang_1"), so the name cannot be built
    /// from the number.
    /// </summary>
    public static string getOccupyHeadSp(int occupy) => occupy switch
    {
        1 => "qimen", 2 => "touxiang_2", 3 => "touxiang_3", 4 => "touxiang_1", _ => "",
    };

    /// <summary>Level bands 0-5, 6-10, 11-15, 16-20 as 0..3; -1 outside.</summary>
    private static int Band(int level) => level switch
    {
        >= 0 and <= 5 => 0, >= 6 and <= 10 => 1, >= 11 and <= 15 => 2, >= 16 and <= 20 => 3, _ => -1,
    };

    /// <summary>
    /// Indexed by Band, so it needs one entry per band, in band order.
    /// </summary>
    private static readonly string[] Elements = ["jin", "mu", "shui", "huo"];

    /// <summary>
    /// Quality 3 to 5 only opens the gate; the level picks the name: level 12 is band 2, "shui".
    /// </summary>
    public static string getEnhanceEffectPreFix(int quality, int level)
    {
        var band = Band(level);
        return quality is >= 3 and <= 5 && band >= 0 ? Elements[band] : "null";
    }

    public static string getEnhanceEffectnamePrefix(int quality, int level)
    {
        var band = Band(level);
        var colour = quality switch { 3 => "qualitypurple", 4 => "qualityyellow", 5 => "qualityred", _ => null };
        // Bands count from 0 but names from 01: quality 4 at level 7 is band 1, "qualityyellow02".
        return colour is not null && band >= 0 ? colour + "0" + (band + 1).ToString(CultureInfo.InvariantCulture) : "null";
    }

    public static string getEnhanceEffectAtlas(int quality, int level)
    {
        var name = getEnhanceEffectnamePrefix(quality, level);
        // The "null" text passes through without the suffix, so callers can test for the same
        // word.
        return name == "null" ? name : name + "_img";
    }

    public static string getEnhanceEffectPreFixbyProp(int quality) => quality is >= 3 and <= 5 ? "jin" : "null";

    /// <summary>The player level at which a gem slot opens, from the tuning table at the first call; 0 when none.</summary>
    public static int GetEquipGemSlotPlayerLevelOpen(int slotIndex)
    {
        if (_gemSlotLevels is null)
        {
            _gemSlotLevels = new();
            foreach (var slot in GemSlots)
            {
                var text = BasicConfigUtil.getFuncDesc(string.Format(CultureInfo.InvariantCulture, "gemholdopenlevel{0}", slot));
                // Text that is not a whole number, including the "" of a missing row, stores
                // nothing, and the slot then answers 0.
                if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var level)) _gemSlotLevels[slot] = level;
            }
        }
        return _gemSlotLevels.GetValueOrDefault(slotIndex);
    }

    /// <summary>Forgets the gem slot levels, for a fresh process state in tests.</summary>
    public static void Clear() => _gemSlotLevels = null;

    /// <summary>Every field back to its first value, as at a process start.</summary>
    [StaticReset("tq.util.ConfigTools.ResetStatics")]
    internal static void ResetStatics()
    {
        _gemSlotLevels = default;
    }
}
