namespace tq.sdk;

/// <summary>A platform SDK object with synchronous calls; no build of this client installs one.</summary>
public interface IHomeInterface
{
    void Init();
    void Login(int param);
    int Logout(int param);
    bool IsLogined();
    string loginUin { get; }
    string sessionId { get; }
}

/// <summary>The default answers of the seam.</summary>
public class BaseHomeInterface : IHomeInterface
{
    public string ryAppkey = "";
    public string ryChannelId = "";

    public virtual void Init() => EventDispatcher.DispatchEvent("s.init.ready", null);
    public virtual void Login(int param) { }
    public virtual int Logout(int param) => 0;
    public virtual bool IsLogined() => true;
    public virtual string loginUin => "test";
    public virtual string sessionId => "test";
}

/// <summary>Holder of the platform SDK object; empty in this build, so every caller takes its path without one.</summary>
public sealed class SDKFactory
{
    public static IHomeInterface? sdk;

    public static IHomeInterface? getInterface() => sdk;
}
