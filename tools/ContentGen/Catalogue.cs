/*
 * Builds the whole list of model plans in code from a seed alone: All walks a fixed list and
 * yields one ModelPlan at a time. Each yield calls the builder for that sort of model, which makes
 * a skeleton where one is needed, fills meshes and textures, then adds whatever bind points,
 * clips, timed events and JSON extras the model needs. Order inside a builder matters: events are
 * hung on clips already in the plan, and RoleData reads back the bind points already added.
 * Builders share no changing state, since each gets its own generator from the seed and the
 * model's name. Renaming a model therefore changes its random input as well as its folder.
 */
using System.Numerics;
using System.Text.Json.Nodes;

namespace Realm.ContentGen;

/// <summary>Every model of the pack: players, dress parts, weapons, wings, treasures, monsters, NPCs, mounts, pets
/// and the fixed models the client names.</summary>
public static class Catalogue
{
    /// <summary>
    /// Key goes into the model names, and Id into the effect names and skill ids that RoleData
    /// writes, so changing either breaks data that refers to them. With Id 3, skill 4 becomes
    /// effect fx_self_304 and skill id 304.
    /// </summary>
    public sealed record Career(int Id, string Key, Bodies.Look Look, string RightWeapon, string LeftWeapon, Rgba Glow);

    /// <summary>
    /// The first entry has a second use: its look also dresses dress_body_01 in All, so reordering
    /// the array changes that model. The weapon names go unchanged to Bodies.Weapon, both for the
    /// meshes in a player's hands and for the separate weapon models.
    /// </summary>
    public static readonly Career[] Careers =
    [
        new(1, "qimen", new(Rgba.Hex(0x2E5FA8), Rgba.Hex(0xD8C27A), Rgba.Hex(0xE8C39E), Rgba.Hex(0x1C1C24), 0, 1, true), "staff", "orb", Rgba.Hex(0x66AAFF)),
        new(2, "lieyu", new(Rgba.Hex(0x3F7A3A), Rgba.Hex(0xA87B46), Rgba.Hex(0xE0B48E), Rgba.Hex(0x5A3A1E), 1), "dagger", "bow", Rgba.Hex(0x88FF88)),
        new(3, "kuangdao", new(Rgba.Hex(0x9A2A22), Rgba.Hex(0x3A3A3A), Rgba.Hex(0xC99870), Rgba.Hex(0x101010), 2, 1.2f), "blade", "shield", Rgba.Hex(0xFF7744)),
        new(4, "wanfa", new(Rgba.Hex(0x6A3A9A), Rgba.Hex(0xE0E0F0), Rgba.Hex(0xF0D0B8), Rgba.Hex(0xC8C8D8), 3, 0.95f, true), "sword", "orb", Rgba.Hex(0xCC88FF)),
    ];

    /// <summary>
    /// As an iterator it builds nothing until the caller asks for the next plan, and enumerating it
    /// a second time builds everything again. Adding or moving a yield does not shift the random
    /// numbers of the other models, because no generator is carried from one to the next.
    /// </summary>
    public static IEnumerable<ModelPlan> All(ulong seed)
    {
        foreach (var c in Careers)
        {
            // The four player plans of a career differ in name, outfit variant, texture size and
            // whether meshes are added. The bindroot_ plan passes false, so it carries the
            // skeleton, bind points, clips and events but no parts.
            yield return Player(seed, "role_" + c.Key, c, 1, 64, true);
            yield return Player(seed, "create_" + c.Key, c, 2, 64, true);
            yield return Player(seed, "create_" + c.Key + "_low", c, 2, 32, true);
            yield return Player(seed, "bindroot_" + c.Key, c, 1, 64, false);
            foreach (var part in Bodies.DressParts)
                for (var v = 1; v <= 2; v++)
                    yield return DressPart(seed, $"{part}_{c.Key}_0{v}", c, part, v);
            // The separate weapons are coloured differently from the ones built into Player: here
            // both take the career's glow, the right one paired with the look's main colour and
            // the left one with its trim.
            yield return WeaponModel(seed, $"weapon_{c.Key}_01", c.RightWeapon, c.Look.Main, c.Glow);
            yield return WeaponModel(seed, $"weapon_{c.Key}_02", c.LeftWeapon, c.Look.Trim, c.Glow);
        }
        // Takes the same mesh arguments as body_qimen_02; only the name, and with it the generator
        // for the texture, differs.
        yield return DressPart(seed, "dress_body_01", Careers[0], "body", 2);
        yield return WingModel(seed, "wing_01", Rgba.Hex(0xFFFFFF), Rgba.Hex(0x88CCFF));
        yield return WingModel(seed, "wing_huanhua_01", Rgba.Hex(0xFFCC44), Rgba.Hex(0xFF4422));
        yield return WingModel(seed, "dress_wing_01", Rgba.Hex(0x222244), Rgba.Hex(0xAA44FF));
        yield return Treasure(seed, "fabao_01", Rgba.Hex(0xFFD24A));
        yield return Treasure(seed, "fabao_02", Rgba.Hex(0x66FFE0));

        // monsters: a small melee wolf, a melee bandit, a ranged caster, a flying bat, the boss
        yield return Beast(seed, "mon_yelang", 0.55f, 1.0f, 0.35f, Rgba.Hex(0x6B6B70), Rgba.Hex(0xB0B0B8), false, false);
        // The role string decides two things in Human: the plan's Kind and the clip set from
        // Clips.Humanoid. The melee, caster and boss roles get two skill clips and the knock-up
        // clip fukong, which the npc role lacks. The number after the role scales the body.
        yield return Human(seed, "mon_shanzei", "melee", 1f, new(Rgba.Hex(0x5A4632), Rgba.Hex(0x8A2A2A), Rgba.Hex(0xC99870), Rgba.Hex(0x202020), 2, 1.1f), "blade");
        yield return Human(seed, "mon_shanzei_tou", "caster", 1.05f, new(Rgba.Hex(0x2A2A3A), Rgba.Hex(0xC04040), Rgba.Hex(0xB88868), Rgba.Hex(0x802020), 3, 1.1f, true), "staff");
        yield return Bat(seed, "mon_bianfu", 1f, Rgba.Hex(0x3A2A44));
        yield return Human(seed, "boss_yaowang", "boss", 1.6f, new(Rgba.Hex(0x3A1A1A), Rgba.Hex(0xE0A020), Rgba.Hex(0x7A9A6A), Rgba.Hex(0xE0E0E0), 1, 1.35f, true), "blade");
        // A null weapon only leaves out the weapon_r mesh; the weapon bind points are added all
        // the same.
        yield return Human(seed, "monster_default", "melee", 1f, new(Rgba.Hex(0x777777), Rgba.Hex(0x555555), Rgba.Hex(0x999999), Rgba.Hex(0x444444), 0), null);
        yield return Plant(seed, "res_lingcao");

        // NPCs: quest giver, teleporter, merchant, lord, a patrolling guard, a companion follower
        yield return Human(seed, "npc_cunzhang", "npc", 0.97f, new(Rgba.Hex(0x8A7A5A), Rgba.Hex(0x4A3A2A), Rgba.Hex(0xE0B898), Rgba.Hex(0xE8E8E8), 3, 1, true), null);
        // With the npc role a weapon is just a mesh in the hand: the clip set has the three
        // attacks and talk, but no skill clips.
        yield return Human(seed, "npc_chuansong", "npc", 1f, new(Rgba.Hex(0x2A6A8A), Rgba.Hex(0xE0E0A0), Rgba.Hex(0xE8C39E), Rgba.Hex(0x2A2A2A), 2, 1, true), "staff");
        yield return Human(seed, "npc_yaodian", "npc", 0.95f, new(Rgba.Hex(0x6A8A4A), Rgba.Hex(0xF0E0C0), Rgba.Hex(0xE8C39E), Rgba.Hex(0x3A2A1A), 0, 1.15f), null);
        yield return Human(seed, "npc_chengzhu", "npc", 1.05f, new(Rgba.Hex(0x7A1A4A), Rgba.Hex(0xF0C040), Rgba.Hex(0xE0B090), Rgba.Hex(0x101010), 1, 1.1f, true), "sword");
        yield return Human(seed, "npc_weibing", "npc", 1.05f, new(Rgba.Hex(0x505868), Rgba.Hex(0xB03030), Rgba.Hex(0xD8A880), Rgba.Hex(0x202020), 1, 1.15f), "blade");
        yield return Human(seed, "npc_xiaotong", "npc", 0.7f, new(Rgba.Hex(0xE0A040), Rgba.Hex(0x40A0E0), Rgba.Hex(0xF0D0B8), Rgba.Hex(0x2A1A10), 0), null);
        // In spite of its role_ prefix this plan comes from Human, not Player: its clothes are
        // merged into one body part, and it has none of the player's own clips such as sit, jump
        // or ride.
        yield return Human(seed, "role_default", "npc", 1f, new(Rgba.Hex(0x888888), Rgba.Hex(0x666666), Rgba.Hex(0xCCCCCC), Rgba.Hex(0x444444), 0), null);

        // mounts and pets
        yield return Beast(seed, "horse_ma_01", 1.2f, 1.6f, 0.45f, Rgba.Hex(0xEEEEE8), Rgba.Hex(0xB0A080), true, false);
        yield return Beast(seed, "horse_ma_02", 1.25f, 1.7f, 0.45f, Rgba.Hex(0xA03A20), Rgba.Hex(0x402010), true, false);
        yield return Beast(seed, "horse_lu_01", 1.15f, 1.4f, 0.4f, Rgba.Hex(0xC88A4A), Rgba.Hex(0xFFF0E0), true, false);
        // The last two flags are mount and wings. Both set gives seats and a fly clip but no
        // attack clips, as Clips.Quadruped leaves attacks out for mounts.
        yield return Beast(seed, "dragon_01", 1.4f, 2.6f, 0.7f, Rgba.Hex(0x2A8A5A), Rgba.Hex(0xE0C040), true, true);
        yield return Beast(seed, "Mount_Dragon_Black", 1.5f, 2.8f, 0.75f, Rgba.Hex(0x1A1A22), Rgba.Hex(0xA02020), true, true);
        // With both flags off a pet is built just as a wild beast is: it gets attack clips with
        // their events, and RoleData instead of seats.
        yield return Beast(seed, "pet_hu_01", 0.45f, 0.7f, 0.3f, Rgba.Hex(0xE08A2A), Rgba.Hex(0x202020), false, false);
        yield return Bat(seed, "pet_niao_01", 0.6f, Rgba.Hex(0x3A8AE0));

        // fixed scene models: the default door and the stone door of the tables
        yield return Door(seed, "b_sishen", Rgba.Hex(0x4A4A5A));
        // Folder compares against this exact name to place the model under scene/ instead of
        // model/, so the two must be renamed together.
        yield return Door(seed, "door_stone", Rgba.Hex(0x8A8272));
        // the way-point marker, the basic table's warp effect (WarpEffectId)
        yield return Portal(seed, "3001");
    }

    /// <summary>Where each model goes under content/bundles/res (the folder is the bundle).</summary>
    public static string Folder(string name) => name == "door_stone" ? "scene/door_stone" : "model/" + name;

    // ---- players ----

    private static readonly (string Name, string Joint, Vector3 Offset)[] HumanBinds =
    [
        ("weapon1Bind", "hand_r", new(0, -0.08f, 0)),
        ("weapon2Bind", "hand_l", new(0, -0.08f, 0)),
        ("weapon1EffectBind", "hand_r", new(0, -0.08f, 0.5f)),
        ("weapon2EffectBind", "hand_l", new(0, -0.08f, 0.3f)),
        ("hitBind", "chest", new(0, 0.1f, 0.14f)),
        ("flyingBind", "chest", new(0, 0.12f, 0.4f)),
        ("WingBind0", "chest", new(0, 0.15f, -0.13f)),
        ("WingBind1", "chest", new(0, 0.25f, -0.13f)),
        ("headNameBind", "head", new(0, 0.45f, 0)),
    ];

    /// <summary>
    /// The tex argument is the size handed to the dress part textures only; the weapon textures do
    /// not depend on it. The glow, look and weapons come from the career, while variant selects the
    /// outfit.
    /// </summary>
    private static ModelPlan Player(ulong seed, string name, Career c, int variant, int tex, bool withMeshes)
    {
        // One generator serves all the textures of the plan in turn, so reordering the parts below
        // can change how they look.
        var rng = Rng.For(seed, name);
        var s = 1f;
        var k = Bodies.Humanoid(s);
        var plan = new ModelPlan(name) { Skeleton = k, Kind = "player" };
        if (withMeshes)
        {
            foreach (var part in Bodies.DressParts)
                plan.Parts.Add(new ModelPart(part, Bodies.HumanPart(k, part, s, c.Look, variant), Bodies.HumanPartTexture(rng, part, c.Look, variant, tex)));
            // The weapon mesh is built at the hand's world position and tied to the hand joint's
            // index, so it follows the hand. The drop of 0.08 equals the offset of weapon1Bind,
            // which puts this mesh at the same spot as that bind point.
            plan.Parts.Add(new ModelPart("weapon_r", Bodies.Weapon(c.RightWeapon, k["hand_r"].Index, k["hand_r"].World + new Vector3(0, -0.08f, 0)), Bodies.Metal(rng, c.Glow, c.Look.Trim)));
            plan.Parts.Add(new ModelPart("weapon_l", Bodies.Weapon(c.LeftWeapon, k["hand_l"].Index, k["hand_l"].World + new Vector3(0, -0.08f, 0)), Bodies.Metal(rng, c.Look.Trim, c.Look.Main)));
        }
        // The bind points must all be in the plan before RoleData runs below, because it lists
        // only those it finds there.
        AddHumanBinds(plan);
        // The null joint means that no joint of the skeleton is named for this point, in contrast
        // to the entries of HumanBinds.
        plan.BindPoints.Add(new("xpBind", null, new(0, 2.1f, 0)));
        // Only players get this point, so only their RoleData has a fabaoBind entry.
        plan.BindPoints.Add(new("fabaoBind", null, new(0.55f, 1.9f, -0.25f)));
        // The clips have to be added before PlayerEvents, which loops over the plan's clips and
        // would find nothing otherwise.
        plan.Clips.AddRange(Clips.Humanoid("player"));
        PlayerEvents(plan, c);
        plan.Extras = RoleData(plan, c);
        return plan;
    }

    /// <summary>
    /// Shared by Player and Human, so a change in the HumanBinds table reaches players, monsters
    /// and NPCs alike. The names are also looked up by RoleData: a renamed point drops out of its
    /// output without an error.
    /// </summary>
    private static void AddHumanBinds(ModelPlan plan)
    {
        foreach (var (n, j, o) in HumanBinds) plan.BindPoints.Add(new BindPoint(n, j, o));
    }

    /// <summary>
    /// Matches clips by the names that Clips.Humanoid gives them; other clips pass through without
    /// events. Skill and attack times are fractions of the clip's length, so they keep their place
    /// in the motion if the length changes. In attack1, 0.8 s long, OnAttack falls at 0.36 s,
    /// within the downswing from 0.3 to 0.45 s.
    /// </summary>
    private static void PlayerEvents(ModelPlan plan, Career c)
    {
        foreach (var clip in plan.Clips)
        {
            var L = clip.Length;
            switch (clip.Name)
            {
                // the events name the skill slot the clip plays (the basic attacks 1 to 3, the skills 4 to 6): the
                // player's handlers find the skill recorded for that slot and play its rows' effects
                case "attack1" or "attack2" or "attack3":
                    // Turns the last character into the slot number: for attack3, '3' - '0' is 3,
                    // sent as the text "3". This holds for single digits only.
                    var a = (clip.Name[^1] - '0').ToString(System.Globalization.CultureInfo.InvariantCulture);
                    clip.Events.Add(new(0.05f * L, "OnPreFx", a));
                    clip.Events.Add(new(0.2f * L, "OnShake", clip.Name == "attack3" ? "medium" : "small"));
                    clip.Events.Add(new(0.4f * L, "OnPlayFx", a));
                    clip.Events.Add(new(0.45f * L, "OnAttack", a));
                    clip.Events.Add(new(0.85f * L, "OnStand"));
                    break;
                case "skill1" or "skill2" or "skill3":
                    var n = clip.Name[^1] - '0';
                    // Skills follow the three basic attacks in the slot count, so skill2 gives 2 +
                    // 3 and sends "5".
                    var slot = (n + 3).ToString(System.Globalization.CultureInfo.InvariantCulture);
                    // For skill3, which lasts 1.6 s, the events fall at 0.08, 0.64, 0.72, 0.96 and
                    // 1.36 s.
                    clip.Events.Add(new(0.05f * L, "OnPreFx", slot));
                    clip.Events.Add(new(0.4f * L, "OnPlayFx", slot));
                    clip.Events.Add(new(0.45f * L, "OnAttack", slot));
                    clip.Events.Add(new(0.6f * L, "OnShake", n == 3 ? "big" : "medium"));
                    // back to standing before the clip hands over to idle or run (at 0.9): the actor is ready again
                    // (an attacking player would fall off its mount)
                    clip.Events.Add(new(0.85f * L, "OnStand"));
                    break;
                case "jump":
                    // This time is in seconds, not a fraction: 0.05 is the moment the hips start
                    // to rise in the jump clip. The event carries an effect name here, where
                    // attacks and skills send a slot number.
                    clip.Events.Add(new(0.05f, "OnPlayFx", "fx_jump_dust"));
                    break;
            }
        }
    }

    /// <summary>The body model's bind data: transforms by node name, and the effect placements per skill.</summary>
    private static JsonObject RoleData(ModelPlan plan, Career? c)
    {
        // The result depends on what the plan holds at the time of the call. A bind point that is
        // missing is left out of the object, while WingBinds and skills are written even when they
        // are empty arrays.
        var rd = new JsonObject();
        foreach (var f in new[] { "fabaoBind", "weapon1Bind", "weapon2Bind", "weapon1EffectBind", "weapon2EffectBind", "hitBind", "flyingBind", "xpBind" })
            if (plan.BindPoints.Any(b => b.Name == f)) rd[f] = f;
        // A new array is made on each call because a JsonNode can have only one parent; sharing
        // one between plans would throw.
        var wings = new JsonArray();
        foreach (var b in plan.BindPoints.Where(b => b.Name.StartsWith("WingBind", StringComparison.Ordinal))) wings.Add(b.Name);
        rd["WingBinds"] = wings;
        // Without a career the list stays empty. For career 2 and i = 4 the entry has bind
        // hitBind, fx fx_self_204, detach true and skillId 204; for i = 1 to 3 the bind is
        // weapon1EffectBind and detach is false.
        var skills = new JsonArray();
        if (c is not null)
            for (var i = 1; i <= 6; i++)
                skills.Add(new JsonObject
                {
                    ["index"] = i, ["bind"] = i <= 3 ? "weapon1EffectBind" : "hitBind", ["fx"] = $"fx_self_{c.Id}0{i}",
                    ["offset"] = new JsonArray(0, 0, 0), ["rot"] = new JsonArray(1, 1, 1), ["detach"] = i > 3, ["skillId"] = c.Id * 100 + i,
                });
        rd["skills"] = skills;
        return new JsonObject { ["RoleData"] = rd };
    }

    /// <summary>
    /// Builds a single clothing part on the same scale 1 humanoid that Player uses, so that the
    /// joint indices in its mesh agree with a player's skeleton. It needs no clips or bind points
    /// of its own.
    /// </summary>
    private static ModelPlan DressPart(ulong seed, string name, Career c, string part, int variant)
    {
        var rng = Rng.For(seed, name);
        var k = Bodies.Humanoid(1);
        var plan = new ModelPlan(name) { Skeleton = k, Kind = "dress" };
        plan.Parts.Add(new ModelPart(part, Bodies.HumanPart(k, part, 1, c.Look, variant), Bodies.HumanPartTexture(rng, part, c.Look, variant, 64)));
        return plan;
    }

    /// <summary>
    /// A weapon has no skeleton: its mesh is built on joint index 0 around the origin, so that it
    /// can be placed at a hand's bind point. The effect point lies 0.5 along z, the same reach as
    /// weapon1EffectBind has.
    /// </summary>
    private static ModelPlan WeaponModel(ulong seed, string name, string kind, Rgba main, Rgba glow)
    {
        var rng = Rng.For(seed, name);
        var plan = new ModelPlan(name) { Kind = "weapon" };
        plan.Parts.Add(new ModelPart("weapon", Bodies.Weapon(kind, 0, Vector3.Zero), Bodies.Metal(rng, glow, main)));
        plan.BindPoints.Add(new("weaponEffectBind", null, new(0, 0, 0.5f)));
        return plan;
    }

    private static ModelPlan WingModel(ulong seed, string name, Rgba a, Rgba b)
    {
        var rng = Rng.For(seed, name);
        var k = new Skeleton();
        k.Add("root", null, Vector3.Zero);
        // The wings are given by number below: root is 0, wing_l is 1 and wing_r is 2. Adding a
        // joint before them would tie the feathers to the wrong one.
        k.Add("wing_l", "root", new Vector3(-0.05f, 0, 0));
        k.Add("wing_r", "root", new Vector3(0.05f, 0, 0));
        var plan = new ModelPlan(name) { Skeleton = k, Kind = "wing" };
        plan.Parts.Add(new ModelPart("wing", Bodies.Wings(1, 2, Vector3.Zero, 0.8f), Bodies.Feathers(rng, a, b), true));
        // With flap set, Floating turns wing_l and wing_r and does not use the joint name passed
        // here.
        plan.Clips.AddRange(Clips.Floating("root", true));
        return plan;
    }

    private static ModelPlan Treasure(ulong seed, string name, Rgba c)
    {
        var rng = Rng.For(seed, name);
        var k = new Skeleton();
        k.Add("root", null, Vector3.Zero);
        // This is joint 1, the index all three boxes below are tied to, so the idle clip that
        // turns spin turns the whole treasure.
        k.Add("spin", "root", Vector3.Zero);
        var plan = new ModelPlan(name) { Skeleton = k, Kind = "fabao" };
        var m = new MeshData();
        m.BoxAt(Vector3.Zero, new Vector3(0.18f, 0.18f, 0.18f), 1);
        // The caps touch the cube without a gap: the cube ends at 0.09, and a cap of height 0.1
        // centred at 0.14 starts there.
        m.BoxAt(new Vector3(0, 0.14f, 0), new Vector3(0.06f, 0.1f, 0.06f), 1);
        m.BoxAt(new Vector3(0, -0.14f, 0), new Vector3(0.06f, 0.1f, 0.06f), 1);
        plan.Parts.Add(new ModelPart("fabao", m, Bodies.Cloth(rng, c, c.Scale(1.3f), 2, 32)));
        plan.Clips.AddRange(Clips.Floating("spin", false));
        return plan;
    }

    // ---- monsters, NPCs ----

    private static ModelPlan Human(ulong seed, string name, string role, float s, Bodies.Look look, string? weapon)
    {
        // As in Player, one generator runs through all the textures, so the order of the parts
        // counts.
        var rng = Rng.For(seed, name);
        var k = Bodies.Humanoid(s);
        var plan = new ModelPlan(name) { Skeleton = k, Kind = role };
        var body = new MeshData();
        // These five parts are merged into one mesh because they share one cloth texture; face and
        // hair stay apart since each has a texture of its own. Unlike a player's, the clothes can
        // therefore not be exchanged part by part.
        foreach (var part in new[] { "body", "head", "hand", "leg", "foot" }) body.Append(Bodies.HumanPart(k, part, s, look, 1));
        plan.Parts.Add(new ModelPart("body", body, Bodies.Cloth(rng, look.Main, look.Trim, look.Pattern)));
        plan.Parts.Add(new ModelPart("face", Bodies.HumanPart(k, "face", s, look, 1), Bodies.Skin(rng, look.Skin, true)));
        plan.Parts.Add(new ModelPart("hair", Bodies.HumanPart(k, "hair", s, look, 1), Bodies.Solid(rng, look.Hair)));
        // The grip offset is multiplied by the scale to stay in the palm of a larger body: at 1.6
        // the drop is 0.128 instead of 0.08.
        if (weapon is not null)
            plan.Parts.Add(new ModelPart("weapon_r", Bodies.Weapon(weapon, k["hand_r"].Index, k["hand_r"].World + new Vector3(0, -0.08f, 0) * s), Bodies.Metal(rng, Rgba.Hex(0xC0C0C8), look.Trim)));
        AddHumanBinds(plan);
        // The height grows with the body, giving 3.36 for a scale of 1.6.
        plan.BindPoints.Add(new("xpBind", null, new(0, 2.1f * s, 0)));
        plan.Clips.AddRange(Clips.Humanoid(role));
        // Runs after the clips are added and hangs events on those the role has; cases for clips a
        // role lacks simply never match. Unlike a player's, these OnAttack events carry no slot
        // number.
        foreach (var clip in plan.Clips)
        {
            var L = clip.Length;
            switch (clip.Name)
            {
                case "attack1" or "attack2" or "attack3":
                    clip.Events.Add(new(0.45f * L, "OnAttack"));
                    break;
                case "skill1":
                    // These effect names follow the pattern RoleData uses for careers, so they are
                    // the effects of career 4, skills 1 and 2. The clip lasts 1.2 s, which puts
                    // the effect at 0.12 s and the hit at 0.66 s.
                    clip.Events.Add(new(0.1f * L, "OnPlayFx", role == "caster" ? "fx_self_401" : "fx_self_402"));
                    clip.Events.Add(new(0.55f * L, "OnAttack"));
                    break;
                // The guarded case has to stand before the plain skill2 case, which would
                // otherwise take the boss as well. In this 1.4 s clip the grip starts at 0.35 s,
                // shake and hit come at 0.84 s, and the release, marked by 0, at 1.19 s.
                case "skill2" when role == "boss":
                    // the grip: the boss seizes its target, holds it and lets go
                    clip.Events.Add(new(0.25f * L, "OnGrip", 1));
                    clip.Events.Add(new(0.6f * L, "OnShake", "big"));
                    clip.Events.Add(new(0.6f * L, "OnAttack"));
                    clip.Events.Add(new(0.85f * L, "OnGrip", 0));
                    break;
                case "skill2":
                    clip.Events.Add(new(0.55f * L, "OnAttack"));
                    break;
                // Only the boss has this clip. Its times are in seconds, not fractions: the shake
                // at 1.2 s comes close to the top of the arm lift at 1.25 s, so changing the
                // curves in Clips means changing these too.
                case "kaichang":
                    clip.Events.Add(new(0.4f, "OnPlayFx", "fx_yaowang_aura"));
                    clip.Events.Add(new(1.2f, "OnShake", "big"));
                    break;
            }
        }
        // Passing no career leaves the skills array empty, but the bind points added above are
        // still listed.
        plan.Extras = RoleData(plan, null);
        return plan;
    }

    /// <summary>
    /// All proportions derive from h, len and w, with z as the long axis: the head is shifted
    /// towards positive z and the tail towards negative z. The wings flag must reach the skeleton,
    /// the mesh and the clips alike, since the wing joints are looked up by name below.
    /// </summary>
    private static ModelPlan Beast(ulong seed, string name, float h, float len, float w, Rgba main, Rgba second, bool mount, bool wings)
    {
        var rng = Rng.For(seed, name);
        var k = Bodies.Quadruped(h, len, w, wings);
        var plan = new ModelPlan(name) { Skeleton = k, Kind = mount ? "mount" : "beast" };
        var m = new MeshData();
        Vector3 W(string j) => k[j].World;
        // The last vector selects half of the texture: 0 to 0.5 is the half painted with the main
        // colour, 0.5 to 1 the half with the second. Body and neck use the first; head, tail and
        // legs the second.
        m.BoxAt(W("body"), new Vector3(w, h * 0.45f, len), k["body"].Index, new Vector4(0, 0, 1, 0.5f));
        // The box is centred between the neck and head joints but tied to the neck, so it swings
        // when the neck turns.
        m.BoxAt((W("neck") + W("head")) / 2, new Vector3(w * 0.4f, h * 0.45f, w * 0.4f), k["neck"].Index, new Vector4(0, 0, 1, 0.5f));
        m.BoxAt(W("head") + new Vector3(0, 0, w * 0.3f), new Vector3(w * 0.45f, w * 0.4f, w * 0.8f), k["head"].Index, new Vector4(0, 0.5f, 1, 1));
        m.BoxAt(W("tail") + new Vector3(0, 0, -len * 0.15f), new Vector3(w * 0.15f, w * 0.15f, len * 0.35f), k["tail"].Index, new Vector4(0, 0.5f, 1, 1));
        // Each leg is a square post of 0.2 w from the ground up to its joint, so the feet stand at
        // y = 0 whatever the height.
        foreach (var leg in new[] { "leg_fl", "leg_fr", "leg_bl", "leg_br" })
            m.Box(new Vector3(W(leg).X - w * 0.1f, 0, W(leg).Z - w * 0.1f), new Vector3(W(leg).X + w * 0.1f, W(leg).Y, W(leg).Z + w * 0.1f), k[leg].Index, new Vector4(0, 0.5f, 1, 1));
        var img = new Image(64, 64);
        img.FillRect(0, 0, 64, 32, main);
        img.FillRect(0, 32, 64, 32, second);
        // The noise comes after both fills, so it roughens both colour halves.
        img.Noise(rng, 10);
        plan.Parts.Add(new ModelPart("body", m, img));
        if (wings)
            plan.Parts.Add(new ModelPart("wing", Bodies.Wings(k["wing_l"].Index, k["wing_r"].Index, W("body") + new Vector3(0, h * 0.25f, 0), len * 0.6f),
                Bodies.Feathers(rng, second, main), true));
        plan.BindPoints.Add(new("hitBind", "body", new(0, h * 0.2f, 0)));
        plan.BindPoints.Add(new("headNameBind", "head", new(0, w * 0.6f, 0)));
        if (mount)
        {
            // every mount has a second seat behind the first, for a passenger of a double ride
            plan.BindPoints.Add(new("rider", "body", new(0, h * 0.25f, wings ? len * 0.12f : len * 0.08f)));
            // The seats are spread along the body's length: for a length of 1.6 without wings,
            // rider sits at 0.128 and rider1 at -0.352. Winged mounts use other fractions for
            // both.
            plan.BindPoints.Add(new("rider1", "body", new(0, h * 0.25f, wings ? -len * 0.2f : -len * 0.22f)));
            // the passenger's name plate just over its head: a player seated there draws up to about 1.55 over the seat
            plan.BindPoints.Add(new("headNameBind1", "body", new(0, h * 0.25f + 1.7f, wings ? -len * 0.2f : -len * 0.22f)));
            // Mounts write RiderData in place of RoleData. The values repeat the bind point names
            // added above, so a rename must be made in both places.
            var rider = new JsonObject { ["rider"] = "rider", ["headNameBind"] = "headNameBind", ["rider1"] = "rider1", ["headNameBind1"] = "headNameBind1" };
            plan.Extras = new JsonObject { ["RiderData"] = rider };
        }
        else
        {
            plan.Extras = RoleData(plan, null);
        }
        plan.Clips.AddRange(Clips.Quadruped(mount, wings));
        // For mounts this finds nothing, as they have no attack clips. In attack1, 0.7 s long, the
        // hit falls at 0.28 s, while the neck lunges forward.
        foreach (var clip in plan.Clips.Where(c => c.Name.StartsWith("attack", StringComparison.Ordinal)))
            clip.Events.Add(new(0.4f * clip.Length, "OnAttack"));
        return plan;
    }

    /// <summary>
    /// Also builds the bird pet, with another scale and colour. The scale s multiplies the skeleton
    /// and most of the box sizes; the wings stay 0.02 thick at any scale.
    /// </summary>
    private static ModelPlan Bat(ulong seed, string name, float s, Rgba c)
    {
        var rng = Rng.For(seed, name);
        var k = Bodies.Flyer(s);
        var plan = new ModelPlan(name) { Skeleton = k, Kind = "flyer" };
        var m = new MeshData();
        Vector3 W(string j) => k[j].World;
        m.BoxAt(W("body"), new Vector3(0.2f, 0.22f, 0.3f) * s, k["body"].Index, new Vector4(0, 0, 1, 0.5f));
        m.BoxAt(W("head"), new Vector3(0.16f, 0.14f, 0.14f) * s, k["head"].Index, new Vector4(0, 0, 1, 0.5f));
        foreach (var side in new[] { "l", "r" })
        {
            var x = side == "l" ? -1f : 1f;
            var a = W("wing_" + side);
            var t = W("wingtip_" + side);
            // Min and Max sort the corners, because the wing tip lies at a smaller x than the
            // shoulder on the left and at a larger x on the right. The inner box spans shoulder to
            // tip joint; the outer one goes on for another 0.3 s beyond it.
            m.Box(new Vector3(MathF.Min(a.X, t.X), a.Y - 0.01f, a.Z - 0.15f * s), new Vector3(MathF.Max(a.X, t.X), a.Y + 0.01f, a.Z + 0.12f * s), k["wing_" + side].Index, new Vector4(0, 0.5f, 1, 1));
            m.Box(new Vector3(MathF.Min(t.X, t.X + 0.3f * x * s), t.Y - 0.01f, t.Z - 0.12f * s), new Vector3(MathF.Max(t.X, t.X + 0.3f * x * s), t.Y + 0.01f, t.Z + 0.08f * s), k["wingtip_" + side].Index, new Vector4(0, 0.5f, 1, 1));
        }
        var img = new Image(32, 32);
        img.FillRect(0, 0, 32, 16, c);
        // The lower half is the darker shade; the wing boxes use it, while body and head take the
        // upper half.
        img.FillRect(0, 16, 32, 16, c.Scale(0.6f));
        img.Noise(rng, 10);
        plan.Parts.Add(new ModelPart("body", m, img));
        plan.BindPoints.Add(new("hitBind", "body", Vector3.Zero));
        plan.BindPoints.Add(new("headNameBind", "head", new(0, 0.4f * s, 0)));
        plan.Clips.AddRange(Clips.Flyer());
        // Gives 0.245 s in the 0.7 s clip, while the dive is still going towards its peak at 0.35
        // s.
        foreach (var clip in plan.Clips.Where(c => c.Name == "attack1")) clip.Events.Add(new(0.35f * clip.Length, "OnAttack"));
        plan.Extras = RoleData(plan, null);
        return plan;
    }

    /// <summary>
    /// Has only idle and death clips; every box is tied to joint 1, the stem, so the plant sways
    /// and falls as one piece.
    /// </summary>
    private static ModelPlan Plant(ulong seed, string name)
    {
        var rng = Rng.For(seed, name);
        var k = new Skeleton();
        k.Add("root", null, Vector3.Zero);
        k.Add("stem", "root", Vector3.Zero);
        var plan = new ModelPlan(name) { Skeleton = k, Kind = "plant" };
        var m = new MeshData();
        // Places five stalks 72 degrees apart on a circle of radius 0.12; for i = 1 that is about
        // x = 0.037, z = 0.114. They are 0.36 high and centred at 0.18, so they stand on the
        // ground.
        for (var i = 0; i < 5; i++)
        {
            var a = i * MathF.Tau / 5;
            m.BoxAt(new Vector3(MathF.Cos(a) * 0.12f, 0.18f, MathF.Sin(a) * 0.12f), new Vector3(0.05f, 0.36f, 0.05f), 1, new Vector4(0, 0.5f, 1, 1));
        }
        // The blossom reaches from 0.36 to 0.48 and so rests exactly on the stalk tops.
        m.BoxAt(new Vector3(0, 0.42f, 0), new Vector3(0.14f, 0.12f, 0.14f), 1, new Vector4(0, 0, 1, 0.5f));
        var img = new Image(32, 32);
        img.FillRect(0, 0, 32, 16, Rgba.Hex(0xE04AA0));
        img.FillRect(0, 16, 32, 16, Rgba.Hex(0x3A9A3A));
        img.Noise(rng, 12);
        plan.Parts.Add(new ModelPart("body", m, img));
        // a gatherable is shown as a monster: its hit and flying effects need the hit point
        plan.BindPoints.Add(new("hitBind", "stem", new(0, 0.3f, 0)));
        plan.Extras = RoleData(plan, null);
        // Both periods, 3 and 1.5, divide the clip's 3 seconds evenly, so the sway joins up when
        // it loops. The death clip below falls at an even rate and holds 80 degrees once 0.6 s is
        // reached.
        plan.Clips.Add(Clips.Make("idle", 3f, true, new() { ["stem"] = t => new Vector3(4 * MathF.Sin(t * MathF.Tau / 3), 0, 3 * MathF.Sin(t * MathF.Tau / 1.5f)) }));
        plan.Clips.Add(Clips.Make("death", 0.6f, false, new() { ["stem"] = t => new Vector3(80 * MathF.Min(1, t / 0.6f), 0, 0) }));
        return plan;
    }

    /// <summary>A way point's marker: a stone ring on a round base, and a glowing crystal turning slowly in it.</summary>
    private static ModelPlan Portal(ulong seed, string name)
    {
        var rng = Rng.For(seed, name);
        var k = new Skeleton();
        k.Add("root", null, Vector3.Zero);
        // The joint sits at the crystal's centre, 1.3 up, so the crystal turns on its own axis and
        // does not circle the root.
        k.Add("spin", "root", new Vector3(0, 1.3f, 0));
        var plan = new ModelPlan(name) { Skeleton = k, Kind = "portal" };
        var stone = new MeshData();
        stone.BoxAt(new Vector3(0, 0.08f, 0), new Vector3(2.2f, 0.16f, 2.2f), 0, new Vector4(0, 0.5f, 1, 1));
        // the ring: twelve blocks round a circle of 1 m standing across x
        for (var i = 0; i < 12; i++)
        {
            var a = i * MathF.Tau / 12;
            // Blocks run from x = 1 at i = 0 round a centre 1.3 up. The lowest, i = 9, spans y
            // from 0.13 to 0.47 and so sinks slightly into the base, whose top is at 0.16.
            stone.BoxAt(new Vector3(MathF.Cos(a) * 1.0f, 1.3f + MathF.Sin(a) * 1.0f, 0), new Vector3(0.34f, 0.34f, 0.3f), 0, new Vector4(0, 0.5f, 1, 1));
        }
        var light = new MeshData();
        light.BoxAt(new Vector3(0, 1.3f, 0), new Vector3(0.5f, 0.9f, 0.5f), 1, new Vector4(0, 0, 1, 0.5f));
        light.BoxAt(new Vector3(0, 1.3f, 0), new Vector3(1.3f, 0.12f, 0.12f), 1, new Vector4(0, 0, 1, 0.5f));
        // Stone and light become one part with one texture, yet still move apart: the stone is
        // tied to joint 0 and the light to joint 1, which alone is turned.
        stone.Append(light);
        var img = new Image(32, 32);
        img.FillRect(0, 0, 32, 16, Rgba.Hex(0x7AE8FF));
        img.FillRect(0, 16, 32, 16, Rgba.Hex(0x8A8478));
        img.Noise(rng, 10);
        plan.Parts.Add(new ModelPart("body", stone, img));
        // The ring's top block ends at 2.47, so the name stands just above it.
        plan.BindPoints.Add(new("headNameBind", "root", new(0, 2.6f, 0)));
        plan.Extras = RoleData(plan, null);
        // The turn ends at 360 degrees, the same pose as 0, so the loop shows no jump.
        plan.Clips.Add(Clips.Make("idle", 4f, true, new() { ["spin"] = t => new Vector3(0, 360 * t / 4, 0) }));
        return plan;
    }

    /// <summary>
    /// Doors have no skeleton, clips or bind points; all boxes use joint index 0.
    /// </summary>
    private static ModelPlan Door(ulong seed, string name, Rgba c)
    {
        var rng = Rng.For(seed, name);
        var plan = new ModelPlan(name) { Kind = "door" };
        var m = new MeshData();
        m.Box(new Vector3(-1.3f, 0, -0.3f), new Vector3(-0.9f, 3f, 0.3f), 0);
        m.Box(new Vector3(0.9f, 0, -0.3f), new Vector3(1.3f, 3f, 0.3f), 0);
        m.Box(new Vector3(-1.5f, 3f, -0.4f), new Vector3(1.5f, 3.5f, 0.4f), 0);
        plan.Parts.Add(new ModelPart("body", m, Bodies.Cloth(rng, c, c.Scale(0.7f), 1, 32)));
        // the leaf is a part of its own: it stands in the frame while the door is shut, and the client hides it
        // when the door opens
        var leaf = new MeshData();
        // The leaf fills the 1.8 between the posts and ends 0.2 below the lintel, which starts at
        // 3. It is thinner than the frame, 0.16 against 0.6 for the posts.
        leaf.Box(new Vector3(-0.9f, 0, -0.08f), new Vector3(0.9f, 2.8f, 0.08f), 0);
        plan.Parts.Add(new ModelPart("leaf", leaf, Bodies.Cloth(rng, Rgba.Hex(0x8C5A2E), Rgba.Hex(0x6A4020), 0, 32)));
        return plan;
    }
}
