/*
 * Binds MatchData in two halves on one builder: Functions adds the methods, the constructor and
 * the text form, and Variables adds the fields. Register opens the builder, passes it through both
 * and closes it. The statistics can be reached two ways: through methods that take a side, or
 * through the arrays themselves, which scripts can read or replace. Replacing goes through Counts,
 * which turns away null before the record changes.
 */
using Game.Data;
using Game.Match.Flow;
using Game.Match.Sim;

namespace Game.Bindings;

/// <summary>
/// The statistics and result record of one match, in the global module. The per-side arrays cross as the record's
/// own arrays: a script that writes an element changes the record, and one that assigns an array object shares it.
/// The members that take the running match take it as the match object or nil.
/// </summary>
public static class MatchDataBinding
{
    /// <summary>
    /// This is the one entry point; the two helpers are private and expect an open builder, so they
    /// are of no use alone.
    /// </summary>
    public static void Register(ScriptState s)
    {
        // One builder instance is shared by both helpers, so everything they add lands on the same
        // script class.
        var c = s.Class<MatchData>(Profile.P18);
        // Adds the methods and the constructor; the helper leaves the builder open for the next
        // step.
        Functions(c);
        // Uses the same builder, since Functions returns nothing to chain from.
        Variables(c);
        // Called once, here, because neither helper ends the chain; a new helper has to be called
        // above this line.
        c.End();
    }

    /// <summary>
    /// The chain's result is discarded, so this relies on the builder being changed in place. Reset
    /// has two forms: without an argument it passes newOpponent as true, so a script that wants to
    /// keep the opponent has to pass false. RestoreSnap and DiscardSnap have no such short form and
    /// need the oldest flag spelled out. Argument types differ between similar calls: AddAssists
    /// and AddSteals take a MatchPlayer, while AddPassFails and AddFreeKickOrCorner take a
    /// PlayerData. Likewise SetMatchEndTime takes the end type as an int, and GameOver takes a
    /// MatchEndType.
    /// </summary>
    private static void Functions(ClassBuilder<MatchData> c) => c
        .Method("Process", Form.I((MatchData d, IStatisticsMatch? match) => d.Process(match)))
        .Method("AddPossessionTime_10ms", Form.I((MatchData d, int side, IStatisticsMatch? match) => d.AddPossessionTime_10ms(side, match)))
        .Method("GetTeamData", Form.I((MatchData d, int side) => d.GetTeamData(side)))
        .Method("SetTeamData", Form.I((MatchData d, int side, TeamData? team) => d.SetTeamData(side, team)))
        .Method("SetMatchEndTime", Form.I((MatchData d, uint endTime, int endType) => d.SetMatchEndTime(endTime, endType)))
        .Method("SimGameData", Form.I((MatchData d, IStatisticsMatch? match) => d.SimGameData(match)))
        .Method("ReGameOver", Form.I((MatchData d) => d.ReGameOver()))
        .Method("SetSendMGCallBack", Form.I((MatchData d, bool enabled) => d.SetSendMGCallBack(enabled)))
        .Method("GameOver", Form.I((MatchData d, int side, MatchEndType endType, ulong endTime) => d.GameOver(side, endType, endTime)))
        .Method("GetGoalCount", Form.I((MatchData d, int side) => d.GetGoalCount(side)))
        .Method("SetGoalCount", Form.I((MatchData d, int side, int amount) => d.SetGoalCount(side, amount)))
        .Method("AddGoalCount", Form.I((MatchData d, int side) => d.AddGoalCount(side)))
        .Method("GetPossessionTime_ms", Form.I((MatchData d, int side) => d.GetPossessionTime_ms(side)))
        .Method("AddPossessionTime_ms", Form.I((MatchData d, int side, int time) => d.AddPossessionTime_ms(side, time)))
        .Method("GetPossessionFactor_60seconds", Form.I((MatchData d) => d.GetPossessionFactor_60seconds()))
        .Method("AddPass", Form.I((MatchData d, int side) => d.AddPass(side)))
        .Method("GetPass", Form.I((MatchData d, int side) => d.GetPass(side)))
        .Method("AddPassSuccess", Form.I((MatchData d, int side) => d.AddPassSuccess(side)))
        .Method("GetPassSuccess", Form.I((MatchData d, int side) => d.GetPassSuccess(side)))
        .Method("GetSteals", Form.I((MatchData d, int side) => d.GetSteals(side)))
        .Method("AddShot", Form.I((MatchData d, int side) => d.AddShot(side)))
        .Method("GetShots", Form.I((MatchData d, int side) => d.GetShots(side)))
        .Method("ShotForGoalJudge", Form.I((MatchData d, int side, bool onTarget) => d.ShotForGoalJudge(side, onTarget)))
        .Method("AddShotForGoal", Form.I((MatchData d, int side) => d.AddShotForGoal(side)))
        .Method("GetShotForGoal", Form.I((MatchData d, int side) => d.GetShotForGoal(side)))
        .Method("AddFoul", Form.I((MatchData d, int side) => d.AddFoul(side)))
        .Method("GetFoul", Form.I((MatchData d, int side) => d.GetFoul(side)))
        .Method("AddOffSide", Form.I((MatchData d, int side) => d.AddOffSide(side)))
        .Method("GetOffSide", Form.I((MatchData d, int side) => d.GetOffSide(side)))
        .Method("AddCorners", Form.I((MatchData d, int side) => d.AddCorners(side)))
        .Method("GetCorners", Form.I((MatchData d, int side) => d.GetCorners(side)))
        .Method("AddFreekicks", Form.I((MatchData d, int side) => d.AddFreekicks(side)))
        .Method("GetFreekicks", Form.I((MatchData d, int side) => d.GetFreekicks(side)))
        .Method("GetAttackRounds", Form.I((MatchData d, int side) => d.GetAttackRounds(side)))
        .Method("AddFreeKickOrCorner", Form.I((MatchData d, int side, PlayerData? player) => d.AddFreeKickOrCorner(side, player)))
        .Method("AddAssists", Form.I((MatchData d, int side, MatchPlayer? player) => d.AddAssists(side, player)))
        .Method("AddPassFails", Form.I((MatchData d, int side, PlayerData? player) => d.AddPassFails(side, player)))
        .Method("AddSteals", Form.I((MatchData d, int side, MatchPlayer? player) => d.AddSteals(side, player)))
        .Method("GetRoundPossessionTime_ms", Form.I((MatchData d, int side) => d.GetRoundPossessionTime_ms(side)))
        .Method("GetRoundTouchPossessionTime_ms", Form.I((MatchData d, int side) => d.GetRoundTouchPossessionTime_ms(side)))
        .Method("GetTeamPossessionPercent", Form.I((MatchData d, int side) => d.GetTeamPossessionPercent(side)))
        .Method("ResetSituation", Form.I((MatchData d) => d.ResetSituation()))
        .Method("ResetForRecording", Form.I((MatchData d, int side) => d.ResetForRecording(side)))
        .Method("Reset",
            Form.I((MatchData d) => d.Reset(true)),
            Form.I((MatchData d, bool newOpponent) => d.Reset(newOpponent)))
        .Method("TakeSnap", Form.I((MatchData d) => d.TakeSnap()))
        .Method("RestoreSnap", Form.I((MatchData d, bool oldest) => d.RestoreSnap(oldest)))
        .Method("DiscardSnap", Form.I((MatchData d, bool oldest) => d.DiscardSnap(oldest)))
        .Method("ResetSnap", Form.I((MatchData d) => d.ResetSnap()))
        .Ctor(Form.S((int team0, int team1) => new MatchData(team0, team1)))
        .Text();

    /// <summary>
    /// In the array setters Counts runs before the assignment, so when it throws the field has not
    /// been touched. Setting shots to nil, for example, fails with a message starting
    /// "MatchData.shots:". The literal passed to Counts is used only for that message, so keep it
    /// equal to the variable's name. Any array that is not null is stored as the same object,
    /// without a copy or a look at its length. WinTeamID and MVPSideID have no setter, so scripts
    /// can only read them. matchEndTimems and matchEndType are assigned directly.
    /// </summary>
    private static void Variables(ClassBuilder<MatchData> c) => c
        .Var("matchEndTimems", d => d.matchEndTimems, (d, v) => d.matchEndTimems = v)
        .Var("matchEndType", d => d.matchEndType, (d, v) => d.matchEndType = v)
        .Var("shots", d => d.shots, (d, v) => d.shots = Counts(v, "shots"))
        .Var("shotsForGoal", d => d.shotsForGoal, (d, v) => d.shotsForGoal = Counts(v, "shotsForGoal"))
        .Var("fouls", d => d.fouls, (d, v) => d.fouls = Counts(v, "fouls"))
        .Var("offsides", d => d.offsides, (d, v) => d.offsides = Counts(v, "offsides"))
        .Var("corners", d => d.corners, (d, v) => d.corners = Counts(v, "corners"))
        .Var("freekicks", d => d.freekicks, (d, v) => d.freekicks = Counts(v, "freekicks"))
        .Var("FakeTeamPossessionPercent", d => d.FakeTeamPossessionPercent, (d, v) => d.FakeTeamPossessionPercent = Counts(v, "FakeTeamPossessionPercent"))
        .Var("FakeTeamPassPercent", d => d.FakeTeamPassPercent, (d, v) => d.FakeTeamPassPercent = Counts(v, "FakeTeamPassPercent"))
        .Var("WinTeamID", d => d.WinTeamID)
        .Var("MVPSideID", d => d.MVPSideID);

    // Every member and the match step index these arrays; none would survive a missing one, so nil keeps the old array.
    private static int[] Counts(int[]? value, string name) =>
        value ?? throw new ArgumentNullException(nameof(value), $"MatchData.{name}: the per-side array cannot be nil");
}
