using System.Numerics;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;
using Realm.Engine.UI;
using tq.game;
using tq.game.model;

namespace tq.manager
{
    /// <summary>
    /// The name plates the scripts put over the actors' heads: a plate per actor (its name, a hit-point bar, for a
    /// function NPC its title and a mark the scripts set), kept over its head by the plate's <see cref="SceneHeadUICanvas"/>
    /// whenever the camera raises "UpdateSceneNamePosByLate". The plates live on one canvas kept across maps; a plate
    /// whose actor is gone goes back to the canvas's pool and is handed out again.
    /// </summary>
    public static class HeadPlates
    {
        public const string CanvasName = "HeadCanvas";
        public const int SortingOrder = 1;

        public const int KindPlayer = 1, KindMonster = 2, KindNpc = 3;

        /// <summary>Height of the plate's anchor over an actor whose body gives none.</summary>
        public const float DefaultHeadHeight = 2.2f;

        /// <summary>How far over the top of what a body draws its plate's foot stands.</summary>
        public const float HeadRoom = 0.15f;

        /// <summary>The plates' canvas of this boot, made on first use and kept across map loads.</summary>
        public static SceneObject Canvas()
        {
            var engine = ClientRuntime.Current.Engine ?? throw new InvalidOperationException("no engine for the head plates");
            if (engine.Find(CanvasName) is { } found && found.GetComponent<HeadPlateLayer>() is { } layer)
            {
                layer.EnsureListening();
                return found;
            }
            var canvas = Ui.CreateCanvas(engine, CanvasName, 0.5f);
            canvas.SortingOrder = SortingOrder;
            canvas.SceneObject.AddComponent<HeadPlateLayer>().EnsureListening();
            engine.KeepAcrossLoads(canvas.SceneObject);
            return canvas.SceneObject;
        }

        private static HeadPlateLayer Layer(SceneObject canvas) =>
            canvas.GetComponent<HeadPlateLayer>() ?? throw new ArgumentException(canvas.Name + " is not the head plates' canvas");

        /// <summary>
        /// Shows (or moves to a new body) the plate of actor <paramref name="id"/> following <paramref name="target"/>;
        /// a passenger's plate follows <paramref name="seat"/>, the name point of the seat it rides on, when given.
        /// </summary>
        public static SceneHeadUICanvas? Show(SceneObject canvas, uint id, Transform? target, Transform? seat = null) =>
            Layer(canvas).Show(id, target, seat);

        /// <summary>Names, bars, titles and marks from the repository; plates whose actor is gone are recycled.</summary>
        public static void Refresh(SceneObject canvas) => Layer(canvas).Refresh();

        /// <summary>The mark over every NPC of configuration id <paramref name="npcId"/> ("!" a quest offered, "?" one to hand in, "" none).</summary>
        public static void SetNpcMark(SceneObject canvas, int npcId, string mark) => Layer(canvas).SetNpcMark(npcId, mark ?? "");

        /// <summary>How many plates the canvas shows now.</summary>
        public static int Count(SceneObject canvas) => Layer(canvas).LiveCount;
    }

    /// <summary>
    /// The plates of the head canvas, by actor id, and the recycled ones. Other players are not in the repository:
    /// their names come from the map's player records as they arrive.
    /// </summary>
    public sealed class HeadPlateLayer : Behaviour
    {
        private readonly Dictionary<uint, SceneHeadPlate> _live = new();
        private readonly Stack<SceneHeadPlate> _free = new();
        private readonly Dictionary<int, string> _npcMarks = new();
        private readonly Dictionary<uint, string> _playerNames = new();
        private readonly List<uint> _gone = new();
        private double _addId = -1, _removeId = -1, _placeId = -1, _goneId = -1;
        // the live plates' placing records side by side, each plate knowing its slot: the walk reads each record,
        // its model and its name element's transform, not the heads and elements on the way (five hundred plates'
        // objects lie apart in memory, and a walk after the rest of the frame's work found few of them in the
        // caches), and a plate that comes or goes changes one slot
        private HeadPlacing[] _slots = new HeadPlacing[64];
        private int _count;
        private MappingKey _mappingKey;
        private long _stamp;

        public int LiveCount => _live.Count;
        public IReadOnlyDictionary<uint, SceneHeadPlate> Live => _live;

        /// <summary>The name of another player from its map record, when one came.</summary>
        internal string? PlayerName(uint id) => _playerNames.GetValueOrDefault(id);

        // the bus is emptied at a restart while the canvas stays: listen again whenever the listeners are gone
        internal void EnsureListening()
        {
            if (_addId < 0 || !EventDispatcher.HasEventListener(tq.game.evt.PlayerEvent.ADD_PLAYER, _addId))
                _addId = EventDispatcher.AddEventListener(tq.game.evt.PlayerEvent.ADD_PLAYER, OnPlayerAdd);
            if (_removeId < 0 || !EventDispatcher.HasEventListener(tq.game.evt.PlayerEvent.REMOVE_PLAYER, _removeId))
                _removeId = EventDispatcher.AddEventListener(tq.game.evt.PlayerEvent.REMOVE_PLAYER, OnPlayerRemove);
            // one listener places every plate: five hundred of their own made the camera's event a long call
            if (_placeId < 0 || !EventDispatcher.HasEventListener(SceneHeadUICanvas.UpdateEvent, _placeId))
                _placeId = EventDispatcher.AddEventListener(SceneHeadUICanvas.UpdateEvent, PlaceAll);
            if (_goneId < 0 || !EventDispatcher.HasEventListener(tq.scene.view.Boss.HeadInfoGoneEvent, _goneId))
                _goneId = EventDispatcher.AddEventListener(tq.scene.view.Boss.HeadInfoGoneEvent, OnActorGone);
        }

        // a monster taken off gives its plate up at once: its object may stand on (kept for the next monster of its
        // model), and a plate over it would show the last monster's name beside the next one's plate. Only the plate
        // that follows that transform goes: another actor of the same id keeps its own
        private void OnActorGone(object?[]? a)
        {
            if (a is not [tq.scene.view.Role { id: var id }, Transform target, ..] || !_live.TryGetValue(id, out var plate) || !plate.Follows(target)) return;
            Release(id, plate);
        }

        private void PlaceAll(object?[]? _)
        {
            var hooks = ClientRuntime.Current.Skills;
            // the cameras' mappings, the layer's placement and the screen are the same for every plate of the frame
            var (main, ui) = (hooks.MainCamera(), hooks.UguiCamera());
            main = main.IsAlive() && main!.Enabled ? main : null;
            ui = ui.IsAlive() ? ui : null;
            var frame = new HeadPlaceFrame(main, ui, Transform, Stamp(main, ui));
            // the records follow one another, and the walk asks the caches for each record's model some plates ahead
            // (its first lines: its placement's version, its parent, its local position). A plate's own objects are
            // read only where it is written (it can be seen, or it goes on or off the screen): that it still stands
            // under the layer, alive, is read in the layer's list of children at the place the record remembers
            var slots = _slots.AsSpan(0, _count);
            var layer = Transform;
            var children = layer.Children;
            var count = layer.IsDestroyed ? 0 : children.Count;
            for (var i = 0; i < slots.Length; i++)
            {
                if (i + Ahead < slots.Length)
                {
                    ref var ahead = ref slots[i + Ahead];
                    Realm.Engine.Scene.CacheHint.Fetch(ahead.Model, 3);
                    // a plate seen in the last frame is likely written in this one
                    if (ahead.Seen)
                    {
                        Realm.Engine.Scene.CacheHint.Fetch(ahead.Name, 3);
                        Realm.Engine.Scene.CacheHint.Fetch(ahead.NameUI);
                    }
                }
                ref var p = ref slots[i];
                var under = p.Name is { } name && (uint)p.ChildIndex < (uint)count && ReferenceEquals(children[p.ChildIndex], name);
                // a child taken out (a plate destroyed) moves the later ones up: the record finds its plate again
                if (!under && p.Name is { IsDestroyed: false } moved && moved.Parent == layer) (p.ChildIndex, under) = (moved.GetSiblingIndex(), true);
                SceneHeadUICanvas.Place(ref p, frame, under);
            }
        }

        private const int Ahead = 8;

        // the stamp of this frame's mappings: the last one's while the cameras, their lenses and places, the
        // layer's placement and the screen are what they were
        private long Stamp(Camera? main, Camera? ui)
        {
            var key = new MappingKey(CameraKey.Of(main), CameraKey.Of(ui), Transform.WorldVersion,
                main?.Engine.ScreenWidth ?? 0, main?.Engine.ScreenHeight ?? 0);
            if (_stamp == 0 || !key.Equals(_mappingKey)) (_stamp, _mappingKey) = (_stamp + 1, key);
            return main is null ? 0 : _stamp;
        }

        private readonly record struct MappingKey(CameraKey Main, CameraKey Ui, long LayerVersion, int ScreenWidth, int ScreenHeight);

        private void OnPlayerAdd(object?[]? a)
        {
            if (a is { Length: > 0 } && a[0] is ProtoCmd.t_MapUserDataPos { parentfield.parentfield: { } u })
                _playerNames[u.dwUserTempID] = u.name ?? "";
        }

        private void OnPlayerRemove(object?[]? a)
        {
            if (a is { Length: > 0 } && a[0] is uint id) _playerNames.Remove(id);
        }

        protected override void OnDestroy()
        {
            if (_addId >= 0) EventDispatcher.RemoveEventListener(tq.game.evt.PlayerEvent.ADD_PLAYER, _addId);
            if (_removeId >= 0) EventDispatcher.RemoveEventListener(tq.game.evt.PlayerEvent.REMOVE_PLAYER, _removeId);
            if (_placeId >= 0) EventDispatcher.RemoveEventListener(SceneHeadUICanvas.UpdateEvent, _placeId);
            if (_goneId >= 0) EventDispatcher.RemoveEventListener(tq.scene.view.Boss.HeadInfoGoneEvent, _goneId);
            _addId = _removeId = _placeId = _goneId = -1;
        }

        public SceneHeadUICanvas? Show(uint id, Transform? target, Transform? seat = null)
        {
            EnsureListening();
            if (id == 0 || !target.IsAlive()) return null;
            if (!_live.TryGetValue(id, out var plate))
            {
                // an actor gone since the last refresh gives its plate up now: a fight's respawns come faster than
                // the refreshes, and each would make a new plate
                if (_free.Count == 0) TakeBack(refresh: false);
                plate = _free.Count > 0 ? _free.Pop() : SceneHeadPlate.Make(GetComponent<RectTransform>()!);
                plate.SceneObject.SetActive(true);
                plate.Bind(id);
                _live[id] = plate;
                if (_count == _slots.Length) Array.Resize(ref _slots, _count * 2);
                _slots[_count] = plate.Head.TakeRecord(this);
                plate.Slot = _count++;
            }
            plate.Follow(target!, seat);
            plate.Refresh(_npcMarks, this);
            plate.Head.UpdatePositions();
            return plate.Head;
        }

        public void Refresh() => TakeBack(refresh: true);

        // the plates whose actor's object is gone go back to the free ones; with refresh, the others are rewritten
        private void TakeBack(bool refresh)
        {
            _gone.Clear();
            foreach (var (id, plate) in _live)
                if (refresh ? !plate.Refresh(_npcMarks, this) : !plate.Following) _gone.Add(id);
            foreach (var id in _gone) Release(id, _live[id]);
            _gone.Clear();
        }

        private void Release(uint id, SceneHeadPlate plate)
        {
            _live.Remove(id);
            TakeSlot(plate);
            plate.Unbind();
            plate.SceneObject.SetActive(false);
            _free.Push(plate);
        }

        // the plate takes its record back, and its slot goes to the last one's
        private void TakeSlot(SceneHeadPlate plate)
        {
            var slot = plate.Slot;
            plate.Head.GiveBackRecord(_slots[slot]);
            plate.Slot = -1;
            var last = --_count;
            if (slot != last)
            {
                _slots[slot] = _slots[last];
                _slots[slot].Plate!.Slot = slot;
            }
            _slots[last] = default;
        }

        /// <summary>The placing record in slot <paramref name="slot"/>, where its head's setters write.</summary>
        internal ref HeadPlacing SlotAt(int slot) => ref _slots[slot];

        public void SetNpcMark(int npcId, string mark)
        {
            if (mark.Length == 0) _npcMarks.Remove(npcId);
            else _npcMarks[npcId] = mark;
            foreach (var plate in _live.Values) plate.Refresh(_npcMarks, this);
        }
    }

    /// <summary>What a camera's mapping of points stands on: the camera, its placement's change count, its lens, its
    /// rect and its target's size. Equal keys of two frames mean the same mapping.</summary>
    internal readonly record struct CameraKey(Camera? Camera, long Version, float FieldOfView, bool Orthographic, float OrthographicSize,
        Vector4 Rect, int Width, int Height)
    {
        public static CameraKey Of(Camera? cam) => cam is null ? default
            : new(cam, cam.Transform.WorldVersion, cam.FieldOfView, cam.Orthographic, cam.OrthographicSize, cam.Rect, cam.TargetSize.Width, cam.TargetSize.Height);
    }

    /// <summary>One actor's plate: name, title, mark and hit-point bar, rewritten only where the shown values changed.</summary>
    public sealed class SceneHeadPlate : Behaviour
    {
        public const float Width = 200, BarWidth = 84, BarHeight = 7;

        private static readonly Color PlayerColor = new(1, 1, 1), SelfColor = new(0.5f, 1, 0.55f), MonsterColor = new(1, 0.45f, 0.35f),
            BossColor = new(1, 0.3f, 0.8f), NpcColor = new(1, 0.88f, 0.4f), MarkColor = new(1, 0.85f, 0.1f);

        public uint id;
        public int kind;
        public SceneHeadUICanvas Head = null!;
        /// <summary>Where the layer keeps this plate's placer while the plate is live, else -1.</summary>
        internal int Slot = -1;
        public Text NameText = null!, TitleText = null!, MarkText = null!;
        public RectTransform BarBack = null!, BarFill = null!;
        private Transform? _target;
        // the name point of the seat a passenger rides on (its body sits on another player's mount, while its own
        // object stays where it got on): the plate follows it instead of the object
        private Transform? _seat;
        // the row text the title was made from ("[" + it + "]"), so that a refresh makes no new title
        private string? _titleSource;
        private float _fraction = -1;
        private bool _barShown = true;
        // off the screen (or behind the camera) the plate is inactive, so the canvas passes over it
        private bool _onScreen = true;
        // an actor out of sight by the show switches (other players hidden, the shown players' limit, monsters or
        // NPCs hidden) takes its plate along: a name over nobody
        private bool _actorHidden;
        // whether the plate has shown its actor since it was bound: until then it shows nothing (a recycled plate
        // over an actor the plates cannot name showed the last actor's name where it stood)
        private bool _named;
        private tq.scene.view.Role? _actor;

        /// <summary>How far from its anchor, in canvas units, any part of a plate can reach: a long name overflows the
        /// plate's width, the mark stands over the title.</summary>
        internal static readonly Vector2 Reach = new(Width * 2, 160);
        // a body still loading gives no height yet: measured again at a few refreshes, then left at the default
        private int _measureTries;
        private const int MeasureTries = 8;
        // a body measured as it changes still stands in the pose it had (a rider just seated stands on the saddle
        // for the first half second, one just off its mount still sits): measured again at every refresh for a
        // while, until its own clips pose it
        private double _settleUntil = -1;
        internal const double SettleSeconds = 1.5;

        internal static SceneHeadPlate Make(RectTransform layer)
        {
            var root = Ui.CreateElement(layer, "HeadPlate", default, new Vector2(Width, 64));
            root.AnchorMin = root.AnchorMax = Vector2.Zero;
            root.Pivot = new Vector2(0.5f, 0);
            // the plate follows its head every frame while what it shows seldom changes: the canvas only moves it
            root.KeepsGeometry = true;
            var p = root.SceneObject.AddComponent<SceneHeadPlate>();
            // the parts stand on the plate's foot, the point over the head: the bar at the bottom, then the name,
            // the title and the mark (counted from the plate's middle, they stood half the plate's height over the
            // head point, and a click on a body under its name in a crowd picked the one behind it)
            p.MarkText = Label(root, "Mark", 53.5f, 30, MarkColor);
            p.TitleText = Label(root, "Title", 35.5f, 15, NpcColor);
            p.NameText = Label(root, "Name", 19.5f, 17, PlayerColor);
            p.BarBack = Ui.CreateElement(root, "Hp", new Vector2(0, BarHeight / 2), new Vector2(BarWidth, BarHeight));
            p.BarBack.AnchorMin = p.BarBack.AnchorMax = new Vector2(0.5f, 0);
            // a plate only shows: a click on it goes through to the actor or the ground under it
            var back = p.BarBack.SceneObject.AddComponent<Image>();
            back.Color = new Color(0.08f, 0.06f, 0.06f, 0.85f);
            back.RaycastTarget = false;
            p.BarFill = Ui.CreateElement(p.BarBack, "Fill", default, new Vector2(BarWidth - 2, BarHeight - 2));
            p.BarFill.AnchorMin = p.BarFill.AnchorMax = new Vector2(0, 0.5f);
            p.BarFill.Pivot = new Vector2(0, 0.5f);
            p.BarFill.AnchoredPosition = new Vector2(1, 0);
            var fill = p.BarFill.SceneObject.AddComponent<Image>();
            fill.Color = MonsterColor;
            fill.RaycastTarget = false;
            p.Head = root.SceneObject.AddComponent<SceneHeadUICanvas>();
            p.Head.NameUI = root;
            p.Head.Plate = p;
            p.Head.PlacedByOwner = true;
            return p;
        }

        private static Text Label(RectTransform root, string name, float y, int size, Color color)
        {
            var rt = Ui.CreateElement(root, name, new Vector2(0, y), new Vector2(Width, size + 6));
            rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0);
            var t = rt.SceneObject.AddComponent<Text>();
            t.FontSize = size;
            t.Color = color;
            t.Alignment = TextAnchor.MiddleCenter;
            t.HorizontalOverflow = HorizontalWrapMode.Overflow;
            t.RaycastTarget = false;
            return t;
        }

        /// <summary>Whether the object the plate follows still stands (and a passenger's seat with it).</summary>
        internal bool Following => _target.IsAlive() && (_seat is null || _seat.IsAlive());

        /// <summary>Whether the plate follows <paramref name="target"/>.</summary>
        internal bool Follows(Transform target) => ReferenceEquals(_target, target);

        internal void Bind(uint actorId)
        {
            id = actorId;
            _named = false;
            _titleSource = null;
            _fraction = -1;
        }

        internal void Unbind()
        {
            id = 0;
            _target = null;
            _seat = null;
            _actor = null;
            _actorHidden = false;
            Head.TargetModel = null;
            Head.PlaceAgain();
        }

        /// <summary>
        /// Follows a new body of the actor: the anchor stands over the head the body's bounds give. A passenger's
        /// plate follows the name point of its seat (<paramref name="seat"/>), which rides with the mount it sits on;
        /// a rider on its own mount keeps to its own object (the mount's name point stands over the mount's head).
        /// </summary>
        internal void Follow(Transform target, Transform? seat = null)
        {
            _target = target;
            _actor = target.SceneObject.GetComponent<tq.scene.view.Role>();
            // a carrier whose mount comes after its passenger sat down names the passenger's plate with its own
            // object: the plate is still the passenger's, measured from the passenger's body
            if (seat.IsAlive() && _actor is tq.scene.view.Player carrier && carrier.id != id
                && carrier.Registry?.getPlayer(id) is { trans: { } own } passenger)
                (_actor, _target) = (passenger, own);
            _seat = seat.IsAlive() && _actor is tq.scene.view.Player { doubleRideState: 2 } ? seat : null;
            Head.TargetModel = _seat ?? _target;
            Head.PlaceAgain();
            _measureTries = 0;
            // only a player's body changes pose as it comes (seated on a mount, or off one); a monster's stands as
            // made, and measuring its drawn vertices again would cost the frames it enters in
            _settleUntil = _actor is tq.scene.view.Player ? Engine.Time.UnscaledTime + SettleSeconds : -1;
            Measure();
        }

        private void Measure()
        {
            // a player's own body gives its head, seated or standing: a mount under the same object (a dragon's
            // wings, a horse's neck) says nothing of where the rider's head is
            var measured = _actor is tq.scene.view.Player { body: { } own } && own.IsAlive() ? own.Transform : _target!;
            if (HeadHeight(measured, _seat ?? _target!) is { } h)
            {
                Head.NameOffest = new Vector3(0, h, 0);
                _measureTries = MeasureTries;
            }
            // a body that gave its height once keeps it while it is out of sight
            else if (_measureTries < MeasureTries)
            {
                // the seat's name point is where the mount's model puts the passenger's plate
                Head.NameOffest = new Vector3(0, _seat is null ? HeadPlates.DefaultHeadHeight : 0, 0);
                _measureTries++;
            }
        }

        // the top of what the body draws, its vertices where its pose puts them (the box around a skinned body
        // reaches as far as its bones could swing what they hold, a sword's length over a guard's head), over the
        // point the plate follows; a body not drawn yet (or none) gives nothing. The top is looked for over the
        // body's own origin (its feet, or the seat it sits on), which for a passenger is not where its plate's
        // point stands
        private static float? HeadHeight(Transform measured, Transform from)
        {
            var feet = measured.Position.Y;
            return ActorPick.DrawnTop(measured) is { } top && top > feet + 0.3f && top < feet + 12
                ? top - from.Position.Y + HeadPlates.HeadRoom
                : null;
        }

        /// <summary>Shows the plate while any of it can be on the screen; its texts and bar stay current either way.</summary>
        internal void SetOnScreen(bool onScreen)
        {
            if (onScreen == _onScreen) return;
            _onScreen = onScreen;
            ShowParts();
        }

        // a plate that cannot be seen has its root inactive, so the canvas's walk passes over it at once; a part
        // that shows nothing (an empty title or mark, the bar of an NPC) is inactive itself
        private void ShowParts()
        {
            MarkText.SceneObject.SetActive(MarkText.Value.Length > 0);
            TitleText.SceneObject.SetActive(TitleText.Value.Length > 0);
            BarBack.SceneObject.SetActive(_barShown);
            SceneObject.SetActive(_onScreen && !_actorHidden && _named);
        }

        /// <summary>Whether the actor the plate follows is hidden by the show switches (a plate over a bare object,
        /// which no actor owns, never is).</summary>
        private bool ActorHidden() => _actor.IsAlive() && !_actor!.show;

        /// <summary>Rewrites what changed; false once the actor's object is gone (a plate whose actor the client no
        /// longer knows keeps what it showed until then, one over an actor it never knew shows nothing).</summary>
        internal bool Refresh(IReadOnlyDictionary<int, string> npcMarks, HeadPlateLayer layer)
        {
            if (!Following) return false;
            if (_measureTries < MeasureTries) Measure();
            else if (_settleUntil >= 0)
            {
                // the first refresh past the while measures the pose it settled in
                if (Engine.Time.UnscaledTime >= _settleUntil) _settleUntil = -1;
                Measure();
            }
            var repo = DataRepository.Instance;
            string? name, title = null, mark = null;
            double hp, max;
            Color color;
            if (repo.isSelf(id))
            {
                kind = HeadPlates.KindPlayer;
                var me = repo.mainPlayerData;
                name = me.mapData?.parentfield?.name ?? me.falseName;
                (hp, max) = (me.userData?.hp ?? me.hp, me.userData?.maxhp ?? me.maxHp);
                color = SelfColor;
            }
            else if (repo.getUser(id) is { } user)
            {
                kind = HeadPlates.KindPlayer;
                name = user.mapData?.parentfield?.name ?? user.falseName;
                (hp, max) = (user.hp, user.maxHp);
                color = PlayerColor;
            }
            else if (layer.PlayerName(id) is { } other)
            {
                // the map's records of other players carry no hit points: the bar stays full
                kind = HeadPlates.KindPlayer;
                name = other;
                (hp, max) = (1, 1);
                color = PlayerColor;
            }
            else if (repo.getBossStatus(id) is { } boss)
            {
                var npc = boss.cfg is { type: not 1 };
                kind = npc ? HeadPlates.KindNpc : HeadPlates.KindMonster;
                name = boss.displayName ?? boss.cfg?.name ?? boss.userData?.parentfield?.name;
                (hp, max) = (boss.hp, boss.maxhp);
                color = npc ? NpcColor : boss.cfg is { rank: > 0 } ? BossColor : MonsterColor;
                if (npc && boss.cfg is { } row)
                {
                    var marked = npcMarks.TryGetValue(row.id, out var m) ? m : null;
                    // a function NPC (a teleporter, a shop) or one the scripts mark (a quest giver) shows what it is for
                    if ((row.func != 0 || marked is not null) && !string.IsNullOrEmpty(row.forShort)) title = row.forShort;
                    mark = marked;
                }
            }
            else
            {
                // one the client no longer knows keeps what it showed; one it never knew shows nothing
                if (!_named && SceneObject.ActiveSelf) SceneObject.SetActive(false);
                return true;
            }
            _named = true;
            // what the texts show is compared, not what was last written: a plate another actor gave up still
            // shows that actor's title and mark until this one's are written over them
            if (!string.Equals(name ?? "", NameText.Value, StringComparison.Ordinal)) NameText.Value = name ?? "";
            if (NameText.Color != color) NameText.Color = color;
            if (title is null)
            {
                if (TitleText.Value.Length > 0) TitleText.Value = "";
                _titleSource = null;
            }
            else if (!ReferenceEquals(title, _titleSource))
            {
                TitleText.Value = "[" + title + "]";
                _titleSource = title;
            }
            if (!string.Equals(mark ?? "", MarkText.Value, StringComparison.Ordinal)) MarkText.Value = mark ?? "";
            var bar = kind != HeadPlates.KindNpc;
            _barShown = bar;
            _actorHidden = ActorHidden();
            ShowParts();
            var fraction = max <= 0 ? 0 : (float)Math.Clamp(hp / max, 0, 1);
            if (bar && fraction != _fraction)
            {
                BarFill.SizeDelta = new Vector2((BarWidth - 2) * fraction, BarHeight - 2);
                BarFill.SceneObject.GetComponent<Image>()!.Color = kind == HeadPlates.KindPlayer ? SelfColor : MonsterColor;
                _fraction = fraction;
            }
            return true;
        }
    }
}
