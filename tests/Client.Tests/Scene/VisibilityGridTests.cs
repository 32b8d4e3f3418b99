using System.Numerics;
using Client.Tests.Core;
using Client.Tests.Game;
using Realm.Engine.Scene;
using tq.game;

namespace Client.Tests.Scene;

/// <summary>The visibility grid on a 11 x 11 grid of 4-unit cells with one object at the middle of every cell.</summary>
[Collection(CoreCollection.Name)]
public sealed class VisibilityGridTests : GameTestBase
{
    private const int Size = 4, Cells = 11, GroupLayer = 3;
    private readonly Realm.Engine.Hosting.HeadlessHost _host;
    private readonly SceneObject[] _groups = new SceneObject[2];
    private readonly SceneObject[,,] _objects = new SceneObject[2, Cells, Cells];

    public VisibilityGridTests(CoreFixture core) : base(core)
    {
        _host = core.NewHost();
        core.Reset(_host.Engine);
        ClientRuntime.Current.Tables.Tuning = k => k == "warningGridNum" ? "5" : "";
        for (var g = 0; g < 2; g++)
        {
            _groups[g] = new SceneObject(_host.Engine, "group" + g) { Layer = GroupLayer };
            for (var r = 0; r < Cells; r++)
                for (var c = 0; c < Cells; c++)
                {
                    var o = new SceneObject(_host.Engine, "o" + c + "_" + r) { Layer = GroupLayer };
                    o.Transform.SetParent(_groups[g].Transform, false);
                    o.Transform.Position = Centre(r, c);
                    new SceneObject(_host.Engine, "leaf") { Layer = GroupLayer }.Transform.SetParent(o.Transform, false);
                    _objects[g, r, c] = o;
                }
        }
    }

    public override void Dispose()
    {
        base.Dispose();
        _host.Dispose();
    }

    private static Vector3 Centre(int row, int col) => new(col * Size + Size / 2f, 0, row * Size + Size / 2f);

    /// <summary>Group 0 clipped with window 1 (by layer, or by activity when dynamic); group 1 as given.</summary>
    private WidgetClip Grid(bool dynamic = false, bool noClip1 = false, int explore1 = 1)
    {
        var clip = new WidgetClip();
        clip.CreateGrid(new Vector3(0, 0, Cells * Size - 1), new Vector3(Cells * Size - 1, 0, 0), Size, [_groups[0], _groups[1], null, null, null, null, null, null],
            [1, explore1, 0, 0, 0, 0, 0, 0], [false, noClip1, false, false, false, false, false, false], [dynamic, false, false, false, false, false, false, false]);
        return clip;
    }

    private bool Shown(int g, int r, int c, bool dynamic = false) =>
        dynamic ? _objects[g, r, c].ActiveSelf : _objects[g, r, c].Layer != WidgetClip.HideLayer;

    private string Map(int g, bool dynamic = false) =>
        string.Join("/", Enumerable.Range(0, Cells).Select(r => string.Concat(Enumerable.Range(0, Cells).Select(c => Shown(g, r, c, dynamic) ? 'o' : '.'))));

    [Fact]
    public void Building_hides_every_clipped_object_and_the_first_refresh_shows_the_window()
    {
        var clip = Grid();
        Assert.Equal((Cells, Cells), (clip.lnSum, clip.colSum));
        Assert.DoesNotContain('o', Map(0));
        clip.Refresh(Centre(5, 5));
        Assert.Equal(".........../.........../.........../.........../....ooo..../....ooo..../....ooo..../.........../.........../.........../...........", Map(0));
        // the hidden object's children went to the hide layer with it, and come back to the group's layer
        Assert.Equal(GroupLayer, _objects[0, 5, 5].Transform.GetChild(0).SceneObject.Layer);
        Assert.Equal(WidgetClip.HideLayer, _objects[0, 0, 0].Transform.GetChild(0).SceneObject.Layer);
    }

    [Fact]
    public void A_viewer_that_stays_in_its_cell_changes_nothing()
    {
        var clip = Grid();
        clip.Refresh(Centre(5, 5));
        _objects[0, 5, 5].Layer = WidgetClip.HideLayer;
        clip.Refresh(Centre(5, 5) + new Vector3(1, 0, 1));
        Assert.False(Shown(0, 5, 5));
    }

    [Fact]
    public void Moving_one_cell_hides_the_ring_left_behind_and_shows_the_new_window()
    {
        var clip = Grid();
        clip.Refresh(Centre(5, 5));
        clip.Refresh(Centre(5, 6));
        Assert.True(Shown(0, 5, 7));
        Assert.False(Shown(0, 5, 4));
        Assert.True(Shown(0, 4, 5));
    }

    [Theory]
    // a jump of warningGridNum cells hides everything first; one cell less leaves the old window shown
    [InlineData(5, false)]
    [InlineData(4, true)]
    public void A_large_jump_hides_all_clipped_objects_before_the_new_window(int cells, bool oldStaysShown)
    {
        var clip = Grid();
        clip.Refresh(Centre(2, 2));
        clip.Refresh(Centre(2, 2 + cells));
        Assert.Equal(oldStaysShown, Shown(0, 2, 2));
        Assert.True(Shown(0, 2, 2 + cells));
    }

    [Fact]
    public void A_window_at_the_low_edge_shows_the_whole_group_and_then_hides_its_ring()
    {
        var clip = Grid();
        clip.Refresh(Centre(0, 5));
        Assert.True(Shown(0, 10, 10));
        // the ring round (0,5): rows up to 1, columns 3 and 7 (row -1 lies outside)
        Assert.False(Shown(0, 1, 3));
        Assert.False(Shown(0, 0, 7));
        Assert.True(Shown(0, 0, 5));
    }

    [Fact]
    public void With_the_previous_row_at_0_no_jump_is_seen()
    {
        var clip = Grid();
        clip.Refresh(Centre(0, 5));
        clip.Refresh(Centre(8, 5));
        // the whole group was shown at the edge and only the new window's ring is hidden: far objects stay shown
        Assert.True(Shown(0, 3, 5));
    }

    [Fact]
    public void Dynamic_groups_switch_activity_no_clip_groups_and_empty_windows_are_left_alone()
    {
        var clip = Grid(dynamic: true, noClip1: true);
        Assert.False(_objects[0, 0, 0].ActiveSelf);
        Assert.Equal(GroupLayer, _objects[0, 0, 0].Layer);
        clip.Refresh(Centre(5, 5));
        Assert.True(_objects[0, 5, 5].ActiveSelf);
        Assert.DoesNotContain('.', Map(1));

        var zero = Grid(explore1: 0);
        // window 0: hidden at build time, and never shown or hidden again
        zero.Refresh(Centre(5, 5));
        Assert.DoesNotContain('o', Map(1));
    }

    [Fact]
    public void The_component_builds_on_the_grid_event_and_follows_the_main_player()
    {
        var host = new SceneObject(_host.Engine, "quadtree");
        var q = host.AddComponent<QuadTreeBuild>();
        q.lt = new SceneObject(_host.Engine, "lt");
        q.lt.Transform.Position = new Vector3(0, 0, Cells * Size - 1);
        q.rb = new SceneObject(_host.Engine, "rb");
        q.rb.Transform.Position = new Vector3(Cells * Size - 1, 0, 0);
        q.gridSize = Size;
        q.groupArray[0] = _groups[0];
        q.quality1_ExploreSize[0] = 1;
        q.quality2_ExploreSize[0] = 2;
        var viewer = new SceneObject(_host.Engine, "viewer");
        viewer.Transform.Position = Centre(5, 5);
        q.MainPlayer = () => viewer;
        q.QualityLevel = () => 1;
        _host.Step();
        EventDispatcher.DispatchEvent(GameScene.QUAD_TREE_BUILD, null);
        Assert.True(q.builded);
        q.Step();
        Assert.True(Shown(0, 4, 4));
        Assert.False(Shown(0, 3, 3));
        // a higher quality widens the window at the next change of cell
        EventDispatcher.DispatchEvent("change.explore.by.quality", [2]);
        viewer.Transform.Position = Centre(5, 6);
        q.Step();
        Assert.True(Shown(0, 3, 4));
        // an unknown level keeps the window, a build without corners leaves nothing clipped
        EventDispatcher.DispatchEvent("change.explore.by.quality", [9]);
        Assert.Equal(2, q.clip!.exploreArray[0]);
    }

    [Fact]
    public void The_drawn_grid_outlines_every_cell_and_the_first_groups_window_in_red()
    {
        var gl = new Realm.Engine.Rendering.ImmediateDraw();
        var clip = Grid();
        clip.DrawGrid(5, 5, gl);
        var lines = gl.Batches[0].Vertices;
        Assert.Equal(2 * 2 * (Cells + 1), lines.Length);
        Assert.All(lines, v => Assert.Equal(0, v.Position.Y));
        // the outer edges of the last row and column close the grid
        Assert.Equal(Cells * Size, lines.Max(v => v.Position.X));
        Assert.Equal(Cells * Size, lines.Max(v => v.Position.Z));
        var window = gl.Batches[1];
        Assert.All(window.Vertices, v => Assert.Equal(WidgetClip.WindowLineColor, v.Color));
        // cells 4 to 6 both ways, a closed square
        Assert.Equal((4 * Size, 7 * Size), (window.Vertices.Min(v => v.Position.X), window.Vertices.Max(v => v.Position.X)));
        Assert.Equal((4 * Size, 7 * Size), (window.Vertices.Min(v => v.Position.Z), window.Vertices.Max(v => v.Position.Z)));
        Assert.Equal(window.Vertices[0].Position, window.Vertices[^1].Position);

        // without a window for the first group, only the cells
        var closed = new Realm.Engine.Rendering.ImmediateDraw();
        clip.SetExplore([0, 1, 0, 0, 0, 0, 0, 0]);
        clip.DrawGrid(5, 5, closed);
        Assert.Single(closed.Batches);
    }

    [Fact]
    public void A_build_without_the_tuning_value_is_refused()
    {
        ClientRuntime.Current.Tables.Tuning = _ => "";
        Assert.Throws<FormatException>(() => Grid());
    }
}
