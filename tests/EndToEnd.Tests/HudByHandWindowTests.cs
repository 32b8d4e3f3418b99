using System.Collections.Concurrent;
using System.Numerics;
using Realm.Engine.Scene;
using Realm.Engine.UI;
using Realm.Tests.Shared;
using tq.game;
using tq.game.ai;
using tq.game.play;

namespace Realm.EndToEnd.Tests;

/// <summary>
/// The HUD in the program's window, played by hand on the X display (xdotool): clicks that the interface takes stay
/// with it, a click on an NPC's body talks to it, the chat takes Enter and shows its newest line, and the HUD lays
/// itself out without overlaps at several window sizes.
/// </summary>
[Collection(ProgramCollection.Name)]
public sealed class HudByHandWindowTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "realm-hudhand-" + Guid.NewGuid().ToString("N")[..8]);
    private readonly ClientStatics _statics = new();

    public HudByHandWindowTests() => ColdStartPack.CopyTo(Content);

    private string Content => Path.Combine(_root, "pack", "content");

    private string Shot(string name) => Path.Combine(Environment.GetEnvironmentVariable("REALM_SHOT_DIR") ?? _root, "hud-" + name + ".png");

    public void Dispose()
    {
        _statics.Dispose();
        if (Environment.GetEnvironmentVariable("REALM_KEEP") is null) try { Directory.Delete(_root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private string[] Args(params string[] more) => ["--data", Path.Combine(_root, "data"), "--content", Content, "--bots", "0", .. more];

    /// <summary>Logs in by hand, then waits for the town with its HUD and the main player standing in it, and a second more for the layout to settle.</summary>
    private static void InTown(Hand hand, CancellationToken stop)
    {
        HandPlayed.LogIn(hand, "hero", stop);
        GameThread.Until(e => GameThread.Element(e, "HUD/BagBtn") is not null && GameThread.Element(e, "SettingsRoot/SettingsButton") is not null
                              && PlayWiring.MainPlayer is not null && PlayerController.HasInstance, "the town's HUD", stop, 40);
        hand.Settle(1000, 20, "the town's first frames");
    }

    /// <summary>The main player's behaviour requests from here on, read on the test's thread: in either form the
    /// controller takes (a body's own click relay asks in the short one).</summary>
    private static ConcurrentQueue<PlayerAIRequest> Requests(CancellationToken stop)
    {
        var seen = new ConcurrentQueue<PlayerAIRequest>();
        GameThread.Ask(_ => EventDispatcher.AddEventListener(PlayerController.CHANGE_AI, a => { if (a is [var arg, ..] && PlayerAIRequest.From(arg) is { } r) seen.Enqueue(r); }), stop);
        return seen;
    }

    private static void ClickElement(Hand hand, string path, CancellationToken stop) => HandPlayed.Press(hand, path, stop);

    /// <summary>A message of the world's as the connection hands it to the scripts: its body under its command pair.</summary>
    private static void FromTheWorld(ProtoCmd.BaseCmd cmd, CancellationToken stop)
    {
        var body = new byte[Cmd.ProtoCmdCodec.Instance.GetBodySize(cmd)];
        Cmd.ProtoCmdCodec.Instance.EncodeBody(cmd, body);
        var (main, sub) = cmd switch
        {
            ProtoCmd.s_HorseInviteRide => (ProtoCmd.s_HorseInviteRide.TYPE, ProtoCmd.s_HorseInviteRide.SUBTYPE),
            _ => (ProtoCmd.s_HorseCancelInvite.TYPE, ProtoCmd.s_HorseCancelInvite.SUBTYPE),
        };
        GameThread.Ask(_ =>
        {
            global::Common.ServerHandler.Instance.GatewaySocket!.InjectReceived(new global::ByteCmd { cmdVal = main, paramVal = sub, data = body });
            return true;
        }, stop);
    }

    private static void Shown(string path, bool shown, CancellationToken stop) =>
        GameThread.Until(e => (GameThread.Element(e, path) is not null) == shown, path + (shown ? " shown" : " gone"), stop, GameThread.StepSeconds);

    /// <summary>
    /// Clicks the quest giver's chest, at a point whose ground behind lies away from its feet; hands back the giver
    /// and the actor the click asked to talk to (null when it asked for none), walks going into <paramref name="walks"/>.
    /// </summary>
    private static (uint Giver, string? TalkedTo) ClickTheGiversBody(Hand hand, ConcurrentQueue<PlayerAIRequest> requests, List<string> walks, CancellationToken stop)
    {
        uint giver = 0;
        string? talkedTo = null;
        var target = GameThread.Until(e =>
        {
            if (PlayWiring.Layer is not { } layer || e.MainCamera is not { } cam) return null;
            foreach (var npc in layer.getNpcDict().Values)
            {
                if (npc.npcId != 10001 || !npc.IsAlive()) continue;
                var box = ActorPick.BodyBox(npc);
                var chest = new Vector3(box.Center.X, box.Min.Y + (box.Max.Y - box.Min.Y) * 0.65f, box.Center.Z);
                var s = cam.WorldToScreenPoint(chest);
                var ray = cam.ScreenPointToRay(new Vector3(s.X, s.Y, 0));
                var behind = ray.GetPoint((box.Min.Y - ray.Origin.Y) / ray.Direction.Y);
                var apart = WalkHelper.Chebyshev(tq.util.PathUtil.Real2Logic(behind), tq.util.PathUtil.Real2Logic(npc.trans.Position));
                if (s.Z <= 0 || apart <= RoleInput.PICK_CELLS) return null;
                giver = npc.id;
                return (object?)((int)s.X, e.ScreenHeight - (int)s.Y);
            }
            return null;
        }, "the quest giver in sight, its chest over ground away from its feet", stop);
        hand.Click(((int, int))target);
        GameThread.Until(_ =>
        {
            while (requests.TryDequeue(out var r))
            {
                if (r.tp == PlayerAIType.TALK) talkedTo = r.targetId.ToString(System.Globalization.CultureInfo.InvariantCulture);
                if (r.tp == PlayerAIType.WALK) walks.Add("the giver's body walked to " + r.targetPt);
            }
            return talkedTo is not null || walks.Count > 0;
        }, "an answer to the click on the giver's body", stop, GameThread.StepSeconds);
        return (giver, talkedTo);
    }

    [Fact]
    public void Clicks_the_interface_takes_never_walk_the_player_and_a_click_on_an_npc_body_talks_to_it()
    {
        if (XDisplay.SkipReason is { } reason)
        {
            Console.WriteLine("hud clicks skipped: " + reason);
            return;
        }
        if (Hand.Find("hud clicks") is not { } xdotool) return;
        var walks = new List<string>();
        var answers = new ConcurrentBag<string>();
        var qualityTexts = new List<string>();
        var titles = new List<string?>();
        string? talkedTo = null;
        uint giver = 0;
        var outcome = HandPlayed.Run(Args(), xdotool, (hand, stop) =>
        {
            InTown(hand, stop);
            var requests = Requests(stop);
            void Press(string path, string? opens = null, string? closes = null)
            {
                ClickElement(hand, path, stop);
                if (opens is not null) Shown(opens, true, stop);
                if (closes is not null) Shown(closes, false, stop);
                hand.Settle(300, 5, path);
                while (requests.TryDequeue(out var r))
                    if (r.tp == PlayerAIType.WALK) walks.Add(path + " walked to " + r.targetPt);
            }
            // each button opens or closes what it should, and none of them walks: a 关闭 takes its panel away with
            // the release, before the scene could ask what lay under it
            Press("HUD/BagBtn", opens: "UIRoot/BagUI");
            Press("UIRoot/BagUI/Title");
            Press("UIRoot/BagUI/Close", closes: "UIRoot/BagUI");
            Press("HUD/RoleBtn", opens: "UIRoot/CharacterUI");
            Press("UIRoot/CharacterUI/Close", closes: "UIRoot/CharacterUI");
            Press("SettingsRoot/SettingsButton", opens: "SettingsRoot/SettingsPanel");
            Press("SettingsRoot/SettingsPanel/Quality1");
            GameThread.Until(_ => tq.ui.HudData.Quality() == 1, "the low quality", stop, GameThread.StepSeconds);
            qualityTexts.Add(GameThread.Awaiting(e => Text(e, "HUD/QualityBtn"), t => t == "画质:低", stop));
            Press("SettingsRoot/SettingsPanel/Close", closes: "SettingsRoot/SettingsPanel");
            Press("HUD/QualityBtn");
            GameThread.Until(_ => tq.ui.HudData.Quality() == 2, "the middle quality", stop, GameThread.StepSeconds);
            qualityTexts.Add(GameThread.Awaiting(e => Text(e, "HUD/QualityBtn"), t => t == "画质:中", stop));
            Press("HUD/Minimap");
            Press("HUD/PlayerFrame");
            Press("HUD/Chat/Lines");
            if (walks.Count > 0) return;

            // the quest giver's body, clicked at its chest: the ground behind that point is far from its feet
            (giver, talkedTo) = ClickTheGiversBody(hand, requests, walks, stop);
            if (talkedTo != giver.ToString(System.Globalization.CultureInfo.InvariantCulture)) return;
            // the giver's quest panel: its button closes the panel with the click, and the click walks nowhere
            Shown("UIRoot/QuestUI", true, stop);
            Press("UIRoot/QuestUI/Accept", closes: "UIRoot/QuestUI");
            Shown("QuestTracker/QuestTrack", true, stop);

            // a rider's invitation that runs out as the player reaches for 同乘, withdrawn by the world or at the end
            // of its own count-down: the click lands on the invitation, run out and still standing there, closes it,
            // and neither walks nor answers what is no longer asked. A run-out invitation stands a moment; here it
            // stands until clicked, so that the click meets it however loaded the machine
            GameThread.Ask(_ =>
            {
                ScriptHost.LuaManager.Instance?.DoString("RideView.EXPIRED_MS = 600000");
                return EventDispatcher.AddEventListener("server.send.cmd", a =>
                {
                    if (a is [global::ByteCmd { cmdVal: 49, paramVal: 36 }, ..]) answers.Add("answered");
                });
            }, stop);
            foreach (var (timeOver, withdrawn) in new[] { (600u, true), (1u, false) })
            {
                var what = withdrawn ? "the withdrawn invitation" : "the invitation run out by its own time";
                FromTheWorld(new ProtoCmd.s_HorseInviteRide { userIdA = 900001, nameA = "骑手", timeOver = timeOver }, stop);
                var accept = GameThread.Until(e => GameThread.Clickable(e, "RideInviteRoot/RideInviteUI/Accept"), "the invitation's 同乘 on the screen", stop, GameThread.StepSeconds);
                if (withdrawn)
                {
                    // the seconds it stands for are counted down on it
                    titles.Add(GameThread.Awaiting(e => Text(e, "RideInviteRoot/RideInviteUI/Title"), t => CountedDown(t, timeOver), stop));
                    FromTheWorld(new ProtoCmd.s_HorseCancelInvite { userIdA = 900001 }, stop);
                }
                GameThread.Until(e => Text(e, "RideInviteRoot/RideInviteUI/Title") == "邀请已过时", what + " marked run out", stop, GameThread.StepSeconds);
                hand.Click(accept!.Value);
                // gone with the click, which it took
                Shown("RideInviteRoot/RideInviteUI", false, stop);
                hand.Settle(300, 5, what);
                while (requests.TryDequeue(out var r))
                    if (r.tp == PlayerAIType.WALK) walks.Add(what + "'s 同乘 walked to " + r.targetPt);
            }
        });

        outcome.AssertPlayed();
        Assert.True(walks.Count == 0, "clicks on the interface walked the player: " + string.Join("; ", walks));
        Assert.Empty(answers);
        Assert.DoesNotContain("no way to", outcome.Output, StringComparison.Ordinal);
        // the quality button says what is in force, whichever control chose it
        Assert.Equal(["画质:低", "画质:中"], qualityTexts);
        Assert.Equal(giver.ToString(System.Globalization.CultureInfo.InvariantCulture), talkedTo);
        Assert.True(titles.Count == 1 && CountedDown(titles[0], 600), "the invitation's count-down: " + string.Join(" | ", titles));
    }

    /// <summary>An invitation's title while it stands: its seconds left, at most those it came with.</summary>
    private static bool CountedDown(string? title, uint seconds) =>
        title is not null && title.StartsWith("邀请你同乘坐骑（", StringComparison.Ordinal) && title.EndsWith("秒）", StringComparison.Ordinal)
        && uint.TryParse(title["邀请你同乘坐骑（".Length..^"秒）".Length], out var left) && left >= 1 && left <= seconds;

    /// <summary>The chat's rows as the window shows them: their texts, and whether each lies inside the list's view.</summary>
    private static List<(string Text, bool Seen)> ChatRows(Realm.Engine.Engine e)
    {
        var rows = new List<(string, bool)>();
        if (GameThread.Element(e, "HUD/Chat/Lines") is not { } view) return rows;
        var box = GameThread.Window(e, view);
        foreach (var row in view.SceneObject.GetComponentsInChildren<uiext.TextWithIcon>(false))
        {
            var r = GameThread.Window(e, row.SceneObject.GetComponent<RectTransform>()!);
            rows.Add((row.text, r.Top >= box.Top - 1 && r.Bottom <= box.Bottom + 1));
        }
        return rows;
    }

    [Fact]
    public void The_chat_sends_on_enter_shows_its_newest_line_and_keeps_its_lines_over_a_map_change()
    {
        if (XDisplay.SkipReason is { } reason)
        {
            Console.WriteLine("chat by hand skipped: " + reason);
            return;
        }
        if (Hand.Find("chat by hand") is not { } xdotool) return;
        var said = Enumerable.Range(1, 8).Select(i => "hello " + i).ToList();
        var unseen = new List<string>();
        List<(string Text, bool Seen)> afterTheMap = [];
        var outcome = HandPlayed.Run(Args("--frames", "1000000", "--screenshot-on", "test.chat+2=" + Shot("chat")), xdotool, (hand, stop) =>
        {
            InTown(hand, stop);
            var requests = Requests(stop);
            // one click into the box; each line is typed and sent with Enter alone, the box keeping the keyboard,
            // and the line comes back from the world as the newest row (the world here takes a speaker's lines as
            // fast as they come: its one line a second would refuse a line typed within a second of the last)
            HandPlayed.PressField(hand, "HUD/Chat/Input", stop);
            foreach (var line in said)
            {
                hand.Type(line);
                HandPlayed.Holds("HUD/Chat/Input", line, stop);
                hand.Key("Return");
                GameThread.Until(e => ChatRows(e).Any(x => x.Text.EndsWith(line, StringComparison.Ordinal)) ? "back" : null,
                    "the line \"" + line + "\" back in the chat", stop, 15);
                // the list scrolls to its newest row as it lays the row out
                var rows = GameThread.Awaiting(ChatRows, r => Newest(r, line), stop);
                if (!Newest(rows, line)) unseen.Add(line + ": " + string.Join(" | ", rows));
            }
            // Enter on the empty box gives the keyboard back to the game
            hand.Key("Return");
            GameThread.Until(e => ChatInputFocused(e) is false ? "let go" : null,
                "the chat box letting the keyboard go after Enter on nothing", stop, 15);
            GameThread.Ask(_ => { EventDispatcher.DispatchEvent("test.chat", []); return true; }, stop);
            hand.Settle(200, 4, "the capture");
            // over to the city: the giver's quest, then its tracker's button walks the way there
            var walks = new List<string>();
            var (giver, talkedTo) = ClickTheGiversBody(hand, requests, walks, stop);
            Assert.Equal(giver.ToString(System.Globalization.CultureInfo.InvariantCulture), talkedTo);
            Shown("UIRoot/QuestUI", true, stop);
            ClickElement(hand, "UIRoot/QuestUI/Accept", stop);
            ClickElement(hand, "QuestTracker/QuestTrack/QuestGo", stop);
            GameThread.Until(_ => DataRepository.Instance.getMapInfo()?.mapid == 1002 && GameThread.Element(_, "HUD/Chat/Lines") is not null,
                "the city with its HUD", stop, 45);
            // the city's HUD refills its chat from the lines kept and scrolls to the newest as it lays them out
            afterTheMap = GameThread.Awaiting(ChatRows, r => said.All(l => r.Any(x => x.Text.EndsWith(l, StringComparison.Ordinal))) && Newest(r, said[^1]), stop);
        }, modules: () => Server.StandardModules.Create(new Server.World.WorldOptions { MoveSpeedMs = 200, WorldChatInterval = TimeSpan.Zero }));

        outcome.AssertPlayed();
        Assert.True(unseen.Count == 0, "the newest line was not in view: " + string.Join("\n", unseen));
        Assert.True(afterTheMap.Count(r => said.Any(l => r.Text.EndsWith(l, StringComparison.Ordinal))) == said.Count,
            "the chat after the map change: " + string.Join(" | ", afterTheMap));
        Assert.True(afterTheMap.Last() is { Seen: true } last && last.Text.EndsWith(said[^1], StringComparison.Ordinal),
            "after the map change the newest line is not in view: " + string.Join(" | ", afterTheMap));
    }

    /// <summary>Whether the chat's last row is <paramref name="line"/>'s and lies inside the list's view.</summary>
    private static bool Newest(List<(string Text, bool Seen)> rows, string line) =>
        rows is [.., var last] && last.Seen && last.Text.EndsWith(line, StringComparison.Ordinal);

    /// <summary>Whether the chat's input box has the keyboard; null while the HUD has no chat.</summary>
    private static bool? ChatInputFocused(Realm.Engine.Engine e) =>
        GameThread.Element(e, "HUD/Chat/Input")?.GetComponent<Realm.Engine.UI.InputField>()?.IsFocused;

    private static readonly string[] HudCanvases = ["HUD", "QuestTracker", "SettingsRoot", "TipsRoot", "RideInviteRoot"];
    private static readonly string[] Panels = ["BagUI", "CharacterUI", "QuestUI", "SettingsPanel", "RelivePanel"];
    private static readonly string[] TopBar = ["PlayerFrame", "TargetFrame", "QualityBtn", "RoleBtn", "BagBtn", "SettingsButton", "Tip"];

    /// <summary>The shown top-level HUD elements (the joystick among them) and the open panels, in window pixels.</summary>
    private static (List<WindowRect> Hud, List<WindowRect> Panels) Layout(Realm.Engine.Engine e)
    {
        var (hud, panels) = (new List<WindowRect>(), new List<WindowRect>());
        foreach (var canvas in e.FindObjectsOfType<Canvas>())
        {
            var dialogs = canvas.Name == "UIRoot";
            if (!canvas.SceneObject.ActiveInHierarchy || !(dialogs || HudCanvases.Contains(canvas.Name) || canvas.Name.StartsWith("TouchControl", StringComparison.Ordinal))) continue;
            for (var i = 0; i < canvas.Transform.ChildCount; i++)
            {
                var o = canvas.Transform.GetChild(i).SceneObject;
                if (!o.ActiveInHierarchy || o.GetComponent<RectTransform>() is not { Rect.Width: > 0 } rt) continue;
                (dialogs || Panels.Contains(o.Name) ? panels : hud).Add(GameThread.Window(e, rt));
            }
        }
        return (hud, panels);
    }

    /// <summary>
    /// What overlaps that must not, at one window size. Allowed: anything over the scene; an open panel over the lower
    /// HUD (chat, skill bar, joystick, minimap, quest tracker), since the player opened it, it takes the pointer where it
    /// lies and its 关闭 gives the HUD back; the settings and quest panels over another open panel, drawn above it with
    /// their own 关闭. Never: two HUD elements over each other, a panel over the top bar (the player frame, the target,
    /// the top buttons, the tip under them), the bag over the character panel (both opened from the top bar), anything
    /// past the window's edges.
    /// </summary>
    private static List<string> Overlaps(List<WindowRect> hud, List<WindowRect> panels, int width, int height)
    {
        var wrong = new List<string>();
        var size = width + "x" + height + ": ";
        foreach (var r in hud.Concat(panels))
            if (!r.Inside(width, height)) wrong.Add(size + r + " runs past the window");
        for (var i = 0; i < hud.Count; i++)
            for (var j = i + 1; j < hud.Count; j++)
                if (hud[i].Overlaps(hud[j])) wrong.Add(size + hud[i] + " over " + hud[j]);
        foreach (var p in panels)
            foreach (var h in hud.Where(h => TopBar.Contains(h.Name)))
                if (p.Overlaps(h)) wrong.Add(size + p + " over " + h);
        if (panels.FirstOrDefault(p => p.Name == "BagUI") is { Name: not null } bag && panels.FirstOrDefault(p => p.Name == "CharacterUI") is { Name: not null } role && bag.Overlaps(role))
            wrong.Add(size + bag + " over " + role);
        return wrong;
    }

    private static readonly (int W, int H)[] Sizes = [(1280, 720), (1024, 768), (1600, 900), (1440, 700)];

    /// <summary>The NPCs a new player goes to first, standing by the start point: the quest giver and the teleporter.</summary>
    private static readonly (int Id, string Name)[] FirstNpcs = [(10001, "the quest giver"), (10002, "the teleporter")];

    /// <summary>
    /// An NPC as a player aims at it, in window pixels: the middle of its body from head to feet, 40 pixels wide (its
    /// box's full width takes in what it holds out, a spear's length), or null while it is not in the scene or stands
    /// behind the camera.
    /// </summary>
    private static WindowRect? NpcOnScreen(Realm.Engine.Engine e, int id, string name)
    {
        if (PlayWiring.Layer is not { } layer || e.MainCamera is not { } cam) return null;
        var npc = layer.getNpcDict().Values.FirstOrDefault(n => n.npcId == id && n.IsAlive());
        if (npc is null) return null;
        var box = ActorPick.BodyBox(npc);
        var head = cam.WorldToScreenPoint(new Vector3(box.Center.X, box.Max.Y, box.Center.Z));
        var feet = cam.WorldToScreenPoint(new Vector3(box.Center.X, box.Min.Y, box.Center.Z));
        if (head.Z <= 0 || feet.Z <= 0) return null;
        var x = (head.X + feet.X) / 2;
        return new WindowRect(name, x - 20, e.ScreenHeight - MathF.Max(head.Y, feet.Y), x + 20, e.ScreenHeight - MathF.Min(head.Y, feet.Y));
    }

    [Fact]
    public void The_hud_and_its_panels_lay_out_without_overlaps_at_several_window_sizes()
    {
        if (XDisplay.SkipReason is { } reason)
        {
            Console.WriteLine("hud layout skipped: " + reason);
            return;
        }
        if (Hand.Find("hud layout") is not { } xdotool) return;
        var shots = new List<string>();
        foreach (var (w, h) in Sizes)
            foreach (var view in new[] { "town", "bag", "character", "panels", "settings" })
                shots.AddRange(["--screenshot-on", $"test.layout:{w}x{h}-{view}+2=" + Shot(w == 1280 ? view : $"{view}-{w}x{h}")]);
        var wrong = new List<string>();
        var seen = new List<string>();
        var tipSeconds = -1.0;
        var portrait = false;
        var outcome = HandPlayed.Run(Args(["--frames", "1000000", .. shots]), xdotool, (hand, stop) =>
        {
            InTown(hand, stop);
            // every element that can show: a target, the quest tracker, a rider's invitation, a tip
            GameThread.Ask(_ =>
            {
                EventDispatcher.DispatchEvent("hud.target", ["野狼", 60, 100]);
                ScriptHost.LuaManager.Instance?.DoString("QuestView.Track({ id = 1001, status = 1, num = 1, completenum = 3 })");
                ScriptHost.LuaManager.Instance?.DoString("RideView.ShowInvite({ nameA = '张逍遥' })");
                return true;
            }, stop);
            void Measure(string view, int width, int height)
            {
                GameThread.Ask(_ => { MessageBox.ShowTips("获得道具强化石x1"); return true; }, stop);
                // the tip shown and the layout standing (a new size, a panel just opened lay out over their first
                // frames): two readings in a row alike
                string? before = null;
                var (hud, panels) = GameThread.Awaiting(Layout, l =>
                {
                    var now = string.Join(", ", l.Hud.Concat(l.Panels));
                    var standing = now == before;
                    before = now;
                    return standing && l.Hud.Any(r => r.Name == "Tip");
                }, stop);
                seen.Add($"{width}x{height} {view}: " + string.Join(", ", hud.Concat(panels)));
                wrong.AddRange(Overlaps(hud, panels, width, height));
                // the NPCs by the start point: the HUD leaves them in sight and under the pointer
                if (view == "town")
                    foreach (var (id, name) in FirstNpcs)
                    {
                        if (GameThread.Ask(e => NpcOnScreen(e, id, name), stop) is not { } npc) wrong.Add($"{width}x{height}: {name} is not in sight");
                        else wrong.AddRange(hud.Where(npc.Overlaps).Select(h => $"{width}x{height}: {h} over {npc}"));
                    }
                GameThread.Ask(_ => { EventDispatcher.DispatchEvent("test.layout", [$"{width}x{height}-{view}"]); return true; }, stop);
                hand.Settle(200, 4, "the capture");
            }
            foreach (var (width, height) in Sizes)
            {
                hand.Resize(width, height);
                GameThread.Until(e => e.ScreenWidth == width && e.ScreenHeight == height, $"the window at {width}x{height}", stop, GameThread.StepSeconds);
                Measure("town", width, height);
                ClickElement(hand, "HUD/BagBtn", stop);
                Shown("UIRoot/BagUI", true, stop);
                Measure("bag", width, height);
                ClickElement(hand, "UIRoot/BagUI/Close", stop);
                Shown("UIRoot/BagUI", false, stop);
                ClickElement(hand, "HUD/RoleBtn", stop);
                Shown("UIRoot/CharacterUI", true, stop);
                hand.Settle(300, 6, "the model's load");
                Measure("character", width, height);
                ClickElement(hand, "HUD/BagBtn", stop);
                Shown("UIRoot/BagUI", true, stop);
                Measure("panels", width, height);
                ClickElement(hand, "UIRoot/BagUI/Close", stop);
                ClickElement(hand, "UIRoot/CharacterUI/Close", stop);
                ClickElement(hand, "SettingsRoot/SettingsButton", stop);
                Shown("SettingsRoot/SettingsPanel", true, stop);
                Measure("settings", width, height);
                ClickElement(hand, "SettingsRoot/SettingsPanel/Close", stop);
                Shown("SettingsRoot/SettingsPanel", false, stop);
            }
            portrait = GameThread.Awaiting(e => GameThread.Element(e, "HUD/PlayerFrame/Portrait")?.GetComponent<tq.ui.ext.ModelImage>() is { target: not null, mr.renderTexture: not null }, p => p, stop);
            // a tip goes by itself
            var watch = System.Diagnostics.Stopwatch.StartNew();
            GameThread.Ask(_ => { MessageBox.ShowTips("进入安全区域"); return true; }, stop);
            Shown("TipsRoot/Tip", true, stop);
            GameThread.Until(e => GameThread.Element(e, "TipsRoot/Tip") is null, "the tip gone", stop, 20);
            tipSeconds = watch.Elapsed.TotalSeconds;
        });

        outcome.AssertPlayed();
        Assert.True(seen.Count == Sizes.Length * 5, "measured: " + string.Join("\n", seen));
        Assert.True(wrong.Count == 0, string.Join("\n", wrong) + "\n\nthe layouts:\n" + string.Join("\n", seen));
        Assert.True(portrait, "the player frame's portrait shows no model");
        Assert.InRange(tipSeconds, 0, 8);
    }

    [Fact]
    public void A_cut_scene_shows_its_lines_in_the_dialogue_box_and_takes_the_box_away_at_its_end()
    {
        if (XDisplay.SkipReason is { } reason)
        {
            Console.WriteLine("story dialogue skipped: " + reason);
            return;
        }
        if (Hand.Find("story dialogue") is not { } xdotool) return;
        var lines = new List<(string Who, string Text)>();
        var gone = false;
        var outcome = HandPlayed.Run(Args("--frames", "1000000", "--screenshot-on", "story.dialog.shown+3=" + Shot("story-dialog")), xdotool, (hand, stop) =>
        {
            InTown(hand, stop);
            // the field's story, as its box starts it
            GameThread.Ask(_ => { EventDispatcher.DispatchEvent(tq.scene.story.StoryController.START_STORY, ["story_1", false]); return true; }, stop);
            foreach (var n in new[] { 1, 2 })
            {
                var line = GameThread.Until(e => GameThread.Element(e, "StoryDialog/DialogBox/Text") is not null && lines.Count < n
                        ? (Who: Text(e, "StoryDialog/DialogBox/Speaker"), Text: Text(e, "StoryDialog/DialogBox/Text")) : ((string Who, string Text)?)null,
                    "line " + n + " of the story", stop, 30)!.Value;
                lines.Add(line);
                GameThread.Until(e => GameThread.Element(e, "StoryDialog/DialogBox/Text") is null || Text(e, "StoryDialog/DialogBox/Text") != line.Text,
                    "line " + n + " going", stop, 30);
            }
            gone = GameThread.Until(e => !tq.scene.story.StoryController.IsPlaying && GameThread.Element(e, "HUD/PlayerFrame") is not null
                                         && GameThread.Element(e, "StoryDialog/DialogBox") is null, "the story's end", stop, 40);
        });

        outcome.AssertPlayed();
        Assert.Equal([("妖王", "擅闯者，死！"), ("hero", "我既来此，必斩妖王。")], lines);
        Assert.True(gone);
    }

    private static string Text(Realm.Engine.Engine e, string path) =>
        GameThread.Element(e, path) is { } rt ? tq.ui.UIKit.GetText(rt.SceneObject) : "";
}
