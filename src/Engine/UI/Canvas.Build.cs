using System.Numerics;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;

namespace Realm.Engine.UI;

/// <summary>A graphic as last drawn: what the event system tests pointers against.</summary>
internal readonly record struct DrawnGraphic(Graphic Graphic, Matrix3x2 ToOverlay, UiRect Rect, ClipRect Clip, MaskQuad? Quads, bool Interactable);

public sealed partial class Canvas
{
    private readonly UiMeshBuilder _mesh = new();
    internal readonly List<DrawnGraphic> Drawn = new();
    /// <summary>Moves on whenever a walk leaves <see cref="Drawn"/> other than it was.</summary>
    internal int DrawnVersion;
    // the walk writes the hit list over the last one, noting whether anything differs
    private int _hitCount;
    private bool _hitsChanged;

    // the element of each entry of the hit list, the one its graphic is on
    private readonly List<RectTransform> _hitElements = new();

    private void Hit(in DrawnGraphic d, RectTransform at)
    {
        if (_hitCount < Drawn.Count)
        {
            if (!Drawn[_hitCount].Equals(d))
            {
                Drawn[_hitCount] = d;
                _hitsChanged = true;
            }
            _hitElements[_hitCount] = at;
        }
        else
        {
            Drawn.Add(d);
            _hitElements.Add(at);
            _hitsChanged = true;
        }
        _hitCount++;
    }

    // the placement snapshot when the hit list's room was last sized to the pointer targets below
    private long _hitRoomAt = -1;

    /// <summary>
    /// Gives the hit list room for every pointer target below the canvas, shown or not, once objects came below since
    /// it last looked: interfaces made ahead and switched on later (a drop's name, a pooled row) then take entries in
    /// a frame that makes nothing, rather than the list doubling in the frame their count first passes its room.
    /// Counted in the frames objects come, which make them anyway; nested canvases keep lists of their own.
    /// </summary>
    private void MakeHitRoom(RectTransform rt)
    {
        var t = rt.Transform;
        if (_hitRoomAt >= 0 && t.NoneReparentedBelowSince(_hitRoomAt)) return;
        _hitRoomAt = Engine.PlacementSnapshot();
        var targets = PointerTargetsBelow(t, nested: false);
        if (Drawn.Capacity < targets) Drawn.Capacity = targets;
        if (_hitElements.Capacity < targets) _hitElements.Capacity = targets;
    }

    private static int PointerTargetsBelow(Transform t, bool nested)
    {
        var o = t.SceneObject;
        var count = 0;
        foreach (var c in o.ComponentList)
        {
            if (c.IsDestroyed) continue;
            if (nested && c is Canvas) return 0;
            if (c is Graphic { RaycastTarget: true }) count++;
        }
        foreach (var child in t.ChildList) count += PointerTargetsBelow(child, nested: true);
        return count;
    }

    private void EndHits()
    {
        if (_hitCount < Drawn.Count)
        {
            Drawn.RemoveRange(_hitCount, Drawn.Count - _hitCount);
            _hitElements.RemoveRange(_hitCount, _hitElements.Count - _hitCount);
            _hitsChanged = true;
        }
        if (_hitsChanged) DrawnVersion++;
        (_hitCount, _hitsChanged) = (0, false);
    }

    // what the last look for the topmost graphic under a point found: the point, the hit list it looked through, the
    // entry it stopped at (-1: none), and the entries above that one under the point whose graphics were switched off
    private Vector2 _lookedAt;
    private int _lookedVersion = -1, _lookedHit = -1;
    private readonly List<int> _lookedOff = new();

    /// <summary>
    /// The topmost graphic of the hit list under an overlay point, active and enabled. While neither the point nor the
    /// hit list changed, only the graphics' switches can change the answer: the entries the last look found under the
    /// point are asked again, and the look goes on below its hit only when that one was switched off.
    /// </summary>
    internal Graphic? TopHitAt(Vector2 p)
    {
        int from;
        if (_lookedVersion == DrawnVersion && _lookedAt == p)
        {
            foreach (var i in _lookedOff)
                if (Drawn[i].Graphic is { IsDestroyed: false, IsActiveAndEnabled: true } above) return above;
            if (_lookedHit < 0) return null;
            if (Drawn[_lookedHit].Graphic is { IsDestroyed: false, IsActiveAndEnabled: true } g) return g;
            _lookedOff.Add(_lookedHit);
            from = _lookedHit - 1;
        }
        else
        {
            (_lookedAt, _lookedVersion) = (p, DrawnVersion);
            _lookedOff.Clear();
            from = Drawn.Count - 1;
        }
        for (var i = from; i >= 0; i--)
        {
            var d = Drawn[i];
            if (!InClip(d.Clip, p) || !MaskQuad.Contains(d.Quads, p)) continue;
            if (!Matrix3x2.Invert(d.ToOverlay, out var inv) || !d.Rect.Contains(Vector2.Transform(p, inv))) continue;
            if (d.Graphic.IsDestroyed || !d.Graphic.IsActiveAndEnabled)
            {
                _lookedOff.Add(i);
                continue;
            }
            _lookedHit = i;
            return d.Graphic;
        }
        _lookedHit = -1;
        return null;
    }

    void IOverlayProducer.BuildOverlay(Engine engine, OverlayDrawList list) => Build(engine, list, geometry: true, hits: true);

    // a canvas drawn into a camera's texture builds all of it in the frame: that camera's list is read where the
    // host draws the camera, not through the overlay
    bool IGeometryOnDemand.BuildWithoutGeometry(Engine engine)
    {
        if (TextureCamera is not null) return false;
        Build(engine, null, geometry: false, hits: true);
        return true;
    }

    void IGeometryOnDemand.BuildGeometry(Engine engine, OverlayDrawList list)
    {
        // gone or switched off since the render: it has nothing to add
        if (IsDestroyed || !IsActiveAndEnabled) return;
        Build(engine, list, geometry: true, hits: false);
    }

    /// <summary>How many fitters and groups the last layout pass applied.</summary>
    internal int LayoutsApplied;
    /// <summary>Every fitter and group applies in every pass, whatever changed (for comparing against).</summary>
    internal bool LayoutEveryPass;
    /// <summary>How many elements the last walk went through, counting neither those passed by nor those whose entries it left.</summary>
    internal int ElementsWalked;
    /// <summary>Every walk goes through every element and looks at every child, drawing each afresh: nothing passed by, nothing kept, no layer's list of its children (for comparing against).</summary>
    internal bool WalkEveryFrame;

    // what this walk makes: the geometry into the mesh's list, the hit list into Drawn
    private bool _drawing = true, _hitting = true;

    private void Build(Engine engine, OverlayDrawList? list, bool geometry, bool hits)
    {
        var system = UiSystem.Of(engine);
        var rt = SceneObject.GetComponent<RectTransform>();
        var textureCamera = TextureCamera;
        OverlayDrawList? into = list;
        if (textureCamera is not null)
        {
            // drawn into its camera's texture in that camera's frame, and nowhere when the camera does not draw
            into = null;
            foreach (var l in engine.RenderLists)
                if (l.Camera == textureCamera) into = l.Interface;
        }
        if (rt is null || (textureCamera is not null && into is null))
        {
            if (hits) EndHits();
            return;
        }
        list = into;
        SyncRootTransform();
        LayoutsApplied = LayoutUtility.Rebuild(rt, full: LayoutEveryPass, system.DefaultFont);
        _mesh.List = list!;
        _mesh.System = system;
        _mesh.PixelScale = ScaleFactor;
        _mesh.Discards = !geometry;
        // what lands in a texture is not under the screen's pointer
        (_drawing, _hitting) = (geometry, hits && textureCamera is null);

        // a nested canvas starts from what its ancestors impose
        var toOverlay = rt.LocalToOverlay;
        var alpha = 1f;
        // the screen (or the camera's viewport) is the outermost clip; a clip on every batch also makes the raylib
        // host start a fresh GL batch for each, which it needs: textured triangles right after a plain run of six
        // vertices come out misaligned
        var (topLeft, size) = Area;
        var clip = new ClipRect((int)topLeft.X, (int)topLeft.Y, (int)size.X, (int)size.Y);
        MaskQuad? quads = null;
        bool blocks = true, interactable = true;
        if (!IsRootCanvas) Inherited(ref alpha, ref clip, ref quads, ref blocks, ref interactable);
        // a walk for the hit list alone may leave the entries of a subtree that stands where the last walk wrote
        // them, while every sprite's texture those walks found is as they left it (an unloaded one uploads again
        // when an image showing it is gone through, so then every element is)
        _standing = !geometry && _hitting && !WalkEveryFrame && TexturesStand(engine.Textures);
        if (!geometry && !_standing) _textures.Clear();
        try
        {
            var rect = rt.Rect;
            (_previousWalk, _walk) = (_walk, Interlocked.Increment(ref s_walks));
            ElementsWalked = 0;
            _aboveLeft = false;
            if (_hitting) MakeHitRoom(rt);
            if (geometry || !Idle(rt, rect, alpha)) Walk(rt, rect, toOverlay, clip, quads, alpha, blocks, interactable);
        }
        finally
        {
            _mesh.Discards = false;
            (_drawing, _hitting) = (true, true);
            if (hits) EndHits();
            _builtAt = Engine.PlacementSnapshot();
        }
        system.Glyphs.Flush();
    }

    private void Inherited(ref float alpha, ref ClipRect clip, ref MaskQuad? quads, ref bool blocks, ref bool interactable)
    {
        var ignoreGroups = false;
        for (var t = Transform.Parent; t is not null; t = t.Parent)
        {
            var o = t.SceneObject;
            if (!ignoreGroups && o.GetComponent<CanvasGroup>() is { Enabled: true } g)
            {
                alpha *= g.Alpha;
                blocks &= g.BlocksRaycasts;
                interactable &= g.Interactable;
                ignoreGroups = g.IgnoreParentGroups;
            }
            if (o.GetComponent<RectTransform>() is { } prt && (o.GetComponent<RectMask2D>() is { Enabled: true } || o.GetComponent<Mask>() is { Enabled: true }))
            {
                clip = Intersect(clip, ScreenBox(prt.LocalToOverlay, prt.Rect));
                quads = MaskQuad.Push(quads, prt.LocalToOverlay, prt.Rect);
            }
        }
    }

    // the placement snapshot at the end of this canvas's last walk
    private long _builtAt = -1;
    // this walk's number and the last one's, unique among all canvases' walks
    private long _walk, _previousWalk;
    private static long s_walks;

    /// <summary>
    /// Walks an element and what is below it. A walk without geometry has asked <see cref="Idle"/> of it already and
    /// asks each child before placing it.
    /// </summary>
    private void Walk(RectTransform rt, UiRect rect, Matrix3x2 toOverlay, ClipRect clip, MaskQuad? quads, float alpha, bool blocks, bool interactable)
    {
        if (_drawing && rt.KeepsGeometry && quads is null && !_keeping && !WalkEveryFrame && Kept(rt, rect, alpha) is { } kept)
        {
            _mesh.List.AppendTransformed(kept.List, toOverlay, clip);
            return;
        }
        if (!_drawing && _hitting)
        {
            var key = new StandKey(rect, toOverlay, clip, alpha, blocks, interactable, _mesh.PixelScale, _mesh.System.DefaultFont);
            // the last walk's entries for this subtree are where this walk would write them: that walk wrote or kept
            // them, or kept whole a subtree above that the walk which wrote them went through
            var wrote = rt.StandWalk == _previousWalk;
            var left = wrote || (_aboveLeft && rt.StandWalk == _aboveThrough);
            if (_standing && quads is null && rt.StandSince >= 0 && left && rt.StandStart == _hitCount && rt.Transform.DrawnStillSince(rt.StandSince))
            {
                // kept as they are, as this walk would write them; under a subtree kept whole only while nothing
                // above was moved along since (a subtree that moves holds no mask, and this one does)
                if ((wrote || !rt.StandShifts) && rt.Stand.Equals(key))
                {
                    _hitCount += rt.StandCount;
                    rt.StandWalk = _walk;
                    _unshiftable |= !rt.StandShifts;
                    return;
                }
                if (rt.StandShifts && rt.Stand == key with { ToOverlay = rt.Stand.ToOverlay } && Shift(rt, toOverlay))
                {
                    (rt.StandWalk, rt.Stand) = (_walk, key);
                    return;
                }
            }
            var since = Engine.PlacementSnapshot();
            var start = _hitCount;
            var (outer, outerShift, aboveLeft, aboveThrough) = (_unstandable, _unshiftable, _aboveLeft, _aboveThrough);
            (_unstandable, _unshiftable, _aboveLeft, _aboveThrough) = (quads is not null, false, left, rt.ThroughWalk);
            try
            {
                WalkThrough(rt, rect, toOverlay, clip, quads, alpha, blocks, interactable);
            }
            finally
            {
                (rt.StandSince, rt.StandWalk, rt.StandStart, rt.StandCount, rt.Stand) = (_unstandable ? -1 : since, _walk, start, _hitCount - start, key);
                (rt.StandShifts, rt.ThroughWalk) = (!_unshiftable, _walk);
                _unstandable |= outer;
                _unshiftable |= outerShift;
                (_aboveLeft, _aboveThrough) = (aboveLeft, aboveThrough);
            }
            return;
        }
        WalkThrough(rt, rect, toOverlay, clip, quads, alpha, blocks, interactable);
    }

    private void WalkThrough(RectTransform rt, UiRect rect, Matrix3x2 toOverlay, ClipRect clip, MaskQuad? quads, float alpha, bool blocks, bool interactable)
    {
        ElementsWalked++;
        var o = rt.SceneObject;
        var showGraphics = true;
        var clipsChildren = false;
        var graphics = false;
        var places = false;
        foreach (var c in o.ComponentList)
        {
            if (c.IsDestroyed) continue;
            if (c is Graphic)
            {
                graphics = true;
                if (!Standable(c)) _unstandable = true;
                continue;
            }
            switch (c)
            {
                case IMeshModifier or InputField or Canvas:
                    _unstandable = true;
                    break;
                case LayoutGroup { Enabled: true }:
                    places = true;
                    break;
                case CanvasGroup { Enabled: true } g:
                    alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
                    blocks = (g.IgnoreParentGroups || blocks) && g.BlocksRaycasts;
                    interactable = (g.IgnoreParentGroups || interactable) && g.Interactable;
                    break;
                case Mask { Enabled: true } m:
                    clipsChildren = true;
                    showGraphics = m.ShowMaskGraphic;
                    break;
                case RectMask2D { Enabled: true }:
                    clipsChildren = true;
                    break;
            }
        }
        if (graphics && alpha > 0)
        {
            _mesh.ToOverlay = toOverlay;
            _mesh.Clip = clip;
            _mesh.Quads = quads;
            _mesh.Alpha = alpha;
            foreach (var c in o.ComponentList)
            {
                if (c is not Graphic g || c.IsDestroyed || !g.IsActiveAndEnabled) continue;
                _mesh.Tint = g.Tint;
                if (showGraphics) Draw(g, rect, o);
                if (!_drawing && showGraphics && g is Image { ActiveSprite: { } sprite }) _textures.Add(sprite.Texture);
                if (g.RaycastTarget && blocks && _hitting) Hit(new DrawnGraphic(g, toOverlay, rect, clip, quads, interactable), rt);
            }
        }
        else if (graphics && blocks && _hitting)
        {
            // invisible but still in the way of pointers, as a faded-out group that blocks raycasts is
            foreach (var c in o.ComponentList)
                if (c is Graphic { RaycastTarget: true } g && !c.IsDestroyed && g.IsActiveAndEnabled)
                    Hit(new DrawnGraphic(g, toOverlay, rect, clip, quads, interactable), rt);
        }
        if (clipsChildren)
        {
            // the clip below follows the mask's place: its entries cannot be moved along
            _unshiftable = true;
            clip = Intersect(clip, ScreenBox(toOverlay, rect));
            quads = MaskQuad.Push(quads, toOverlay, rect);
        }
        // a child that stands where the rectangle of the last walk placed it keeps its place while that rectangle
        // stands, moved by hand or not; a group places its children again in every layout pass, which undoes a
        // move by hand once a walk took it over, so its children are placed in every walk
        var placedHere = !places && rect == rt.PlacedIn;
        var passedBefore = _previousWalk > 0 && rt.PassedWalk == _previousWalk;
        if (!placedHere && passedBefore && rt.PlacedIn is { } was && rect != was) TakeOverMoves(o, was);
        rt.PlacedIn = rect;
        var children = o.Transform.ChildList;
        var listed = LiveChildren(rt);
        var count = listed?.Count ?? children.Count;
        for (var i = 0; i < count; i++)
        {
            Transform child;
            SceneObject co;
            RectTransform? crt;
            Canvas? nested;
            if (listed is not null)
            {
                (child, co, crt, nested) = listed[i];
                if (!co.ActiveSelf) continue;
                // a part taken off since the children were listed: looked for again
                if (crt is null || crt.Destroyed || nested is { Destroyed: true }) crt = RectTransform.Of(co, out nested);
            }
            else
            {
                child = children[i];
                co = child.SceneObject;
                if (!co.ActiveSelf) continue;
                crt = RectTransform.Of(co, out nested);
            }
            if (crt is null) continue;
            if (nested is { Enabled: true, OverrideSorting: true })
            {
                // drawn on its own, by what its switch says: no stamp tells when that changes
                _unstandable = true;
                continue;
            }
            var size = crt.ComputeSize(rect.Size, nested);
            var crect = new UiRect(-crt.Pivot.X * size.X, -crt.Pivot.Y * size.Y, size.X, size.Y);
            if (_drawing)
            {
                Walk(crt, crect, crt.LocalToParent(rect) * toOverlay, clip, quads, alpha, blocks, interactable);
                continue;
            }
            // a child of an element the last walk passed by was passed by with it, unless it came since
            if (passedBefore && child.NothingGainedBelowSince(_builtAt)) crt.PassedWalk = _previousWalk;
            // an idle child's matrix is not needed: it is placed only when gone through
            if (placedHere && Idle(crt, crect, alpha)) continue;
            var local = crt.LocalToParent(rect);
            (crt.WalkLocal, crt.WalkParent) = (local, rt);
            if (placedHere || !Idle(crt, crect, alpha)) Walk(crt, crect, local * toOverlay, clip, quads, alpha, blocks, interactable);
        }
    }

    /// <summary>
    /// The rectangle of an element the last walk passed by changed since: its children's moves by hand made in the
    /// frames it was passed by wait untaken, and each is taken over in the rectangle it was made in, as the walks
    /// of those frames would have done, before the child is placed in the new one. A move since the last walk may
    /// be of either frame, nothing tells which: then each is taken in the new rectangle, as is one made by a child
    /// that came since.
    /// </summary>
    private void TakeOverMoves(SceneObject o, UiRect was)
    {
        if (!o.Transform.StillBelowSince(_builtAt)) return;
        foreach (var child in o.Transform.ChildList)
            if (child.SceneObject.ActiveSelf && child.NothingGainedBelowSince(_builtAt) && child.SceneObject.GetComponent<RectTransform>() is { } crt)
                crt.TakeOverMove(was);
    }

    // this walk may pass standing subtrees with their hit entries; set while a subtree is gone through that holds
    // what leaves no stamp (see Standable), and one that holds a mask
    private bool _standing, _unstandable, _unshiftable;
    // while a subtree is gone through for the hit list: whether the last walk left its entries, and the walk that
    // last went through it (a child whose entries that walk wrote has them where they were while the subtree was
    // kept whole since)
    private bool _aboveLeft;
    private long _aboveThrough;
    // an entry's elements up to the subtree's root, deepest first
    private readonly RectTransform[] _chain = new RectTransform[16];

    /// <summary>
    /// A standing subtree whose only change is its own place (its root moved, by hand or by its rectangle's
    /// position): the last walk's entries for it are written again with their matrices made anew from the root's
    /// new one and the local matrices each element below had in the walks that went through it, as a walk would
    /// multiply them, level by level. Nothing else a walk makes of the subtree depends on where it stands, while it
    /// holds no mask (whose clip follows it). False when an entry's element is not found below the root within a
    /// bound: the subtree is then gone through, writing its entries over what this wrote.
    /// </summary>
    private bool Shift(RectTransform rt, Matrix3x2 toOverlay)
    {
        var start = _hitCount;
        var end = start + rt.StandCount;
        for (var i = start; i < end; i++)
        {
            var depth = 0;
            var e = _hitElements[i];
            for (; e != rt; e = e.WalkParent!)
            {
                if (e is null || depth == _chain.Length)
                {
                    _hitCount = start;
                    return false;
                }
                _chain[depth++] = e;
            }
            var m = toOverlay;
            while (depth > 0) m = _chain[--depth].WalkLocal * m;
            Hit(Drawn[i] with { ToOverlay = m }, _hitElements[i]);
        }
        return true;
    }
    // the textures of the sprites the walks for the hit list went through since every element was last gone through
    private readonly HashSet<Texture2D> _textures = new();

    private bool TexturesStand(ITextureStore store)
    {
        foreach (var t in _textures)
            if (!t.Handle.IsValid || t.Store != store || t.UploadedVersion != t.Version) return false;
        return true;
    }

    /// <summary>
    /// What a subtree whose hit entries are kept may hold: any part but a mesh modifier, an input field or a nested
    /// canvas, and of the graphics plain images and texts, whose changes stamp their element. A mask, a group and a
    /// selectable come in through the stamps and the walk's inputs: the clip, the alpha, the blocking and
    /// interactable switches.
    /// </summary>
    private static bool Standable(Component c) => c switch
    {
        Image i when i.GetType() == typeof(Image) => true,
        Text t when t.GetType() == typeof(Text) => !t.Scrolls && t.CaretIndex < 0 && t.SelectionEnd <= t.SelectionStart,
        _ => false,
    };

    // set while a kept subtree is drawn into its own list
    private bool _keeping;

    /// <summary>
    /// What the subtree draws in the element's own space: kept while nothing in it changed (its stamps, its rectangle,
    /// the group alpha, the pixel scale, the default font), else drawn again into the kept list; null for a subtree
    /// that cannot be kept.
    /// </summary>
    private KeptGeometry? Kept(RectTransform rt, UiRect rect, float alpha)
    {
        var kept = rt.Kept ??= new KeptGeometry();
        var font = _mesh.System.DefaultFont;
        if (kept.Snapshot >= 0 && rt.Transform.DrawnStillSince(kept.Snapshot) && kept.Rect == rect && kept.Alpha == alpha
            && kept.PixelScale == _mesh.PixelScale && ReferenceEquals(kept.Font, font))
            return kept.Keepable ? kept : null;
        kept.Snapshot = Engine.PlacementSnapshot();
        (kept.Rect, kept.Alpha, kept.PixelScale, kept.Font) = (rect, alpha, _mesh.PixelScale, font);
        kept.List.Clear();
        kept.Keepable = Keepable(rt.SceneObject);
        if (!kept.Keepable) return null;
        var list = _mesh.List;
        _mesh.List = kept.List;
        _keeping = true;
        try
        {
            // no pointer targets below, so nothing of this walk goes to the hit list
            Walk(rt, rect, Matrix3x2.Identity, ClipRect.None, null, alpha, blocks: false, interactable: false);
        }
        finally
        {
            _mesh.List = list;
            _keeping = false;
        }
        return kept;
    }

    /// <summary>
    /// Whether a walk without geometry may pass the subtree by: it holds nothing but what a kept subtree may hold and
    /// canvas groups (<see cref="Passable"/>), so no pointer target, and nothing in it changed
    /// since the last walk went through it (its stamps, its rectangle, the group alpha, the pixel scale, the default
    /// font), so going through again would find every element as it is. A subtree that changed is gone through once
    /// more, as a drawing walk would: its texts lay out and ask for their glyphs, its elements take their places.
    /// Its own stamps, apart from the kept geometry's: that list is made only when drawn, and checks its own.
    /// Moves inside it do not count: what such a walk makes of an element (its layout, its glyphs, its size) does
    /// not depend on where it stands, and a move by hand is taken over when the element is next placed, in the
    /// rectangle it was made in (<see cref="TakeOverMoves"/>). Under a layout group they do count: the group
    /// undoes a move by hand in the layout after the walk that took it over, so that walk is not passed by.
    /// </summary>
    private bool Idle(RectTransform rt, UiRect rect, float alpha)
    {
        if (WalkEveryFrame) return false;
        var font = _mesh.System.DefaultFont;
        var t = rt.Transform;
        if (rt.IdleSince >= 0 && rt.IdleRect == rect && rt.IdleAlpha == alpha && rt.IdleScale == _mesh.PixelScale && ReferenceEquals(rt.IdleFont, font)
            && (NoLayoutBelow(rt) ? t.PartsStillSince(rt.IdleSince) : t.DrawnStillSince(rt.IdleSince)))
        {
            rt.PassedWalk = _walk;
            return true;
        }
        if (!PassableNow(rt.SceneObject))
        {
            rt.IdleSince = -1;
            return false;
        }
        rt.IdleSince = Engine.PlacementSnapshot();
        (rt.IdleRect, rt.IdleAlpha, rt.IdleScale, rt.IdleFont) = (rect, alpha, _mesh.PixelScale, font);
        return false;
    }

    // no fitter or group at or below, as the layout pass before the walk found
    private static bool NoLayoutBelow(RectTransform rt) => rt.NoLayoutBelowAt >= 0 && rt.Transform.NothingGainedBelowSince(rt.NoLayoutBelowAt);

    /// <summary>
    /// Whether every part at or below the object is <see cref="Passable"/> (the canvas on the canvas's own element
    /// does not stand in the way), the answer kept on each element while nothing at or below it came, went, gained a
    /// part or changed its look: moves do not change it, so a plate following its actor is not looked through again.
    /// After a yes, while no object came below, only the children that gained or changed since are asked again: a
    /// layer of pooled plates switched on and off is not looked through child by child for the few switched.
    /// </summary>
    private bool PassableNow(SceneObject o)
    {
        // the canvas's own answer is of its own: another canvas above it counts it as standing in the way
        var own = ReferenceEquals(o, SceneObject);
        var rt = own ? null : o.GetComponent<RectTransform>();
        var (was, yes) = own ? (_passableSince, _passableAnswer) : rt is null ? (-1, false) : (rt.PassableSince, rt.PassableAnswer);
        var t = o.Transform;
        if (was >= 0 && t.PartsStillSince(was)) return yes;
        var yesSince = was >= 0 && yes && t.NoneReparentedBelowSince(was) ? was : -1;
        var since = Engine.PlacementSnapshot();
        var answer = true;
        foreach (var c in o.ComponentList)
            if (!c.IsDestroyed && !Passable(c) && !(own && c is Canvas))
            {
                answer = false;
                break;
            }
        if (answer)
        {
            var listed = LiveChildren(own ? o.GetComponent<RectTransform>() : rt);
            var count = listed?.Count ?? t.ChildList.Count;
            for (var i = 0; i < count; i++)
            {
                var (child, co) = listed is not null ? (listed[i].Transform, listed[i].Object) : (t.ChildList[i], t.ChildList[i].SceneObject);
                if (!co.ActiveSelf || (yesSince >= 0 && child.PartsStillSince(yesSince))) continue;
                if (!PassableNow(co))
                {
                    answer = false;
                    break;
                }
            }
        }
        if (own) (_passableSince, _passableAnswer) = (since, answer);
        else if (rt is not null) (rt.PassableSince, rt.PassableAnswer) = (since, answer);
        return answer;
    }

    private long _passableSince = -1;
    private bool _passableAnswer;

    // a layer of fewer children is looked through as it stands
    private const int ListedChildren = 8;

    /// <summary>
    /// The children of a layer of many that can be active, each with its rectangle and canvas (null for a layer of
    /// few). A layer of head plates or floating texts, most of them pooled and switched off, keeps the list of
    /// those that were active when it was made while no child came, went, changed its place among them, was
    /// activated or gained a part since (<see cref="Transform.NothingGainedBelowSince"/>); one switched off since
    /// is in it and still asked. A walk then reads none of the switched-off ones, each an object of its own.
    /// </summary>
    private List<LiveChild>? LiveChildren(RectTransform? rt)
    {
        if (rt is null || WalkEveryFrame) return null;
        var t = rt.Transform;
        if (t.ChildList.Count < ListedChildren) return null;
        var list = rt.LiveChildren ??= new List<LiveChild>();
        if (rt.LiveSince >= 0 && t.NothingGainedBelowSince(rt.LiveSince)) return list;
        rt.LiveSince = Engine.PlacementSnapshot();
        list.Clear();
        // room for every child, active or not: a pooled child switched on later does not grow the list in a frame
        // of its own; it grows only as children come, in the frames that make them
        if (list.Capacity < t.ChildList.Count) list.EnsureCapacity(t.ChildList.Count);
        foreach (var child in t.ChildList)
        {
            var co = child.SceneObject;
            if (co.ActiveSelf) list.Add(new LiveChild(child, co, RectTransform.Of(co, out var nested), nested));
        }
        return list;
    }

    /// <summary>
    /// What a walk without geometry may pass by: what a kept subtree may hold, and canvas groups. A group decides
    /// only whether what is below it populates (its alpha above 0 or not: it stamps its element when that turns, see
    /// <see cref="CanvasGroup"/>) and how the pointer targets below it are hit, and a passable subtree holds none.
    /// </summary>
    private static bool Passable(Component c) => c is CanvasGroup || KeepableComponent(c);

    // what a kept subtree may hold: plain images and texts that nothing clips, groups, modifies or points at
    private static bool Keepable(SceneObject o)
    {
        if (!KeepableHere(o)) return false;
        foreach (var child in o.Transform.ChildList)
            if (child.SceneObject.ActiveSelf && !Keepable(child.SceneObject)) return false;
        return true;
    }

    private static bool KeepableHere(SceneObject o)
    {
        foreach (var c in o.ComponentList)
            if (!c.IsDestroyed && !KeepableComponent(c)) return false;
        return true;
    }

    private static bool KeepableComponent(Component c)
    {
        switch (c)
        {
            case IMeshModifier or CanvasGroup or Mask or RectMask2D or Canvas or InputField:
                return false;
            case Graphic { RaycastTarget: true }:
                return false;
            case Graphic g when g.GetType() == typeof(Image):
                return ((Image)g).ActiveSprite is null;
            case Graphic g when g.GetType() == typeof(Text):
                return ((Text)g) is not ({ Scrolls: true } or { CaretIndex: >= 0 }) && ((Text)g).SelectionEnd <= ((Text)g).SelectionStart;
            case Graphic:
                return false;
            default:
                return true;
        }
    }

    private readonly List<UiQuad> _captured = new();
    private readonly List<IMeshModifier> _modifiers = new();

    private void Draw(Graphic g, UiRect rect, SceneObject o)
    {
        var clip = _mesh.Clip;
        var quads = _mesh.Quads;
        if (g.ClipsToRect)
        {
            _mesh.Clip = Intersect(clip, ScreenBox(_mesh.ToOverlay, rect));
            _mesh.Quads = MaskQuad.Push(quads, _mesh.ToOverlay, rect);
        }
        try
        {
            DrawClipped(g, rect, o);
        }
        finally
        {
            _mesh.Clip = clip;
            _mesh.Quads = quads;
        }
    }

    private void DrawClipped(Graphic g, UiRect rect, SceneObject o)
    {
        if (!g.IsActive())
        {
            // not rebuilt: what it built last, where it now stands
            g.Held?.Replay(_mesh);
            return;
        }
        _modifiers.Clear();
        foreach (var c in o.ComponentList)
            if (c is IMeshModifier m && !c.IsDestroyed && c.IsActiveAndEnabled)
                _modifiers.Add(m);
        var held = g.HoldsGeometry ? g.Held ??= new HeldGeometry() : null;
        if (_modifiers.Count == 0 && held is null)
        {
            g.Populate(_mesh, rect);
            return;
        }
        held?.Clear();
        _captured.Clear();
        _mesh.Capture = _captured;
        _mesh.Record = held;
        try
        {
            g.Populate(_mesh, rect);
        }
        finally
        {
            _mesh.Capture = null;
            _mesh.Record = null;
        }
        foreach (var m in _modifiers)
        {
            try { m.ModifyMesh(g, _captured); }
            catch (Exception e) { Engine.Log.Exception("mesh modifier " + m.GetType().Name + " on " + o.Name, e); }
        }
        foreach (var q in _captured) _mesh.Emit(q.Min, q.Max, q.Uv, q.Color, q.Texture, q.Slant);
        held?.Quads.AddRange(_captured);
    }

    /// <summary>The screen-aligned pixel box around a rectangle.</summary>
    internal static ClipRect ScreenBox(Matrix3x2 toOverlay, UiRect rect)
    {
        var a = Vector2.Transform(rect.Min, toOverlay);
        var b = Vector2.Transform(rect.Max, toOverlay);
        var c = Vector2.Transform(new Vector2(rect.X, rect.YMax), toOverlay);
        var d = Vector2.Transform(new Vector2(rect.XMax, rect.Y), toOverlay);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        var x0 = (int)MathF.Floor(min.X);
        var y0 = (int)MathF.Floor(min.Y);
        var x1 = (int)MathF.Ceiling(max.X);
        var y1 = (int)MathF.Ceiling(max.Y);
        // an empty mask still hides everything: keep a one-pixel box off screen rather than "no clip"
        if (x1 <= x0 || y1 <= y0) return new ClipRect(-10, -10, 1, 1);
        return new ClipRect(x0, y0, x1 - x0, y1 - y0);
    }

    internal static ClipRect Intersect(ClipRect a, ClipRect b)
    {
        if (a.IsNone) return b;
        if (b.IsNone) return a;
        var x0 = Math.Max(a.X, b.X);
        var y0 = Math.Max(a.Y, b.Y);
        var x1 = Math.Min(a.X + a.Width, b.X + b.Width);
        var y1 = Math.Min(a.Y + a.Height, b.Y + b.Height);
        if (x1 <= x0 || y1 <= y0) return new ClipRect(-10, -10, 1, 1);
        return new ClipRect(x0, y0, x1 - x0, y1 - y0);
    }

    internal static bool InClip(ClipRect clip, Vector2 p) =>
        clip.IsNone || (p.X >= clip.X && p.X < clip.X + clip.Width && p.Y >= clip.Y && p.Y < clip.Y + clip.Height);
}

/// <summary>What a subtree that keeps its geometry drew, in its root's own space, and what it was drawn under.</summary>
internal sealed class KeptGeometry
{
    // a plate's name and bar are a few quads: grown as a subtree needs
    public readonly OverlayDrawList List = new(32);
    public long Snapshot = -1;
    public UiRect Rect;
    public float Alpha, PixelScale;
    public Font? Font;
    public bool Keepable;
}

/// <summary>A child of a layer as listed: its object, and its rectangle and canvas as found then.</summary>
internal readonly record struct LiveChild(Transform Transform, SceneObject Object, RectTransform? Rect, Canvas? Canvas);

/// <summary>What a walk went through an element under: its rectangle, its place, clip and group state, the pixel scale and the default font.</summary>
internal readonly record struct StandKey(UiRect Rect, Matrix3x2 ToOverlay, ClipRect Clip, float Alpha, bool Blocks, bool Interactable, float PixelScale, Font? Font);
