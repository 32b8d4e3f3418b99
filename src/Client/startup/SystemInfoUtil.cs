using System.Runtime.InteropServices;
using System.Text;
using Realm.Engine.Scene;

/// <summary>The developer's device report, posted once as a local chat line when the component starts.</summary>
public sealed class SystemInfoUtil : Behaviour
{
    public readonly StringBuilder info = new();

    protected override void Start()
    {
        info.Append("设备与系统信息:").Append(Environment.NewLine);
        GetMessage(new[] { "设备模型", "desktop" });
        GetMessage(new[] { "设备名称", Environment.MachineName });
        GetMessage(new[] { "设备类型（PC电脑，掌上型）", "Desktop" });
        GetMessage(new[] { "系统内存大小MB", (GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024)).ToString(System.Globalization.CultureInfo.InvariantCulture) });
        GetMessage(new[] { "操作系统", RuntimeInformation.OSDescription });
        GetMessage(new[] { "设备唯一标识符", ClientRuntime.Current.Startup.DeviceId() });
        GetMessage(new[] { "显卡ID", "0" });
        GetMessage(new[] { "显卡名称", "" });
        GetMessage(new[] { "显卡类型", "OpenGLCore" });
        GetMessage(new[] { "显卡供应商", "" });
        GetMessage(new[] { "显卡供应唯一ID", "0" });
        GetMessage(new[] { "显卡版本号", "" });
        GetMessage(new[] { "显存大小MB", "0" });
        GetMessage(new[] { "显卡是否支持多线程渲染", "False" });
        GetMessage(new[] { "支持的渲染目标数量", "1" });
        ClientRuntime.Current.Startup.Post(info.ToString());
    }

    public void GetMessage(string[] pair)
    {
        if (pair is { Length: 2 }) info.Append(pair[0]).Append(':').Append(pair[1]).Append(Environment.NewLine);
    }

}
