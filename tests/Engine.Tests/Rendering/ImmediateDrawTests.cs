using System.Numerics;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;

namespace Realm.Engine.Tests.Rendering;

public class ImmediateDrawTests
{
    public static TheoryData<string> Changes => new() { "none", "colour", "float", "vertex", "mode" };

    /// <summary>
    /// A frame that repeats the last one's drawing is handed the last frame's batches; any change in between must
    /// show in the next frame's batch, and what a frame recorded keeps the values it was drawn with.
    /// </summary>
    [Theory, MemberData(nameof(Changes))]
    public void A_batch_repeats_the_last_frames_only_while_nothing_differs(string change)
    {
        var gl = new ImmediateDraw();
        var material = new Material("lines") { Color = new Color(1, 0, 0) };
        material.SetFloat("_Width", 2);
        var x = 0.5f;
        var mode = ImmediateMode.Lines;
        ImmediateBatch Frame()
        {
            gl.Clear();
            gl.SetPass(material, 0);
            gl.Begin(mode);
            gl.Vertex3(0, 0, 0);
            gl.Vertex3(x, 1, 0);
            gl.End();
            return Assert.Single(gl.Batches);
        }
        var first = Frame();
        switch (change)
        {
            case "colour": material.Color = new Color(0, 0, 1); break;
            case "float": material.SetFloat("_Width", 3); break;
            case "vertex": x = 0.75f; break;
            case "mode": mode = ImmediateMode.LineStrip; break;
        }
        var second = Frame();

        Assert.Equal(change == "none", ReferenceEquals(first, second));
        Assert.Equal(new Color(1, 0, 0), first.Material!.Color);
        Assert.Equal(2, first.Material.GetFloat("_Width"));
        Assert.Equal(material.Color, second.Material!.Color);
        Assert.Equal(material.GetFloat("_Width"), second.Material.GetFloat("_Width"));
        Assert.Equal(x, second.Vertices[1].Position.X);
        Assert.Equal(mode, second.Mode);
    }
}
