/*
 * Reacts to the events of a playing story and fills the cache for stories still to come. The event
 * handlers find effects through EffectObject and the player's copy through modelObjDict, and
 * ignore arguments of the wrong shape. Preloading runs in stages: OnPreload creates the cache
 * record and instantiates the story, QueuePreload lists its models and effects once the bundles
 * are local, and UpdateHandler, called per frame, lets PreloadNext start the loads whose results
 * Keep stores in the record.
 */
using System.Numerics;
using Realm.Engine.Scene;
using Realm.Engine.Templates;
using Reelcut;
using tq.util;

namespace tq.scene.story
{
    /// <summary>The story events the items raise while a story plays, and the preloading of stories into the cache.</summary>
    public sealed partial class StoryController
    {
        /// <summary>
        /// Cleared by the first UpdateHandler pass that finds both queues empty, which can be
        /// before the story has arrived; from then on its key in _chcheStorys keeps a repeated
        /// request out.
        /// </summary>
        private string _currentPreloadName = "";
        private StoryCacheVO? _currentPreloadVO;
        /// <summary>
        /// The group name is kept beside the model name because PreloadNext uses it to recognise
        /// the player's own body.
        /// </summary>
        private readonly List<(string group, string model)> _preloadGameObject = new();
        private readonly List<string> _preloadEffects = new();
        private int frameCount;

        /// <summary>A named effect of the playing story: made for it, else kept in its cache.</summary>
        private SceneObject? EffectObject(string name) =>
            gameObjDict.TryGetValue(name, out var o) && !o.IsDestroyed ? o : CacheOf(_currentStoryName)?.GetChcheObj(name);

        private void OnPlayEffect(object?[]? args)
        {
            if (args is not { Length: > 0 } || args[0] is not PlayEffectEventVO vo || EffectObject(vo.EffectName) is not { } fx) return;
            // Switching off first gives a real off-to-on change even when the effect is already
            // active from an earlier event.
            fx.SetActive(false);
            fx.SetActive(true);
            if (vo.EffectType == StoryEffectType.UI)
            {
                // The layout is part of the canvas name: a UILayout printed as "Top" looks for
                // "UIRoot/storyUI/TopCanvas". Without such a canvas the effect keeps its present
                // parent and layer.
                if (Engine?.Find("UIRoot/storyUI/" + vo.UILayout + "Canvas") is { } canvas)
                {
                    fx.Transform.SetParent(canvas.Transform, false);
                    LayerUtil.SetLayer(fx, 5);
                }
            }
            else if (vo.EffectType == StoryEffectType.Scene)
            {
                fx.Transform.SetParent(StoryParent, false);
                LayerUtil.SetLayer(fx, LayerUtil.LayerStory);
            }
            // These are local values, so they are set after the parent has been chosen.
            fx.Transform.LocalScale = vo.LocalScale;
            fx.Transform.LocalPosition = vo.LocalPosition;
            fx.Transform.LocalEulerAngles = vo.LocalEnagle;
            // An effect found in the cache is not listed yet; listing it lets DisposeStory put it
            // back under the cache record or destroy it.
            gameObjDict[vo.EffectName] = fx;
        }

        private void OnAnimatorEffect(object?[]? args)
        {
            if (args is not { Length: > 0 } || args[0] is not string name || name.Length == 0 || EffectObject(name) is not { } fx) return;
            fx.SetActive(false);
            fx.SetActive(true);
            // Without an actor in the third argument the effect just restarts where it is.
            if (args.Length <= 2 || args[2] is not SceneObject actor) return;
            fx.Transform.SetParent(actor.Transform, false);
            fx.Transform.LocalScale = Vector3.One;
            fx.Transform.LocalPosition = Vector3.Zero;
            fx.Transform.LocalEulerAngles = Vector3.Zero;
            LayerUtil.SetLayer(fx, LayerUtil.LayerStory);
            gameObjDict[name] = fx;
        }

        private void OnSetParentToMyModel(object?[]? args)
        {
            if (args is not { Length: >= 2 } || args[0] is not SceneObject obj || args[1] is not string path) return;
            // The key is exactly "mymodel", which BindModel files for a group of that very name.
            if (!modelObjDict.TryGetValue(limit_mymodel, out var copy) || copy.Transform.Find(path) is not { } node) return;
            obj.Transform.SetParent(node, false);
            obj.Transform.LocalScale = Vector3.One;
            obj.Transform.LocalRotation = Quaternion.Identity;
            obj.Transform.LocalPosition = Vector3.Zero;
        }

        private void OnHideModelNode(object?[]? args)
        {
            if (args is not { Length: >= 2 } || args[1] is not ActiveNodeInfo[] infos) return;
            if (!modelObjDict.TryGetValue(limit_mymodel, out var copy)) return;
            // The flag works both ways: nodes are shown as well as hidden, and paths that are not
            // found are passed over.
            foreach (var info in infos)
                if (copy.Transform.Find(info.path) is { } node) node.SceneObject.SetActive(info.active);
        }

        // ---- preloading ----

        private void OnPreload(object?[]? args)
        {
            if (args is not { Length: > 0 } || args[0] is not string name || name.Length == 0) return;
            if (name == _currentPreloadName || _chcheStorys.ContainsKey(name) || Engine is null) return;
            var record = new StoryCacheVO(this, name);
            // Filed before the load starts, so a second request for the same story is turned away
            // while the first is under way.
            _chcheStorys[name] = record;
            _currentPreloadVO = record;
            _currentPreloadName = name;
            Hooks.LoadRes(StoryBundle(name), name, asset =>
            {
                // The record may have been disposed during the load, for instance when the story
                // was started meanwhile and OnStoryArrived replaced it.
                if (asset is not Template t || record.Parent.SceneObject.IsDestroyed) return;
                SceneObject instance;
                try
                {
                    instance = Engine!.Instantiate(t, record.Parent);
                }
                catch (TemplateException e)
                {
                    LoggerHelper.Error("story " + name + " refused: " + e.Message);
                    return;
                }
                record.Story = instance;
                var vo = RegisterBundles(name, instance);
                vo.isPreload = true;
                vo.toLocalOver = () => QueuePreload(record, instance);
                Hooks.StoryBundlesToLocal(vo);
            });
        }

        private void QueuePreload(StoryCacheVO record, SceneObject root)
        {
            if (root.GetComponent<Cutscene>() is not { } cut) return;
            _preloadEffects.Clear();
            _preloadEffects.AddRange(EffectNames(cut));
            cut.Optimize(true);
            _preloadGameObject.Clear();
            // "mymodel" groups match here too, and a malformed description yields an empty name;
            // PreloadNext skips both.
            foreach (var g in cut.TrackGroups)
                if (g is ActorTrackGroup && g.SceneObject.Name.Contains(limit_model, StringComparison.Ordinal))
                    _preloadGameObject.Add((g.SceneObject.Name, StoryDesc.Parse(g.Desc, out _)?.Name ?? ""));
        }

        /// <summary>The preload step of the player when there is one (the root calls it every frame).</summary>
        public static void UpdateIfCreated() => _instance?.UpdateHandler();

        /// <summary>The preload step, every frame: at most one model and one effect load started every fourth frame.</summary>
        public void UpdateHandler()
        {
            if (_preloadGameObject.Count == 0 && _preloadEffects.Count == 0)
            {
                frameCount = 0;
                _currentPreloadName = "";
                return;
            }
            // Frames 1 to 3 return and the fourth loads, so five models and two effects take five
            // steps, the last on frame 20.
            if (++frameCount < 4) return;
            frameCount = 0;
            PreloadNext();
        }

        // apart from the frame's check, so that a frame with nothing to load makes no closure
        private void PreloadNext()
        {
            var record = _currentPreloadVO;
            if (_preloadGameObject.Count > 0)
            {
                var (group, model) = _preloadGameObject[0];
                _preloadGameObject.RemoveAt(0);
                // The player's body is copied from the live player in BindModel, so there is no
                // bundle to fetch for it.
                if (!group.Contains(limit_mymodel, StringComparison.Ordinal) && model.Length > 0 && record?.GetChcheObj(model) is null)
                    Hooks.LoadRes(ModelBundle(model), model, asset => Keep(record, model, asset));
            }
            if (_preloadEffects.Count > 0)
            {
                var fx = _preloadEffects[0];
                _preloadEffects.RemoveAt(0);
                if (record?.GetChcheObj(fx) is null) Hooks.LoadRes(EffectBundle(fx), fx, asset => Keep(record, fx, asset));
            }
        }

        /// <summary>
        /// Works on the record captured when the load began, so a late asset still lands with its
        /// own story. Objects are stored switched off until a story uses them.
        /// </summary>
        private static void Keep(StoryCacheVO? record, string name, object? asset)
        {
            if (record is null || record.Parent.SceneObject.IsDestroyed || asset is not Template t) return;
            var o = record.Parent.SceneObject.Engine.Instantiate(t, record.Parent);
            o.Name = name;
            o.SetActive(false);
            LayerUtil.SetLayer(o, LayerUtil.LayerStory);
            record.AddToChche(name, o);
        }
    }
}
