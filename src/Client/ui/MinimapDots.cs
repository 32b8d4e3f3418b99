using System.Numerics;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;
using Realm.Engine.UI;
using tq.game;

namespace tq.ui;

/// <summary>
/// The minimap's dots, one graphic for all of them: the monsters and NPCs within <see cref="Range"/> server
/// units of the main player, each a square of <see cref="DotSize"/> in the colour of its kind, placed when the
/// script asks (<see cref="Refresh"/>); a change is told to the canvas only when a dot moved, came, went or changed colour.
/// </summary>
public sealed class MinimapDots : Graphic
{
    private (Vector2 At, Color Color)[] _dots = [];
    private int _count;

    /// <summary>Server units the view spans from side to side (as the ground shows them).</summary>
    public float Range { get; set; } = 2400;
    /// <summary>A dot's side in interface units.</summary>
    public float DotSize { get; set; } = 8;
    /// <summary>The colour of a monster of no listed kind; <see cref="KindColors"/> holds kinds 1 and 2 (monster, NPC).</summary>
    public Color DefaultColor { get; set; } = UIKit.ParseColor("#CBD5E0");
    public Color[] KindColors { get; set; } = [UIKit.ParseColor("#E53E3E"), UIKit.ParseColor("#48BB78")];

    /// <summary>The dots shown now.</summary>
    public int Count => _count;

    /// <summary>A dot's place from the view's centre (y up) and its colour.</summary>
    public (Vector2 At, Color Color) Dot(int i) => (uint)i < (uint)_count ? _dots[i] : throw new ArgumentOutOfRangeException(nameof(i));

    /// <summary>Places the dots of the monsters around the main player as they stand now; returns how many show.</summary>
    public int Refresh()
    {
        var repo = DataRepository.Instance;
        if (repo.getMapInfo() is not { } map) return SetCount(0, changed: false);
        var (px, py) = HudData.PlayerOnMap(map);
        var size = RectTransform.Rect.Size.X;
        var scale = Range > 0 ? size / Range : 0;
        var edge = size / 2 - DotSize / 2;
        var bosses = repo.getAllBossStatus();
        if (_dots.Length < bosses.Count) Array.Resize(ref _dots, Math.Max(bosses.Count, _dots.Length * 2));
        var n = 0;
        var changed = false;
        foreach (var b in bosses.Values)
        {
            var at = new Vector2((b.x - px) * scale, (py - b.y) * scale);
            if (MathF.Abs(at.X) > edge || MathF.Abs(at.Y) > edge) continue;
            var kind = b.cfg?.type ?? 0;
            var dot = (at, kind >= 1 && kind <= KindColors.Length ? KindColors[kind - 1] : DefaultColor);
            if (n >= _count || _dots[n] != dot)
            {
                _dots[n] = dot;
                changed = true;
            }
            n++;
        }
        return SetCount(n, changed);
    }

    private int SetCount(int n, bool changed)
    {
        if (changed || n != _count) Changed();
        _count = n;
        return n;
    }

    protected override void Populate(UiMeshBuilder mesh, UiRect rect)
    {
        var half = new Vector2(DotSize / 2);
        var center = rect.Min + rect.Size / 2;
        var uv = new Vector4(0, 0, 1, 1);
        for (var i = 0; i < _count; i++)
        {
            var (at, color) = _dots[i];
            mesh.AddQuad(center + at - half, center + at + half, uv, color, TextureHandle.None);
        }
    }
}
