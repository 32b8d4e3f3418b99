using Realm.Engine.Animation;
using Realm.Engine.Scene;
using Realm.Engine.UI;
using tq.util;

namespace tq.anim
{
    /// <summary>Calls back when the animator's base layer enters or leaves a state, by the state's name hash.</summary>
    public sealed class AnimatorHelper : Behaviour
    {
        public Animator? target;
        /// <summary>A state change: the hash left, then the hash entered.</summary>
        public delegate void OnStateChange(int oldHash, int newHash);

        public Dictionary<int, Action<int, int>>? enterState, exitState;
        public bool hasChange;
        /// <summary>Not used.</summary>
        public bool clearHit;
        public int prevHash;

        protected override void Awake() => target = GetComponent<Animator>();

        public void AddEnter(int hash, Action<int, int> callback)
        {
            (enterState ??= new())[hash] = callback;
            hasChange = true;
        }

        public void AddExit(int hash, Action<int, int> callback)
        {
            (exitState ??= new())[hash] = callback;
            hasChange = true;
        }

        protected override void Update()
        {
            if (!hasChange || target is null || target.IsDestroyed) return;
            var hash = target.GetCurrentAnimatorStateInfo(0).ShortNameHash;
            if (hash == prevHash) return;
            var old = prevHash;
            prevHash = hash;
            if (enterState?.GetValueOrDefault(hash) is { } enter) enter(old, hash);
            if (exitState?.GetValueOrDefault(old) is { } exit) exit(old, hash);
        }
    }

    /// <summary>Shows the last status line raised on "common.show.status" in its object's text; kept across scenes.</summary>
    public sealed class StatusBar : Behaviour
    {
        public Text? txt;
        private double _listener = -1;

        protected override void Awake()
        {
            _listener = EventDispatcher.AddEventListener(tq.game.evt.CommonEvent.SHOW_STATUS, OnStatus);
            txt = GetComponent<Text>();
            SceneUtil.AddToNoDestroy(SceneObject);
        }

        private void OnStatus(object?[]? args)
        {
            if (txt is { IsDestroyed: false } t && args is { Length: > 0 }) t.Value = args[0]?.ToString() ?? "";
        }

        // a bar destroyed with its object stops listening
        protected override void OnDestroy()
        {
            if (_listener >= 0) EventDispatcher.RemoveEventListener(tq.game.evt.CommonEvent.SHOW_STATUS, _listener);
            _listener = -1;
        }
    }

    /// <summary>A marker without behaviour.</summary>
    public sealed class FPS : Behaviour { }
}
