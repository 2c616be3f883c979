/*
 * Checks which GameLog calls reach the engine log and how an error is formatted. Each test adds a
 * capturing sink, logs, removes the sink and then searches the entries for its own text, since the
 * log is shared with tests running in parallel.
 */
using System.Text.RegularExpressions;
using Engine.Logging;
using Game.Match.Sim;

namespace Game.Tests.Match.Sim;

public class GameLogTests
{
    [Fact]
    public void Only_the_error_channel_writes_with_its_time_prefix()
    {
        var sink = new CapturingLogSink();
        Log.AddSink(sink);
        try
        {
            GameLog.Log("X == {0} Y== {1} Z== {2}", 1, 2, 3);
            GameLog.LogWarning("AreaDefine 不包含区域ID {0}", 7);
            GameLog.LogDetail("detail");
            GameLog.LogTiming("timing {0}", 1.5);
            GameLog.LogVector(System.Numerics.Vector3.One);
            GameLog.Assert(false);
            GameLog.LogError("bad value {0} at {1}", 1.5, "root");
        }
        finally
        {
            // Removed even when a call throws, so the sink does not stay registered for later
            // tests.
            Log.RemoveSink(sink);
        }
        // Other tests log in parallel: look at this test's texts only.
        Assert.DoesNotContain(sink.Entries, e => e.Message.Contains("X == ") || e.Message.Contains("AreaDefine")
            || e.Message.Contains("detail") || e.Message.Contains("timing") || e.Type == LogType.Assert);
        var entry = Assert.Single(sink.Entries, e => e.Message.Contains("bad value"));
        Assert.Equal(LogType.Error, entry.Type);
        // The time varies, so only its shape is matched; 1.5 must be written with a point.
        Assert.Matches(new Regex(@"^ \[ \d{1,2}-\d{1,2} \d\d:\d\d:\d\d\.\d{3} \]bad value 1\.5 at root$"), entry.Message);
    }

    [Fact]
    public void An_error_without_arguments_keeps_braces()
    {
        var sink = new CapturingLogSink();
        Log.AddSink(sink);
        try
        {
            // Passed through string.Format, {broken} would throw, so text without arguments must
            // bypass formatting.
            GameLog.LogError("table {broken}");
        }
        finally
        {
            Log.RemoveSink(sink);
        }
        Assert.EndsWith("]table {broken}", Assert.Single(sink.Entries, e => e.Message.Contains("{broken}")).Message);
    }
}
