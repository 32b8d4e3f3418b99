namespace tq.res;

// the listeners of the request and stage events, named so that the scripts can call them as the bus does
public sealed partial class SilentDownloadMgr
{
    /// <summary>As Add2ForceFirstList with the bundle name as the first argument (an event's form).</summary>
    public void Add2ForceFirstListFun(object?[]? args) => WithName(args, Add2ForceFirstList);
    /// <summary>As Add2FirstUIList with the bundle name as the first argument (an event's form).</summary>
    public void Add2FirstUIListFun(object?[]? args) => WithName(args, Add2FirstUIList);
    /// <summary>As Add2FirstList with the bundle name as the first argument (an event's form).</summary>
    public void Add2FirstListFun(object?[]? args) => WithName(args, Add2FirstList);
    /// <summary>As Add2NormalFirstList with the bundle name as the first argument (an event's form).</summary>
    public void Add2NormalFirstListFun(object?[]? args) => WithName(args, Add2NormalFirstList);
    /// <summary>As Add2NormalSecondList with the bundle name as the first argument (an event's form).</summary>
    public void Add2NormalSecondListFun(object?[]? args) => WithName(args, Add2NormalSecondList);
    /// <summary>As Add2PreDownResList with the bundle name as the first argument (an event's form).</summary>
    public void Add2PreDownResListFun(object?[]? args) => WithName(args, Add2PreDownResList);
    /// <summary>As Add2PreDownUIList with the bundle name as the first argument (an event's form).</summary>
    public void Add2PreDownUIListFun(object?[]? args) => WithName(args, Add2PreDownUIList);

    /// <summary>Switches the normal first stage on (or off with false).</summary>
    public void OnStartNormalDownload(object?[]? args)
    {
        canStartDownloadNormal = Switch(args);
        EnsureRunning();
    }

    /// <summary>Switches the normal second stage on (or off with false).</summary>
    public void OnStartSecondDownload(object?[]? args)
    {
        canStartDownloadNormalSecond = Switch(args);
        EnsureRunning();
    }

    /// <summary>Switches the download of everything left on (or off with false).</summary>
    public void OnStartAllDownload(object?[]? args)
    {
        canStartDownloadNormalAll = Switch(args);
        EnsureRunning();
    }
}
