using System.Globalization;
using Game.Match.Sim;

namespace Game.Match.Presentation;

/// <summary>
/// The printed story of a scripted demonstration: every line mixed into its hash and printed when a printer is given,
/// the last thing said kept for the caption.
/// </summary>
public sealed class DemoTrace(Action<string>? print)
{
    private DemoHash hash = new();

    public ulong Hash => hash.Value;

    public string LastSaid { get; private set; } = "";

    public void Mix(long v) => hash.Mix(v);

    public void Mix(SRawVector3 v) => hash.Mix(v);

    /// <summary>"t={clock} {what}", and what becomes the caption's line.</summary>
    public void Say(ulong clock, string what)
    {
        Emit("t=" + clock.ToString(CultureInfo.InvariantCulture) + " " + what);
        LastSaid = what;
    }

    public void Emit(string line)
    {
        foreach (char c in line) hash.Mix(c);
        hash.Mix('\n');
        print?.Invoke(line);
    }
}
