namespace tq.render;

/// <summary>The rendering subsystem's share of the client frame: the distance tests of the scene parts.</summary>
public sealed class RenderStepRunner : ClientStep
{
    protected override string StepName => ClientFrame.Effects;

    protected override void Work() => ClientRuntime.Current.Render.Lod?.Update();
}
