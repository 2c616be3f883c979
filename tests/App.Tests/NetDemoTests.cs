namespace App.Tests;

public sealed class NetDemoTests
{
    [Fact]
    public void Two_runs_print_the_same_connections_and_hash_and_another_seed_another()
    {
        var first = NetDemo.Run(1);
        Assert.Equal(first, NetDemo.Run(1));
        Assert.StartsWith("hash ", first[^1], StringComparison.Ordinal);
        // Six connections (login, game, match for each client) and what each client received.
        Assert.Equal(["game:alice", "game:bob", "login:alice", "login:bob", "match:alice", "match:bob", "alice", "bob"],
            first.Take(8).Select(l => l.Split(' ')[0]));
        Assert.NotEqual(first[^1], NetDemo.Run(2)[^1]);
    }
}
