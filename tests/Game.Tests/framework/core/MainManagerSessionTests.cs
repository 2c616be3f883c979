/*
 * Checks how MainManager computes server time from two time stamps, keeps its table of servers and
 * runs its heartbeat. The constructor puts a fresh manager on a node inside a FrameworkFixture and
 * replaces its clock, so a test sets _nowMs first and then calls SyncTimeFunc. Server entries
 * arrive by three routes, plain arguments, a role record or a Lua table, and are read back through
 * GetServerInfo. The heartbeat test advances frames and counts the calls that reach a recording
 * script host.
 */
using Engine.Core;
using Game.Bindings;
using Game.Framework.Core;
using Game.Utilities;

namespace Game.Tests.Framework.Core;

/// <summary>The root's server time, heartbeat and server list, on a fixed local clock.</summary>
public sealed class MainManagerSessionTests : IDisposable
{
    private readonly FrameworkFixture _fx = new();
    private readonly MainManager _mm;
    /// <summary>
    /// Local time in milliseconds after GMT. The LocalNow lambda reads it at each call, so
    /// assigning it moves the manager's clock at once.
    /// </summary>
    private double _nowMs;

    public MainManagerSessionTests()
    {
        _mm = new Node("MainManager").AddComponent<MainManager>();
        _mm.StartsTheGame = false;
        _mm.LocalNow = () => _mm.GMT.AddMilliseconds(_nowMs);
    }

    public void Dispose() => _fx.Dispose();

    [Fact]
    public void The_root_is_reached_through_its_instance_until_destroyed()
    {
        Assert.Same(_mm, MainManager.Instance);
        EngineObject.Destroy(_mm.Node);
        // Destroy takes effect when a frame runs, so without this frame Instance would still give
        // the manager.
        _fx.Ctx.RunFrames(1);
        Assert.Null(MainManager.Instance);
    }

    /// <summary>
    /// The ping is now minus client, cut to a whole number, and half of it is again cut toward
    /// zero. Row one: 1101 - 1000 = 101, half is 50, and 5000 + 50 - 1101 = 3949. Row two has a
    /// client stamp ahead of the clock: the ping is -3, its half -1, and 5000 - 1 - 1101 = 3898.
    /// </summary>
    [Theory]
    [InlineData(1000, 5000, 1101, 101, 3949)]
    [InlineData(1104, 5000, 1101, -3, 3898)]
    [InlineData(1000, 1000, 1000, 0, 0)]
    [InlineData(500.5, 10000.25, 503.75, 3, 9497.5)]
    public void SyncTimeFunc_takes_the_round_trip_and_half_of_it_as_the_servers_age(double client, double server, double now, int ping, double difference)
    {
        _nowMs = now;
        _mm.SyncTimeFunc(Text(server), Text(client), 8);
        Assert.Equal(ping, _mm.PingTime);
        Assert.Equal(difference, _mm.timeDifferencems, 9);
        Assert.Equal(_mm.GMT.AddMilliseconds(now + difference), _mm.SyncServerTime);
        Assert.Equal(_mm.GMT.AddMilliseconds(now), _mm.SyncClientTime);
        Assert.Equal(8, _mm.ServerTimeZone);
        Assert.Equal(now, _mm.GetClientTimeStampms(), 9);
        Assert.Equal(now + difference, _mm.GetServerTimeStampms(), 9);
    }

    /// <summary>
    /// Round-trip format and invariant culture keep 500.5 written with a point and without lost
    /// digits on any machine's locale.
    /// </summary>
    private static string Text(double v) => v.ToString("R", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// "NaN" and "1e400" can pass a plain double parse, as not-a-number and infinity, so refusing
    /// them takes more than a failed parse. The message names which stamp was bad and quotes its
    /// text.
    /// </summary>
    [Theory]
    [InlineData("abc", "1", "the server time stamp 'abc'")]
    [InlineData("1", "", "the client time stamp ''")]
    [InlineData("1", "NaN", "the client time stamp 'NaN'")]
    [InlineData("1e400", "1", "the server time stamp '1e400'")]
    public void A_stamp_that_is_not_a_number_is_refused_and_changes_nothing(string server, string client, string named)
    {
        _nowMs = 50;
        // A good sync first: ping 50 - 40 = 10, zone 1. The refused call passes zone 2, so finding
        // zone 1 afterwards shows that nothing was stored before the stamps were checked.
        _mm.SyncTimeFunc("200", "40", 1);
        var e = Assert.Throws<FormatException>(() => _mm.SyncTimeFunc(server, client, 2));
        Assert.Contains(named, e.Message);
        Assert.Equal(10, _mm.PingTime);
        Assert.Equal(1, _mm.ServerTimeZone);
    }

    /// <summary>
    /// The label needs a full-width bracket pair holding word characters; half-width brackets, an
    /// empty pair or a space inside fall back to S0. FullName has its full-width brackets turned
    /// into half-width ones whether or not a label was found.
    /// </summary>
    [Theory]
    [InlineData("一区（S3）", "S3", "一区(S3)")]
    [InlineData("一区(S3)", "S0", "一区(S3)")]
    [InlineData("（S1）新服（S2）", "S1", "(S1)新服(S2)")]
    [InlineData("无标签", "S0", "无标签")]
    [InlineData("空（）", "S0", "空()")]
    [InlineData("空格（S 3）", "S0", "空格(S 3)")]
    [InlineData("（赛区_1）", "赛区_1", "(赛区_1)")]
    public void Server_labels_come_from_the_first_full_width_group(string name, string label, string fullName)
    {
        _mm.AddServer(4, name, 2);
        var info = _mm.GetServerInfo(4);
        Assert.Equal((4, label, fullName, 2), (info.ID, info.SN, info.FullName, info.state));
        Assert.Equal((info.ID, info.FullName), (info.id, info.name));
    }

    [Fact]
    public void The_first_entry_for_an_id_stays()
    {
        _mm.AddServer(1, "甲（S1）", 1);
        _mm.AddServer(1, "乙（S9）", 0);
        Assert.Equal(("甲(S1)", 1), (_mm.GetServerInfo(1).FullName, _mm.GetServerInfo(1).state));
    }

    [Fact]
    public void Unknown_ids_share_one_placeholder()
    {
        // The table is null until something needs it. Looking up an unknown id creates it and
        // stores the placeholder under PlaceholderServerId, while the placeholder's own ID reads
        // 0.
        Assert.Null(_mm.serverinfo);
        var p = _mm.GetServerInfo(77);
        Assert.Equal(("OPENING(S1)", "S1", 0, 0), (p.FullName, p.SN, p.ID, p.state));
        Assert.Same(p, _mm.GetServerInfo(78));
        Assert.Same(p, _mm.serverinfo![MainManager.PlaceholderServerId]);
    }

    [Theory]
    [InlineData("12", true)]
    [InlineData("-3", true)]
    [InlineData("S12", false)]
    [InlineData("", false)]
    [InlineData("99999999999", false)]
    public void A_role_record_adds_its_server_only_for_a_numeric_id(string serverId, bool added)
    {
        _mm.AddServerInfo(new ServerRoleInfo(serverId, "三区（S12）", "role", 4));
        // A refused id leaves the table null instead of empty, hence the fallback to 0. The last
        // row is refused because 99999999999 does not fit an int.
        Assert.Equal(added ? 1 : 0, _mm.serverinfo?.Count ?? 0);
        if (added) Assert.Equal(("S12", 0), (_mm.GetServerInfo(int.Parse(serverId, System.Globalization.CultureInfo.InvariantCulture)).SN, _mm.serverinfo!.Values.Single().state));
    }

    /// <summary>
    /// An id given as numeric text is converted, and a missing name or state gives label S0 and
    /// state 0.
    /// </summary>
    [Theory]
    [InlineData("{ id = 5, name = '五区（S5）', state = 3 }", 5, "S5", 3)]
    [InlineData("{ id = '6', name = 'six', state = 1 }", 6, "S0", 1)]
    [InlineData("{ id = 7 }", 7, "S0", 0)]
    public void A_server_comes_from_a_script_table(string table, int id, string label, int state)
    {
        using var lua = new ScriptState();
        using var t = (LuaTable)lua.DoString("return " + table)[0]!;
        _mm.AddServerInfo(t);
        var info = _mm.GetServerInfo(id);
        Assert.Equal((id, label, state), (info.ID, info.SN, info.state));
    }

    [Fact]
    public void A_table_whose_id_is_no_number_is_refused_by_name()
    {
        using var lua = new ScriptState();
        using var t = (LuaTable)lua.DoString("return { id = 'x', name = 'n' }")[0]!;
        var e = Assert.Throws<ArgumentException>(() => _mm.AddServerInfo(t));
        Assert.Contains("\"id\" holds 'x'", e.Message);
        Assert.Null(_mm.serverinfo);
    }

    [Fact]
    public void The_heartbeat_asks_the_scripts_every_five_seconds_and_a_restart_replaces_it()
    {
        var host = new Game.Tests.Framework.Match.RecordingHost();
        AppFacade.Instance.AddManager(ManagerName.Lua, host);
        _mm.StarHeartBeat();
        _fx.Ctx.RunFrames(140);
        _mm.StarHeartBeat();
        // The restart comes before a full interval has passed. Had the first loop gone on beside
        // the second, its own calls would lift the count above four.
        _fx.Ctx.RunFrames(610);
        Assert.Equal(4, host.Calls.Count(c => c == "Network.OnCSSyncTime"));
        _mm.StopHeartBeat();
        _fx.Ctx.RunFrames(300);
        // Counts calls of any name, so it also shows that the heartbeat asked the scripts for
        // nothing besides the time sync.
        Assert.Equal(4, host.Calls.Count);
    }
}
