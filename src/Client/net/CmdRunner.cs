using Realm.Engine.Scene;

namespace tq.view;

/// <summary>Drives the per-frame dispatch of received commands.</summary>
public sealed class CmdRunner : Behaviour
{
    protected override void Update() => Common.ServerHandler.Instance.dispatchCmd();
}
