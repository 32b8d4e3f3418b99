/*
 * Checks StoryDesc.Parse, which reads four parts split by semicolons: kind:name, scale, position
 * and rotation. A good text gives a description and a null error; a malformed one gives null and a
 * reason.
 */
using System.Numerics;
using tq.scene.story;

namespace Client.Tests.Stories;

public sealed class StoryDescTests
{
    [Fact]
    public void A_description_gives_kind_name_scale_position_and_rotation()
    {
        var d = StoryDesc.Parse("camera:ShotWide;(1,2,3);( 8 , 6.5 ,-10);(0,0.7071068,0,0.7071068)", out var error);
        Assert.Null(error);
        Assert.Equal(("camera", "ShotWide"), (d!.Kind, d.Name));
        Assert.Equal(new Vector3(1, 2, 3), d.Scale);
        Assert.Equal(new Vector3(8, 6.5f, -10), d.Position);
        // The quaternions q and -q are the same rotation, so the dot product is compared without
        // its sign. The text's 0.7071068 is the sine and cosine of 45 degrees, half of the
        // 90-degree turn.
        Assert.True(MathF.Abs(Quaternion.Dot(d.Rotation, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2))) > 0.9999f);
    }

    /// <summary>
    /// Numbers are counted from one, so x in (0,x,0) is position number 2. 1e39 is beyond float's
    /// range of about 3.4e38 and is refused like NaN.
    /// </summary>
    [Theory]
    [InlineData("", "empty")]
    [InlineData("camera:A;(1,1,1);(0,0,0)", "four parts")]
    [InlineData("cameraA;(1,1,1);(0,0,0);(0,0,0,1)", "'kind:name'")]
    [InlineData("camera:;(1,1,1);(0,0,0);(0,0,0,1)", "'kind:name'")]
    [InlineData("camera:A;1,1,1;(0,0,0);(0,0,0,1)", "parentheses")]
    [InlineData("camera:A;(1,1);(0,0,0);(0,0,0,1)", "scale needs 3")]
    [InlineData("camera:A;(1,1,1);(0,x,0);(0,0,0,1)", "position number 2")]
    [InlineData("camera:A;(1,1,1);(0,NaN,0);(0,0,0,1)", "not a finite")]
    [InlineData("camera:A;(1,1,1);(0,1e39,0);(0,0,0,1)", "not a finite")]
    [InlineData("camera:A;(1,1,1);(0,0,0);(0,0,0,0)", "zero quaternion")]
    [InlineData("camera:A;(1,1,1);(0,0,0);(0,0,0,1);extra", "four parts")]
    [InlineData("camera:A;(1,1,1);(0,0,0);(0,0,0,1,0)", "rotation needs 4")]
    public void A_malformed_description_is_refused_with_its_reason(string text, string reason)
    {
        Assert.Null(StoryDesc.Parse(text, out var error));
        Assert.Contains(reason, error, StringComparison.Ordinal);
    }
}
