/*
 * Checks the profiler recorder from the first frame to the acknowledged upload. StartCollect and
 * StopCollect bracket a recording that leaves numbered text files in a session folder; a worker or
 * the upload then turns the folder into a zip, and the upload sends it over TCP. The panel test
 * drives the same component through its buttons and labels, which need a frame before they show a
 * new state. Threads are involved in zipping and uploading, so those tests wait with a time limit.
 */
using System.Net;
using System.Net.Sockets;
using Client.Tests.UI;
using Realm.Engine.Scene;

namespace Client.Tests.Render;

[Collection(ClientStaticsCollection.Name)]
public sealed class ProfilerTests : EngineTest
{
    /// <summary>
    /// The files begin 251 frames apart: offsets 251 and 502 fall inside 600 frames and 753 does
    /// not, which makes three files.
    /// </summary>
    [Fact]
    public void A_recording_of_600_frames_fills_three_files()
    {
        var p = new SceneObject(f.Engine, "profiler").AddComponent<CollectProfilerData>();
        p.StartCollect();
        for (var i = 0; i < 600; i++) f.Frame(0.016);
        p.StopCollect();
        // GetFiles promises no order, so the names are sorted before the comparison.
        var files = Directory.GetFiles(p.curProDir).Select(Path.GetFileName).Order(StringComparer.Ordinal);
        Assert.Equal(["1.txt", "2.txt", "3.txt"], files);
        // the second and third files begin 251 and 502 frames after the start
        int First(string file) => int.Parse(File.ReadAllLines(Path.Combine(p.curProDir, file))[0].Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(251, First("2.txt") - p.startFrame);
        Assert.Equal(502, First("3.txt") - p.startFrame);
    }

    [Fact]
    public void The_panel_starts_and_stops_a_recording_and_opens_the_upload_with_its_address()
    {
        var p = new SceneObject(f.Engine, "profiler").AddComponent<CollectProfilerData>();
        // The panel is looked up only after a frame has run, as adding the component is not relied
        // on to build it at once.
        f.Frame();
        var panel = f.Engine.Find("profiler panel");
        Assert.NotNull(panel);
        // The upload section starts inactive, so the search has to include inactive objects.
        // Single also fails the test if two buttons share a name.
        Realm.Engine.UI.Button Named(string name) => panel!.GetComponentsInChildren<Realm.Engine.UI.Button>(includeInactive: true).Single(b => b.SceneObject.Name == name);
        string Label(string name) => panel!.GetComponentsInChildren<Realm.Engine.UI.Text>(includeInactive: true).Single(t => t.SceneObject.Name == name).Value;
        string Word() => Named("startStop").SceneObject.GetComponentInChildren<Realm.Engine.UI.Text>()!.Value;
        var section = panel!.GetComponentsInChildren<Realm.Engine.UI.RectTransform>(includeInactive: true).Single(t => t.SceneObject.Name == "uploadSection").SceneObject;
        Assert.Equal(("start", ""), (Word(), Label("frames")));
        Assert.False(section.ActiveSelf);

        // with no session recorded, "do" uploads nothing and says so
        Named("upload").OnClick.Invoke();
        f.Frame();
        Assert.True(section.ActiveSelf);
        var field = section.GetComponentInChildren<Realm.Engine.UI.InputField>()!;
        field.Value = "10.1.2.3";
        // Typing into the field has to reach both the component and the stored preference, without
        // a button being pressed.
        Assert.Equal(("10.1.2.3", "10.1.2.3"), (p.ip, f.Engine.Preferences.GetString(CollectProfilerData.IpPreference)));
        Named("do").OnClick.Invoke();
        // The upload ends on a worker, while the label is read only after one more frame has
        // carried the message over.
        Assert.True(SpinWait.SpinUntil(() => !p.Uploading, TimeSpan.FromSeconds(20)), "waited 20 s for the upload worker to end");
        f.Frame();
        Assert.Equal("no file need upload", Label("info"));

        Named("startStop").OnClick.Invoke();
        Assert.True(p.collecting);
        for (var i = 0; i < 3; i++) f.Frame();
        // The label is compared with the engine's frame count minus startFrame, so the test does
        // not depend on which frame the recording counts as its first.
        Assert.Equal(("stop", (f.Engine.Time.FrameCount - p.startFrame).ToString(System.Globalization.CultureInfo.InvariantCulture)), (Word(), Label("frames")));
        Named("startStop").OnClick.Invoke();
        f.Frame();
        Assert.False(p.collecting);
        Assert.Equal(("start", ""), (Word(), Label("frames")));
        // Stopping queues the session folder for compression; the list is read under its own lock
        // because the compression worker can run on another thread.
        lock (p.zipFiles) Assert.Equal(p.curProDir, Assert.Single(p.zipFiles));

        f.Engine.DestroyImmediate(p.SceneObject);
        f.Frame();
        Assert.Null(f.Engine.Find("profiler panel"));
    }

    [Fact]
    public async Task The_compression_worker_zips_a_stopped_session_and_removes_its_folder()
    {
        var p = new SceneObject(f.Engine, "profiler").AddComponent<CollectProfilerData>();
        p.StartCollect();
        for (var i = 0; i < 5; i++) f.Frame(0.016);
        p.StopCollect();
        var folder = p.curProDir;
        // The worker runs until abortThread is set, so it needs a thread of its own while the test
        // polls the disk.
        var worker = Task.Run(p.doZipThread);
        var zip = folder.TrimEnd('/') + ".zip";
        try
        {
            // Both conditions are awaited because the zip can appear while the folder is still
            // there; opening it on the first sight of the file could meet an archive still being
            // written.
            var until = DateTime.UtcNow.AddSeconds(20);
            while ((!File.Exists(zip) || Directory.Exists(folder)) && DateTime.UtcNow < until) await Task.Delay(20);
            Assert.True(File.Exists(zip) && !Directory.Exists(folder), "waited 20 s for the session's zip to replace its folder");
        }
        finally
        {
            // Set in the finally block so the worker ends even when the assertion fails; awaiting
            // it also brings out an exception thrown inside it.
            p.abortThread = true;
            await worker;
        }
        using var archive = System.IO.Compression.ZipFile.OpenRead(zip);
        // Five frames fit in one file, and the entry name carries no folder prefix.
        Assert.Equal(["1.txt"], archive.Entries.Select(e => e.FullName));
    }

    [Fact]
    public void An_empty_folder_uploads_nothing()
    {
        var lines = new List<string>();
        // The folder is never created, so a missing folder has to be reported like an empty one,
        // as the last line, and not thrown.
        CollectProfilerData.doUpload(Path.Combine(f.Root, "none") + "/", "127.0.0.1", 1, "dev", lines.Add);
        Assert.Equal("no file need upload", lines[^1]);
    }

    [Theory]
    [InlineData(true, "upload success", false)]
    [InlineData(false, "upload error:", true)]
    public async Task A_session_is_deleted_only_once_the_receiver_acknowledges_it(bool ack, string last, bool kept)
    {
        var dir = Path.Combine(f.Root, "profiler-" + ack) + "/";
        Directory.CreateDirectory(Path.Combine(dir, "20261227_10_00"));
        File.WriteAllBytes(Path.Combine(dir, "20261227_10_00", "1.txt"), new byte[200_000]);
        // Port 0 lets the system pick a free port, which is read back once the listener has
        // started.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        // The receiver needs its own task because doUpload is called synchronously below and waits
        // for the answer.
        var received = Task.Run(() =>
        {
            using var c = listener.AcceptTcpClient();
            var s = c.GetStream();
            var head = new byte[5];
            // The header is one marker byte followed by a four-byte unsigned length in the
            // machine's byte order, and then that many bytes of body. ReadExactly throws if the
            // sender closes early, which the later await would surface.
            s.ReadExactly(head);
            var length = BitConverter.ToUInt32(head, 1);
            var body = new byte[length];
            s.ReadExactly(body);
            // Without the acknowledgement the connection just closes after the whole body was
            // read, and the sender must treat that as a failure.
            if (ack) s.WriteByte(CollectProfilerData.Ack);
            return (head[0], length);
        });
        var lines = new List<string>();
        CollectProfilerData.doUpload(dir, "127.0.0.1", port, "dev", lines.Add);
        var (marker, length) = await received;
        listener.Stop();
        Assert.Equal(CollectProfilerData.Marker, marker);
        Assert.True(length > 0);
        Assert.StartsWith(last, lines[^1], StringComparison.Ordinal);
        // The unacknowledged zip stays on disk, so the session is not lost. The folder is gone in
        // both cases, since it was packed before sending.
        Assert.Equal(kept, File.Exists(Path.Combine(dir, "20261227_10_00.zip")));
        Assert.False(Directory.Exists(Path.Combine(dir, "20261227_10_00")));
    }
}
