using System.Numerics;
using tq.game.model;

namespace tq.game.ai
{
    /// <summary>Predicted hits: the monsters a skill's area covers, worked out when the skill's attack event fires.</summary>
    public sealed partial class AttackHelper
    {
        public readonly List<BossStatus> injuredBossList = new();
        public int injuredBossSkillID;
        public Vector3 gripCenterPos;

        public const int CIRCLE = 2, SQUARE = 4, STRIP = 6, SECTOR = 8;
        /// <summary>Half the width of a strip, world units.</summary>
        public const float STRIP_HALF_WIDTH = 2;

        /// <summary>Rotates (x, y) about the centre by <paramref name="radian"/> counter-clockwise.</summary>
        public static void GetRotatedPos(float centerX, float centerY, float x, float y, float radian, out float newX, out float newY)
        {
            var (s, c) = MathF.SinCos(radian);
            newX = (x - centerX) * c - (y - centerY) * s + centerX;
            newY = (y - centerY) * c + (x - centerX) * s + centerY;
        }

        /// <summary>The bearing of <paramref name="d"/> in degrees, clockwise from the world's +z.</summary>
        public static float Bearing(Vector2 d)
        {
            if (d == Vector2.Zero) return 0;
            var b = MathF.Acos(Math.Clamp(d.Y / d.Length(), -1f, 1f)) * 180f / MathF.PI;
            return d.X < 0 ? 360 - b : b;
        }

        /// <summary>
        /// Whether an area of <paramref name="shape"/> centred on <paramref name="c"/> and facing <paramref name="facing"/>
        /// degrees (clockwise from +z) covers the ground point <paramref name="p"/>. A strip reaches from the centre
        /// ahead along the facing, <paramref name="range"/> / 2 long.
        /// </summary>
        public static bool Covers(int shape, int range, int theAngle, Vector2 c, float facing, Vector2 p)
        {
            var r = range * 0.5f;
            switch (shape)
            {
                case CIRCLE:
                    return Vector2.Distance(c, p) <= r;
                case SECTOR:
                {
                    if (Vector2.Distance(c, p) > r) return false;
                    var d = facing - Bearing(p - c);
                    d %= 360;
                    if (d < 0) d += 360;
                    var h = theAngle / 2;
                    return d <= h || d >= 360 - h;
                }
                case SQUARE:
                    return MathF.Abs(p.X - c.X) <= r && MathF.Abs(p.Y - c.Y) <= r;
                case STRIP:
                {
                    if (MathF.Abs(p.X - c.X) > r || MathF.Abs(p.Y - c.Y) > r) return false;
                    // turn the facing onto +x, so that "ahead" is the positive x half
                    GetRotatedPos(c.X, c.Y, p.X, p.Y, (facing - 90) * MathF.PI / 180f, out var qx, out var qy);
                    return qx >= c.X && qx <= c.X + r && qy >= c.Y - STRIP_HALF_WIDTH && qy <= c.Y + STRIP_HALF_WIDTH;
                }
                default:
                    return false;
            }
        }

        /// <summary>Fills <see cref="injuredBossList"/> with the monsters the skill would hit round its target.</summary>
        public void GetInjuredBoss(uint targetID, Config2.SkillConfig skillCfg, Vector2 mainPos, float mainFacing)
        {
            injuredBossList.Clear();
            if (skillCfg.injuredPrejudge == 0) return;
            var repo = DataRepository.Instance;
            var target = repo.getBossStatus(targetID);
            if (target == null) return;
            Vector2 c;
            float a;
            switch (skillCfg.center)
            {
                case 1:
                    c = target.pt;
                    a = Bearing(c - mainPos);
                    break;
                case 2:
                    c = mainPos;
                    a = mainFacing;
                    break;
                default:
                    c = Vector2.Zero;
                    a = 0;
                    break;
            }
            injuredBossSkillID = skillCfg.skillid;
            if (skillCfg.rangetype == 0)
            {
                injuredBossList.Add(target);
                return;
            }
            var all = repo.getAllBossStatus();
            // room for every monster known, taken once: the list grew a step each time a wider blow caught more
            injuredBossList.EnsureCapacity(all.Count);
            foreach (var b in all.Values)
            {
                if (b.status == BossStatus.STATUS_DIE || b.petData != null || !repo.canAttackBoss(b.id, null)) continue;
                if (b.cfg != null && (b.cfg.type != 1 || b.cfg.kind != 0)) continue;
                if (Covers(skillCfg.rangetype, skillCfg.range, skillCfg.theAngle, c, a, b.pt)) injuredBossList.Add(b);
            }
            if (skillCfg.injuredtype != 2 && skillCfg.maxtarget >= 0 && injuredBossList.Count > skillCfg.maxtarget)
                injuredBossList.RemoveRange(skillCfg.maxtarget, injuredBossList.Count - skillCfg.maxtarget);
        }
    }
}
