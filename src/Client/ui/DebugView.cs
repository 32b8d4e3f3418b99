using System.Globalization;
using System.Numerics;
using System.Text;
using Realm.Engine.Scene;
using Realm.Engine.UI;
using tq.game;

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

    public Text? Body { get; private set; }
    private double nextRefresh;

    /// <summary>The view on its own canvas above the game's screens.</summary>
    public static DebugView Show(Realm.Engine.Engine engine, Func<string> stage)
    {
        var canvas = Ui.CreateCanvas(engine, ObjectName);
        canvas.SortingOrder = 1000;
        var view = canvas.SceneObject.AddComponent<DebugView>();
        view.Stage = stage;
        var rt = Ui.CreateElement(canvas, "Body");
        rt.AnchorMin = new Vector2(0, 0);
        rt.AnchorMax = new Vector2(0.5f, 1);
        rt.Pivot = new Vector2(0, 1);
        rt.OffsetMin = new Vector2(12, 12);
        // below the engine's frame-time line
        rt.OffsetMax = new Vector2(0, -32);
        var text = rt.SceneObject.AddComponent<Text>();
        text.FontSize = 18;
        text.Alignment = TextAnchor.UpperLeft;
        text.Color = new Realm.Engine.Scene.Color(1, 1, 1, 1);
        text.RaycastTarget = false;
        view.Body = text;
        view.Refresh();
        return view;
    }

    protected override void Update()
    {
        if (Engine.Time.RealtimeSinceStartup < nextRefresh) return;
        nextRefresh = Engine.Time.RealtimeSinceStartup + RefreshSeconds;
        Refresh();
    }

    public void Refresh()
    {
        if (Body is not null) Body.Value = Describe(DataRepository.Instance, Stage());
    }

    /// <summary>The view's text for a repository (the map, once the map info has come; the stage before).</summary>
    public static string Describe(DataRepository repo, string stage)
    {
        var s = new StringBuilder();
        s.Append("stage: ").Append(stage.Length == 0 ? "starting" : stage).Append('\n');
        if (repo.getMapInfo() is not { } map) return s.ToString();
        s.Append("map: ").Append(map.cfg?.name ?? "?").Append(" (").Append(N(map.mapid)).Append(")\n");
        var me = repo.mainPlayerData;
        // the current points live in the user record the server sends (and its hp/mp message overwrites)
        if (me.userData is { } u)
            s.Append("main player: ").Append(N(u.dwUserTempID)).Append("  hp ").Append(N(u.hp)).Append('/').Append(N(u.maxhp))
                .Append("  mp ").Append(N(u.mp)).Append('/').Append(N(u.maxmp)).Append('\n');
        else
            s.Append("main player: ").Append(N(me.dwUserTempID)).Append("  (no user data yet)\n");
        var actors = repo.getAllBossStatus().Values.OrderBy(a => a.id).ToList();
        s.Append("actors: ").Append(actors.Count.ToString(CultureInfo.InvariantCulture)).Append('\n');
        foreach (var a in actors.Take(MaxActors))
        {
            var kind = a.cfg?.type switch { 1 => "monster", 2 => "npc", _ => "actor" };
            s.Append("  ").Append(kind).Append(' ').Append(N(a.id)).Append(' ').Append(a.cfg?.name ?? N(a.dataId))
                .Append("  hp ").Append(N(a.hp)).Append('/').Append(N(a.maxhp)).Append("  at ").Append(N(a.x)).Append(',').Append(N(a.y)).Append('\n');
        }
        if (actors.Count > MaxActors) s.Append("  ...\n");
        return s.ToString();
    }

    private static string N(ulong v) => v.ToString(CultureInfo.InvariantCulture);
}
