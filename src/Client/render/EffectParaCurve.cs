using System.Numerics;
using Realm.Engine.Tweens;

/// <summary>
/// Throws the effect out along an arc and back: from its start to a turning point, then to its rest, over a play's
/// length; looping repeats the out-and-back and ends at rest.
/// </summary>
public sealed class EffectParaCurve : EffectBaseCtrl
{
    public int Tm0;
    public AnimationCurve animationCurve0 = Straight();
    public int Tm1;
    public AnimationCurve animationCurve1 = Straight();
    public Vector3 from, to, end;
    public bool loop;
    public int totalTm;
    public int startTm;
    public int time0, time1;
    public bool run;

    private static AnimationCurve Straight() => new(new Keyframe(0, 0, 0, 1), new Keyframe(1, 1, 1, 0));

    private int Now => (int)(Engine.Time.Time * 1000);

    public override void Play(int totaltime)
    {
        if (run) return;
        run = true;
        totalTm = totaltime;
        startTm = Now;
        var d = Tm0 + Tm1;
        if (totaltime < d)
        {
            // legs scaled to fit the play, in whole milliseconds
            time1 = (int)((long)Tm1 * totaltime / d);
            time0 = (int)((long)Tm0 * totaltime / d);
        }
        else (time0, time1) = (Tm0, Tm1);
    }

    protected override void Update()
    {
        if (!run) return;
        Transform.LocalPosition = PositionAt(Now - startTm);
    }

    /// <summary>The local position <paramref name="t"/> ms into the play; the play ends at its length.</summary>
    public Vector3 PositionAt(int t)
    {
        if (t >= totalTm)
        {
            run = false;
            return end;
        }
        var c = time0 + time1;
        if (c <= 0) return end;
        if (!loop)
        {
            if (t < time0) return Arc(from, to, animationCurve0.Evaluate((float)t / time0));
            if (t < c) return Arc(to, end, animationCurve1.Evaluate((float)(t - time0) / time1));
            return end;
        }
        var cycles = totalTm / c;
        var e = t;
        if (t >= c)
        {
            e = t % c;
            if (t >= (cycles - 1) * c) e += c;
        }
        if (e < time0) return Arc(from, to, animationCurve0.Evaluate((float)e / time0));
        if (e < c) return Arc(to, t > (cycles - 2) * c ? end : from, animationCurve1.Evaluate((float)(e - time0) / time1));
        return end;
    }

    /// <summary>Direction and length interpolated apart, so the path bends round the origin instead of cutting across.</summary>
    public static Vector3 Arc(Vector3 a, Vector3 b, float f)
    {
        var la = a.Length();
        var lb = b.Length();
        if (la < 1e-6f || lb < 1e-6f) return Vector3.Lerp(a, b, f);
        var da = a / la;
        var db = b / lb;
        var dot = Math.Clamp(Vector3.Dot(da, db), -1f, 1f);
        var angle = MathF.Acos(dot);
        Vector3 dir;
        if (angle < 1e-4f) dir = Vector3.Normalize(Vector3.Lerp(da, db, f));
        else
        {
            var s = MathF.Sin(angle);
            if (s < 1e-4f)
            {
                // opposite directions: turn about any axis square to them
                var axis = Vector3.Cross(da, MathF.Abs(da.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
                dir = Vector3.Transform(da, Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle * f));
            }
            else dir = da * (MathF.Sin((1 - f) * angle) / s) + db * (MathF.Sin(f * angle) / s);
        }
        return dir * (la + (lb - la) * f);
    }
}
