using System.Net;

namespace Realm;

/// <summary>What a run of the program was asked to do, parsed and checked from its flags.</summary>
public sealed record RealmOptions
{
    public bool Headless { get; init; }

    /// <summary>Frames to run before exiting; null runs until the window closes, the game quits or Ctrl+C.</summary>
    public int? Frames { get; init; }

    /// <summary>A login server elsewhere; null uses the embedded one.</summary>
    public DnsEndPoint? Server { get; init; }

    /// <summary>A web API elsewhere; null uses the embedded one.</summary>
    public Uri? Web { get; init; }

    /// <summary>The client's persistent folder; null uses the per-user data folder.</summary>
    public string? DataDir { get; init; }

    /// <summary>The content pack to build; null uses the checkout's content/.</summary>
    public string? ContentDir { get; init; }

    public bool ServicesOnly { get; init; }

    /// <summary>When set, the client logs in with this account as soon as the login screen shows.</summary>
    public string? AutoLogin { get; init; }

    /// <summary>After the automatic login, the scripted play runs (--auto-play).</summary>
    public bool AutoPlay { get; init; }

    /// <summary>With a window and --frames: the last frame is written there as a PNG.</summary>
    public string? Screenshot { get; init; }

    /// <summary>With a window: frames written when client events fire (--screenshot-on).</summary>
    public IReadOnlyList<Hosting.EventShot> ScreenshotsOn { get; init; } = [];

    /// <summary>The console shows the client's debug lines and whole error reports too.</summary>
    public bool Verbose { get; init; }

    /// <summary>Players the embedded world plays itself (--bots); 0 turns them off.</summary>
    public int Bots { get; init; } = DefaultBots;

    public const int DefaultBots = 20, MaxBots = 1000;

    /// <summary>True when some service must run in this process.</summary>
    public bool NeedsEmbeddedServices => ServicesOnly || Server is null || Web is null;
}

/// <summary>Where the client is to find its services and keep its files: what its start-up reads.</summary>
/// <param name="LoginServer">the login server's host and port</param>
/// <param name="WebBase">base URL of the web API</param>
/// <param name="CdnBase">base URL of the CDN</param>
/// <param name="PackageDir">the packaged resources the client carries (the content publish's package/)</param>
/// <param name="AutoLogin">the account --auto-login types at the login screen, or null</param>
/// <param name="LoginOverride">--server: the login server every zone's address gives way to, or null</param>
/// <param name="AutoPlay">--auto-play: the scripted play runs after the automatic login</param>
public sealed record ClientLaunch(string DataDir, DnsEndPoint LoginServer, Uri WebBase, Uri CdnBase, bool Headless, string? AutoLogin = null, string? PackageDir = null,
    DnsEndPoint? LoginOverride = null, bool AutoPlay = false);

public static class ExitCodes
{
    public const int Ok = 0;
    /// <summary>The content did not build, a service did not start, a folder was unusable.</summary>
    public const int StartFailed = 1;
    public const int BadFlags = 2;
    /// <summary>A screenshot asked for was not written: a --screenshot-on event did not fire, the run ended before the
    /// last frame of --screenshot, the file could not be made, or the run has no window or (--screenshot) no --frames.</summary>
    public const int ScreenshotMissed = 3;
    /// <summary>--auto-login did not reach the map: a service refused or did not answer, or the run ended first.</summary>
    public const int AutoLoginFailed = 4;
    /// <summary>--auto-play stopped at a step that did not come to its end, or the run ended before the play did.</summary>
    public const int AutoPlayFailed = 5;
}
