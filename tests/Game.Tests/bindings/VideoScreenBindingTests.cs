/*
 * Drives two video screens from Lua, with the C# components wired by hand in place of a loaded
 * scene. The constructor creates a headless engine over a temporary folder, gives each screen a
 * player and a background node, and publishes the screens as globals. Snippets then call `Play` or
 * feed `OnVideoEvent` directly, so no video has to reach its end. Return values and errors are
 * checked through the rows, while player flags and node destruction are read from the C# objects,
 * the latter after one engine frame.
 */
using Engine;
using Engine.Core;
using Engine.Logging;
using Engine.Video;
using Game.Bindings;
using Game.UI;

namespace Game.Tests.Bindings;

/// <summary>The guide and card-draw video screens driven from a script: globals g (guide) and d (card draw).</summary>
public sealed class VideoScreenBindingTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("video-bind-").FullName;
    /// <summary>
    /// Created in the constructor body because its options need the temporary folder's path.
    /// </summary>
    private readonly EngineContext _ctx;
    private readonly LuaFixture _lua = new(ScriptBindings.Register);
    private readonly GuideVideo _guide;
    private readonly DrawCardVideo _draw;

    public VideoScreenBindingTests()
    {
        _ctx = EngineContext.CreateHeadless(new EngineOptions
        {
            DataRoot = Path.Combine(_root, "Data"), UserDataRoot = Path.Combine(_root, "User"), HeadlessDeltaTime = 0.25f,
        });
        var guideNode = new Node("Guide");
        _guide = guideNode.AddComponent<GuideVideo>();
        _guide.mediaPlayer = guideNode.AddComponent<VideoPlayer>();
        _guide.videoBG = new Node("GuideBG");
        var drawNode = new Node("Draw");
        _draw = drawNode.AddComponent<DrawCardVideo>();
        _draw.mediaPlayer = drawNode.AddComponent<PlaylistPlayer>();
        // The player starts disabled and the background inactive, so the card-draw test can tell
        // that `Play` switched both on.
        _draw.mediaPlayer.Enabled = false;
        _draw.videoBG = new Node("DrawBG");
        _draw.videoBG.SetActive(false);
        // `gbg` is read from the guide at this moment, so the background must already be assigned.
        // A later row reads `g.videoBG` again and expects the identical Lua object.
        _lua.Run("function put(a, b, c, e) g, d, gnode, dnode, gbg = a, b, c, e, a.videoBG end");
        _lua.State.Call("put", _guide, _draw, _guide.Node, _draw.Node);
    }

    public void Dispose()
    {
        _lua.Dispose();
        _ctx.Dispose();
        // Runs after the context is disposed. An `IOException`, for instance from a file still in
        // use, is ignored so that cleanup can't fail a test that passed.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>
    /// The two screens end on different events: the guide reports on `FinishedPlaying` and ignores
    /// `PlaylistFinished`, the card draw reports on `PlaylistFinished`. A call with a colon passes
    /// the screen as the first argument, which explains the counts: two written arguments are
    /// reported as '3', and the flag in `g:Play('a.mp4', 1)` is argument #3. Event and error codes
    /// must be enum values, so the plain numbers 4 and 0 raise.
    /// </summary>
    public static TheoryData<string, object?> Cases => new()
    {
        // the finish callback gets the screen's own object on "finished" alone
        { "local got g.finishCallback = function(n) got = n end g:OnVideoEvent(nil, VideoEventType.FinishedPlaying, VideoErrorCode.None) return rawequal(got, gnode)", true },
        { "local got = 'none' g.finishCallback = function(n) got = n end g:OnVideoEvent(nil, VideoEventType.Started, VideoErrorCode.None) return got", "none" },
        { "local got = 'none' g.finishCallback = function(n) got = n end g:OnVideoEvent(nil, VideoEventType.PlaylistFinished, VideoErrorCode.None) return got", "none" },
        { "g.finishCallback = nil g:OnVideoEvent(nil, VideoEventType.FinishedPlaying, VideoErrorCode.None) return g.finishCallback", null },
        { "g:OnVideoEvent(nil, 4, 0)", "error:" },
        { "g:OnVideoEvent(nil, VideoEventType.FinishedPlaying)", "error:no overload for method takes '3' arguments" },
        { "g:Play()", "error:invalid arguments to method: GuideVideo.Play" },
        { "g:Play('a.mp4', false, false, 1)", "error:invalid arguments to method: GuideVideo.Play" },
        { "g:Play('a.mp4', 1)", "error:test:1: bad argument #3 to 'Play' (boolean expected, got number)" },
        { "g:Stop(1)", "error:" },
        { "return rawequal(g.videoBG, gbg)", true },
        { "return g == g", true },
        // card draw: its playlist's end reports and destroys the screen
        { "local got d.finishCallback = function(n) got = n end d:OnVideoEvent(nil, VideoEventType.PlaylistFinished, VideoErrorCode.None) return rawequal(got, dnode)", true },
        { "d:OnVideoEvent(nil, VideoEventType.FinishedPlaying, VideoErrorCode.None) return d ~= nil", true },
        { "d:Play()", "error:invalid arguments to method: DrawCardVideo.Play" },
        { "d:Play('c.mp4', true, 1)", "error:invalid arguments to method: DrawCardVideo.Play" },
        { "return VideoErrorCode.LoadFailed:ToInt()", 1 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ScriptsDriveTheScreens(string snippet, object? expected) => _lua.Check(snippet, expected);

    /// <summary>
    /// The second argument mutes and the third loops; a flag left out counts as false.
    /// </summary>
    [Theory]
    [InlineData("g:Play('a.mp4')", false, false)]
    [InlineData("g:Play('a.mp4', true)", true, false)]
    [InlineData("g:Play('a.mp4', false, true)", false, true)]
    public void GuidePlaysWithTheFlagsGiven(string snippet, bool muted, bool loop)
    {
        _lua.Run(snippet);
        Assert.Equal((muted, loop), (_guide.mediaPlayer!.Muted, _guide.mediaPlayer.Loop));
        Assert.True(_guide.videoBG!.ActiveSelf);
    }

    /// <summary>
    /// Sound is the only setting a script can choose here. The player and the background must be on
    /// in both cases.
    /// </summary>
    [Theory]
    [InlineData("d:Play('c.mp4')", false)]
    [InlineData("d:Play('c.mp4', true)", true)]
    public void CardDrawPlaysWithItsSoundSetting(string snippet, bool muted)
    {
        _lua.Run(snippet);
        Assert.Equal((muted, true, true), (_draw.mediaPlayer!.Muted, _draw.mediaPlayer.Enabled, _draw.videoBG!.ActiveSelf));
    }

    [Fact]
    public void CardDrawEndWithNoCallbackStillDestroysTheScreen()
    {
        _lua.Run("d.finishCallback = nil d:OnVideoEvent(nil, VideoEventType.PlaylistFinished, VideoErrorCode.None)");
        // One frame is run so that a destruction requested during the event has taken effect
        // before the node is examined.
        _ctx.RunFrames(1);
        Assert.True(_draw.Node.IsDestroyed);
    }

    /// <summary>
    /// The callback's error has to be caught around the callback itself: if it escaped from
    /// `OnVideoEvent`, the screen might never be destroyed. It is logged as an `Error` entry
    /// instead, and the destruction goes ahead.
    /// </summary>
    [Fact]
    public void ACallbackThatRaisesStillLetsTheCardDrawGo()
    {
        var log = new CapturingLogSink();
        Log.AddSink(log);
        try
        {
            _lua.Run("d.finishCallback = function(n) error('boom') end d:OnVideoEvent(nil, VideoEventType.PlaylistFinished, VideoErrorCode.None)");
            _ctx.RunFrames(1);
        }
        finally
        {
            // The sink is added to the shared `Log`, so it is taken out even when the snippet
            // throws, and its collected entries are read afterwards.
            Log.RemoveSink(log);
        }
        Assert.True(_draw.Node.IsDestroyed);
        Assert.Contains(log.Entries, e => e.Type == LogType.Error && e.Message.Contains("boom", StringComparison.Ordinal));
    }
}
