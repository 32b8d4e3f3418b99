using System.Globalization;
using System.Numerics;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;
using Realm.Engine.UI;
using tq.game;
using tq.util;

namespace tq.manager
{
    /// <summary>
    /// Floating combat texts over actors from a pool of text items on one canvas: an item that has faded goes back
    /// and is handed out again, so a fight makes no objects once the pool is warm.
    /// </summary>
    public sealed class CombatTextPool
    {
        /// <summary>Kinds of text: the item's motion follows the kind (1 and 6 rise without the pulse).</summary>
        public const int DAMAGE = 0, HEAL = 1, CRIT = 2, MISS = 6, DODGE = 7;
        /// <summary>Larger amounts are a broken report, not a hit worth drawing.</summary>
        public const long MaxShown = 999_999_999;

        private readonly RectTransform _layer;
        private readonly Stack<SceneHurtTextItemTween> _free = new();
        private readonly List<SceneHurtTextItemTween> _live = new();
        // each item's own hand-back, made with the item: a show makes no closure
        private readonly Dictionary<SceneHurtTextItemTween, SceneHurtTextItemTween.CompleteHandler> _recover = new();
        // texts already made, by kind and amount: a fight repeats its amounts; bounded, as amounts are the server's
        private readonly Dictionary<(int Kind, long Amount), string> _texts = new();
        private const int MaxKeptTexts = 4096;

        private readonly CanvasScaler? _scaler;

        /// <summary>How many items a show makes at least when none is free: the one it shows and spares beside it.</summary>
        public const int Growth = 8;
        /// <summary>How many a show makes at most: a growth's items are made in the frame of the show that found none.</summary>
        public const int MaxGrowth = 32;

        /// <summary>
        /// How many items a show makes when none is free and <paramref name="made"/> are made already: half as many
        /// again, at least <see cref="Growth"/> and at most <see cref="MaxGrowth"/>.
        /// </summary>
        public static int GrowthAt(int made) => Math.Clamp(made / 2, Growth, MaxGrowth);

        /// <summary>
        /// How many items the pool makes ahead once it first shows a text, <see cref="AheadStep"/> a frame: a crowd's
        /// fight climbs to 130 to 150 texts in flight within its first minute or two, and each new high made its
        /// items in the frame of a show.
        /// </summary>
        public const int Reserve = 160;
        /// <summary>How many items a frame of the making ahead makes.</summary>
        public const int AheadStep = 16;
        private readonly Action _makeAhead;
        private bool _aheadQueued;

        public CombatTextPool(RectTransform layer)
        {
            _layer = layer;
            _scaler = layer.GetComponentInParent<CanvasScaler>();
            _makeAhead = MakeAhead;
        }

        public int LiveCount => _live.Count;
        public int FreeCount => _free.Count;
        public int Made { get; private set; }
        public IReadOnlyList<SceneHurtTextItemTween> Live => _live;

        /// <summary>A damage, heal, critical hit or miss over a world point; false when nothing is shown.</summary>
        public bool ShowAt(Vector3 world, long amount, int kind, uint actorId = 0)
        {
            if (kind is DAMAGE or HEAL or CRIT && (amount < 0 || amount > MaxShown))
            {
                SkillLog.Once("amount", actorId, "combat text refused for actor " + actorId + ": amount " + amount.ToString(CultureInfo.InvariantCulture));
                return false;
            }
            var cam = ClientRuntime.Current.Skills.MainCamera();
            if (!cam.IsAlive()) return false;
            var p = UGUICSUtil.WorldPossToUguiPosByCam(cam, world, _scaler);
            Show(p, KeptText(amount, kind), kind);
            return true;
        }

        /// <summary>The text of an amount by kind: "-120", "+80", "暴击 -300", "闪避", "未命中".</summary>
        public static string TextOf(long amount, int kind) => kind switch
        {
            HEAL => "+" + amount.ToString(CultureInfo.InvariantCulture),
            CRIT => "暴击 -" + amount.ToString(CultureInfo.InvariantCulture),
            MISS => "未命中",
            DODGE => "闪避",
            _ => "-" + amount.ToString(CultureInfo.InvariantCulture),
        };

        private string KeptText(long amount, int kind)
        {
            if (_texts.TryGetValue((kind, amount), out var text)) return text;
            text = TextOf(amount, kind);
            if (_texts.Count >= MaxKeptTexts) _texts.Clear();
            _texts[(kind, amount)] = text;
            return text;
        }

        /// <summary>Starts a text at a canvas point (from the canvas's bottom-left).</summary>
        public SceneHurtTextItemTween Show(Vector2 at, string text, int kind)
        {
            if (_free.Count == 0) Grow();
            var item = _free.Pop();
            item.SceneObject.SetActive(true);
            var label = item.content_text!.GetComponent<Text>()!;
            label.Value = text;
            label.Color = kind switch
            {
                HEAL => new Color(0.3f, 1, 0.3f),
                CRIT => new Color(1, 0.75f, 0.1f),
                MISS or DODGE => new Color(0.85f, 0.85f, 0.85f),
                _ => new Color(1, 0.25f, 0.2f),
            };
            label.FontSize = kind == CRIT ? 34 : 26;
            item.hurtType = kind;
            item.stage1TargetPos = at + new Vector2(0, 40);
            item.stage3TargetPos = at + new Vector2(0, 90);
            if (item.canvasGroup is not null) item.canvasGroup.Alpha = 1;
            _live.Add(item);
            item.StartTween(new Vector3(at, 0), _recover[item], null);
            return item;
        }

        // a fight's count of texts in flight reaches a new high now and then, by one or two: the show that finds the
        // pool dry makes a few at once, so that the next highs take spares instead of each making one in its frame.
        // Half as many again as are made: a crowd's fight climbs to well over a hundred texts in flight, and eight at
        // a time made one frame in play for every eight of them
        private void Grow()
        {
            var growth = GrowthAt(Made);
            for (var i = 0; i < growth; i++)
            {
                var item = Make();
                item.SceneObject.SetActive(false);
                _free.Push(item);
            }
            Room();
            if (Made < Reserve && !_aheadQueued)
            {
                _aheadQueued = true;
                TimerManager.CallNextFrame(_makeAhead);
            }
        }

        // room for every item in the free stack and the live list, taken as they are made: grown as texts came back
        // after a high, they were made again in a frame that made nothing else
        private void Room()
        {
            _free.EnsureCapacity(Made);
            if (_live.Capacity < Made) _live.Capacity = Made;
        }

        // a frame's share of the reserve, then the next frame's, until it is made; not on a layer gone with its scene
        private void MakeAhead()
        {
            _aheadQueued = false;
            if (_layer.IsDestroyed) return;
            for (var i = 0; i < AheadStep && Made < Reserve; i++)
            {
                var item = Make();
                item.SceneObject.SetActive(false);
                _free.Push(item);
            }
            Room();
            if (Made < Reserve)
            {
                _aheadQueued = true;
                TimerManager.CallNextFrame(_makeAhead);
            }
        }

        private SceneHurtTextItemTween Make()
        {
            Made++;
            var rt = Ui.CreateElement(_layer, "hurtText", default, new Vector2(240, 48));
            rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
            rt.SceneObject.AddComponent<CanvasGroup>();
            var content = Ui.CreateElement(rt, "content", default, new Vector2(240, 48));
            var label = content.SceneObject.AddComponent<Text>();
            label.Alignment = TextAnchor.MiddleCenter;
            label.HorizontalOverflow = HorizontalWrapMode.Overflow;
            // a number floats over the actor it hit: a tap there is for the actor, not for the number
            label.RaycastTarget = false;
            var item = rt.SceneObject.AddComponent<SceneHurtTextItemTween>();
            item.content_text = content;
            _recover[item] = () => Recover(item);
            return item;
        }

        private void Recover(SceneHurtTextItemTween item)
        {
            _live.Remove(item);
            item.SceneObject.SetActive(false);
            _free.Push(item);
        }
    }
}
