using Realm.Tests.Shared;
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
    /// <summary>
    /// Drawing whose values change every few frames (the speed lines' streaks): each frame's batch keeps what it
    /// was drawn with through the next frame, and once two arrays exist a change makes no new one.
    /// </summary>
    [Fact]
    public void A_changing_drawing_keeps_the_last_frames_values_and_stops_allocating()
    {
        var gl = new ImmediateDraw();
        var other = new ImmediateDraw();
        var material = new Material("lines");
        ImmediateBatch Frame(float x)
        {
            gl.Clear();
            gl.SetPass(material, 0);
            gl.LoadOrtho();
            gl.Begin(ImmediateMode.Triangles);
            for (var i = 0; i < 300; i++) gl.Vertex3(x, i / 300f, 0);
            gl.End();
            return gl.Batches[^1];
        }
        // a batch another recorder hands in (the engine's own lines on the main camera) is never lent, though a frame without it leaves it behind
        other.Clear();
        other.SetPass(material, 0);
        other.Begin(ImmediateMode.Triangles);
        for (var i = 0; i < 300; i++) other.Vertex3(1, 1, 0);
        other.End();
        var foreign = other.Batches[0];

        ImmediateBatch? last = null;
        long steady = 0;
        for (var frame = 0; frame < 12; frame++)
        {
            var x = frame / 3 / 10f;                      // a new value every third frame
            // each frame's count begins anew, as the checks between frames allocate
            var before = AllocationWindow.Begin();
            var batch = Frame(x);
            if (frame % 2 == 0) gl.Add(foreign);
            if (frame >= 6) steady += GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.All(batch.Vertices, v => Assert.Equal(x, v.Position.X));
            if (last is not null) Assert.All(last.Vertices, v => Assert.Equal((frame - 1) / 3 / 10f, v.Position.X));
            Assert.All(foreign.Vertices, v => Assert.Equal(new Vector3(1, 1, 0), v.Position));
            last = batch;
        }
        Assert.Equal(0, steady);
    }
}
