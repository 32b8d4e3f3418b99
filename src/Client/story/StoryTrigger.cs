using Realm.Engine.Physics;
using Realm.Engine.Scene;

namespace tq.scene.story
{
    /// <summary>
    /// A map's story trigger box: when the main player's collider enters it, its story starts ("start.story"), once
    /// per map visit. The scene puts it on the map's marked trigger boxes.
    /// </summary>
    public sealed class StoryTrigger : Behaviour
    {
        public string storyName = "";
        public bool keepInCache;
        public bool hasTriggered;

        /// <summary>Whether a collider belongs to the main player; the scene installs the real test.</summary>
        public Func<Collider, bool> IsMainPlayer = c => c.SceneObject.CompareTag("Player");

        public void OnTriggerEnter(Collider other)
        {
            if (hasTriggered || storyName.Length == 0 || !IsMainPlayer(other)) return;
            hasTriggered = true;
            EventDispatcher.DispatchEvent(StoryController.START_STORY, new object?[] { storyName, keepInCache });
        }

        /// <summary>A trigger box at a place with a size, starting a story.</summary>
        public static StoryTrigger Create(Realm.Engine.Engine engine, string story, System.Numerics.Vector3 center, System.Numerics.Vector3 size)
        {
            StoryComponents.Register(engine.Components);
            var o = new SceneObject(engine, "story_trigger_" + story);
            o.Transform.Position = center;
            var box = o.AddComponent<BoxCollider>();
            box.Size = size;
            box.IsTrigger = true;
            var t = o.AddComponent<StoryTrigger>();
            t.storyName = story;
            return t;
        }
    }
}
