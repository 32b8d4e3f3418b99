/*
 * Runs the background bundle downloader on its own thread against a fake CDN and a temporary
 * folder. Bundle publishes a file and records it in the version store, a test then queues it by
 * name, and the downloader thread fetches it and moves the record from REMOTE_RES to LOCAL.
 * Completion events need EventDispatcher.OnUpdate on the test's side, while Idle waits for the
 * thread itself to finish. The downloader and the store are singletons shared by the tests, so a
 * hook set on them has to be cleared again.
 */
using System.Text;
using tq;
using tq.res;
using Pos = VerData.ResPos;
using Kind = VerData.ResType;

namespace Realm.Client.Tests.Update;

[Collection(UpdateStatics.Name)]
public class SilentDownloadTests : IDisposable
{
    private readonly FakeCdn fake = new();
    private Dictionary<string, byte[]> cdn => fake.Files;
    private FakeHttpServer srv => fake.Server;
    /// <summary>
    /// A handler that returns null leaves the request to the normal answer, so a test can fail some
    /// requests and let the others through.
    /// </summary>
    private Func<string, Stream, bool?>? fault { set => fake.Fault = value; }
    private string PersistDir => fake.Dir.Path;

    public SilentDownloadTests()
    {
        // The store must be ready before Bundle adds records. The fake CDN already exists by now,
        // because field initialisers run first.
        VerMgr.Instance.PrepareDb2();
    }

    public void Dispose() => fake.Dispose();

    /// <summary>
    /// Check and length are computed from the very bytes that are served, so a download is accepted
    /// unless a test spoils one side. With serve false the record exists but the CDN has no file
    /// for it. The store keeps the returned instance, which is why tests can watch its pos change
    /// and edit it directly.
    /// </summary>
    private VerData Bundle(string name, Kind tp = Kind.MODEL_DOWN, bool serve = true)
    {
        var content = Encoding.UTF8.GetBytes("bundle " + name);
        var d = new VerData { id = UpdateText.BundleId("res", name), ck = UpdateText.Md5Sum(content), len = content.Length, tp = tp, pos = Pos.REMOTE_RES };
        // Locked because the server may be reading the table on another thread when a bundle is
        // added late.
        if (serve) lock (cdn) cdn["/res/" + d.GetUrlName()] = content;
        VerMgr.Instance.UpdateVerDb(d);
        return d;
    }

    /// <summary>
    /// Shortens the waits between retries and when idle, which would otherwise dominate the running
    /// time. The instance is the shared one, not a fresh manager.
    /// </summary>
    private static SilentDownloadMgr Mgr()
    {
        var m = SilentDownloadMgr.Instance;
        m.RetryDelayMs = 1;
        m.IdleDelayMs = 20;
        return m;
    }

    /// <summary>
    /// Needs both the complete flag and a thread that is absent or has ended, since the flag alone
    /// does not show that the thread is gone. Returns false after 20 seconds, so a hang turns into
    /// a failed assertion.
    /// </summary>
    private static bool Idle(SilentDownloadMgr m)
        => SpinWait.SpinUntil(() => m.isDownloadComplete && m.downloadThread is not { IsAlive: true }, TimeSpan.FromSeconds(20));

    [Fact]
    public void The_application_summary_is_written_beside_the_application_files()
    {
        var m = Mgr();
        m.remoteAppVer = "2.1.0";
        Assert.True(m.saveAppInfo("0123abcd"));
        // The summary is the given checksum and the remote version, joined by a comma.
        Assert.Equal("0123abcd,2.1.0", File.ReadAllText(ClientRuntime.Current.Update.AppFileDir() + "/app.info"));
    }

    [Fact]
    public void Closed_stages_hold_the_normal_queue_and_a_first_request_goes_ahead()
    {
        var normal = Bundle("model/normal.ab");
        var wanted = Bundle("model/wanted.ab");
        var m = Mgr();
        m.Init();
        var done = Bus.Capture(SilentDownloadMgr.FIRST_LOAD_COMPLETE);
        m.Start();
        m.Add2FirstList("model/wanted.ab");
        // The completion event is delivered only by OnUpdate, so the waiting loop has to pump the
        // dispatcher itself.
        Assert.True(SpinWait.SpinUntil(() => { EventDispatcher.OnUpdate(); return done.Count > 0; }, TimeSpan.FromSeconds(20)));
        Assert.Equal(Pos.LOCAL, wanted.pos);
        Assert.Equal(Pos.REMOTE_RES, normal.pos);
        // Checked before the stages are opened: the normal bundle must not even have been
        // requested while the wanted one was fetched.
        Assert.DoesNotContain(srv.Requests, r => r.Contains(normal.id));
        Assert.Equal("model/wanted.ab", Assert.Single(done)![0]);

        // This event opens the normal queue, after which the thread can empty it and end.
        EventDispatcher.DispatchEvent("START_DOWNLOAD_ALL", null);
        Assert.True(Idle(m));
        Assert.Equal(Pos.LOCAL, normal.pos);
        Assert.True(File.Exists(PersistDir + "/" + normal.GetFileName()));
    }

    /// <summary>
    /// A test of the collection after one that left the runtime over an engine (a window or game test): its CDN and
    /// folder must still be the ones the downloader reaches, not the defaults a new runtime starts from.
    /// </summary>
    [Fact]
    public void A_test_after_one_that_left_an_engine_downloads_from_its_own_cdn()
    {
        using var root = new TempDir();
        using var host = new Realm.Engine.Hosting.HeadlessHost(new Realm.Engine.EngineOptions { PersistentDataPath = root.Path, MakeCurrent = false });
        // Leaves the runtime attached to an engine with another data folder, as an earlier test
        // would.
        ClientRuntime.Begin(host.Engine);
        // Building a second fixture here repeats what the test runner does for the next test, so
        // its constructor must point the runtime back at its own CDN and folder.
        using var after = new SilentDownloadTests();
        var late = after.Bundle("model/after.ab");
        var m = Mgr();
        // A forced request gets the thread going by itself, without Init or Start.
        m.Add2ForceFirstList("model/after.ab");
        Assert.True(Idle(m), "waiting for the downloader to go idle");
        Assert.Equal(Pos.LOCAL, late.pos);
        Assert.Contains(after.srv.Requests, r => r.Contains(late.id, StringComparison.Ordinal));
        Assert.True(File.Exists(after.PersistDir + "/" + late.GetFileName()));
    }

    [Fact]
    public void The_thread_ends_when_every_queue_is_empty_and_a_request_starts_it_again()
    {
        var m = Mgr();
        m.Init();
        m.Start();
        // Nothing is queued, so the thread runs out of work and ends. The bundle below is recorded
        // only after that.
        Assert.True(Idle(m));
        var late = Bundle("model/late.ab");
        m.Add2ForceFirstList("model/late.ab");
        // The record is watched first because Idle was already true before the request and could
        // not prove a new download.
        Assert.True(SpinWait.SpinUntil(() => late.pos == Pos.LOCAL, TimeSpan.FromSeconds(20)));
        Assert.True(Idle(m));
    }

    [Fact]
    public void A_request_for_a_bundle_on_the_device_answers_at_once()
    {
        var local = Bundle("model/here.ab");
        // Set on the instance the store holds, so the downloader finds the bundle already on the
        // device and has no reason to use the network.
        local.pos = Pos.LOCAL;
        var m = Mgr();
        var done = Bus.Capture(SilentDownloadMgr.FIRST_LOAD_COMPLETE);
        m.Add2FirstList("model/here.ab");
        EventDispatcher.OnUpdate();
        Assert.Single(done);
        Assert.Empty(srv.Requests);
    }

    [Fact]
    public void A_missing_file_is_tried_once_and_releases_its_waiters()
    {
        var gone = Bundle("model/gone.ab", serve: false);
        var m = Mgr();
        var tips = Bus.Capture(SilentDownloadMgr.MAP_TIPS);
        var done = Bus.Capture(SilentDownloadMgr.FIRST_LOAD_COMPLETE);
        m.Add2ForceFirstList("model/gone.ab");
        Assert.True(Idle(m));
        EventDispatcher.OnUpdate();
        // A missing file gets a single request, unlike wrong bytes, which are tried three times,
        // and a transfer failure, which is queued again.
        Assert.Single(srv.Requests);
        Assert.Contains(gone, m.errorDownLoadList);
        Assert.Equal(Pos.REMOTE_RES, gone.pos);
        Assert.Equal(1, Assert.Single(tips)![1]);
        // The completion event is sent although nothing was stored, so whoever waits for the
        // bundle is not left hanging.
        Assert.Single(done);
    }

    [Fact]
    public void Wrong_bytes_three_times_count_as_missing()
    {
        var bad = Bundle("model/bad.ab");
        // The answer is a proper 200, but its bytes do not match the recorded checksum, so the
        // download is refused after the transfer.
        fault = (p, s) => FakeHttpServer.Ok(s, Encoding.UTF8.GetBytes("tampered"));
        var m = Mgr();
        m.Add2FirstList("model/bad.ab");
        Assert.True(Idle(m));
        Assert.Equal(3, srv.Requests.Count);
        Assert.Contains(bad, m.errorDownLoadList);
        // Refused bytes must not be left under the bundle's final name, where they would look like
        // a finished download.
        Assert.False(File.Exists(PersistDir + "/" + bad.GetFileName()));
    }

    [Fact]
    public void A_record_without_a_check_is_never_accepted()
    {
        var unchecked_ = Bundle("model/nock.ab");
        // The served bytes are intact, so the blanked check is the only reason left for refusing
        // them.
        unchecked_.ck = "";
        var m = Mgr();
        m.Add2FirstList("model/nock.ab");
        Assert.True(Idle(m));
        Assert.Equal(Pos.REMOTE_RES, unchecked_.pos);
        Assert.Contains(unchecked_, m.errorDownLoadList);
    }

    [Fact]
    public void A_transfer_failure_goes_back_to_the_end_of_its_queue()
    {
        var a = Bundle("model/a.ab");
        int n = 0;
        // The first three requests get a 503 and the fourth is served normally, which makes four
        // in total. Three failures would have been enough to give up on wrong bytes, but a
        // transfer failure does not use up the file's chances. The counter is interlocked because
        // the handler runs off the test's thread.
        fault = (p, s) => Interlocked.Increment(ref n) <= 3 ? FakeHttpServer.Status(s, 503) : null;
        var m = Mgr();
        m.Add2FirstList("model/a.ab");
        Assert.True(Idle(m));
        Assert.Equal(Pos.LOCAL, a.pos);
        Assert.Equal(4, srv.Requests.Count);
    }

    /// <summary>
    /// A restart whose wait for the thread runs out (the thread held inside a transfer) starts a new thread beside
    /// it. The thread left behind, once let go, fetches nothing more and records nothing; the new one fetches every
    /// file, once each.
    /// </summary>
    [Fact]
    public void A_thread_left_behind_by_a_restart_fetches_and_records_nothing_more()
    {
        var a = Bundle("model/held-a.ab");
        var b = Bundle("model/held-b.ab");
        var m = Mgr();
        // Lets the restart stop waiting for the held thread after 50 ms, which is what forces a
        // second thread.
        m.StopWaitMs = 50;
        using var held = new ManualResetEventSlim(false);
        using var letGo = new ManualResetEventSlim(false);
        Thread? holder = null;
        // The first thread to arrive stores itself in holder and blocks just before its request is
        // sent. The exchange returns the previous value, so later arrivals find it non-null and
        // pass straight through. The 60 second limit keeps a failed test from blocking the thread
        // for good.
        m.BeforeRequest = _ =>
        {
            if (Interlocked.CompareExchange(ref holder, Thread.CurrentThread, null) is not null) return;
            held.Set();
            letGo.Wait(TimeSpan.FromSeconds(60));
        };
        try
        {
            m.Init();
            m.Start();
            EventDispatcher.DispatchEvent("START_DOWNLOAD_ALL", null);
            Assert.True(held.Wait(TimeSpan.FromSeconds(20)), "waiting for the first transfer to be held");
            // Restarts while the first thread is still held, so the wait for it is bound to run
            // out.
            m.StartFun(null);
            Assert.True(SpinWait.SpinUntil(() => a.pos == Pos.LOCAL && b.pos == Pos.LOCAL, TimeSpan.FromSeconds(20)),
                "waiting for the new thread to fetch both files");
            Assert.NotSame(holder, m.downloadThread);
            letGo.Set();
            // Joined before the requests are counted, so that a late request by the old thread
            // could not slip in after the check.
            Assert.True(holder!.Join(TimeSpan.FromSeconds(20)), "waiting for the thread left behind to end");
            Assert.True(Idle(m));
            // Two bundles with one request each: the held thread had already picked a file, yet
            // sent nothing for it once it was let go.
            lock (srv.Requests)
                foreach (var d in new[] { a, b })
                    Assert.Equal(1, srv.Requests.Count(r => r.Contains(d.id, StringComparison.Ordinal)));
            Assert.Empty(m.errorDownLoadList);
        }
        finally
        {
            // Repeated here for the case where an assertion failed earlier; otherwise the old
            // thread would stay blocked. The hook sits on the shared manager and would hold up
            // later tests too.
            letGo.Set();
            m.BeforeRequest = null;
        }
    }

    [Fact]
    public void Bundle_names_from_model_ids()
    {
        // The model name is lowercased and put between the folder and the suffix. A type with no
        // bundle gives an empty name, not null.
        Assert.Equal("model/hero" + SilentDownloadMgr.BundleSuffix, SilentDownloadMgr.GetABNameByType("Hero", 2));
        Assert.Equal("", SilentDownloadMgr.GetABNameByType("Hero", 4));
    }
}
