using System.Numerics;
using Realm.Engine.Scene;

namespace tq.ui.ctrl
{
    /// <summary>A tab or sub-view of a dialog, driven by its dialog.</summary>
    public interface ISubController
    {
        Component? subView { get; set; }
        UIBase? ui { get; set; }
        object? data { get; }
        bool isInit { get; set; }
        tq.game.IDataRepository? dataRepo { get; set; }
        void onShow();
        void onHide();
        void updateData(object? data);
        void initData(object? data);
    }
}

/// <summary>
/// The base of a dialog's tab: its first showing fills it (<see cref="initData"/> with nothing), every later showing
/// only shows it, and closing hides it.
/// </summary>
public abstract class SubTabHandle : tq.ui.ctrl.ISubController
{
    protected Component? root;
    protected SceneObject? m_view;
    protected tq.game.IDataRepository? _dataRepo;
    protected object? _data;
    protected bool _isInit;
    protected UIBase? _ui;

    public Component? subView { get => root; set => root = value; }
    public UIBase? ui { get => _ui; set => _ui = value; }
    public object? data => _data;
    public bool isInit { get => _isInit; set => _isInit = value; }
    public tq.game.IDataRepository? dataRepo { get => _dataRepo; set => _dataRepo = value; }
    public SceneObject? view => m_view;

    public abstract void onShow();
    public abstract void onHide();
    public abstract void updateData(object? data);
    public abstract void initData(object? data);

    public virtual void OnInit(SceneObject? view) => m_view = view;
    public virtual void OnFirstShow(SceneObject? view) => initData(null);
    public virtual void OnTabShow(SceneObject? view) => onShow();
    public virtual void OnClose(SceneObject? view) => onHide();
}

/// <summary>A sub-panel that opens by growing from nothing and closes by shrinking back, then deactivates.</summary>
public class UISubBase
{
    public const float TweenSeconds = 0.3f;

    protected SceneObject? dialog;
    protected Transform? dialog_tf;
    protected tq.ui.TweenScale? tween;

    public UISubBase(SceneObject? panel, Transform? transform)
    {
        dialog = panel;
        dialog_tf = transform;
    }

    public SceneObject? Dialog => dialog;

    public virtual void Show()
    {
        if (dialog is null || dialog.IsDestroyed) return;
        dialog.SetActive(true);
        dialog.Transform.LocalScale = Vector3.Zero;
        if (tween is null)
        {
            tween = dialog.GetComponent<tq.ui.TweenScale>() ?? dialog.AddComponent<tq.ui.TweenScale>();
            tween.from = Vector3.Zero;
            tween.to = Vector3.One;
            tween.duration = TweenSeconds;
            tween.OnFinished = OnFinished;
        }
        tween.PlayForward();
    }

    public virtual void Hide() => tween?.PlayReverse();

    /// <summary>The tween came to rest: a panel shrunk to nothing goes inactive.</summary>
    public void OnFinished()
    {
        if (dialog is { IsDestroyed: false } d && d.Transform.LocalScale.X == 0) d.SetActive(false);
        Finished();
    }

    public virtual void Destroy()
    {
        Remove();
        dialog_tf = null;
        if (dialog is { IsDestroyed: false } d) d.Destroy();
        dialog = null;
        tween = null;
    }

    public virtual void Remove() { }
    public virtual void Finished() { }
}

/// <summary>A lazily made single instance per type, safe under concurrent first use.</summary>
public class UIFactor<T> where T : class, new()
{
    [ProcessWide("one slot per closed type, which a registry cannot list; each user disposes its own instance")]
    protected static T? instance;
    protected static readonly object locker = new();

    public static T Instance
    {
        get
        {
            lock (locker)
            {
                if (instance is null)
                    lock (locker) instance = new T();
                return instance;
            }
        }
    }

    /// <summary>Forgets the instance (restart and tests).</summary>
    public static void ResetInstance()
    {
        lock (locker) instance = null;
    }
}

namespace tq.ui
{
    /// <summary>
    /// Scales its object between two sizes over a duration of engine time, eased out (fast start, soft landing).
    /// Playing forward runs from <see cref="from"/> to <see cref="to"/>; reverse runs back; each ends at rest and
    /// calls <see cref="OnFinished"/>.
    /// </summary>
    public sealed class TweenScale : Behaviour
    {
        public Vector3 from = Vector3.Zero;
        public Vector3 to = Vector3.One;
        public float duration = 0.3f;
        public Action? OnFinished;

        /// <summary>Progress 0..1 along from→to.</summary>
        private float factor;
        private int direction;

        public bool IsPlaying => direction != 0;
        public float Factor => factor;

        public void PlayForward() => Play(1);
        public void PlayReverse() => Play(-1);

        private void Play(int dir)
        {
            direction = dir;
            Apply();
        }

        /// <summary>The eased value of a linear progress: quarter sine, so the motion slows into its end.</summary>
        public static float EaseOut(float t) => MathF.Sin(0.5f * MathF.PI * Math.Clamp(t, 0f, 1f));

        protected override void Update()
        {
            if (direction == 0) return;
            float step = duration <= 0 ? 1f : Engine.Time.DeltaTime / duration;
            factor = Math.Clamp(factor + direction * step, 0f, 1f);
            bool done = direction > 0 ? factor >= 1f : factor <= 0f;
            Apply();
            if (!done) return;
            direction = 0;
            OnFinished?.Invoke();
        }

        private void Apply()
        {
            // a reverse play eases into its end too: the curve is walked from the far side
            float eased = direction < 0 ? 1f - EaseOut(1f - factor) : EaseOut(factor);
            if (factor <= 0f) eased = 0f;
            if (factor >= 1f) eased = 1f;
            Transform.LocalScale = Vector3.Lerp(from, to, eased);
        }
    }
}
