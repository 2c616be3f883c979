using System.Globalization;
using System.Xml;
using Config;
using Engine.Maths;

namespace Game.Match.Sim;

/// <summary>Where a skill comes from; it also chooses the prefix of its definition file.</summary>
public enum SkillKind
{
    None = 0,
    Skill = 1,
    Technich = 2,
    TeamStrategy = 3,
}

/// <summary>The kinds of child element of an "Event".</summary>
public enum EventChildKind
{
    None = 0,
    PreEvent = 1,
    OutEvent = 2,
    PreCondition = 3,
    OutCondition = 4,
    Action = 5,
    EventParam = 6,
    Condition = 7,
}

/// <summary>A definition file broke a rule: the message names the element and the attribute.</summary>
public sealed class SkillXmlException(string message) : Exception(message);

/// <summary>
/// Names and reads the XML definition files of skills, techniques and team strategies: every "Event" element below
/// the root becomes a <see cref="SkillEvent"/> with its conditions and actions. A file is read whole or not at all:
/// any broken rule gives no events and one logged error naming the file and the attribute. Runs at load time only.
/// Also holds the shared key comparers of the match's dictionaries and the zone-mask helpers.
/// </summary>
public static class SkillEventReader
{
    /// <summary>Integers equal by value, hashing to themselves.</summary>
    public static readonly IEqualityComparer<int> IntKeyComparer = new IntComparer();

    /// <summary>Texts equal under ordinal comparison; an absent text equals only an absent text.</summary>
    public static readonly IEqualityComparer<string?> StringKeyComparer = new OrdinalComparer();

    private sealed class IntComparer : IEqualityComparer<int>
    {
        public bool Equals(int x, int y) => x == y;
        public int GetHashCode(int obj) => obj;
    }

    private sealed class OrdinalComparer : IEqualityComparer<string?>
    {
        public bool Equals(string? x, string? y) => string.Equals(x, y, StringComparison.Ordinal);
        public int GetHashCode(string? obj) => obj == null ? 0 : StringComparer.Ordinal.GetHashCode(obj);
    }

    /// <summary>"SkillEvent_{id}.xml", "TeamStrategy_{id}.xml", or "TechEvent_{id}.xml" for techniques and any other kind.</summary>
    public static string FileName(int id, SkillKind source)
    {
        string prefix = source switch
        {
            SkillKind.TeamStrategy => "TeamStrategy_",
            SkillKind.Skill => "SkillEvent_",
            _ => "TechEvent_",
        };
        return string.Format(CultureInfo.InvariantCulture, "{0}{1}.xml", prefix, id);
    }

    /// <summary>
    /// The events of a skill's file from the configuration XML bundle, read for a player (who fixes the start
    /// delays) or none. An absent file is no error: none is returned and nothing is logged.
    /// </summary>
    public static List<SkillEvent>? Load(int skillId, SkillKind source, MatchPlayer? player)
    {
        string name = FileName(skillId, source);
        var bytes = ConfigMgr.Instance.LoadConfigXML(name);
        return bytes == null ? null : Read(name, bytes, player, skillId);
    }

    /// <summary>Parses one file's bytes and reads its events; a file that is not XML, or carries a DTD, is logged and gives none.</summary>
    public static List<SkillEvent>? Read(string fileName, byte[] bytes, MatchPlayer? player, int skillId)
    {
        if (!TryRead(fileName, bytes, player, skillId, out var events, out var error)) GameLog.LogError(error!);
        return events;
    }

    /// <summary>
    /// As <see cref="Read"/>, but a refused file is not logged: false with the error naming the file, the element
    /// and the attribute. A well-formed file without any "Event" element gives true and no events.
    /// </summary>
    public static bool TryRead(string fileName, byte[] bytes, MatchPlayer? player, int skillId, out List<SkillEvent>? events, out string? error)
    {
        XmlElement? root;
        try
        {
            root = LoadRoot(bytes);
        }
        // Besides its own exception the framework's parser throws others: ArgumentException for a bad version in the
        // declaration, DecoderFallbackException for bytes its encoding cannot decode.
        catch (Exception e) when (e is XmlException or ArgumentException or InvalidOperationException or NotSupportedException)
        {
            events = null;
            error = $"{fileName}: not readable as XML: {e.Message}";
            return false;
        }
        events = ReadEvents(player, root?.GetElementsByTagName("Event"), skillId, fileName, out error);
        return error == null;
    }

    /// <summary>
    /// The document element of a file. Malformed XML raises the parser's error; a DTD is refused and no entity or
    /// outside resource is ever resolved.
    /// </summary>
    public static XmlElement? LoadRoot(byte[] bytes)
    {
        var settings = new XmlReaderSettings
        {
            DtdProcessing = DtdProcessing.Prohibit,
            XmlResolver = null,
            IgnoreComments = false,
            IgnoreWhitespace = true,
        };
        var doc = new XmlDocument { XmlResolver = null };
        using var stream = new MemoryStream(bytes, writable: false);
        using var reader = XmlReader.Create(stream, settings);
        doc.Load(reader);
        return doc.DocumentElement;
    }

    /// <summary>
    /// One definition per "Event" element, in element order, or none when there is no element or any rule is broken
    /// (then one error naming the file, the element and the attribute is logged). With a player, an
    /// "ActiveStartTiming" condition fixes the event's start delay.
    /// </summary>
    public static List<SkillEvent>? ReadEvents(MatchPlayer? player, XmlNodeList? events, int skillId, string? fileName = null)
    {
        var result = ReadEvents(player, events, skillId, fileName, out var error);
        if (error != null) GameLog.LogError(error);
        return result;
    }

    private static List<SkillEvent>? ReadEvents(MatchPlayer? player, XmlNodeList? events, int skillId, string? fileName, out string? error)
    {
        error = null;
        if (events == null || events.Count == 0) return null;
        var result = new List<SkillEvent>(events.Count);
        string where = "";
        try
        {
            for (int i = 0; i < events.Count; i++)
            {
                var node = events[i]!;
                where = $"Event {i}";
                var def = new SkillEvent
                {
                    ID = Strict(node, "ID"),
                    Name = Required(node, "Name"),
                    Comment = Required(node, "Comment"),
                    order = i,
                };
                var children = node.ChildNodes;
                int count = children.Count;
                for (int c = 0; c < count; c++)
                {
                    var child = children[c]!;
                    if (child.NodeType == XmlNodeType.Comment) continue;
                    where = $"Event {i}, child {c} <{child.Name}>";
                    switch (ChildKindOf(child.Name))
                    {
                        case EventChildKind.PreEvent when child.Attributes != null:
                            foreach (XmlAttribute a in child.Attributes)
                                if (a.Name == "PreEvent")
                                {
                                    def.PreEvent = StrictValue(a.Value, "PreEvent");
                                    break;
                                }
                            break;
                        case EventChildKind.OutEvent when child.Attributes != null:
                            foreach (XmlAttribute a in child.Attributes)
                                if (a.Name == "OutEvent") def.OutEvent = StrictValue(a.Value, "OutEvent");
                            break;
                        case EventChildKind.Action:
                            (def.actions ??= []).Add(ReadAction((XmlElement)child)!);
                            break;
                        case EventChildKind.Condition:
                            var condition = ReadCondition((XmlElement)child)!;
                            (def.conditions ??= []).Add(condition);
                            Apply(def, condition, player, skillId);
                            break;
                    }
                }
                result.Add(def);
            }
        }
        catch (Exception e) when (e is SkillXmlException or InvalidCastException)
        {
            error = $"{fileName ?? "skill " + skillId.ToString(CultureInfo.InvariantCulture)}: {where}: {e.Message}";
            return null;
        }
        return result;
    }

    private static void Apply(SkillEvent def, SkillCondition condition, MatchPlayer? player, int skillId)
    {
        switch (condition.ID)
        {
            case SkillConditionType.IsActive:
                def.hasActiveCondition = true;
                break;
            case SkillConditionType.EventDoCount:
                if (condition.@params == null) throw new SkillXmlException("an EventDoCount condition needs a \"StrValue\"");
                def.maxCount = condition.@params[0];
                break;
            case SkillConditionType.ActiveStartTiming when player != null:
                if (condition.@params is { Length: 4 } p)
                {
                    try
                    {
                        def.startDelay = SkillUtil.GetKeepTime(player, [p[1], p[2], p[3]]);
                    }
                    catch (InvalidOperationException e)
                    {
                        throw new SkillXmlException(e.Message);
                    }
                }
                else GameLog.LogError("skill {0} ActiveStartTiming Param Error", skillId);
                break;
        }
    }

    /// <summary>A "Condition" element as a record; none for none. A broken rule raises <see cref="SkillXmlException"/>.</summary>
    public static SkillCondition? ReadCondition(XmlElement? element)
    {
        if (element == null) return null;
        var c = new SkillCondition
        {
            ID = (SkillConditionType)Strict(element, "ID"),
            Name = Required(element, "Name"),
            Comment = Required(element, "Comment"),
        };
        string colorText = Required(element, "Color");
        c.Color = colorText;
        if (OptionalList(element, "StrValue", out var strValue, out var values)) (c.StrValue, c.@params) = (strValue, values);
        c.colour = ParseColour(colorText);
        c.Row = OptionalStrict(element, "Row");
        return c;
    }

    /// <summary>An "Action" element as a record; none for none. A broken rule raises <see cref="SkillXmlException"/>.</summary>
    public static SkillActionDef? ReadAction(XmlElement? element)
    {
        if (element == null) return null;
        var a = new SkillActionDef
        {
            kind = (SkillActionType)Strict(element, "ID"),
            name = Required(element, "Name"),
            comment = Required(element, "Comment"),
        };
        string colorText = Required(element, "Color");
        a.colorText = colorText;
        if (OptionalList(element, "ActionValue", out var text, out var values)) (a.actionValueText, a.actionValues) = (text, values);
        for (int n = 1; n <= 4; n++)
            if (OptionalList(element, ValueAttributes[n - 1], out text, out values)) (a.valueTexts[n - 1], a.values[n - 1]) = (text, values);
        if (element.GetAttributeNode("OnEventDoCount") is { } doCount)
        {
            a.onEventDoCountText = doCount.Value;
            if (doCount.Value.Length > 0) a.onEventDoCount = StrictValue(doCount.Value, "OnEventDoCount");
        }
        a.color = ParseColour(colorText);
        a.row = OptionalStrict(element, "Row");
        return a;
    }

    /// <summary>The kind of an event's child element by its exact name; None for any other name.</summary>
    public static EventChildKind ChildKindOf(string? name) => name switch
    {
        "PreEvent" => EventChildKind.PreEvent,
        "OutEvent" => EventChildKind.OutEvent,
        "PreCondition" => EventChildKind.PreCondition,
        "OutCondition" => EventChildKind.OutCondition,
        "Action" => EventChildKind.Action,
        "EventParam" => EventChildKind.EventParam,
        "Condition" => EventChildKind.Condition,
        _ => EventChildKind.None,
    };

    /// <summary>The set of zone numbers; zone n is bit n - 1, so 0 lands on bit 63 and 65 on zone 1's bit. None for none.</summary>
    public static ZoneMask MaskFromIds(int[]? ids)
    {
        if (ids == null) return ZoneMask.None;
        long mask = 0;
        foreach (int n in ids) mask |= 1L << unchecked((n - 1) & 63);
        return (ZoneMask)mask;
    }

    /// <summary>Whether a zone number 1 to 63 is in the set; any other number is in no set.</summary>
    public static bool HasZone(ZoneMask mask, int zone)
        => zone is >= 1 and <= 63 && ((long)mask & (1L << (zone - 1))) > 0;

    /// <summary>A strict integer: decimal, optional sign and surrounding white space, 32 bits.</summary>
    public static bool TryStrict(string text, out int value)
        => int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    /// <summary>The same grammar, but a text that does not parse gives 0.</summary>
    public static int Lenient(string text) => TryStrict(text, out int v) ? v : 0;

    /// <summary>The text split at every '|', empty pieces kept, each piece lenient.</summary>
    public static int[] LenientList(string text)
    {
        var pieces = text.Split('|');
        var values = new int[pieces.Length];
        for (int i = 0; i < pieces.Length; i++) values[i] = Lenient(pieces[i]);
        return values;
    }

    /// <summary>"r,g,b" as a colour with each part divided by 255 (not clamped) and alpha 1; further parts are ignored.</summary>
    public static Color ParseColour(string text)
    {
        var pieces = text.Split(',');
        if (pieces.Length < 3) throw new SkillXmlException($"attribute \"Color\" is \"{text}\": it needs three comma-separated integers");
        float r = StrictValue(pieces[0], "Color"), g = StrictValue(pieces[1], "Color"), b = StrictValue(pieces[2], "Color");
        return new Color(r / 255f, g / 255f, b / 255f, 1f);
    }

    private static readonly string[] ValueAttributes = ["Value1", "Value2", "Value3", "Value4"];

    // An optional integer-list attribute: true with its text when present, its values only when that text is not empty.
    private static bool OptionalList(XmlElement element, string attribute, out string text, out int[]? values)
    {
        var node = element.GetAttributeNode(attribute);
        text = node?.Value ?? "";
        values = text.Length > 0 ? LenientList(text) : null;
        return node != null;
    }

    private static string Required(XmlNode node, string attribute)
        => node.Attributes?[attribute]?.Value ?? throw new SkillXmlException($"attribute \"{attribute}\" is missing");

    private static int Strict(XmlNode node, string attribute) => StrictValue(Required(node, attribute), attribute);

    private static int OptionalStrict(XmlElement element, string attribute)
    {
        string text = element.GetAttribute(attribute);
        return text.Length == 0 ? 0 : StrictValue(text, attribute);
    }

    private static int StrictValue(string text, string attribute)
        => TryStrict(text, out int v) ? v : throw new SkillXmlException($"attribute \"{attribute}\" is \"{text}\": not a 32-bit decimal integer");
}
