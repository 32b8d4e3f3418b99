namespace Realm.Server.World;

/// <summary>Which points a skill's area covers. All lengths in cells, angles in degrees.</summary>
public static class SkillArea
{
    /// <summary>Default opening of a sector and width of a strip when the table leaves them at zero.</summary>
    public const float DefaultAngle = 90, DefaultWidthCells = 2;

    /// <summary>
    /// True when (px,py) lies in the area: a circle of <paramref name="range"/> around the centre; a sector of it
    /// opening <paramref name="angle"/> along the direction; a strip as long as the range and
    /// <paramref name="width"/> wide starting at the centre along the direction.
    /// </summary>
    public static bool Covers(SkillShape shape, float cx, float cy, float dirX, float dirY, float range, float angle, float width, float px, float py)
    {
        var dx = px - cx;
        var dy = py - cy;
        var dist2 = dx * dx + dy * dy;
        var len = MathF.Sqrt(dirX * dirX + dirY * dirY);
        if (len < 1e-6f) (dirX, dirY, len) = (0, 1, 1);
        dirX /= len;
        dirY /= len;
        switch (shape)
        {
            case SkillShape.Circle:
            case SkillShape.Single:
                return dist2 <= range * range + 1e-4f;
            case SkillShape.Sector:
                if (dist2 > range * range + 1e-4f) return false;
                if (dist2 < 1e-6f) return true;
                var half = (angle > 0 ? angle : DefaultAngle) / 2;
                var cos = (dx * dirX + dy * dirY) / MathF.Sqrt(dist2);
                return cos >= MathF.Cos(half * MathF.PI / 180) - 1e-5f;
            case SkillShape.Strip:
                var along = dx * dirX + dy * dirY;
                var across = MathF.Abs(-dx * dirY + dy * dirX);
                var w = width > 0 ? width : DefaultWidthCells;
                return along >= -1e-4f && along <= range + 1e-4f && across <= w / 2 + 1e-4f;
            default:
                return false;
        }
    }
}
