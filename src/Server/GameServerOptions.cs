namespace Server;

/// <summary>One game server of the login server's list: its id, display name and state.</summary>
public sealed record ServerListing(int Id, string Name, int State);

/// <summary>How the login server answers a login, or the game server an entry.</summary>
public enum ServerFault
{
    /// <summary>As it should.</summary>
    None,
    /// <summary>With a refusal.</summary>
    Refuse,
    /// <summary>Not at all.</summary>
    Silent,
    /// <summary>With a reply no client can take (a key of the wrong length; an entry reply cut short).</summary>
    Malformed,
    /// <summary>By closing the connection without a word.</summary>
    HangUp,
}

/// <summary>How a <see cref="GameServer"/> runs. Every fault switch is off by default.</summary>
public sealed record GameServerOptions
{
    /// <summary>The address the servers bind and give to clients.</summary>
    public string Host { get; init; } = "127.0.0.1";
    /// <summary>Ports; 0 takes a free one.</summary>
    public int LoginPort { get; init; }
    public int GamePort { get; init; }
    public int MatchPort { get; init; }

    /// <summary>Seed of the tickets, DES keys, conversation ids and tokens.</summary>
    public int Seed { get; init; } = 1;

    /// <summary>Every datagram, both ways, waits this long.</summary>
    public int DelayMs { get; init; }
    /// <summary>Share of datagrams dropped, 0..1.</summary>
    public double Loss { get; init; }
    /// <summary>Share of datagrams held back so that later ones overtake them, 0..1.</summary>
    public double Reorder { get; init; }
    /// <summary>Seed of the datagram faults.</summary>
    public int NetSeed { get; init; } = 1;

    /// <summary>Authorisation requests go unanswered until this long after a client's first one.</summary>
    public int AuthDelayMs { get; init; }
    /// <summary>Authorisation is answered with a refusal.</summary>
    public bool RefuseAuth { get; init; }

    /// <summary>
    /// How long a goal replay that one side has finished waits for the other's end before the server ends it for
    /// both (107): a slow or hidden game must not hold its opponent's match.
    /// </summary>
    public int ReplayWaitMs { get; init; } = 8000;
    /// <summary>
    /// A paired client whose inputs stop this long while its opponent's keep coming counts as gone: the opponent is
    /// told its match is over: its match channel is finished (205).
    /// </summary>
    public int PeerTimeoutMs { get; init; } = 5000;

    /// <summary>The login server's list; every entry is served by this process's game server.</summary>
    public IReadOnlyList<ServerListing> Servers { get; init; } = [new(1, "本地服务器（S1）", 1)];

    /// <summary>How logins and entries are answered (faults for tests and by hand).</summary>
    public ServerFault LoginFault { get; init; }
    public ServerFault EntryFault { get; init; }

    /// <summary>The time zone the time reply states.</summary>
    public int TimeZone { get; init; } = (int)TimeZoneInfo.Local.BaseUtcOffset.TotalHours;
    /// <summary>The server's clock, ms since the Unix epoch; the wall clock when not set.</summary>
    public Func<double>? Clock { get; init; }

    /// <summary>Where log lines go besides <see cref="GameServer.Lines"/>.</summary>
    public Action<string>? Output { get; init; }

    /// <summary>Keep a transcript of every connection (tests and the demo).</summary>
    public bool KeepTranscripts { get; init; }

    public void Validate()
    {
        static void Port(int p, string name)
        {
            if (p is < 0 or > 65535) throw new ArgumentOutOfRangeException(name, p, $"{name} must be 0..65535");
        }
        Port(LoginPort, "--login-port");
        Port(GamePort, "--game-port");
        Port(MatchPort, "--match-port");
        if (DelayMs < 0) throw new ArgumentOutOfRangeException("--delay-ms", DelayMs, "--delay-ms must be at least 0");
        if (ReplayWaitMs < 0) throw new ArgumentOutOfRangeException("--replay-wait-ms", ReplayWaitMs, "--replay-wait-ms must be at least 0");
        if (PeerTimeoutMs <= 0) throw new ArgumentOutOfRangeException("--peer-timeout-ms", PeerTimeoutMs, "--peer-timeout-ms must be above 0");
        if (AuthDelayMs < 0) throw new ArgumentOutOfRangeException("--auth-delay-ms", AuthDelayMs, "--auth-delay-ms must be at least 0");
        if (!(Loss is >= 0 and <= 1)) throw new ArgumentOutOfRangeException("--loss", Loss, "--loss must be within 0..1");
        if (Servers.Count == 0) throw new ArgumentException("the login server needs at least one server in its list", nameof(Servers));
        if (Servers.Select(x => x.Id).Distinct().Count() != Servers.Count) throw new ArgumentException("the server list repeats an id", nameof(Servers));
        if (!(Reorder is >= 0 and <= 1)) throw new ArgumentOutOfRangeException("--reorder", Reorder, "--reorder must be within 0..1");
    }
}
