/*
 * Tests the update file server over loopback connections, and its serve-update verb. The range and
 * path tests start a ServedFolder, put files in it and check the status, headers and body of the
 * answer. The verb test runs ServeUpdate.Run on a task, learns the address from its first output
 * line, fetches a file and then cancels it. ServedFolder.Patience limits the HTTP client and the
 * raw socket, so a server that hangs fails a test and does not block the run.
 */
using System.Net.Sockets;
using System.Text;
using System.Text.RegularExpressions;
using Game.Tests.Framework.Startup;
using Tools;

namespace Game.Tests.ContentTool;

public class UpdateServerTests
{
    /// <summary>
    /// UseProxy is off so that proxy settings of the machine cannot divert the loopback requests.
    /// </summary>
    private static readonly HttpClient Client = new(new SocketsHttpHandler { UseProxy = false }) { Timeout = TimeSpan.FromMilliseconds(ServedFolder.Patience) };

    // The Range header (none: null), then the status, the Content-Range and the first and last byte sent.
    [Theory]
    [InlineData(null, 200, null, 0, 4999)]
    [InlineData("bytes=1000-", 206, "bytes 1000-4999/5000", 1000, 4999)]
    [InlineData("bytes=0-99", 206, "bytes 0-99/5000", 0, 99)]
    [InlineData("bytes=4990-6000", 206, "bytes 4990-4999/5000", 4990, 4999)]
    [InlineData("bytes=-10", 206, "bytes 4990-4999/5000", 4990, 4999)]
    [InlineData("bytes=4999-", 206, "bytes 4999-4999/5000", 4999, 4999)]
    [InlineData("bytes=5000-", 416, "bytes */5000", 0, -1)]
    [InlineData("bytes=9000-", 416, "bytes */5000", 0, -1)]
    [InlineData("bytes=0-1,5-6", 200, null, 0, 4999)]
    [InlineData("bytes=7-3", 200, null, 0, 4999)]
    [InlineData("items=0-", 200, null, 0, 4999)]
    public void RangesAreAnsweredWithTheirLengths(string? range, int status, string? contentRange, int first, int last)
    {
        using var served = ServedFolder.Start();
        var file = served.Put("lua/lua64/main.unity3d", ServedFolder.Pattern(5000));
        // The query is not part of the file's name, so the server must find the file without it.
        using var request = new HttpRequestMessage(HttpMethod.Get, served.Url + "lua/lua64/main.unity3d?v=20240101");
        // Adding the header without validation lets a malformed value such as "bytes=7-3" reach
        // the server as written; the typed header would refuse to hold it.
        if (range != null) request.Headers.TryAddWithoutValidation("Range", range);
        using var response = Client.Send(request);

        Assert.Equal(status, (int)response.StatusCode);
        Assert.Equal(contentRange, response.Content.Headers.ContentRange?.ToString());
        var body = ServedFolder.Await(response.Content.ReadAsByteArrayAsync(), "the body");
        Assert.Equal(body.Length, response.Content.Headers.ContentLength);
        // The last index is inclusive: "bytes=4990-6000" is clipped to the file's end and compares
        // with file[4990..5000], ten bytes. For a 416 answer, 0 and -1 give file[0..0], so the
        // body must be empty.
        Assert.Equal(file[first..(last + 1)], body);
    }

    // The raw request target and the answer's status.
    [Theory]
    [InlineData("/files.txt?v=1", 200)]
    [InlineData("/missing.txt", 404)]
    [InlineData("/sub", 404)]
    [InlineData("/forced.txt", 503)]
    [InlineData("/../outside.txt", 404)]
    [InlineData("/sub/%2e%2e/%2e%2e/outside.txt", 404)]
    [InlineData("/sub%5C..%5C..%5Coutside.txt", 404)]
    public void OnlyFilesBelowTheRootAreServed(string target, int status)
    {
        var parent = Path.Combine(Path.GetTempPath(), "served-parent-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(parent);
        try
        {
            // This file lies beside the served root, one level up, so a target that climbs out
            // would find something real. Without it, a 404 would not show that the path was
            // refused.
            File.WriteAllText(Path.Combine(parent, "outside.txt"), "secret");
            // The option makes the server answer 503 for a file that does exist. As served is
            // declared inside the try, it is disposed before the finally block deletes the folder
            // that holds its root.
            using var served = ServedFolder.Start("status=forced.txt:503", root: Path.Combine(parent, "root"));
            served.Put("files.txt", Encoding.UTF8.GetBytes("list"));
            served.Put("forced.txt", Encoding.UTF8.GetBytes("list"));
            served.Put("sub/x.txt", Encoding.UTF8.GetBytes("x"));

            var (code, headers, body) = RawGet(served.Server.Port, target);

            Assert.Equal(status, code);
            // In multiline mode $ matches just before "\n", so the "\r" has to be spelled out.
            // RawGet puts a line end back after the last header so that this also works when
            // Content-Length comes last.
            Assert.Matches(@"(?im)^Content-Length: \d+\r$", headers);
            Assert.DoesNotContain("secret", body);
        }
        finally { Directory.Delete(parent, recursive: true); }
    }

    /// <summary>One request as written, so no client tidies the target first.</summary>
    private static (int Status, string Headers, string Body) RawGet(int port, string target)
    {
        using var tcp = new TcpClient();
        tcp.ReceiveTimeout = ServedFolder.Patience;
        tcp.Connect("127.0.0.1", port);
        var stream = tcp.GetStream();
        // CopyTo below reads until the server closes the connection, which "Connection: close"
        // asks for. On a connection kept open it would wait until the receive timeout and throw.
        stream.Write(Encoding.ASCII.GetBytes($"GET {target} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n"));
        var all = new MemoryStream();
        stream.CopyTo(all);
        var text = Encoding.UTF8.GetString(all.ToArray());
        // The first blank line divides headers from body. An answer without one gives -1, and the
        // slice that follows throws and fails the test.
        int split = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        var head = text[..split];
        // The status is the second word of the first line: "HTTP/1.1 404 Not Found" gives 404.
        return (int.Parse(head.Split(' ')[1]), head + "\r\n", text[(split + 4)..]);
    }

    [Fact]
    public void TheVerbPrintsWhereItServesFirstAndStopsWhenAsked()
    {
        using var served = ServedFolder.Start();
        served.Put("Version.txt", Encoding.UTF8.GetBytes("1.0"));
        served.Server.Dispose(); // the folder only; the verb brings its own server
        var output = new LineWriter();
        using var stop = new CancellationTokenSource();
        // The verb serves until its token is cancelled, so it runs on a task while the test acts
        // as its client.
        var run = Task.Run(() => ServeUpdate.Run(new UpdateServerOptions { Root = served.Root }, output, stop.Token));

        // No port is given in the options, so this line is the only source of the address. Waiting
        // for it also keeps the request from being sent too early.
        var first = ServedFolder.Await(output.FirstLine.Task, "the first line");
        var m = Regex.Match(first, @"^serving (.+) at (http://127\.0\.0\.1:(\d+)/)$");
        Assert.True(m.Success, first);
        Assert.Equal(served.Root, m.Groups[1].Value);
        Assert.Equal("1.0", ServedFolder.Await(Client.GetStringAsync(m.Groups[2].Value + "Version.txt"), "a file from the verb's server"));

        stop.Cancel();
        // Cancellation is the normal way to stop, so it must end in exit code 0 and not in an
        // exception.
        Assert.Equal(0, ServedFolder.Await(run, "the verb to stop"));
    }

    // Arguments of serve-update, the exit code (2: a bad command line, 1: the verb failed) and a piece of the error.
    [Theory]
    [InlineData("", 2, "--root")]
    [InlineData("--root /nonexistent-9f1c", 1, "no folder '/nonexistent-9f1c'")]
    [InlineData("--root . --port x", 2, "--port 'x'")]
    [InlineData("--root . --port 70000", 2, "--port '70000'")]
    [InlineData("--root . --stall-after many", 2, "--stall-after 'many'")]
    [InlineData("--root . --stall-after -1", 2, "--stall-after '-1'")]
    [InlineData("--root . --status files.txt", 2, "--status 'files.txt'")]
    [InlineData("--root . --status a.txt=404 --status files.txt=99", 2, "--status 'files.txt=99'")]
    public void BadArgumentsNameTheOptionAndTheValue(string args, int exitCode, string error)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        // An empty argument string leaves the verb alone on the line. In the "--stall-after -1"
        // case the error must show -1 as the option's value, although it starts with a dash like
        // an option.
        int rc = ToolMain.Run(["serve-update", .. args.Split(' ', StringSplitOptions.RemoveEmptyEntries)], stdout, stderr);

        Assert.Equal(exitCode, rc);
        Assert.Contains(error, stderr.ToString());
        Assert.Equal("", stdout.ToString());
    }

    /// <summary>
    /// Completes a task when the first line is finished, so another thread can wait for it without
    /// polling. Overriding Write(char) is enough, because TextWriter's other synchronous overloads
    /// end up there.
    /// </summary>
    internal sealed class LineWriter : TextWriter
    {
        private readonly StringBuilder _line = new();
        /// <summary>
        /// Continuations run asynchronously so that code waiting for the line does not run inside
        /// Write, on the writer's thread and under its lock.
        /// </summary>
        public readonly TaskCompletionSource<string> FirstLine = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public override Encoding Encoding => Encoding.UTF8;

        public override void Write(char value)
        {
            lock (_line)
            {
                // Later newlines reach this line too; TrySetResult ignores them, where SetResult
                // would throw. The carriage return is trimmed because a line may end in "\r\n".
                if (value == '\n') FirstLine.TrySetResult(_line.ToString().TrimEnd('\r'));
                else _line.Append(value);
            }
        }
    }
}
