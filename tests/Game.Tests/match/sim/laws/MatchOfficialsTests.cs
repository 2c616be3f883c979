using Config;
using Engine;
using Game.Match.Sim;
using Game.Tests.Data;

namespace Game.Tests.Match.Sim;

public sealed class MatchOfficialsTests : IDisposable
{
    private const int Friendly = 15;
    private const int Practice = 2;

    private readonly EngineContext context = EngineContext.CreateHeadless();
    private readonly List<StandingBody> bodies = [];
    private readonly ScriptedMatchState match;

    public MatchOfficialsTests()
    {
        ConfigMgr.Instance.ReadBinDone(DataWorld.Table);
        match = new ScriptedMatchState(_ =>
        {
            var b = new StandingBody();
            bodies.Add(b);
            return b;
        });
    }

    public void Dispose() => context.Dispose();

    private MatchOfficials Officials(int define)
    {
        MatchSetting.Instance.SetMatchDefine(define);
        return new MatchOfficials(match);
    }

    public enum Cue { None, CornerOut, FreeKickFoul, CornerSetUp, Whistle, ReplayOn, ReplayOff }

    private void Apply(Cue cue)
    {
        switch (cue)
        {
            case Cue.CornerOut: match.StopPlay(SetPieceType.Corner); break;
            case Cue.FreeKickFoul: match.StopPlay(SetPieceType.FreeKick); break;
            case Cue.CornerSetUp: match.StartSetPiece(SetPieceType.Corner); break;
            case Cue.Whistle: match.ResumePlay(); break;
            case Cue.ReplayOn: match.Replaying = true; break;
            case Cue.ReplayOff: match.Replaying = false; break;
        }
    }

    /// <summary>Frames of "time:cue:state": at that clock the cue happens, then the frame's state is checked.</summary>
    public static TheoryData<string> Sequences => new()
    {
        // a replay during play hides everyone; afterwards the hold counts from the last stop or resumption
        "0:None:Normal 500:ReplayOn:Paused 1000:ReplayOff:Paused 2000:None:Paused 2001:None:Normal",
        // a replay long after the last change: everyone back as soon as it ends
        "5000:ReplayOn:Paused 6000:ReplayOff:Normal",
        // a corner: the linesmen go at once, through the set-up, and come back 2000 ms after the kick
        "1000:CornerOut:Corner 2000:CornerSetUp:Corner 3000:Whistle:Corner 5000:None:Corner 5001:None:Normal",
        // a free kick changes nothing
        "1000:FreeKickFoul:Normal 3500:Whistle:Normal",
        // a replay over a corner stoppage, then the corner state again while play stays dead
        "1000:CornerOut:Corner 1200:ReplayOn:Paused 1800:ReplayOff:Corner",
        // a change time later than now counts as long past
        "5000:CornerOut:Corner 5500:Whistle:Corner 4000:None:Normal",
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void The_shown_state_follows_replay_corner_stoppage_and_the_two_second_hold(string frames)
    {
        var officials = Officials(Friendly);
        foreach (var frame in frames.Split(' '))
        {
            var f = frame.Split(':');
            match.Time = ulong.Parse(f[0]);
            Apply(Enum.Parse<Cue>(f[1]));
            officials.UpdateVisibility();
            var state = Enum.Parse<OfficialsVisibility>(f[2]);
            Assert.True(state == officials.Visibility, $"at {frame}: {officials.Visibility}");
            Assert.Equal(
                (state != OfficialsVisibility.Paused, state == OfficialsVisibility.Normal, state == OfficialsVisibility.Normal),
                (bodies[0].Visible, bodies[1].Visible, bodies[2].Visible));
        }
    }

    [Fact]
    public void The_three_officials_stand_at_their_places_facing_the_centre_spot_and_shown()
    {
        var officials = Officials(Friendly);
        var actors = new List<PitchActor>();
        officials.AddOfficials(actors);
        Assert.Equal([1, 2, 3], actors.Select(a => a.GetActorId()));
        Assert.Same(actors[0].GetPlayerData(), actors[2].GetPlayerData());
        Assert.Equal(
            [new SRawVector3(100000, -100000, 0), new SRawVector3(250000, -365000, 0), new SRawVector3(-250000, 365000, 0)],
            bodies.Select(b => b.Position));
        foreach (var b in bodies)
        {
            // Facing points at the origin: the cross product with the direction to it vanishes.
            var to = SRawVector3.zero - b.Position;
            Assert.True(b.Facing.x * to.y - b.Facing.y * to.x is > -20000000 and < 20000000 && b.Facing.x * to.x + b.Facing.y * to.y > 0);
            Assert.True(b.Visible);
        }
        Assert.True(officials.Enabled);
    }

    [Fact]
    public void Without_officials_in_the_match_definition_the_three_exist_without_models_and_nothing_changes()
    {
        var officials = Officials(Practice);
        var actors = new List<PitchActor>();
        officials.AddOfficials(actors);
        Assert.Equal(3, actors.Count);
        Assert.Empty(bodies);
        Assert.All(actors, a => Assert.Null(a.GetModel()));
        match.Replaying = true;
        officials.Process();
        officials.UpdateVisibility();
        Assert.Equal(OfficialsVisibility.Normal, officials.Visibility);
    }

    [Fact]
    public void The_scripted_demo_goes_through_corner_replay_and_kick_off()
    {
        var lines = new List<string>();
        new OfficialsDemoProgramme(lines.Add).Run();
        Assert.Equal(
        [
            "t=0 Normal: referee shown, linesman 2 shown, linesman 3 shown",
            "t=4000 Corner: referee shown, linesman 2 hidden, linesman 3 hidden",
            "t=9010 Normal: referee shown, linesman 2 shown, linesman 3 shown",
            "t=12300 Paused: referee hidden, linesman 2 hidden, linesman 3 hidden",
            "t=14010 Normal: referee shown, linesman 2 shown, linesman 3 shown",
        ], lines.Where(l => l.Contains(": referee", StringComparison.Ordinal)));
    }
}
