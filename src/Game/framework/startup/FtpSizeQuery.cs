using Engine.Logging;

namespace Game.Framework.Startup;

/// <summary>The size of a file on an FTP server ("SIZE"), in bytes; -1 when unknown.</summary>
public interface IFtpSizeQuery
{
    long QuerySize(string url);
}

/// <summary>The desktop has no FTP client: every query answers -1, and the first says so in the log.</summary>
public sealed class UnsupportedFtpSizeQuery : IFtpSizeQuery
{
    private int _logged;

    public long QuerySize(string url)
    {
        if (Interlocked.Exchange(ref _logged, 1) == 0)
            Log.Warning($"FTP size queries are not supported on this platform; {url} and any later ftp:// address count as -1");
        return -1;
    }
}
