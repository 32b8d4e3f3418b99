using System.Numerics;
using Client.Tests.Core;
using Realm.Client.Tests.Config;
using Realm.Engine.Scene;
using Realm.Engine.UI;
using tq.game;
using tq.game.model;
using tq.ui;

namespace Client.Tests.UI;

/// <summary>
/// The minimap's dots, one graphic: each monster within the view's range of the player is a square placed from the
/// view's centre (map y down, the interface's up) in the colour of its kind; those beyond the edge and those gone
/// drop out, and the canvas draws one quad a dot.
/// </summary>
[Collection(CoreCollection.Name)]
public sealed class MinimapDotsTests : IDisposable
{
    private readonly Realm.Engine.Hosting.HeadlessHost _host;
    private readonly LuaWorld _tables;

    public MinimapDotsTests(CoreFixture core)
    {
        _host = core.NewHost();
        core.Reset(_host.Engine);
        _tables = new LuaWorld(LuaWorld.ContentPack);
    }

    public void Dispose()
    {
        DataRepository.DisposeClass();
        _tables.Dispose();
        _host.Dispose();
    }

    private const float View = 170, Range = 2400;

    private static void Add(uint id, uint x, uint y, int npcId) =>
        DataRepository.Instance.addBossStatus(new BossStatus(null, null)
        {
            id = id, x = x, y = y,
            cfg = Config2.ConfigAsset2.Instance.GetById<Config2.NpcConfig>(npcId) ?? throw new InvalidOperationException("no NPC row " + npcId),
        });

    [Fact]
    public void Dots_stand_where_their_monsters_are_around_the_player_and_leave_with_them()
    {
        var canvas = Ui.CreateCanvas(_host.Engine, "Hud", 1);
        var view = Ui.CreateElement(canvas.RectTransform, "View", Vector2.Zero, new Vector2(View, View));
        var dots = HudKit.MinimapDots(view.SceneObject, "Dots", View, View, Range);
        Assert.Equal(0, dots.Refresh());

        // the player stands at cell (20, 20): 1,000 server units on each axis
        DataRepository.Instance.setMapInfo(new MapInfo { roleX = 20, roleY = 20 });
        var scale = View / Range;
        var wolf = Config2.ConfigAsset2.Instance.GetById<Config2.NpcConfig>(20001)!;
        var teleporter = Config2.ConfigAsset2.Instance.GetById<Config2.NpcConfig>(10002)!;
        // east and north of the player (north is a smaller map y), at the edge, past the edge
        Add(1, 1600, 700, wolf.id);
        Add(2, 400, 1000, teleporter.id);
        var edge = 1000 + (uint)((View / 2 - 4) / scale);
        Add(3, edge, 1000, wolf.id);
        Add(4, 1000 + 1300, 1000, wolf.id);
        Assert.Equal(3, dots.Refresh());
        var cases = new (int Dot, Vector2 At, int Kind)[]
        {
            (0, new Vector2(600 * scale, 300 * scale), wolf.type),
            (1, new Vector2(-600 * scale, 0), teleporter.type),
            (2, new Vector2((edge - 1000) * scale, 0), wolf.type),
        };
        foreach (var (i, at, kind) in cases)
        {
            var (placed, color) = dots.Dot(i);
            Assert.True(Vector2.Distance(at, placed) < 0.01f, $"dot {i} at {placed}, expected {at}");
            Assert.Equal(kind is 1 or 2 ? dots.KindColors[kind - 1] : dots.DefaultColor, color);
        }
        _host.Step();
        Assert.Equal(3, _host.Engine.Overlay.QuadCount);

        DataRepository.Instance.removeBossStatus(1);
        Assert.Equal(2, dots.Refresh());
        _host.Step();
        Assert.Equal(2, _host.Engine.Overlay.QuadCount);
    }
}
