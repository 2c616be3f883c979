/*
 * Sends MainManager's event records to a real HTTP listener on the loopback address and compares
 * the raw request addresses. The constructor starts a RecordListener, points the settings at its
 * port and adds the manager; a test then calls the sending methods and collects the addresses
 * through Records, which runs frames while it waits. The listener's task fills a queue that the
 * test thread reads. Requests may arrive in any order, so tests with several records sort them or
 * search by content.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Engine;
using Engine.Core;
using Engine.Logging;
using Engine.Storage;
using Game.Bindings;
using Game.Framework.Core;
using Game.Utilities;

namespace Game.Tests.Framework.Core;

/// <summary>A loopback HTTP listener that keeps the address of every request and answers with one status.</summary>
internal sealed class RecordListener : IDisposable
{
    private readonly HttpListener _http = new();
    private readonly ConcurrentQueue<string> _urls = new();
    private readonly Task _loop;

    public RecordListener(int status)
    {
        // Port 0 lets the system choose a free port. The HTTP prefix needs a definite number, so
        // the probe learns one and gives it up before the listener binds it.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        Port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        _http.Prefixes.Add($"http://127.0.0.1:{Port}/");
        _http.Start();
        _loop = Task.Run(async () =>
        {
            // Ends when the listener stops: either this test turns false, or the pending wait
            // throws one of the exceptions caught below, which counts as a normal end.
            while (_http.IsListening)
            {
                HttpListenerContext ctx;
                try { ctx = await _http.GetContextAsync(); }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
                // Queued before the reply goes out, so once a client has its answer the address
                // can already be seen. RawUrl keeps the escapes as they were sent, which the tests
                // compare literally.
                _urls.Enqueue(ctx.Request.RawUrl ?? "");
                ctx.Response.StatusCode = status;
                ctx.Response.Close();
            }
        });
    }

    public int Port { get; }
    /// <summary>
    /// Ends in an ampersand because the header fields are appended directly to it.
    /// </summary>
    public string Endpoint => $"http://127.0.0.1:{Port}/logstores/game/track?APIVersion=0.6.0&";
    /// <summary>
    /// A snapshot: the queue can grow while a test reads, but the returned array does not.
    /// </summary>
    public string[] Urls => _urls.ToArray();

    public void Dispose()
    {
        _http.Stop();
        _http.Close();
        // Waits for the loop to leave, though no longer than five seconds, so a stuck request
        // cannot hang the run.
        _loop.Wait(5000);
    }
}

/// <summary>The root's event records, captured by a loopback listener.</summary>
public sealed class EventLogTests : IDisposable
{
    private readonly FrameworkFixture _fx = new();
    private readonly RecordListener _listener;
    private readonly MainManager _mm;
    /// <summary>
    /// Inside this class the name hides System.IO.Path. It is the endpoint without scheme, host and
    /// port, as a raw request address shows it.
    /// </summary>
    private const string Path = "/logstores/game/track?APIVersion=0.6.0&";
    /// <summary>
    /// The header when no user, server or SDK manager has been set: a fixed name, level 0, an empty
    /// server, and an escaped space for channel and phone.
    /// </summary>
    private const string NoSdkHeader = "user_name=NoName&user_level=0&server_name=&channel_Name=%20&phone_Info=%20&";

    public EventLogTests() : this(200) { }

    private EventLogTests(int status)
    {
        _listener = new RecordListener(status);
        AppSettings.Use(AppSettings.Parse($"{{ \"logEndpoint\": \"{_listener.Endpoint}\" }}"));
        _mm = new Node("MainManager").AddComponent<MainManager>();
        // Set before the first frame, since frames run only inside Records.
        _mm.StartsTheGame = false;
    }

    public void Dispose()
    {
        _listener.Dispose();
        _fx.Dispose();
    }

    /// <summary>
    /// Runs frames until the wanted number has arrived or ten seconds pass, then thirty more so
    /// that a surplus record can show itself. With 0 the first loop is skipped and only those
    /// thirty run. A timeout is not an error here: what has come is returned, and the caller's
    /// assertion fails on it.
    /// </summary>
    private string[] Records(int count)
    {
        long deadline = Environment.TickCount64 + 10_000;
        while (_listener.Urls.Length < count && Environment.TickCount64 < deadline)
        {
            _fx.Ctx.RunFrames(1);
            Thread.Sleep(1);
        }
        // A little longer: nothing more may come.
        for (int i = 0; i < 30; i++)
        {
            _fx.Ctx.RunFrames(1);
            Thread.Sleep(2);
        }
        return _listener.Urls;
    }

    [Fact]
    public void Each_kind_is_the_endpoint_the_header_and_its_event_part()
    {
        Preferences.Default.SetString(AppConst.PlayerPrefs_DeviceID, "D1");
        AppConst.UserId = "u7";
        _mm.OnGameStart();
        // The queue is never emptied, so this record is counted again in the wait for four below.
        Assert.Equal([Path + NoSdkHeader + "event=gamestart&device_id=D1&version="], Records(1));
        _mm.SendGuideLog("3", "2");
        _mm.SendMatchLog("Result Panel");
        _mm.HandleLog("boom & bust", "at X.Y()", LogType.Exception);
        // Requests in flight together may arrive in any order.
        var urls = Records(4).Order(StringComparer.Ordinal);
        // Ordinal order puts capitals first, so "Level" precedes "event", and then gamestart,
        // guide and match follow by their letters. With no version manager registered, only the
        // error record carries a version, taken from the application.
        Assert.Equal(
        [
            Path + NoSdkHeader + "Level=Exception&Message=boom+%26+bust&Stack_Trace=at+X.Y()&version=" + Uri.EscapeDataString(Application.Version).Replace("%20", "+"),
            Path + NoSdkHeader + "event=gamestart&device_id=D1&version=",
            Path + NoSdkHeader + "event=guide&device_id=D1&user_id=u7&guide_id=3&guide_step=2&version=",
            Path + NoSdkHeader + "event=match&device_id=D1&user_id=u7&match_DefineID=0&match_id=0&panel_name=Result+Panel&version=",
        ], urls);
    }

    /// <summary>
    /// The first row has the characters that would split a query: unescaped, "a&amp;b c" would end
    /// the field at the ampersand. The second shows that plain values pass through unchanged.
    /// </summary>
    [Theory]
    [InlineData("a&b c", "1=2", "guide_id=a%26b+c&guide_step=1%3D2&")]
    [InlineData("D1", "7", "guide_id=D1&guide_step=7&")]
    public void Guide_ids_and_steps_are_escaped_and_plain_ones_read_the_same(string guide, string step, string part)
    {
        _mm.SendGuideLog(guide, step);
        Assert.Contains(part, Records(1).Single());
    }

    [Fact]
    public void With_sendLog_off_guide_and_match_records_stay_home_while_start_and_errors_go()
    {
        _mm.SetSendLog(false);
        _mm.SendGuideLog("1", "1");
        _mm.SendMatchLog("p");
        _mm.OnGameStart();
        _mm.HandleLog("e", "", LogType.Error);
        // Only two are expected, but the extra frames in Records give a wrongly sent guide or
        // match record time to arrive.
        var urls = Records(2);
        Assert.Equal(2, urls.Length);
        Assert.Single(urls, u => u.Contains("event=gamestart", StringComparison.Ordinal));
        Assert.Single(urls, u => u.Contains("Level=Error", StringComparison.Ordinal));
    }

    [Fact]
    public void The_header_is_reused_until_the_user_changes()
    {
        _mm.ServerName = "一区";
        _mm.SendGuideLog("1", "1");
        // The header was built by the first send, so this name stays unseen in step 2 and appears
        // in step 3, after the user update has caused a rebuild.
        _mm.ServerName = "later";
        _mm.SendGuideLog("1", "2");
        using var lua = new ScriptState();
        // Released in reverse order of declaration, so the table goes before the script state it
        // came from.
        using var t = (LuaTable)lua.DoString("return { userName = 'Zoë Ü', userLevel = 12 }")[0]!;
        _mm.UpdateLogUserInfo(t);
        _mm.SendGuideLog("1", "3");
        _mm.SetLogUserInfo(new ServerRoleInfo("1", "s", "rolé", 3));
        _mm.SendGuideLog("1", "4");
        var all = Records(4);
        // Puts the records back in sending order by their step number, as arrival order proves
        // nothing.
        var urls = Enumerable.Range(1, 4).Select(n => all.Single(u => u.Contains($"guide_step={n}&", StringComparison.Ordinal))).ToArray();
        // Cuts the address where the event part begins, leaving the endpoint and header to
        // compare.
        string Head(string u) => u[..u.IndexOf("event=", StringComparison.Ordinal)];
        Assert.Equal(Head(urls[0]), Head(urls[1]));
        // Text is escaped as UTF-8 bytes, three for each of these two characters; in the user name
        // below a space becomes a plus sign.
        Assert.Contains("server_name=%E4%B8%80%E5%8C%BA&", urls[0]);
        Assert.Contains("user_name=Zo%C3%AB+%C3%9C&user_level=12&server_name=later&", urls[2]);
        Assert.Contains("user_name=rol%C3%A9&user_level=3&", urls[3]);
    }

    /// <summary>
    /// Serves as both the SDK and the version manager. The space and the ampersand in its texts
    /// make missing escaping visible.
    /// </summary>
    private sealed class Sdk : ISdkDeviceInfo, IVersionText
    {
        public string GetChannelName() => "desk top";
        public string PhoneInfo => "x86&64";
        public string GetVersion() => "1.2.3";
    }

    [Fact]
    public void The_sdk_and_version_managers_fill_their_fields_once_registered()
    {
        // Both are registered before the first record, because a header is kept once it has been
        // built.
        AppFacade.Instance.AddManager(ManagerName.SDK, new Sdk());
        AppFacade.Instance.AddManager(ManagerName.Version, new Sdk());
        _mm.HandleLog("m", "s", LogType.Error);
        var url = Records(1).Single();
        Assert.Contains("channel_Name=desk+top&phone_Info=x86%2664&", url);
        Assert.EndsWith("&version=1.2.3", url);
    }

    [Fact]
    public void With_no_endpoint_nothing_is_sent()
    {
        // The manager already exists, so this shows that it follows settings replaced later. The
        // flag checked at the end must stay false: without an endpoint not even the header is
        // prepared.
        AppSettings.Use(new AppSettings());
        _mm.OnGameStart();
        _mm.SendGuideLog("1", "1");
        _mm.SendMatchLog("p");
        _mm.HandleLog("e", "", LogType.Error);
        Assert.Empty(Records(0));
        Assert.False(_mm.logSBInited);
    }

    [Fact]
    public void A_failing_endpoint_gets_each_record_once_and_never_a_record_of_the_failure()
    {
        // A second complete instance whose listener answers 500; its own manager, frames and queue
        // are used below, not those of the outer test.
        using var failing = new EventLogTests(500);
        // As the log capture does: every error line of this game becomes a record (the log is the process's).
        void Capture(string message, string trace, LogType type)
        {
            // The word "or" belongs to the pattern, so the context check covers both types. It
            // keeps out error lines raised while another engine is current.
            if (type is LogType.Error or LogType.Exception && ReferenceEquals(EngineContext.CurrentOrNull, failing._fx.Ctx))
                failing._mm.HandleLog(message, trace, type);
        }
        // The event is static and outlives the test, so the handler has to come off in the finally
        // block.
        Log.MessageReceived += Capture;
        try
        {
            failing._mm.SendGuideLog("9", "9");
            failing._mm.HandleLog("first", "", LogType.Error);
            var urls = failing.Records(2);
            Assert.Single(urls, u => u.Contains("guide_id=9&", StringComparison.Ordinal));
            Assert.Single(urls, u => u.Contains("Message=first&", StringComparison.Ordinal));
            // (Other tests' error lines may reach this game's frames too; none may speak of this endpoint.)
            string port = failing._listener.Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
            // Only the part from "Level=" on is searched, which holds the message and trace. A
            // record naming this port there would mean that a failed send was logged as an error
            // and sent again, which could go on without end.
            Assert.DoesNotContain(urls, u => u.Contains("Level=", StringComparison.Ordinal) && u[u.IndexOf("Level=", StringComparison.Ordinal)..].Contains(port, StringComparison.Ordinal));
        }
        finally
        {
            Log.MessageReceived -= Capture;
        }
    }

    [Fact]
    public void A_refused_connection_writes_nothing_at_error_level()
    {
        var sink = new CapturingLogSink();
        Log.AddSink(sink);
        try
        {
            // Takes a free port and releases it at once, so nothing should be listening there and
            // the connection is refused.
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            int port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            AppSettings.Use(AppSettings.Parse($"{{ \"logEndpoint\": \"http://127.0.0.1:{port}/t?\" }}"));
            // SendData only hands back a routine; StartRoutine sets it going.
            var run = _mm.SendData($"http://127.0.0.1:{port}/t?a=1");
            _mm.StartRoutine(run);
            // Called for its thirty frames, which let the routine meet the refusal; the returned
            // addresses are not needed.
            Records(0);
            Assert.DoesNotContain(sink.Entries, e => e.Type is LogType.Error or LogType.Exception && e.Message.Contains($"127.0.0.1:{port}", StringComparison.Ordinal));
        }
        finally
        {
            Log.RemoveSink(sink);
        }
    }
}
