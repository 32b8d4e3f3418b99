using ProtoCmd;
using Realm.Boot;
using Realm.Server.World;
using tq.game;

namespace Realm.EndToEnd.Tests.Play;

/// <summary>
/// A new character on the program's own world (its hit points, its wolves, its bots), played headless by the
/// client's own input from creation: the town, the quest, the tracker's walk to the field, the fights with the
/// starter gift drunk from the bag. It lives through it all; the town and the tracker's road keep it out of bites.
/// </summary>
[Collection(ProgramCollection.Name)]
public sealed class NewcomerPlayTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "realm-newcomer-" + Guid.NewGuid().ToString("N")[..8]);
    private readonly ClientStatics _statics = new();

    public NewcomerPlayTests() => ColdStartPack.CopyTo(Content);

    private string Content => Path.Combine(_root, "pack", "content");
    private string Data => Path.Combine(_root, "data");

    public void Dispose()
    {
        _statics.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private static string GiverPlate(Realm.Engine.Engine engine)
    {
        var giver = tq.game.play.PlayWiring.Layer?.getNpcDict().Values.FirstOrDefault(n => n.npcId == AutoPlay.QuestGiver);
        if (giver is null) return "no giver in the scene";
        var layer = engine.Find(tq.manager.HeadPlates.CanvasName)?.GetComponent<tq.manager.HeadPlateLayer>();
        if (layer is null || !layer.Live.TryGetValue(giver.id, out var plate)) return "no plate for the giver " + giver.id;
        return $"{plate.NameText.Value} {plate.TitleText.Value} {plate.MarkText.Value}";
    }

    /// <summary>The world's own view of the newcomer: what lets it ride or keeps it on foot.</summary>
    private static string WorldPlayer(WorldState? world)
    {
        if (world is null) return "no world";
        lock (world.Gate)
        {
            if (world.Online("newbie") is not { } p) return "not online";
            return $"riding {p.Riding}, carried by {p.CarriedBy?.Name ?? "nobody"}, carrying {p.Carrying?.Name ?? "nobody"}, ride offered by {p.RideOfferFrom?.Name ?? "nobody"}, " +
                   $"dragon {p.Dragon}, sitting {p.Sitting}, dead {p.Dead}, map {p.Map?.Info.Id} (mounts {p.Map?.Info.CanRide})";
        }
    }

    /// <summary>A blow a monster landed on the main player: the step the play was at, the map.</summary>
    private sealed record Bite(string Step, uint Map, long Damage);

    [Fact]
    public void A_new_character_lives_through_the_town_the_quest_the_road_and_the_fights_with_its_starter_gift()
    {
        var bites = new List<Bite>();
        // the mount's requests and answers, for a failure that asks why R did not put the player on
        var rides = new System.Collections.Concurrent.ConcurrentQueue<string>();
        var giftAtStart = -1;
        var giverPlate = "not looked at";
        WorldState? world = null;
        var output = new StringWriter();
        var app = new RealmApp
        {
            Out = output,
            Error = output,
            // the program's own world: its settings as a user gets them, bots and all
            ServicesStarted = s => world = s.Services.GetService(typeof(WorldState)) as WorldState,
            StartClient = (engine, launch) =>
            {
                RealmApp.BootClient(engine, launch);
                EventDispatcher.AddEventListener("skill.attack.result", a =>
                {
                    if (a is not [stRTMagicUserCmd r, ..] || !DataRepository.Instance.isSelf(r.dwUserTempID) || r.bySrc == 1 || r.sdwHP >= 0) return;
                    bites.Add(new Bite(AutoPlay.Stage, DataRepository.Instance.getMapInfo()?.mapid ?? 0, -r.sdwHP));
                });
                EventDispatcher.AddEventListener(Common.ServerHandler.SEND_CMD, a =>
                {
                    if (a is [stRideHorseCmd or stUnrideHorseCmd, ..])
                        rides.Enqueue($"{(a[0] is stRideHorseCmd ? "ride" : "unride")} asked at {AutoPlay.Stage} (the record's ride bit {DataRepository.Instance.mainPlayerData.isRide})");
                });
                EventDispatcher.AddEventListener(tq.scene.view.Player.RideStateEvent, a => rides.Enqueue("the world says " + (a is [true, ..] ? "riding" : "on foot")));
                EventDispatcher.AddEventListener(AutoPlay.StepEvent, a =>
                {
                    if (a is [string and "town", ..])
                        giftAtStart = DataRepository.Instance.getContainer(1).Where(i => i.cfg?.id == 10001).Sum(i => (int)(i.obj?.dwNum ?? 0));
                    // the giver the player just talked to stands before it: its plate names it and marks the quest
                    if (a is [string and "quest-offer", ..]) giverPlate = GiverPlate(engine);
                });
            },
        };
        using var stop = new CancellationTokenSource(Realm.Tests.Shared.HostRunner.WholePlay);

        var code = RealmProgram.Run(["--headless", "--data", Data, "--content", Content, "--auto-login", "newbie", "--auto-play"], app, stop.Token);

        string Story() => $"the mount: {string.Join("; ", rides.TakeLast(20))}; the world's player: {WorldPlayer(world)}\n" +
                          $"exit {code}, steps {string.Join(" ", AutoPlay.Steps)}, left out {string.Join("; ", AutoPlay.Skipped)}, " +
                          $"failure {AutoPlay.Failure}, relives {AutoPlay.Relives}, potions {AutoPlay.Potions}, bites " +
                          string.Join(" ", bites.GroupBy(b => b.Step).Select(g => $"{g.Key}:{g.Count()}/{g.Sum(b => b.Damage)}")) + "\n" + output + "\n" + PlayLog();
        string PlayLog()
        {
            // the play's own lines from the client's log: where it fell, what it drank, the last it did
            var all = Play.PlayLog.Lines(Data);
            var lines = Play.PlayLog.AutoPlay(all).ToList();
            return string.Join("\n", lines.Where(l => l.Contains("relive pressed", StringComparison.Ordinal) || l.Contains("drank", StringComparison.Ordinal))
                .Concat(["..."]).Concat(lines.TakeLast(30))) + "\n" + Play.PlayLog.Taps(all);
        }
        Assert.True(code == ExitCodes.Ok && AutoPlay.Done && !stop.IsCancellationRequested, Story());
        // it never fell
        Assert.True(AutoPlay.Relives == 0, Story());

        Assert.Equal("村长·李青 [村长] !", giverPlate);
        // the gift was in the bag from the start, and the fights drank from it through the bag
        Assert.Equal(5, giftAtStart);
        Assert.True(AutoPlay.Potions >= 1 && AutoPlay.Steps.Contains("potion"), Story());
        // with a file, the world let the character go once its player left and was saved: the file holds it
        Realm.Server.World.CharacterRecord record;
        if (world!.Options.DatabasePath is { } db)
        {
            using var store = Realm.Server.World.WorldStore.Open(db, _ => { });
            record = Assert.Single(store.LoadCharactersOf("newbie"));
        }
        else
        {
            lock (world.Gate) record = Assert.Single(world.CharactersOf("newbie"));
        }
        Assert.Equal(5 - AutoPlay.Potions, record.Package.Where(i => i.ItemId == 10001).Sum(i => i.Count));

        // the quest taken in the town, the road to the field by the tracker's button, the field's fights
        foreach (var step in new[] { "quest", "city", "field", "fight", "kill", "quest-kills", "quest-done" }) Assert.Contains(step, AutoPlay.Steps);
        // nothing bit it in the town, nor on the tracker's road to the field
        var road = new HashSet<string> { "town", "walk-keys", "walk-click", "talk", "quest-offer", "quest", "bag", "character", "quality-1", "quality-3", "chat", "city" };
        Assert.True(!bites.Any(b => b.Map == 1001 || road.Contains(b.Step)), Story());
    }
}
