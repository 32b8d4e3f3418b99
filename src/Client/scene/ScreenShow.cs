using tq.util;

namespace tq.game
{
    /// <summary>What a display slot needs of the player that holds it; the player actor fills it.</summary>
    public interface IScreenShowHolder
    {
        uint id { get; }
        bool IsGone { get; }
        /// <summary>Shows or hides the model (and the player's pets with it).</summary>
        void ShowModel(bool show);
        /// <summary>Compares the remembered shown flag with the slot's and applies a change.</summary>
        void UpdateShowModel();
    }

    public static class ScreenShowEvent
    {
        public const string SCREEN_SHOW_TRY_GET_RES = "screen.show.try.get.res";
        public const string SCREEN_SHOW_RELEASE_RES = "screen.show.release.res";
        public const string SCREEN_SHOW_CLEAR = "screen.show.clear";
        public const string SCREEN_SHOW_CHANGE_COUNT = "screen.show.change.count";
    }

    /// <summary>One display slot: shown while it sits in the controller's table, hidden (id -1) once taken from it.</summary>
    public sealed class ScreenShowRes
    {
        public int mID;
        public bool mShow;
        public IScreenShowHolder? mPlayer;
        public Action<IScreenShowHolder?, bool>? mShowModelCallback;
        public float mGetTime;
        public float mDistanceTime;
        public float mDistance;

        public ScreenShowRes(int id, bool show, Action<IScreenShowHolder?, bool>? callback)
        {
            mID = id;
            mShow = show;
            mShowModelCallback = callback;
        }

        public int id => mID;
        public bool show => mShow;
        public IScreenShowHolder? player => mPlayer;
        public bool used => mPlayer is { IsGone: false };
        public float distance => mDistance;

        public static float getNow => ClientRuntime.Current.Core.RealtimeSinceStartup();

        public void SetPlayer(IScreenShowHolder? p) => mPlayer = p;
        public void Release() => mPlayer = null;
        public void ResetID(int id) => mID = id;
        public void ResetGetTime() => mGetTime = getNow;
        public bool checkGetTimeIsOver => getNow - mGetTime > 5f;

        public void ShowToHide()
        {
            mID = -1;
            mShow = false;
            mPlayer?.UpdateShowModel();
        }

        public void ShowModel() => mShowModelCallback?.Invoke(mPlayer, mShow);
        public void ShowModel(bool showModel) => mShowModelCallback?.Invoke(mPlayer, showModel);

        public void SetDistance(float dis)
        {
            mDistance = dis;
            mDistanceTime = getNow;
        }

        public bool TryGetDistance(out float dis)
        {
            if (getNow - mDistanceTime <= 2f)
            {
                dis = mDistance;
                return true;
            }
            dis = 0;
            return false;
        }
    }

    /// <summary>
    /// Caps the other players drawn: a table of shown slots, handed out in asking order while free ones may exist,
    /// then taken from the farthest holder of more than 5 s by a strictly nearer asker.
    /// </summary>
    public sealed class ScreenShowController
    {
        private static ScreenShowController? _instance;
        public readonly Dictionary<int, ScreenShowRes> mDicResources = new();
        public uint mBaseCount;
        public bool mGMSetting;
        public bool mHasRes = true;
        private readonly List<(string, double)> _listens = new();

        /// <summary>Where players stand (ground x, z); the scene root's positions unless a test says otherwise.</summary>
        public Func<System.Numerics.Vector2> MainPos = () => GameScene.HasInstance ? GameScene.Instance.getMainUserPos() : default;
        public Func<uint, System.Numerics.Vector2> UserPos = id => ClientRuntime.Current.Game.UserPos(id);

        public static ScreenShowController Instance => _instance ??= new ScreenShowController();

        [StaticReset("tq.game.ScreenShowController.ResetStatics")]
        internal static void ResetStatics()
        {
            if (_instance != null)
            {
                foreach (var (name, id) in _instance._listens) EventDispatcher.RemoveEventListener(name, id);
                TimerManager.DelTimer(_instance._countTimer);
                TimerManager.DelTimer(_instance._fpsTimer);
            }
            _instance = null;
        }

        private ScreenShowController()
        {
            void On(string name, EventDispatcher.EventBack back) => _listens.Add((name, EventDispatcher.AddEventListener(name, back)));
            On(ScreenShowEvent.SCREEN_SHOW_CHANGE_COUNT, a => ChangeCount(Convert.ToUInt32(a![0], System.Globalization.CultureInfo.InvariantCulture)));
            On(ScreenShowEvent.SCREEN_SHOW_RELEASE_RES, a => ReleaseResource((ScreenShowRes)a![0]!));
            On(ScreenShowEvent.SCREEN_SHOW_CLEAR, _ => Clear());
            On(ScreenShowEventType.GM_DISPLAY_NUM_LIMIT, a => onGMCmd_DisplayNumLimit(Convert.ToInt32(a![0], System.Globalization.CultureInfo.InvariantCulture)));
            On(ScreenShowEventType.GM_DISPLAY_NUM_LIMIT_SHOWNUM, _ => onGMCmd_ShowNum());
            On(tq.game.evt.DataEventType.END_OF_INIT_DATA, _ => onEndOfInitData());
            ChangeCount(10);
            _countTimer = TimerManager.AddTimer(0, 5000, UpdateCount);
            _fpsTimer = TimerManager.AddTimer(0, 200, UpdateFPS);
        }

        /// <summary>The end of the first data of a login: the slots keep what they hold.</summary>
        public void onEndOfInitData() { }

        private readonly uint _countTimer;

        /// <summary>
        /// The count's five-second tick. The count follows the scripts' events and the test command only (the frame
        /// rate is measured, not acted on), so the table, the count and the free-slot flag stay as they are.
        /// </summary>
        public void UpdateCount() { }

        public uint baseCount => mBaseCount;

        /// <summary>Shows or hides the player's model, then each of its pets that has an actor.</summary>
        public void ShowModel(IScreenShowHolder? player, bool show)
        {
            if (player is not { IsGone: false }) return;
            player.ShowModel(show);
            MonsterController.Instance?.forEachPetByMasterId(player.id, pet => pet?.ShowModel(show));
        }

        public void onGMCmd_ShowNum() => global::MessageBox.ShowLableTips("DisplayNumLimit " + mBaseCount + "   !");

        /// <summary>The ground-plane distance between the main player and player <paramref name="id"/>, boxed, without the cache.</summary>
        public object getDistanceUserToMainPlayer(uint id) => (MainPos() - UserPos(id)).Length();

        private readonly uint _fpsTimer;
        private float _fpsSum, _fpsTime, _fps;
        private int _fpsCalls;

        /// <summary>The frame-rate meter's tick: time scale over frame time, averaged over each half second of frames seen.</summary>
        public void UpdateFPS()
        {
            var engine = Realm.Engine.Engine.Current;
            if (engine == null) return;
            var dt = engine.Time.UnscaledDeltaTime;
            if (dt <= 0) return;
            _fpsSum += engine.Time.TimeScale / dt;
            _fpsCalls++;
            _fpsTime += dt;
            if (_fpsTime < 0.5f) return;
            _fps = _fpsSum / _fpsCalls;
            _fpsSum = _fpsTime = 0;
            _fpsCalls = 0;
        }

        public float getFPS() => _fps;

        private float GetDistance(ScreenShowRes? res, System.Numerics.Vector2 myPos)
        {
            if (res == null) return float.MaxValue;
            if (res.TryGetDistance(out var cached)) return cached;
            if (!res.used) return float.MaxValue;
            var d = (myPos - UserPos(res.mPlayer!.id)).Length();
            res.SetDistance(d);
            return d;
        }

        private float GetDistance(ScreenShowRes? res, System.Numerics.Vector2 myPos, uint tmpid)
        {
            if (res != null && res.TryGetDistance(out var cached)) return cached;
            var d = (myPos - UserPos(tmpid)).Length();
            res?.SetDistance(d);
            return d;
        }

        public ScreenShowRes TryGetResource(ScreenShowRes? showRes, uint tmpid)
        {
            if (showRes is { mShow: true }) return showRes;
            var myPos = MainPos();
            var a = GetDistance(showRes, myPos, tmpid);
            ScreenShowRes? answer = null;
            ScreenShowRes? takeOver = null;
            if (mHasRes)
            {
                foreach (var r in mDicResources.Values)
                    if (!r.used) { answer = r; break; }
            }
            else
            {
                ScreenShowRes? candidate = null;
                var far = 0f;
                foreach (var r in mDicResources.Values)
                {
                    if (!r.checkGetTimeIsOver) continue;
                    var d = GetDistance(r, myPos);
                    if (candidate == null || d > far) { candidate = r; far = d; }
                }
                if (candidate != null && a < far) takeOver = candidate;
            }
            if (answer == null)
            {
                if (takeOver != null)
                {
                    var key = takeOver.mID;
                    mDicResources.Remove(key);
                    takeOver.ShowToHide();
                    answer = new ScreenShowRes(key, true, ShowModel);
                    mDicResources[key] = answer;
                }
                else
                {
                    mHasRes = false;
                    answer = showRes ?? new ScreenShowRes(-1, false, ShowModel);
                }
            }
            if (answer.mID != -1) answer.ResetGetTime();
            return answer;
        }

        public void ChangeCount(uint n)
        {
            mBaseCount = n;
            if (mDicResources.Count == n) return;
            if (mDicResources.Count < n)
                for (var i = mDicResources.Count; i < n; i++) mDicResources[i] = new ScreenShowRes(i, true, ShowModel);
            else
            {
                var myPos = MainPos();
                foreach (var r in mDicResources.Values) GetDistance(r, myPos);
                var sorted = mDicResources.Values.OrderBy(r => r.mDistance).ToList();
                mDicResources.Clear();
                for (var i = 0; i < sorted.Count; i++)
                {
                    if (i < n)
                    {
                        sorted[i].ResetID(i);
                        mDicResources[i] = sorted[i];
                    }
                    else sorted[i].ShowToHide();
                }
            }
            mHasRes = true;
        }

        public void ReleaseResource(ScreenShowRes res)
        {
            if (!res.mShow) return;
            res.Release();
            mHasRes = true;
        }

        public void Clear()
        {
            foreach (var r in mDicResources.Values) r.Release();
            mHasRes = true;
        }

        public void onGMCmd_DisplayNumLimit(int count)
        {
            if (count < 0)
            {
                mGMSetting = false;
                global::MessageBox.ShowLableTips("DisplayNumLimit TestMode Off !");
                return;
            }
            mGMSetting = true;
            ChangeCount((uint)count);
            global::MessageBox.ShowLableTips("DisplayNumLimit " + count + " TestMode On!");
        }
    }
}
