/*
 * Collects labelled rows about the machine, the operating system and the graphics device into one
 * text buffer, then posts the whole text once at the end of Start. Rows appear in call order, and
 * one added after Start stays in the buffer without being posted.
 */
using System.Runtime.InteropServices;
using System.Text;
using Realm.Engine.Scene;

/// <summary>The developer's device report, posted once as a local chat line when the component starts.</summary>
public sealed class SystemInfoUtil : Behaviour
{
    public readonly StringBuilder info = new();

    // what a desktop has no way to tell, as the report's fixed row
    private static readonly string[] DeviceKind = ["设备类型（PC电脑，掌上型）", "Desktop"];

    protected override void Start()
    {
        info.Append("设备与系统信息:").Append(Environment.NewLine);
        GetMessage(new[] { "设备模型", ClientRuntime.Current.Startup.DeviceModel() });
        GetMessage(new[] { "设备名称", Environment.MachineName });
        GetMessage(DeviceKind);
        // Integer division drops the remainder: 8589934592 bytes give 8192. The figure is the
        // memory available to the garbage collector, which a container limit can make smaller than
        // the installed memory.
        GetMessage(new[] { "系统内存大小MB", (GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024)).ToString(System.Globalization.CultureInfo.InvariantCulture) });
        GetMessage(new[] { "操作系统", RuntimeInformation.OSDescription });
        GetMessage(new[] { "设备唯一标识符", ClientRuntime.Current.Startup.DeviceId() });
        var g = Engine.Graphics;
        GetMessage(new[] { "显卡ID", Number(g.DeviceId) });
        GetMessage(new[] { "显卡名称", g.DeviceName });
        GetMessage(new[] { "显卡类型", g.DeviceType });
        GetMessage(new[] { "显卡供应商", g.Vendor });
        GetMessage(new[] { "显卡供应唯一ID", Number(g.VendorId) });
        GetMessage(new[] { "显卡版本号", g.Version });
        GetMessage(new[] { "显存大小MB", Number(g.MemorySizeMB) });
        GetMessage(new[] { "显卡是否支持多线程渲染", g.MultiThreaded ? "True" : "False" });
        GetMessage(new[] { "支持的渲染目标数量", Number(g.RenderTargetCount) });
        ClientRuntime.Current.Startup.Post(info.ToString());
    }

    private static string Number(int n) => n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Appends "label:value" and a line break. A null array or one without exactly two entries is
    /// skipped silently, and a null value leaves just the label and colon.
    /// </summary>
    public void GetMessage(string[] pair)
    {
        if (pair is { Length: 2 }) info.Append(pair[0]).Append(':').Append(pair[1]).Append(Environment.NewLine);
    }

}
