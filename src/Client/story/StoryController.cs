/*
 * Takes one story at a time from its start event to its clean-up. OnStartStory uses a cached root
 * or loads one through OnStoryArrived; SetLoadedStory then checks it with Refusal and binds its
 * groups, and Bound counts down until TryStart can play it. OnFinished, Skip and Fail all lead to
 * DisposeStory, which empties the shared dictionaries. Loads answer through callbacks, so _binding
 * numbers the attempts and lets an answer for an abandoned one be dropped. _chcheStorys outlives
 * single plays and is also filled by preloading.
 */
using System.Numerics;
using Realm.Engine;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;
using Realm.Engine.Templates;
using Reelcut;
using tq.util;

namespace tq.scene.story
{
    /// <summary>
    /// Plays the stories: loads a story bundle, binds each track group to a scene object (cameras and placeholders
    /// from the descriptions, models from their bundles, a copy of the main player's body), plays the cut-scene and,
    /// at its end, destroys what it made or keeps it for the next time. A story that cannot be bound is refused
    /// with a log line and ends at once, so the player's input is never left locked.
    /// </summary>
    public sealed partial class StoryController
    {
        /// <summary>Called once every bundle a cut-scene needs is on the device.</summary>
        public delegate void LoadAssetToLocalOver();

        /// <summary>
        /// Kind looks for these as case-sensitive parts of a group's name. "mymodel" contains
        /// "model", so code that treats the player's body differently has to test for limit_mymodel
        /// as well.
        /// </summary>
        public const string limit_camera = "camera", limit_model = "model", limit_mymodel = "mymodel", limit_director = "Director Group",
            limit_effect = "effect", limit_dialog = "dialog", limit_music = "music";
        /// <summary>
        /// START_STORY carries the story name and, optionally, a bool that asks for the story to be
        /// kept afterwards.
        /// </summary>
        public const string START_STORY = "start.story", STORY_PRELOAD = "STORY_PRELOAD", STORY_SKIP = "STORY_SKIP";
        public const string SHOW_HIDE_WAITTING = "SHOW_HIDE_WAITTING", STORY_RESET_SETTING = "STORY_RESET_SETTING";

        private static StoryController? _instance;

        private Cutscene? _currentStory;
        /// <summary>
        /// The story root at successive stages: _currentStoryPrefab once instantiated, _prefab once
        /// accepted for binding, _currentUSSequencerObj once started. DisposeStory takes the
        /// furthest one that is set.
        /// </summary>
        private SceneObject? _currentStoryPrefab, _currentUSSequencerObj, _prefab;
        /// <summary>
        /// Cameras, placeholders and effects in use by the current story, by name.
        /// </summary>
        public readonly Dictionary<string, SceneObject> gameObjDict = new(StringComparer.Ordinal);
        /// <summary>
        /// Models are keyed by the name in their description, but the player's copy by its group's
        /// name.
        /// </summary>
        public readonly Dictionary<string, SceneObject> modelObjDict = new(StringComparer.Ordinal);
        public readonly List<SceneObject> allCamera = new();
        private bool _playing;
        /// <summary>
        /// Reads the opposite of its name: true means the story is kept. OnFinished and Skip pass
        /// it to DisposeStory as keep, and OnStoryArrived makes a cache record when it is set.
        /// </summary>
        public bool isNotSave = true;
        private string _currentStoryName = "";
        /// <summary>
        /// Track groups of the current story that are not bound yet; TryStart waits for zero.
        /// </summary>
        private int _currentReadyNum;
        /// <summary>
        /// A record can be here before its Story is set, while a preload is still loading, so
        /// callers test Story as well as the key.
        /// </summary>
        public readonly Dictionary<string, StoryCacheVO> _chcheStorys = new(StringComparer.Ordinal);
        public readonly Dictionary<string, StoryLoadedVO> storyLoadedInfos = new(StringComparer.Ordinal);
        /// <summary>
        /// Effect names with a load under way, so that LoadEffect does not ask for the same one
        /// twice.
        /// </summary>
        private readonly HashSet<string> _effectsLoading = new(StringComparer.Ordinal);
        /// <summary>The bus ids of the player's event listeners, -1 while not registered.</summary>
        public double startStoryListenId = -1, preloadListenId = -1, skipListenId = -1, playEffectListenId = -1, stopEffectListenId = -1,
            animatorEffectListenId = -1, parentToMyModelListenId = -1, hideModelNodeListenID = -1;
        private Transform? _storyParent, _cacheParent;
        /// <summary>
        /// Number of the current attempt. Starting, failing, skipping during loading and disposing
        /// raise it; callbacks compare the value they captured and give up when it differs.
        /// </summary>
        private int _binding;

        /// <summary>
        /// Component kinds are registered before the listeners, so a start event finds the registry
        /// ready to instantiate stories. The ids returned by the bus are kept because
        /// RemoveListeners needs them.
        /// </summary>
        private StoryController()
        {
            if (Engine is { } e) StoryComponents.Register(e.Components);
            startStoryListenId = EventDispatcher.AddEventListener(START_STORY, OnStartStory);
            preloadListenId = EventDispatcher.AddEventListener(STORY_PRELOAD, OnPreload);
            skipListenId = EventDispatcher.AddEventListener(STORY_SKIP, _ => Skip());
            playEffectListenId = EventDispatcher.AddEventListener(StoryEventType.STORY_PLAY_EFFECT, OnPlayEffect);
            // Stopping only switches the effect off; it stays listed, so a later play event can
            // find it again.
            stopEffectListenId = EventDispatcher.AddEventListener(StoryEventType.STORY_STOP_EFFECT, a => { if (a is { Length: > 0 } && a[0] is string n) EffectObject(n)?.SetActive(false); });
            animatorEffectListenId = EventDispatcher.AddEventListener(StoryEventType.STORY_PLAY_ANIMATOR_EFFECT, OnAnimatorEffect);
            parentToMyModelListenId = EventDispatcher.AddEventListener(StoryEventType.SET_PARENT_TO_MYMODEL, OnSetParentToMyModel);
            hideModelNodeListenID = EventDispatcher.AddEventListener(StoryEventType.HIDE_MODEL_NODE, OnHideModelNode);
        }

        private void RemoveListeners()
        {
            // Resetting the id to -1 makes a second removal do nothing.
            static void Unlisten(string name, ref double id)
            {
                if (id >= 0) EventDispatcher.RemoveEventListener(name, id);
                id = -1;
            }
            Unlisten(START_STORY, ref startStoryListenId);
            Unlisten(STORY_PRELOAD, ref preloadListenId);
            Unlisten(STORY_SKIP, ref skipListenId);
            Unlisten(StoryEventType.STORY_PLAY_EFFECT, ref playEffectListenId);
            Unlisten(StoryEventType.STORY_STOP_EFFECT, ref stopEffectListenId);
            Unlisten(StoryEventType.STORY_PLAY_ANIMATOR_EFFECT, ref animatorEffectListenId);
            Unlisten(StoryEventType.SET_PARENT_TO_MYMODEL, ref parentToMyModelListenId);
            Unlisten(StoryEventType.HIDE_MODEL_NODE, ref hideModelNodeListenID);
        }

        /// <summary>
        /// The first read creates the player and hooks it to the event bus; code that merely wants
        /// to ask should use IsPlaying, which does not.
        /// </summary>
        public static StoryController Instance => _instance ??= new StoryController();

        /// <summary>Whether a story plays, without creating the player (the orbit camera asks every frame).</summary>
        public static bool IsPlaying => _instance?._playing ?? false;

        public bool Playing => _playing;

        private static Engine? Engine => ClientRuntime.Current.Engine;

        private static camera.CameraHooks Hooks => ClientRuntime.Current.Camera;

        private Transform StoryParent
        {
            get
            {
                // Made on first use and made again if it was destroyed, so callers should fetch
                // the property afresh rather than hold on to the Transform.
                if (_storyParent is { } p && !p.SceneObject.IsDestroyed) return p;
                var o = new SceneObject(Engine!, "StoryParent") { Layer = LayerUtil.LayerStory };
                Engine!.KeepAcrossLoads(o);
                return _storyParent = o.Transform;
            }
        }

        private Transform CacheParent
        {
            get
            {
                // Hangs under StoryParent, which is kept across scene loads, so cached stories
                // stay with it.
                if (_cacheParent is { } p && !p.SceneObject.IsDestroyed) return p;
                var o = new SceneObject(Engine!, "Caches") { Layer = LayerUtil.LayerStory };
                o.Transform.SetParent(StoryParent, false);
                return _cacheParent = o.Transform;
            }
        }

        public SceneObject? GetCameraGo() => allCamera.Count > 0 ? allCamera[0] : null;

        private void SetPlaying(bool value)
        {
            // The event goes out on real changes only, so listeners see true and false in turn and
            // not the same value twice.
            if (_playing == value) return;
            _playing = value;
            EventDispatcher.DispatchEvent(STORY_RESET_SETTING, new object?[] { value });
        }

        // ---- start ----

        private void OnStartStory(object?[]? args)
        {
            // Playing covers loading and binding too, so a second start is ignored until the first
            // story has ended.
            if (_playing || args is not { Length: > 0 } || args[0] is not string name || name.Length == 0) return;
            EventDispatcher.DispatchEvent(SHOW_HIDE_WAITTING, new object?[] { true });
            _currentStoryName = name;
            // A missing second argument, or one that is not the bool true, means the story is not
            // kept.
            isNotSave = args.Length > 1 && args[1] is true;
            // Captured by the load callback below, so an answer that comes after a skip or a
            // failure is recognised as stale.
            var attempt = ++_binding;
            // A record whose Story is still null, from an unfinished preload, falls through to the
            // normal load.
            if (_chcheStorys.TryGetValue(name, out var cached) && cached.Story is { } root)
                SetLoadedStory(root);
            else
                Hooks.LoadRes(StoryBundle(name), name, asset => OnStoryArrived(attempt, name, asset));
            // a story refused while starting has already ended
            if (attempt == _binding && _currentStoryName == name) SetPlaying(true);
        }

        /// <summary>
        /// Only the path is lower-cased: "Intro" gives "story/intro" plus the suffix, while the
        /// asset inside the bundle is asked for as "Intro".
        /// </summary>
        public static string StoryBundle(string name) => "story/" + name.ToLowerInvariant() + tq.res.BundleNames.Suffix;
        public static string ModelBundle(string name) => "model/" + name.ToLowerInvariant() + tq.res.BundleNames.Suffix;
        public static string EffectBundle(string name) => "fx/" + name.ToLowerInvariant() + tq.res.BundleNames.Suffix;

        private void OnStoryArrived(int attempt, string name, object? asset)
        {
            if (attempt != _binding || name != _currentStoryName) return;
            if (asset is not Template template)
            {
                Fail("StoryController.SetLoadedStory obj, name:" + name);
                return;
            }
            SceneObject instance;
            try
            {
                instance = Engine!.Instantiate(template, StoryParent);
            }
            catch (TemplateException e)
            {
                Fail("story " + name + " refused: " + e.Message);
                return;
            }
            // Set before any later step can fail, so that DisposeStory finds the instance and
            // destroys it.
            _currentStoryPrefab = instance;
            if (isNotSave)
            {
                // A record left by an unfinished preload is disposed first; its pending callback
                // then sees the destroyed parent and stops. The new record holds the instance, so
                // the next start can skip loading.
                if (_chcheStorys.Remove(name, out var old)) old.Dispose();
                _chcheStorys[name] = new StoryCacheVO(this, name) { Story = instance };
            }
            var vo = RegisterBundles(name, instance);
            vo.isPreload = false;
            // Assigned before the hand-over below, so the callback is in place whenever the
            // bundles are reported local.
            vo.toLocalOver = () => { if (attempt == _binding) SetLoadedStory(instance); };
            Hooks.StoryBundlesToLocal(vo);
        }

        /// <summary>
        /// Lists the bundles a story needs: its effects and the models of its actor groups. The
        /// player's body is left out because it is copied from the live player. Malformed
        /// descriptions are skipped quietly here, as Refusal reports them later.
        /// </summary>
        private StoryLoadedVO RegisterBundles(string name, SceneObject instance)
        {
            var vo = new StoryLoadedVO { storyName = name };
            if (instance.GetComponent<Cutscene>() is { } cut)
            {
                foreach (var e in EffectNames(cut)) vo.AddLoaAsset(EffectBundle(e), e);
                cut.Optimize(true);
                foreach (var g in cut.TrackGroups)
                    if (g is ActorTrackGroup && g.SceneObject.Name.Contains(limit_model, StringComparison.Ordinal) && !g.SceneObject.Name.Contains(limit_mymodel, StringComparison.Ordinal)
                        && StoryDesc.Parse(g.Desc, out _) is { } d)
                        vo.AddLoaAsset(ModelBundle(d.Name), d.Name);
            }
            storyLoadedInfos[name] = vo;
            return vo;
        }

        /// <summary>
        /// "a, b,,a" gives a and b: names are trimmed, and empty and repeated ones dropped. A null
        /// list gives no names.
        /// </summary>
        private static IEnumerable<string> EffectNames(Cutscene cut) =>
            (cut.AllEffectName ?? "").Split(',').Select(s => s.Trim()).Where(s => s.Length > 0).Distinct(StringComparer.Ordinal);

        /// <summary>Refuses the story being started: the reason is logged, what was made is removed, and Playing is cleared.</summary>
        private void Fail(string reason)
        {
            LoggerHelper.Error(reason);
            // Raised first so that loads still in flight find themselves stale. The story name is
            // cleared last because DisposeStory needs it to find the cache record.
            _binding++;
            DisposeStory(keep: false);
            SetPlaying(false);
            _currentStoryName = "";
        }

        // ---- binding ----

        private void SetLoadedStory(SceneObject? root)
        {
            if (root is null || root.IsDestroyed || root.GetComponent<Cutscene>() is not { } cut)
            {
                Fail("StoryController.SetLoadedStory obj, name:" + _currentStoryName);
                return;
            }
            // Checked before anything is bound, because BindGroup and BindModel rely on what
            // Refusal has established, such as parsed descriptions.
            if (Refusal(cut) is { } why)
            {
                Fail("story " + _currentStoryName + " refused: " + why);
                return;
            }
            _prefab = root;
            gameObjDict.Clear();
            modelObjDict.Clear();
            allCamera.Clear();
            var cache = CacheOf(_currentStoryName);
            // Effects are not counted in _currentReadyNum, so the story can start before they have
            // arrived.
            foreach (var e in EffectNames(cut)) LoadEffect(e, cache);
            var groups = cut.TrackGroups;
            // Set before the loop, since groups can be bound within it. With three groups, two
            // bound at once and one model still loading, the count stands at 1 until that model
            // arrives.
            _currentReadyNum = groups.Length;
            var attempt = _binding;
            foreach (var g in groups)
            {
                // A group that failed has already ended the story through Fail, so the remaining
                // groups must not create objects for it.
                if (attempt != _binding) return;
                BindGroup(g, cache, attempt);
            }
        }

        /// <summary>What makes a story unplayable before anything is bound: bad times, bad descriptions, members outside the table, groups nothing binds.</summary>
        private string? Refusal(Cutscene cut)
        {
            if (cut.FindBadTime() is { } t) return "non-finite or negative time: " + t;
            foreach (var clip in cut.SceneObject.GetComponentsInChildren<ReelClipCurve>(includeInactive: true))
                if (clip.FindRefusedMember() is { } m) return "curve clip " + clip.SceneObject.Name + " animates " + m + ", which stories may not set";
            foreach (var g in cut.TrackGroups)
            {
                var n = g.SceneObject.Name;
                if (Kind(n) is not { } kind) return "track group " + n + " matches no known group name";
                if (kind == GroupKind.Model && g is not ActorTrackGroup) return "model group " + n + " is not an actor group";
                // The "or" belongs to the pattern, so the actor group test applies to both kinds.
                // A director group needs no description of its own; its shots are checked instead.
                if (kind is GroupKind.Model or GroupKind.Described && g is ActorTrackGroup && StoryDesc.Parse(g.Desc, out var err) is null)
                    return "track group " + n + " has a malformed description (" + err + "): '" + g.Desc + "'";
                if (g is DirectorGroup)
                    foreach (var shot in g.SceneObject.GetComponentsInChildren<ReelShot>(includeInactive: true))
                        if (StoryDesc.Parse(shot.Desc, out var e) is null)
                            return "shot " + shot.SceneObject.Name + " has a malformed description (" + e + "): '" + shot.Desc + "'";
                // A body is demanded only when no copy exists already. BindModel uses
                // MainPlayerBody without a null check on the strength of this.
                if (kind == GroupKind.Model && n.Contains(limit_mymodel, StringComparison.Ordinal) && !modelObjDict.ContainsKey(n)
                    && CacheOf(_currentStoryName)?.GetChcheObj(limit_mymodel) is null && Hooks.MainPlayerBody() is null)
                    return "group " + n + " needs the main player's body and there is none";
            }
            return null;
        }

        /// <summary>
        /// Described groups get an object made from text, Model groups a loaded or copied model,
        /// and Placeholder groups an empty object.
        /// </summary>
        private enum GroupKind { Described, Model, Placeholder }

        private static GroupKind? Kind(string name)
        {
            // The first match wins, so "camera_model" is Described and not Model. Case counts:
            // "Camera" alone matches nothing, and null makes Refusal reject the story.
            if (name.Contains(limit_camera, StringComparison.Ordinal) || name.Contains(limit_director, StringComparison.Ordinal)) return GroupKind.Described;
            if (name.Contains(limit_model, StringComparison.Ordinal)) return GroupKind.Model;
            if (name.Contains(limit_effect, StringComparison.Ordinal) || name.Contains(limit_dialog, StringComparison.Ordinal)
                || name.Contains(limit_music, StringComparison.Ordinal)) return GroupKind.Placeholder;
            return null;
        }

        /// <summary>
        /// A group that has been bound must reach Bound once, or the countdown goes wrong.
        /// Described and Placeholder groups call it here; models get there through PlaceModel,
        /// possibly after a load.
        /// </summary>
        private void BindGroup(TrackGroup g, StoryCacheVO? cache, int attempt)
        {
            var name = g.SceneObject.Name;
            switch (Kind(name))
            {
                case GroupKind.Described:
                    if (g is ActorTrackGroup a) a.Actor = DescObject(a.Desc)?.Transform;
                    else if (g is DirectorGroup)
                        foreach (var shot in g.SceneObject.GetComponentsInChildren<ReelShot>())
                            shot.shotCamera = DescObject(shot.Desc)?.GetComponent<Camera>();
                    Bound();
                    break;
                case GroupKind.Model:
                    // The cast holds because Refusal rejects model groups that are not actor
                    // groups.
                    BindModel((ActorTrackGroup)g, cache, attempt);
                    break;
                case GroupKind.Placeholder:
                    // Filed under the group's name, so groups of the same name share one
                    // placeholder.
                    if (!gameObjDict.TryGetValue(name, out var holder))
                    {
                        holder = new SceneObject(Engine!, name) { Layer = LayerUtil.LayerStory };
                        holder.Transform.SetParent(StoryParent, false);
                        gameObjDict[name] = holder;
                    }
                    ((ActorTrackGroup)g).Actor = holder.Transform;
                    Bound();
                    break;
            }
        }

        /// <summary>The object a description names: one made for this story already, else a new one placed as described.</summary>
        private SceneObject? DescObject(string desc)
        {
            if (StoryDesc.Parse(desc, out _) is not { } d) return null;
            // An object already made is returned as it stands: a second description with the same
            // name does not move it. Groups and shots can share a camera this way.
            if (gameObjDict.TryGetValue(d.Name, out var existing)) return existing;
            var o = new SceneObject(Engine!, d.Name) { Layer = LayerUtil.LayerStory };
            o.Transform.SetParent(StoryParent, false);
            Place(o, d);
            gameObjDict[d.Name] = o;
            if (d.Kind.Contains(limit_camera, StringComparison.Ordinal) || d.Kind.Contains(limit_director, StringComparison.Ordinal))
            {
                var cam = o.AddComponent<Camera>();
                cam.FieldOfView = 60;
                cam.Depth = 0;
                cam.CullingMask = LayerUtil.GetStoryLayerCullingMask();
                cam.ClearFlags = CameraClearFlags.Skybox;
                // Cameras stay off until TryStart switches them on together, so none is active
                // while other groups are still loading.
                o.SetActive(false);
                allCamera.Add(o);
            }
            return o;
        }

        /// <summary>
        /// Sets local values, so the object should already be under its final parent.
        /// </summary>
        private static void Place(SceneObject o, StoryDesc d)
        {
            o.Transform.LocalScale = d.Scale;
            o.Transform.LocalPosition = d.Position;
            o.Transform.LocalRotation = d.Rotation;
        }

        private void BindModel(ActorTrackGroup g, StoryCacheVO? cache, int attempt)
        {
            // Refusal has parsed this text already, so the result cannot be null here.
            var d = StoryDesc.Parse(g.Desc, out _)!;
            var name = g.SceneObject.Name;
            if (name.Contains(limit_mymodel, StringComparison.Ordinal))
            {
                if (modelObjDict.TryGetValue(name, out var again))
                {
                    PlaceModel(again, d);
                    return;
                }
                var copy = cache?.GetChcheObj(limit_mymodel);
                // DisposeStory switched the copy off when it put it away.
                if (copy is not null) copy.SetActive(true);
                else
                {
                    var body = Hooks.MainPlayerBody()!;
                    SceneObject inner;
                    try
                    {
                        inner = Engine!.Instantiate(body, Vector3.Zero, Quaternion.Identity);
                    }
                    catch (TemplateException e)
                    {
                        Fail("story " + _currentStoryName + " refused: the main player's body cannot be copied (" + e.Message + ")");
                        return;
                    }
                    inner.Name = name;
                    // The body goes inside an empty wrapper. The description's scale and position
                    // are applied to the wrapper, while the body keeps a local scale of one.
                    copy = new SceneObject(Engine!, "body");
                    inner.Transform.SetParent(copy.Transform, false);
                    inner.Transform.LocalScale = Vector3.One;
                    // Cached under the fixed key "mymodel", not the group's name, because that is
                    // the key Refusal and the lookup above use.
                    cache?.AddToChche(limit_mymodel, copy);
                }
                copy.Name = name;
                modelObjDict[name] = copy;
                LayerUtil.SetLayer(copy, LayerUtil.LayerStory);
                g.Actor = copy.Transform;
                PlaceModel(copy, d);
                return;
            }
            // Another group has already brought in this model, so it is placed by the new
            // description and not loaded again.
            if (modelObjDict.TryGetValue(d.Name, out var existing))
            {
                PlaceModel(existing, d);
                return;
            }
            if (cache?.GetChcheObj(d.Name) is { } kept)
            {
                kept.SetActive(true);
                UseModel(g, d, kept);
                return;
            }
            Hooks.LoadRes(ModelBundle(d.Name), d.Name, asset =>
            {
                if (attempt != _binding) return;
                if (asset is not Template t)
                {
                    Fail("story " + _currentStoryName + " refused: model " + d.Name + " of group " + name + " did not load");
                    return;
                }
                var model = Engine!.Instantiate(t);
                model.Name = d.Name;
                // Recorded as soon as it exists, so a kept story finds the model in its cache on
                // the next start.
                cache?.AddToChche(d.Name, model);
                UseModel(g, d, model);
            });
        }

        private void UseModel(ActorTrackGroup g, StoryDesc d, SceneObject model)
        {
            modelObjDict[d.Name] = model;
            LayerUtil.SetLayer(model, LayerUtil.LayerStory);
            // The actor is set before PlaceModel, whose call of Bound may start the story.
            g.Actor = model.Transform;
            PlaceModel(model, d);
        }

        private void PlaceModel(SceneObject model, StoryDesc d)
        {
            model.Transform.SetParent(StoryParent, false);
            Place(model, d);
            // Comes last, because binding the final group plays the cut-scene at once and the
            // model must stand in its place by then.
            Bound();
        }

        private void Bound()
        {
            _currentReadyNum--;
            TryStart();
        }

        private void LoadEffect(string name, StoryCacheVO? cache)
        {
            // Skips an effect that is in use, cached or on its way; Add returns false when the
            // name is already in the set.
            if (gameObjDict.ContainsKey(name) || cache?.GetChcheObj(name) is not null || !_effectsLoading.Add(name)) return;
            Hooks.LoadRes(EffectBundle(name), name, asset =>
            {
                // Removed before the asset is looked at, so an effect that failed to load can be
                // requested again.
                _effectsLoading.Remove(name);
                if (asset is not Template t || Engine is null) return;
                var fx = Engine.Instantiate(t, StoryParent);
                fx.Name = name;
                CacheOf(_currentStoryName)?.AddToChche(name, fx);
                gameObjDict[name] = fx;
                LayerUtil.SetLayer(fx, LayerUtil.LayerStory);
                // Waits switched off until a play event turns it on.
                fx.SetActive(false);
            });
        }

        private void TryStart()
        {
            // Reached after each bound group; until the count is down to zero it does nothing.
            if (_currentReadyNum > 0 || _prefab is not { } root) return;
            EventDispatcher.DispatchEvent(SHOW_HIDE_WAITTING, new object?[] { false });
            _currentUSSequencerObj = root;
            // A cached root comes from under its record's parent and has to be moved back here for
            // playing.
            root.Transform.SetParent(StoryParent, false);
            root.Transform.LocalPosition = Vector3.Zero;
            root.Name = "name:" + _currentStoryName;
            LayerUtil.SetLayer(root, LayerUtil.LayerStory);
            _currentStory = root.GetComponent<Cutscene>()!;
            // DisposeStory and OnFinished take this handler off again; otherwise a kept cut-scene
            // would carry one more with each replay.
            _currentStory.CutsceneFinished += OnFinished;
            foreach (var c in allCamera) c.SetActive(true);
            _currentStory.Play();
        }

        private void OnFinished(object sender, CutsceneEventArgs e)
        {
            if (sender is Cutscene c) c.CutsceneFinished -= OnFinished;
            // Clean-up comes before SetPlaying, so listeners hear that the story is over when its
            // objects have been put away.
            DisposeStory(isNotSave);
            SetPlaying(false);
        }

        private void Skip()
        {
            if (!_playing) return;
            // A running cut-scene is told to skip, and clean-up is left to OnFinished when it
            // reports its end.
            if (_currentStory is { } c)
            {
                c.Skip();
                return;
            }
            // No cut-scene has started yet: pending loads are made stale and the clean-up is done
            // here.
            _binding++;
            SetPlaying(false);
            DisposeStory(isNotSave);
        }

        private StoryCacheVO? CacheOf(string name) => _chcheStorys.TryGetValue(name, out var c) ? c : null;

        /// <summary>Ends the story's objects: kept under the cache record when keeping applies, destroyed otherwise.</summary>
        private void DisposeStory(bool keep)
        {
            // A story ended before TryStart would otherwise leave the waiting display up.
            EventDispatcher.DispatchEvent(SHOW_HIDE_WAITTING, new object?[] { false });
            allCamera.Clear();
            var name = _currentStoryName;
            var cache = CacheOf(name);
            EventDispatcher.DispatchEvent(tq.res.RemoteAssetMgr.STORY_CANCEL, new object?[] { name });
            // Without a cache record there is nowhere to keep things, so a request to keep turns
            // into destroying.
            keep = keep && cache is not null;
            foreach (var (key, o) in gameObjDict)
            {
                // Effects recorded in the cache go back to it. Cameras and placeholders are not
                // recorded there, so they are destroyed and built anew on the next start.
                if (keep && cache!.GetChcheObj(key) == o)
                {
                    o.Transform.SetParent(cache.Parent, false);
                    o.SetActive(false);
                }
                else if (!o.IsDestroyed) Engine?.Destroy(o);
            }
            gameObjDict.Clear();
            foreach (var o in modelObjDict.Values)
            {
                if (keep)
                {
                    o.Transform.SetParent(cache!.Parent, false);
                    o.SetActive(false);
                }
                else if (!o.IsDestroyed) Engine?.Destroy(o);
            }
            modelObjDict.Clear();
            var root = _currentUSSequencerObj ?? _prefab ?? _currentStoryPrefab;
            if (_currentStory is { } story) story.CutsceneFinished -= OnFinished;
            if (keep && root is not null) root.Transform.SetParent(cache!.Parent, false);
            else
            {
                // Not keeping a story also drops its record, including whatever was preloaded for
                // it. The root is destroyed separately because TryStart moved it out from under
                // the record's parent.
                if (cache is not null)
                {
                    cache.Dispose();
                    _chcheStorys.Remove(name);
                }
                if (root is { IsDestroyed: false }) Engine?.Destroy(root);
            }
            // Skip reads a null _currentStory as a story that has not started yet.
            _currentStory = null;
            _currentUSSequencerObj = _prefab = _currentStoryPrefab = null;
        }

        /// <summary>
        /// Returns the class to its unused state: callbacks are made stale, the objects destroyed
        /// and the listeners removed before the instance is let go, so the next read of Instance
        /// builds a fresh player.
        /// </summary>
        [StaticReset("tq.scene.story.StoryController.DisposeClass")]
        public static void DisposeClass()
        {
            if (_instance is not { } s) return;
            s._binding++;
            if (s._storyParent is { } p && !p.SceneObject.IsDestroyed) s.Engine2?.Destroy(p.SceneObject);
            s.DisposeStory(false);
            s.RemoveListeners();
            _instance = null;
        }

        /// <summary>
        /// The engine that owns StoryParent, which may not be the runtime's present one; null when
        /// no StoryParent was made.
        /// </summary>
        private Engine? Engine2 => _storyParent?.SceneObject.Engine;

        /// <summary>One story's kept objects, under a cache root of its own.</summary>
        public sealed class StoryCacheVO
        {
            public readonly Dictionary<string, SceneObject> Caches = new(StringComparer.Ordinal);
            public Transform Parent { get; }
            /// <summary>
            /// Null until the story has been instantiated; OnStartStory takes the cached path only
            /// when it is set.
            /// </summary>
            public SceneObject? Story;
            private readonly string _StoryName;
            public string StoryName => _StoryName;

            internal StoryCacheVO(StoryController owner, string name)
            {
                _StoryName = name;
                var root = new SceneObject(Engine!, name) { Layer = LayerUtil.LayerStory };
                root.Transform.SetParent(owner.CacheParent, false);
                Parent = root.Transform;
            }

            /// <summary>
            /// A destroyed object counts as missing, so callers make or load a new one.
            /// </summary>
            public SceneObject? GetChcheObj(string name) => Caches.TryGetValue(name, out var o) && !o.IsDestroyed ? o : null;

            /// <summary>
            /// The first object under a name stays; a later one does not replace it.
            /// </summary>
            public void AddToChche(string name, SceneObject obj) => Caches.TryAdd(name, obj);

            /// <summary>
            /// Kept objects are destroyed one by one because a playing story may have moved them
            /// out from under Parent. Taking the record out of _chcheStorys is left to the caller.
            /// </summary>
            public void Dispose()
            {
                foreach (var o in Caches.Values) if (!o.IsDestroyed) o.Engine.Destroy(o);
                Caches.Clear();
                if (!Parent.SceneObject.IsDestroyed) Parent.SceneObject.Engine.Destroy(Parent.SceneObject);
            }
        }
    }
}
