using Realm.Engine.Scene;

namespace tq.view
{
    /// <summary>Drives the per-frame dispatch of received commands.</summary>
    public sealed class CmdRunner : ClientStep
    {
        protected override string StepName => ClientFrame.Commands;
        protected override void Work() => global::Common.ServerHandler.Instance.dispatchCmd();
    }
}

namespace Common
{
    /// <summary>The connection's engine components, by the names templates and the boot use.</summary>
    public static class NetComponents
    {
        public static void RegisterComponents(ComponentRegistry registry) => registry.Register<tq.view.CmdRunner>("tq.view.CmdRunner");
    }
}
