using System.Numerics;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using ProtoCmd;
using Realm.Boot;
using Realm.Engine.Scene;
using Realm.Server;
using Realm.Server.World;
using tq.game;
using tq.game.play;
using tq.scene.view;

namespace Realm.EndToEnd.Tests.Play;

/// <summary>
/// A new account plays the game headless against the in-process services, through the client's own input only
/// (the --auto-play script): creation, the town, walking by keys and by click, talking, fighting by click and skill
/// key, the drop picked up, automatic fighting, the quest's kills, the mount, the story box, bag and character
/// panels, the quality switch, a chat line, the quest handed in at its giver, the trained dragon called out and put
/// away, and a seat taken behind a rider of the world. At each step the client's game state and the world's own records are read and checked against each other.
/// </summary>
[Collection(ProgramCollection.Name)]
public sealed class PlayThroughTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "realm-play-" + Guid.NewGuid().ToString("N")[..8]);
    private readonly ClientStatics _statics = new();

    public PlayThroughTests() => ColdStartPack.CopyTo(Content);

    private string Content => Path.Combine(_root, "pack", "content");

    public void Dispose()
    {
        _statics.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>Keeps the running world's state for the test to read.</summary>
    private sealed class WorldProbe : ILocalServiceModule
    {
        public WorldState? World;

        public void Configure(WebApplication app) => World = app.Services.GetService<WorldState>();
    }

    /// <summary>What one step left behind, on both sides.</summary>
    private sealed record Snapshot(
        string Step, bool MainIsPlayerActor, bool MainHasBody, int Bosses, int BossBodies, Vector2 ClientServerPos,
        int WorldMap, uint WorldX, uint WorldY, int WorldItems, int ClientItems, int WorldDeadOrGone, int Quality,
        bool BagShown, bool CharacterShown, int CombatTexts, string Career, string Name, bool ChatLine,
        bool Riding, bool WorldRiding, uint ClientMap, bool StoryPlaying, int WorldQuest, string Music, string GridDiff,
        int Corrections, bool StoryBoxEntered, long WorldExp, long WorldMoney, int Markers, int WorldWayPoints,
        bool UserBossShaped, bool WorldUserBoss, bool UserBossHit,
        bool OnDragon, bool WorldDragon, int DoubleRide, uint ClientCarrier, uint WorldCarrier, bool SeatedBehindCarrier, bool CarrierCarries,
        string BodyPose);

    /// <summary>The cells the client's walk grid and the world's disagree on, the first few named; empty when none.</summary>
    private static string GridDiff(IPathFinder client, IWalkGrid world)
    {
        if (client.mapWidth != world.Columns || client.mapHeight != world.Rows)
            return $"client grid {client.mapWidth} x {client.mapHeight}, world grid {world.Columns} x {world.Rows}";
        var wrong = new List<string>();
        var count = 0;
        for (var y = 0; y < world.Rows; y++)
            for (var x = 0; x < world.Columns; x++)
            {
                var open = client.canWalk(x, y, 1);
                if (open == world.IsWalkable(x, y)) continue;
                if (++count <= 6) wrong.Add($"({x},{y}) open in the {(open ? "client" : "world")}");
            }
        return count == 0 ? "" : count + " cells differ: " + string.Join(" ", wrong);
    }

    /// <summary>Experience earned in all, over the levels it spent (the world asks 100 × level² for each).</summary>
    private static long TotalExp(int level, long exp) => exp + Enumerable.Range(1, Math.Max(0, level - 1)).Sum(l => 100L * l * l);

    [Fact]
    public void A_new_account_plays_from_creation_through_fights_and_panels_with_client_and_world_agreeing()
    {
        const string account = "newcomer";
        var probe = new WorldProbe();
        var snaps = new List<Snapshot>();
        var sent = new List<BaseCmd>();
        var results = new List<stRTMagicUserCmd>();
        var monstersSeen = new HashSet<uint>();
        var corrections = 0;
        uint soul = 0;
        var output = new StringWriter();
        using var stop = new CancellationTokenSource(Realm.Tests.Shared.HostRunner.WholePlay);

        PlayerActor? WorldMe(WorldState w) => w.AllPlayers.FirstOrDefault(p => p.Record.Account == account || p.Record.Name == account);
        bool Shown(Realm.Engine.Engine e, string name) =>
            e.FindObjectsOfType<Realm.Engine.UI.RectTransform>().Any(r => r.SceneObject.Name == name && r.SceneObject.ActiveInHierarchy);

        var app = new RealmApp
        {
            Out = output,
            Error = output,
            // the bandits and bosses by the way to the story box outmatch a new character (the wolves do not): it
            // lives through that walk, and walks faster than the world's default so the one play-through stays short;
            // one rider of the world strolls by the town's start, to offer its second seat
            ServiceModules = () => [.. StandardModules.Create(new WorldOptions
            {
                PlayerHp = 1_000_000, MoveSpeedMs = 200, Bots = 1, BotMaps = [1001], BotRoamCells = 4,
            }), probe],
            StartClient = (engine, launch) =>
            {
                RealmApp.BootClient(engine, launch);
                EventDispatcher.AddEventListener("server.send.cmd", a => { if (a is { Length: > 0 } && a[0] is BaseCmd c) sent.Add(c); });
                EventDispatcher.AddEventListener(tq.game.cmd.MoveUserCmdProcessor.MOVE_ERROR, _ => corrections++);
                EventDispatcher.AddEventListener("skill.attack.result", a => { if (a is { Length: > 0 } && a[0] is stRTMagicUserCmd r) results.Add(r); });
                EventDispatcher.AddEventListener(AutoPlay.StepEvent, a =>
                {
                    var step = (string)a![0]!;
                    var layer = PlayWiring.Layer;
                    var me = PlayWiring.MainPlayer;
                    var repo = DataRepository.Instance;
                    foreach (var id in repo.getAllBossStatus().Keys) monstersSeen.Add(id);
                    // the one the play went for: a wolf that bites may have taken the selection since the hit
                    if (step == "user-boss") soul = AutoPlay.UserBossId;
                    var markers = engine.FindObjectsOfType<Npc>().Count(n => n.SceneObject.Name.StartsWith(SceneMonsterActors.WAYPOINT_PREFIX, StringComparison.Ordinal));
                    var w = probe.World!;
                    lock (w.Gate)
                    {
                        var wm = WorldMe(w);
                        // a monster the client saw that the world no longer holds, or holds dead
                        var living = w.Maps.SelectMany(m => m.Monsters).Where(x => !x.Dead).Select(x => x.Id).ToHashSet();
                        var dead = monstersSeen.Count(id => repo.getBossStatus(id) is not { cfg.type: not 1 } && !living.Contains(id));
                        snaps.Add(new Snapshot(step,
                            PlayerController.Instance.mainActor is Player p && p == me,
                            me?.body.IsAlive() ?? false,
                            layer?.getBossDict().Count ?? 0,
                            layer?.getBossDict().Values.OfType<Boss>().Count(b => b.body.IsAlive()) ?? 0,
                            me?.MainServerPos ?? Vector2.Zero,
                            wm?.Map?.Info.Id ?? 0, wm?.X ?? 0, wm?.Y ?? 0, wm?.Record.Package.Sum(i => i.Count) ?? -1,
                            repo.getContainer(1).Sum(i => (int)(i.obj?.dwNum ?? 0)),
                            dead,
                            GameQualityCtrl.curQualityLevel,
                            Shown(engine, "BagUI"), Shown(engine, "CharacterUI"),
                            PlayWiring.LiveCombatTexts,
                            wm?.Record.Career.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "",
                            wm?.Record.Name ?? "",
                            engine.FindObjectsOfType<Realm.Engine.UI.Text>().Any(t => t.Value.Contains(AutoPlay.ChatText, StringComparison.Ordinal)
                                                                                     && t.Transform.Parent?.Name != "Input"),
                            me?.onZuoqi ?? false,
                            wm is not null && MapInstance.PlayerRecord(wm).parentfield is { } rec
                                && Player.UState(rec.state, ProtoCmd.USTATE.USTATE_RIDE) && rec.parentfield?.sculpt?.dwHorseID > 0,
                            repo.getMapInfo()?.mapid ?? 0,
                            tq.scene.story.StoryController.IsPlaying,
                            wm?.Record.Quests.FirstOrDefault(q => q.Id == w.Options.Quest.Id) is { } quest ? (quest.Done ? 3 : quest.Kills >= w.Options.Quest.Count ? 2 : 1) : 0,
                            global::AudioManager.Instance.CurrentBgMusicFileName ?? "",
                            wm?.Map is { } map ? GridDiff(GameScene.Instance.pathFinder, map.Grid) : "no map",
                            corrections,
                            engine.FindObjectsOfType<tq.scene.story.StoryTrigger>().Any(t => t.hasTriggered),
                            wm is null ? -1 : TotalExp(wm.Record.Level, wm.Record.Exp), wm?.Record.Money ?? -1,
                            markers, wm?.Map is { } onMap ? w.Tables.Waypoints.Count(x => x.MapId == onMap.Info.Id) : -1,
                            soul != 0 && layer?.getBoss(soul) is Player { body: not null } shaped && shaped.IsAlive(),
                            soul != 0 && wm?.Map?.Monsters.Any(m => m.Id == soul && m.Look != null) == true,
                            soul != 0 && results.Any(r => r.dwUserTempID == soul && r.dwSrcTempID == repo.mainPlayerData.dwUserTempID),
                            me is { onDragonStatus: true } d && d.dragonBody.IsAlive() && d.body?.Transform.Parent?.Name == "rider",
                            wm?.Dragon ?? false,
                            me?.doubleRideState ?? -1,
                            me?.mutiPlayerID ?? 0,
                            wm?.CarriedBy?.Id ?? 0,
                            me is { mutiPlayerID: not 0 } q && layer?.getPlayer(q.mutiPlayerID) is { } c
                                && c.horseBody.IsAlive() && q.body?.Transform.Parent == c.riderData?.rider1,
                            me is { mutiPlayerID: not 0 } r && layer?.getPlayer(r.mutiPlayerID) is { doubleRideState: 1 } carrier
                                && carrier.horseBody.IsAlive(),
                            me?.BodyAnimator?.GetCurrentAnimatorStateInfo(0).Name ?? ""));
                    }
                });
            },
        };
        var code = RealmProgram.Run(["--headless", "--data", Path.Combine(_root, "data"), "--content", Content, "--auto-login", account, "--auto-play"], app, stop.Token);

        string Story() => $"exit {code}, steps {string.Join(" ", AutoPlay.Steps)}, left out {string.Join("; ", AutoPlay.Skipped)}, failure {AutoPlay.Failure}, " +
                          $"world player {(WorldMe(probe.World!) is { } p ? $"hp {p.Hp}/{p.MaxHp}{(p.Dead ? " dead" : "")} at {p.Cell},{p.Row}" : "gone")}, " +
                          $"world user boss {WorldSoul()}\n{output}\n{PlayLog()}";
        string WorldSoul()
        {
            var w = probe.World!;
            lock (w.Gate)
                return w.Maps.SelectMany(m => m.Monsters).FirstOrDefault(m => m.Id == AutoPlay.UserBossId) is { } m
                    ? $"{m.Id} at {m.Cell},{m.Row} {m.Mode}{(m.Dead ? " dead" : "")}" : $"{AutoPlay.UserBossId} not held";
        }
        string PlayLog()
        {
            // the demonstration's own lines from the client's log, to show where it stood, and what its last taps became
            var lines = Play.PlayLog.Lines(Path.Combine(_root, "data"));
            return string.Join("\n", Play.PlayLog.AutoPlay(lines).TakeLast(30)) + "\n" + Play.PlayLog.Taps(lines);
        }
        Assert.True(code == ExitCodes.Ok && AutoPlay.Done, Story());
        Snapshot At(string step) => snaps.FirstOrDefault(s => s.Step == step) ?? throw new Xunit.Sdk.XunitException("no step " + step + ": " + Story());
        static (int, int) Cell(uint x, uint y) => ((int)(x / 50), (int)(y / 50));
        static (int, int) ClientCell(Vector2 p) => ((int)(p.X / 50), (int)(p.Y / 50));
        static int Apart((int, int) a, (int, int) b) => Math.Max(Math.Abs(a.Item1 - b.Item1), Math.Abs(a.Item2 - b.Item2));

        // the town: the world made the newcomer's character; the client shows it as the player actor the controllers drive
        var town = At("town");
        Assert.Equal((account, "1"), (town.Name, town.Career));
        Assert.Equal(1001, town.WorldMap);
        Assert.True(town.MainIsPlayerActor, "the controllers do not drive the scene's player actor");
        Assert.True(town.MainHasBody, "the main player has no body");
        Assert.True(town.Bosses > 0 && town.BossBodies > 0, $"monsters {town.Bosses}, with bodies {town.BossBodies}");
        Assert.True(Apart(Cell(town.WorldX, town.WorldY), ClientCell(town.ClientServerPos)) <= 1);

        // the town's way points stand as markers, one for each the world holds for it
        var ways = At("way-points");
        Assert.True(ways.WorldWayPoints > 0 && ways.Markers == ways.WorldWayPoints, $"markers {ways.Markers}, way points {ways.WorldWayPoints}");

        // each walk moved the player in the world where the client shows it
        var keys = At("walk-keys");
        var click = At("walk-click");
        Assert.NotEqual(Cell(town.WorldX, town.WorldY), Cell(keys.WorldX, keys.WorldY));
        Assert.NotEqual(Cell(keys.WorldX, keys.WorldY), Cell(click.WorldX, click.WorldY));
        foreach (var s in new[] { keys, click })
            Assert.True(Apart(Cell(s.WorldX, s.WorldY), ClientCell(s.ClientServerPos)) <= 1, $"{s.Step}: world {Cell(s.WorldX, s.WorldY)}, client {ClientCell(s.ClientServerPos)}");
        Assert.Contains(sent, c => c is stUserMoveMoveUserCmd);

        // the quest giver was visited from within reach; its panel's button accepted the quest in the world
        Assert.Contains(sent, c => c is stVisitNpcUserCmd);
        Assert.Equal(0, At("quest-offer").WorldQuest);
        Assert.Equal(1, At("quest").WorldQuest);
        Assert.Contains(sent, c => c is global::ByteCmd { cmdVal: 23, paramVal: 3 });

        // the tracker's button walked the way points over the city to the field: on each map the client's walk grid
        // is the world's, and the world took every step of the way
        var city = At("city");
        var field = At("field");
        Assert.Equal((1002, 1002u), (city.WorldMap, city.ClientMap));
        Assert.Equal((AutoPlay.FieldMap, (uint)AutoPlay.FieldMap), (field.WorldMap, field.ClientMap));
        foreach (var s in new[] { town, city, field }) Assert.True(s.GridDiff.Length == 0, $"{s.Step}: {s.GridDiff}");
        Assert.True(field.Corrections == At("quest").Corrections, $"the world corrected {field.Corrections - At("quest").Corrections} steps of the walk: "
            + string.Join(" | ", output.ToString().Split('\n').Where(l => l.Contains("refused", StringComparison.Ordinal) || l.Contains("error use move", StringComparison.Ordinal)).Take(10)));
        Assert.True(Apart(Cell(field.WorldX, field.WorldY), ClientCell(field.ClientServerPos)) <= 1);

        // each map plays its own music
        Assert.NotEqual(town.Music, field.Music);
        var fieldRow = File.ReadLines(Path.Combine(Content, "tables", "MapConfig.csv")).First(l => l.StartsWith(AutoPlay.FieldMap + ",", StringComparison.Ordinal));
        Assert.True(field.Music.Length > 0 && fieldRow.Contains("," + field.Music + ",", StringComparison.Ordinal), $"the field plays \"{field.Music}\"");

        // the fight: the player's own attacks, hits on the monster with texts over it, and the world's monster dead
        var fight = At("fight");
        Assert.True(fight.CombatTexts > 0, "no combat text in the fight");
        Assert.Equal(AutoPlay.FieldMap, fight.WorldMap);
        Assert.Equal(AutoPlay.FieldMap, At("kill").WorldMap);
        Assert.True(At("auto-fight").CombatTexts > 0, "no combat text in the automatic fight");
        var me = results.Where(r => DataRepository.Instance.getBossStatus(r.dwUserTempID) is not null || monstersSeen.Contains(r.dwUserTempID)).ToList();
        Assert.Contains(sent, c => c is stAttackMagicUserCmd);
        Assert.NotEmpty(me);
        Assert.True(At("kill").WorldDeadOrGone > town.WorldDeadOrGone, "the world holds no dead monster after the kill");

        // the drop is in the world's package and in the client's
        if (snaps.Any(s => s.Step == "pick-up"))
        {
            var pick = At("pick-up");
            // after the kill (and the potion drunk from the bag, when the fight hurt)
            var before = snaps.Take(snaps.IndexOf(pick)).Last(s => s.Step is "kill" or "potion");
            Assert.True(pick.WorldItems > before.WorldItems, $"world package {before.WorldItems} -> {pick.WorldItems}");
            Assert.Equal(pick.WorldItems, pick.ClientItems);
        }

        // automatic fighting killed one more on its own; the quest's other wolves fell by hand, and the world counted
        // them
        Assert.True(At("auto-fight-kill").WorldDeadOrGone > At("kill").WorldDeadOrGone, "automatic fighting killed nothing");
        Assert.Equal(2, At("quest-kills").WorldQuest);

        // the field's user boss: a player's shape in the client's monster registry, a monster of the world, hit by the key
        var boss = At("user-boss");
        Assert.True(boss.UserBossShaped, "the user boss is not a dressed player actor among the monsters");
        Assert.True(boss.WorldUserBoss, "the world holds no user boss of the selection's id");
        Assert.True(boss.UserBossHit, "no hit of the player's on the user boss");

        // R mounted the player: the client's actor rides and the world's record says so; R again got off
        var mounted = At("mounted");
        Assert.True(mounted.Riding && mounted.WorldRiding, $"riding in the client {mounted.Riding}, in the world {mounted.WorldRiding}");
        Assert.Contains(sent, c => c is stRideHorseCmd);
        // the story box: the player walked into it on the field, in the world as in the client; its story plays and
        // ends
        var box = At("story-box");
        Assert.True(box.StoryBoxEntered);
        Assert.Equal(AutoPlay.FieldMap, box.WorldMap);
        Assert.True(Apart(Cell(box.WorldX, box.WorldY), ClientCell(box.ClientServerPos)) <= 1);
        var played = snaps.Any(s => s.Step == "cut-scene");
        Assert.True(played, Story());
        if (played)
        {
            Assert.True(At("cut-scene").StoryPlaying);
            Assert.False(At("cut-scene-end").StoryPlaying);
        }
        // the keys walk the player again once the story is over
        if (played)
        {
            var back = At("control-back");
            var storyEnd = At("cut-scene-end");
            Assert.NotEqual(Cell(storyEnd.WorldX, storyEnd.WorldY), Cell(back.WorldX, back.WorldY));
            Assert.True(Apart(Cell(back.WorldX, back.WorldY), ClientCell(back.ClientServerPos)) <= 1);
        }

        var off = At("dismounted");
        Assert.False(off.Riding || off.WorldRiding, $"still riding after R: client {off.Riding}, world {off.WorldRiding}");

        // the tracker's button walked back over the city to the giver; its panel's button handed the quest in, and
        // the world paid the reward once
        var home = At("back-in-town");
        Assert.Equal((1001, 1001u), (home.WorldMap, home.ClientMap));
        Assert.Equal(2, home.WorldQuest);
        var done = At("quest-done");
        var quest = probe.World!.Options.Quest;
        Assert.Equal(3, done.WorldQuest);
        Assert.Equal((home.WorldExp + quest.RewardExp, home.WorldMoney + quest.RewardMoney), (done.WorldExp, done.WorldMoney));
        Assert.Contains(sent, c => c is global::ByteCmd { cmdVal: 23, paramVal: 5 });

        // the HUD's dragon button called the trained dragon out: the client seats the player on it, the world's
        // record says the dragon form; pressed again, it went
        var dragon = At("dragon");
        Assert.True(dragon.OnDragon && dragon.WorldDragon, $"on the dragon in the client {dragon.OnDragon}, in the world {dragon.WorldDragon}");
        Assert.Equal("ride", dragon.BodyPose);
        Assert.Contains(sent, c => c is global::ByteCmd { cmdVal: 106, paramVal: 203 });
        var dragonOff = At("dragon-off");
        Assert.False(dragonOff.OnDragon || dragonOff.WorldDragon, $"still on the dragon: client {dragonOff.OnDragon}, world {dragonOff.WorldDragon}");

        // the world's rider offered its second seat; the offer's button took it: the world carries the player, the
        // client seats it behind its carrier, whose actor carries; the HUD's button got it off where the carrier stood
        var carried = At("double-ride");
        Assert.True(carried.WorldCarrier != 0 && carried.ClientCarrier == carried.WorldCarrier,
            $"carrier in the world {carried.WorldCarrier}, in the client {carried.ClientCarrier}");
        Assert.Equal(2, carried.DoubleRide);
        Assert.True(carried.SeatedBehindCarrier, "the passenger's body is not on its carrier's second seat");
        Assert.Equal("ride", carried.BodyPose);
        Assert.True(carried.CarrierCarries, "the carrier's actor does not carry");
        Assert.Contains(sent, c => c is global::ByteCmd { cmdVal: 49, paramVal: 36 });
        var off2 = At("double-ride-end");
        Assert.Equal((0, 0u), (off2.DoubleRide, off2.WorldCarrier));
        Assert.Contains(sent, c => c is global::ByteCmd { cmdVal: 49, paramVal: 37 });
        Assert.True(Apart(Cell(off2.WorldX, off2.WorldY), ClientCell(off2.ClientServerPos)) <= 1,
            $"world {Cell(off2.WorldX, off2.WorldY)}, client {ClientCell(off2.ClientServerPos)}");

        // the panels and the quality switch
        Assert.True(At("bag").BagShown);
        Assert.True(At("character").CharacterShown);
        Assert.Equal(1, At("quality-1").Quality);
        Assert.Equal(3, At("quality-3").Quality);

        // the chat line came back from the world into the chat panel (the panel adds only what the world sends)
        Assert.False(At("quality-3").ChatLine);
        Assert.True(At("chat").ChatLine);
    }
}
