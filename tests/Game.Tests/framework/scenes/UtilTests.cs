/*
 * Pins down the results of the static Util helpers: match clock, sizes, text, digests, file
 * access, scene lookup, script calls, progress display and texture resizing. Most are tables of
 * input and expected output, with rows chosen at the bounds where a rule changes. Tests that touch
 * paths, managers or values that Util keeps between calls, such as timeStr, StageValue and
 * loadResTxt, open a FrameworkFixture first and dispose it at the end. Script calls are checked
 * twice, against a recording host and against a real LuaManager.
 */
using Engine.Core;
using Engine.Logging;
using Engine.Maths;
using Game.Framework.Core;
using Game.Framework.Scenes;
using Game.Tests.Framework.Core;

namespace Game.Tests.Framework.Scenes;

using Util = Game.Framework.Scenes.Util;

/// <summary>
/// Registered under ManagerName.Lua it records what Util sends to the script side, with no Lua
/// state behind it. Being a Manager, it can also be attached to a node, so the scene helper test
/// uses it as an ordinary component.
/// </summary>
internal sealed class FakeScriptHost : Manager, IScriptHost
{
    public readonly List<(string Name, object?[] Args)> Calls = [];
    public int Collections;

    public object?[]? CallFunction(string funcName, params object?[] args)
    {
        Calls.Add((funcName, args));
        // A fixed reply, so a test can tell that Util.CallMethod hands back the host's own result.
        return [42];
    }

    public void LuaGC() => Collections++;
}

public class UtilTests
{
    /// <summary>
    /// The shown clock is the match time multiplied by the speed. 225,000 ms at speed 24 is 5,400
    /// shown seconds, hence 90:00. Part seconds are dropped, so 5,999 ms is still 00:05, and
    /// minutes run on past 99 instead of turning into hours.
    /// </summary>
    [Theory]
    [InlineData(0UL, 1, "00:00")]
    [InlineData(5_000UL, 1, "00:05")]
    [InlineData(65_000UL, 1, "01:05")]
    [InlineData(600_000UL, 1, "10:00")]
    [InlineData(754_000UL, 1, "12:34")]
    [InlineData(600_000UL, 2, "20:00")]
    [InlineData(5_999UL, 1, "00:05")]
    [InlineData(225_000UL, 24, "90:00")]
    [InlineData(6_000_000UL, 1, "100:00")]
    public void FormatMatchTimeShowsMinutesAndSecondsOfTheShownClock(ulong ms, int speed, string expected)
    {
        using var fx = new FrameworkFixture();
        Assert.Equal(expected, Util.FormatMatchTime(ms, speed));
        // The last formatted text also stays readable in the static field, so both must agree
        // after a call.
        Assert.Equal(expected, Util.timeStr);
    }

    /// <summary>
    /// The minutes are the whole shown minutes, not rounded: 65,000 ms at speed 2 is 130 shown
    /// seconds, which gives 2 minutes with 10 seconds dropped.
    /// </summary>
    [Theory]
    [InlineData(65_000UL, 1, 65, 1)]
    [InlineData(65_000UL, 2, 130, 2)]
    [InlineData(59_999UL, 1, 59, 0)]
    public void ShownSecondsAndMinutesUseIntegerDivision(ulong ms, int speed, int sec, int min)
    {
        using var fx = new FrameworkFixture();
        Assert.Equal(sec, Util.GetShowTimesec(ms, speed));
        Assert.Equal(min, Util.GetShowTimemin(ms, speed));
    }

    /// <summary>
    /// The inverse of the shown clock: 90 minutes are 5,400,000 shown ms, and divided by speed 24
    /// that is 225,000 ms. A speed of 0 gives 0 instead of a division error, and negative minutes
    /// give 0 because the unsigned result cannot hold them.
    /// </summary>
    [Theory]
    [InlineData(90, 24, 225_000UL)]
    [InlineData(1, 1, 60_000UL)]
    [InlineData(7, 0, 0UL)]
    [InlineData(0, 24, 0UL)]
    [InlineData(-5, 24, 0UL)]
    public void MatchTimeOfAShownMinute(int minutes, int speed, ulong expected)
    {
        using var fx = new FrameworkFixture();
        Assert.Equal(expected, Util.GetMatchTimeByShowTime(minutes, speed));
    }

    /// <summary>
    /// The input is in kilobytes, and the unit is chosen before rounding. 1,048,575 KB is just
    /// under one gigabyte, so it stays in megabytes and rounds up to 1024.00MB; one more kilobyte
    /// switches to 1.00GB.
    /// </summary>
    [Theory]
    [InlineData(0f, "0.00MB")]
    [InlineData(1536f, "1.50MB")]
    [InlineData(1048575f, "1024.00MB")]
    [InlineData(1048576f, "1.00GB")]
    [InlineData(3145728f, "3.00GB")]
    public void GetSizeUsesMegabytesBelowOneGigabyte(float kb, string expected) => Assert.Equal(expected, Util.GetSize(kb));

    /// <summary>
    /// Text without an underscore comes back whole, while an underscore at the end leaves an empty
    /// string.
    /// </summary>
    [Theory]
    [InlineData("player_123", "123")]
    [InlineData("a_b_c", "c")]
    [InlineData("plain", "plain")]
    [InlineData("trailing_", "")]
    public void UidKeepsTheTextAfterTheLastUnderscore(string text, string expected) => Assert.Equal(expected, Util.Uid(text));

    /// <summary>
    /// The double width is not limited to Chinese characters: é counts two, and so does a plain
    /// question mark, which makes "a?" 3 long. Null counts as empty.
    /// </summary>
    [Theory]
    [InlineData("", 0)]
    [InlineData(null, 0)]
    [InlineData("ab", 2)]
    [InlineData("ab中", 4)]
    [InlineData("a?", 3)]
    [InlineData("é", 2)]
    public void GetLengthCountsWideCharactersTwice(string? text, int expected) => Assert.Equal(expected, Util.GetLength(text));

    /// <summary>
    /// A lower bound belongs to its own stage: 29.9 is stage 0 and 30 is stage 1. A value below the
    /// first bound or at or above the last one also gives 0, so a result of 0 alone does not say
    /// that the value lies in the first stage.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0)]
    [InlineData(0f, 0)]
    [InlineData(29.9f, 0)]
    [InlineData(30f, 1)]
    [InlineData(79f, 2)]
    [InlineData(80f, 3)]
    [InlineData(99.5f, 4)]
    [InlineData(100f, 0)]
    public void GetStageFindsTheBoundsAroundTheValue(float value, int expected)
    {
        using var fx = new FrameworkFixture();
        Assert.Equal(expected, Util.GetStage(value));
    }

    [Fact]
    public void ReplacedStageBoundsAreUsed()
    {
        using var fx = new FrameworkFixture();
        // 45 lies between 40 and 50, the bounds at index 4 and 5, so its stage is 4. 60 is past
        // the last bound and falls back to 0.
        Util.StageValue = [0, 10, 20, 30, 40, 50];
        Assert.Equal(4, Util.GetStage(45f));
        Assert.Equal(0, Util.GetStage(60f));
    }

    /// <summary>
    /// Channels are divided by 255, so 51 becomes 0.2, and alpha is always 1. A list that is null,
    /// too short or too long gives red rather than an exception, even when its first three entries
    /// would make a colour.
    /// </summary>
    public static TheoryData<int[]?, Color> Colours => new()
    {
        { [255, 0, 51], new Color(1f, 0f, 0.2f, 1f) },
        { [0, 0, 0], new Color(0f, 0f, 0f, 1f) },
        { [1, 2, 3, 4], Color.Red },
        { [1, 2], Color.Red },
        { null, Color.Red },
    };

    [Theory]
    [MemberData(nameof(Colours))]
    public void ReverToColorNeedsExactlyThreeEntries(int[]? list, Color expected) => Assert.Equal(expected, Util.ReverToColor(list));

    /// <summary>
    /// 0.125 and 0.375 are exact in binary, so they are true ties: the first goes down to 0.12 and
    /// the second up to 0.38, each to the even last digit. Boxed numbers and numeric strings are
    /// both accepted.
    /// </summary>
    [Theory]
    [InlineData(1.234, 1.23f)]
    [InlineData(0.125, 0.12f)]
    [InlineData(0.375, 0.38f)]
    [InlineData("2.5", 2.5f)]
    [InlineData(-1.006, -1.01f)]
    public void FloatRoundsToTwoDecimalsTiesToEven(object value, float expected) => Assert.Equal(expected, Util.Float(value));

    /// <summary>
    /// Fractions are rounded, not cut off, and ties go to the even number: 2.5 gives 2 but 3.5
    /// gives 4.
    /// </summary>
    [Theory]
    [InlineData(3.0, 3)]
    [InlineData(2.5, 2)]
    [InlineData(3.5, 4)]
    [InlineData("17", 17)]
    [InlineData(true, 1)]
    public void IntIsTheStandardConversion(object value, int expected) => Assert.Equal(expected, Util.Int(value));

    [Theory]
    [InlineData("a1b22c333", "abc")]
    [InlineData("123", "")]
    [InlineData("队员7号", "队员号")]
    public void RemoveNumberDropsDecimalDigits(string text, string expected) => Assert.Equal(expected, Util.RemoveNumber(text));

    /// <summary>
    /// The Chinese character fixes the encoding: its digest depends on which bytes the text is
    /// turned into, while plain ASCII text has the same bytes in many encodings.
    /// </summary>
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("中", "aed1dfbc31703955e64806b799b67645")]
    public void Md5IsLowerCaseHexOfTheUtf8Bytes(string text, string expected) => Assert.Equal(expected, Util.md5(text));

    [Fact]
    public void FilesWrittenInTheDataFolderReadBackWithTheirDigestAndSize()
    {
        using var fx = new FrameworkFixture();
        string file = Util.DataPath + "sub/dir/note.txt";
        // Takes the path of the file and makes the folders above it. A folder with the file's own
        // name would block the write that follows.
        Util.CreateDirectory(file);
        Util.WriteFile("old content that is longer", file);
        // Shorter than the first text on purpose: the write must replace the file, or the tail of
        // the old content would be left behind it.
        Util.WriteFile("abc", file);

        // WriteFile ends the text with a line feed, so the digest and the size below count four
        // bytes and not three.
        Assert.Equal("abc\n", Util.GetFileText(file));
        Assert.Equal(Util.md5("abc\n"), Util.md5file(file));
        Util.WriteFile("12", Util.DataPath + "sub/other.txt");
        Assert.Equal(4, Util.FileSize(file));
        // A folder's size is the sum of the files at any depth below it: 4 bytes of
        // sub/dir/note.txt and 3 of sub/other.txt.
        Assert.Equal(7, Util.FileSize(Util.DataPath + "sub"));
    }

    [Fact]
    public void Md5fileNamesTheUnderlyingError()
    {
        using var fx = new FrameworkFixture();
        // The exact exception type is left open; callers can rely on the message prefix.
        var e = Assert.ThrowsAny<Exception>(() => Util.md5file(Util.DataPath + "missing.bin"));
        Assert.StartsWith("md5file() fail, error:", e.Message);
    }

    [Fact]
    public void TheDataFoldersLieInTheUserDataFolder()
    {
        using var fx = new FrameworkFixture();
        string user = Path.Combine(fx.Root, "User", "data");
        // The trailing slash is part of the path, since callers append names to it directly.
        Assert.Equal(user + "/scripts/luaframework/", Util.DataPath);
        Assert.Equal(Util.DataPath + "main/", Util.DataPathMain);
        Assert.Equal(Util.DataPath + "playermodel/", Util.DataPathPlayerModel);
        AppConst.InitConfig();
        // InitConfig must leave the data folder where it was, so paths built before and after it
        // agree.
        Assert.Equal(user + "/scripts/luaframework/", Util.DataPath);
        Assert.Equal(Path.Combine(fx.Root, "Data", "StreamingAssets") + "/", Util.AppContentPath);
        Assert.Equal("file://" + Path.Combine(fx.Root, "Data", "StreamingAssets") + "/", Util.GetRelativePath());
    }

    // Paths relative to the data folder; every row but the last leaves it.
    [Theory]
    [InlineData("../x", false)]
    [InlineData("a/../../b", false)]
    [InlineData("/etc/x", false)]
    [InlineData("C:\\x", false)]
    [InlineData("a\\b", false)]
    [InlineData("ok/name.png", true)]
    public void FileOperationsStayInsideTheContentFolders(string path, bool allowed)
    {
        using var fx = new FrameworkFixture();
        // The log's sinks are shared by the whole process, so this one is taken out again in the
        // finally block even when an assertion fails.
        var sink = new CapturingLogSink();
        Log.AddSink(sink);
        try
        {
            // A refused path makes neither CreateDirectory nor WriteFile throw; they log an error
            // and return. Reading gives null and the size is 0, and only md5file throws. A path
            // such as "a/../../b" is refused although it starts inside the folder, because it ends
            // above it.
            Util.CreateDirectory(path);
            Util.WriteFile("x", path);
            string? text = Util.GetFileText(path);
            if (allowed)
            {
                Assert.Equal("x\n", text);
                // A relative path is taken from the data folder, not from the working directory of
                // the process.
                Assert.True(File.Exists(Path.Combine(Util.DataPath, "ok", "name.png")));
            }
            else
            {
                Assert.Null(text);
                Assert.Equal(0, Util.FileSize(path));
                Assert.Throws<IOException>(() => Util.md5file(path));
                Assert.True(sink.Contains("refused a path outside the content folders: " + path, LogType.Error));
            }
        }
        finally { Log.RemoveSink(sink); }
    }

    [Fact]
    public void AbsolutePathsMustResolveUnderARoot()
    {
        using var fx = new FrameworkFixture();
        Directory.CreateDirectory(Util.AppContentPath);
        File.WriteAllText(Util.AppContentPath + "files.txt", "packed");

        // The content folder may be read but not written, so the write below must leave the file
        // as it was.
        Assert.Equal("packed", Util.GetFileText(Util.AppContentPath + "files.txt"));
        Util.WriteFile("no", Util.AppContentPath + "files.txt"); // packed content is read-only
        Assert.Equal("packed", File.ReadAllText(Util.AppContentPath + "files.txt"));
        // Starting with the data folder's path is not enough: the path is judged by where it leads
        // once its ".." parts are resolved.
        Assert.Null(Util.GetFileText(Util.DataPath + "../escape.txt"));
        Assert.Null(Util.GetFileText(Path.Combine(fx.Root, "outside.txt")));
        Util.WriteFile("x", Util.DataPath + "../../sibling.txt");
        Assert.False(File.Exists(Path.GetFullPath(Util.DataPath + "../../sibling.txt")));
    }

    [Fact]
    public void CallMethodWithoutAScriptHostDoesNothing()
    {
        using var fx = new FrameworkFixture();
        Assert.Null(Util.CallMethod("Network", "OnSocket", 5));
        // Needs no assertion: it passes by returning without an exception when no script host is
        // registered.
        Util.ClearMemory();
    }

    [Fact]
    public void CallMethodCallsTheDottedNameWithTheArguments()
    {
        using var fx = new FrameworkFixture();
        // CallMethod and ClearMemory look the host up under ManagerName.Lua, so adding it under
        // that name is all the wiring needed.
        var host = AppFacade.Instance.AddManager<FakeScriptHost>(ManagerName.Lua);

        var result = Util.CallMethod("Game", "ShowLoginPanel", 1, "two", null);
        Util.ClearMemory();

        Assert.Equal([42], result!);
        var call = Assert.Single(host.Calls);
        Assert.Equal("Game.ShowLoginPanel", call.Name);
        // The trailing null must arrive as a third argument and not be dropped, since a script
        // function may depend on the position.
        Assert.Equal([1, "two", null], call.Args);
        Assert.Equal(1, host.Collections);
    }

    [Fact]
    public void SceneHelpersFindAndReplace()
    {
        // The tree used below is root with the children a and sibling, and b under a.
        using var fx = new FrameworkFixture();
        var root = new Node("root");
        var a = new Node("a");
        a.SetParent(root);
        var b = new Node("b");
        b.SetParent(a);
        var sibling = new Node("sibling");
        sibling.SetParent(root);

        Assert.Same(b, Util.Child(root, "a/b"));
        Assert.Null(Util.Child(root, "a/x"));
        Assert.Same(sibling, Util.Peer(a, "sibling"));
        // A peer is searched for under the node's parent. The root has no parent, so the answer is
        // null even though it has a child with that name.
        Assert.Null(Util.Peer(root, "a"));
        // The cast selects the overload that takes a node; a bare null would not say which one is
        // meant.
        Assert.Null(Util.Child((Node?)null, "a"));

        Util.ChangeTransLayer(root, 11);
        // b is two levels down, so this shows that the layer change reaches the whole subtree.
        Assert.Equal(11, b.Layer);

        var first = b.AddComponent<FakeScriptHost>();
        // Add does not keep an existing component of the same type but puts a new one in its
        // place. The old one is removed only at the end of the frame, so lookups are tested after
        // a frame has run.
        var replaced = Util.Add<FakeScriptHost>(b);
        Assert.NotSame(first, replaced);
        Assert.Null(Util.Get<FakeScriptHost>(root, "nowhere"));
        // The overloads differ on a missing child: starting from a node gives null, starting from
        // a component throws.
        Assert.Throws<ArgumentException>(() => Util.Get<FakeScriptHost>(first, "nowhere"));
        fx.Ctx.RunFrames(1); // the replaced component leaves at the end of the frame
        Assert.Same(replaced, Util.Get<FakeScriptHost>(root, "a/b"));
        Assert.Same(replaced, Util.Get<FakeScriptHost>(a, "b"));

        // Clearing also takes effect at the end of a frame. It removes what is below the root and
        // leaves the root itself alive.
        Util.ClearChild(root);
        fx.Ctx.RunFrames(1);
        Assert.Equal(0, root.ChildCount);
        Assert.False(first.Alive());
        Assert.True(root.Alive());
    }
}

public class SixDimensionTests
{
    private static Config.PropertyListDefine Row(int id, int type, int stat, string name, int value) =>
        new() { ID = id, PropertyType = type, StatType = stat, PropertyName = name, PropertyValue = value };

    [Fact]
    public void RecordsOfTypeOneWithAStatTypeFillTheMap()
    {
        // Rows 1 to 3 count. Row 4 is left out because its property type is 2, and row 5 because
        // its stat type is 0.
        var rows = new[]
        {
            Row(1, 1, 1, "a", 10), Row(2, 1, 1, "b", 20), Row(3, 1, 3, "a", 30),
            Row(4, 2, 1, "c", 40), Row(5, 1, 0, "d", 50),
        };
        // The outer key is the stat type less one, so stat types 1 and 3 become keys 0 and 2. The
        // inner key comes from the callback, which here maps "a" to 0 and "b" to 1.
        var map = Util.BuildSixDimensionDic(rows, name => name[0] - 'a');
        Assert.Equal([0, 2], map.Keys.Order());
        Assert.Equal(new Dictionary<int, int> { [0] = 10, [1] = 20 }, map[0]);
        Assert.Equal(new Dictionary<int, int> { [0] = 30 }, map[2]);
    }

    [Fact]
    public void AStatNamedTwiceUnderOneStatTypeIsAnError()
    {
        var rows = new[] { Row(1, 1, 2, "a", 1), Row(9, 1, 2, "a", 2) };
        // The callback returns 0 for both rows, so the second meets a key already taken under the
        // same stat type. The message names the later row, 9, so the faulty record can be found.
        var e = Assert.Throws<InvalidOperationException>(() => Util.BuildSixDimensionDic(rows, _ => 0));
        Assert.Contains("PropertyList 9", e.Message);
    }
}

public class ProgressSmoothingTests
{
    /// <summary>
    /// SetValue takes the current time as an argument, so a fixed start makes the elapsed seconds
    /// of each row exact.
    /// </summary>
    private static readonly DateTime Start = new(2026, 1, 1, 12, 0, 0);

    // shown, lastReal, real, dt, seconds since start → shown afterwards
    [Theory]
    [InlineData(0f, 0f, 50f, 0.1f, 0.0, 3f)]            // below 10: the start speed
    [InlineData(20f, 20f, 22f, 0.5f, 0.0, 21f)]         // half the real rate
    [InlineData(20f, 20f, 60f, 0.1f, 350.9, 40f)]       // far behind: catch up by whole seconds / 700
    [InlineData(20f, 20f, 60f, 0.1f, 5000.0, 60f)]      // the factor stops at 1
    [InlineData(99f, 99.5f, 100f, 0.1f, 0.0, 100.5f)]   // past 99: the start speed again
    [InlineData(50f, 60f, 40f, 0.1f, 0.0, 40f)]         // real falling back moves the shown value back
    [InlineData(20f, 20f, 22f, 0f, 0.0, 20f)]           // no frame time: no change, no NaN
    public void TheShownValueFollowsTheRealProgress(float shown, float lastReal, float real, float dt, double seconds, float expected)
    {
        // Row two: the real value rose by 2, and the shown one gains half of that, 20 to 21. Row
        // three: 350.9 s count as 350, and 350 / 700 is 0.5, so half of the gap of 40 is closed,
        // 20 to 40. Row six: the real value fell by 20, so the shown one falls by 10, from 50 to
        // 40.
        var info = new Game.UI.ProgressInfo { currentValue = shown, lastRealProgress = lastReal, startTime = Start };
        float result = Util.SetValue(info, real, dt, Start.AddSeconds(seconds));
        Assert.Equal(expected, result, 3);
        // The last real value is remembered only once the shown value has reached 10. It is then
        // updated even in a frame with no time, as in the last row, where it becomes 22.
        Assert.Equal(shown >= 10f ? real : lastReal, info.lastRealProgress);
    }
}

public class ScriptTableTests
{
    /// <summary>
    /// The state is returned along with its table because the table belongs to it; the caller must
    /// keep the state open while reading and dispose it afterwards.
    /// </summary>
    private static (Game.Bindings.ScriptState, Game.Bindings.LuaTable) Table()
    {
        var state = new Game.Bindings.ScriptState();
        var t = (Game.Bindings.LuaTable)state.DoString("return { n = 7, f = 2.0, yes = true, no = false, list = {1, 2, 3}, empty = {}, text = 'x' }")[0]!;
        return (state, t);
    }

    [Theory]
    [InlineData("n", 7)]
    [InlineData("f", 2)]
    [InlineData("missing", 0)]
    public void TryGetIntValueIsZeroWhenAbsent(string key, int expected)
    {
        var (state, t) = Table();
        using var _ = state;
        Assert.Equal(expected, Util.TryGetIntValue(t, key));
    }

    [Theory]
    [InlineData("yes", true)]
    [InlineData("no", false)]
    [InlineData("missing", false)]
    public void TryGetBooleanValueIsFalseWhenAbsent(string key, bool expected)
    {
        var (state, t) = Table();
        using var _ = state;
        Assert.Equal(expected, Util.TryGetBooleanValue(t, key));
    }

    /// <summary>
    /// A filled list comes back whole whatever the default length, so asking for 5 still gives 3
    /// entries. A missing or empty one becomes that many zeros, or null when the length is zero or
    /// negative.
    /// </summary>
    [Theory]
    [InlineData("list", 0, new[] { 1, 2, 3 })]
    [InlineData("list", 5, new[] { 1, 2, 3 })]
    [InlineData("missing", 3, new[] { 0, 0, 0 })]
    [InlineData("missing", 0, null)]
    [InlineData("empty", 2, new[] { 0, 0 })]
    [InlineData("empty", -1, null)]
    public void TryGetIntArrayValueFallsBackToZeros(string key, int defaultLength, int[]? expected)
    {
        var (state, t) = Table();
        using var _ = state;
        Assert.Equal(expected, Util.TryGetIntArrayValue(t, key, defaultLength));
    }

    /// <summary>
    /// Only a missing or empty list falls back to zeros. A value of another type throws, and the
    /// message quotes the key so the wrong script entry can be found.
    /// </summary>
    [Fact]
    public void AnArrayKeyHoldingNoTableIsAnError()
    {
        var (state, t) = Table();
        using var _ = state;
        var e = Assert.Throws<InvalidCastException>(() => Util.TryGetIntArrayValue(t, "text", 1));
        Assert.Contains("\"text\"", e.Message);
    }
}

public class TextureResizeTests
{
    /// <summary>
    /// Samples are taken at pixel centres. From 4 to 2 pixels, target 0 reads floor(0.5 * 2) = 1
    /// and target 1 reads floor(1.5 * 2) = 3, so the first row of the result is 1 * 4 + 1 = 5 and 1
    /// * 4 + 3 = 7.
    /// </summary>
    [Theory]
    [InlineData(4, 4, 2, 2, new byte[] { 5, 7, 13, 15 })]
    [InlineData(2, 2, 4, 4, new byte[] { 0, 0, 1, 1, 0, 0, 1, 1, 2, 2, 3, 3, 2, 2, 3, 3 })]
    [InlineData(3, 1, 1, 1, new byte[] { 1 })]
    public void ResizeSamplesTheNearestSourcePixel(int sw, int sh, int w, int h, byte[] expectedIds)
    {
        using var fx = new FrameworkFixture();
        var source = new Engine.Rendering.Texture2D(sw, sh);
        // Each pixel carries its own index, y * sw + x, in the red channel, so the result shows
        // which source pixel was read.
        for (int y = 0; y < sh; y++)
            for (int x = 0; x < sw; x++) source.SetPixel(x, y, new Color32((byte)(y * sw + x), 0, 0));

        var result = Util.Resize(source, w, h);

        Assert.Equal((w, h), (result.Width, result.Height));
        Assert.Equal(expectedIds, result.GetPixels().Select(p => p.R));
        Assert.Equal(Engine.Rendering.FilterMode.Point, source.Filter);
    }
}

public class StageTextTests
{
    // variant (true: text widget), stage, value → text
    [Theory]
    [InlineData(true, Game.Framework.Startup.LoadStage.CheckVersion, 0f, "赛前热身")]
    [InlineData(true, Game.Framework.Startup.LoadStage.None, 0f, "调整阵型")]
    [InlineData(true, Game.Framework.Startup.LoadStage.Init, 0.2f, "安排战术")]
    [InlineData(true, Game.Framework.Startup.LoadStage.Init, 0.5f, "调整阵型")]
    [InlineData(true, Game.Framework.Startup.LoadStage.Init, 0.9f, "开球......")]
    [InlineData(true, Game.Framework.Startup.LoadStage.Init, 0.005f, "安排战术")]
    [InlineData(true, Game.Framework.Startup.LoadStage.Init, 100f, "开球......")]
    [InlineData(false, Game.Framework.Startup.LoadStage.Init, 0.9f, "带球训练")]
    [InlineData(false, Game.Framework.Startup.LoadStage.Init, 50f, "射门训练")]
    [InlineData(false, Game.Framework.Startup.LoadStage.Download, 50f, "首次触球训练")]
    [InlineData(false, Game.Framework.Startup.LoadStage.Init, float.NaN, null)]
    [InlineData(false, (Game.Framework.Startup.LoadStage)40, 1f, null)]
    public void TheFirstVariantPicksTheListAndInitFollowsThePercentage(bool textWidget, Game.Framework.Startup.LoadStage stage, float value, string? expected)
    {
        // The fixture is opened for each row because the first call picks the text list for those
        // after it. Within Init the value selects the text; NaN or a stage with no text gives
        // null.
        using var fx = new FrameworkFixture();
        Assert.Equal(expected, Util.StageText(textWidget, stage, value));
    }

    [Fact]
    public void TheListStaysWhicheverVariantRunsLater()
    {
        using var fx = new FrameworkFixture();
        // This first call, with false, settles the list for both variants. The next one passes
        // true and still gets a training text, not the one the table above expects for
        // CheckVersion.
        Util.StageText(false, Game.Framework.Startup.LoadStage.Init, 1f);
        Assert.Equal("跑步训练", Util.StageText(true, Game.Framework.Startup.LoadStage.CheckVersion, 0f));
        Util.SetProgressText(3f);
        Assert.Same(Game.Utilities.LoadingTexts.TrainingTexts, Util.loadResTxt);
    }
}

public class ScriptCallTests
{
    [Fact]
    public void CallMethodReachesALuaFunctionThroughTheScriptHost()
    {
        using var fx = new FrameworkFixture();
        var host = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        host.lua!.DoString("Network = { OnSocket = function(id, text) return id * 2, text .. '!' end }");

        var result = Util.CallMethod("Network", "OnSocket", 21, "ok");

        Assert.NotNull(result);
        // Converted first, so the check does not depend on the number type in which the script's
        // result arrives.
        Assert.Equal(42L, Convert.ToInt64(result[0]));
        Assert.Equal("ok!", result[1]);
        // A function the script table does not have gives null, the same answer as having no host
        // at all.
        Assert.Null(Util.CallMethod("Network", "Missing"));
        Util.ClearMemory();
        host.Close();
    }
}

public class ProgressWidgetTests
{
    [Fact]
    public void SlidersTakeAFractionAndToolkitBarsAPercentage()
    {
        using var fx = new FrameworkFixture();
        fx.Ctx.RunFrames(1); // a frame time to advance by
        var slider = new Node("slider").AddComponent<Engine.Widgets.SliderWidget>();
        var bar = new Engine.UI.UiProgressBar();
        var a = new Game.UI.ProgressInfo { startTime = DateTime.Now };
        var b = new Game.UI.ProgressInfo { startTime = DateTime.Now };

        Util.SetProgressValue(slider, a, 50f);
        Util.SetProgressValue(bar, b, 50f);

        // The shown value runs from 0 to 100 while the slider takes 0 to 1, hence the division;
        // the toolkit bar takes the value as it is.
        Assert.Equal(a.currentValue / 100f, slider.Value, 5);
        Assert.Equal(b.currentValue, bar.Value, 5);
        // Without this the two checks above would also hold if nothing had moved.
        Assert.True(a.currentValue > 0f);
    }

    [Fact]
    public void StageTextsReachTheirWidgetsAndAnUnknownValueLeavesTheText()
    {
        using var fx = new FrameworkFixture();
        var label = new Node("label").AddComponent<Engine.Widgets.TextWidget>();
        var field = new Engine.UI.UiText { Text = "before" };

        // The text widget goes first so that it settles which list is used; the expected text
        // comes from that list.
        Util.SetProgressText(label, Game.Framework.Startup.LoadStage.Init, 0.5f);
        // NaN yields no text, and the widget must then keep what it shows instead of being
        // emptied.
        Util.SetProgressText(field, Game.Framework.Startup.LoadStage.Init, float.NaN);

        Assert.Equal("调整阵型", label.Text);
        Assert.Equal("before", field.Text);
    }

    [Fact]
    public void InitConfigSetsTheToolkitsDepthSupportAndFont()
    {
        using var fx = new FrameworkFixture();
        // Set to another name first, so the check proves that InitConfig writes the font and does
        // not merely find it there.
        Engine.UI.UiConfig.DefaultFont = "other";
        AppConst.InitConfig();
        Assert.True(Engine.UI.UiConfig.DepthSupportForPaintingMode);
        Assert.Equal("Source Han Sans CN Normal", Engine.UI.UiConfig.DefaultFont);
    }
}

public class TeamTextTests
{
    /// <summary>
    /// The name is shirt, icon and number joined by underscores. A keeper takes KeeperShirt in
    /// place of Shirt, with the same icon and number.
    /// </summary>
    [Theory]
    [InlineData(false, "shirt_red_01_330371_7.png")]
    [InlineData(true, "keeper_green_330371_7.png")]
    public void ShirtNamesJoinShirtIconAndNumber(bool isKeeper, string expected)
    {
        var team = new Game.Data.TeamData { Shirt = "shirt_red_01", KeeperShirt = "keeper_green", Icon = 330371 };
        Assert.Equal(expected, Util.GetCombineShirtName(team, "7", isKeeper));
    }

    /// <summary>
    /// With no tables loaded the result is an empty map, not null and not an exception.
    /// </summary>
    [Fact]
    public void WithoutConfigurationTheSixDimensionMapIsEmpty()
    {
        using var fx = new FrameworkFixture();
        Assert.Empty(Util.GetSixDimensionDic());
    }
}
