using System.Collections;
using System.Text;
using Engine;
using Engine.Core;
using Engine.Net;
using Game.Tests.Framework.Core;

namespace Game.Tests.Framework.Startup;

public class WebRequestTests
{
    private sealed class Host : Component;

    private const string ListText = "lua/lua64/main.unity3d|12|0123456789abcdef0123456789abcdef\n";

    /// <summary>
    /// One frame runs before the condition is looked at, so even a condition that already holds
    /// costs a frame.
    /// </summary>
    private static void RunUntil(FrameworkFixture fx, Func<bool> done, string what) =>
        ServedFolder.WaitUntil(() =>
        {
            fx.Ctx.RunFrames(1);
            return done();
        }, what);

    // The address (HOST: the update server, PACKED: the packed content folder as a file:// address), the
    // response code, and which error flag is set (none: the body is the content).
    [Theory]
    [InlineData("HOST/files.txt?v=20240101093015", 200, "")]
    [InlineData("HOST/missing.txt", 404, "http")]
    [InlineData("HOST/broken.txt", 503, "http")]
    [InlineData("PACKED/files.txt?v=20240101093015", 200, "")]
    [InlineData("files.txt", 200, "")]
    [InlineData("PACKED/nothere.txt", 404, "http")]
    [InlineData("../secret.txt", 0, "network")]
    [InlineData("PACKED/../../secret.txt", 0, "network")]
    [InlineData("http://127.0.0.1:1/files.txt", 0, "network")]
    [InlineData("gopher://127.0.0.1/files.txt", 0, "network")]
    public void ARequestCompletesInTheAsyncPhaseWithContentOrAnErrorFlag(string address, int code, string error)
    {
        using var fx = new FrameworkFixture();
        using var served = ServedFolder.Start("status=broken.txt:503");
        // The served and the packed list both start with a UTF-8 byte order mark while the
        // expected ListText has none, so the rows with content also show that Text leaves the mark
        // out.
        var bom = new byte[] { 0xEF, 0xBB, 0xBF };
        served.Put("files.txt", [.. bom, .. Encoding.UTF8.GetBytes(ListText)]);
        served.Put("broken.txt", Encoding.UTF8.GetBytes("never served"));
        var packed = Path.Combine(fx.Root, "Data", "StreamingAssets");
        Directory.CreateDirectory(packed);
        File.WriteAllBytes(Path.Combine(packed, "files.txt"), [.. bom, .. Encoding.UTF8.GetBytes(ListText)]);
        // This file exists where PACKED/../../secret.txt points. That row therefore cannot pass as
        // a plain missing file, which would give 404 and the http flag, as nothere.txt does.
        File.WriteAllText(Path.Combine(fx.Root, "secret.txt"), "outside the content folders");
        var url = address.Replace("HOST/", served.Url).Replace("PACKED/", new Uri(packed + "/").AbsoluteUri);

        var request = WebRequest.Get(url);
        FramePhase completedIn = FramePhase.None;
        bool resumed = false;
        IEnumerator Fetch()
        {
            var send = request.Send();
            send.Completed += _ => completedIn = fx.Ctx.Loop.CurrentPhase;
            yield return send;
            resumed = true;
        }
        new Node("host").AddComponent<Host>().StartRoutine(Fetch());
        // No frame has run yet, so even an address that is refused at once must not report
        // completion here.
        Assert.False(request.IsDone);
        RunUntil(fx, () => resumed, url);

        Assert.Equal(FramePhase.AsyncCompletions, completedIn);
        Assert.Equal(code, request.ResponseCode);
        Assert.Equal(error == "http", request.IsHttpError);
        Assert.Equal(error == "network", request.IsNetworkError);
        if (error.Length == 0)
        {
            Assert.Null(request.Error);
            Assert.Equal(ListText, request.Text);
            Assert.Equal(1f, request.DownloadProgress);
        }
        else
        {
            Assert.NotNull(request.Error);
            Assert.Null(request.Bytes);
            Assert.Null(request.Text);
        }
        request.Dispose();
    }

    [Fact]
    public void AnAbortedRequestEndsWithANetworkErrorWhileTheServerStalls()
    {
        using var fx = new FrameworkFixture();
        using var stalled = ServedFolder.Start("stall=100");
        stalled.Put("big.bin", ServedFolder.Pattern(10_000));
        var request = WebRequest.Get(stalled.Url + "big.bin");
        var send = request.Send();
        // The server stalls after 100 of 10,000 bytes, which holds the request half done: 100 /
        // 10,000 gives the progress of 0.01 below.
        RunUntil(fx, () => request.DownloadedBytes == 100, "the first 100 bytes");
        Assert.Equal(0.01f, request.DownloadProgress, 4);
        Assert.False(send.IsDone);

        request.Abort();
        RunUntil(fx, () => send.IsDone, "the aborted request");

        Assert.True(request.IsNetworkError);
        Assert.Equal("Request aborted", request.Error);
        Assert.Null(request.Bytes);
        // A request is good for one Send, also after an abort.
        Assert.Throws<InvalidOperationException>(() => request.Send());
    }

    /// <summary>
    /// A space becomes a plus sign, and other reserved or non-ASCII text is escaped byte by byte:
    /// the two Chinese characters take three UTF-8 bytes each, hence six escapes.
    /// </summary>
    [Theory]
    [InlineData("a b", "a+b")]
    [InlineData("设备=1&x", "%E8%AE%BE%E5%A4%87%3D1%26x")]
    [InlineData("", "")]
    public void EscapeUrlIsFormStyleUtf8(string text, string escaped) => Assert.Equal(escaped, WebRequest.EscapeUrl(text));
}
