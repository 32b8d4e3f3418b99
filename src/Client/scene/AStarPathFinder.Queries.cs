/*
 * Answers straight-line questions about the walk grid: whether a segment is blocked, how far a
 * walk in one direction gets, and which free cell lies close to a target. The segment test and the
 * directional walk go from cell to cell by crossing whichever grid line comes next, and ask
 * getWalkLevel, so dynamic stops and a bound helper count. The ring search uses the same level
 * and, on request, hasBarriar. The debug readers work apart from these, on raw bytes that stay
 * unset until GetTestMesh has run, and see neither stops nor helper.
 */
using System.Numerics;
using tq.game.model;
using tq.util;

namespace tq.game
{
    public sealed partial class AStarPathFinder
    {
        /// <summary>The debug overlay's reader of the cells (the same bytes), made by <see cref="GetTestMesh"/>; dropped on every grid change.</summary>
        private byte[]? _editGridData;
        public Realm.Engine.Scene.SceneObject? root;

        /// <summary>Line test between two points in map pixels (25 a cell).</summary>
        public bool hasBarriarPixel(int fromX, int fromY, int toX, int toY, int walkLevel) => hasBarriarScaled(fromX, fromY, toX, toY, walkLevel, null, 25);

        /// <summary>
        /// The list, when given, is appended to and not cleared: it gains each cell entered before
        /// the end cell, including the one that blocks.
        /// </summary>
        public bool hasBarriarPixel(int fromX, int fromY, int toX, int toY, int walkLevel, List<IntPoint>? points) => hasBarriarScaled(fromX, fromY, toX, toY, walkLevel, points, 25);

        /// <summary>Line test between two points in server units (50 a cell).</summary>
        public bool hasBarriarPixel2(int fromX, int fromY, int toX, int toY, int walkLevel) => hasBarriarScaled(fromX, fromY, toX, toY, walkLevel, null, 50);

        public bool hasBarriarPixel2(int fromX, int fromY, int toX, int toY, int walkLevel, List<IntPoint>? points) => hasBarriarScaled(fromX, fromY, toX, toY, walkLevel, points, 50);

        // The side test of a long segment overflows 32 bits; it is formed in 64.
        private bool hasBarriarScaled(int fromX, int fromY, int toX, int toY, int walkLevel, List<IntPoint>? points, int p)
        {
            int gx = fromX / p, gy = fromY / p;
            var sx = toX < fromX ? -1 : 1;
            var sy = toY < fromY ? -1 : 1;
            // Which side of the current cell the line leaves by: 1 picks the far edge when moving
            // up the axis, 0 the near edge when moving down.
            var ux = fromX <= toX ? 1 : 0;
            var uy = fromY <= toY ? 1 : 0;
            // Cells still to cross on each axis; the walk ends when both reach 0.
            long nx = Math.Abs((long)gx - toX / p), ny = Math.Abs((long)gy - toY / p);
            if (nx == 0 && ny == 0) return false;
            int kx = 0, ky = 0;
            long bx = (long)(gx + ux) * p, by = (long)(gy + uy) * p;
            long dx = (long)toX - fromX, dy = (long)toY - fromY;
            while (true)
            {
                // Positive when the next vertical grid line comes before the next horizontal one.
                // With p 25, from (10,10) to (60,30), the first value is -15 × 20 + 15 × 50 = 450,
                // so x steps first; then -40 × 20 + 15 × 50 = -50 steps y, giving cells (1,0),
                // (1,1) and the end (2,1).
                var t = sx * sy * ((fromX - bx) * dy - (fromY - by) * dx);
                var alongX = t > 0;
                if (t == 0)
                {
                    // The line runs exactly through a corner: it passes if either side cell is
                    // free, trying x first, and is blocked only when both are.
                    if (getWalkLevel(gx + (kx + 1) * sx, gy + ky * sy) < walkLevel) alongX = true;
                    else if (getWalkLevel(gx + kx * sx, gy + (ky + 1) * sy) >= walkLevel) return true;
                }
                if (alongX)
                {
                    kx++;
                    nx--;
                    bx = (long)(gx + (kx + ux) * sx) * p;
                }
                else
                {
                    ky++;
                    ny--;
                    by = (long)(gy + (ky + uy) * sy) * p;
                }
                // This comes before the level test, so the end cell is neither recorded nor
                // tested; the start cell is not tested either. A count below 0 means the walk has
                // passed the end on that axis.
                if (nx < 0 || ny < 0 || (nx == 0 && ny == 0)) return false;
                int cx = gx + kx * sx, cy = gy + ky * sy;
                points?.Add(new IntPoint(cx, cy));
                if (getWalkLevel(cx, cy) >= walkLevel) return true;
            }
        }

        /// <summary>
        /// Where a walk from a server-unit point along <paramref name="dir"/> ends before a blocked cell, at most
        /// <paramref name="maxDis"/> cells along an axis; <see cref="IntPoint"/> zero when the first step is blocked.
        /// </summary>
        public IntPoint findByDir(int fromX, int fromY, Vector2 dir, int walkLevel, int minDist, int maxDis)
        {
            // Written as a negated comparison so that a NaN length is refused along with a zero
            // one.
            if (!(dir.LengthSquared() > 0) || !float.IsFinite(dir.X) || !float.IsFinite(dir.Y)) return default;
            dir = Vector2.Normalize(dir);
            // Both components are divided by further down, so neither may be 0; the tiny value
            // also settles the sign chosen next.
            if (dir.X == 0) dir.X = 0.00001f;
            if (dir.Y == 0) dir.Y = 0.00001f;
            var sx = dir.X > 0 ? 1 : -1;
            var sy = dir.Y > 0 ? 1 : -1;
            int gx = fromX / 50, gy = fromY / 50, kx = 0, ky = 0;
            var px = sx > 0 ? 1 : 0;
            var py = sy > 0 ? 1 : 0;
            long bx = (long)(gx + px) * 50, by = (long)(gy + py) * 50;
            while (true)
            {
                // The same side test as in hasBarriarScaled, with the direction in place of the
                // segment's difference and in floats.
                var t = sx * sy * ((float)(fromX - bx) * dir.Y * 1000 - (float)(fromY - by) * dir.X * 1000);
                var freeX = getWalkLevel(gx + (kx + 1) * sx, gy + ky * sy) < walkLevel;
                var freeY = getWalkLevel(gx + kx * sx, gy + (ky + 1) * sy) < walkLevel;
                bool stepX;
                // Only the cell the line really enters can stop the walk; at an exact corner
                // either free side will do, x first.
                if (t > 0) { if (!freeX) break; stepX = true; }
                else if (t < 0) { if (!freeY) break; stepX = false; }
                else if (freeX) stepX = true;
                else if (freeY) stepX = false;
                else break;
                if (stepX)
                {
                    kx++;
                    bx = (long)(gx + (kx + px) * sx) * 50;
                }
                else
                {
                    ky++;
                    by = (long)(gy + (ky + py) * sy) * 50;
                }
                // Checked after the step, so the limit is on each axis separately and a diagonal
                // walk may take nearly twice as many steps.
                if (ky >= maxDis || kx >= maxDis) break;
            }
            if (kx == 0 && ky == 0) return default(IntPoint);
            int cx = gx + kx * sx, cy = gy + ky * sy;
            float x0 = 50f * cx, x1 = x0 + 50, y0 = 50f * cy, y1 = y0 + 50;
            IntPoint answer;
            string prefix;
            if (kx > 0)
            {
                // Where the line crosses the last cell's lower and upper y edges. From (25,25)
                // along (0.8, 0.6) to cell (2,1), these are about 58.3 and 125; with the cell's
                // 100 and 150 the middle is 112.5, where the line's y is 90.6, so the answer is
                // (100, 90).
                var xa = fromX + (y0 - fromY) * dir.X / dir.Y;
                var xb = fromX + (y1 - fromY) * dir.X / dir.Y;
                var m = Middle(x0, x1, xa, xb);
                // a line through the cell's corner puts the point on the edge it shares with the blocked cell
                // beside it: the point stays in the last free cell, which is what the walk is told
                answer = new IntPoint((int)x0, Math.Clamp((int)(fromY + dir.Y * (m - fromX) / dir.X), (int)y0, (int)y1 - 1));
                prefix = "incorrect pt:";
            }
            else
            {
                // With no x step taken, the axes swap roles: the point sits on the cell's low y
                // edge and its x is taken from the line.
                var ya = fromY + (x0 - fromX) * dir.Y / dir.X;
                var yb = fromY + (x1 - fromX) * dir.Y / dir.X;
                var m = Middle(y0, y1, ya, yb);
                answer = new IntPoint(Math.Clamp((int)(fromX + dir.X * (m - fromY) / dir.Y), (int)x0, (int)x1 - 1), (int)y0);
                prefix = "incorrect2 pt:";
            }
            // Only reports; the point is returned all the same.
            if (getWalkLevel(answer.x / 50, answer.y / 50) >= walkLevel)
                LoggerHelper.Warning(prefix + answer.x / 50 + "!=" + cx + " or " + answer.y / 50 + " !=" + cy + ",pt.y:" + answer.y + "," + answer.x, false);
            return answer;
        }

        private static float Middle(float a, float b, float c, float d)
        {
            // The mean of the two middle values of four, found without sorting: the sum less the
            // smallest and largest, halved. For two overlapping ranges that is the centre of their
            // overlap.
            var min = MathF.Min(MathF.Min(a, b), MathF.Min(c, d));
            var max = MathF.Max(MathF.Max(a, b), MathF.Max(c, d));
            return (a + b + c + d - min - max) / 2;
        }

        /// <summary>The free cell on rings minDist to maxDist − 1 around a target nearest (Chebyshev) to <paramref name="from"/>.</summary>
        public IntPoint getClosestAvailPoint(IntPoint from, int toX, int toY, int minDist, int maxDist, int walkLevel, bool checkBarriar)
        {
            var best = new IntPoint(-1, -1);
            var bestDist = int.MaxValue;
            // Keeps the candidate if it beats the best so far. The comparison is strict, so among
            // equal distances the first visited wins and the visiting order below decides the
            // result.
            void Visit(int x, int y)
            {
                if (getWalkLevel(x, y) >= walkLevel) return;
                // The line runs from the target to the candidate, and leaves both end cells
                // untested.
                if (checkBarriar && hasBarriar(toX, toY, x, y, walkLevel, null)) return;
                var d = Math.Max(Math.Abs(x - from.x), Math.Abs(y - from.y));
                if (d < bestDist)
                {
                    best = new IntPoint(x, y);
                    bestDist = d;
                }
            }
            // Rings grow outward and the first to give a cell ends the search, so a nearer ring
            // wins even if a farther one has a cell closer to the starting point.
            for (var r = minDist; r < maxDist; r++)
            {
                if (r == 0) Visit(toX, toY);
                else
                {
                    for (var x = toX - r; x <= toX + r; x++)
                    {
                        Visit(x, toY - r);
                        Visit(x, toY + r);
                    }
                    // The corners were visited with the rows, so the columns leave them out: ring
                    // 1 visits 6 + 2 = 8 cells.
                    for (var y = toY - r + 1; y <= toY + r - 1; y++)
                    {
                        Visit(toX - r, y);
                        Visit(toX + r, y);
                    }
                }
                if (best.x >= 0 && best.y >= 0) return best;
            }
            return default(IntPoint);
        }

        /// <summary>
        /// Two bytes a cell, of which the first is read; the mask takes off the see-through bit.
        /// Gives -1 off the grid or before the overlay has been made.
        /// </summary>
        public int testGetWalkLevel(int x, int y) => _editGridData is { } d && Inside(x, y) ? d[(x + y * _colNum) * 2] & 0x7F : -1;

        public bool testCanWalk(int x, int y, int walkLevel) => testGetWalkLevel(x, y) is var l && l != -1 && l < walkLevel;

        /// <summary>The debug overlay's root: one child a 64-cell chunk of the grid.</summary>
        public Realm.Engine.Scene.SceneObject? GetTestMesh()
        {
            var engine = Realm.Engine.Engine.Current;
            if (engine == null) return null;
            _editGridData ??= _gridData;
            root = new Realm.Engine.Scene.SceneObject(engine, "GridDebug");
            // Rounds up so that a partial chunk at the edge gets its object: 130 columns make (130
            // + 63) / 64 = 3.
            for (var i = 0; i < (_colNum + INSIDE_GRID_COL_NUM - 1) / INSIDE_GRID_COL_NUM; i++)
                for (var j = 0; j < (_rowNum + INSIDE_GRID_COL_NUM - 1) / INSIDE_GRID_COL_NUM; j++)
                    build_mesh_i_j(i, j);
            return root;
        }

        /// <summary>Adds the empty ground-mesh chunk object of that row and column under the debug root.</summary>
        public void build_mesh_i_j(int i, int j)
        {
            // Needs the root that GetTestMesh sets before its loop; without one, nothing is made.
            if (root == null) return;
            var chunk = new Realm.Engine.Scene.SceneObject(root.Engine, "Ground_Mesh_" + i + "_" + j);
            chunk.Transform.SetParent(root.Transform, false);
        }
    }
}
