using System.Net;

namespace Server;

/// <summary>
/// The match server's datagrams, both ways, through seeded faults: each is dropped, delayed or held back (so that
/// later ones overtake it) by one seeded random, drawn in datagram order. With every switch off a datagram passes
/// at once. Used by the match server's own thread only.
/// </summary>
internal sealed class DatagramLink(GameServerOptions options)
{
    private readonly Random _rng = new(options.NetSeed);
    private readonly List<Held> _held = [];
    private long _sequence;

    public readonly record struct Datagram(bool Inbound, EndPoint Peer, byte[] Data);

    private readonly record struct Held(long Due, long Sequence, Datagram Datagram);

    public int Dropped { get; private set; }
    public int HeldBack { get; private set; }

    private bool Faulty => options.DelayMs > 0 || options.Loss > 0 || options.Reorder > 0;

    /// <summary>False when the datagram is to be handled now; true when the link took it (dropped or held).</summary>
    public bool Take(in Datagram d, long nowMs)
    {
        if (!Faulty) return false;
        if (options.Loss > 0 && _rng.NextDouble() < options.Loss)
        {
            Dropped++;
            return true;
        }
        long due = nowMs + options.DelayMs;
        if (options.Reorder > 0 && _rng.NextDouble() < options.Reorder)
        {
            // Held for longer than the plain delay, so the next datagrams go first.
            due += Math.Max(options.DelayMs, 10) + _rng.Next(1, 20);
            HeldBack++;
        }
        _held.Add(new Held(due, ++_sequence, d));
        return true;
    }

    /// <summary>The held datagrams whose time has come, by due time, then in the order they were taken.</summary>
    public void TakeDue(long nowMs, List<Datagram> into)
    {
        if (_held.Count == 0) return;
        _held.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Sequence.CompareTo(b.Sequence));
        int n = 0;
        while (n < _held.Count && _held[n].Due <= nowMs) into.Add(_held[n++].Datagram);
        _held.RemoveRange(0, n);
    }
}
