namespace Game.Framework.Net;

/// <summary>Keys of the network event queue that the transport posts itself; message ids share the same key space.</summary>
public static class Protocal
{
    /// <summary>A TCP connection was made (foreground connect).</summary>
    public const int Connect = 101;
    /// <summary>A TCP connect failed, or the connection closed with an error.</summary>
    public const int Exception = 102;
    /// <summary>The peer closed the TCP connection.</summary>
    public const int Disconnect = 103;
    /// <summary>A TCP frame arrived; its payload is the buffer.</summary>
    public const int Message = 104;
    /// <summary>A TCP connection was made (background connect).</summary>
    public const int ConnectBackground = 111;
}
