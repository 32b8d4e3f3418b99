using Client.Tests.Core;
using Realm.Engine.Hosting;
using Realm.Engine.Tweens;
using Reelcut;

namespace Client.Tests.Stories;

/// <summary>A curve clip moved or resized in an editor takes its keys, which are in cut-scene time, with it.</summary>
[Collection(CoreCollection.Name)]
public sealed class ClipEditTests(CoreFixture core) : IDisposable
{
    private readonly HeadlessHost _host = core.NewHost();

    public void Dispose() => _host.Dispose();

    // the clip starts at 2 and lasts 4; its member's first curve has keys at 2, 4 and 6, its second one at 6
    private ReelActorClipCurve Clip()
    {
        var clip = new Realm.Engine.Scene.SceneObject(_host.Engine, "clip").AddComponent<ReelActorClipCurve>();
        clip.firetime = 2;
        clip.duration = 4;
        var d = new MemberClipCurveData { Type = "Transform", PropertyName = "localScale", PropertyType = PropertyTypeInfo.Vector3 };
        d.Curve1 = new AnimationCurve(new Keyframe(2, 0), new Keyframe(4, 1), new Keyframe(6, 0));
        d.Curve2 = new AnimationCurve(new Keyframe(6, 5));
        clip.curveData.Add(d);
        return clip;
    }

    private static string Times(ReelActorClipCurve c) =>
        string.Join(" | ", c.curveData.SelectMany(d => new[] { d.Curve1, d.Curve2, d.Curve3 })
            .Select(k => string.Join(" ", k.Keys.Select(x => x.Time.ToString(System.Globalization.CultureInfo.InvariantCulture)))));

    public static TheoryData<string, float, float, string, float, float> Edits => new()
    {
        // edit, its arguments, the keys' times after (curve 1 | curve 2 | curve 3), the clip's start and length after
        { "AlterFiretime", 5, 0, "5 7 9 | 9 | ", 5, 4 },
        { "AlterFiretime", 0, 0, "0 2 4 | 4 | ", 0, 4 },
        { "AlterDuration", 8, 0, "2 6 10 | 10 | ", 2, 8 },
        { "AlterDuration", 2, 0, "2 3 4 | 4 | ", 2, 2 },
        { "TranslateCurves", -1.5f, 0, "0.5 2.5 4.5 | 4.5 | ", 2, 4 },
        { "updateKeyframeTime", 6, 7, "2 4 7 | 7 | ", 2, 4 },
        // moved past a neighbour, a key stays in time order
        { "updateKeyframeTime", 2, 5, "4 5 6 | 6 | ", 2, 4 },
        { "updateKeyframeTime", 3, 9, "2 4 6 | 6 | ", 2, 4 },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void An_edit_moves_the_keys_with_the_clip(string edit, float a, float b, string times, float firetime, float duration)
    {
        var clip = Clip();
        var values = clip.curveData[0].Curve1.Keys.Select(k => k.Value).ToArray();
        Apply(clip, edit, a, b);
        Assert.Equal(times, Times(clip));
        Assert.Equal((firetime, duration), (clip.firetime, clip.duration));
        if (edit != "updateKeyframeTime") Assert.Equal(values, clip.curveData[0].Curve1.Keys.Select(k => k.Value));
    }

    public static TheoryData<string, float, float> Refused => new()
    {
        { "AlterFiretime", float.NaN, 0 },
        { "AlterFiretime", float.PositiveInfinity, 0 },
        { "AlterDuration", 0, 0 },
        { "AlterDuration", -1, 0 },
        { "AlterDuration", float.NaN, 0 },
        { "TranslateCurves", float.NegativeInfinity, 0 },
        { "updateKeyframeTime", 6, float.NaN },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_bad_time_is_refused_and_changes_nothing(string edit, float a, float b)
    {
        var clip = Clip();
        var before = Times(clip);
        Assert.Throws<ArgumentOutOfRangeException>(() => Apply(clip, edit, a, b));
        Assert.Equal(before, Times(clip));
        Assert.Equal((2f, 4f), (clip.firetime, clip.duration));
    }

    private static void Apply(ReelActorClipCurve clip, string edit, float a, float b)
    {
        switch (edit)
        {
            case "AlterFiretime": clip.AlterFiretime(a); break;
            case "AlterDuration": clip.AlterDuration(a); break;
            case "TranslateCurves": clip.TranslateCurves(a); break;
            case "updateKeyframeTime": clip.updateKeyframeTime(a, b); break;
            default: throw new ArgumentException(edit);
        }
    }
}
