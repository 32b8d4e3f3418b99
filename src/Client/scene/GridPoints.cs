using System.Globalization;
using System.Numerics;

namespace tq.game.model
{
    /// <summary>A cell, a map pixel or a server-unit point: which scale each caller says.</summary>
    public partial struct IntPoint
    {
        public static IntPoint zero = new(0, 0);

        [StaticReset("tq.game.model.IntPoint.ResetZero")]
        internal static void ResetZero() => zero = new IntPoint(0, 0);

        /// <summary>Each component truncated toward zero.</summary>
        public static IntPoint FromVector(Vector2 v) => new((int)v.X, (int)v.Y);

        /// <summary>The point <paramref name="scale"/> of the way from a to b (not clamped), each coordinate truncated.</summary>
        public static IntPoint Lerp(IntPoint a, IntPoint b, float scale) =>
            new((int)(a.x * (1 - scale) + b.x * scale), (int)(a.y * (1 - scale) + b.y * scale));

        public static IntPoint operator *(IntPoint p, float d) => new((int)(p.x * d), (int)(p.y * d));

        // the sum is formed in 32 bits, as the grid's distances always were
        private readonly int Square(IntPoint to)
        {
            int dx = unchecked(x - to.x), dy = unchecked(y - to.y);
            return unchecked(dx * dx + dy * dy);
        }

        public readonly float distance(IntPoint to) => MathF.Sqrt(Square(to));

        public readonly float distance2(IntPoint to) => Square(to);

        /// <summary>The Chebyshev distance: the reach skills and automatic fighting measure.</summary>
        public readonly float skillDistance(IntPoint to) => Math.Max(Math.Abs(to.x - x), Math.Abs(to.y - y));

        public readonly IntPoint clone() => this;

        public override readonly string ToString() => x.ToString(CultureInfo.InvariantCulture) + "," + y.ToString(CultureInfo.InvariantCulture);
    }

    public sealed partial class MoveData
    {
        /// <summary>The temp id of the actor making the move; the role layer fills it when the move is handed over.</summary>
        public uint id;
        /// <summary>Once arrived, the time after which the role layer forgets the move; 0 while it runs.</summary>
        public double clearTm;
        /// <summary>How many times <see cref="ResetStartTm"/> restarted the move.</summary>
        public int resetCount;
        /// <summary>A skill dash: an instant relocation shown as a move.</summary>
        public bool isFlash;

        /// <summary>Starts the move again at <paramref name="t"/> (a server snap-back), counting the restarts.</summary>
        public void ResetStartTm(double t)
        {
            startTm = t;
            resetCount++;
        }

        public override string ToString() =>
            "start:" + startPt + ",end:" + endPt + ",tm:" + tm.ToString(CultureInfo.InvariantCulture) + ",dir:" + dir + ",transparent" + transparent;
    }
}
