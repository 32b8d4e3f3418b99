/*
 * Describes to a component registry how each of these kinds is read and written: its type name,
 * its fields as getter and setter pairs, and the trigger methods that can be called by name. A
 * QuadTreeBuild carries its groups as a list of VisibilityGroup records, and Apply spreads that
 * list over the component's parallel arrays, where one index stands for one group.
 */
using Realm.Engine.Physics;
using Realm.Engine.Scene;
using tq.util;

namespace tq.game
{
    /// <summary>The scene's component kinds that map scenes and models carry: the visibility grid and the barrier.</summary>
    public static class SceneComponents
    {
        /// <summary>One group of the visibility grid as a scene writes it: the group object, its flags, its window at each quality.</summary>
        public sealed class VisibilityGroup
        {
            public SceneObject? group;
            public bool dynamic, noClip;
            public int quality1, quality2, quality3;
        }

        public static void Register(ComponentRegistry registry)
        {
            // QuadTreeBuild, registered first, serves as the mark for the whole set: a registry
            // that already knows it gets nothing more.
            if (registry.TryGet("QuadTreeBuild", out _)) return;
            registry.Register<QuadTreeBuild>("QuadTreeBuild", t => t
                .ObjectField<SceneObject>("lt", c => c.lt, (c, v) => c.lt = v)
                .ObjectField<SceneObject>("rb", c => c.rb, (c, v) => c.rb = v)
                .Field("gridSize", c => c.gridSize, (c, v) => c.gridSize = v)
                .RecordListField<VisibilityGroup>("groups", c => c.groups, (c, v) => c.groups = v, d => d
                    .ObjectField<SceneObject>("group", g => g.group, (g, v) => g.group = v)
                    .Field("dynamic", g => g.dynamic, (g, v) => g.dynamic = v)
                    .Field("noClip", g => g.noClip, (g, v) => g.noClip = v)
                    .Field("quality1", g => g.quality1, (g, v) => g.quality1 = v)
                    .Field("quality2", g => g.quality2, (g, v) => g.quality2 = v)
                    .Field("quality3", g => g.quality3, (g, v) => g.quality3 = v)));
            // The call by name brings an untyped argument, so anything but a Collider is dropped
            // before the typed method runs.
            registry.Register<tq.scene.view.TriggerBox>("tq.scene.view.TriggerBox", t => t
                .Method("OnTriggerEnter", (c, arg) => { if (arg is Collider other) c.OnTriggerEnter(other); }));
            registry.Register<tq.scene.view.MapSafeArea>("tq.scene.view.MapSafeArea", t => t
                .Method("OnTriggerEnter", (c, arg) => { if (arg is Collider other) c.OnTriggerEnter(other); })
                .Method("OnTriggerExit", (c, arg) => { if (arg is Collider other) c.OnTriggerExit(other); }));
            registry.Register<luzhangScript>("luzhangScript", t => t
                .ObjectField<BoxCollider>("boxCollider", c => c.boxCollider, (c, v) => c.boxCollider = v)
                .Field("width", c => c.width, (c, v) => c.width = v));
        }

        /// <summary>The records into the component's eight-entry arrays (the records' references are set by then).</summary>
        internal static void Apply(QuadTreeBuild c, List<VisibilityGroup> list)
        {
            // Extra groups are reported but do not stop the load; the loop below never reads past
            // the limit.
            if (list.Count > WidgetClip.GROUPS)
                LoggerHelper.Error("visibility grid: " + list.Count + " groups, only the first " + WidgetClip.GROUPS + " are kept", false);
            // Runs over every slot, not just the records given, so a shorter list leaves no values
            // from an earlier one. With 3 records, slots 0 to 2 are filled and the slots from 3 on
            // become null, false and 0.
            for (var g = 0; g < WidgetClip.GROUPS; g++)
            {
                var r = g < list.Count ? list[g] : null;
                c.groupArray[g] = r?.group;
                c.dynamicArray[g] = r?.dynamic ?? false;
                c.noClip[g] = r?.noClip ?? false;
                c.quality1_ExploreSize[g] = r?.quality1 ?? 0;
                c.quality2_ExploreSize[g] = r?.quality2 ?? 0;
                c.quality3_ExploreSize[g] = r?.quality3 ?? 0;
            }
        }
    }
}
