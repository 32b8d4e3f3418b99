/*
 * Edits a curve clip the way an editor would and checks where its keys end up. Clip() builds one
 * known clip, Apply runs an edit picked by name, and Times prints the key times as text to compare
 * with the expected row. Edits of a bare curve go through AnimationCurveHelper and are compared as
 * time:value text from Keys. The refusal tests compare the state after the exception with the
 * state before it, so an edit that throws halfway through would fail. The last tests key values
 * across a member's curves and read them back through ReelClipCurve.evaluate.
 */
using System.Numerics;
using Client.Tests.Core;
using Realm.Engine.Hosting;
using Realm.Engine.Scene;
using Realm.Engine.Tweens;
using Reelcut;
using SceneColor = Realm.Engine.Scene.Color;

namespace Client.Tests.Stories;

/// <summary>
/// A curve clip edited: moved or resized it takes its keys, which are in cut-scene time, with it; its members and keys
/// set by an editor give back what was keyed.
/// </summary>
[Collection(CoreCollection.Name)]
public sealed class ClipEditTests(CoreFixture core) : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so a theory row gets its own
    /// host and Dispose ends it after that row.
    /// </summary>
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
        // Curve3 is left without keys, which is why the expected times end in an empty third part.
        d.Curve2 = new AnimationCurve(new Keyframe(6, 5));
        clip.curveData.Add(d);
        return clip;
    }

    /// <summary>
    /// Prints the three curves in order, parted by bars. The invariant culture keeps 0.5 from
    /// becoming "0,5" on some machines, and the empty third curve leaves a trailing "| " that the
    /// expected strings must keep.
    /// </summary>
    private static string Times(ReelActorClipCurve c) =>
        string.Join(" | ", c.curveData.SelectMany(d => new[] { d.Curve1, d.Curve2, d.Curve3 })
            .Select(k => string.Join(" ", k.Keys.Select(x => x.Time.ToString(System.Globalization.CultureInfo.InvariantCulture)))));

    /// <summary>
    /// A new start shifts the keys by the difference: 5 - 2 = 3 takes 2 4 6 to 5 7 9. A new length
    /// scales them about the start: 8 / 4 = 2 takes 4 to 2 + 2 * 2 = 6, and 6 to 10.
    /// TranslateCurves shifts keys but leaves start and length alone. updateKeyframeTime moves the
    /// key at the first time in both curves, and does nothing where no key has that time, as with
    /// 3.
    /// </summary>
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
        // ToArray takes the values now; a lazy query would read the curve after the edit and
        // compare it with itself.
        var values = clip.curveData[0].Curve1.Keys.Select(k => k.Value).ToArray();
        Apply(clip, edit, a, b);
        Assert.Equal(times, Times(clip));
        Assert.Equal((firetime, duration), (clip.firetime, clip.duration));
        // Moving one key past another reorders the values, so that edit is left out: 2 moved to 5
        // turns 0 1 0 into 1 0 0.
        if (edit != "updateKeyframeTime") Assert.Equal(values, clip.curveData[0].Curve1.Keys.Select(k => k.Value));
    }

    /// <summary>
    /// Only updateKeyframeTime reads the second number. A length of zero is refused just as a
    /// negative one is.
    /// </summary>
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
        // Assert.Throws wants this exact type, so the plain ArgumentException that Apply throws
        // for an unknown edit name would not pass as a refusal.
        Assert.Throws<ArgumentOutOfRangeException>(() => Apply(clip, edit, a, b));
        Assert.Equal(before, Times(clip));
        Assert.Equal((2f, 4f), (clip.firetime, clip.duration));
    }

    private static string Keys(AnimationCurve c) =>
        string.Join(" ", c.Keys.Select(k => k.Time.ToString(System.Globalization.CultureInfo.InvariantCulture) + ":" + k.Value.ToString(System.Globalization.CultureInfo.InvariantCulture)));

    /// <summary>
    /// "add" takes a time and a value; "move" takes the key's index, then its new time and value.
    /// "move 2 1 5" lifts 2:4 onto time 1, where it replaces 1:1, so three keys become two.
    /// </summary>
    public static TheoryData<string, string> KeyEdits => new()
    {
        // an edit of the curve with keys 0:0, 1:1, 2:4, and its keys after
        { "add 1.5 2", "0:0 1:1 1.5:2 2:4" },
        { "add 1 7", "0:0 1:7 2:4" },
        { "move 0 3 9", "1:1 2:4 3:9" },
        // moved onto a neighbour's time, the moved key takes its place
        { "move 2 1 5", "0:0 1:5" },
        { "remove 1", "0:0 2:4" },
    };

    [Theory]
    [MemberData(nameof(KeyEdits))]
    public void A_key_set_at_a_time_replaces_the_key_there(string edit, string after)
    {
        var curve = new AnimationCurve(new Keyframe(0, 0), new Keyframe(1, 1), new Keyframe(2, 4));
        var a = edit.Split(' ');
        float F(int i) => float.Parse(a[i], System.Globalization.CultureInfo.InvariantCulture);
        // Adding and moving return the index the key has after the edit, which can differ from the
        // one passed in: "move 0 3 9" makes the first key the last.
        var index = a[0] switch
        {
            "add" => AnimationCurveHelper.AddKey(curve, F(1), F(2)),
            "move" => AnimationCurveHelper.MoveKey(curve, (int)F(1), F(2), F(3)),
            _ => RemoveAt(curve, (int)F(1)),
        };
        Assert.Equal(after, Keys(curve));
        if (a[0] != "remove") Assert.Equal(a[0] == "add" ? F(1) : F(2), curve[index].Time);
    }

    /// <summary>
    /// Gives the removal an int result so that it fits the switch; the -1 is not used as an index,
    /// since the check of the returned index skips removals.
    /// </summary>
    private static int RemoveAt(AnimationCurve c, int i)
    {
        AnimationCurveHelper.RemoveKey(c, i);
        return -1;
    }

    /// <summary>
    /// The curve has indexes 0 to 2, so 3 is one past the end. float.Parse reads "NaN" and
    /// "Infinity" under the invariant culture, and the last row shows that a value must be finite
    /// even when index and time are good.
    /// </summary>
    [Theory]
    [InlineData("move 3 0 0")]
    [InlineData("move -1 0 0")]
    [InlineData("remove 3")]
    [InlineData("add NaN 0")]
    [InlineData("move 0 0 Infinity")]
    public void A_key_edit_out_of_the_curve_is_refused_and_changes_nothing(string edit)
    {
        var curve = new AnimationCurve(new Keyframe(0, 0), new Keyframe(1, 1), new Keyframe(2, 4));
        var a = edit.Split(' ');
        float F(int i) => float.Parse(a[i], System.Globalization.CultureInfo.InvariantCulture);
        Assert.Throws<ArgumentOutOfRangeException>(() =>
        {
            if (a[0] == "add") AnimationCurveHelper.AddKey(curve, F(1), F(2));
            else if (a[0] == "move") AnimationCurveHelper.MoveKey(curve, (int)F(1), F(2), F(3));
            else AnimationCurveHelper.RemoveKey(curve, (int)F(1));
        });
        Assert.Equal("0:0 1:1 2:4", Keys(curve));
    }

    public static TheoryData<PropertyTypeInfo, object> KeyedValues => new()
    {
        { PropertyTypeInfo.Float, 2.5f },
        { PropertyTypeInfo.Int, 3 },
        { PropertyTypeInfo.Vector2, new Vector2(1, -2) },
        { PropertyTypeInfo.Vector3, new Vector3(1, 2, 3) },
        { PropertyTypeInfo.Vector4, new Vector4(1, 2, 3, 4) },
        { PropertyTypeInfo.Quaternion, new Quaternion(0, 0.6f, 0, 0.8f) },
        { PropertyTypeInfo.Color, new SceneColor(0.25f, 0.5f, 0.75f, 1) },
    };

    [Theory]
    [MemberData(nameof(KeyedValues))]
    public void A_value_keyed_across_a_members_curves_is_what_the_clip_gives_there(PropertyTypeInfo type, object value)
    {
        var d = new MemberClipCurveData { PropertyType = type };
        AnimationCurveHelper.AddKeys(d, 1.5f, value);
        // Curves hold floats, so a keyed int 3 comes back as 3f, and the boxed values would differ
        // in type without this conversion.
        var expected = value is int i ? (float)i : value;
        Assert.Equal(expected, ReelClipCurve.evaluate(d, 1.5f));
        // Curves are numbered from 1. Counting those with keys catches both a component left out
        // and a stray key in a curve the type does not use.
        Assert.Equal(AnimationCurveHelper.CurveCount(type), Enumerable.Range(1, 4).Count(c => d.GetCurve(c).Length > 0));
    }

    [Fact]
    public void A_value_of_another_type_is_refused_and_keys_nothing()
    {
        var d = new MemberClipCurveData { PropertyType = PropertyTypeInfo.Vector3 };
        Assert.Throws<ArgumentException>(() => AnimationCurveHelper.AddKeys(d, 1, new Vector2(1, 2)));
        // Data whose PropertyType was not set refuses even a plain float.
        Assert.Throws<ArgumentException>(() => AnimationCurveHelper.AddKeys(new MemberClipCurveData(), 1, 1f));
        Assert.All(Enumerable.Range(1, 4), c => Assert.Equal(0, d.GetCurve(c).Length));
    }

    [Fact]
    public void A_member_added_by_the_editor_reads_its_value_and_takes_the_curves_set_on_it()
    {
        var clip = Clip();
        var actor = new SceneObject(_host.Engine, "actor");
        actor.Transform.LocalPosition = new Vector3(4, 5, 6);
        var d = clip.AddClipCurveData(actor.Transform, "localPosition", true, PropertyTypeInfo.Vector3);
        // The new member goes to the end of the list, after the one Clip() put there.
        Assert.Same(d, clip.curveData[^1]);
        Assert.Equal(("Transform", "localPosition"), (d.Type, d.PropertyName));
        Assert.Equal(new Vector3(4, 5, 6), d.getCurrentValue(actor.Transform));

        // the current value keyed at the clip's start is what the clip gives there
        AnimationCurveHelper.AddKeys(d, clip.firetime, d.getCurrentValue(actor.Transform)!);
        Assert.Equal(new Vector3(4, 5, 6), ReelClipCurve.evaluate(d, clip.firetime));

        var curve = new AnimationCurve(new Keyframe(0, 7));
        d.SetCurve(2, curve);
        Assert.Same(curve, d.GetCurve(2));
        // SetCurve keeps the very curve passed in. Its single key at 0 still gives 7 at the clip's
        // start of 2, and only y changes, as curve 2 carries that component.
        Assert.Equal(new Vector3(4, 7, 6), ReelClipCurve.evaluate(d, clip.firetime));
    }

    /// <summary>
    /// The three rows are a member that may not be animated, an allowed member given the wrong
    /// type, and an empty name.
    /// </summary>
    [Theory]
    [InlineData("parent", PropertyTypeInfo.Vector3)]
    [InlineData("localPosition", PropertyTypeInfo.Float)]
    [InlineData("", PropertyTypeInfo.Vector3)]
    public void A_member_a_story_may_not_animate_is_refused_when_added(string name, PropertyTypeInfo type)
    {
        var clip = Clip();
        var actor = new SceneObject(_host.Engine, "actor");
        Assert.ThrowsAny<ArgumentException>(() => clip.AddClipCurveData(actor.Transform, name, true, type));
        // Only the member from Clip() is left, so the refusal came before anything was added.
        Assert.Single(clip.curveData);
        // nor is its value read
        Assert.Null(new MemberClipCurveData { Type = "Transform", PropertyName = name, PropertyType = type }.getCurrentValue(actor.Transform));
    }

    /// <summary>
    /// Only updateKeyframeTime uses b. An unknown name throws, so a misspelt row fails instead of
    /// passing as an edit that changed nothing.
    /// </summary>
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
