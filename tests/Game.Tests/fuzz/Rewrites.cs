/*
 * Makes damaged copies of JSON, number-bearing text and Lua scripts by editing values, names or
 * lines instead of raw bytes. Each public method takes the input and a Random, applies a small
 * random number of edits and returns new bytes, so the same input and the same random state give
 * the same copy. Json works on a parsed tree, while Numbers and Lua go through ReplaceOne and the
 * generated patterns. An edit may find nothing to change, so a copy can come back with the same
 * content.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Game.Tests.Fuzz;

/// <summary>
/// Damage that keeps the syntax: most byte edits only reach a text format's parser, these reach what reads the values
/// behind it (a number out of range, a value of the wrong kind, a missing or repeated key, a statement lost or doubled).
/// </summary>
public static partial class Rewrites
{
    private static readonly string[] JsonValues =
    [
        "null", "true", "0", "-1", "1e300", "2147483648", "-2147483649", "0.5", "\"\"", "\"x\"", "\"../x\"", "[]", "[1,2,3]",
        "[1,2,3,4,5]", "{}", "{\"type\":\"MeshRenderer\"}", "\"" + new string('a', 10000) + "\"", "[[[[[[[[[[[[[[[[[[[[]]]]]]]]]]]]]]]]]]]]",
    ];

    /// <summary>One or two edits to a JSON document's values and keys; the input as it was when it is no JSON.</summary>
    public static byte[] Json(byte[] input, Random r)
    {
        JsonNode? root;
        try { root = JsonNode.Parse(input); }
        catch (JsonException) { return input; }
        // The document null parses to a null node, which leaves nothing to edit.
        if (root == null) return input;
        var nodes = new List<JsonNode>();
        Collect(root, nodes);
        for (int n = r.Next(1, 3); n > 0; n--)
        {
            // The list always holds at least the root. When the root is picked it has no parent,
            // no case matches and this edit does nothing; the same goes for doubling an object
            // member or renaming an array element.
            var node = nodes[r.Next(nodes.Count)];
            var parent = node.Parent;
            switch (r.Next(4))
            {
                case 0 when parent != null:
                    // One time in three the value is a copy of another node, otherwise one from
                    // the list. The copy is needed because a JsonNode can have only one parent.
                    var value = r.Next(3) == 0 ? nodes[r.Next(nodes.Count)].DeepClone() : JsonNode.Parse(JsonValues[r.Next(JsonValues.Length)]);
                    Replace(node, value);
                    break;
                case 1 when parent is JsonObject o:
                    o.Remove(node.GetPropertyName());
                    break;
                case 1 when parent is JsonArray a:
                    a.Remove(node);
                    break;
                case 2 when parent is JsonArray a:
                    // Puts a copy in front of the picked element: picking 1 in [1,2] gives
                    // [1,1,2].
                    a.Insert(a.IndexOf(node), node.DeepClone());
                    break;
                case 3 when parent is JsonObject o:
                    // Names from the whole document, repeats included, so frequent keys come up
                    // more often. The picked node's own name is among them, so the list is not
                    // empty.
                    var keys = nodes.Where(x => x.Parent is JsonObject).Select(x => x.GetPropertyName()).ToList();
                    string key = keys[r.Next(keys.Count)], old = node.GetPropertyName();
                    // Skips a name this object already has, since assigning it would overwrite
                    // that member.
                    if (key == old || o.ContainsKey(key)) break;
                    // Removal must come first: it detaches the node, and assigning a node that
                    // still has a parent throws. The renamed member ends up last in its object.
                    o.Remove(old);
                    o[key] = node;
                    break;
            }
            // An edit may have detached or added nodes, so the list is rebuilt before the next
            // pick.
            nodes.Clear();
            Collect(root, nodes);
        }
        return Encoding.UTF8.GetBytes(root.ToJsonString());
    }

    /// <summary>
    /// Lists a node ahead of its children. A JSON null is a null reference in this model and is
    /// left out, so {"a":[1,null]} yields three nodes.
    /// </summary>
    private static void Collect(JsonNode node, List<JsonNode> into)
    {
        into.Add(node);
        if (node is JsonObject o)
            foreach (var (_, v) in o) { if (v != null) Collect(v, into); }
        else if (node is JsonArray a)
            foreach (var v in a) { if (v != null) Collect(v, into); }
    }

    /// <summary>
    /// Puts the value in the node's place through its parent. The value may be null but must not
    /// already belong to a tree.
    /// </summary>
    private static void Replace(JsonNode node, JsonNode? value)
    {
        switch (node.Parent)
        {
            case JsonObject o: o[node.GetPropertyName()] = value; break;
            case JsonArray a: a[a.IndexOf(node)] = value; break;
        }
    }

    /// <summary>
    /// Includes both ends of int, a value past them, and forms such as 0.0 and 1e5 that a plain
    /// integer parse rejects.
    /// </summary>
    private static readonly string[] EdgeNumbers = ["0", "-1", "1", "65536", "-65536", "2147483647", "-2147483648", "99999999999", "0.0", "-0", "1e5", "3.5"];

    /// <summary>One to three numbers of a text changed to edge values, everything else kept.</summary>
    public static byte[] Numbers(byte[] input, Random r)
    {
        var text = Encoding.UTF8.GetString(input);
        // Matches are looked up again each round, so a later edit may land on the result of an
        // earlier one.
        for (int n = r.Next(1, 4); n > 0; n--) text = ReplaceOne(text, NumberPattern(), r, _ => EdgeNumbers[r.Next(EdgeNumbers.Length)]);
        return Encoding.UTF8.GetBytes(text);
    }

    private static readonly string[] LuaNumbers = ["0", "-1", "1e9", "2^53", "1/0", "0/0", "math.huge", "2147483648", "-2^63", "0.5", "1e308", "3000000"];
    /// <summary>
    /// None holds a quote or a line break, so the literal they are put into stays closed.
    /// </summary>
    private static readonly string[] LuaStrings = ["", "%", "\\0", "(((", "ä", "%d%d%d", "\\255\\254", "a.b.c", "Main"];
    /// <summary>
    /// Left out of name swaps, so that a swap does not put a reserved word in or take one out.
    /// </summary>
    private static readonly HashSet<string> Keywords =
    [
        "and", "break", "do", "else", "elseif", "end", "false", "for", "function", "goto", "if", "in", "local", "nil", "not", "or",
        "repeat", "return", "then", "true", "until", "while",
    ];

    /// <summary>One or two edits to a script: a number or a string changed, a name swapped for another, a line lost or doubled.</summary>
    public static byte[] Lua(byte[] input, Random r)
    {
        var text = Encoding.UTF8.GetString(input);
        for (int n = r.Next(1, 3); n > 0; n--)
        {
            switch (r.Next(4))
            {
                case 0: text = ReplaceOne(text, NumberPattern(), r, _ => LuaNumbers[r.Next(LuaNumbers.Length)]); break;
                // The first character of the match is its quote, reused at both ends: 'x' can
                // become '%'.
                case 1: text = ReplaceOne(text, StringPattern(), r, m => m.Value[0] + LuaStrings[r.Next(LuaStrings.Length)] + m.Value[0]); break;
                case 2:
                    var names = NamePattern().Matches(text).Select(m => m.Value).Where(v => !Keywords.Contains(v)).Distinct().ToList();
                    // Changes one occurrence, not each use of the name. If the match picked is a
                    // keyword it is put back unchanged.
                    if (names.Count > 1) text = ReplaceOne(text, NamePattern(), r, m => Keywords.Contains(m.Value) ? m.Value : names[r.Next(names.Count)]);
                    break;
                default:
                    var lines = text.Split('\n').ToList();
                    int at = r.Next(lines.Count);
                    // Either drops the line or inserts a copy of some random line before it, not
                    // necessarily the same one.
                    if (r.Next(2) == 0) lines.RemoveAt(at);
                    else lines.Insert(at, lines[r.Next(lines.Count)]);
                    text = string.Join('\n', lines);
                    break;
            }
        }
        return Encoding.UTF8.GetBytes(text);
    }

    /// <summary>
    /// Replaces one randomly picked match and keeps the text around it; text without a match is
    /// returned as it is. The Match type is written in full because Game.Match is a namespace here.
    /// </summary>
    private static string ReplaceOne(string text, Regex pattern, Random r, Func<System.Text.RegularExpressions.Match, string> with)
    {
        var matches = pattern.Matches(text);
        if (matches.Count == 0) return text;
        var m = matches[r.Next(matches.Count)];
        return string.Concat(text.AsSpan(0, m.Index), with(m), text.AsSpan(m.Index + m.Length));
    }

    /// <summary>
    /// Whole numbers or decimals standing alone: 5 and 25 in Right@5-25, but nothing in clip_1 or
    /// 1.2.3. The sign is not part of the match, so -65536 can turn into --1.
    /// </summary>
    [GeneratedRegex(@"(?<![\w.])\d+(\.\d+)?(?![\w.])")]
    private static partial Regex NumberPattern();

    /// <summary>
    /// A quoted run on one line, in either kind of quote, with no backslash inside.
    /// </summary>
    [GeneratedRegex(@"""[^""\n\\]*""|'[^'\n\\]*'")]
    private static partial Regex StringPattern();

    [GeneratedRegex(@"\b[A-Za-z_]\w*\b")]
    private static partial Regex NamePattern();
}
