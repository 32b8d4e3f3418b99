using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Realm.Engine.UI;
using Realm.Server;
using Realm.Server.World;
using Realm.Tests.Shared;

namespace Realm.EndToEnd.Tests;

/// <summary>
/// The character's own numbers and the character screen in the program's window, played by hand on the X display
/// (xdotool): a level won by fighting shows at once on the HUD and the character panel and again after a restart,
/// and a second character is made on the character screen and entered.
/// </summary>
[Collection(ProgramCollection.Name)]
public sealed class CharacterByHandWindowTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "realm-charhand-" + Guid.NewGuid().ToString("N")[..8]);
    private readonly ClientStatics _statics = new();

    public CharacterByHandWindowTests() => ColdStartPack.CopyTo(Content);

    private string Content => Path.Combine(_root, "pack", "content");
    private string Data => Path.Combine(_root, "data");

    private string Shot(string name) => Path.Combine(Environment.GetEnvironmentVariable("REALM_SHOT_DIR") ?? _root, name + ".png");

    public void Dispose()
    {
        _statics.Dispose();
        if (Environment.GetEnvironmentVariable("REALM_KEEP") is null) try { Directory.Delete(_root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>Keeps the running world for the test to read.</summary>
    private sealed class WorldProbe : ILocalServiceModule
    {
        public WorldState? World;

        public void Configure(WebApplication app) => World = app.Services.GetService<WorldState>();
    }

    private static string Text(Realm.Engine.Engine e, string path) =>
        GameThread.Element(e, path) is { } rt ? tq.ui.UIKit.GetText(rt.SceneObject) : "";

    /// <summary>What the HUD's player frame says: the level text, the badge, the hit points' text.</summary>
    private static (string Level, string Badge, string Hp) Frame(Realm.Engine.Engine e) =>
        (Text(e, "HUD/PlayerFrame/LevelText"), Text(e, "HUD/PlayerFrame/Level"), Text(e, "HUD/PlayerFrame/Hp"));

    private static string Invariant(long n) => n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Whether the player frame shows that level and those most hit points.</summary>
    private static bool Shows((string Level, string Badge, string Hp) frame, (int Level, long MaxHp) world) =>
        frame.Level == "等级 " + Invariant(world.Level) && frame.Badge == Invariant(world.Level) && frame.Hp.EndsWith("/" + Invariant(world.MaxHp), StringComparison.Ordinal);

    [Fact]
    public void After_a_level_up_and_after_a_restart_the_hud_and_the_character_panel_show_the_worlds_level_and_points()
    {
        if (XDisplay.SkipReason is { } reason)
        {
            Console.WriteLine("level by hand skipped: " + reason);
            return;
        }
        if (Hand.Find("level by hand") is not { } xdotool) return;
        var probe = new WorldProbe();
        // one wolf is a level's worth; the world's file in the data folder, so the restart finds the character
        var options = new WorldOptions { KillExp = 150, DatabasePath = EmbeddedWorld.DatabasePath(Data) };
        IReadOnlyList<ILocalServiceModule> Modules() => [.. StandardModules.Create(options), probe];
        (int Level, long MaxHp) world = default;
        (string Level, string Badge, string Hp) frame = default, frameAgain = default;
        string panelLevel = "", panelHp = "", listed = "";
        var textsUnder = true;
        string[] args = ["--data", Data, "--content", Content, "--bots", "0"];

        var first = HandPlayed.Run(args, xdotool, (hand, stop) =>
        {
            HandPlayed.LogIn(hand, "hero", stop);
            // the keys reach the player once its controller is there; the town's first frames pass before the first
            GameThread.Until(e => GameThread.Element(e, "HUD/PlayerFrame") is not null && tq.ui.HudData.Level() == 1
                                  && tq.game.play.PlayWiring.MainPlayer is not null && tq.game.PlayerController.HasInstance, "the town at level 1", stop, 40);
            hand.Settle(1000, 20, "the town's first frames");
            // automatic fighting finds a wolf; its death is a level
            hand.Key("g");
            GameThread.Until(_ => tq.ui.HudData.Level() >= 2, "the level-up", stop, 60);
            hand.Key("g");
            // the world's numbers, and the HUD once it has drawn them: a kill may still land before the key is taken,
            // so both are read again until they agree (or the wait's bound, and the assertions say what was there)
            (world, frame) = GameThread.Awaiting(() =>
            {
                (int Level, long MaxHp) now;
                lock (probe.World!.Gate)
                {
                    var me = probe.World.AllPlayers.Single(p => p.Bot is null);
                    now = (me.Level, me.MaxHp);
                }
                return (World: now, Frame: GameThread.Ask(Frame, stop));
            }, t => Shows(t.Frame, t.World), stop);
            HandPlayed.Press(hand, "HUD/RoleBtn", stop);
            GameThread.Until(e => GameThread.Element(e, "UIRoot/CharacterUI") is not null, "the character panel", stop, GameThread.StepSeconds);
            (panelLevel, panelHp) = GameThread.Awaiting(e => (Level: Text(e, "UIRoot/CharacterUI/Level"), Hp: Text(e, "UIRoot/CharacterUI/Hp")),
                p => p.Level == "等级：" + Invariant(world.Level) && p.Hp.EndsWith("/" + Invariant(world.MaxHp), StringComparison.Ordinal), stop);
            // the fight's numbers rose under the HUD, not over its top bar
            textsUnder = GameThread.Ask(e =>
            {
                var canvases = e.FindObjectsOfType<Canvas>();
                var texts = canvases.FirstOrDefault(c => c.Name == tq.game.play.PlayWiring.CombatCanvasName);
                return texts is not null && canvases.Where(c => c.Name is "HUD" or "QuestTracker" or "SettingsRoot" or "UIRoot").All(c => c.SortingOrder > texts.SortingOrder);
            }, stop);
        }, Modules);
        first.AssertPlayed("the first run (the level-up)");

        var second = HandPlayed.Run(args, xdotool, (hand, stop) =>
        {
            HandPlayed.ToTheCharacters(hand, "hero", stop);
            listed = GameThread.Until(e => Text(e, "UIRoot/SelectRoleUI/List/Content/Role1") is { Length: > 0 } t ? t : null, "the character list", stop, 40);
            HandPlayed.Press(hand, "UIRoot/SelectRoleUI/Bottom/Enter", stop);
            GameThread.Until(e => GameThread.Element(e, "HUD/PlayerFrame") is not null && tq.ui.HudData.Level() > 0, "the town", stop, 40);
            frameAgain = GameThread.Awaiting(Frame, f => Shows(f, world), stop);
        }, Modules);
        second.AssertPlayed("the second run (after the restart)");

        Assert.True(world.Level >= 2, "the world's level " + world.Level);
        var (level, max) = (Invariant(world.Level), Invariant(world.MaxHp));
        Assert.Equal(("等级 " + level, level), (frame.Level, frame.Badge));
        Assert.EndsWith("/" + max, frame.Hp, StringComparison.Ordinal);
        Assert.Equal("等级：" + level, panelLevel);
        Assert.EndsWith("/" + max, panelHp, StringComparison.Ordinal);
        Assert.True(textsUnder, "the combat texts' canvas is drawn over the HUD");
        Assert.Contains("Lv." + level, listed, StringComparison.Ordinal);
        Assert.Equal(("等级 " + level, level), (frameAgain.Level, frameAgain.Badge));
        Assert.EndsWith("/" + max, frameAgain.Hp, StringComparison.Ordinal);
    }

    [Fact]
    public void A_second_character_is_made_on_the_character_screen_and_entered()
    {
        if (XDisplay.SkipReason is { } reason)
        {
            Console.WriteLine("second character skipped: " + reason);
            return;
        }
        if (Hand.Find("second character") is not { } xdotool) return;
        string[] args = ["--data", Data, "--content", Content, "--bots", "0"];
        var first = HandPlayed.Run(args, xdotool, (hand, stop) =>
        {
            HandPlayed.LogIn(hand, "duo", stop, character: "Anna");
            GameThread.Until(e => GameThread.Element(e, "HUD/PlayerFrame") is not null, "the town", stop, 40);
        });
        first.AssertPlayed("the first run (the first character)");

        var roles = new List<string>();
        var (name, career) = ("", "");
        var second = HandPlayed.Run([.. args,
            "--screenshot-on", "test.roles:create+2=" + Shot("roles-create-second"),
            "--screenshot-on", "test.roles:two+2=" + Shot("roles-two"),
            "--screenshot-on", "test.roles:town+2=" + Shot("hud-second-character"),
            "--frames", "1000000"], xdotool, (hand, stop) =>
        {
            void Capture(string what)
            {
                GameThread.Ask(_ => { EventDispatcher.DispatchEvent("test.roles", [what]); return true; }, stop);
                hand.Settle(200, 4, "the capture");
            }
            HandPlayed.ToTheCharacters(hand, "duo", stop);
            // the list with its one character has a way to make another: the creation panel, with a way back
            HandPlayed.Press(hand, "UIRoot/SelectRoleUI/Bottom/New", stop);
            HandPlayed.Press(hand, "UIRoot/SelectRoleUI/Back", stop);
            HandPlayed.Press(hand, "UIRoot/SelectRoleUI/Bottom/New", stop);
            HandPlayed.TypeInto(hand, "UIRoot/SelectRoleUI/Create/Name", "Bert", stop);
            HandPlayed.Press(hand, "UIRoot/SelectRoleUI/Create/Career2", stop);
            hand.Settle(500, 10, "the career's model");
            Capture("create");
            HandPlayed.Press(hand, "UIRoot/SelectRoleUI/Create/Make", stop);
            GameThread.Until(e => GameThread.Element(e, "UIRoot/SelectRoleUI/List/Content/Role2") is not null, "the list with two characters", stop, GameThread.StepSeconds);
            // the rows are filled in as the list is laid out: read until both show their characters
            roles.AddRange(GameThread.Awaiting(e => new[] { "Role1", "Role2" }.Select(r => Text(e, "UIRoot/SelectRoleUI/List/Content/" + r)).ToList(),
                r => r[0].EndsWith("Anna", StringComparison.Ordinal) && r[1].EndsWith("Bert", StringComparison.Ordinal) && r[1].Contains("猎羽", StringComparison.Ordinal), stop));
            Capture("two");
            // the new one is picked already: 进入游戏 enters it
            HandPlayed.Press(hand, "UIRoot/SelectRoleUI/Bottom/Enter", stop);
            GameThread.Until(e => GameThread.Element(e, "HUD/PlayerFrame") is not null && tq.ui.HudData.PlayerName().Length > 0, "the town", stop, 40);
            (name, career) = GameThread.Awaiting(_ => (Name: tq.ui.HudData.PlayerName(), Career: tq.ui.HudData.Career()), t => t.Name == "Bert" && t.Career == "猎羽", stop);
            Capture("town");
        });
        second.AssertPlayed("the second run (the second character)");

        Assert.Equal(2, roles.Count);
        Assert.EndsWith("Anna", roles[0], StringComparison.Ordinal);
        Assert.EndsWith("Bert", roles[1], StringComparison.Ordinal);
        Assert.Equal("Bert", name);
        Assert.Contains("猎羽", roles[1], StringComparison.Ordinal);
        Assert.Equal("猎羽", career);
    }
}
