using System.Text.Json;
using System.Text.Json.Nodes;

namespace Realm.ContentGen;

/// <summary>The animator controller beside a model: one state per clip, the parameters the actors set, and
/// transitions between them; clip events at fixed fractions of their clip.</summary>
public static class Controllers
{
    public static string Write(ModelPlan plan)
    {
        var clips = plan.Clips.ToDictionary(c => c.Name, StringComparer.Ordinal);
        bool Has(string n) => clips.ContainsKey(n);
        var parameters = new JsonArray();
        void P(string name, string type, JsonNode? def = null)
        {
            var p = new JsonObject { ["name"] = name, ["type"] = type };
            if (def is not null) p["default"] = def;
            parameters.Add(p);
        }
        P("run", "bool", false);
        P("walk", "bool", false);
        P("death", "bool", false);
        P("injure", "trigger");
        P("attack", "int", 0);
        // set with "attack" when another actor's attack is shown: it starts the slot's attack again even when that
        // attack is still playing
        P("attackState", "trigger");
        // the player's interaction pose; no clip plays one yet
        P("interactiveType", "int", 0);
        P("skill", "int", 0);
        if (Has("sit")) P("sit", "bool", false);
        if (Has("meditate")) P("meditate", "bool", false);
        if (Has("collect")) P("collect", "bool", false);
        if (Has("jump")) P("jump", "trigger");
        if (Has("fly")) P("fly", "bool", false);
        if (Has("swim")) P("swim", "bool", false);
        if (Has("ride")) P("horseType", "int", 0);
        // a player's skeleton (the one model with a riding clip) takes the player's own flags: seated on a mount,
        // standing, seated meditation, power transfer, the corpse pose, flying and gathering
        var player = Has("ride");
        if (player)
        {
            P("zuoqi", "bool", false);
            P("stand", "bool", false);
            P("dazuo", "bool", false);
            P("chuangongType", "int", 0);
            P("corpse", "bool", false);
            P("isFly", "bool", false);
            P("collectState", "bool", false);
        }
        if (Has("fukong")) P("fukong", "trigger");
        if (Has("kaichang")) P("kaichang", "trigger");
        if (Has("talk")) P("talk", "bool", false);
        // what the monster and NPC actors set: the death pose, the hurt trigger, the attack slot, knock-up and pull
        P("deathstate", "bool", false);
        P("injured", "trigger");
        P("attackType", "int", 0);
        if (Has("fukong")) P("luodi", "bool", false);
        P("grip", "trigger");

        var clipObj = new JsonObject();
        foreach (var c in plan.Clips)
        {
            var o = new JsonObject();
            if (!c.Loop) o["loop"] = false;
            if (c.Events.Count > 0)
            {
                var ev = new JsonArray();
                foreach (var e in c.Events.OrderBy(e => e.Time))
                {
                    var eo = new JsonObject { ["time"] = MathF.Round(e.Time, 3), ["function"] = e.Function };
                    switch (e.Argument)
                    {
                        case int i: eo["int"] = i; break;
                        case float f: eo["float"] = f; break;
                        case string s: eo["string"] = s; break;
                    }
                    ev.Add(eo);
                }
                o["events"] = ev;
            }
            clipObj[c.Name] = o;
        }

        var states = new JsonArray();
        foreach (var c in plan.Clips) states.Add(new JsonObject { ["name"] = c.Name, ["clip"] = c.Name, ["speed"] = 1 });
        var tr = new JsonArray();
        void T(string from, string to, bool exit, float duration, params (string p, string mode, float? th)[] conds) =>
            TSelf(from, to, exit, duration, false, conds);
        void TSelf(string from, string to, bool exit, float duration, bool toSelf, params (string p, string mode, float? th)[] conds)
        {
            if (!Has(to) || (from != "any" && !Has(from))) return;
            var cs = new JsonArray();
            foreach (var (p, mode, th) in conds)
            {
                var co = new JsonObject { ["parameter"] = p, ["mode"] = mode };
                if (th is { } t) co["threshold"] = t;
                cs.Add(co);
            }
            tr.Add(new JsonObject
            {
                ["from"] = from, ["to"] = to, ["conditions"] = cs,
                ["hasExitTime"] = exit, ["exitTime"] = 0.9, ["duration"] = duration,
            });
            if (toSelf) tr[^1]!["canTransitionToSelf"] = true;
        }
        T("any", "death", false, 0.1f, ("death", "if", null));
        // a dead body stays on the death clip's last pose: a death-to-corpse step would let the any-state death
        // transition fire again from the corpse, over and over
        T("any", "injured", false, 0.05f, ("injure", "if", null), ("death", "ifnot", null));
        T("any", "death", false, 0.1f, ("deathstate", "if", null), ("death", "ifnot", null));
        T("any", "injured", false, 0.05f, ("injured", "if", null), ("deathstate", "ifnot", null), ("death", "ifnot", null));
        T("any", "fukong", false, 0.05f, ("fukong", "if", null));
        T("any", "kaichang", false, 0.1f, ("kaichang", "if", null));
        T("any", "jump", false, 0.05f, ("jump", "if", null));
        // an attack starts on "attackState" with its slot in "attack": the basic attacks 1 to 3, the skills 4 to 6
        // (the skill clips), each again when the same slot is shown once more; the clip runs out back to idle, so
        // a slot left in "attack" plays nothing until the next show
        for (var i = 1; i <= 3; i++)
        {
            TSelf("any", "attack" + i, false, 0.05f, true, ("attackState", "if", null), ("attack", "equals", i));
            T("attack" + i, "run", true, 0.1f, ("run", "if", null));
            T("attack" + i, "idle", true, 0.1f);
            TSelf("any", "skill" + i, false, 0.05f, true, ("attackState", "if", null), ("attack", "equals", i + 3));
            T("skill" + i, "idle", true, 0.15f);
        }
        T("idle", "run", false, 0.1f, ("run", "if", null));
        T("run", "idle", false, 0.1f, ("run", "ifnot", null));
        T("idle", "walk", false, 0.15f, ("walk", "if", null));
        T("walk", "idle", false, 0.15f, ("walk", "ifnot", null));
        T("walk", "run", false, 0.1f, ("run", "if", null));
        if (player)
        {
            foreach (var (state, param) in new[] { ("collect", "collectState"), ("fly", "isFly"), ("swim", "swim") })
            {
                T("idle", state, false, 0.2f, (param, "if", null));
                T(state, "idle", false, 0.2f, (param, "ifnot", null));
            }
            T("idle", "sit", false, 0.2f, ("chuangongType", "greater", 0));
            T("sit", "idle", false, 0.2f, ("chuangongType", "equals", 0));
            T("idle", "meditate", false, 0.2f, ("meditate", "if", null));
            T("idle", "meditate", false, 0.2f, ("dazuo", "if", null));
            T("meditate", "idle", false, 0.2f, ("meditate", "ifnot", null), ("dazuo", "ifnot", null));
            // seated from whatever pose the rider had; the riding pose holds while the mount runs
            T("any", "ride", false, 0.1f, ("zuoqi", "if", null));
            T("ride", "idle", false, 0.1f, ("zuoqi", "ifnot", null));
        }
        else
            foreach (var (state, param) in new[] { ("sit", "sit"), ("meditate", "meditate"), ("collect", "collect"), ("fly", "fly"), ("swim", "swim"), ("talk", "talk") })
            {
                T("idle", state, false, 0.2f, (param, "if", null));
                T(state, "idle", false, 0.2f, (param, "ifnot", null));
            }
        foreach (var back in new[] { "injured", "jump", "fukong", "kaichang" })
            T(back, "idle", true, 0.15f);

        var doc = new JsonObject
        {
            ["parameters"] = parameters,
            ["clips"] = clipObj,
            ["layers"] = new JsonArray(new JsonObject
            {
                ["name"] = "Base", ["weight"] = 1, ["defaultState"] = "idle", ["states"] = states, ["transitions"] = tr,
            }),
        };
        return doc.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n";
    }
}
