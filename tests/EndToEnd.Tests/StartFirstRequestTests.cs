using System.Net;
using System.Net.Sockets;
using System.Text;
using Realm.Server;

namespace Realm.EndToEnd.Tests;

/// <summary>
/// The start's own first request goes out once the web port is bound and the pack checked, before the web server
/// serves the port: the start waits for it before it makes the session handlers, so it must end whatever the start
/// does, and ask nothing when the start or the check failed.
/// </summary>
public sealed class StartFirstRequestTests
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(30);

    public enum Outcome { PortsFailed, CheckFailed, Answered, ClosedUnanswered }

    [Theory]
    [InlineData(Outcome.PortsFailed)]
    [InlineData(Outcome.CheckFailed)]
    [InlineData(Outcome.Answered)]
    [InlineData(Outcome.ClosedUnanswered)]
    public async Task The_first_request_waits_in_the_backlog_until_served_and_ends_without_a_throw_whatever_the_start_does(Outcome outcome)
    {
        // a listening port nobody accepts on yet: the web port between its bind and the web server's start
        var port = new TcpListener(IPAddress.Loopback, 0);
        port.Start();
        try
        {
            var web = new Uri($"http://127.0.0.1:{((IPEndPoint)port.LocalEndpoint).Port}/");
            var ports = new TaskCompletionSource<BoundPorts>(TaskCreationOptions.RunContinuationsAsynchronously);
            var files = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            var request = RealmApp.WarmWebOnceBoundAsync(ports.Task, files.Task, CancellationToken.None);
            if (outcome == Outcome.PortsFailed) ports.SetException(new LocalServicesException("web server: cannot listen"));
            else ports.SetResult(new BoundPorts(web, new Uri(web, "cdn/"), new IPEndPoint(IPAddress.Loopback, 1), new IPEndPoint(IPAddress.Loopback, 2)));
            if (outcome == Outcome.CheckFailed) files.SetException(new IOException("the pack does not build"));
            else files.SetResult();

            if (outcome is Outcome.PortsFailed or Outcome.CheckFailed)
            {
                await request.WaitAsync(Bound);
                Assert.False(port.Pending(), "no request after a failed start or check");
                return;
            }
            // the request went out before anything served the port: it is there when the port is first served
            using var served = await port.AcceptTcpClientAsync().WaitAsync(Bound);
            var stream = served.GetStream();
            var asked = await ReadHeadAsync(stream).WaitAsync(Bound);
            Assert.StartsWith("GET /" + HealthModule.Path.TrimStart('/') + " HTTP/1.1", asked, StringComparison.Ordinal);
            if (outcome == Outcome.Answered)
                await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 2\r\nConnection: close\r\n\r\nok"));
            else
            {
                // a start that fails once the request is in closes the port, and the connection unanswered
                port.Stop();
                served.Client.Close();
            }
            await request.WaitAsync(Bound);
        }
        finally
        {
            port.Stop();
        }
    }

    private static async Task<string> ReadHeadAsync(NetworkStream stream)
    {
        var head = new StringBuilder();
        var buffer = new byte[1024];
        while (!head.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
        {
            var n = await stream.ReadAsync(buffer);
            if (n == 0) break;
            head.Append(Encoding.ASCII.GetString(buffer, 0, n));
        }
        return head.ToString();
    }
}
