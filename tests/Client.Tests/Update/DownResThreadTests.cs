/*
 * Runs DownResThread workers against a fake CDN and checks what they leave on disk, which requests
 * they send and what they report. Publish puts a record's bytes into the server's file table, a
 * worker is run over the records, and a test may first set fault to answer in place of that table.
 * Cases fed from Ways run once through Down and once through DownAsync. The later cases let
 * several workers draw from one DownFiles queue, or stop a worker midway, and use events to fix
 * the order in which server, worker and test act.
 */
using System.Text;
using CommonLib.zlib;
using tq.res;
using Pos = VerData.ResPos;
using Kind = VerData.ResType;

namespace Realm.Client.Tests.Update;

[Collection(UpdateStatics.Name)]
public class DownResThreadTests : IDisposable
{
    private readonly FakeCdn cdn = new();
    private readonly Dictionary<string, byte[]> tree;
    private string PersistDir => cdn.Dir.Path;
    private FakeHttpServer srv => cdn.Server;
    /// <summary>
    /// The script runs on the server's connection threads, so state it shares with a test needs
    /// Interlocked or an event. Returning null leaves the request to the published files; false
    /// follows an answer that ends with the connection being closed.
    /// </summary>
    private Func<string, Stream, bool?>? fault { set => cdn.Fault = value; }

    public DownResThreadTests()
    {
        tree = cdn.Files;
    }

    public void Dispose() => cdn.Dispose();

    private VerData Publish(string name, byte[] content, Pos pos = Pos.REMOTE_RES, Kind tp = Kind.MODEL_INIT, bool compress = false)
    {
        var onWire = compress ? ZlibUtil.Compress(content)! : content;
        // Checksum and length describe the bytes on the wire, after any compression, and the id is
        // the hash of the name alone.
        var d = new VerData { id = UpdateText.Md5Sum(name), ck = UpdateText.Md5Sum(onWire), len = onWire.Length, pos = pos, tp = tp };
        // The key is fixed here, so a record changed after Publish is still served under the URL
        // name it had at this point.
        tree[(pos == Pos.REMOTE_RES ? "/res/" : "/data/") + d.GetUrlName()] = onWire;
        return d;
    }

    private static DownResThread Run(params VerData[] files)
    {
        var w = new DownResThread(files.ToList()) { ReadTimeoutMs = 2000 };
        w.Down();
        return w;
    }

    /// <summary>The two ways a worker runs: blocking on its own thread, and asynchronous on the pool (the update's).</summary>
    public static TheoryData<bool> Ways => new() { false, true };

    private static async Task<DownResThread> Run(bool async, params VerData[] files)
    {
        var w = new DownResThread(files.ToList()) { ReadTimeoutMs = 2000 };
        await Down(w, async);
        return w;
    }

    private static Task Down(DownResThread w, bool async)
    {
        // The blocking way has already finished when its completed task is returned, so a test
        // that must act while the worker runs uses Start or its own thread instead.
        if (async) return Task.Run(w.DownAsync);
        w.Down();
        return Task.CompletedTask;
    }

    /// <summary>
    /// Worked out anew on each call, because GetFileName follows the record's sub, which a worker
    /// may raise while placing the file.
    /// </summary>
    private string Local(VerData d) => PersistDir + "/" + d.GetFileName();

    [Theory]
    [MemberData(nameof(Ways))]
    public async Task Files_land_under_their_stored_names_and_container_updates_are_inflated(bool async)
    {
        var a = Publish("a", Encoding.ASCII.GetBytes("bundle a"));
        var table = Encoding.ASCII.GetBytes(new string('t', 5000));
        var c = Publish("c", table, Pos.REMOTE_DATA, Kind.DATA2_UPDATE, compress: true);
        var w = await Run(async, a, c);
        Assert.True(w.ready);
        Assert.True(w.success);
        Assert.Equal("bundle a", File.ReadAllText(Local(a)));
        Assert.Equal(table, File.ReadAllBytes(Local(c)));
        Assert.Empty(Directory.GetFiles(PersistDir, "*.tmp*", SearchOption.AllDirectories));
        // Progress counts wire bytes: the table adds its compressed length here, not its 5000
        // inflated bytes.
        Assert.Equal(a.len + c.len, w.curDownload);
        // getLoaded hands out the last finished file first, and VerData.empty once nothing is
        // left.
        var got = new[] { w.getLoaded(), w.getLoaded() };
        Assert.Equal(new[] { c, a }, got);
        Assert.Same(VerData.empty, w.getLoaded());
    }

    /// <summary>
    /// The pair search cannot come up empty: 64 names spread over 16 possible first hex digits must
    /// put at least two under one digit.
    /// </summary>
    [Fact]
    public void A_folder_taken_away_between_two_files_is_made_again_without_a_failed_try()
    {
        // two files of one folder (ids with the same first character)
        var names = Enumerable.Range(0, 64).Select(i => "f" + i).GroupBy(n => UpdateText.Md5Sum(n)[0]).First(g => g.Count() >= 2).Take(2).ToArray();
        var a = Publish(names[0], Encoding.ASCII.GetBytes("first"));
        var b = Publish(names[1], Encoding.ASCII.GetBytes("second"));
        var w = new DownResThread([a, b]) { ReadTimeoutMs = 2000 };
        var placed = 0;
        w.PlaceFile = (src, dest) =>
        {
            File.Move(src, dest, true);
            // Only the first move is followed by the delete, since placed is 0 just once. The
            // first file goes with its folder, so the checks look at the second alone.
            if (placed++ == 0) Directory.Delete(Path.GetDirectoryName(dest)!, true);
        };
        w.Down();
        Assert.True(w.success);
        Assert.Equal("second", File.ReadAllText(Local(b)));
        Assert.Single(srv.Requests, r => r.EndsWith(b.id, StringComparison.Ordinal));
    }

    /// <summary>
    /// The text written is 11 bytes, so the left-over file is empty, shorter or longer than it.
    /// With 100,000 old bytes, a write that did not cut the file would leave a tail and spoil the
    /// result.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(100_000)]
    public void A_temporary_file_left_by_an_earlier_run_is_written_over(int leftBytes)
    {
        var a = Publish("a", Encoding.ASCII.GetBytes("fresh bytes"));
        var tmp = Local(a) + ".tmp";
        Directory.CreateDirectory(Path.GetDirectoryName(tmp)!);
        File.WriteAllBytes(tmp, new byte[leftBytes]);
        var w = Run(a);
        Assert.True(w.success);
        Assert.Equal("fresh bytes", File.ReadAllText(Local(a)));
        Assert.False(File.Exists(tmp));
        Assert.Single(srv.Requests);
    }

    [Theory]
    [MemberData(nameof(Ways))]
    public async Task Wrong_bytes_are_downloaded_again_and_then_accepted(bool async)
    {
        var a = Publish("a", Encoding.ASCII.GetBytes("good"));
        int n = 0;
        // The wrong body has the same four-byte length as the right one, so only the checksum can
        // tell them apart. The first request gets it; the second gets null and thus the published
        // bytes.
        fault = (p, s) => Interlocked.Increment(ref n) == 1 ? FakeHttpServer.Ok(s, Encoding.ASCII.GetBytes("evil")) : null;
        var w = await Run(async, a);
        Assert.True(w.success);
        Assert.Equal("good", File.ReadAllText(Local(a)));
        Assert.Equal(2, srv.Requests.Count);
    }

    [Fact]
    public void Wrong_bytes_three_times_fail_the_file_and_leave_nothing()
    {
        var a = Publish("a", Encoding.ASCII.GetBytes("good"));
        var b = Publish("b", Encoding.ASCII.GetBytes("fine"));
        // Matching on the id spoils every try for a and none for b, which shows that the worker
        // goes on to the next file after a failure.
        fault = (p, s) => p.Contains(a.id) ? FakeHttpServer.Ok(s, Encoding.ASCII.GetBytes("evil")) : null;
        var w = Run(a, b);
        Assert.False(w.success);
        Assert.Equal(new[] { a }, w.failed);
        Assert.Equal(3, srv.Requests.Count(r => r.Contains(a.id)));
        Assert.False(File.Exists(Local(a)));
        Assert.True(File.Exists(Local(b)));
    }

    public static TheoryData<string, bool> Faults
    {
        get
        {
            var all = new TheoryData<string, bool>();
            foreach (var kind in new[] { "404", "500", "chunked", "unsized", "truncated" })
                foreach (var async in new[] { false, true }) all.Add(kind, async);
            return all;
        }
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task Bad_answers_fail_the_file_and_are_announced(string kind, bool async)
    {
        var a = Publish("a", Encoding.ASCII.GetBytes("good"));
        fault = (p, s) =>
        {
            switch (kind)
            {
                case "404": return FakeHttpServer.Status(s, 404);
                case "500": return FakeHttpServer.Status(s, 500);
                case "chunked":
                    // The chunked body is complete and decodes to the right four bytes, so the
                    // refusal is about the framing and not the content.
                    s.Write(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\n\r\n4\r\ngood\r\n0\r\n\r\n"));
                    return true;
                case "unsized":
                    // The bytes are right here too, but with no Content-Length only the close
                    // marks the end, hence the false.
                    s.Write(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\n\r\ngood"));
                    return false;
                default:
                    s.Write(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 40\r\n\r\ngo"));
                    return false;
            }
        };
        var seen = Bus.Capture(DownResThread.CDN_ERROR_EVENT);
        var w = await Run(async, a);
        // The dispatcher is pumped after the run and before seen is read, so that announcements
        // queued by the worker have reached the capture.
        EventDispatcher.OnUpdate();
        Assert.False(w.success);
        Assert.False(File.Exists(Local(a)));
        Assert.Equal(DownResThread.TRIES, seen.Count);
        Assert.All(seen, e => Assert.Equal("onLoadingCDNResError", e![0]));
    }

    [Fact]
    public void A_record_without_a_check_accepts_nothing()
    {
        var a = Publish("a", Encoding.ASCII.GetBytes("anything"));
        // The record is changed after Publish, so matching bytes are still on offer and the
        // refusal comes from the record alone.
        a.ck = "";
        Assert.False(Run(a).success);
        Assert.False(File.Exists(Local(a)));
    }

    [Theory]
    [InlineData("../../../../tmp/escape")]
    [InlineData("0123456789ABCDEF0123456789ABCDEF")]
    [InlineData("")]
    public void An_id_that_is_not_32_lower_hex_is_refused_without_a_request(string id)
    {
        var d = new VerData { id = id, ck = UpdateText.Md5Sum("x"), pos = Pos.REMOTE_RES, tp = Kind.MODEL_INIT };
        var w = Run(d);
        Assert.False(w.success);
        Assert.Empty(srv.Requests);
        Assert.Empty(Directory.GetFiles(PersistDir, "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void The_remote_url_uses_the_url_name_not_the_stored_name()
    {
        var a = Publish("a", Encoding.ASCII.GetBytes("good"));
        // The sub alters the stored name but not the URL name. A request built from the stored
        // name would miss the published key and fail.
        a.sub = 4;
        Assert.True(Run(a).success);
        Assert.Equal("/res/" + a.GetUrlName(), Assert.Single(srv.Requests));
    }

    [Fact]
    public void A_copy_that_cannot_be_replaced_goes_to_the_next_revision()
    {
        var a = Publish("a", Encoding.ASCII.GetBytes("new"));
        var w = new DownResThread(new List<VerData> { a });
        // Taken before the run, since the worker raises sub from 0 to 1 and GetFileName then gives
        // another path. The move fails just for this first name.
        var first = PersistDir + "/" + a.GetFileName();
        w.PlaceFile = (src, dest) =>
        {
            if (dest == first) throw new IOException("in use");
            File.Move(src, dest, true);
        };
        w.Down();
        Assert.True(w.success);
        Assert.Equal(1, a.sub);
        Assert.EndsWith(a.id + "1", a.GetFileName());
        Assert.Equal("new", File.ReadAllText(PersistDir + "/" + a.GetFileName()));
    }

    [Fact]
    public void Revision_retries_stop_when_no_revision_is_free()
    {
        var a = Publish("a", Encoding.ASCII.GetBytes("new"));
        int calls = 0;
        var w = new DownResThread(new List<VerData> { a }) { PlaceFile = (_, _) => { calls++; throw new IOException("disk full"); } };
        w.Down();
        Assert.False(w.success);
        Assert.True(w.ready);
        // Each try goes through revisions 0 to MAX_SUB, which is MAX_SUB + 1 moves, and a file has
        // TRIES tries. The counter is raised before the throw, so failed moves are what it counts.
        Assert.Equal(DownResThread.TRIES * (DownResThread.MAX_SUB + 1), calls);
        Assert.Empty(Directory.GetFiles(PersistDir, "*.tmp", SearchOption.AllDirectories));
    }

    [Theory]
    [MemberData(nameof(Ways))]
    public async Task A_stalled_server_times_out_and_the_file_fails(bool async)
    {
        var a = Publish("a", Encoding.ASCII.GetBytes("good"));
        using var release = new ManualResetEventSlim();
        fault = (p, s) =>
        {
            s.Write(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 40\r\n\r\nab"));
            s.Flush();
            // The connection is kept open and silent, so only the worker's read timeout can end
            // the try. The 30 second limit frees the server thread if the test fails before the
            // release.
            release.Wait(TimeSpan.FromSeconds(30));
            return false;
        };
        var w = new DownResThread(new List<VerData> { a }) { ReadTimeoutMs = 200 };
        await Down(w, async).WaitAsync(TimeSpan.FromSeconds(20));
        release.Set();
        Assert.False(w.success);
        Assert.Equal(3, srv.Requests.Count);
    }

    [Theory]
    [MemberData(nameof(Ways))]
    public async Task Stop_during_a_transfer_ends_the_worker(bool async)
    {
        var a = Publish("a", Encoding.ASCII.GetBytes("good"));
        var b = Publish("b", Encoding.ASCII.GetBytes("good"));
        using var inside = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        fault = (p, s) =>
        {
            s.Write(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 40\r\n\r\nab"));
            s.Flush();
            inside.Set();
            release.Wait(TimeSpan.FromSeconds(30));
            return false;
        };
        var w = new DownResThread(new List<VerData> { a, b });
        var run = async ? Task.Run(w.DownAsync) : Task.Factory.StartNew(w.Down, TaskCreationOptions.LongRunning);
        Assert.True(inside.Wait(TimeSpan.FromSeconds(10)), "the transfer under way");
        w.Stop();
        // Ten seconds is shorter than the 30 the server holds the connection, so the run has to
        // end through Stop and not through the server letting go.
        await run.WaitAsync(TimeSpan.FromSeconds(10));
        release.Set();
        Assert.True(w.ready);
        Assert.False(w.success);
        Assert.Single(srv.Requests);
    }
    /// <summary>A worker's run on the pool or on a thread of its own, so that two blocking workers run side by side.</summary>
    private static Task Start(DownResThread w, bool async)
        => async ? Task.Run(w.DownAsync) : Task.Factory.StartNew(w.Down, TaskCreationOptions.LongRunning);

    [Theory]
    [MemberData(nameof(Ways))]
    public async Task A_slow_worker_takes_one_file_while_a_fast_one_takes_the_rest(bool async)
    {
        var files = Enumerable.Range(0, 6).Select(i => Publish("q" + i, Encoding.ASCII.GetBytes("bundle " + i))).ToList();
        // List order makes the slow worker's file known beforehand: it takes files[0].
        var queue = new DownFiles(files, largestFirst: false);
        using var slowInside = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        var slow = new DownResThread(queue) { ReadTimeoutMs = 2000 };
        // the slow worker holds its first file at the move until the test lets it go
        slow.PlaceFile = (src, dest) =>
        {
            slowInside.Set();
            release.Wait(TimeSpan.FromSeconds(30));
            File.Move(src, dest, true);
        };
        var fast = new DownResThread(queue) { ReadTimeoutMs = 2000 };
        var slowRun = Start(slow, async);
        Assert.True(slowInside.Wait(TimeSpan.FromSeconds(20)), "the slow worker at its first file");
        // The fast worker is awaited before the release, so the queue is empty when the slow one
        // comes back for more.
        await Start(fast, async).WaitAsync(TimeSpan.FromSeconds(20));
        release.Set();
        await slowRun.WaitAsync(TimeSpan.FromSeconds(20));

        Assert.True(slow.success && fast.success);
        Assert.Equal(files.Take(1), slow.datas);
        Assert.Equal(files.Skip(1), fast.datas);
        Assert.All(files, f => Assert.Equal(Encoding.ASCII.GetBytes("bundle " + files.IndexOf(f)), File.ReadAllBytes(Local(f))));
        Assert.All(files, f => Assert.Single(srv.Requests, r => r.EndsWith(f.id, StringComparison.Ordinal)));
        Assert.Equal(files.Sum(f => f.len), slow.curDownload + fast.curDownload);
    }

    [Theory]
    [MemberData(nameof(Ways))]
    public async Task A_file_that_keeps_failing_on_a_shared_queue_has_its_three_tries_and_the_rest_arrive(bool async)
    {
        var files = Enumerable.Range(0, 8).Select(i => Publish("s" + i, Encoding.ASCII.GetBytes("bundle " + i))).ToList();
        var bad = files[3];
        fault = (p, s) => p.Contains(bad.id) ? FakeHttpServer.Ok(s, Encoding.ASCII.GetBytes("evil")) : null;
        var queue = new DownFiles(files);
        var workers = Enumerable.Range(0, 3).Select(_ => new DownResThread(queue) { ReadTimeoutMs = 2000 }).ToList();
        await Task.WhenAll(workers.Select(w => Start(w, async))).WaitAsync(TimeSpan.FromSeconds(30));

        Assert.All(workers, w => Assert.True(w.ready));
        // Which worker draws the bad file is a matter of timing, so the failures of all three are
        // joined: it must appear once, in one of them.
        Assert.Equal(new[] { bad }, workers.SelectMany(w => w.failed));
        Assert.All(workers, w => Assert.Equal(w.failed.Count == 0, w.success));
        // The tries are counted over all workers, so a failed file does not go back to the queue
        // for another worker to try.
        Assert.Equal(DownResThread.TRIES, srv.Requests.Count(r => r.Contains(bad.id)));
        Assert.False(File.Exists(Local(bad)));
        Assert.All(files.Where(f => f != bad), f => Assert.True(File.Exists(Local(f)), f.id));
        // each file taken by one worker, once
        Assert.Equal(files.Select(f => f.id).Order(StringComparer.Ordinal), workers.SelectMany(w => w.datas).Select(f => f.id).Order(StringComparer.Ordinal));
        Assert.Empty(Directory.GetFiles(PersistDir, "*.tmp*", SearchOption.AllDirectories));
    }

    [Theory]
    [MemberData(nameof(Ways))]
    public async Task Workers_stopped_midway_take_no_further_file_from_the_queue(bool async)
    {
        var files = Enumerable.Range(0, 6).Select(i => Publish("m" + i, Encoding.ASCII.GetBytes("bundle " + i))).ToList();
        var inside = 0;
        using var release = new ManualResetEventSlim();
        // every answer stops after its first bytes, until the test lets it go
        fault = (p, s) =>
        {
            s.Write(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 40\r\n\r\nab"));
            s.Flush();
            Interlocked.Increment(ref inside);
            release.Wait(TimeSpan.FromSeconds(30));
            return false;
        };
        var queue = new DownFiles(files);
        var workers = Enumerable.Range(0, 2).Select(_ => new DownResThread(queue)).ToList();
        var runs = workers.Select(w => Start(w, async)).ToList();
        // Both workers must hold a file before the stop. A worker stopped earlier could end with
        // nothing in datas, and the checks below would depend on timing.
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref inside) == 2, TimeSpan.FromSeconds(20)), "both transfers under way");
        foreach (var w in workers) w.Stop();
        await Task.WhenAll(runs).WaitAsync(TimeSpan.FromSeconds(20));
        release.Set();

        Assert.All(workers, w => Assert.True(w.ready));
        Assert.All(workers, w => Assert.False(w.success));
        Assert.All(workers, w => Assert.Single(w.datas));
        Assert.Equal(2, srv.Requests.Count);
        Assert.True(queue.TryTake(out var left), "the files not taken stay in the queue");
        // The records all have the same length, so the queue keeps their list order: 0 and 1 are
        // taken and files[2] is next.
        Assert.Equal(files[2], left);
        Assert.Empty(Directory.GetFiles(PersistDir, "*", SearchOption.AllDirectories));
    }
    [Theory]
    [MemberData(nameof(Ways))]
    public async Task A_worker_stopped_between_two_files_takes_no_further_file_and_has_not_succeeded(bool async)
    {
        var files = Enumerable.Range(0, 3).Select(i => Publish("b" + i, Encoding.ASCII.GetBytes("bundle " + i))).ToList();
        var w = new DownResThread(new DownFiles(files)) { ReadTimeoutMs = 2000 };
        // the stop comes as the first file is moved into place
        w.PlaceFile = (src, dest) =>
        {
            // The move is done before the stop, so the first file is whole on disk although the
            // run does not count as a success.
            File.Move(src, dest, true);
            w.Stop();
        };
        await Start(w, async).WaitAsync(TimeSpan.FromSeconds(20));

        Assert.True(w.ready);
        Assert.False(w.success);
        Assert.Equal(files.Take(1), w.datas);
        Assert.Single(srv.Requests);
        Assert.True(File.Exists(Local(files[0])));
        Assert.All(files.Skip(1), f => Assert.False(File.Exists(Local(f))));
    }
}
