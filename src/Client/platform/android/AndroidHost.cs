using Realm.Engine;
using Realm.Engine.Scene;
using tq.util;

namespace tq.platform.android;

/// <summary>The host activity as the client calls it: instance methods by name, arguments in order, one result.</summary>
public interface IHostActivity
{
    /// <summary>Calls <paramref name="method"/>; <see cref="MissingMethodException"/> when the host has no such method.</summary>
    object? Call(string method, object?[] args);

    /// <summary>Static methods of a named host class (the notch and share helpers).</summary>
    object? CallStatic(string className, string method, object?[] args) =>
        throw new MissingMethodException(className, method);
}

/// <summary>
/// The bridge to the host activity ("currentActivity"): synchronous calls by method name on the main thread, and the
/// host's answers, which arrive later as messages (a method name and one text) to named scene objects. Answers may be
/// posted from any thread; they wait in a locked queue until the main thread delivers them in its next frame. A
/// message to an object that does not exist is lost.
/// </summary>
public static class AndroidHost
{
    private static IHostActivity? activity;
    private static readonly Queue<(string obj, string method, string? arg)> answers = new();
    private static readonly object gate = new();
    private static readonly List<Func<bool>> pollers = new();

    /// <summary>True when the client runs inside an Android host; never in this build.</summary>
    public static bool IsAndroid => false;

    /// <summary>The activity; the desktop host unless a test or a build installs another.</summary>
    public static IHostActivity Activity
    {
        get => activity ??= new DesktopHostActivity();
        set => activity = value;
    }

    public static object? Call(string method, params object?[] args) => Activity.Call(method, args);

    public static T Call<T>(string method, params object?[] args)
    {
        var r = Activity.Call(method, args);
        if (r is T t) return t;
        if (r is null && default(T) is null) return default!;
        return (T)Convert.ChangeType(r!, typeof(T), System.Globalization.CultureInfo.InvariantCulture);
    }

    public static object? CallStatic(string className, string method, params object?[] args) => Activity.CallStatic(className, method, args);

    /// <summary>Queues the host's answer to <paramref name="objectName"/>; callable from any thread.</summary>
    public static void Post(string objectName, string method, string? arg)
    {
        lock (gate) answers.Enqueue((objectName, method, arg));
    }

    /// <summary>Work the host polls each frame on the main thread until it returns true (pending web requests of a test SDK).</summary>
    public static void AddPoller(Func<bool> poll)
    {
        lock (gate) pollers.Add(poll);
    }

    public static int Pending
    {
        get { lock (gate) return answers.Count; }
    }

    /// <summary>Delivers the queued answers, in order, by message to the scene objects they name.</summary>
    public static void Drain(Engine engine)
    {
        Func<bool>[] polls;
        lock (gate) polls = pollers.ToArray();
        foreach (var p in polls)
        {
            bool done;
            try
            {
                done = p();
            }
            catch (Exception e)
            {
                LoggerHelper.Error("host poll failed: " + e.Message);
                done = true;
            }
            if (done) lock (gate) pollers.Remove(p);
        }
        while (true)
        {
            (string obj, string method, string? arg) a;
            lock (gate)
            {
                if (answers.Count == 0) return;
                a = answers.Dequeue();
            }
            var target = engine.Find("/" + a.obj) ?? engine.Find(a.obj);
            if (target is null)
            {
                LoggerHelper.Warning("host answer " + a.method + " lost: no object " + a.obj);
                continue;
            }
            try
            {
                if (!target.SendMessage(a.method, a.arg)) LoggerHelper.Warning("host answer " + a.method + " has no receiver on " + a.obj);
            }
            catch (Exception e)
            {
                LoggerHelper.Error("host answer " + a.method + " failed: " + e.Message);
            }
        }
    }

    [StaticReset("tq.platform.android.AndroidHost.Reset")]
    public static void Reset()
    {
        activity = null;
        lock (gate)
        {
            answers.Clear();
            pollers.Clear();
        }
    }
}

/// <summary>The component that delivers the host's answers each frame; it sits on "BaseSDKRoot".</summary>
public sealed class HostMessagePump : Behaviour
{
    protected override void Update() => AndroidHost.Drain(Engine);
}
