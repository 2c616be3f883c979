namespace Game.Match.Players.Anim;

/// <summary>The words of a clip's name the contact search asks about, for every candidate and every touch.</summary>
[Flags]
public enum ClipNameMarks
{
    None = 0,
    Header = 1 << 0,
    Chest = 1 << 1,
    Head = 1 << 2,
    BallControl = 1 << 3,
    Zero = 1 << 4,
    ZeroFar = 1 << 5,
    Walk = 1 << 6,
    Close = 1 << 7,
}

public sealed partial class AnimClip
{
    // The marks of the name the library registered, with that name: a name changed since is read again.
    private sealed record NameMarkRecord(string Name, ClipNameMarks Marks);

    private NameMarkRecord? nameMarks;

    /// <summary>Which of the marked words the name holds (ordinal, anywhere in it).</summary>
    public static ClipNameMarks MarksOf(string name)
    {
        var m = ClipNameMarks.None;
        if (name.Contains("header", StringComparison.Ordinal)) m |= ClipNameMarks.Header;
        if (name.Contains("chest", StringComparison.Ordinal)) m |= ClipNameMarks.Chest;
        if (name.Contains("head", StringComparison.Ordinal)) m |= ClipNameMarks.Head;
        if (name.Contains("ballcontrol", StringComparison.Ordinal)) m |= ClipNameMarks.BallControl;
        if (name.Contains("000", StringComparison.Ordinal)) m |= ClipNameMarks.Zero;
        if (name.Contains("000_far", StringComparison.Ordinal)) m |= ClipNameMarks.ZeroFar;
        if (name.Contains("walk", StringComparison.Ordinal)) m |= ClipNameMarks.Walk;
        if (name.Contains("close", StringComparison.Ordinal)) m |= ClipNameMarks.Close;
        return m;
    }

    /// <summary>The marks of <see cref="name"/> as it is now.</summary>
    public ClipNameMarks NameMarks
    {
        get
        {
            var r = nameMarks;
            return r != null && ReferenceEquals(r.Name, name) ? r.Marks : MarksOf(name);
        }
    }

    /// <summary>True when the name holds every word of marks.</summary>
    public bool NameHas(ClipNameMarks marks) => (NameMarks & marks) == marks;

    /// <summary>Works out the marks of the present name once (the library does, as it registers the clip).</summary>
    public void MarkName() => nameMarks = new NameMarkRecord(name, MarksOf(name));
}
