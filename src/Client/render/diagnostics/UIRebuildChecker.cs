using Realm.Engine.Scene;
using Realm.Engine.UI;
using tq.util;

/// <summary>
/// A measuring aid on an interface graphic: counts, per enabling, how often its layout, its material and its
/// vertices had to be rebuilt, and writes the counts when destroyed. Our toolkit sends no rebuild notices, so a
/// rebuild is a frame in which the graphic's place (layout), its image, texture or font (material) or its colour,
/// fill, text or size (vertices) differs from the frame before.
/// </summary>
public sealed class UIRebuildChecker : Behaviour
{
    public const string LogFile = "/Resources/UIRebuildCheckeLog.txt";

    public readonly List<DirtyCallCount> records = new();
    private DirtyCallCount? _current;
    private (object Layout, object? Material, object Vertices)? _last;
    // taken while the element is in its tree: a destroyed element has already left it
    private string _path = "";

    protected override void OnEnable()
    {
        _path = PathOf(Transform);
        _current = new DirtyCallCount();
        records.Add(_current);
        _last = Snapshot();
    }

    protected override void LateUpdate()
    {
        if (_current is null || Snapshot() is not { } now) return;
        if (_last is { } was)
        {
            if (!Equals(was.Layout, now.Layout)) _current.DirtyLayoutCallCount++;
            if (!Equals(was.Material, now.Material)) _current.DirtyMaterialCallCount++;
            if (!Equals(was.Vertices, now.Vertices)) _current.DirtyVerticesCalllCount++;
        }
        _last = now;
    }

    private (object Layout, object? Material, object Vertices)? Snapshot()
    {
        if (GetComponent<Graphic>() is not { } g) return null;
        var rt = g.RectTransform;
        object layout = (rt.AnchorMin, rt.AnchorMax, rt.Pivot, rt.AnchoredPosition, rt.SizeDelta);
        object? material = g switch { Image i => i.ActiveSprite, RawImage r => r.Texture, Text t => t.Font, _ => null };
        object vertices = (g.Color, g.Tint, rt.Rect, g switch { Image i => i.FillAmount, Text t => t.FontSize, _ => 0f }, (g as Text)?.Value);
        return (layout, material, vertices);
    }

    protected override void OnDestroy() => RecordLog(this);

    /// <summary>The checker's path in the tree, then each of its records, one line each.</summary>
    public static void RecordLog(UIRebuildChecker checker)
    {
        var render = ClientRuntime.Current.Render;
        try
        {
            if (render.RebuildCheckLog is null)
            {
                var path = FileUtilNew.GetPersisitPath() + LogFile;
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                render.RebuildCheckLog = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read));
            }
            var w = render.RebuildCheckLog;
            w.WriteLine(checker._path.Length > 0 ? checker._path : PathOf(checker.Transform));
            foreach (var r in checker.records) w.WriteLine(r.GetDes());
            w.Flush();
        }
        catch (IOException ex)
        {
            LoggerHelper.Error("rebuild checker: the record file cannot be written (" + ex.Message + ")", false);
        }
    }

    private static string PathOf(Transform t)
    {
        var names = new List<string>();
        for (var p = t; p is not null; p = p.Parent) names.Add(p.Name);
        names.Reverse();
        return string.Join("/", names);
    }
}

/// <summary>A marker on interface lines; it does nothing.</summary>
public sealed class DebugUILine : Behaviour { }
