using System.Numerics;
using System.Text;
using Realm.Engine.Scene;
using Realm.Engine.UI;
using tq.game;
using tq.game.model;

namespace tq.ui;

/// <summary>
/// A plain text view of the game state until the scene draws it: the stage the run has reached, then the map's
/// name, the main player's state and the actors the repository holds. Refreshed twice a second.
/// </summary>
public sealed class DebugView : Behaviour
{
    public const string ObjectName = "DebugView";
    private const double RefreshSeconds = 0.5;
    private const int MaxActors = 24;

    /// <summary>What the run has reached before the first map (the boot's or the login's stage).</summary>
    public Func<string> Stage = static () => "";

    /// <summary>Whether the text is drawn; it is kept up to date either way. A window run hands this the developer
    /// overlay's F3 switch, so a player playing by hand does not see it over the game.</summary>
    public Func<bool> Shown = static () => true;

    public Text? Body { get; private set; }
    private double nextRefresh;

    /// <summary>
    /// Where the text starts in a map (from the window's upper left, canvas units): beside the HUD's left column (the
    /// player frame, the chat) and below its top bar and tips, so the HUD stays readable beside it; before the map, in
    /// the upper left corner, above the screens' titles.
    /// </summary>
    public static readonly Vector2 BodyOffset = new(420, 140), ScreensOffset = new(12, 32);

    /// <summary>The view's canvas order in a map: over the HUD (70), under the panels a player opens (80 and above).</summary>
    public const int MapOrder = 75;
    private const int ScreensOrder = 1000;

    /// <summary>The view on its own canvas above the game's screens.</summary>
    public static DebugView Show(Realm.Engine.Engine engine, Func<string> stage)
    {
        var canvas = Ui.CreateCanvas(engine, ObjectName);
        canvas.SceneObject.GetComponent<CanvasScaler>()!.ScreenMatchMode = ScreenMatchMode.Expand;
        canvas.SortingOrder = ScreensOrder;
        var view = canvas.SceneObject.AddComponent<DebugView>();
        view.Stage = stage;
        view._canvas = canvas;
        var rt = Ui.CreateElement(canvas, "Body");
        rt.AnchorMin = new Vector2(0, 0);
        rt.AnchorMax = new Vector2(0, 1);
        rt.Pivot = new Vector2(0, 1);
        view._body = rt;
        view.Place(inMap: false);
        var text = rt.SceneObject.AddComponent<Text>();
        text.FontSize = 18;
        text.Alignment = TextAnchor.UpperLeft;
        text.Color = new Realm.Engine.Scene.Color(1, 1, 1, 1);
        text.RaycastTarget = false;
        view.Body = text;
        view.Refresh();
        return view;
    }

    private Canvas? _canvas;
    private RectTransform? _body;
    private bool _inMap;

    private void Place(bool inMap)
    {
        _inMap = inMap;
        var at = inMap ? BodyOffset : ScreensOffset;
        if (_canvas is not null) _canvas.SortingOrder = inMap ? MapOrder : ScreensOrder;
        if (_body is null) return;
        _body.OffsetMin = new Vector2(at.X, 12);
        _body.OffsetMax = new Vector2(at.X + 560, -at.Y);
    }

    protected override void Update()
    {
        if (Body is not null && Body.Enabled != Shown()) Body.Enabled = !Body.Enabled;
        var inMap = DataRepository.Instance.getMapInfo() is not null;
        if (inMap != _inMap) Place(inMap);
        if (Engine.Time.RealtimeSinceStartup < nextRefresh) return;
        nextRefresh = Engine.Time.RealtimeSinceStartup + RefreshSeconds;
        Refresh();
    }

    public void Refresh()
    {
        if (Body is null) return;
        // written into the text's own storage, laid out again only when what it shows changed: the view refreshes
        // twice a second all through play, and a string of its text each time was about 2 KB
        Write(_text, DataRepository.Instance, Stage());
        Body.WriteValue(_text);
    }

    // room for the stage, the map, the player and the actors listed: a builder grown in chunks makes a new array at
    // its next clearing, so it starts at the size of a full view
    private readonly StringBuilder _text = new(2048);

    /// <summary>The view's text for a repository (the map, once the map info has come; the stage before).</summary>
    public static string Describe(DataRepository repo, string stage)
    {
        var s = new StringBuilder();
        Write(s, repo, stage);
        return s.ToString();
    }

    private static readonly Comparison<BossStatus> ById = static (a, b) => a.id.CompareTo(b.id);

    [ProcessWide("a sorting buffer the main thread reuses; it holds nothing between calls")]
    private static readonly List<BossStatus> sorted = new();

    private static void Write(StringBuilder s, DataRepository repo, string stage)
    {
        s.Clear();
        s.Append("stage: ").Append(stage.Length == 0 ? "starting" : stage).Append('\n');
        if (repo.getMapInfo() is not { } map) return;
        s.Append("map: ").Append(map.cfg?.name ?? "?").Append(" (");
        N(s, map.mapid).Append(")\n");
        var me = repo.mainPlayerData;
        // the current points live in the user record the server sends (and its hp/mp message overwrites)
        if (me.userData is { } u)
        {
            N(s.Append("main player: "), u.dwUserTempID).Append("  hp ");
            N(N(s, u.hp).Append('/'), u.maxhp).Append("  mp ");
            N(N(s, u.mp).Append('/'), u.maxmp).Append('\n');
        }
        else
            N(s.Append("main player: "), me.dwUserTempID).Append("  (no user data yet)\n");
        sorted.Clear();
        foreach (var a in repo.getAllBossStatus().Values) sorted.Add(a);
        sorted.Sort(ById);
        N(s.Append("actors: "), (ulong)sorted.Count).Append('\n');
        for (var i = 0; i < sorted.Count && i < MaxActors; i++)
        {
            var a = sorted[i];
            var kind = a.cfg?.type switch { 1 => "monster", 2 => "npc", _ => "actor" };
            N(s.Append("  ").Append(kind).Append(' '), a.id).Append(' ');
            if (a.cfg?.name is { } name) s.Append(name); else N(s, a.dataId);
            N(N(s.Append("  hp "), a.hp).Append('/'), a.maxhp).Append("  at ");
            N(N(s, a.x).Append(','), a.y).Append('\n');
        }
        if (sorted.Count > MaxActors) s.Append("  ...\n");
        sorted.Clear();
    }

    // a whole number without a sign reads the same in every culture; written by itself it needs no format handler,
    // whose generic path boxed the number until the method was compiled again (about 1.2 KB a refresh)
    private static StringBuilder N(StringBuilder s, ulong v) => s.Append(v);
}
