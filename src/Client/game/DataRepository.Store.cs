using Config2;
using tq.game.model;

namespace tq.game
{
    /// <summary>The main player's items (by id, container slot and potion kind) and learned skills with their slots.</summary>
    public sealed partial class DataRepository
    {
        private Dictionary<uint, ItemInfo> _itemDict;
        private Dictionary<uint, Dictionary<uint, ItemInfo>> _itemPosDict;
        private Dictionary<int, List<ItemInfo>> _drugDict;
        // where each stored record is filed, so a moved object leaves its old slot
        private readonly Dictionary<uint, (uint Loc, uint Slot)> _filedAt = new();
        private Dictionary<uint, MainPlayerSkill> _skills = new();
        private readonly List<MainPlayerSkill> _skillList = new();

        /// <summary>The skill the player picked for the next use.</summary>
        public MainPlayerSkill? curSelSkill { get; set; }
        /// <summary>The main player's basic attack skill.</summary>
        public MainPlayerSkill? basicSkill { get; set; }
        /// <summary>The main player's basic attack skills in combo order.</summary>
        public MainPlayerSkill?[]? basicSkillArray { get; set; }
        /// <summary>The main player's gathering skill.</summary>
        public MainPlayerSkill? collectSkill { get; set; }
        /// <summary>The main player's fury skill.</summary>
        public MainPlayerSkill? furySkill { get; set; }
        /// <summary>The main player's jump skill.</summary>
        public MainPlayerSkill? jumpSkill { get; set; }
        /// <summary>The main player's second jump skill.</summary>
        public MainPlayerSkill? jumpSkill2 { get; set; }
        /// <summary>The main player's finishing-move skill.</summary>
        public MainPlayerSkill? bishaSkill { get; set; }
        /// <summary>The main player's monster-catching skill.</summary>
        public MainPlayerSkill? catchMonsterSkill { get; set; }

        /// <summary>The main player's item of that object id, or nil.</summary>
        public ItemInfo? getItem(uint id) => _itemDict.GetValueOrDefault(id);

        /// <summary>Files an item of the main player by its object id, container slot and (for potions) kind.</summary>
        public void addItem(ItemInfo item)
        {
            var obj = item.obj ?? throw new ArgumentException("item without object", nameof(item));
            var id = obj.qwThisID;
            _itemDict[id] = item;
            var at = (item.Location, item.Slot);
            if (_filedAt.TryGetValue(id, out var old) && old != at
                && _itemPosDict.TryGetValue(old.Loc, out var oldMap) && oldMap.TryGetValue(old.Slot, out var there) && ReferenceEquals(there, item))
                oldMap.Remove(old.Slot);
            if (!_itemPosDict.TryGetValue(at.Item1, out var map)) _itemPosDict[at.Item1] = map = new();
            map[at.Item2] = item;
            _filedAt[id] = at;
            if (item.cfg is not { } cfg || at.Item1 != 1 || cfg.cat != 1) return;
            if (!_drugDict.TryGetValue(cfg.kind, out var list)) _drugDict[cfg.kind] = list = new();
            for (var i = 0; i < list.Count; i++)
            {
                if (list[i].obj!.qwThisID == id)
                {
                    list[i] = item;
                    return;
                }
            }

            var pos = list.FindIndex(e => (e.cfg?.id ?? 0) < cfg.id);
            if (pos < 0) list.Add(item);
            else list.Insert(pos, item);
        }

        /// <summary>Removes the main player's item of that object id and announces it.</summary>
        public void removeItem(uint id)
        {
            if (!_itemDict.TryGetValue(id, out var item)) return;
            if (_itemPosDict.TryGetValue(item.Location, out var map)) map.Remove(item.Slot);
            _itemDict.Remove(id);
            _filedAt.Remove(id);
            switch (item.Location)
            {
                case 10: EventDispatcher.DispatchEvent(GameStateEventType.SHIZHUANG_REMOVE, [item]); break;
                case 11: EventDispatcher.DispatchEvent(GameStateEventType.SHIZHUANG_REMOVE_TGT, [item]); break;
                case 15: EventDispatcher.DispatchEvent(ItemEventType.EQUIPT_ITEM_REMOVE, [item]); break;
            }

            if (item.cfg != null && _drugDict.TryGetValue(item.cfg.kind, out var drugs))
            {
                var i = drugs.FindIndex(e => e.obj!.qwThisID == id);
                if (i >= 0) drugs.RemoveAt(i);
            }

            EventDispatcher.DispatchEvent(ItemEventType.ITEM_REMOVE, [item]);
            EventDispatcher.DispatchEvent(ItemEventType.PACKAGE_ITEM_UPDATE, [item]);
        }

        /// <summary>The records of one container, in its iteration order (empty when it never held one).</summary>
        public IEnumerable<ItemInfo> getContainer(uint location) =>
            _itemPosDict.TryGetValue(location, out var map) ? map.Values : [];

        /// <summary>The first item in the package of that item row id, or nil.</summary>
        public ItemInfo? getItemByObjId(int id) => getContainer(1).FirstOrDefault(i => i.cfg?.id == id);

        /// <summary>Every item in the package of that item row id (an empty list when none).</summary>
        public List<ItemInfo> getItemsByObjId(int id) => getContainer(1).Where(i => i.cfg?.id == id).ToList();

        /// <summary>The package's potions of that kind, best first, or nil.</summary>
        public List<ItemInfo>? getDrug(int kind) => _drugDict.GetValueOrDefault(kind);

        /// <summary>Whether the main player may use an item of that row (level and career).</summary>
        public bool canUseObj(ItemConfig? item)
        {
            var me = _mainPlayerData.userData;
            if (item == null || me == null || item.needlevel > me.level) return false;
            return item.occupy == 0 || item.occupy == me.occupy;
        }

        /// <summary>Whether the main player holds at least <paramref name="num"/> of a money type; unknown types hold none.</summary>
        public bool checkMoney(int type, int num)
        {
            var moneys = _mainPlayerData.userData?.moneys;
            if (moneys == null || type < 1 || type > moneys.Count) return false;
            return (long)moneys[type - 1] >= num;
        }

        /// <summary>The main player's skill of that id, or nil.</summary>
        public MainPlayerSkill? getSkill(uint id) => _skills.GetValueOrDefault(id);

        /// <summary>Stores a skill; the list keeps one entry per skill, so reconnects do not repeat it.</summary>
        public bool addSkill(MainPlayerSkill data)
        {
            _skills[data.id] = data;
            var i = _skillList.FindIndex(s => s.id == data.id);
            if (i >= 0) _skillList[i] = data;
            else _skillList.Add(data);
            return true;
        }

        /// <summary>Removes the main player's skill.</summary>
        public bool removeSkill(MainPlayerSkill data)
        {
            _skills.Remove(data.id);
            return true;
        }

        /// <summary>The main player's skills by id (the store itself).</summary>
        public Dictionary<uint, MainPlayerSkill> getAllSkill() => _skills;

        /// <summary>The skill at that place of the learned order, or nil.</summary>
        public MainPlayerSkill? getSkillByIndex(int idx) => idx >= 0 && idx < _skillList.Count ? _skillList[idx] : null;

        /// <summary>The number of entries of the skill list, in the order they were learned.</summary>
        public int SkillListCount => _skillList.Count;

        /// <summary>Not implemented; fails.</summary>
        public MainPlayerSkill[] getSkillByCD(int tp) => throw new NotImplementedException();
    }
}
