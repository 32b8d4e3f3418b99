using System.Collections;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using Realm.Engine.Scene;
using tq.startup;
using tq.util;
using System.Runtime.InteropServices;

namespace tq.startup;

/// <summary>One boot's seams of start-up's device reports, folders and export check (<see cref="ClientRuntime"/>); each boot starts from these defaults.</summary>
public sealed class StartupHooks
{
    /// <summary>The exports test; the script host's list by default.</summary>
    public Func<Type, bool> IsExportedTest = tq.util.ExportedTypes.DefaultTest;

    /// <summary>The folders paths may point into; the persistent folder first.</summary>
    public Func<IEnumerable<string>> Roots = Tools.FileManager.DefaultRoots;

    /// <summary>The engine's unloading of unused assets (the asset subsystem's counted sweep).</summary>
    public Action UnloadUnusedAssets = static () => tq.res.CollectUtil.UnloadUnusedAssets();

    /// <summary>The device's identifier, model and system as the record names them.</summary>
    public Func<string> DeviceId = static () => Environment.MachineName;

    /// <summary>ReportUtil's seam.</summary>
    public Func<string> DeviceModel = static () => "desktop";

    /// <summary>ReportUtil's seam.</summary>
    public Func<string> Network = static () => "wifi";

    /// <summary>ReportUtil's seam.</summary>
    public Func<(int w, int h)> Screen = static () => (1280, 720);

    /// <summary>Posts the report: "parse_chat" with a local chat message (channel 16, never sent to the server).</summary>
    public Action<string> Post = static text => EventDispatcher.DispatchEvent(ChatEventType.PARSE_CHAT,
        new object?[] { new ProtoCmd.stChannelChatUserCmd { dwType = LocalChatChannel, pstrChat = text } });

    /// <summary>The chat channel of lines the client shows itself.</summary>
    public const uint LocalChatChannel = 16;
}
