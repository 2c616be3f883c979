using Game.Data;
using Game.Maths;

namespace Game.Match.Sim;

/// <summary>Which officials are shown: all, none (a replay), or the referee alone (around a corner).</summary>
public enum OfficialsVisibility
{
    Normal = 0,
    Paused = 1,
    Corner = 2,
}

/// <summary>
/// The referee and the two linesmen of a match, sharing one player record. Whether a match has officials comes from
/// its definition; without them the three exist but have no models and take no part. It passes the match's steps and
/// presentation calls on to them and shows or hides their models: none during a replay, no linesmen around a corner,
/// all again once play has gone on for more than two seconds. The shown state is presentation only and takes no part
/// in the snapshots.
/// </summary>
public sealed class MatchOfficials
{
    /// <summary>After a stop or resumption of play the shown state holds this long (ms) before going back to all shown.</summary>
    public const ulong HoldMs = 2000;

    public static readonly SRawVector3 RefereeSpot = new(new SVector3((SFix)10, (SFix)(-10), SFix.kZero));
    public static readonly SRawVector3 LinesmanTwoSpot = new(new SVector3((SFix)25, new SFix(-365, 10), SFix.kZero));
    public static readonly SRawVector3 LinesmanThreeSpot = new(new SVector3((SFix)(-25), new SFix(365, 10), SFix.kZero));

    private IMatchContext? match;
    private MatchOfficial? referee;
    private readonly MatchOfficial?[] linesmen = new MatchOfficial?[2];
    private PlayerData? playerData;
    private readonly bool enabled;
    private OfficialsVisibility visibility = OfficialsVisibility.Normal;

    public MatchOfficials(IMatchContext match)
    {
        this.match = match;
        enabled = MatchSetting.Instance.IsShowReferee;
        playerData = new PlayerData(1);
        referee = new MatchOfficial(1, OfficialType.e_OfficialType_Referee, match, playerData);
        linesmen[0] = new MatchOfficial(2, OfficialType.e_OfficialType_Linesman, match, playerData);
        linesmen[1] = new MatchOfficial(3, OfficialType.e_OfficialType_Linesman, match, playerData);
        if (!enabled) return;

        referee.CreateModelIndexed(match.AnimationLibrary, 1);
        linesmen[0]!.CreateModelIndexed(match.AnimationLibrary, 2);
        linesmen[1]!.CreateModelIndexed(match.AnimationLibrary, 3);
        // Each faces the centre spot, shown, as the state they start in says.
        referee.PlaceAt(RefereeSpot, SRawVector3.zero);
        linesmen[0]!.PlaceAt(LinesmanTwoSpot, SRawVector3.zero);
        linesmen[1]!.PlaceAt(LinesmanThreeSpot, SRawVector3.zero);
        referee.GetModel()?.SetVisible(true);
        linesmen[0]!.GetModel()?.SetVisible(true);
        linesmen[1]!.GetModel()?.SetVisible(true);
    }

    /// <summary>The match definition gives the match officials.</summary>
    public bool Enabled => enabled;

    /// <summary>The last shown state applied.</summary>
    public OfficialsVisibility Visibility => visibility;

    public MatchOfficial? Referee => referee;

    /// <summary>Linesman 2 (index 0) or 3 (index 1).</summary>
    public MatchOfficial? Linesman(int index) => linesmen[index];

    /// <summary>Appends the referee, then linesman 2, then linesman 3, with or without officials in the match.</summary>
    public void AddOfficials(List<PitchActor> actors)
    {
        if (referee != null) actors.Add(referee);
        foreach (var l in linesmen)
            if (l != null) actors.Add(l);
    }

    /// <summary>One simulation step of each official.</summary>
    public void Process()
    {
        if (!enabled) return;
        referee?.Step(0, 0);
        linesmen[0]?.Step(0, 0);
        linesmen[1]?.Step(0, 0);
    }

    public void PreparePutBuffers(ulong time)
    {
        if (!enabled) return;
        referee?.PreparePutBuffers(time);
        linesmen[0]?.PreparePutBuffers(time);
        linesmen[1]?.PreparePutBuffers(time);
    }

    public void FetchPutBuffers(ulong time)
    {
        if (!enabled) return;
        referee?.FetchPutBuffers(time);
        linesmen[0]?.FetchPutBuffers(time);
        linesmen[1]?.FetchPutBuffers(time);
    }

    public void Put()
    {
        if (!enabled) return;
        referee?.Put();
        linesmen[0]?.Put();
        linesmen[1]?.Put();
    }

    /// <summary>
    /// Once a frame, after the match's display state is copied: chooses the shown state from the match (replay, a
    /// corner waiting or stopped for, else a hold of two seconds after the last stop or resumption of play) and shows
    /// or hides the models when it changes.
    /// </summary>
    public void UpdateVisibility()
    {
        if (!enabled || match == null) return;
        var m = match;
        OfficialsVisibility next;
        if (m.Replaying) next = OfficialsVisibility.Paused;
        else if (!m.IsBallInPlay && m.CurrentSetPiece == SetPieceType.Corner) next = OfficialsVisibility.Corner;
        else if (m.IsStopped && m.StoppageKind == (int)SetPieceType.Corner) next = OfficialsVisibility.Corner;
        // Unsigned: a change time later than now counts as long past.
        else next = unchecked(m.Time - m.StateChangeTime) <= HoldMs ? visibility : OfficialsVisibility.Normal;
        if (next == visibility) return;
        visibility = next;
        referee?.GetModel()?.SetVisible(next != OfficialsVisibility.Paused);
        linesmen[0]?.GetModel()?.SetVisible(next == OfficialsVisibility.Normal);
        linesmen[1]?.GetModel()?.SetVisible(next == OfficialsVisibility.Normal);
    }

    /// <summary>Forgets the match, releases the three officials and forgets them and their record.</summary>
    public void Release()
    {
        match = null;
        referee?.Release();
        referee = null;
        for (int i = 0; i < linesmen.Length; i++)
        {
            linesmen[i]?.Release();
            linesmen[i] = null;
        }
        playerData = null;
    }
}
