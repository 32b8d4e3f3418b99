using System.Numerics;
using Realm.Engine.Input;
using Realm.Engine.Scene;
using Realm.Engine.UI;
using tq.game;
using tq.game.ai;
using tq.game.model;
using tq.game.play;
using tq.util;

namespace Realm.Boot;

/// <summary>
/// --auto-play: once --auto-login has reached the map, plays the game as a newcomer would, through the engine's
/// keyboard and pointer input only: walks with W and D, walks to a clicked point, clicks the quest giver to talk,
/// accepts its quest in the quest panel, opens the bag and the character panel, switches the quality to low and
/// high in the settings panel and sends a chat line; then clicks the quest tracker's button that walks the way
/// points to the field, walks to the monsters, clicks one and presses 1, a hit a press, until it dies, clicks its drop, presses G
/// and lets automatic fighting kill another, presses R to mount, walks into the field's story box and watches the
/// story, walks again once control is back and presses R to dismount; then the tracker's button walks back to the
/// giver, a click talks and the quest panel's button hands the quest in; the HUD's dragon button calls the trained
/// dragon out and puts it away, and standing by a rider of the world it takes the seat offered behind it and gets
/// off by the HUD's button. On the way it checks that the map's way points stand as markers, and on the field walks
/// up to the user boss (a monster in a player's shape walking its round), clicks it and hits it with the skill key.
/// Killed on the way, it presses the death window's relive button and goes on. Each finished step is raised as "autoplay.step" with its name (screenshots
/// and tests wait on it); a step that does not finish in time ends the run with the reason.
/// </summary>
public static class AutoPlay
{
    public const string StepEvent = "autoplay.step";
    public const string Finished = "finished";
    public const string ChatText = "大家好";

    /// <summary>Real seconds one wait of a step may last.</summary>
    public const double StallSeconds = 90;

    /// <summary>The map the quest's walk leads to, where the fights and the story box are, and the giver's town.</summary>
    public const int FieldMap = 1003, TownMap = 1001;

    /// <summary>The town's quest, its giver and the monster it asks for.</summary>
    public const int QuestId = 1001, QuestGiver = 10001, QuestMonster = 20001;
    /// <summary>The field's wandering soul, the monster the world shows in a player's shape (a user boss).</summary>
    public const int UserBossNpc = 20007;

    /// <summary>A quest's states as the world sends them.</summary>
    public const int QuestAccepted = 1, QuestCompleted = 2, QuestSubmitted = 3;

    /// <summary>How often the death window's relive button was pressed.</summary>
    public static int Relives { get; private set; }

    /// <summary>The user boss the play went for (0 before it found one).</summary>
    public static uint UserBossId { get; private set; }

    public static bool Installed { get; private set; }
    public static string Stage { get; private set; } = "";
    public static string? Failure { get; private set; }
    public static bool Done => Stage == Finished;

    /// <summary>Steps finished, in order.</summary>
    public static IReadOnlyList<string> Steps => steps;

    /// <summary>Steps left out, with why (a map without a story box).</summary>
    public static IReadOnlyList<string> Skipped => skipped;

    private static readonly List<string> steps = new(), skipped = new();
    private static readonly HashSet<uint> visited = new(), hitTargets = new();
    // the attacks the client sent, and the skill and target of the last (copied: the message is filled again for a
    // later attack once the connection has written it), for what a fight that lands nothing says
    private static int attacksSent;
    private static (uint Skill, uint Target)? lastAttack;
    private static Engine.Engine? engine;
    private static IEnumerator<Func<bool>>? script;
    private static Func<bool>? waiting;
    private static double waitSince;
    private static SceneObject? driver;
    private static bool quitAtEnd;
    private static int questStatus = -1;
    private static int ownHits;
    private static double nextReliveClick;

    public static void Clear()
    {
        Installed = false;
        Stage = "";
        Failure = null;
        UserBossId = 0;
        steps.Clear();
        skipped.Clear();
        visited.Clear();
        hitTargets.Clear();
        (attacksSent, lastAttack) = (0, null);
        questStatus = -1;
        ownHits = 0;
        carrierId = 0;
        Potions = 0;
        aside = null;
        asideWaiting = null;
        nextDrink = 0;
        Relives = 0;
        nextReliveClick = 0;
        script = null;
        waiting = null;
        engine = null;
    }

    /// <param name="quit">the run ends with the script (headless); a window stays for the reader to play on</param>
    public static void Start(Engine.Engine forEngine, bool quit)
    {
        Clear();
        Installed = true;
        engine = forEngine;
        quitAtEnd = quit;
        driver = new SceneObject(forEngine, "AutoPlay");
        forEngine.KeepAcrossLoads(driver);
        driver.AddComponent<Driver>();
        // the bus is cleared at every restart: listen again before each new root, so that what the map entry
        // tells (the quest's state from before this run) is heard too
        listeners.Install(Listen);
    }

    private static readonly RootListeners listeners = new();

    private static void Listen(Action<string, EventDispatcher.EventBack> on)
    {
        on(global::Common.ServerHandler.SEND_CMD, a =>
        {
            if (a is { Length: > 0 } && a[0] is ProtoCmd.stVisitNpcUserCmd v) visited.Add(v.dwNpcTempID);
            if (a is { Length: > 0 } && a[0] is ProtoCmd.stAttackMagicUserCmd at) (attacksSent, lastAttack) = (attacksSent + 1, (at.wdMagicType, at.dwDefenceTempID));
        });
        on(tq.game.evt.SkillEventType.ATTACK_RESULT, a =>
        {
            if (a is not { Length: > 0 } || a[0] is not ProtoCmd.stRTMagicUserCmd r || r.dwSrcTempID == 0 || !Repo.isSelf(r.dwSrcTempID)) return;
            ownHits++;
            hitTargets.Add(r.dwUserTempID);
        });
        on(tq.game.evt.GameStateEventType.QUEST_CHANGED, a =>
        {
            if (a is { Length: > 1 } && Number(a[0]) == QuestId) questStatus = Number(a[1]);
        });
    }

    private sealed class Driver : Behaviour
    {
        protected override void Update() => Tick();
    }

    private static void Tick()
    {
        if (engine is null || Failure is not null || Done) return;
        if (script is null)
        {
            if (!AutoLogin.Reached) return;
            script = Script().GetEnumerator();
            Advance();
            return;
        }
        // killed: the death window's button, as a player would press it; the step waited on goes on after
        var now = engine.Time.RealtimeSinceStartup;
        if (now >= nextReliveClick)
        {
            nextReliveClick = now + 0.5;
            if (Control("RelivePanel") is { } relive && ClickChild("RelivePanel", "Relive"))
            {
                var said = relive.SceneObject.GetComponentsInChildren<Text>(true).FirstOrDefault(t => t.SceneObject.Name == "Title")?.Value;
                Relives++;
                nextReliveClick = now + 1;
                waitSince = now;
                LoggerHelper.Info("auto-play: " + said + " at " + MyCell.x + "," + MyCell.y + ", relive pressed (" + Relives + ")");
                return;
            }
        }
        if (DrinkWhenLow(now)) return;
        if (waiting is { } w && !w())
        {
            if (engine.Time.RealtimeSinceStartup - waitSince > StallSeconds) Fail($"nothing came for {StallSeconds:0} s; shown: {ShownPanels()}");
            return;
        }
        Advance();
    }

    private static void Advance()
    {
        if (script!.MoveNext())
        {
            waiting = script.Current;
            waitSince = engine!.Time.RealtimeSinceStartup;
            return;
        }
        waiting = null;
        // a step that failed on the way ended the script with it: that is no finish
        if (Failure is not null) return;
        Reach(Finished);
        if (quitAtEnd) engine!.Quit();
    }

    private static int Number(object? o) => o switch
    {
        int i => i,
        long l => (int)l,
        double d => (int)d,
        uint u => (int)u,
        _ => -1,
    };

    private static void Reach(string step)
    {
        Stage = step;
        steps.Add(step);
        LoggerHelper.Info("auto-play: " + step);
        EventDispatcher.DispatchEvent(StepEvent, [step]);
    }

    private static void Skip(string step, string why)
    {
        skipped.Add(step + ": " + why);
        LoggerHelper.Info("auto-play: " + step + " left out: " + why);
    }

    private static void Fail(string why)
    {
        if (Failure is not null) return;
        Failure = why;
        LoggerHelper.Error("auto-play: stopped after " + (Stage.Length == 0 ? "the login" : Stage) + ": " + why, false);
        engine?.Quit();
    }

    // ---- what the script reads ----

    private static DataRepository Repo => DataRepository.Instance;
    private static PlayerController Ctrl => PlayerController.Instance;
    private static InputState Input => engine!.Input;
    private static tq.scene.view.Player? Me => PlayWiring.MainPlayer;
    private static IntPoint MyCell => WalkHelper.CellOf(Me?.MainServerPos ?? Vector2.Zero);
    private static IntPoint CellOf(uint x, uint y) => WalkHelper.CellOf(new Vector2(x, y));

    private static Func<bool> Wait(double seconds)
    {
        var until = engine!.Time.RealtimeSinceStartup + seconds;
        return () => engine.Time.RealtimeSinceStartup >= until;
    }

    /// <summary>The world point of a cell on the terrain.</summary>
    private static Vector3 Ground(IntPoint cell)
    {
        var p = PathUtil.LogicCenter2Real(cell);
        return p with { Y = SceneUtil.GetTerrainHeight(p.X, p.Z, Me?.trans.Position.Y ?? 0) };
    }

    /// <summary>Presses and releases the left button where a world point is on screen; false when it is off screen.</summary>
    private static bool ClickWorld(Vector3 world)
    {
        if (engine!.MainCamera is not { } cam) return false;
        var s = cam.WorldToScreenPoint(world);
        var w = engine.ScreenWidth;
        var h = engine.ScreenHeight;
        if (s.Z <= 0 || s.X < 8 || s.Y < 8 || s.X > w - 8 || s.Y > h - 8)
        {
            if (lastOffScreen != world) LoggerHelper.Info("auto-play: " + world + " is off the screen (" + s + ")");
            lastOffScreen = world;
            return false;
        }
        LoggerHelper.Info("auto-play: click the ground at " + world + " (screen " + s.X.ToString("0") + ", " + s.Y.ToString("0") + ")");
        var at = new Vector2(s.X, s.Y);
        Input.SetMousePosition(at);
        Input.QueueMouseButton(0, true, at);
        Input.QueueMouseButton(0, false, at);
        return true;
    }

    private static Vector3 lastOffScreen;

    /// <summary>The HUD covers the lower part of the screen (chat, stick, skill buttons): a point there is not clicked.</summary>
    private const float ClearTopShare = 0.6f;

    /// <summary>In the upper part of the screen and on no interface element: a click there reaches the scene.</summary>
    private static bool InClearView(Vector3 world)
    {
        if (engine!.MainCamera is not { } cam) return false;
        var s = cam.WorldToScreenPoint(world);
        return s.Z > 0 && s.X > 40 && s.X < engine.ScreenWidth - 40 && s.Y < engine.ScreenHeight - 40
               && s.Y > engine.ScreenHeight * (1 - ClearTopShare) && !IPointerOverUI.Instance.IsPointerOverUIObject(s.X, s.Y);
    }

    /// <summary>Clicks a world point once it is in the clear part of the screen. A point at the player's side or
    /// behind it shows low, under the HUD: the player first walks to a few cells short of it along the view, which
    /// puts it ahead; then it steps back towards the camera (S), which lifts a point just ahead of it up the screen.
    /// A point that does not come clear is clicked where it shows; one that is not on the screen at all is given up
    /// after a few seconds (nothing is clicked: what the click was for does not come, and the caller's own wait says
    /// so).</summary>
    private static IEnumerable<Func<bool>> ClickTarget(Func<Vector3> where)
    {
        if (!InClearView(where()) && ShortOfAlongView(where()) is { } stand && stand != MyCell)
        {
            LoggerHelper.Info("auto-play: " + where() + " shows under the HUD: to " + stand.x + "," + stand.y + ", short of it along the view");
            foreach (var w in WalkFar(stand, near: 0)) yield return w;
        }
        for (var tries = 0; tries < 8 && !InClearView(where()); tries++)
            foreach (var w in Hold(Key.S, 0.4)) yield return w;
        if (!InClearView(where())) LoggerHelper.Info("auto-play: " + where() + " did not come clear: " + Covering(where()));
        var giveUp = Wait(5);
        yield return () => ClickWorld(where()) || giveUp();
    }

    /// <summary>Cells between the player and a point ahead of it that lifts the point clear of the HUD.</summary>
    private const int AheadCells = 4;

    /// <summary>A walkable cell <see cref="AheadCells"/> short of a world point along the camera's view, or null.</summary>
    private static IntPoint? ShortOfAlongView(Vector3 world)
    {
        if (engine!.MainCamera is not { } cam) return null;
        var view = KeyWalkDirection(new Vector2(0, 1), cam.Transform);
        var at = PathUtil.Real2Logic(world);
        var c = new IntPoint(at.x - (int)MathF.Round(view.X * AheadCells), at.y - (int)MathF.Round(view.Y * AheadCells));
        var finder = GameScene.Instance.pathFinder;
        return finder.canWalk(c.x, c.y, 1) ? c : finder.getClosestAvailPoint(MyCell, c.x, c.y, 0, 10, 1, false);
    }

    /// <summary>What stands between a world point and a click on it: the interface element over it, or where it shows.</summary>
    private static string Covering(Vector3 world)
    {
        if (engine!.MainCamera is not { } cam) return "no camera";
        var s = cam.WorldToScreenPoint(world);
        var over = EventSystem.Current(engine)?.Raycast(new Vector2(s.X, s.Y));
        return "screen " + s.X.ToString("0") + ", " + s.Y.ToString("0") + (over is null ? "" : ", under " + over.Name + " in " + over.Transform.Parent?.Name)
               + "; shown: " + ShownPanels();
    }

    /// <summary>The first shown control of that name with a laid-out rectangle.</summary>
    private static RectTransform? Control(string name)
    {
        foreach (var rt in engine!.FindObjectsOfType<RectTransform>())
            if (rt.SceneObject.Name == name && rt.Rect.Width > 0 && rt.SceneObject.ActiveInHierarchy) return rt;
        return null;
    }

    /// <summary>Clicks a control at a point of its rectangle (0..1 across, 0..1 up); false while it is not shown.</summary>
    private static bool ClickControl(string name, float fx = 0.5f, float fy = 0.5f) =>
        Control(name) is { } rt && ClickRect(rt, name, fx, fy);

    /// <summary>Presses and releases the left button at a point of a control's rectangle (0..1 across, 0..1 up).</summary>
    private static bool ClickRect(RectTransform rt, string what, float fx = 0.5f, float fy = 0.5f)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        rt.GetScreenCorners(c);
        var at = new Vector2(c[0].X + (c[2].X - c[0].X) * fx, c[0].Y + (c[2].Y - c[0].Y) * fy);
        Input.SetMousePosition(at);
        Input.QueueMouseButton(0, true, at);
        Input.QueueMouseButton(0, false, at);
        LoggerHelper.Info("auto-play: click " + what);
        return true;
    }

    /// <summary>The shown panels and buttons, to say where a stalled play stood.</summary>
    private static string ShownPanels() => string.Join(" ", engine!.FindObjectsOfType<RectTransform>()
        .Where(r => r.SceneObject.ActiveInHierarchy && (r.SceneObject.Name.EndsWith("UI", StringComparison.Ordinal)
            || r.SceneObject.Name.EndsWith("Panel", StringComparison.Ordinal) || r.SceneObject.Name.EndsWith("Button", StringComparison.Ordinal)
            || r.SceneObject.Name.StartsWith("Quality", StringComparison.Ordinal)))
        .Select(r => r.SceneObject.Name).Distinct().Take(40)) + $" (quality {GameQualityCtrl.curQualityLevel})";

    /// <summary>Clicks a button that opens and closes a panel until the panel is shown (or gone).</summary>
    private static IEnumerable<Func<bool>> Toggle(string button, string panel, bool open, float fy = 0.5f)
    {
        for (var tries = 0; tries < 10 && (Control(panel) is not null) != open; tries++)
        {
            yield return () => ClickControl(button, 0.5f, fy);
            var wait = Wait(1);
            yield return () => (Control(panel) is not null) == open || wait();
        }
    }

    /// <summary>Clicks the panel's own close button until the panel is gone (another panel's may still be shown).</summary>
    private static IEnumerable<Func<bool>> ClosePanel(string panel)
    {
        for (var tries = 0; tries < 10 && Control(panel) is not null; tries++)
        {
            yield return () => ClickChild(panel, "Close") || Control(panel) is null;
            var wait = Wait(1);
            yield return () => Control(panel) is null || wait();
        }
    }

    /// <summary>Clicks a shown control of that name inside the shown panel; false while there is none.</summary>
    private static bool ClickChild(string panel, string name)
    {
        if (Control(panel) is not { } p) return false;
        foreach (var rt in p.SceneObject.GetComponentsInChildren<RectTransform>(false))
        {
            if (rt.SceneObject.Name != name || rt.Rect.Width <= 0 || !rt.SceneObject.ActiveInHierarchy) continue;
            return ClickRect(rt, panel + "/" + name);
        }
        return false;
    }

    private static IEnumerable<Func<bool>> Hold(Key key, double seconds) => Hold([key], seconds);

    private static IEnumerable<Func<bool>> Hold(IReadOnlyList<Key> keys, double seconds)
    {
        foreach (var k in keys) Input.SetKey(k, true);
        yield return Wait(seconds);
        foreach (var k in keys) Input.SetKey(k, false);
        yield return Wait(0.3);
    }

    /// <summary>The movement keys held at once, with the stick each combination makes (x right, y up).</summary>
    private static readonly (Key[] Keys, Vector2 Stick)[] KeySticks =
    [
        ([Key.W], new(0, 1)), ([Key.S], new(0, -1)), ([Key.D], new(1, 0)), ([Key.A], new(-1, 0)),
        ([Key.W, Key.D], new(1, 1)), ([Key.W, Key.A], new(-1, 1)), ([Key.S, Key.D], new(1, -1)), ([Key.S, Key.A], new(-1, -1)),
    ];

    /// <summary>
    /// The movement keys whose walk under this camera gains most along a direction on the ground (server axes: x
    /// right, y down the map): how well the walk's own direction follows it times how far that walk runs before a
    /// cell it cannot enter (<paramref name="freeRun"/>); a diagonal into a wall's corner gains nothing, the walk
    /// along the wall does.
    /// </summary>
    internal static Key[] KeysToward(Vector2 ground, Transform? camera, Func<Vector2, float> freeRun, IReadOnlyCollection<Key[]>? stood = null)
    {
        // keys that already left the player standing where it stands are tried again only once all have
        var left = KeySticks.Where(k => stood is null || !stood.Any(s => s.AsSpan().SequenceEqual(k.Keys))).ToList();
        if (left.Count == 0) left = [.. KeySticks];
        // the walk reads the keys' stick with its vertical turned over (screen up is negative), as a finger's
        return left.Select(k => (k.Keys, Walk: KeyWalkDirection(k.Stick, camera)))
            .MaxBy(k => Vector2.Dot(k.Walk, ground) * freeRun(k.Walk)).Keys;
    }

    private static Vector2 KeyWalkDirection(Vector2 stick, Transform? camera) =>
        JoystickWalkAI.GroundDirection(Vector2.Normalize(stick with { Y = -stick.Y }), camera);

    /// <summary>How far (server units, at most <paramref name="most"/>) a straight walk from a point runs over
    /// walkable cells, a little short of the first it cannot enter.</summary>
    private static float FreeRun(Vector2 from, Vector2 direction, float most)
    {
        const float Step = 5, Margin = 10;
        var finder = GameScene.Instance.pathFinder;
        for (var run = Step; run <= most; run += Step)
        {
            var c = WalkHelper.CellOf(from + direction * run);
            if (!finder.canWalk(c.x, c.y, 1)) return Math.Max(0, run - Step - Margin);
        }
        return most;
    }

    /// <summary>Holds the movement keys toward a cell for about the time the walk takes as far as it runs free,
    /// then waits until the walk has ended.</summary>
    private static IEnumerable<Func<bool>> KeyWalk(IntPoint toward, List<Key[]> stood)
    {
        if (Me is not { } me || engine!.MainCamera is not { } cam) yield break;
        var from = me.MainServerPos;
        var d = WalkHelper.CentreOf(toward) - from;
        if (d.LengthSquared() < 1) yield break;
        var most = d.Length();
        var keys = KeysToward(Vector2.Normalize(d), cam.Transform, g => FreeRun(from, g, most), stood);
        if (stood.Count == KeySticks.Length) stood.Clear();
        stood.Add(keys);
        var run = FreeRun(from, KeyWalkDirection(KeySticks.First(k => k.Keys == keys).Stick, cam.Transform), most);
        var seconds = Math.Clamp(run / WalkHelper.UnitsPerCell * Ctrl.mainActor.MoveSpeed / 1000.0, 0.2, 2.0);
        LoggerHelper.Info("auto-play: no cell of the way ahead shows clear of the HUD and of actors a click would take: " + string.Join("+", keys) + " toward " + toward.x + "," + toward.y
                          + " for " + seconds.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " s");
        foreach (var w in Hold(keys, seconds)) yield return w;
        yield return () => !Ctrl.JoystickMoving;
    }

    private static IEnumerable<Func<bool>> Tap(Key key)
    {
        Input.QueueKey(key, true);
        Input.QueueKey(key, false);
        yield return Wait(0.2);
    }

    private static bool Idle => !Ctrl.walker.moving && Ctrl.CurrentAIData is null or { tp: PlayerAIType.NULL };

    /// <summary>Clicks a cell on the ground until the click is taken, then waits for the walk to end there.</summary>
    private static IEnumerable<Func<bool>> WalkTo(IntPoint cell)
    {
        // a dead player's click walks nowhere: first the relive button
        yield return () => !Repo.isDie();
        var finder = GameScene.Instance.pathFinder;
        if (!finder.canWalk(cell.x, cell.y, 1)) cell = finder.getClosestAvailPoint(MyCell, cell.x, cell.y, 0, 10, 1, false);
        foreach (var w in ClickTarget(() => Ground(cell))) yield return w;
        yield return Wait(0.3);
        yield return () => !Ctrl.walker.moving;
        LoggerHelper.Info("auto-play: walked to " + MyCell.x + "," + MyCell.y + " (asked " + cell.x + "," + cell.y + ")");
    }

    /// <summary>
    /// Whether a click on a cell walks there. A tap by a standing monster or NPC, or on a body in front of the ground,
    /// takes that actor instead, as a player's does: a wolf wandering onto the way was fought from where the player
    /// stood, each further tap starting the fight anew, and the walk stood still. A cell more from the actors than the
    /// tap's pick reaches (by one cell, as they walk on meanwhile) is clicked.
    /// </summary>
    private static bool ClickWalks(IntPoint cell)
    {
        var standing = Repo.getAllBossStatus().Values.Where(b => b.status != tq.game.model.BossStatus.STATUS_DIE).ToList();
        if (standing.Any(b => WalkHelper.Chebyshev(CellOf(b.x, b.y), cell) <= RoleInput.PICK_CELLS + 1)) return false;
        if (engine!.MainCamera is not { } cam) return true;
        var ground = Ground(cell);
        var s = cam.WorldToScreenPoint(ground);
        return ActorPick.First(cam.ScreenPointToRay(new Vector3(s.X, s.Y, 0)), PlayWiring.Layer, standing) is not { } body
               || body.Distance > Vector3.Distance(cam.Transform.Position, ground);
    }

    private static int CurrentMap => (int)(Repo.getMapInfo()?.mapid ?? 0);

    private static bool AllReady => Repo.allReady() && Me is { } me && me.body.IsAlive();

    /// <summary>
    /// Walks to a cell beyond the screen by clicks on the way there, a few cells at a time. Where the way runs off to
    /// the side of the view or back toward the camera, no cell of it shows clear of the HUD and a step back does not
    /// lift it (a wall behind the player stops the step), or where every cell of it lies by an actor a click would
    /// take: the keys walk that part, as a player's would.
    /// </summary>
    private static IEnumerable<Func<bool>> WalkFar(IntPoint goal, int near = 1, Func<bool>? until = null)
    {
        const int Hop = 8, KeyHop = 4, MaxHops = 40;
        var finder = GameScene.Instance.pathFinder;
        if (!finder.canWalk(goal.x, goal.y, 1)) goal = finder.getClosestAvailPoint(MyCell, goal.x, goal.y, 0, 10, 1, false);
        var start = MyCell;
        var map = CurrentMap;
        // the keys toward a point a few cells along the way can face a wall the way goes round (the last cells to a
        // goal by a wall): after keys that left the player where it stood, the next keys aim at the way's next cell,
        // and keys that left it standing on this cell are not pressed there again until every other key has been
        var stood = new List<Key[]>();
        // clicks in a row that left the player where it stood: after two, the keys walk that hop, as a player's
        // would (taken and walking nowhere, forty clicks on the field once ended a play; what each tap became is in
        // the client's log)
        var clicksStood = 0;
        // a way point on the way carries the player off this map: the walk ends with it
        for (var hops = 0; CurrentMap == map && WalkHelper.Chebyshev(MyCell, goal) > near && until?.Invoke() != true; hops++)
        {
            if (hops == MaxHops)
            {
                Fail("the walk from " + start.x + "," + start.y + " to " + goal.x + "," + goal.y + " did not get there in " + MaxHops + " hops (it stands at " + MyCell.x + "," + MyCell.y + ")");
                yield break;
            }
            // killed on the way: on from where it rises
            yield return () => !Repo.isDie();
            // the finder's path runs from the goal back to the player
            var path = finder.find(MyCell.x, MyCell.y, goal.x, goal.y, 1, false, null);
            if (path is not { Count: > 1 })
            {
                Fail("no way from " + MyCell.x + "," + MyCell.y + " to " + goal.x + "," + goal.y);
                yield break;
            }
            // the farthest point of the next few cells that shows clear of the HUD, and where a click walks, is clicked
            IntPoint? next = null;
            for (var hop = Hop; hop >= 2 && next is null; hop--)
            {
                var p = path[Math.Max(0, path.Count - 1 - hop)].pt;
                if (InClearView(Ground(p)) && ClickWalks(p)) next = p;
            }
            var before = MyCell;
            var keysStood = stood.Count > 0;
            if (clicksStood >= 2)
            {
                LoggerHelper.Info("auto-play: " + clicksStood + " clicks in a row left the player at " + before.x + "," + before.y + ": the keys walk this hop");
                next = null;
            }
            var walk = next is { } clear ? WalkTo(clear) : KeyWalk(path[Math.Max(0, path.Count - 1 - (keysStood ? 1 : KeyHop))].pt, stood);
            foreach (var w in walk) yield return w;
            var moved = MyCell != before;
            clicksStood = moved ? 0 : next is not null ? clicksStood + 1 : clicksStood;
            if (next is not null || moved) stood.Clear();
        }
    }

    /// <summary>A living monster (the quest's own, with <paramref name="questOnly"/>).</summary>
    private static bool Fightable(tq.game.model.BossStatus b, bool questOnly) =>
        b.cfg is { type: 1 } && b.hp > 0 && b.status != tq.game.model.BossStatus.STATUS_DIE && (!questOnly || b.dataId == QuestMonster);

    /// <summary>The nearest living monster, one the quest asks for first (or only).</summary>
    private static tq.game.model.BossStatus? NearestMonster(bool questOnly = false) =>
        Repo.getAllBossStatus().Values
            .Where(b => Fightable(b, questOnly))
            .OrderBy(b => b.dataId == QuestMonster ? 0 : 1)
            .ThenBy(b => WalkHelper.Chebyshev(MyCell, CellOf(b.x, b.y))).FirstOrDefault();

    // ---- potions from the bag ----

    /// <summary>Below this share of its hit points the player drinks a potion from the bag, fight or not.</summary>
    public const double LowShare = 0.4;

    /// <summary>How many potions the play drank from the bag.</summary>
    public static int Potions { get; private set; }

    private static IEnumerator<Func<bool>>? aside;
    private static Func<bool>? asideWaiting;
    private static double nextDrink, asideSince;

    /// <summary>What can keep the player off the mount: the world's ride flag, an attack, the target, automatic fighting, a death.</summary>
    private static string MountState() => string.Create(System.Globalization.CultureInfo.InvariantCulture,
        $"riding in the client {Me?.onZuoqi}, in the world {Me?.m_ride}, attacking {Ctrl.isAtking}, target {Repo.curSelection?.id}, automatic fighting {Repo.aiType}, dead {Repo.isDie()}, hit points {HpShare:P0}");

    private static string FightState(uint target) => string.Create(System.Globalization.CultureInfo.InvariantCulture,
        $"it shows at {(Repo.getBossStatus(target) is { } b ? CellOf(b.x, b.y).ToString() : "nowhere")}, the player at {MyCell}, target {Repo.curSelection?.id}, " +
        $"attacking {Ctrl.isAtking}, ready {Ctrl.mainActor?.Ready}, automatic fighting {Repo.aiType}, attacks sent {attacksSent} " +
        $"(the last: skill {lastAttack?.Skill} at {lastAttack?.Target}), hit points {HpShare:P0}");

    /// <summary>The share of its hit points a player hurt by the user boss waits for before it rides on, and how long at most.</summary>
    private const double RestShare = 0.8, RestSeconds = 75;

    private static double HpShare => Repo.mainPlayerData.userData is { maxhp: > 0 } u ? (double)u.hp / u.maxhp : 1;

    private static uint Hp => Repo.mainPlayerData.userData?.hp ?? 0;

    /// <summary>Where the bag shows its first potion of hit points: its place in the bag's list (from 1), or null.</summary>
    private static int? PotionCell()
    {
        var items = tq.ui.HudData.BagItems();
        for (var i = 0; i < items.Length; i++)
        {
            if (items[i] is not object?[] { Length: > 0 } entry || entry[0] is not long slot) continue;
            var item = Repo.getContainer(1).FirstOrDefault(x => x.Slot == slot);
            if (item?.cfg is { useType: 1, kind: 1 } && item.obj is { dwNum: > 0 }) return i + 1;
        }
        return null;
    }

    /// <summary>Low on hit points: the bag's potion, between two waits of the script (which waits on meanwhile).</summary>
    private static bool DrinkWhenLow(double now)
    {
        if (aside is null)
        {
            if (now < nextDrink || Repo.isDie() || HpShare >= LowShare || Me is null || PotionCell() is null) return false;
            nextDrink = now + 3;
            asideSince = now;
            aside = Drink("low on hit points").GetEnumerator();
            asideWaiting = null;
        }
        if (asideWaiting is { } w && !w() && now - asideSince < 20) return true;
        if (now - asideSince < 20 && aside.MoveNext())
        {
            asideWaiting = aside.Current;
            return true;
        }
        aside = null;
        asideWaiting = null;
        // the script's own wait did not run meanwhile
        waitSince = now;
        return true;
    }

    /// <summary>
    /// After a fight, once a play: hurt, the bag's potion (the "potion" step); unhurt, no potion or no healing, why not
    /// goes on the list for the play's last word on it.
    /// </summary>
    private static IEnumerable<Func<bool>> PotionIfHurt(List<string> whyNot)
    {
        if (steps.Contains("potion")) yield break;
        if (Hp >= (Repo.mainPlayerData.userData?.maxhp ?? 0)) whyNot.Add("the fights left the player unhurt");
        else if (PotionCell() is null) whyNot.Add("no potion in the bag");
        else
        {
            var drunk = Potions;
            foreach (var w in Drink("hurt by the fight")) yield return w;
            if (Potions > drunk) Reach("potion");
            else whyNot.Add("the potion did not heal");
        }
    }

    /// <summary>Opens the bag, clicks the potion's cell, waits for the hit points to rise and closes the bag again.</summary>
    private static IEnumerable<Func<bool>> Drink(string why)
    {
        if (PotionCell() is null) yield break;
        var before = Hp;
        // the bag button's lower edge: the settings button lies over its top
        foreach (var w in Toggle("BagBtn", "BagUI", open: true, fy: 0.12f)) yield return w;
        var cell = PotionCell();
        yield return () => cell is null || ClickCell(cell.Value);
        var drunk = Wait(3);
        yield return () => Hp > before || drunk();
        if (Hp > before)
        {
            Potions++;
            LoggerHelper.Info("auto-play: drank a potion from the bag (" + why + "): hit points " + before + " -> " + Hp);
        }
        foreach (var w in ClosePanel("BagUI")) yield return w;
    }

    /// <summary>Clicks the bag's cell showing the list's <paramref name="index"/>-th item (its Index label).</summary>
    private static bool ClickCell(int index)
    {
        if (Control("BagUI") is not { } bag) return false;
        var label = index.ToString(System.Globalization.CultureInfo.InvariantCulture);
        foreach (var t in bag.SceneObject.GetComponentsInChildren<Text>(false))
        {
            if (t.SceneObject.Name != "Index" || t.Value != label || t.Transform.Parent?.SceneObject.GetComponent<RectTransform>() is not { } cell) continue;
            return ClickRect(cell, "BagUI/" + cell.SceneObject.Name);
        }
        return false;
    }

    // ---- the way points, walked by hand ----

    /// <summary>The first way point of <paramref name="from"/> on the shortest chain of maps to <paramref name="to"/>.</summary>
    private static WayPointRow? NextWayPoint(int from, int to)
    {
        static IEnumerable<WayPointRow> Rows(int map) =>
            (Config2.ConfigAsset2.Instance.getByField<Config2.WaypointConfig>("id", map) ?? []).Select(WayPointRow.From);
        var first = new Dictionary<int, WayPointRow?> { [from] = null };
        var queue = new Queue<int>([from]);
        while (queue.Count > 0)
        {
            var map = queue.Dequeue();
            foreach (var w in Rows(map))
            {
                if (w.DestMapId <= 0 || first.ContainsKey(w.DestMapId)) continue;
                first[w.DestMapId] = first[map] ?? w;
                if (w.DestMapId == to) return first[to];
                queue.Enqueue(w.DestMapId);
            }
        }
        return null;
    }

    /// <summary>Walks by clicks from way point to way point until the player stands on <paramref name="map"/>.</summary>
    private static IEnumerable<Func<bool>> GoToMap(int map)
    {
        for (var hops = 0; hops < 8 && CurrentMap != map; hops++)
        {
            var from = CurrentMap;
            if (NextWayPoint(from, map) is not { } w)
            {
                Fail("no way points lead from map " + from + " to map " + map);
                yield break;
            }
            LoggerHelper.Info("auto-play: to map " + map + " by the way point " + w.Name + " at " + w.SrcX + "," + w.SrcY);
            foreach (var step in WalkFar(new IntPoint(w.SrcX, w.SrcY))) yield return step;
            if (Failure is not null) yield break;
            // on the way point the world carries the player on; a step it refused puts the player back off the
            // way point, and the walk goes again
            var at = new IntPoint(w.SrcX, w.SrcY);
            yield return () => CurrentMap != from ? AllReady : WalkHelper.Chebyshev(MyCell, at) > 1;
            if (CurrentMap == 1002) Reach("city");
        }
        if (CurrentMap != map) Fail("the way points did not lead to map " + map);
    }

    /// <summary>A cell a few steps short of the nearest spawn of the quest's monster on this map, or null.</summary>
    private static IntPoint? QuestMonsterHome()
    {
        var spawns = (Config2.ConfigAsset2.Instance.getByField<Config2.MapNpcConfig>("id", CurrentMap) ?? [])
            .Where(r => r.npcid == QuestMonster).Select(r => new IntPoint(r.x, r.y)).ToList();
        if (spawns.Count == 0) return null;
        var nearest = spawns.OrderBy(c => WalkHelper.Chebyshev(MyCell, c)).First();
        // short of it, on the player's side: a monster notices who walks right up to it
        var d = new Vector2(MyCell.x - nearest.x, MyCell.y - nearest.y);
        var off = d.LengthSquared() > 0 ? Vector2.Normalize(d) * 6 : Vector2.Zero;
        return new IntPoint(nearest.x + (int)off.X, nearest.y + (int)off.Y);
    }

    /// <summary>Whether the skill on that key is off its cooldown (a key without a skill never is).</summary>
    private static bool KeyReady(int slot) => RoleInput.SkillAt(slot) is { cfg: { } cfg } && CDManager.Instance.checkSkillCD(cfg.skillid);

    private static bool Dead(uint id) => Repo.getBossStatus(id) is not { } b || b.hp == 0 || b.status == tq.game.model.BossStatus.STATUS_DIE;

    /// <summary>The living user boss of the map (a monster in a player's shape), if one is in sight.</summary>
    private static tq.game.model.BossStatus? UserBoss() =>
        Repo.getAllBossStatus().Values.FirstOrDefault(b => b.userData != null && b.hp > 0 && b.status != tq.game.model.BossStatus.STATUS_DIE);

    /// <summary>The way points' markers standing in the scene.</summary>
    private static int WayPointMarkers() => engine!.FindObjectsOfType<tq.scene.view.Npc>()
        .Count(n => n.SceneObject.Name.StartsWith(SceneMonsterActors.WAYPOINT_PREFIX, StringComparison.Ordinal) && n.SceneObject.ActiveInHierarchy);

    private static tq.game.model.BossStatus? Giver() => Repo.getAllBossStatus().Values.Where(b => b.cfg is { type: 2 })
        .OrderBy(b => b.dataId == QuestGiver ? 0 : 1).ThenBy(b => WalkHelper.Chebyshev(MyCell, CellOf(b.x, b.y))).FirstOrDefault();

    /// <summary>Walks up to an NPC when it is far, clicks it and waits for the visit to be sent.</summary>
    private static IEnumerable<Func<bool>> TalkTo(tq.game.model.BossStatus npc)
    {
        visited.Remove(npc.id);
        var near = CellOf(npc.x, npc.y);
        if (WalkHelper.Chebyshev(MyCell, near) > 6)
            foreach (var w in WalkTo(new IntPoint(near.x, near.y + 3))) yield return w;
        // a click the NPC did not take (a bot in front of it, the HUD over it) is made again
        for (var tries = 0; tries < 5 && !visited.Contains(npc.id); tries++)
        {
            foreach (var w in ClickTarget(() => Ground(near))) yield return w;
            var answer = Wait(6);
            yield return () => visited.Contains(npc.id) || answer();
        }
        yield return () => visited.Contains(npc.id);
        yield return Wait(0.5);
    }

    /// <summary>The monster a fight was with, once it died.</summary>
    private sealed class Fought
    {
        public tq.game.model.BossStatus? Monster;
    }

    /// <summary>
    /// Walks up to the nearest monster (one the quest asks for first), clicks it and presses 1 until it dies. A bot
    /// standing on the monster can take the click, or kill it first: then the nearest living one is clicked again.
    /// </summary>
    private static IEnumerable<Func<bool>> FightOne(Fought result, bool mustKill, bool questOnly = false)
    {
        // the ones near may all lie dead until they come back
        var appear = Wait(10);
        yield return () => NearestMonster(questOnly) is not null || appear();
        // none in sight (the player came by way points, or rose at the relive point): to where the map's table sets
        // the quest's monsters, and look again
        if (NearestMonster(questOnly) is null && QuestMonsterHome() is { } home)
        {
            LoggerHelper.Info("auto-play: no monster in sight; to the quest's monsters at " + home.x + "," + home.y);
            foreach (var w in WalkFar(home)) yield return w;
            var again = Wait(10);
            yield return () => NearestMonster(questOnly) is not null || again();
        }
        var wolf = NearestMonster(questOnly);
        // none of the quest's in sight for the one fight that must be: the nearest other
        if (wolf is null && questOnly && mustKill)
        {
            questOnly = false;
            wolf = NearestMonster();
        }
        if (wolf is null)
        {
            if (mustKill) Fail("no monster on the map");
            yield break;
        }
        var wc = CellOf(wolf.x, wolf.y);
        if (WalkHelper.Chebyshev(MyCell, wc) > 5)
        {
            var d = new Vector2(MyCell.x - wc.x, MyCell.y - wc.y);
            var off = d.LengthSquared() > 0 ? Vector2.Normalize(d) * 4 : new Vector2(4, 0);
            // the walk ends once some monster stands within reach: a tap on the way can land by another one, which
            // the pick takes instead of the ground, and the player then stands and faces it
            bool InReach() => Repo.getAllBossStatus().Values.Any(b => Fightable(b, questOnly) && WalkHelper.Chebyshev(MyCell, CellOf(b.x, b.y)) <= 5);
            foreach (var w in WalkFar(new IntPoint(wc.x + (int)off.X, wc.y + (int)off.Y), until: InReach)) yield return w;
            wolf = NearestMonster(questOnly) ?? wolf;
        }
        var fought = wolf;
        var target = wolf.id;
        for (var round = 0; round < 12; round++)
        {
            foreach (var w in ClickTarget(() => Ground(CellOf(fought.x, fought.y)))) yield return w;
            yield return Wait(0.3);
            var hits = ownHits;
            foreach (var w in Tap(Key.Alpha1)) yield return w;
            var roundWait = Wait(8);
            // the player's own hit, its number over the monster
            yield return () => (ownHits > hits && PlayWiring.LiveCombatTexts > 0) || roundWait();
            if (ownHits > hits && PlayWiring.LiveCombatTexts > 0 && !steps.Contains("fight")) Reach("fight");
            // a press attacks once: once its hit has landed, the player stands again and the key's cooldown is over, it
            // is pressed again
            yield return () => Dead(target) || roundWait() || (ownHits > hits && !AttackHelper.Instance.running && !Ctrl.isAtking && KeyReady(1));
            if (Dead(target)) break;
            if (NearestMonster(questOnly) is { } other && other.id != target)
            {
                fought = other;
                target = other.id;
            }
        }
        if (mustKill) yield return () => Dead(target);
        if (Dead(target)) result.Monster = fought;
    }

    // ---- the play ----

    private static IEnumerable<Func<bool>> Script()
    {
        yield return () => Me is { } me && me.body.IsAlive() && Repo.getSkillByIndex(0) is not null;
        yield return Wait(1.5);
        Reach("town");

        // the map's way points: the world listed them, and each stands as a marker at its cell
        var markersWait = Wait(10);
        yield return () => Repo.getAllWayPoint().Count > 0 && WayPointMarkers() == Repo.getAllWayPoint().Count || markersWait();
        if (Repo.getAllWayPoint().Count == 0) Skip("way-points", "the map lists no way points");
        else if (WayPointMarkers() != Repo.getAllWayPoint().Count) Fail($"{WayPointMarkers()} way-point markers for {Repo.getAllWayPoint().Count} way points");
        else Reach("way-points");

        // the keyboard walks: W, then D; where a wall or a ridge stands on those sides, S and A too
        var before = Me!.MainServerPos;
        foreach (var key in new[] { Key.W, Key.D, Key.S, Key.A })
        {
            foreach (var w in Hold(key, 1.0)) yield return w;
            yield return () => !Ctrl.JoystickMoving;
            if (key == Key.D && Vector2.Distance(before, Me!.MainServerPos) >= 50) break;
        }
        if (Vector2.Distance(before, Me!.MainServerPos) < 50) Fail("the keys did not walk the player");
        Reach("walk-keys");

        // a click on the ground walks there
        var goal = new IntPoint(MyCell.x - 3, MyCell.y + 2);
        foreach (var w in WalkTo(goal)) yield return w;
        Reach("walk-click");

        // the quest giver's town, from wherever the character stood when it left last
        if (CurrentMap != TownMap)
        {
            foreach (var w in GoToMap(TownMap)) yield return w;
            if (Failure is not null) yield break;
        }

        // the quest giver: a click on it walks up and talks
        var giver = Giver();
        if (giver is null) Skip("talk", "no NPC on this map");
        else
        {
            foreach (var w in TalkTo(giver)) yield return w;
            Reach("talk");

            // the giver's quest: its panel comes with the visit and shows what the quest stands at
            var offerWait = Wait(5);
            yield return () => Control("QuestUI") is not null || offerWait();
            if (Control("QuestUI") is null) Skip("quest", "the giver offered no quest");
            else
            {
                Reach("quest-offer");
                if (ClickChild("QuestUI", "Accept"))
                {
                    // a click accepts it and the tracker shows it
                    yield return () => Control("QuestTrack") is not null && questStatus >= QuestAccepted;
                    Reach("quest");
                }
                else if (ClickChild("QuestUI", "Submit"))
                {
                    // its kills were done before: handed in now
                    yield return () => questStatus == QuestSubmitted;
                    Reach("quest-done");
                }
                else Skip("quest", questStatus >= QuestSubmitted ? "the quest was handed in before" : "the quest was taken before and is under way");
                foreach (var w in ClosePanel("QuestUI")) yield return w;
            }
        }

        // the bag and the character panel from the HUD's buttons
        // (the bag button's lower edge: the settings button lies over its top)
        foreach (var w in Toggle("BagBtn", "BagUI", open: true, fy: 0.12f)) yield return w;
        yield return () => Control("BagUI") is not null;
        yield return Wait(0.8);
        Reach("bag");
        foreach (var w in ClosePanel("BagUI")) yield return w;
        foreach (var w in Toggle("RoleBtn", "CharacterUI", open: true)) yield return w;
        yield return () => Control("CharacterUI") is not null;
        yield return Wait(1.0);
        Reach("character");
        foreach (var w in ClosePanel("CharacterUI")) yield return w;

        // the quality: low, then high, in the settings panel
        foreach (var level in new[] { 1, 3 })
        {
            foreach (var w in Toggle("SettingsButton", "SettingsPanel", open: true)) yield return w;
            yield return () => ClickControl("Quality" + level);
            yield return () => GameQualityCtrl.curQualityLevel == level;
            foreach (var w in Toggle("SettingsButton", "SettingsPanel", open: false)) yield return w;
            yield return Wait(1.0);
            Reach("quality-" + level);
        }

        // a line in the chat
        yield return () => ClickControl("Input");
        yield return Wait(0.2);
        Input.AddText(ChatText);
        yield return Wait(0.3);
        yield return () => ClickControl("Send");
        yield return () => ChatShown(ChatText);
        Reach("chat");

        // the tracker's button walks the way points to the quest's place on the field; with no kills to make the
        // player walks there by hand, way point by way point
        if (questStatus == QuestAccepted && Control("QuestTrack") is not null && CurrentMap != FieldMap)
        {
            yield return () => ClickChild("QuestTrack", "QuestGo");
            yield return Wait(0.5);
            // one wait a map, so that no wait outlasts its stall limit
            yield return () => CurrentMap != TownMap && AllReady;
            if (CurrentMap != FieldMap) Reach("city");
            yield return () => CurrentMap == FieldMap && AllReady;
            yield return () => !QuestPlay.Walking && !Ctrl.walker.moving;
        }
        else
        {
            foreach (var w in GoToMap(FieldMap)) yield return w;
            if (Failure is not null) yield break;
        }
        Reach("field");

        // to the monsters, then one fought by click and skill key until it dies
        var first = new Fought();
        foreach (var w in FightOne(first, mustKill: true, questOnly: true)) yield return w;
        if (first.Monster is not { } fought) yield break;
        var target = fought.id;
        Reach("kill");

        // hurt by the fight: the starter gift, from the bag (a quick kill can leave it unhurt: then after the next fight)
        var potionLeft = new List<string>();
        foreach (var w in PotionIfHurt(potionLeft)) yield return w;

        // its drop: a click walks there and picks it up (other players' drops are theirs)
        var at = CellOf(fought.x, fought.y);
        var myIds = new[] { Me?.id ?? 0, Repo.mainPlayerData.userData?.dwUserID ?? 0 };
        ProtoCmd.t_MapObjectData? Mine() => Repo.getAllDrops().Select(id => Repo.getDropItemStatus(id))
            .Where(x => x is not null && (x.dwOwner == 0 || myIds.Contains(x.dwOwner)) && WalkHelper.Chebyshev(at, WalkHelper.CellOf(x)) <= 3)
            .OrderBy(x => WalkHelper.Chebyshev(at, WalkHelper.CellOf(x!))).FirstOrDefault();
        var dropWait = Wait(3);
        yield return () => Mine() is not null || dropWait();
        if (Mine() is not { } drop) Skip("pick-up", "the monster dropped nothing for this player");
        else
        {
            var items = Repo.getContainer(1).Count();
            foreach (var w in ClickTarget(() => Ground(WalkHelper.CellOf(drop)))) yield return w;
            bool Picked() => Repo.getDropItemStatus(drop.dwMapObjectTempID) is null || Repo.getContainer(1).Count() > items;
            var pickWait = Wait(15);
            yield return () => Picked() || pickWait();
            if (Picked()) Reach("pick-up");
            else Skip("pick-up", "the drop was not picked up in 15 s");
        }

        // automatic fighting finds and kills the next one on its own: the nearest hostile within its reach, the
        // field's bandits and its boss too, so it is started beside one of the quest's wolves, as a newcomer would
        for (var tries = 0; tries < 3 && tq.game.ai.AutoFightAI.Nearest(Ctrl, tq.game.ai.AutoFightAI.SEARCH_CELLS) is { } near && near.dataId != QuestMonster; tries++)
        {
            var wolfWait = Wait(10);
            yield return () => NearestMonster(questOnly: true) is not null || wolfWait();
            if (NearestMonster(questOnly: true) is { } wolf)
            {
                LoggerHelper.Info("auto-play: a " + (near.cfg?.name ?? "monster") + " is nearer than the quest's monsters; up to one of them first");
                var wc = CellOf(wolf.x, wolf.y);
                var d = new Vector2(MyCell.x - wc.x, MyCell.y - wc.y);
                var off = d.LengthSquared() > 0 ? Vector2.Normalize(d) * 3 : new Vector2(3, 0);
                foreach (var w in WalkFar(new IntPoint(wc.x + (int)off.X, wc.y + (int)off.Y), near: 1)) yield return w;
            }
            else if (QuestMonsterHome() is { } wolvesHome) foreach (var w in WalkFar(wolvesHome)) yield return w;
            yield return () => !Repo.isDie();
        }
        foreach (var w in Tap(Key.G)) yield return w;
        yield return () => Repo.aiType == PlayerAIType.AUTO_ATTACK;
        yield return () => Ctrl.CurrentAIData?.targetId is > 0 and var t && t != target;
        var next = Ctrl.CurrentAIData!.targetId;
        var autoHits = ownHits;
        yield return () => ownHits > autoHits && PlayWiring.LiveCombatTexts > 0;
        Reach("auto-fight");
        // killed by it, the player rises far from it: the fight is over either way
        var risen = Relives;
        yield return () => Dead(next) || Relives > risen;
        foreach (var w in Tap(Key.G)) yield return w;
        yield return () => Repo.aiType != PlayerAIType.AUTO_ATTACK;
        Reach("auto-fight-kill");
        foreach (var w in PotionIfHurt(potionLeft)) yield return w;

        // the quest's other wolves by hand, so that the fight stays by them (automatic fighting goes after whatever
        // is nearest, the field's bosses too)
        for (var tries = 0; tries < 12 && questStatus is >= QuestAccepted and < QuestCompleted; tries++)
        {
            // none in sight (risen at the relive point): the tracker's button walks back to the quest's place
            yield return () => !Repo.isDie();
            var sightWait = Wait(6);
            yield return () => NearestMonster(questOnly: true) is not null || sightWait();
            if (NearestMonster(questOnly: true) is null && Control("QuestTrack") is not null)
            {
                yield return () => ClickChild("QuestTrack", "QuestGo");
                yield return Wait(0.5);
                yield return () => !QuestPlay.Walking && !Ctrl.walker.moving;
            }
            foreach (var w in FightOne(new Fought(), mustKill: false, questOnly: true)) yield return w;
            foreach (var w in PotionIfHurt(potionLeft)) yield return w;
            var countWait = Wait(2);
            yield return () => questStatus >= QuestCompleted || countWait();
        }
        if (questStatus == QuestCompleted) Reach("quest-kills");
        if (!steps.Contains("potion")) Skip("potion", potionLeft.Count > 0 ? potionLeft[^1] : "no fight after the first");

        // the field's user boss walks its round in a player's shape: up to it, a click selects it, the key hits it
        var soulWait = Wait(6);
        yield return () => UserBoss() is not null || soulWait();
        // out of sight: towards where it starts its round, as a player who knows the field would
        if (UserBoss() is null && (Config2.ConfigAsset2.Instance.getByField<Config2.MapNpcConfig>("id", CurrentMap) ?? [])
                .FirstOrDefault(r => r.npcid == UserBossNpc) is { } home)
        {
            yield return () => !Repo.isDie();
            foreach (var w in WalkFar(new IntPoint(home.x - 6, home.y))) yield return w;
            soulWait = Wait(6);
            yield return () => UserBoss() is not null || soulWait();
        }
        if (UserBoss() is not { } soul) Skip("user-boss", "no user boss in sight on this map");
        else
        {
            var soulId = soul.id;
            UserBossId = soulId;
            var cameFrom = MyCell;
            // a character it outmatches leaves it once hurt, as a player would, rather than stand and fall to it
            for (var tries = 0; tries < 6 && !hitTargets.Contains(soulId) && HpShare >= 0.5 && UserBoss() is { } s; tries++)
            {
                yield return () => !Repo.isDie();
                var soulCell = CellOf(s.x, s.y);
                // up to it from the west: the camera, behind the player looking towards +x and -z, sees it ahead to
                // the right, clear of the player's own body
                if (WalkHelper.Chebyshev(MyCell, soulCell) > 5) foreach (var w in WalkFar(new IntPoint(soulCell.x - 4, soulCell.y))) yield return w;
                var sentBefore = attacksSent;
                var (clickedFrom, pickedBefore) = (MyCell, Repo.curSelection);
                foreach (var w in ClickTarget(() => Ground(CellOf(s.x, s.y)))) yield return w;
                var selectWait = Wait(3);
                yield return () => Repo.curSelection?.id == soulId || (Repo.curSelection is { } p && !ReferenceEquals(p, pickedBefore)) || selectWait();
                if (Repo.curSelection is { } picked && picked.id != soulId)
                {
                    // the click picked another body on the screen by the boss: its fight goes after that one as far
                    // as it leads (once up to the field's lord, who killed the newcomer); a step by key calls it
                    // off, and the next try starts from where this one did
                    LoggerHelper.Info("auto-play: the click on the user boss picked " + picked.id + " (" + FightState(soulId) + "): called off");
                    foreach (var w in Hold(Key.S, 0.3)) yield return w;
                    yield return () => !Repo.isDie();
                    foreach (var w in WalkFar(clickedFrom, near: 2)) yield return w;
                    continue;
                }
                // the click's fight walks up to it and attacks: the key waits for that attack to be out, as a key
                // pressed at once called the walk off and its own attack, out of reach, sent nothing
                var fightWait = Wait(4);
                yield return () => attacksSent > sentBefore || hitTargets.Contains(soulId) || fightWait();
                if (!hitTargets.Contains(soulId)) foreach (var w in Tap(Key.Alpha1)) yield return w;
                var hitWait = Wait(8);
                yield return () => hitTargets.Contains(soulId) || hitWait();
                if (!hitTargets.Contains(soulId)) LoggerHelper.Info("auto-play: no hit on the user boss (try " + (tries + 1) + "): " + FightState(soulId));
            }
            if (hitTargets.Contains(soulId)) Reach("user-boss");
            else if (HpShare < 0.5)
            {
                Skip("user-boss", "hurt below half before a hit on the user boss: left it");
                yield return () => !Repo.isDie();
                foreach (var w in WalkFar(cameFrom, near: 2)) yield return w;
                // and the hit points back before the ride, which passes the boss's round (ridden on at once below
                // half with no potion left, the boss caught it up and killed it); the world gives 1 % of them a
                // second, from 5 s after the last blow. A blow while it waits (the boss or another still on it) ends
                // the rest: the ride gets away, as before
                var (from, restWait) = (HpShare, Wait(RestSeconds));
                yield return () => HpShare >= RestShare || HpShare < from - 0.02 || Repo.isDie() || restWait();
                LoggerHelper.Info("auto-play: rested after the user boss at " + MyCell.x + "," + MyCell.y + ": hit points "
                                  + from.ToString("P0", System.Globalization.CultureInfo.InvariantCulture) + " -> "
                                  + HpShare.ToString("P0", System.Globalization.CultureInfo.InvariantCulture)
                                  + (HpShare < from - 0.02 ? ", hit while it waited: rides on" : ""));
            }
            else Skip("user-boss", "no hit on the user boss");
        }

        // the mount: R gets on, the world answers and the actor rides; an attack still playing throws the rider
        // off again (at once, or within the second after, on a loaded machine), so R is pressed again until the
        // player has stayed up a whole second
        for (var tries = 0; tries < 8; tries++)
        {
            if (Me is not { onZuoqi: true })
            {
                foreach (var w in Tap(Key.R)) yield return w;
                var rideWait = Wait(3);
                yield return () => Me is { onZuoqi: true } || rideWait();
                if (Me is not { onZuoqi: true })
                {
                    LoggerHelper.Info("auto-play: R pressed, not riding after 3 s: " + MountState());
                    continue;
                }
            }
            yield return Wait(1.0);
            if (Me is { onZuoqi: true }) break;
            LoggerHelper.Info("auto-play: off the mount again within the second: " + MountState());
        }
        if (Me is not { onZuoqi: true })
        {
            Fail("the mount: not riding after eight presses of R (" + MountState() + ")");
            yield break;
        }
        Reach("mounted");

        // a story box of this map: walk into it and watch to the end
        var box = engine!.FindObjectsOfType<tq.scene.story.StoryTrigger>().FirstOrDefault(t => !t.hasTriggered);
        if (box is null) Skip("cut-scene", "this map has no story box");
        else
        {
            var c = PathUtil.Real2Logic(box.Transform.Position);
            foreach (var w in WalkFar(c)) yield return w;
            LoggerHelper.Info("auto-play: at the story box " + box.Transform.Position + " the player stands at " + Me?.trans.Position);
            yield return () => box.hasTriggered;
            Reach("story-box");
            var storyWait = Wait(10);
            yield return () => tq.scene.story.StoryController.IsPlaying || storyWait();
            if (!tq.scene.story.StoryController.IsPlaying) Skip("cut-scene", "the story did not start (the client's log says why)");
            else
            {
                yield return Wait(2);
                Reach("cut-scene");
                yield return () => !tq.scene.story.StoryController.IsPlaying;
                Reach("cut-scene-end");
            }

            // control is back: the keys walk the player again
            var storyEnd = Me!.MainServerPos;
            foreach (var w in Hold(Key.S, 0.8)) yield return w;
            yield return () => !Ctrl.JoystickMoving;
            var walked = Vector2.Distance(storyEnd, Me!.MainServerPos) >= 20;
            if (!walked)
            {
                Fail(steps.Contains("cut-scene-end")
                    ? "the keys did not walk the player after the story"
                    : "the keys did not walk the player after the story was refused");
                yield break;
            }
            Reach("control-back");
        }

        // off the mount again; a death on the way has already put the player down, and R would mount him again
        if (Me is { onZuoqi: true })
        {
            foreach (var w in Tap(Key.R)) yield return w;
            yield return () => Me is { onZuoqi: false };
        }
        else LoggerHelper.Info("auto-play: already off the mount (a death dismounts)");
        Reach("dismounted");

        // the quest handed in: the tracker's button walks back to the giver, a click talks, the panel hands it in
        if (questStatus == QuestSubmitted) Skip("quest-done", "the quest was handed in before");
        else if (questStatus != QuestCompleted) Skip("quest-done", "the quest's kills are not done (" + questStatus + ")");
        else
        {
            // killed on the way, the walk ends with the player: the button again from where it rose
            for (var walks = 0; walks < 4 && !(CurrentMap == TownMap && AllReady && !QuestPlay.Walking && !Ctrl.walker.moving); walks++)
            {
                var fell = Relives;
                yield return () => AllReady && !Repo.isDie();
                yield return () => ClickChild("QuestTrack", "QuestGo");
                yield return Wait(0.5);
                yield return () => Relives > fell || (CurrentMap != FieldMap && AllReady);
                yield return () => Relives > fell || (CurrentMap == TownMap && AllReady);
                yield return () => Relives > fell || (!QuestPlay.Walking && !Ctrl.walker.moving);
            }
            if (CurrentMap != TownMap)
            {
                Fail("the tracker's button did not walk back to the town");
                yield break;
            }
            Reach("back-in-town");
            if (Giver() is not { } g)
            {
                Fail("no quest giver in the town");
                yield break;
            }
            foreach (var w in TalkTo(g)) yield return w;
            yield return () => Control("QuestUI") is not null;
            yield return () => ClickChild("QuestUI", "Submit");
            yield return () => questStatus == QuestSubmitted;
            yield return Wait(0.5);
            Reach("quest-done");
        }

        foreach (var w in DragonAndDoubleRide()) yield return w;
    }

    /// <summary>
    /// The HUD's dragon button calls the trained dragon out and the player rides it, pressed again it goes; then the
    /// player stands by a rider of the world until it offers its second seat, takes the seat, is carried a while and
    /// gets off by the HUD's button.
    /// </summary>
    private static IEnumerable<Func<bool>> DragonAndDoubleRide()
    {
        yield return () => AllReady && !Repo.isDie();
        yield return () => ClickControl("DragonBtn");
        yield return () => Me is { onDragonStatus: true } me && me.dragonBody.IsAlive() && me.body!.Transform.Parent?.Name == "rider";
        yield return Wait(1.5);
        Reach("dragon");
        yield return () => ClickControl("DragonBtn");
        yield return () => Me is { onDragonStatus: false } me && me.body!.Transform.Parent == me.trans;
        Reach("dragon-off");

        // a rider of the world offers its second seat to a player that stands by it; an answer the world turns down
        // (the rider gone out of reach or into a fight meanwhile) lets the offer go: stand by a rider again
        static bool Seated() => Me is { doubleRideState: 2 } me && me.body?.Transform.Parent is { Name: "rider1" };
        for (var round = 0; round < 3 && !Seated(); round++)
        {
            for (var tries = 0; tries < 12 && Control("RideInviteUI") is null; tries++)
            {
                yield return () => !Repo.isDie();
                // a click that met the giver talked to it: its panel would stand over the ground the walk clicks
                foreach (var w in ClosePanel("QuestUI")) yield return w;
                if (NearestRider() is not { } rider)
                {
                    yield return Wait(3);
                    continue;
                }
                var at = PathUtil.Real2Logic(rider.trans.Position);
                if (WalkHelper.Chebyshev(MyCell, at) > 1)
                    foreach (var w in WalkFar(BesideRider(at))) yield return w;
                // the rider notices at its next decision and offers once the player has stood by it a few seconds
                var offer = Wait(15);
                yield return () => Control("RideInviteUI") is not null || offer();
            }
            if (Control("RideInviteUI") is null)
            {
                Skip("double-ride", "no rider offered its seat");
                yield break;
            }
            if (!steps.Contains("ride-offer")) Reach("ride-offer");
            // a click on the way that met the giver opened its panel: it would stand over the offer's buttons
            foreach (var w in ClosePanel("QuestUI")) yield return w;
            yield return () => Control("RideInviteUI") is null || ClickChild("RideInviteUI", "Accept");
            var seat = Wait(10);
            yield return () => Seated() || seat();
            if (!Seated()) LoggerHelper.Info("auto-play: the seat was not taken (the world turned the answer down or the offer went): to a rider again");
        }
        yield return Seated;
        carrierId = Me!.mutiPlayerID;
        yield return Wait(3);
        Reach("double-ride");
        yield return () => ClickControl("RideLeave");
        yield return () => Me is { doubleRideState: 0 } me && me.body?.Transform.Parent == me.trans;
        yield return Wait(0.5);
        Reach("double-ride-end");
    }

    /// <summary>
    /// A walkable cell the rider offers its seat from (two cells at most), where a click walks rather than picks an
    /// NPC or monster standing near it (the town's riders stroll by the quest giver); beside it when there is none.
    /// </summary>
    private static IntPoint BesideRider(IntPoint rider)
    {
        var finder = GameScene.Instance.pathFinder;
        var others = Repo.getAllBossStatus().Values.Where(b => b.status != tq.game.model.BossStatus.STATUS_DIE)
            .Select(b => CellOf(b.x, b.y)).ToList();
        var cells = from dx in Enumerable.Range(-2, 5)
                    from dy in Enumerable.Range(-2, 5)
                    let c = new IntPoint(rider.x + dx, rider.y + dy)
                    where (dx, dy) != (0, 0) && finder.canWalk(c.x, c.y, 1)
                          && others.All(o => WalkHelper.Chebyshev(o, c) > RoleInput.PICK_CELLS)
                    orderby WalkHelper.Chebyshev(rider, c), WalkHelper.Chebyshev(MyCell, c)
                    select (IntPoint?)c;
        return cells.FirstOrDefault() ?? new IntPoint(rider.x + 1, rider.y);
    }

    /// <summary>The player that carried the main player last.</summary>
    public static uint CarrierId => carrierId;

    private static uint carrierId;

    /// <summary>The nearest other player in sight, a rider first.</summary>
    private static tq.scene.view.Player? NearestRider() => PlayWiring.Layer?.getUsersDict().Values
        .Where(p => p != Me && p.IsAlive() && p.body.IsAlive())
        .OrderBy(p => p.horseBody.IsAlive() ? 0 : 1)
        .ThenBy(p => WalkHelper.Chebyshev(MyCell, PathUtil.Real2Logic(p.trans.Position))).FirstOrDefault();

    /// <summary>Whether the chat panel shows a line holding the text.</summary>
    private static bool ChatShown(string text)
    {
        if (Control("Chat") is not { } chat) return false;
        foreach (var t in chat.SceneObject.GetComponentsInChildren<Text>(true))
            if (t.SceneObject.Name != "Input" && t.Value.Contains(text, StringComparison.Ordinal) && t.Transform.Parent?.Name != "Input") return true;
        return false;
    }
}
