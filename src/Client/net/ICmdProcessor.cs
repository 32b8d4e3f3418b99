namespace tq.game;

/// <summary>
/// The client's handler of one main command. <see cref="Common.ServerHandler"/> hands it every decoded command of
/// that main command on the main thread, in arrival order.
/// </summary>
public interface ICmdProcessor
{
    /// <summary>Handles <paramref name="cmd"/>; false when no handler knows its sub-command. Must not throw.</summary>
    bool process(ProtoCmd.BaseCmd cmd);
}
