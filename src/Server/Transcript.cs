using System.Text;

namespace Server;

/// <summary>What one connection carried, each direction in order: one line per message, ports masked.</summary>
public sealed class Transcript(string label)
{
    private readonly List<string> _in = [], _out = [];

    /// <summary>"login:NAME", "game:NAME", "match:NAME" once the user is known.</summary>
    public string Label { get; set; } = label;

    public IReadOnlyList<string> Received
    {
        get { lock (_in) return _in.ToArray(); }
    }

    public IReadOnlyList<string> Sent
    {
        get { lock (_out) return _out.ToArray(); }
    }

    internal void AddIn(string line)
    {
        lock (_in) _in.Add(line);
    }

    internal void AddOut(string line)
    {
        lock (_out) _out.Add(line);
    }

    /// <summary>FNV-1a of the lines, each followed by a line break.</summary>
    public static ulong Hash(IEnumerable<string> lines)
    {
        ulong h = 14695981039346656037UL;
        foreach (var line in lines)
            foreach (var b in Encoding.UTF8.GetBytes(line + "\n"))
            {
                h ^= b;
                h *= 1099511628211UL;
            }
        return h;
    }
}
