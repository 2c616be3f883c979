using System.Net.Sockets;
using Game.Framework.Net;

namespace Server;

/// <summary>One accepted TCP connection: the length framing of the client, frames written whole under a lock.</summary>
internal sealed class TcpPeer : IDisposable
{
    private readonly Socket _socket;
    private readonly object _sendLock = new();
    private readonly FrameCutter _cutter = new(SocketClient.ReadBufferSize);
    private int _closed;

    public TcpPeer(Socket socket, string name, Transcript? transcript)
    {
        _socket = socket;
        _socket.NoDelay = true;
        // A client that stops reading must not hold a sender (the match thread among them) for ever.
        _socket.SendTimeout = 5000;
        Name = name;
        Transcript = transcript;
    }

    public string Name { get; set; }
    public Transcript? Transcript { get; }
    public bool IsClosed => Volatile.Read(ref _closed) != 0;

    /// <summary>Reads frames until the peer closes or <paramref name="onFrame"/> throws (then the connection closes).</summary>
    public async Task RunAsync(Action<byte[]> onFrame, Action<string> log, CancellationToken stop)
    {
        var buffer = new byte[SocketClient.ReadBufferSize];
        try
        {
            while (!stop.IsCancellationRequested)
            {
                int n = await _socket.ReceiveAsync(buffer.AsMemory(), SocketFlags.None, stop).ConfigureAwait(false);
                if (n == 0) break;
                _cutter.Cut(buffer.AsSpan(0, n), onFrame, () => throw new InvalidDataException("a zero-length frame"));
            }
        }
        catch (OperationCanceledException) { }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        catch (Exception e)
        {
            log($"{Name}: {e.Message}; connection dropped");
        }
        finally
        {
            Dispose();
        }
    }

    /// <summary>Frames and writes the payload; false once the connection is gone.</summary>
    public bool Send(byte[] payload)
    {
        var frame = FrameCutter.Frame(payload) ?? throw new ArgumentException($"{Name}: a payload of {payload.Length} bytes cannot be framed");
        lock (_sendLock)
        {
            if (IsClosed) return false;
            try
            {
                int sent = 0;
                while (sent < frame.Length) sent += _socket.Send(frame, sent, frame.Length - sent, SocketFlags.None);
                return true;
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                return false;
            }
        }
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _closed, 1) != 0) return;
        try { _socket.Shutdown(SocketShutdown.Both); }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        _socket.Dispose();
    }
}
