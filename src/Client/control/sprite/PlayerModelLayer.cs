using System.Numerics;
using tq.anim;
using tq.display;
using tq.util;

namespace tq.game
{
    /// <summary>What the player layer asks of a sprite clip beyond playing: its bounds once its data is in, and a
    /// stop on one frame. Clips without it play without either.</summary>
    public interface ISpriteClipData
    {
        /// <summary>Runs the action once the clip's frame data is in (at once when it is).</summary>
        void WhenDataReady(Action ready);
        /// <summary>The bounds of a frame type's frames, in the node's own units.</summary>
        (float x, float y, float width, float height) GetRect(int tp);
        void GotoAndStop(int frame, int tp);
    }

    /// <summary>
    /// A player drawn with the 2D sprite display: mount, body, weapon, wings, the mount's front part, the magic
    /// treasure and soul jade circling the body, the refining mark and the treasure marker, each a sprite node at
    /// its own depth in the layer. The players on the maps are the 3D actors; this layer is for a sprite display.
    /// </summary>
    public sealed class PlayerModelLayer : GameSprite
    {
        public const int FABAO_BACK_ORDER = 1, HORSE_ORDER = 2, WING_DOWN_OREDE = 3, BODY_ORDER = 4, HORSE_FRONT_ORDER = 5,
            WEAPON_ORDER = 6, WING_OREDE = 7, FABAO_FRONT_ORDER = 8, TREASURE_POS_ORDER = 9, CUILIAN_FRONT_ORDER = 0;
        public const string EVENT_BODY_HEIGHT_CHANGE = "body.bounds.change";
        public const int FABAO_ROTATION_PERIOD = 10, FABAO_PRIOD_REVOLUTION = 5, ONE_FABAO_SHOW_TIME = 30, FABAO_RADIUS_A = 10000, FABAO_RADIUS_B = 100;
        public const int ORBIT_TICK_MS = 100;
        /// <summary>Frame kinds of the title height: standing, and mounted.</summary>
        public const int KIND_STAND = 1, KIND_MOUNTED = 4;
        public const float NO_TITLE_POS = 0.5f, DEPTH_STEP = 0.001f;

        private int _status;
        public Action? OnBodyHeightChange;
        private DirAnimNode? _body, _weapon, _wing, _treasurePos, _horse;
        private AnimNode? _horseFront, _cuilian, _curFabao, _curHunyu;
        private uint fabaoStepTimer;
        private Action? _orbit;
        private int _fabaoTime;
        private int _fabaoHeight = -120;
        private readonly Dictionary<int, float> _titlePos = new();
        private int _dir;
        public int horseHeight;

        public PlayerModelLayer() : base("PlayerModelLayer") { }

        public int status { get => _status; set => _status = value; }
        public int dir { get => _dir; set => _dir = value; }
        public bool OrbitRunning => fabaoStepTimer != 0;

        /// <summary>The local depth of a part of that order.</summary>
        public static float DepthOf(int order) => -order * DEPTH_STEP;

        /// <summary>Pixels upwards on the sprite display, in world units.</summary>
        public static float Up(float pixels) => PathUtil.pixel2RealZ(-pixels) - PathUtil.pixel2RealZ(0);

        public DirAnimNode? body
        {
            get => _body;
            set
            {
                Replace(ref _body, value, DepthOf(BODY_ORDER));
                if (value?.clip is ISpriteClipData data)
                    data.WhenDataReady(() =>
                    {
                        if (_body != value) return;
                        var kind = _horse != null ? KIND_MOUNTED : KIND_STAND;
                        var r = data.GetRect(kind);
                        _titlePos[kind] = r.y + r.height;
                        OnBodyHeightChange?.Invoke();
                    });
            }
        }

        public DirAnimNode? weapon { get => _weapon; set => Replace(ref _weapon, value, DepthOf(WEAPON_ORDER)); }
        public DirAnimNode? wing { get => _wing; set => Replace(ref _wing, value, DepthOf(WING_OREDE)); }
        public DirAnimNode? treasurePos { get => _treasurePos; set => Replace(ref _treasurePos, value, DepthOf(TREASURE_POS_ORDER)); }
        public DirAnimNode? horse { get => _horse; set => Replace(ref _horse, value, DepthOf(HORSE_ORDER)); }
        public AnimNode? horseFront { get => _horseFront; set => Replace(ref _horseFront, value, DepthOf(HORSE_FRONT_ORDER)); }
        public AnimNode? cuilianNode
        {
            get => _cuilian;
            set
            {
                Replace(ref _cuilian, value, DepthOf(CUILIAN_FRONT_ORDER));
                // nothing plays the refining mark: it shows as it is set
                if (value != null) Adopt(value);
            }
        }

        public AnimNode? fabaoNode
        {
            get => _curFabao;
            set => SetOrbiter(ref _curFabao, value);
        }

        public AnimNode? hunyuNode
        {
            get => _curHunyu;
            set => SetOrbiter(ref _curHunyu, value);
        }

        public bool pause
        {
            set
            {
                if (_body != null) _body.pause = value;
                if (_weapon != null) _weapon.pause = value;
                if (_horse != null) _horse.pause = value;
            }
        }

        public void SetOrder(GameSprite? obj, int order)
        {
            if (obj is null) return;
            if (obj is AnimNode n) n.order = order;
            obj.SetPos(obj.x, DepthOf(order));
        }

        public float getTitlePos(int status)
        {
            if (!_titlePos.TryGetValue(status, out var top)) return NO_TITLE_POS;
            return _horse != null ? top + Up(horseHeight) : top;
        }

        public void changeDirFrame(int status, int dir, Action? endCallback)
        {
            _status = status;
            _dir = dir;
            if (_body != null)
            {
                Adopt(_body);
                if (_body.gameObject?.Transform.Parent == null) LoggerHelper.Error("invalid body", false);
                _body.ChangeDirFrame(status, dir, endCallback);
            }
            if (_weapon != null)
            {
                Adopt(_weapon);
                _weapon.ChangeDirFrame(status, dir, null);
            }
            if (_treasurePos != null && !contains(_treasurePos))
            {
                addChild(_treasurePos);
                _treasurePos.y = Up(horseHeight + 100);
            }
            var mountStatus = status is 8 or 10 ? 4 : status;
            var lift = 0f;
            if (_horse != null)
            {
                Adopt(_horse);
                _horse.ChangeDirFrame(mountStatus, dir, null);
                lift = Up(horseHeight);
            }
            if (_body != null) _body.y = lift;
            if (_weapon != null) _weapon.y = lift;
            if (_horseFront != null)
            {
                var front = dir is 0 or 4;
                _horseFront.visible = front && _horse != null;
                if (front && _horse != null)
                {
                    Adopt(_horseFront);
                    _horseFront.ChangeFrame(dir == 0 ? mountStatus : mountStatus + 100, null);
                }
            }
            if (_wing != null)
            {
                if (status == 6)
                {
                    _wing.visible = false;
                    return;
                }
                Adopt(_wing);
                _wing.visible = true;
                if (status == 7)
                {
                    _wing.ChangeDirFrame(4, dir, null);
                    _wing.y = Up(85);
                }
                else
                {
                    _wing.ChangeDirFrame(mountStatus, dir, null);
                    _wing.y = lift;
                }
                _wing.SetPos(0, dir is >= 3 and <= 5 ? DepthOf(WING_DOWN_OREDE) : DepthOf(WING_OREDE));
            }
        }

        /// <summary>The body held on its second frame while in the air.</summary>
        public void ShowJump(bool show)
        {
            if (show && _body?.clip is ISpriteClipData data) data.GotoAndStop(2, _status);
        }

        public override void SortChildren(float gap) { }

        public override void Dispose()
        {
            StopOrbit();
            foreach (var n in new GameSprite?[] { _body, _weapon, _wing, _treasurePos, _horse, _horseFront, _cuilian, _curFabao, _curHunyu })
                n?.Dispose();
            _body = _weapon = _wing = _treasurePos = _horse = null;
            _horseFront = _cuilian = _curFabao = _curHunyu = null;
            _titlePos.Clear();
            base.Dispose();
        }

        private void Adopt(GameSprite node)
        {
            if (!contains(node)) addChild(node);
        }

        private void Replace<T>(ref T? field, T? value, float depth) where T : GameSprite
        {
            if (ReferenceEquals(field, value)) return;
            if (field is { } old)
            {
                if (contains(old)) removeChild(old);
                old.Dispose();
            }
            field = value;
            // the parts join the layer when they first play (the marker at its height)
            value?.SetPos(0, depth);
        }

        private void SetOrbiter(ref AnimNode? field, AnimNode? value)
        {
            if (ReferenceEquals(field, value)) return;
            if (field is { } old)
            {
                if (contains(old)) removeChild(old);
                old.Dispose();
            }
            field = value;
            if (value != null)
            {
                addChild(value);
                _fabaoTime = TimerManager.getCurrentTime();
                if (fabaoStepTimer == 0) fabaoStepTimer = TimerManager.AddTimer(ORBIT_TICK_MS, ORBIT_TICK_MS, _orbit ??= fabaoStep);
            }
            if (_curFabao == null && _curHunyu == null) StopOrbit();
        }

        private void StopOrbit()
        {
            if (fabaoStepTimer != 0) TimerManager.DelTimer(fabaoStepTimer);
            fabaoStepTimer = 0;
        }

        /// <summary>One step of the orbit: a turn every five seconds, the treasure passing behind and before the body.</summary>
        public void fabaoStep()
        {
            var t = (TimerManager.getCurrentTime() - _fabaoTime) / 1000.0 / FABAO_PRIOD_REVOLUTION;
            var f = (float)(t - Math.Floor(t));
            if (_curFabao != null)
            {
                if (_curFabao.gameObject is not { IsDestroyed: false })
                {
                    StopOrbit();
                    return;
                }
                var a = f * 2 * MathF.PI;
                var order = a < MathF.PI ? FABAO_BACK_ORDER : FABAO_FRONT_ORDER;
                _curFabao.order = order;
                _curFabao.SetPos(new Vector3(0.3f * MathF.Cos(a), 0.3f * MathF.Sin(a) + 0.3f, DepthOf(order)));
            }
            if (_curHunyu?.gameObject is { IsDestroyed: false })
            {
                var b = f * 2 * MathF.PI + MathF.PI;
                if (b > 2 * MathF.PI) b -= 2 * MathF.PI;
                _curHunyu.SetPos(new Vector3(PathUtil.pixel2RealX(80 * MathF.Cos(b)), PathUtil.pixel2RealZ(_fabaoHeight + 30 * MathF.Sin(b)), _curHunyu.z));
            }
        }
    }
}
