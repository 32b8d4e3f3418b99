using Realm.Engine.Scene;
using Realm.Engine.UI;
using Realm.Hosting;
using Realm.Tests.Shared;

namespace Realm.EndToEnd.Tests;

/// <summary>The in-game HUD in the program's window: bars, skill bar with a cooldown, joystick, chat, the bag and the character panel.</summary>
[Collection(ProgramCollection.Name)]
public sealed class HudScreensTests : IDisposable
{
    /// <summary>A chat line with an emoji code and an item link, sent from the chat box like a player's.</summary>
    private const string ChatLine = "来组队打野狼□005 <a href=item_10002>[大还丹]</a>";
    private const string SystemLine = "[系统] " + Realm.Server.World.MapInstance.ChatTooFast;

    private readonly string _root = Path.Combine(Path.GetTempPath(), "realm-hud-" + Guid.NewGuid().ToString("N")[..8]);
    private readonly ClientStatics _statics = new();

    public HudScreensTests() => ColdStartPack.CopyTo(Content);

    private string Content => Path.Combine(_root, "pack", "content");

    public void Dispose()
    {
        _statics.Dispose();
        if (Environment.GetEnvironmentVariable("REALM_KEEP") is null) try { Directory.Delete(_root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private string Shot(string name) => Path.Combine(Environment.GetEnvironmentVariable("REALM_SHOT_DIR") ?? _root, "hud-" + name + ".png");

    [Fact]
    public void The_hud_over_the_field_then_the_bag_and_the_character_panel()
    {
        if (XDisplay.SkipReason is { } reason)
        {
            Console.WriteLine("hud screens skipped: " + reason);
            return;
        }
        var (hud, bag, character) = (Shot("field"), Shot("bag"), Shot("character"));
        var output = new StringWriter();
        var program = RealmProgram.CreateApp(output, output);
        HudProbe? probe = null;
        var app = new RealmApp
        {
            Hosts = program.Hosts,
            Out = output,
            Error = output,
            StartClient = (engine, launch) =>
            {
                program.StartClient(engine, launch);
                probe = new SceneObject(engine, "hud probe").AddComponent<HudProbe>();
                engine.KeepAcrossLoads(probe.SceneObject);
            },
        };
        using var limit = new CancellationTokenSource(Realm.Tests.Shared.HostRunner.WholeRun);
        var code = WindowThread.Run(() => RealmProgram.Run(["--data", Path.Combine(_root, "data"), "--content", Content,
            "--auto-login", "hero",
            "--screenshot-on", "hud.skill.cooldown+12=" + hud,
            "--screenshot-on", "hud.bag.shown+4=" + bag,
            "--screenshot-on", "hud.character.shown+8=" + character], app, limit.Token));

        // the world's refusal of the second line shows as the system's: a channel number read wrong leaves the play
        // waiting for it until the limit
        Assert.True(probe is null || probe.Lines.Contains(SystemLine), "no system line in the chat: " + string.Join(" | ", probe?.Lines ?? []));
        Assert.False(limit.IsCancellationRequested, "the run hit its limit\n" + output);
        Assert.True(code == 0, output.ToString());
        Assert.NotNull(probe);
        // the chat line came back from the world with its emoji as an image and its link clickable
        Assert.Contains(probe!.Lines, l => l.Contains("item_10002", StringComparison.Ordinal));
        Assert.Equal("item_10002", probe.Clicked);
        Assert.InRange(probe.FloodRows.Count, 1, 30);
        Assert.Contains("flood 45", probe.FloodRows);
        Assert.DoesNotContain("flood 1", probe.FloodRows);
        Assert.True(probe.EmojiImages >= 2, "emoji images in the chat: " + probe.EmojiImages);
        Assert.True(probe.CooldownFill is > 0 and < 1, "cooldown fill " + probe.CooldownFill);
        Assert.True(probe.BagShown > 0 && probe.BagPool == probe.BagDrawn, $"bag: drawn {probe.BagDrawn}, pool {probe.BagPool}, shown {probe.BagShown}");
        Assert.True(probe.ModelShown, "the character panel has no model image");
        // the minimap names the map and shows the actors around the player
        Assert.True(probe.MinimapMap.Length > 0 && probe.MinimapDots > 0, $"minimap: '{probe.MinimapMap}' with {probe.MinimapDots} dots");
        foreach (var file in new[] { hud, bag, character }) Assert.True(new FileInfo(file).Length > 10_000, file);
    }

    /// <summary>Drives the HUD as a player would: sends a chat line, clicks its link, a skill, the bag, then the character.</summary>
    private sealed class HudProbe : Behaviour
    {
        public readonly List<string> Lines = new();
        public string? Clicked;
        public int EmojiImages;
        public float CooldownFill = -1;
        public bool ModelShown;
        public string MinimapMap = "";
        public int MinimapDots;
        public List<string> FloodRows = new();
        public int BagDrawn = -1, BagPool = -1, BagShown = -1;
        private int _step, _wait, _cooldownFrames;
        private readonly List<(string Name, double Id)> _ids = new();

        protected override void Awake()
        {
            Listen("hud.shown", _ => { if (_step == 0) _step = 1; });
            Listen("hud.chat.line", a => { if (a is [string s, ..]) Lines.Add(s); });
            Listen("hud.chat.link", a => Clicked = a is [string s, ..] ? s : null);
            Listen("hud.minimap", a => { if (a is [string m, var n, ..]) (MinimapMap, MinimapDots) = (m, Convert.ToInt32(n, System.Globalization.CultureInfo.InvariantCulture)); });
        }

        private void Listen(string name, EventDispatcher.EventBack fn) => _ids.Add((name, EventDispatcher.AddEventListener(name, fn)));

        private static SceneObject? Find(Realm.Engine.Engine engine, string canvas, string path) =>
            engine.FindObjectsOfType<Canvas>().FirstOrDefault(c => c.Name == canvas)?.Transform.Find(path)?.SceneObject;

        protected override void Update()
        {
            if (_wait > 0) { _wait--; return; }
            switch (_step)
            {
                case 1:
                    EventDispatcher.DispatchEvent("hud.chat.send", [ChatLine]);
                    // a second line at once is refused by the world's channel rule, in a line of the system's own
                    EventDispatcher.DispatchEvent("hud.chat.send", ["再来一句"]);
                    _step = 2;
                    break;
                case 2 when Lines.Any(l => l.Contains("item_10002", StringComparison.Ordinal)) && Lines.Contains(SystemLine):
                    _wait = 3;
                    _step = 3;
                    break;
                case 3:
                    {
                        // the link of the last chat row, clicked where it is drawn
                        var rows = Engine.FindObjectsOfType<uiext.TextWithIcon>().Where(t => t.text.Contains("item_10002", StringComparison.Ordinal)).ToList();
                        var row = rows.LastOrDefault();
                        if (row?.m_HrefInfos.FirstOrDefault()?.boxes.FirstOrDefault() is { } box && row.LinkAt(box.Center) is { } name)
                            row.onHrefClick.Invoke(name);
                        EmojiImages = Engine.FindObjectsOfType<EmojiField>().Sum(f => f.images.Count);
                        // a busy world channel: the box keeps its last lines, not every line ever said
                        ScriptHost.LuaManager.Instance?.DoString("for i = 1, 45 do ChatView.Add('flood ' .. i) end");
                        if (Find(Engine, "HUD", "SkillBar/Skill1/Btn") is { } skill) tq.ui.UIKit.Click(skill);
                        _step = 4;
                        break;
                    }
                case 4:
                    // read as soon as the mask has moved: the cooldown is short and runs on real time, so a loaded
                    // machine's slow frames could end it within a fixed count of frames
                    FloodRows = Engine.FindObjectsOfType<uiext.TextWithIcon>().Where(t => t.text.StartsWith("flood ", StringComparison.Ordinal)).Select(t => t.text).ToList();
                    CooldownFill = Find(Engine, "HUD", "SkillBar/Skill1/Cooldown")?.GetComponent<Image>()?.FillAmount ?? -1;
                    if (CooldownFill is >= 1 or 0 && ++_cooldownFrames < 30) break;
                    _wait = 20;
                    _step = 5;
                    break;
                case 5:
                    if (Find(Engine, "HUD", "BagBtn") is { } bagBtn) tq.ui.UIKit.Click(bagBtn);
                    _wait = 15;
                    _step = 6;
                    break;
                case 6:
                    if (Engine.FindObjectOfType<User.UILoop>() is { } bagList)
                    {
                        BagDrawn = bagList.DrawnCount;
                        BagPool = bagList.loop?.PoolCount ?? -1;
                        BagShown = Enumerable.Range(0, bagList.loop?.CurrentRTrans?.Transform.ChildCount ?? 0).Count(i => bagList.loop!.CurrentRTrans!.Transform.GetChild(i).SceneObject.ActiveSelf);
                    }
                    if (Find(Engine, "UIRoot", "BagUI/Close") is { } close) tq.ui.UIKit.Click(close);
                    if (Find(Engine, "HUD", "RoleBtn") is { } roleBtn) tq.ui.UIKit.Click(roleBtn);
                    _wait = 6;
                    _step = 7;
                    break;
                case 7:
                    // the rig and its texture; the model itself comes from the "res" tree
                    ModelShown = Engine.FindObjectsOfType<tq.ui.ext.ModelImage>().Any(m => m.mr?.renderTexture is not null && m._prefab.Length > 0);
                    _step = 8;
                    break;
            }
        }

        protected override void OnDestroy()
        {
            foreach (var (name, id) in _ids) EventDispatcher.RemoveEventListener(name, id);
        }
    }
}
