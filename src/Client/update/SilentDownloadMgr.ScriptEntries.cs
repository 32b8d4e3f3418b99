namespace tq.res;

// the listeners of the request and stage events, named so that the scripts can call them as the bus does
public sealed partial class SilentDownloadMgr
{
    public void Add2ForceFirstListFun(object?[]? args) => WithName(args, Add2ForceFirstList);
    public void Add2FirstUIListFun(object?[]? args) => WithName(args, Add2FirstUIList);
    public void Add2FirstListFun(object?[]? args) => WithName(args, Add2FirstList);
    public void Add2NormalFirstListFun(object?[]? args) => WithName(args, Add2NormalFirstList);
    public void Add2NormalSecondListFun(object?[]? args) => WithName(args, Add2NormalSecondList);
    public void Add2PreDownResListFun(object?[]? args) => WithName(args, Add2PreDownResList);
    public void Add2PreDownUIListFun(object?[]? args) => WithName(args, Add2PreDownUIList);

    public void OnStartNormalDownload(object?[]? args)
    {
        canStartDownloadNormal = Switch(args);
        EnsureRunning();
    }

    public void OnStartSecondDownload(object?[]? args)
    {
        canStartDownloadNormalSecond = Switch(args);
        EnsureRunning();
    }

    public void OnStartAllDownload(object?[]? args)
    {
        canStartDownloadNormalAll = Switch(args);
        EnsureRunning();
    }
}
