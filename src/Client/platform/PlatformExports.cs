using ScriptHost;

namespace tq.platform;

/// <summary>What the scripts see of the platform side this folder adds: the role-creation nodes and the desktop stand-ins.</summary>
public static class PlatformExports
{
    [ProcessWide("the exports go once into the process's script export table, which every boot reads")]
    private static bool registered;

    public static void Register()
    {
        if (registered) return;
        registered = true;
        ScriptExports.Add(CreateRoleNodes.ScriptClass());
        StandInExports.Register();
    }

    /// <summary>The scene components of this folder, on the boot's engine.</summary>
    public static void Install()
    {
        if (ClientRuntime.Current.Engine is { } engine) CreateRoleNodes.Register(engine.Components);
    }
}
