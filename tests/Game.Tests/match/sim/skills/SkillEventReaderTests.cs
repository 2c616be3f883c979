/*
 * Feeds short XML texts to SkillEventReader and compares the SkillEvent records, or the error,
 * that come back. The texts are put together from the constants and the Doc and Ev helpers; ReadOk
 * takes the successful path, while Errors records what is logged during a call. TryRead hands its
 * error to the caller, whereas Read logs it and returns null, and the broken-file test holds both
 * to the same message. Start delays have their own class because they read player properties
 * through a static hook, which its tests replace and its Dispose restores.
 */
using System.Text;
using System.Xml;
using Engine.Logging;
using Engine.Maths;
using Game.Maths;
using Game.Match.Sim;
using Game.Tests.Data;

namespace Game.Tests.Match.Sim;

public class SkillEventReaderTests
{
    /// <summary>
    /// No such file is opened: the content comes as bytes, and the name serves as the prefix that
    /// error messages must carry.
    /// </summary>
    private const string File = "SkillEvent_77.xml";
    /// <summary>
    /// The three attributes without which an event is refused. The broken rows leave out one at a
    /// time.
    /// </summary>
    private const string Good = "ID=\"7\" Name=\"n\" Comment=\"c\"";
    /// <summary>
    /// Leaves out ID, which each case adds itself, so this text alone also serves as the condition
    /// with a missing ID.
    /// </summary>
    private const string Cond = "Name=\"x\" Comment=\"\" Color=\"255,255,255\"";
    private const string Act = "Name=\"a\" Comment=\"\" Color=\"1,2,3\"";

    private static byte[] Doc(string events) => Encoding.UTF8.GetBytes("<Skill id=\"77\">" + events + "</Skill>");

    private static string Ev(string body, string attrs = Good) => $"<Event {attrs}>{body}</Event>";

    private static List<SkillEvent> ReadOk(string events, MatchPlayer? player = null)
    {
        // The reader's error is passed as the assertion message, so an unexpected refusal shows
        // its reason in the test output.
        Assert.True(SkillEventReader.TryRead(File, Doc(events), player, 77, out var list, out var error), error);
        return list!;
    }

    private static List<LogEntry> Errors(Action act, string fragment)
    {
        var sink = new CapturingLogSink();
        // The log is shared, so the sink is removed in the finally block even if the action
        // throws. The filter on the fragment keeps out errors that other code logs meanwhile.
        Log.AddSink(sink);
        try { act(); }
        finally { Log.RemoveSink(sink); }
        return sink.Entries.Where(e => e.Type == LogType.Error && e.Message.Contains(fragment, StringComparison.Ordinal)).ToList();
    }

    /// <summary>
    /// Each row pairs a content with a part of the expected message. Numbers here are strict:
    /// 2147483648 is one above the largest int, and "0x10", "1e3" and "1.5" are refused as well. An
    /// EventDoCount condition treats an empty StrValue like a missing one. One bad attribute
    /// refuses the whole file.
    /// </summary>
    public static TheoryData<string, string> Broken => new()
    {
        { "<Skill><Event ID=\"7\"", "not readable as XML" },
        { "<!DOCTYPE Skill [<!ENTITY big \"xxxx\">]><Skill>" + Ev("") + "</Skill>", "DTD" },
        { Ev("", "Name=\"n\" Comment=\"c\""), "Event 0: attribute \"ID\" is missing" },
        { Ev("", "ID=\"x\" Name=\"n\" Comment=\"c\""), "attribute \"ID\" is \"x\"" },
        { Ev("", "ID=\"2147483648\" Name=\"n\" Comment=\"c\""), "attribute \"ID\" is \"2147483648\"" },
        { Ev("", "ID=\"7\" Comment=\"c\""), "attribute \"Name\" is missing" },
        { Ev("", "ID=\"7\" Name=\"n\""), "attribute \"Comment\" is missing" },
        { Ev("<Condition ID=\"2\" Name=\"x\" Comment=\"\" Color=\"255,0\"/>"), "child 0 <Condition>: attribute \"Color\" is \"255,0\"" },
        { Ev("<Condition ID=\"2\" Name=\"x\" Comment=\"\" Color=\"255,a,0\"/>"), "attribute \"Color\" is \"a\"" },
        { Ev("<Condition ID=\"2\" Name=\"x\" Comment=\"\"/>"), "attribute \"Color\" is missing" },
        { Ev($"<Condition ID=\"2\" {Cond} Row=\"a\"/>"), "attribute \"Row\" is \"a\"" },
        { Ev($"<Condition {Cond}/>"), "attribute \"ID\" is missing" },
        { Ev($"<Condition ID=\"15\" {Cond}/>"), "EventDoCount condition needs a \"StrValue\"" },
        { Ev($"<Condition ID=\"15\" {Cond} StrValue=\"\"/>"), "EventDoCount condition needs a \"StrValue\"" },
        { Ev("<PreEvent PreEvent=\"x\"/>"), "attribute \"PreEvent\" is \"x\"" },
        { Ev("<OutEvent OutEvent=\"1.5\"/>"), "attribute \"OutEvent\" is \"1.5\"" },
        { Ev($"<Action ID=\"3\" {Act} OnEventDoCount=\"abc\"/>"), "attribute \"OnEventDoCount\" is \"abc\"" },
        { Ev("<Action ID=\"3\" Name=\"a\" Comment=\"\"/>"), "attribute \"Color\" is missing" },
        { Ev($"<Action ID=\"0x10\" {Act}/>"), "attribute \"ID\" is \"0x10\"" },
        { Ev($"<Action ID=\"3\" {Act} Row=\"1e3\"/>"), "attribute \"Row\" is \"1e3\"" },
        // A good event before a broken one: still nothing, never a part of the list.
        { Ev("<PreEvent PreEvent=\"1\"/>") + Ev("<PreEvent PreEvent=\"1\"/>", "ID=\"\" Name=\"n\" Comment=\"c\""), "Event 1: attribute \"ID\" is \"\"" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_file_gives_no_events_and_one_error_naming_file_and_attribute(string content, string fragment)
    {
        // Rows that start with the root or a DOCTYPE are complete files and go in as they are.
        // Bare events start with <Event and still need the root around them.
        var bytes = content.StartsWith("<Skill", StringComparison.Ordinal) || content.StartsWith("<!", StringComparison.Ordinal)
            ? Encoding.UTF8.GetBytes(content)
            : Doc(content);
        Assert.False(SkillEventReader.TryRead(File, bytes, null, 77, out var events, out var error));
        Assert.Null(events);
        Assert.StartsWith(File + ": ", error, StringComparison.Ordinal);
        Assert.Contains(fragment, error, StringComparison.Ordinal);

        // Starts as an empty list, so the null asserted below can only have come from Read.
        List<SkillEvent>? read = [];
        var logged = Errors(() => read = SkillEventReader.Read(File, bytes, null, 77), File);
        Assert.Null(read);
        Assert.Contains(fragment, Assert.Single(logged).Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// LoadRoot lets the parser's exception through, while TryRead turns unreadable XML into an
    /// error text. A direct caller of LoadRoot has to catch it.
    /// </summary>
    [Fact]
    public void Malformed_xml_raises_from_the_root_loader()
        => Assert.ThrowsAny<XmlException>(() => SkillEventReader.LoadRoot(Encoding.UTF8.GetBytes("<Skill>")));

    /// <summary>
    /// Success does not promise a list: a readable file without events gives true together with
    /// null, so callers have to test both.
    /// </summary>
    [Fact]
    public void No_event_element_and_no_node_list_give_none()
    {
        Assert.True(SkillEventReader.TryRead(File, Encoding.UTF8.GetBytes("<Skill><Other/></Skill>"), null, 77, out var events, out _));
        Assert.Null(events);
        Assert.Null(SkillEventReader.ReadEvents(null, null, 77));
        Assert.Null(SkillEventReader.ReadCondition(null));
        Assert.Null(SkillEventReader.ReadAction(null));
    }

    /// <summary>
    /// The order number runs through the whole document and does not restart inside a group, so the
    /// nested event gets 1. An event without children has null lists, not empty ones, and may run
    /// once.
    /// </summary>
    [Fact]
    public void Events_anywhere_below_the_root_are_read_in_document_order_with_their_defaults()
    {
        var list = ReadOk(Ev("", "ID=\"7\" Name=\"first\" Comment=\"\"") + "<Group>" + Ev("", "ID=\"99\" Name=\"second\" Comment=\"x\"") + "</Group>");
        Assert.Equal(["first", "second"], list.Select(e => e.Name));
        Assert.Equal([0, 1], list.Select(e => e.order));
        var e = list[1];
        Assert.Equal((99, "x", 1, false, true, 0, 0, 0), (e.ID, e.Comment, e.maxCount, e.hasActiveCondition, e.available, e.startDelay, e.PreEvent, e.OutEvent));
        Assert.Null(e.actions);
        Assert.Null(e.conditions);
    }

    /// <summary>
    /// A part that cannot be read becomes 0 and keeps its place, so "3|x|7" gives 3, 0, 7 and later
    /// parameters do not move up. A number too large for int also gives 0. An empty text is kept as
    /// text but gives no array.
    /// </summary>
    [Theory]
    [InlineData(null, null, null)]
    [InlineData("", "", null)]
    [InlineData("3|x|7", "3|x|7", "3,0,7")]
    [InlineData("1||2", "1||2", "1,0,2")]
    [InlineData("5|", "5|", "5,0")]
    [InlineData("x", "x", "0")]
    [InlineData(" 7 | -3 |+4", " 7 | -3 |+4", "7,-3,4")]
    [InlineData("99999999999|1", "99999999999|1", "0,1")]
    public void StrValue_is_read_leniently(string? strValue, string? text, string? values)
    {
        string attr = strValue == null ? "" : $" StrValue=\"{strValue}\"";
        var c = ReadOk(Ev($"<Condition ID=\"10\" {Cond}{attr}/>"))[0].conditions![0];
        Assert.Equal(text, c.StrValue);
        Assert.Equal(values, c.@params == null ? null : string.Join(",", c.@params));
    }

    /// <summary>
    /// Each part is divided by 255 without a limit: 128 gives 0.50196 and 300 gives 1.17647. A
    /// fourth number is accepted but does not reach alpha, which stays 1.
    /// </summary>
    [Theory]
    [InlineData("255,128,0", 1f, 0.50196f, 0f)]
    [InlineData("255,0,128", 1f, 0f, 0.50196f)]
    [InlineData("300,0,0", 1.17647f, 0f, 0f)]
    [InlineData("1,2,3,4", 0.00392f, 0.00784f, 0.01176f)]
    [InlineData(" 51 ,153, 255", 0.2f, 0.6f, 1f)]
    public void Colours_are_thirds_of_255_with_alpha_one(string text, float r, float g, float b)
    {
        var e = ReadOk(Ev($"<Condition ID=\"2\" Name=\"x\" Comment=\"\" Color=\"{text}\"/><Action ID=\"3\" Name=\"a\" Comment=\"\" Color=\"{text}\"/>"))[0];
        // The same text goes through a condition and an action, so a difference between the two
        // ways of reading it would show.
        foreach (var (colour, asRead) in new[] { (e.conditions![0].colour, e.conditions[0].Color), (e.actions![0].color, e.actions[0].colorText) })
        {
            Assert.Equal(text, asRead);
            Assert.Equal(r, colour.R, 4);
            Assert.Equal(g, colour.G, 4);
            Assert.Equal(b, colour.B, 4);
            Assert.Equal(1f, colour.A);
        }
    }

    /// <summary>
    /// A PreEvent element without the attribute leaves the value alone instead of resetting it to
    /// 0. So 3 is replaced by 5, and the empty element after it does not undo that.
    /// </summary>
    [Fact]
    public void The_later_pre_event_wins_and_one_without_the_attribute_changes_nothing()
    {
        var e = ReadOk(Ev("<PreEvent PreEvent=\"3\"/><PreEvent Other=\"1\"/><PreEvent X=\"0\" PreEvent=\"5\"/><PreEvent/><OutEvent OutEvent=\" 2\"/>"))[0];
        Assert.Equal((5, 2), (e.PreEvent, e.OutEvent));
    }

    /// <summary>
    /// A condition with ID 15 sets the count from its first number, so "3|4" gives 3, and a written
    /// 0 stays 0. Without one the count is 1. ID 5 raises the active flag and leaves the count
    /// alone.
    /// </summary>
    [Theory]
    [InlineData("", 1, false)]
    [InlineData("<Condition ID=\"15\" Name=\"x\" Comment=\"\" Color=\"1,1,1\" StrValue=\"0\"/>", 0, false)]
    [InlineData("<Condition ID=\"15\" Name=\"x\" Comment=\"\" Color=\"1,1,1\" StrValue=\"3|4\"/>", 3, false)]
    [InlineData("<Condition ID=\"5\" Name=\"x\" Comment=\"\" Color=\"1,1,1\"/>", 1, true)]
    public void Conditions_set_the_count_and_the_active_flag(string conditions, int maxCount, bool active)
    {
        var e = ReadOk(Ev(conditions))[0];
        Assert.Equal((maxCount, active), (e.maxCount, e.hasActiveCondition));
    }

    /// <summary>
    /// Element names are case-sensitive, so the lower-case condition is passed over. PreCondition,
    /// OutCondition and EventParam are known kinds but add nothing to the lists, and a stray text
    /// does not refuse the file.
    /// </summary>
    [Fact]
    public void Comments_unlisted_children_and_ignored_kinds_make_no_records()
    {
        var e = ReadOk(Ev($"<!-- note --><PreCondition ID=\"1\"/><OutCondition/><EventParam A=\"1\"/><condition ID=\"2\" {Cond}/>text<Condition ID=\"99\" {Cond}/>"))[0];
        var c = Assert.Single(e.conditions!);
        Assert.Equal((SkillConditionType)99, c.ID);
        Assert.Null(e.actions);
    }

    /// <summary>
    /// A missing or empty Row means 0, and spaces and a minus sign are accepted. Unlike a part of
    /// StrValue, an unreadable Row is not turned into 0 but refuses the file.
    /// </summary>
    [Theory]
    [InlineData("", 0)]
    [InlineData(" Row=\"\"", 0)]
    [InlineData(" Row=\" 3\"", 3)]
    [InlineData(" Row=\"-12\"", -12)]
    public void Row_is_optional_and_strict(string row, int expected)
    {
        var e = ReadOk(Ev($"<Condition ID=\"2\" {Cond}{row}/><Action ID=\"3\" {Act}{row}/>"))[0];
        Assert.Equal((expected, expected), (e.conditions![0].Row, e.actions![0].row));
    }

    [Fact]
    public void Action_values_fill_only_the_entries_given()
    {
        var actions = ReadOk(Ev($"<Action ID=\"32\" {Act} ActionValue=\"5001|x\" Value3=\"1||2\" OnEventDoCount=\"\"/><Action ID=\"55\" {Act} ActionValue=\"\" OnEventDoCount=\" 4\" Value1=\"\"/>"))[0].actions!;
        var a = actions[0];
        Assert.Equal((SkillActionType.Buff, "5001|x", "5001,0"), (a.kind, a.actionValueText, string.Join(",", a.actionValues!)));
        // The four slots belong to Value1 to Value4, so Value3 fills index 2. A slot not given has
        // an empty text and a null array, not an empty array.
        Assert.Equal(["", "", "1||2", ""], a.valueTexts);
        Assert.Equal([true, true, false, true], a.values.Select(v => v == null));
        Assert.Equal([1, 0, 2], a.values[2]!);
        Assert.Equal(("", 0), (a.onEventDoCountText, a.onEventDoCount));
        var b = actions[1];
        // The text is kept exactly as written, space included, while the number beside it is
        // parsed to 4. An empty ActionValue gives a null array, as an empty StrValue does.
        Assert.Equal(((SkillActionType)55, "", (int[]?)null, " 4", 4), (b.kind, b.actionValueText, b.actionValues, b.onEventDoCountText, b.onEventDoCount));
        Assert.Equal("", b.valueTexts[0]);
        Assert.Null(b.values[0]);
    }

    [Theory]
    [InlineData("PreEvent", EventChildKind.PreEvent)]
    [InlineData("OutEvent", EventChildKind.OutEvent)]
    [InlineData("PreCondition", EventChildKind.PreCondition)]
    [InlineData("OutCondition", EventChildKind.OutCondition)]
    [InlineData("Action", EventChildKind.Action)]
    [InlineData("EventParam", EventChildKind.EventParam)]
    [InlineData("Condition", EventChildKind.Condition)]
    [InlineData("condition", EventChildKind.None)]
    [InlineData("#text", EventChildKind.None)]
    [InlineData("", EventChildKind.None)]
    [InlineData(null, EventChildKind.None)]
    public void Child_kinds_go_by_exact_name(string? name, EventChildKind kind) => Assert.Equal(kind, SkillEventReader.ChildKindOf(name));

    /// <summary>
    /// Skill and TeamStrategy have their own prefixes; None and the undefined value 9 fall back to
    /// the one used for Technich. The id is printed plainly, sign included.
    /// </summary>
    [Theory]
    [InlineData(1001, SkillKind.Skill, "SkillEvent_1001.xml")]
    [InlineData(5, SkillKind.TeamStrategy, "TeamStrategy_5.xml")]
    [InlineData(997, SkillKind.Technich, "TechEvent_997.xml")]
    [InlineData(997, SkillKind.None, "TechEvent_997.xml")]
    [InlineData(3, (SkillKind)9, "TechEvent_3.xml")]
    [InlineData(-3, SkillKind.Skill, "SkillEvent_-3.xml")]
    public void File_names_follow_the_source(int id, SkillKind source, string name) => Assert.Equal(name, SkillEventReader.FileName(id, source));

    /// <summary>
    /// A long shift in C# uses only the low six bits of its count. Id 0 therefore shifts by −1,
    /// which acts as 63 and sets the sign bit, and id 65 shifts by 64, which acts as 0 and lands on
    /// the bit of zone 1.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1 }, 1L)]
    [InlineData(new[] { 1, 3 }, 5L)]
    [InlineData(new[] { 54 }, 1L << 53)]
    [InlineData(new[] { 0 }, long.MinValue)]
    [InlineData(new[] { 65 }, 1L)]
    [InlineData(new[] { 64, 2 }, long.MinValue | 2L)]
    [InlineData(new int[0], 0L)]
    [InlineData(null, 0L)]
    public void Zone_numbers_make_a_mask_with_zone_n_on_bit_n_minus_one(int[]? ids, long mask)
        => Assert.Equal((ZoneMask)mask, SkillEventReader.MaskFromIds(ids));

    /// <summary>
    /// In −1 all 64 bits are set, so the rows that fail show a range check and not a missing bit.
    /// It keeps the sign bit, which the ids 0 and 64 set in a mask, from matching any zone.
    /// </summary>
    [Theory]
    [InlineData(1L, 1, true)]
    [InlineData(1L, 2, false)]
    [InlineData(1L << 51, 52, true)]
    [InlineData(-1L, 0, false)]
    [InlineData(-1L, 64, false)]
    [InlineData(-1L, 65, false)]
    [InlineData(-1L, -1, false)]
    [InlineData(-1L, 63, true)]
    [InlineData(long.MinValue, 0, false)]
    public void Zones_outside_one_to_sixty_three_are_in_no_mask(long mask, int zone, bool contained)
        => Assert.Equal(contained, SkillEventReader.HasZone((ZoneMask)mask, zone));

    /// <summary>
    /// Zone 54 is bit 53, and 2 to the power of 53 is 9007199254740992. Data that stores masks as
    /// plain numbers depends on these values.
    /// </summary>
    [Fact]
    public void The_named_zone_masks_are_the_powers_of_two()
    {
        Assert.Equal(1L, (long)ZoneMask.One);
        Assert.Equal(1L << 18, (long)ZoneMask.Ninteen);
        Assert.Equal(9007199254740992L, (long)ZoneMask.FiftyFour);
        Assert.Equal(ZoneMask.One | ZoneMask.Three, SkillEventReader.MaskFromIds([1, 3]));
    }

    [Fact]
    public void The_key_comparers_are_value_and_ordinal_equality()
    {
        var ints = SkillEventReader.IntKeyComparer;
        Assert.True(ints.Equals(52, 52));
        Assert.False(ints.Equals(52, -52));
        Assert.Equal(-7, ints.GetHashCode(-7));
        var texts = SkillEventReader.StringKeyComparer;
        Assert.True(texts.Equals(null, null));
        Assert.False(texts.Equals(null, ""));
        Assert.False(texts.Equals("a", "A"));
        Assert.True(texts.Equals("区域", "区域"));
        // The second string is built from characters, so it is a different object with the same
        // text. Equal hashes then show that the content is hashed and not the reference.
        Assert.Equal(texts.GetHashCode("key"), texts.GetHashCode(new string("key".ToCharArray())));
        var map = new Dictionary<string, int>(texts!) { ["x"] = 1 };
        Assert.False(map.ContainsKey("X"));
    }
}

/// <summary>Start delays need the players' property values through a class-wide hook: these tests take turns.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class SkillStartDelayTests : IDisposable
{
    private const string Timing = "<Event ID=\"7\" Name=\"n\" Comment=\"c\"><Condition ID=\"20\" Name=\"ActiveStartTiming\" Comment=\"\" Color=\"1,1,1\" StrValue=\"{0}\"/></Event>";
    private static readonly MatchPlayer Player = TestPlayers.New();

    /// <summary>
    /// The hook is static and two tests here change it, one of them to null. Without the reset the
    /// next reader of a timed event would get the stub or a refusal.
    /// </summary>
    public void Dispose() => SkillUtil.PropertyValueOf = SkillUtil.PlayerPropertyValue;

    /// <summary>
    /// The result of TryRead is dropped on purpose of brevity: a null list or a non-null error
    /// tells the callers the same.
    /// </summary>
    private static List<SkillEvent>? Read(string strValue, MatchPlayer? player, out string? error)
    {
        var xml = Encoding.UTF8.GetBytes("<Skill>" + string.Format(System.Globalization.CultureInfo.InvariantCulture, Timing, strValue) + "</Skill>");
        SkillEventReader.TryRead("SkillEvent_1001.xml", xml, player, 1001, out var events, out error);
        return events;
    }

    private static int ErrorsContaining(string fragment, Action act)
    {
        var sink = new CapturingLogSink();
        Log.AddSink(sink);
        try { act(); }
        finally { Log.RemoveSink(sink); }
        return sink.Entries.Count(e => e.Type == LogType.Error && e.Message.Contains(fragment, StringComparison.Ordinal));
    }

    /// <summary>
    /// Reading without a player is a valid use: the condition stays in the list, the delay remains
    /// 0 and nothing is logged.
    /// </summary>
    [Fact]
    public void Without_a_player_the_timing_condition_is_kept_and_computes_nothing()
    {
        List<SkillEvent>? events = null;
        Assert.Equal(0, ErrorsContaining("ActiveStartTiming", () => events = Read("0|3000|6|50", null, out _)));
        Assert.Equal(0, events![0].startDelay);
        Assert.Single(events[0].conditions!);
    }

    /// <summary>
    /// A wrong number of timing values is milder than a broken attribute: it is logged once, the
    /// delay stays 0 and the event is still returned.
    /// </summary>
    [Fact]
    public void With_a_player_and_three_values_the_parameter_error_is_logged_and_the_file_still_reads()
    {
        List<SkillEvent>? events = null;
        Assert.Equal(1, ErrorsContaining("skill 1001 ActiveStartTiming Param Error", () => events = Read("3000|6|50", Player, out _)));
        Assert.Equal(0, events![0].startDelay);
    }

    /// <summary>
    /// The values after the leading 0 are base, property id and weight. A weight of 0 leaves 3000
    /// as it is, and a base of 0 stays 0. The raw value 45875 is about 0.7, where the arctangent
    /// adds nothing, so 2000 is unchanged even at full weight.
    /// </summary>
    [Theory]
    [InlineData("0|3000|6|50", 65536L, 4177)]
    [InlineData("0|3000|6|0", 65536L, 3000)]
    [InlineData("0|0|6|50", 65536L, 0)]
    [InlineData("0|2000|6|100", 45875L, 2000)]
    public void With_a_player_the_start_delay_follows_the_players_property(string strValue, long propertyRaw, int delay)
    {
        var asked = new List<int>();
        SkillUtil.PropertyValueOf = (p, id) =>
        {
            Assert.Same(Player, p);
            asked.Add(id);
            return new SFix(propertyRaw);
        };
        var events = Read(strValue, Player, out var error);
        Assert.Null(error);
        // At 1.0 the base grows by atan(1) × 50 %: 3000 × 1.3927 = 4178.1, truncated in fixed point to 4177.
        Assert.Equal(delay, events![0].startDelay);
        // Assert.All also holds for an empty list, so a row in which the property is not asked for
        // would pass too.
        Assert.All(asked, id => Assert.Equal(6, id));
    }

    /// <summary>
    /// A missing hook is reported as an error and the list is null, so a timed event is not read
    /// with a delay of 0 by accident.
    /// </summary>
    [Fact]
    public void Without_the_property_hook_a_timed_file_read_for_a_player_is_refused()
    {
        SkillUtil.PropertyValueOf = null;
        Assert.Null(Read("0|3000|6|50", Player, out var error));
        Assert.Contains("property values", error, StringComparison.Ordinal);
    }
}
