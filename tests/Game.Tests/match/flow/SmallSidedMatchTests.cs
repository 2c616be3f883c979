/*
 * Builds matches of the training, small-sided and friendly definitions and checks their pitch,
 * line-ups, course and repeatability, and that faulty line-ups or formation entries are refused. A
 * test that builds a match calls Prepare first, since the definition and the pitch and time values
 * live in statics that the match reads. Played matches then run frame by frame until finished, and
 * are destroyed in a finally block so that a failed check does not leave one behind. The refusal
 * tests expect the exception from the constructor or from Apply, so they have no match to destroy.
 */
using Game.Data;
using Game.Maths;
using Game.Match.Flow;
using Game.Match.Sim;
using Game.Tests.Content;

namespace Game.Tests.Match.Flow;

/// <summary>Training and the small-sided kinds played through the real match with its bodies, on their own definitions.</summary>
[Collection(Game.Tests.Data.GameStaticsCollection.Name)]
public sealed class SmallSidedMatchTests(AnimationContentFixture fx) : FlowTestBase, IClassFixture<AnimationContentFixture>, IDisposable
{
    /// <summary>
    /// Made with the test instance, so before the test body calls Prepare and changes the statics,
    /// and disposed when the test is over.
    /// </summary>
    private readonly KeptMatchConstants constants = new();

    /// <summary>
    /// The class lists IDisposable again so that xUnit's call through the interface lands here and
    /// not in the base class. The plain Dispose() call below binds to the inherited method, since
    /// an explicit implementation cannot be reached by its simple name; it is therefore no
    /// recursion, and leaving it out would skip the base class's own clean-up.
    /// </summary>
    void IDisposable.Dispose()
    {
        constants.Dispose();
        Dispose();
    }

    /// <summary>
    /// The definition has to be set first: the values worked out after it are meant for that kind
    /// of match.
    /// </summary>
    private static void Prepare(int define)
    {
        MatchSetting.Instance.SetMatchDefine(define);
        GameDefines.CalculateMatchTime();
        GameDefines.SetPitchSize();
        GameDefines.InitFatigueFactor();
    }

    /// <summary>
    /// Plays one whole match and returns what the caller compares. It calls Prepare itself, so a
    /// second call with the same arguments starts from the same settings however the first one left
    /// them.
    /// </summary>
    private (ulong Hash, bool[] Touched, int[] OnPitch, ulong Time) Play(int define, uint seed)
    {
        Prepare(define);
        var (library, shape) = Game.Framework.Match.MatchRun.LoadBodies(Path.Combine(fx.Output, "Resources"));
        var run = new HeadlessMatch(seed, library: library, shape: shape, define: define);
        var m = run.Match;
        try
        {
            // Counted before the first frame, so that a sending-off during play cannot lower the
            // numbers.
            int[] onPitch = [.. Enumerable.Range(0, 2).Select(t => m.GetTeam(t)!.GetPlayers().Count(p => p.IsOnPitch()))];
            var touched = new bool[2];
            // CheckLimit comes before each frame so that a match that stalls fails the test
            // instead of looping for ever.
            while (!m.Finished)
            {
                run.CheckLimit(run.Steps);
                run.Frame();
                // Gathered over all frames, so one touch seen is enough even if a side's last
                // toucher is null again at the end.
                for (int t = 0; t < 2; t++) touched[t] |= m.GetTeam(t)!.GetLastToucher() != null;
            }
            // The tuple is worked out before the finally block runs, so the hash is still that of
            // the live match.
            return (m.StateHash(), touched, onPitch, m.Time);
        }
        finally { m.Destroy(); }
    }

    /// <summary>
    /// Length and width are those of the full pitch, while the statics hold halves in
    /// ten-thousandths: a length of 106 must give 106 * 5000 = 530000.
    /// </summary>
    [Theory]
    [InlineData(MatchSetting.MatchDefine_Training, 11, 106, 66)]
    [InlineData(MatchSetting.MatchDefine_RP7V7, 7, 64, 44)]
    [InlineData(MatchSetting.MatchDefine_RP5V5, 5, 42, 26)]
    [InlineData(MatchSetting.MatchDefine_RP3V3, 3, 32, 22)]
    [InlineData(MatchSetting.MatchDefine_RP2V2, 2, 28, 20)]
    public void Each_kind_plays_its_line_ups_on_its_pitch_to_the_final_whistle_with_both_sides_on_the_ball_and_repeats(int define, int players, int length, int width)
    {
        var first = Play(define, 1);
        Assert.Equal((length * 5000L, width * 5000L), (GameDefines.pitchHalfWL, GameDefines.pitchHalfHL));
        Assert.Equal([players, players], first.OnPitch);
        Assert.Equal([true, true], first.Touched);
        Assert.True(first.Time >= GameDefines.kSecondHalfTime, $"the match ended at {first.Time}, before its second half's end {GameDefines.kSecondHalfTime}");
        // The same definition and seed are played again in the same process, so state left in
        // statics by the first match would show up as a different hash.
        Assert.Equal(first.Hash, Play(define, 1).Hash);
    }

    /// <summary>
    /// The second value is an index into the away side's player list. The first two cases leave one
    /// player, whichever of the pair goes; the third leaves two of three.
    /// </summary>
    [Theory]
    [InlineData(MatchSetting.MatchDefine_RP2V2, 1)]
    [InlineData(MatchSetting.MatchDefine_RP2V2, 0)]
    [InlineData(MatchSetting.MatchDefine_RP3V3, 2)]
    public void A_side_cut_to_one_or_two_by_a_red_card_plays_on_to_the_final_whistle(int define, int sentOff)
    {
        Prepare(define);
        var (library, shape) = Game.Framework.Match.MatchRun.LoadBodies(Path.Combine(fx.Output, "Resources"));
        // A side of one concedes often and each goal stops the clock for its restart: the match takes more than
        // twice its playing time, which is no stall.
        var run = new HeadlessMatch(2, library: library, shape: shape, define: define);
        run.StepLimit *= 2;
        var m = run.Match;
        try
        {
            var away = m.GetTeam(1)!;
            int before = away.GetPlayers().Count;
            // The card waits for open play at 20 s or later, so that it does not fall in a
            // stoppage or at the kick-off.
            while (!(m.Time >= 20000 && m.IsOpenPlay))
            {
                run.CheckLimit(run.Steps);
                run.Frame();
            }
            // The time handed over is one second ahead of the match clock; who is on the pitch is
            // counted only after the final whistle.
            away.GetPlayers()[sentOff].GiveRedCard(m.Time + 1000);
            bool touchedAfter = false;
            while (!m.Finished)
            {
                run.CheckLimit(run.Steps);
                run.Frame();
                // Just after the card the last toucher may still date from before it, so touches
                // count only past 30 s, which is ten seconds on for a card given at 20 s.
                touchedAfter |= m.Time > 30000 && m.LastToucher is { } t && t.GetTeamIndex() == 1;
            }
            // A replacement coming on for him, or a second sending-off, would break this count.
            Assert.Equal(before - 1, away.GetPlayers().Count(p => p.IsOnPitch()));
            Assert.True(touchedAfter, "the side cut short never touched the ball again");
        }
        finally { m.Destroy(); }
    }

    /// <summary>
    /// No frame is run: everything is read from the match as built. Of these kinds just the
    /// five-a-side and the three-a-side raise a scene flag; the others must leave both down.
    /// </summary>
    [Theory]
    [InlineData(MatchSetting.MatchDefine_RP7V7, false, false)]
    [InlineData(MatchSetting.MatchDefine_RP5V5, true, false)]
    [InlineData(MatchSetting.MatchDefine_RP3V3, false, true)]
    [InlineData(MatchSetting.MatchDefine_RP2V2, false, false)]
    [InlineData(HeadlessMatch.FriendlyDefine, false, false)]
    public void The_match_knows_its_definition_and_its_scene_and_both_sides_stand_alike_and_balanced(int define, bool five, bool three)
    {
        Prepare(define);
        var run = new HeadlessMatch(1, define: define);
        try
        {
            var m = run.Match;
            // The shots' lift and spread read the definition through the match.
            Assert.Equal(define, ((IMatchContext)m).MatchDefineId);
            Assert.Equal((five, three), (m.IsScene5v5, m.IsScene3v3));
            // The home side's fixed small-sided spots are the ones both sides' formation holds: they line up alike,
            // as many on the left as on the right.
            var across = SFix.kZero;
            // Players are paired by their index in the two lists, so both sides must also list
            // their roles in the same order. Mirrored spots cancel in the sum, as y 30 and y -30
            // do, and a spot on the centre line adds nothing.
            for (int k = 0; k < m.GetTeam(0)!.GetPlayers().Count; k++)
            {
                var home = m.GetTeam(0)!.GetPlayers()[k];
                var away = m.GetTeam(1)!.GetPlayers()[k];
                var a = home.GetTeamFormationEntry()!;
                var (role, pos) = (a.role, a.position);
                var b = away.GetTeamFormationEntry()!;
                Assert.Equal((role, pos), (b.role, b.position));
                across += pos.y;
            }
            Assert.Equal(SFix.kZero, across);
        }
        finally { run.Match.Destroy(); }
    }

    /// <summary>
    /// One side's line-up is cut to the given length and the other keeps the full one, so the
    /// message must name the right team as well as the number its definition needs.
    /// </summary>
    [Theory]
    [InlineData(MatchSetting.MatchDefine_RP7V7, 0, 6, "team 0: the line-up has 6 positions, 7 are needed")]
    [InlineData(MatchSetting.MatchDefine_RP2V2, 1, 1, "team 1: the line-up has 1 positions, 2 are needed")]
    [InlineData(HeadlessMatch.FriendlyDefine, 1, 7, "team 1: the line-up has 7 positions, 11 are needed")]
    public void A_line_up_shorter_than_its_definition_asks_stops_the_load(int define, int team, int length, string message)
    {
        Prepare(define);
        // Read after Prepare, which has chosen the definition; both sides are given this same
        // line-up.
        var full = MatchSetting.Instance.MatchPlayer1;
        var data = HeadlessMatch.Squads(1, 2, define);
        var e = Assert.Throws<ArgumentException>(() => new MatchFlow(data, [], SFix.kZero, false, false, 0, new MatchFlowParts
        {
            HomeLineUp = team == 0 ? full[..length] : full,
            AwayLineUp = team == 1 ? full[..length] : full,
        }));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void A_small_sided_player_without_the_formation_entry_of_his_position_stops_the_load()
    {
        Prepare(MatchSetting.MatchDefine_RP5V5);
        var data = HeadlessMatch.Squads(1, 2, MatchSetting.MatchDefine_RP5V5);
        var full = data.GetTeamData(1)!;
        // The away squad is built anew with all eleven players and one entry left out, so that the
        // missing entry is the only thing wrong with it.
        var away = new TeamData(2);
        // Position 8 is the five-a-side's fourth player; the entries 0..4 the line-up's indices name are all there.
        for (int i = 0; i < 11; i++)
        {
            away.AddPlayerData(full.GetPlayerData(i));
            // Positions count from 1 and slots from 0, so position 8 is slot 7. A check that
            // looked up the line-up index, 3, instead of the position would find an entry there
            // and miss the gap.
            if (i != 7) away.SetFormationEntry(i, full.GetFormationEntry(i)!);
        }
        data.SetTeamData(1, away);
        var lineUp = MatchSetting.Instance.MatchPlayer1;
        var e = Assert.Throws<ArgumentException>(() => new MatchFlow(data, [], SFix.kZero, false, false, 0,
            new MatchFlowParts { HomeLineUp = lineUp, AwayLineUp = lineUp }));
        Assert.Equal("team 1: line-up index 3 (position 8) has no formation entry", e.Message);
    }

    /// <summary>
    /// The cases break one rule each: slot, spot along x, spot along y, role, line. A role equal to
    /// Count is the first value past the real ones. Once the slot is valid, the message names it
    /// too.
    /// </summary>
    [Theory]
    [InlineData(11, PlayerRole.CB, PlayerRoleDefine.Back, 0, 0, "formation entry 1: slot 11 is outside the squad's 0..10")]
    [InlineData(-1, PlayerRole.CB, PlayerRoleDefine.Back, 0, 0, "formation entry 1: slot -1 is outside the squad's 0..10")]
    [InlineData(3, PlayerRole.CB, PlayerRoleDefine.Back, -101, 0, "formation entry 1 (slot 3): spot (-101, 0) is outside the half pitch's -100..100")]
    [InlineData(3, PlayerRole.CB, PlayerRoleDefine.Back, 0, 120, "formation entry 1 (slot 3): spot (0, 120) is outside the half pitch's -100..100")]
    [InlineData(3, PlayerRole.Count, PlayerRoleDefine.Back, 0, 0, "formation entry 1 (slot 3): role 14 is not a player role")]
    [InlineData(3, PlayerRole.CB, PlayerRoleDefine.None, 0, 0, "formation entry 1 (slot 3): line 0 is not a line of the team")]
    public void A_bad_formation_slot_is_refused_naming_it_and_nothing_is_set(int slot, PlayerRole role, PlayerRoleDefine line, int x, int y, string message)
    {
        var team = HeadlessMatch.Squad(1, "Club_1");
        var before = team.GetFormationEntry(0)!.position;
        // The good entry for slot 0 comes first and the bad one second, at index 1. If Apply wrote
        // entries while checking them, slot 0 would already have moved when the second was
        // refused.
        var e = Assert.Throws<ArgumentException>(() => KindFormations.Apply(team, [new(0, PlayerRole.GK, PlayerRoleDefine.GK, -50, 0), new(slot, role, line, x, y)]));
        // Just the start is compared, because ArgumentException adds the parameter's name to its
        // message when it is given one.
        Assert.StartsWith(message, e.Message, StringComparison.Ordinal);
        Assert.Equal(before, team.GetFormationEntry(0)!.position);
    }
}
