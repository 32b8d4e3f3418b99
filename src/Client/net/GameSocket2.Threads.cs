using System.Net;
using System.Net.Sockets;
using Cmd;
using ProtoCmd;
using tq.util;

namespace Common;

public sealed partial class GameSocket2
{
    /// <summary>How long the send thread waits for work before it looks again.</summary>
    private const int SendIdleMs = 50;

    private void ConnectRun()
    {
        TcpClient? client = null;
        try
        {
            CloseClient();
            client = new TcpClient { NoDelay = true };
            lock (lockobj)
            {
                if (IsStopped)
                {
                    client.Dispose();
                    return;
                }

                m_lcClient = client;
            }

            var address = IPAddress.TryParse(m_ip, out var numeric) ? numeric : ResolveFirst(m_ip);
            client.Connect(address, (int)m_port);
            if (IsStopped) return;
            m_connectThread = null;
            // what the connected handler queues (the proxy preamble, the version) is the connection's first word:
            // messages queued while it connected, or by other threads while it runs, wait behind it, or the server
            // refuses the connection
            lock (lockobj)
            {
                while (m_sendQueue.Count > 0) m_heldQueue.Enqueue(m_sendQueue.Dequeue());
                m_handshakeThread = Thread.CurrentThread;
            }
            try
            {
                Raise(() => OnConnected);
            }
            finally
            {
                lock (lockobj)
                {
                    m_handshakeThread = null;
                    while (m_heldQueue.Count > 0) m_sendQueue.Enqueue(m_heldQueue.Dequeue());
                }
            }
            m_recvThread = new Thread(recvThread) { IsBackground = true, Name = "net-recv " + m_ip + ":" + m_port };
            m_sendThread = new Thread(sendThread) { IsBackground = true, Name = "net-send " + m_ip + ":" + m_port };
            m_recvThread.Start();
            m_sendThread.Start();
        }
        catch (Exception ex)
        {
            if (IsStopped) return;
            // the owner decides whether the player is told; the reason is kept for it
            Volatile.Write(ref m_connectError, ex.Message);
            LoggerHelper.Debug("connect " + m_ip + ":" + m_port + " failed: " + ex.Message);
            Fail();
        }
    }

    private static IPAddress ResolveFirst(string host)
    {
        var answer = Dns.GetHostAddresses(host);
        if (answer.Length == 0) throw new SocketException((int)SocketError.HostNotFound);
        return answer[0];
    }

    private void recvThread()
    {
        var client = m_lcClient;
        if (client is not { Connected: true }) return;
        Stream stream;
        try
        {
            stream = client.GetStream();
        }
        catch (Exception)
        {
            Fail();
            return;
        }

        while (true)
        {
            if (IsStopped || IsFailed || !stream.CanRead) return;
            try
            {
                if (m_builder.read(stream)) continue;
                LoggerHelper.Debug("connection " + m_ip + ":" + m_port + " ended by the peer");
            }
            catch (FrameProtocolException ex)
            {
                if (IsStopped || IsFailed) return;
                LoggerHelper.Error("protocol error from " + m_ip + ":" + m_port + ": " + ex.Message + "; closing", false);
            }
            catch (Exception ex)
            {
                // a read woken by our own close after the send side failed is not news
                if (IsStopped || IsFailed) return;
                // whatever broke the read, the session is dead: say so rather than leave it silent
                LoggerHelper.Debug("receive from " + m_ip + ":" + m_port + " failed: " + ex.Message);
            }

            Fail();
            return;
        }
    }

    private void sendThread()
    {
        var client = m_lcClient;
        if (client is not { Connected: true }) return;
        while (!IsStopped && !IsFailed)
        {
            try
            {
                var stream = client.GetStream();
                if (!stream.CanWrite)
                {
                    m_sendSignal.WaitOne(SendIdleMs);
                    continue;
                }

                ByteArray2? raw = null;
                BaseCmd? head = null;
                lock (lockobj)
                {
                    if (m_sendRawQueue.Count > 0) raw = m_sendRawQueue.Dequeue();
                    else if (m_sendQueue.Count > 0) head = m_sendQueue.Peek();
                }

                if (raw != null)
                {
                    try
                    {
                        stream.Write(raw.getBuffer(), raw.position, raw.size());
                        stream.Flush();
                    }
                    catch (IOException ex)
                    {
                        LoggerHelper.Debug("raw write to " + m_ip + ":" + m_port + " failed: " + ex.Message);
                        Fail();
                        return;
                    }

                    continue;
                }

                if (head == null)
                {
                    m_sendSignal.WaitOne(SendIdleMs);
                    continue;
                }

                var frame = FrameFormat.Encode(head, m_codec, out var error);
                if (frame != null)
                {
                    try
                    {
                        stream.Write(frame, 0, frame.Length);
                        Interlocked.Increment(ref written);
                    }
                    catch (IOException ex)
                    {
                        // the message stays queued: the owner decides whether a new connection sends it
                        LoggerHelper.Debug("write to " + m_ip + ":" + m_port + " failed: " + ex.Message);
                        Fail();
                        return;
                    }
                }
                else
                {
                    LoggerHelper.Error("send dropped " + head.cmdVal + "," + head.paramVal + " (" + head.GetType().Name + "): " + error, false);
                }

                var done = false;
                lock (lockobj)
                {
                    if (m_sendQueue.Count > 0 && ReferenceEquals(m_sendQueue.Peek(), head))
                    {
                        m_sendQueue.Dequeue();
                        done = true;
                    }
                }

                // written or dropped, and out of the queue: nothing here reads it again
                if (done) SentRing.Written(head);
            }
            catch (Exception ex)
            {
                if (IsStopped || IsFailed) return;
                if (ex is ObjectDisposedException or InvalidOperationException)
                {
                    // the client was closed under us: nothing more can be written
                    Fail();
                    return;
                }

                LoggerHelper.Error("send pass failed: " + ex.Message, false);
                m_sendSignal.WaitOne(SendIdleMs);
            }
        }
    }

    private bool IsFailed => Volatile.Read(ref failFlag) != 0;

    /// <summary>
    /// The one way a connection dies of an error, from whichever thread saw it first: the socket is closed
    /// (which wakes the other threads' blocking calls, and they then end quietly) and the owner hears of it once.
    /// </summary>
    private void Fail()
    {
        if (Interlocked.Exchange(ref failFlag, 1) != 0) return;
        CloseClient();
        m_sendSignal.Set();
        if (IsStopped) return;
        Interlocked.Increment(ref closedRaised);
        Raise(() => OnClosed);
    }

    private readonly object callbackLock = new();

    // under the lock Dispose takes: once Dispose has returned, no callback is running or still to come
    private void Raise(Func<Action?> callback)
    {
        lock (callbackLock)
        {
            if (IsStopped) return;
            callback()?.Invoke();
        }
    }

    /// <summary>Closed-callback reports so far: at most one per connection.</summary>
    public int ClosedReports => Volatile.Read(ref closedRaised);

    private void CloseClient()
    {
        TcpClient? client;
        lock (lockobj)
        {
            client = m_lcClient;
            m_lcClient = null;
        }

        if (client == null) return;
        try
        {
            client.Client?.Shutdown(SocketShutdown.Both);
        }
        catch (Exception)
        {
            // not connected or already closed
        }

        client.Dispose();
    }
}
