using System.Net.Sockets;

namespace Realm.Server.Tests.Sessions;

internal static class Sockets
{
    /// <summary>Whether the other end closed the connection (after what it had to say), waiting at most <paramref name="patience"/> for the close.</summary>
    public static async Task<bool> ClosedByServer(TcpClient c, TimeSpan patience)
    {
        try
        {
            using var cut = new CancellationTokenSource(patience);
            var buffer = new byte[256];
            while (await c.GetStream().ReadAsync(buffer, cut.Token) > 0)
            {
            }

            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
        catch (IOException)
        {
            return true;
        }
    }
}
