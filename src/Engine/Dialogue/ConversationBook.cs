/*
 * Turns dialogue JSON into conversations that are found by title, whose entries are found by ID.
 * ConversationBook.Parse does all the checking: shape, unique titles and IDs, and links that lead
 * somewhere. Each failed check throws a FormatException carrying a JSON path, which Parse catches
 * and hands back as its error text, so one bad entry rejects the whole book. A reader follows a
 * conversation by taking the first entry and passing the IDs in Links to Conversation.Find.
 */
using System.Text;
using System.Text.Json;
using Engine.Assets;

namespace Engine.Dialogue;

/// <summary>One line of a conversation: who says it, the text, the menu text when it is a choice, its sequence and where it leads.</summary>
public sealed class DialogueEntry
{
    /// <summary>
    /// Unique within its conversation; two conversations may use the same ID.
    /// </summary>
    public int Id { get; init; }
    public string Actor { get; init; } = "";
    public string Text { get; init; } = "";
    /// <summary>The text on the choice button when this entry is one of several answers; the text itself when empty.</summary>
    public string MenuText { get; init; } = "";
    public string Sequence { get; init; } = "";
    /// <summary>
    /// IDs of entries in the same conversation, empty when the JSON has none. An entry may link to
    /// itself or to an earlier one, so a walk along the links need not end.
    /// </summary>
    public int[] Links { get; init; } = [];
}

public sealed class Conversation
{
    private readonly Dictionary<int, DialogueEntry> _byId = [];

    internal Conversation(string title, string actor, string conversant, DialogueEntry[] entries)
    {
        Title = title;
        Actor = actor;
        Conversant = conversant;
        Entries = entries;
        // A repeated ID would keep the last entry here; Parse rejects repeats before it gets this
        // far.
        foreach (var e in entries) _byId[e.Id] = e;
    }

    public string Title { get; }
    public string Actor { get; }
    public string Conversant { get; }
    /// <summary>In stored order; the first is where the conversation starts.</summary>
    public IReadOnlyList<DialogueEntry> Entries { get; }

    public DialogueEntry? Find(int id) => _byId.GetValueOrDefault(id);
}

/// <summary>
/// The conversations of a dialogue, read from JSON:
/// <c>{ "conversations": [ { "title", "actor", "conversant", "entries": [ { "id", "actor", "text", "menuText", "sequence", "links": [ids] } ] } ] }</c>.
/// </summary>
public sealed class ConversationBook
{
    /// <summary>
    /// Ordinal comparison makes titles case-sensitive: "Intro" and "intro" are two conversations.
    /// </summary>
    private readonly Dictionary<string, Conversation> _byTitle = new(StringComparer.Ordinal);

    public IEnumerable<Conversation> Conversations => _byTitle.Values;

    public Conversation? Find(string title) => _byTitle.GetValueOrDefault(title);

    /// <summary>The book, or null with what is wrong and where (a JSON path) in <paramref name="error"/>.</summary>
    public static ConversationBook? Parse(string json, out string error)
    {
        try
        {
            // The format itself nests six levels, from the root object down to a links array, so
            // 32 leaves room. The document is disposed on return, which is why everything kept is
            // read out into strings and ints.
            using var doc = JsonText.Parse(json, new JsonDocumentOptions { MaxDepth = 32 }, why => new FormatException(why));
            var book = new ConversationBook();
            // The kind is tested before TryGetProperty, which throws InvalidOperationException on
            // anything but an object, and the catch below does not cover that type. The checks on
            // conversations and entries come first for the same reason.
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("conversations", out var list) || list.ValueKind != JsonValueKind.Array)
                throw new FormatException("$: no \"conversations\" list");
            int ci = 0;
            foreach (var c in list.EnumerateArray())
            {
                // The index in the path counts from zero, so the second conversation reports as
                // $.conversations[1].
                string at = $"$.conversations[{ci++}]";
                if (c.ValueKind != JsonValueKind.Object) throw new FormatException($"{at}: a conversation is an object");
                string title = Str(c, "title", at, required: true);
                if (book._byTitle.ContainsKey(title)) throw new FormatException($"{at}.title: \"{title}\" is used twice");
                if (!c.TryGetProperty("entries", out var entries) || entries.ValueKind != JsonValueKind.Array || entries.GetArrayLength() == 0)
                    throw new FormatException($"{at}.entries: a conversation needs at least one entry");
                var read = new List<DialogueEntry>();
                // Made anew for each conversation; it finds repeated IDs now and serves the link
                // check once all entries are read.
                var ids = new HashSet<int>();
                int ei = 0;
                foreach (var e in entries.EnumerateArray())
                {
                    string eat = $"{at}.entries[{ei++}]";
                    if (e.ValueKind != JsonValueKind.Object) throw new FormatException($"{eat}: an entry is an object");
                    // The number must fit an int: 3000000000, 1.5 and the string "7" are all
                    // refused.
                    if (!e.TryGetProperty("id", out var idv) || idv.ValueKind != JsonValueKind.Number || !idv.TryGetInt32(out int id)) throw new FormatException($"{eat}.id: an integer is needed");
                    if (!ids.Add(id)) throw new FormatException($"{eat}.id: {id} is used twice");
                    var links = new List<int>();
                    if (e.TryGetProperty("links", out var lv))
                    {
                        if (lv.ValueKind != JsonValueKind.Array) throw new FormatException($"{eat}.links: a list of entry IDs is needed");
                        foreach (var l in lv.EnumerateArray())
                            links.Add(l.ValueKind == JsonValueKind.Number && l.TryGetInt32(out int li) ? li : throw new FormatException($"{eat}.links: '{l}' is not an entry ID"));
                    }
                    read.Add(new DialogueEntry
                    {
                        Id = id,
                        Actor = Str(e, "actor", eat),
                        Text = Str(e, "text", eat),
                        MenuText = Str(e, "menuText", eat),
                        Sequence = Str(e, "sequence", eat),
                        Links = [.. links],
                    });
                }
                // Links are checked in a second pass because they may point forward: entry 1 can
                // lead to entry 5 further down the list.
                foreach (var e in read)
                    foreach (int l in e.Links)
                        if (!ids.Contains(l)) throw new FormatException($"{at}: entry {e.Id} links to {l}, which is not in the conversation");
                book._byTitle[title] = new Conversation(title, Str(c, "actor", at), Str(c, "conversant", at), [.. read]);
            }
            error = "";
            return book;
        }
        catch (Exception e) when (e is JsonException or FormatException)
        {
            // Other exception types pass through to the caller.
            error = e.Message;
            return null;
        }
    }

    /// <summary>
    /// A missing optional key gives an empty string, but a key that is present must hold a string,
    /// so "text": null is an error. Required asks only that the key exists; an empty title is
    /// accepted.
    /// </summary>
    private static string Str(JsonElement o, string key, string at, bool required = false)
    {
        if (!o.TryGetProperty(key, out var v))
            return required ? throw new FormatException($"{at}.{key}: missing") : "";
        return v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new FormatException($"{at}.{key}: a string is needed");
    }
}
