using System.Globalization;
using System.Text;
using ProtoCmd;
using tq.util;

namespace tq.game;

/// <summary>One boot's seams of the controllers' reports (<see cref="ClientRuntime"/>); each boot starts from these defaults.</summary>
public sealed class ControlHooks
{
    /// <summary>
    /// The report context of the channel SDK; null while there is no SDK interface, and then no analytics report is
    /// made. The SDK bridge installs its own; <see cref="ResetReportHooks"/> puts the default back.
    /// </summary>
    public Func<BiReportInfo?> BiReportSource = () => null;

    /// <summary>Where the "Counter" query goes: the logger's report queue.</summary>
    public Action<string> ReportData = LoggerHelper.reportData;
}
