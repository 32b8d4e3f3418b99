using System.Net.Sockets;

namespace Realm.Server.Tests.Sessions;

internal static class Sockets
{
    /// <summary>Whether the other end closed the connection, waiting at most <paramref name="patience"/> for the close.</summary>
    public static async Task<bool> ClosedByServer(TcpClient c, TimeSpan patience)
    {
        try
        {
            using var cut = new CancellationTokenSource(patience);
            return await c.GetStream().ReadAsync(new byte[1], cut.Token) == 0;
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
