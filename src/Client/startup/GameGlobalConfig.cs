namespace common.util;

/// <summary>Global run flags of the client's own.</summary>
public static class GameGlobalConfig
{
    /// <summary>Whether the client runs inside an engine editor; this client has none, so never.</summary>
    public static readonly bool isEditor;
}
