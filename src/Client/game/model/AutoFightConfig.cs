/*
 * Holds the player's automatic-fight and sound options and converts them to and from JSON. Write
 * builds a new JsonObject from the current fields on each call, so later changes to a field don't
 * reach an object already returned. Read goes through the same keys and hands each field by
 * reference to a SettingRead helper for its type. A stored option therefore needs three matching
 * places: the field with its starting value, its key in Write and its key in Read. The HP pill
 * choice and the automatic-MP flag are the exception to one key per field, and their reading order
 * matters.
 */
using System.Text.Json.Nodes;

namespace tq.game.model
{
    /// <summary>Automatic-fight options, stored as the nested object "autoFightCfg" of the settings.</summary>
    public sealed class AutoFightConfig
    {
        /// <summary>
        /// The options are fields and not properties because Read passes them by ref, which C#
        /// doesn't allow for a property. The initial values are what a new object holds before any
        /// Read.
        /// </summary>
        public bool autoAddHp = true;
        /// <summary>
        /// Stored under two keys, its own and autoAddMp; on reading, a number under autoAddMp
        /// replaces the one read from its own key.
        /// </summary>
        public int hpPillSelect;
        /// <summary>
        /// Stored under AutoAddMpFlagKey, since the key with this field's own name is taken by the
        /// HP pill choice.
        /// </summary>
        public bool autoAddMp = true;
        public int mpPillSelect;
        public bool autoAddSp = true;
        public int sp = 50;
        public int spPillSelect;
        public int pethp = 80;
        public int petsp = 80;
        public bool autoUseDoubleExpPill;
        public bool autoUseDoubleLingQiPill;
        public bool backCitySit;
        public int autoFightMaxTime = 600;
        public int autoFightMaxDist = 50;
        public bool petDieCall = true;
        public int equipProfess;
        public int minEquipt;
        public bool pickItem = true;
        public int minItem;
        public bool autoBuy;
        public int buyHpID;
        public int buyMpID;
        public int buyPetHpID;
        public int buyPetMpID;
        public bool autoGroup = true;
        public int fightSkillID;
        public bool helpSkill = true;
        /// <summary>
        /// Kept as text, unlike the numeric fightSkillID, so it has to be read with the string
        /// helper.
        /// </summary>
        public string helpSkillID = "";
        public uint useFB;
        public int curSkillCfg;
        public int ignoreMask = 2;
        public int music = 40;
        public int sound = 70;
        /// <summary>The voices' level (0..100) of the settings panel, kept beside music and sound.</summary>
        public int voice = 100;
        public int hp = 80;
        public bool autoRelive;
        /// <summary>
        /// The default_ values for music, sound, hp and autoRelive start equal to the plain fields
        /// of the same names but are stored separately. Nothing in this class copies one set to the
        /// other, so changing a plain field leaves its default_ partner alone.
        /// </summary>
        public int default_music = 40;
        public int default_sound = 70;
        public int default_hp = 80;
        public bool default_autoRelive;
        /// <summary>
        /// Not part of the stored form: neither Write nor Read has a key for it, so a new object
        /// starts with 2 whatever the stored text says.
        /// </summary>
        public int default_skinType = 2;

        /// <summary>The key of the automatic-MP flag. "autoAddMp" itself carries hpPillSelect, as every reader of the stored form expects.</summary>
        public const string AutoAddMpFlagKey = "autoAddMpFlag";

        /// <summary>
        /// The stored form. "autoAddMp" holds hpPillSelect a second time; the flag autoAddMp goes under its own key
        /// so the player's choice survives a store, which the shared form alone would lose.
        /// </summary>
        public JsonObject Write() => new()
        {
            ["autoAddHp"] = autoAddHp, ["hpPillSelect"] = hpPillSelect, ["autoAddMp"] = hpPillSelect, [AutoAddMpFlagKey] = autoAddMp,
            ["mpPillSelect"] = mpPillSelect, ["autoAddSp"] = autoAddSp, ["sp"] = sp, ["spPillSelect"] = spPillSelect,
            ["pethp"] = pethp, ["petsp"] = petsp, ["autoUseDoubleExpPill"] = autoUseDoubleExpPill,
            ["autoUseDoubleLingQiPill"] = autoUseDoubleLingQiPill, ["backCitySit"] = backCitySit,
            ["autoFightMaxTime"] = autoFightMaxTime, ["autoFightMaxDist"] = autoFightMaxDist, ["petDieCall"] = petDieCall,
            ["equipProfess"] = equipProfess, ["minEquipt"] = minEquipt, ["pickItem"] = pickItem, ["minItem"] = minItem,
            ["autoBuy"] = autoBuy, ["buyHpID"] = buyHpID, ["buyMpID"] = buyMpID, ["buyPetHpID"] = buyPetHpID,
            ["buyPetMpID"] = buyPetMpID, ["autoGroup"] = autoGroup, ["fightSkillID"] = fightSkillID,
            ["helpSkill"] = helpSkill, ["helpSkillID"] = helpSkillID, ["useFB"] = useFB, ["curSkillCfg"] = curSkillCfg,
            ["ignoreMask"] = ignoreMask, ["music"] = music, ["sound"] = sound, ["voice"] = voice, ["hp"] = hp, ["autoRelive"] = autoRelive,
            ["default_music"] = default_music, ["default_sound"] = default_sound, ["default_hp"] = default_hp,
            ["default_autoRelive"] = default_autoRelive,
        };

        /// <summary>
        /// Updates this object in place instead of making a new one. What a missing or unsuitable
        /// value does to a field is up to the SettingRead helpers; only the automatic-MP flag is
        /// tested for presence here.
        /// </summary>
        public void Read(JsonObject t)
        {
            SettingRead.Flag(t, "autoAddHp", ref autoAddHp);
            // Must come before autoAddMp is read. With hpPillSelect 2 and autoAddMp 3 the result
            // is 3; with autoAddMp true the choice stays 2 and the flag becomes true. If
            // autoAddMpFlag is present too, it is read last and decides the flag.
            SettingRead.Int(t, "hpPillSelect", ref hpPillSelect);
            // the later of the two pill keys wins; an earlier build of ours stored the flag itself there: take it as the flag
            if (t["autoAddMp"] is JsonValue v && v.GetValueKind() is System.Text.Json.JsonValueKind.True or System.Text.Json.JsonValueKind.False)
                SettingRead.Flag(t, "autoAddMp", ref autoAddMp);
            else SettingRead.Int(t, "autoAddMp", ref hpPillSelect);
            // absent from texts of the shared form alone: the flag keeps what it has
            if (SettingRead.Has(t, AutoAddMpFlagKey)) SettingRead.Flag(t, AutoAddMpFlagKey, ref autoAddMp);
            // From here on each key feeds one field of its own, so the order of these calls has no
            // effect on the result. Each key has to match the spelling used in Write exactly, and
            // the helper has to match the field's type.
            SettingRead.Int(t, "mpPillSelect", ref mpPillSelect);
            SettingRead.Flag(t, "autoAddSp", ref autoAddSp);
            SettingRead.Int(t, "sp", ref sp);
            SettingRead.Int(t, "spPillSelect", ref spPillSelect);
            SettingRead.Int(t, "pethp", ref pethp);
            SettingRead.Int(t, "petsp", ref petsp);
            SettingRead.Flag(t, "autoUseDoubleExpPill", ref autoUseDoubleExpPill);
            SettingRead.Flag(t, "autoUseDoubleLingQiPill", ref autoUseDoubleLingQiPill);
            SettingRead.Flag(t, "backCitySit", ref backCitySit);
            SettingRead.Int(t, "autoFightMaxTime", ref autoFightMaxTime);
            SettingRead.Int(t, "autoFightMaxDist", ref autoFightMaxDist);
            SettingRead.Flag(t, "petDieCall", ref petDieCall);
            SettingRead.Int(t, "equipProfess", ref equipProfess);
            SettingRead.Int(t, "minEquipt", ref minEquipt);
            SettingRead.Flag(t, "pickItem", ref pickItem);
            SettingRead.Int(t, "minItem", ref minItem);
            SettingRead.Flag(t, "autoBuy", ref autoBuy);
            SettingRead.Int(t, "buyHpID", ref buyHpID);
            SettingRead.Int(t, "buyMpID", ref buyMpID);
            SettingRead.Int(t, "buyPetHpID", ref buyPetHpID);
            SettingRead.Int(t, "buyPetMpID", ref buyPetMpID);
            SettingRead.Flag(t, "autoGroup", ref autoGroup);
            SettingRead.Int(t, "fightSkillID", ref fightSkillID);
            SettingRead.Flag(t, "helpSkill", ref helpSkill);
            SettingRead.Str(t, "helpSkillID", ref helpSkillID);
            // The one unsigned option, hence its own helper; a ref argument must have exactly the
            // field's type.
            SettingRead.UInt(t, "useFB", ref useFB);
            SettingRead.Int(t, "curSkillCfg", ref curSkillCfg);
            SettingRead.Int(t, "ignoreMask", ref ignoreMask);
            SettingRead.Int(t, "music", ref music);
            SettingRead.Int(t, "sound", ref sound);
            SettingRead.Int(t, "voice", ref voice);
            SettingRead.Int(t, "hp", ref hp);
            SettingRead.Flag(t, "autoRelive", ref autoRelive);
            // Read after the plain values but independent of them: loading a default_ value
            // doesn't reset the setting it belongs to.
            SettingRead.Int(t, "default_music", ref default_music);
            SettingRead.Int(t, "default_sound", ref default_sound);
            SettingRead.Int(t, "default_hp", ref default_hp);
            SettingRead.Flag(t, "default_autoRelive", ref default_autoRelive);
        }
    }
}
