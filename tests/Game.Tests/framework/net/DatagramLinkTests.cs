/*
 * Checks DatagramLink, which can drop, hold back and delay datagrams by the Loss, Reorder, DelayMs
 * and NetSeed options. Pass feeds numbered datagrams through a fresh link on a made-up clock and
 * returns what came out with the link's own counts. The theories compare such runs with each
 * other, so no sockets or real waiting are involved. The last theory checks that GameServer
 * refuses shares that are not between 0 and 1.
 */
using System.Net;
using Server;

namespace Game.Tests.Framework.Net;

public sealed class DatagramLinkTests
{
    private static readonly EndPoint Peer = new IPEndPoint(IPAddress.Loopback, 9);

    /// <summary>Datagrams 0..n-1 offered 1 ms apart, then everything due by the end; what came out, in order.</summary>
    private static (List<int> Out, int Dropped, int Held) Pass(GameServerOptions o, int n)
    {
        var link = new DatagramLink(o);
        var outs = new List<int>();
        var due = new List<DatagramLink.Datagram>();
        for (int i = 0; i < n; i++)
        {
            // The payload is the datagram's number in one byte, so n must not exceed 256 or two
            // datagrams would look alike.
            var d = new DatagramLink.Datagram(i % 2 == 0, Peer, [(byte)i]);
            // False from Take means the datagram passes at once. On true the link has kept or
            // dropped it, and a kept one comes out later through TakeDue.
            if (!link.Take(d, i)) outs.Add(i);
            due.Clear();
            link.TakeDue(i, due);
            outs.AddRange(due.Select(x => (int)x.Data[0]));
        }
        // The largest possible time makes everything still held due, so only dropped datagrams are
        // missing from the result.
        due.Clear();
        link.TakeDue(long.MaxValue, due);
        outs.AddRange(due.Select(x => (int)x.Data[0]));
        return (outs, link.Dropped, link.HeldBack);
    }

    [Fact]
    public void With_every_switch_off_datagrams_pass_at_once_in_order()
    {
        Assert.Equal(Enumerable.Range(0, 100), Pass(new GameServerOptions(), 100).Out);
    }

    /// <summary>
    /// The same seed must repeat both the counts and the order, and another seed must change them.
    /// With 200 offered, the output must be 200 less the dropped ones, with no number twice.
    /// </summary>
    [Theory]
    [InlineData(0.2, 0.0, 0)]
    [InlineData(0.0, 0.3, 5)]
    [InlineData(0.1, 0.2, 2)]
    public void Faults_follow_the_seed(double loss, double reorder, int delay)
    {
        var o = new GameServerOptions { Loss = loss, Reorder = reorder, DelayMs = delay, NetSeed = 7 };
        var first = Pass(o, 200);
        var again = Pass(o, 200);
        Assert.Equal((first.Dropped, first.Held), (again.Dropped, again.Held));
        Assert.Equal(first.Out, again.Out);
        Assert.NotEqual(first.Out, Pass(o with { NetSeed = 8 }, 200).Out);
        Assert.Equal(200 - first.Dropped, first.Out.Count);
        Assert.Equal(first.Out.Count, first.Out.Distinct().Count());
        Assert.Equal(loss > 0, first.Dropped > 0);
        Assert.Equal(reorder > 0, first.Held > 0);
        // Held-back datagrams are overtaken.
        Assert.Equal(reorder > 0, !first.Out.SequenceEqual(first.Out.Order()));
    }

    /// <summary>
    /// NaN has its own row because each ordered comparison with it is false, so a check written as
    /// "below 0 or above 1" would let it through. The message must contain the command-line name of
    /// the option.
    /// </summary>
    [Theory]
    [InlineData("--loss", -0.1)]
    [InlineData("--loss", 1.5)]
    [InlineData("--reorder", double.NaN)]
    public void Shares_outside_zero_to_one_are_refused_by_name(string name, double value)
    {
        var o = name == "--loss" ? new GameServerOptions { Loss = value } : new GameServerOptions { Reorder = value };
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => new GameServer(o));
        Assert.Contains(name, e.Message);
    }
}
