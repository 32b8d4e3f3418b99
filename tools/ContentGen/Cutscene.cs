/*
 * Builds the node tree of one scripted scene as JSON and writes it as a template through the
 * Output. Write nests three helpers, one per level: Group holds tracks, Track holds items, and
 * Item makes the leaves. Each of these nodes gets a single component from C, whose type string
 * says what the node does. Timing sits in the leaves, as a firetime on the same scale as the
 * root's duration.
 */
using System.Text.Json.Nodes;

namespace Realm.ContentGen;

/// <summary>
/// The story that the field's trigger box starts ("story_1"): bundle "story/story_1.ab", a template whose root
/// carries the "Cutscene" component and whose children are its track groups, recognised by name: a camera, the
/// "Director Group" with the shots, the boss model, the player's copy "mymodel", an effect, a dialog and music.
/// Group and shot descriptions read "kind:name;(scale);(position);(rotation quaternion)"; the story plays in world
/// coordinates, beside the field's trigger box.
/// </summary>
public static class Cutscene
{
    public static void Write(Output o)
    {
        // Used by the root and by the closing fade, which starts at 12 - 1 = 11 and lasts 1, so it
        // ends with the story. The other times are literals: the two shots run 0 to 6 and 6 to 12,
        // and must be changed by hand if this value changes.
        const float duration = 12f;
        // Rotations are x, y, z, w: (0,0,0,1) leaves "mymodel" unturned at z 45, while (0,1,0,0)
        // turns the boss half round about y at z 51. SceneObjectName in the dialog items repeats
        // the name of a group in this tree, so rename both together.
        var root = new JsonObject
        {
            ["name"] = "story_1",
            ["components"] = new JsonArray(C("Cutscene", new() { ["duration"] = duration, ["playbackSpeed"] = 1, ["isSkippable"] = true, ["isLooping"] = false,
                ["AllEffectName"] = "fx_yaowang_aura,fx_levelup" })),
            ["children"] = new JsonArray(
                Group("camera_story", "ActorTrackGroup", 0, "camera:StoryCamera;(1,1,1);(52.5,3.2,39);(0.105,0,0,0.995)",
                    Track("transform", "TransformTrack",
                        Item("move_in", "SetPositionEvent", 0, new() { ["Position"] = new JsonArray(52.5, 3.2, 39) }),
                        Item("push", "SetPositionEvent", 6, new() { ["Position"] = new JsonArray(52.5, 2.4, 41.5) }))),
                Group("Director Group", "DirectorGroup", 1, "",
                    Track("shots", "ShotTrack",
                        Item("shot_wide", "ReelShot", 0, new() { ["duration"] = 6, ["Desc"] = "camera:ShotWide;(1,1,1);(60.5,6,35);(0.152,-0.269,0.043,0.95)" }),
                        Item("shot_close", "ReelShot", 6, new() { ["duration"] = 6, ["Desc"] = "camera:ShotClose;(1,1,1);(54.2,2.5,41.5);(0.031,-0.104,0.003,0.994)" })),
                    Track("global", "GlobalItemTrack",
                        Item("fade_in", "FadeFromBlack", 0, new() { ["duration"] = 1 }),
                        Item("fade_out", "FadeToBlack", duration - 1, new() { ["duration"] = 1 }))),
                Group("model_boss", "ActorTrackGroup", 2, "model:boss_yaowang;(1,1,1);(52.5,0.4,51);(0,1,0,0)",
                    Track("anim", "ActorItemTrack",
                        Item("roar", "SetTriggerAnimatorEvent", 2, new() { ["Name"] = "kaichang" }),
                        Item("swing", "SetIntegerAnimatorEvent", 7, new() { ["IntName"] = "attack", ["Value"] = 1 }))),
                Group("mymodel", "ActorTrackGroup", 3, "model:mymodel;(1,1,1);(52.5,0,45);(0,0,0,1)",
                    Track("anim", "ActorItemTrack",
                        Item("brace", "SetBoolAnimatorEvent", 3, new() { ["BoolName"] = "run", ["Value"] = false }))),
                Group("effect_aura", "ActorTrackGroup", 4, "",
                    Track("fx", "ActorItemTrack",
                        Item("aura", "PlayEffectEvent", 2, new() { ["EffectName"] = "fx_yaowang_aura", ["LocalPosition"] = new JsonArray(52.5, 0.4, 51), ["EffectType"] = "Scene" }),
                        Item("aura_off", "StopEffectEvent", 10, new() { ["EffectName"] = "fx_yaowang_aura" }))),
                Group("dialog_1", "ActorTrackGroup", 5, "",
                    Track("lines", "ActorItemTrack",
                        Item("line1", "ShowDialogEvent", 1.5f, new() { ["duration"] = 3, ["DialogID"] = 1, ["ContentIndex"] = 1, ["IsRoleLeft"] = false, ["UIType"] = "Dialog", ["SceneObjectName"] = "model_boss" }),
                        Item("line2", "ShowDialogEvent", 5, new() { ["duration"] = 3, ["DialogID"] = 1, ["ContentIndex"] = 2, ["IsRoleLeft"] = true, ["UIType"] = "DialogMyModel", ["SceneObjectName"] = "mymodel" }))),
                Group("music_1", "ActorTrackGroup", 6, "",
                    Track("music", "ActorItemTrack",
                        Item("theme", "PlayMusicEvent", 0, new() { ["PlayType"] = "bg", ["MusicName"] = "music/bg_dongku" })))),
        };
        o.WriteText("bundles/res/story/story_1/story_1.template.json", Hud.Json(root));
    }

    /// <summary>
    /// The type and fields pair is the same component shape that the effect templates use.
    /// </summary>
    private static JsonObject C(string type, JsonObject fields) => new() { ["type"] = type, ["fields"] = fields };

    /// <summary>
    /// Write numbers its groups 0 to 6 in the order they are listed.
    /// </summary>
    private static JsonObject Group(string name, string kind, int ordinal, string desc, params JsonObject[] tracks)
    {
        var fields = new JsonObject { ["ordinal"] = ordinal };
        // An empty description leaves the field out instead of writing an empty string, as for the
        // director, effect, dialog and music groups.
        if (desc.Length > 0) fields["Desc"] = desc;
        return new JsonObject { ["name"] = name, ["components"] = new JsonArray(C(kind, fields)), ["children"] = new JsonArray(tracks) };
    }

    /// <summary>
    /// A track has no settings of its own, so its component gets an empty fields object.
    /// </summary>
    private static JsonObject Track(string name, string kind, params JsonObject[] items) =>
        new() { ["name"] = name, ["components"] = new JsonArray(C(kind, new JsonObject())), ["children"] = new JsonArray(items) };

    /// <summary>
    /// Adds the time to the caller's own object, so pass a fresh one per item; a JSON node can have
    /// only one parent and could not be placed in the tree twice.
    /// </summary>
    private static JsonObject Item(string name, string kind, float firetime, JsonObject fields)
    {
        fields["firetime"] = firetime;
        return new JsonObject { ["name"] = name, ["components"] = new JsonArray(C(kind, fields)) };
    }
}
