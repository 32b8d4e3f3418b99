using System.Numerics;
using tq.util;

namespace tq.game
{
    /// <summary>What the player groups ask of the scene: other players' and player-shaped monsters' actors.</summary>
    public interface IGroupedActors
    {
        /// <summary>The main actor's point on the ground plane (x, z); null without one.</summary>
        Vector2? MainGround { get; }
        /// <summary>An actor's point on the ground plane; null when it has gone.</summary>
        Vector2? Ground(uint id);
        bool IsEnemy(uint id);
        bool Shown(uint id);
        void Show(uint id, bool show);
    }

    /// <summary>
    /// Other players (and player-shaped monsters) in groups with their distance to the main player: every two
    /// seconds all are sorted nearest first and only the nearest up to the quality's player count are drawn.
    /// </summary>
    public sealed class PlayerGroups
    {
        public enum PlayerGroup_t { PG_ENEMY = 0, PG_TEAM = 1, PG_FRIEND = 2, PG_FAMILY = 3, PG_OTHER = 4 }

        public sealed class PlayerDis(uint id, PlayerGroup_t group, float dis)
        {
            public uint id = id;
            public PlayerGroup_t group = group;
            public float dis = dis;
        }

        public const int REFRESH_MS = 2000;
        private readonly IGroupedActors _actors;
        public readonly List<uint> friendIdList = new(), showingList = new(), playerSortIDList = new();
        public readonly List<PlayerDis> unshowList = new(), playerGroupList = new(), typeList_Team = new(), typeList_Friend = new(),
            typeList_Family = new(), typeList_Enemy = new(), typeList_Other = new();
        private Action? _refresh;

        /// <summary>The quality state: other players drawn at all, and the number of players on the screen.</summary>
        public Func<bool> isShowOtherPlayer = () => true;
        public Func<int> screenCurCount = () => 10;

        public PlayerGroups(IGroupedActors actors) => _actors = actors;

        private float Dist(uint id) => _actors.MainGround is { } me && _actors.Ground(id) is { } p ? Vector2.Distance(me, p) : float.MaxValue;

        /// <summary>Groups a new other player (hidden until the next refresh's decision).</summary>
        public void AddPlayer(uint id, uint userId, string? familyName)
        {
            if (_actors.MainGround == null || _actors.Ground(id) == null) return;
            var mine = DataRepository.Instance.mainPlayerData.mapData?.parentfield?.familyName;
            PlayerDis d;
            if (_actors.IsEnemy(id)) typeList_Enemy.Add(d = new PlayerDis(id, PlayerGroup_t.PG_ENEMY, Dist(id)));
            else if (friendIdList.Contains(userId)) typeList_Friend.Add(d = new PlayerDis(id, PlayerGroup_t.PG_FRIEND, Dist(id)));
            else if (!string.IsNullOrEmpty(familyName) && string.Equals(familyName, mine, StringComparison.Ordinal))
                typeList_Family.Add(d = new PlayerDis(id, PlayerGroup_t.PG_FAMILY, Dist(id)));
            else typeList_Other.Add(d = new PlayerDis(id, PlayerGroup_t.PG_OTHER, Dist(id)));
            Track(d);
        }

        /// <summary>Groups a player-shaped monster with the others.</summary>
        public void onAddUserBoss(uint id)
        {
            if (_actors.MainGround == null || _actors.Ground(id) == null) return;
            var d = new PlayerDis(id, PlayerGroup_t.PG_OTHER, Dist(id));
            typeList_Other.Add(d);
            Track(d);
        }

        private void Track(PlayerDis d)
        {
            playerGroupList.Add(d);
            playerSortIDList.Add(d.id);
            _actors.Show(d.id, false);
            unshowList.Add(d);
        }

        public void RemovePlayer(uint id)
        {
            showingList.Remove(id);
            playerSortIDList.Remove(id);
            foreach (var list in new[] { unshowList, playerGroupList, typeList_Enemy, typeList_Friend, typeList_Family, typeList_Other, typeList_Team })
                RemovePlayerFromList(list, id);
        }

        public static void RemovePlayerFromList(List<PlayerDis> list, uint id)
        {
            var at = list.FindIndex(d => d.id == id);
            if (at >= 0) list.RemoveAt(at);
        }

        public void ClearAllGroupList()
        {
            showingList.Clear();
            playerSortIDList.Clear();
            foreach (var list in new[] { unshowList, playerGroupList, typeList_Enemy, typeList_Friend, typeList_Family, typeList_Other, typeList_Team })
                list.Clear();
        }

        /// <summary>Empties every list, the friends too (a map entry).</summary>
        public void InitTypeGroupList()
        {
            ClearAllGroupList();
            friendIdList.Clear();
        }

        /// <summary>The world distance at which <see cref="CheckShowingList"/> hides a shown player.</summary>
        public const float SHOW_DIS = 10;

        /// <summary>The 2-second refresh's timer id; -1 when none runs.</summary>
        public double timeCtrlID_Dist = -1;

        public void AddTimeCtrl_Dist()
        {
            RemoveTimeCtrl_Dist();
            _refresh = RefreshPlayerByDist;
            timeCtrlID_Dist = TimerManager2.AddTimer(REFRESH_MS, REFRESH_MS, _refresh);
        }

        public void RemoveTimeCtrl_Dist()
        {
            if (_refresh != null) TimerManager2.DelTimer(_refresh);
            _refresh = null;
            timeCtrlID_Dist = -1;
        }

        /// <summary>A friend's permanent user id joins the friends' list.</summary>
        public void Add2FriendList(uint userId) => friendIdList.Add(userId);

        /// <summary>Hides each shown player <see cref="SHOW_DIS"/> or more away and moves it to the unshown list.</summary>
        public void CheckShowingList()
        {
            for (var i = showingList.Count - 1; i >= 0; i--)
            {
                var id = showingList[i];
                if (Dist(id) < SHOW_DIS) continue;
                showingList.RemoveAt(i);
                if (_actors.Shown(id)) _actors.Show(id, false);
                if (!Holds(unshowList, id) && Find(id) is { } d) unshowList.Add(d);
            }
        }

        private PlayerDis? Find(uint id)
        {
            foreach (var d in playerGroupList)
                if (d.id == id) return d;
            return null;
        }

        public void RefreshPlayerByDist()
        {
            foreach (var list in _refreshed ??= [typeList_Team, typeList_Friend, typeList_Family, typeList_Enemy, typeList_Other, unshowList, playerGroupList])
                RefreshDis(list);
            playerSortIDList.Clear();
            foreach (var d in playerGroupList) playerSortIDList.Add(d.id);
            RefreshShowingPlayer();
        }

        private void RefreshDis(List<PlayerDis> list)
        {
            if (list.Count == 0 || _actors.MainGround == null) return;
            for (var i = 0; i < list.Count;)
            {
                if (_actors.Ground(list[i].id) == null)
                {
                    // an actor that has gone leaves every list, and the same position is looked at again
                    RemovePlayer(list[i].id);
                    continue;
                }
                list[i].dis = Dist(list[i].id);
                i++;
            }
            // a stable sort in place (equal distances keep their order); between refreshes the order barely changes
            for (var i = 1; i < list.Count; i++)
            {
                var d = list[i];
                var j = i - 1;
                for (; j >= 0 && list[j].dis > d.dis; j--) list[j + 1] = list[j];
                list[j + 1] = d;
            }
        }

        // the lists a refresh walks, in its order (made once: it runs every two seconds for as long as the map)
        private List<PlayerDis>[]? _refreshed, _shownFrom;

        private static bool Holds(List<PlayerDis> list, uint id)
        {
            foreach (var d in list)
                if (d.id == id) return true;
            return false;
        }

        public void RefreshShowingPlayer()
        {
            showingList.Clear();
            foreach (var d in playerGroupList)
            {
                if (_actors.Ground(d.id) == null) continue;
                var show = IsShowCurrentPlayer(d.id);
                if (_actors.Shown(d.id) != show) _actors.Show(d.id, show);
            }
        }

        public bool IsShowCurrentPlayer(uint id)
        {
            if (!isShowOtherPlayer()) return false;
            if (showingList.Count >= screenCurCount() - 1) return false;
            foreach (var list in _shownFrom ??= [typeList_Enemy, typeList_Friend, typeList_Family, typeList_Other])
                if (Holds(list, id))
                {
                    showingList.Add(id);
                    return true;
                }
            return false;
        }

        public List<uint> GetShowingList() => showingList;

        public uint GetNearestEnemyID() => typeList_Enemy.Count > 0 && showingList.Contains(typeList_Enemy[0].id) ? typeList_Enemy[0].id : 0;
    }
}
