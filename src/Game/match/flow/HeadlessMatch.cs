using System.Globalization;
using Game.Data;
using Game.Maths;
using Game.Match.Players;
using Game.Match.Players.Anim;
using Game.Match.Players.Body;
using Game.Match.Presentation;
using Game.Match.Sim;

namespace Game.Match.Flow;

/// <summary>
/// A friendly of two authored clubs run without a window, frame by frame as the match driver runs it on the
/// main thread at 30 frames per second: each frame's step passes, then the main thread's part (messages,
/// queued work, the presentation pass, the end check). It ends at the final whistle, or with an error naming
/// period, set piece and logic time when the match has run twice its scheduled steps without ending.
/// </summary>
public sealed class HeadlessMatch
{
    public const int FriendlyDefine = 15;
    public const int PassesPerFrame = 3;

    private readonly QueuedMatchHost host = new() { KeepDelivered = false };
    private readonly IMatchHost matchHost;
    private readonly string[] names = new string[2];

    public MatchFlow Match { get; }
    public uint Seed { get; }
    public string HomeName => names[0];
    public string AwayName => names[1];

    /// <summary>The match definition played: its rules, clock, pitch and line-ups.</summary>
    public int Define { get; }

    /// <summary>Steps the match may take before it counts as stuck: twice the scheduled ones (<see cref="ScheduledStepLimit"/>).</summary>
    public long StepLimit { get; set; }

    public long Steps { get; private set; }

    /// <summary>
    /// The definition's squads (its line-ups, by default the friendly's between clubs 1 and 2 of the club table; the
    /// plain line-up and "Club_1", "Club_2" without them; players named in the localised texts), the computer's brains on both sides, controllers for the
    /// local side when a user plays it.
    /// </summary>
    public HeadlessMatch(uint seed, IReadOnlyList<InputController>? controllers = null, bool userSide = false, IMatchHost? matchHost = null,
        AnimationLibrary? library = null, BodyShape? shape = null, bool models = false, Action<int, TeamData>? dress = null, bool onlineSync = false,
        int define = FriendlyDefine, int homeClub = 1, int awayClub = 2, int localSide = 0, MatchData? squads = null)
    {
        this.matchHost = matchHost ?? host;
        Seed = seed;
        Define = define;
        MatchSetting.Instance.SetMatchDefine(define);
        var table = Config.ConfigMgr.Instance.Table;
        var def = table?.GetMatchDefineByID(define);
        // The pitch areas, clock, pitch and fatigue costs are class-wide: set from this configuration and definition,
        // so that no earlier match's values (a small-sided pitch, another clock, no areas at all) play this one.
        if (def != null)
        {
            PitchAreaMgr.EnsureLoaded(table!);
            GameDefines.ApplyMatchDefine();
        }
        int[] home = def is { Player_1P.Count: > 0 } ? [.. def.Player_1P] : SquadRatings.Lineup;
        int[] away = def is { Player_2P.Count: > 0 } ? [.. def.Player_2P] : SquadRatings.Lineup;
        var data = squads ?? Squads(homeClub, awayClub, define);
        for (int t = 0; t < 2; t++) names[t] = data.GetTeamData(t)!.Name ?? "";
        // The looks of the squads (kits, crests) for a shown match; nothing the simulation reads.
        if (dress != null) for (int t = 0; t < 2; t++) dress(t, data.GetTeamData(t)!);
        host.Error = e => Engine.Logging.Log.Error(e);
        // The skill formulas' constants, as the driver's InitGame reads them.
        if (table != null) SkillUtil.InitConfigParam();
        Match = new MatchFlow(data, controllers ?? [], SFix.kZero, isOnline: onlineSync, onlineSync: onlineSync, localSide: localSide,
            new MatchFlowParts
            {
                HomeLineUp = home,
                AwayLineUp = away,
                Host = this.matchHost,
                Watched = !userSide,
                Library = library,
                Bodies = library == null ? null : (m, a, lib, _, _) => a is MatchPlayer p
                    ? new Humanoid(p, library, 0, 0, null, shape, models)
                    : new HumanoidBase(a, m, library, 0, 1, null, shape, models),
            });
        Match.BuildPlayers();
        if (userSide) Match.AttachControllers();
        // The match's own seeding: the one that decides it.
        SMathUtil.SetRandomSeed(seed);
        StepLimit = ScheduledStepLimit(Match.Rules);
    }

    /// <summary>
    /// Twice the steps to the last scheduled whistle: the end of extra time when the rules play it (the shoot-out
    /// after it takes no clock time), else the end of the second half.
    /// </summary>
    public static long ScheduledStepLimit(MatchRule rules) =>
        2 * (long)(((rules & MatchRule.Overtime) != 0 ? GameDefines.kSecondExtraTime : GameDefines.kSecondHalfTime) / 10);

    /// <summary>A club's name from the club table; "Club_N" without one.</summary>
    public static string ClubName(int club) => ClubSquads.ClubName(club);

    /// <summary>The skill the squads' two forwards carry.</summary>
    public const int ForwardSkill = ClubSquads.ForwardSkill;

    /// <summary>A club's squad (<see cref="ClubSquads"/>) under the name given.</summary>
    public static TeamData Squad(int club, string name) => ClubSquads.Build(club, name);

    /// <summary>The button skill the squads' two central midfielders carry.</summary>
    public const int MidfieldSkill = ClubSquads.MidfieldSkill;

    /// <summary>
    /// The match data of two clubs' squads, home first, each on the formation of the definition's kind (the
    /// slots given, else the kind's own; the squad's 4-4-2 for the eleven-a-side kinds).
    /// </summary>
    public static MatchData Squads(int homeClub, int awayClub, int define = FriendlyDefine, IReadOnlyList<FormationSlot>? formation = null)
    {
        var data = new MatchData(homeClub, awayClub);
        data.SetTeamData(0, Squad(homeClub, ClubName(homeClub)));
        data.SetTeamData(1, Squad(awayClub, ClubName(awayClub)));
        if ((formation ?? KindFormations.Of(define)) is { } slots)
            for (int t = 0; t < 2; t++) KindFormations.Apply(data.GetTeamData(t)!, slots);
        return data;
    }

    /// <summary>The main-thread work of a headless frame, when the match runs on its own queued host.</summary>
    private void RunHostWork()
    {
        if (ReferenceEquals(matchHost, host)) host.RunMainThreadWork();
    }

    /// <summary>One frame: the step passes, then the main thread's work and the presentation pass.</summary>
    public void Frame() => Frame(PassesPerFrame);

    /// <summary>One frame of that many step passes (a frame of a faster or slower driver).</summary>
    public void Frame(int passes)
    {
        StepPasses(passes);
        Present();
    }

    /// <summary>A frame's step passes alone (the part the window's driver runs on its team thread).</summary>
    public void StepPasses(int passes)
    {
        var m = Match;
        for (int i = 0; i < passes; i++)
        {
            bool due = m.StepDue();
            m.PreStep();
            // A replay's passes only ask: no step runs while it shows.
            if (!due || m.Replaying) continue;
            // A predicted step keeps a snapshot from after its first half, as the match driver's loop does.
            if (m.Predicting) m.TakeSnap();
            m.Process();
            Steps++;
        }
    }

    /// <summary>The rest of a frame after its steps: the main thread's work and the presentation pass.</summary>
    public void Present()
    {
        var m = Match;
        RunHostWork();
        m.PreparePutBuffers();
        m.FetchPutBuffers();
        m.MainThreadUpdate();
        m.Put();
        // The end of an unconfirmed step is not announced; its re-run announces it.
        if (!m.Predicting) m.CheckMatchEnd();
        if (m.HoldUntil != 0 && m.HoldUntil < m.Time && m.AutoResume) m.ClearHold();
    }

    /// <summary>Runs to the final whistle; a match that runs past its step limit is an error naming where it stands.</summary>
    public void Run()
    {
        while (!Match.Finished)
        {
            CheckLimit(Steps);
            Frame();
        }
        RunHostWork();
    }

    /// <summary>A match that has taken its step limit without ending is an error naming period, set piece and logic time.</summary>
    public void CheckLimit(long steps)
    {
        if (steps < StepLimit) return;
        throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture,
            "the match did not end within {0} steps: period {1}, set piece {2}, Time {3}", StepLimit, Match.Period, Match.CurrentSetPiece, Match.Time));
    }

    /// <summary>The result lines and, last, the state hash.</summary>
    public IEnumerable<string> Report()
    {
        var d = Match.MatchData;
        ulong p0 = d.GetPossessionTime_ms(0), p1 = d.GetPossessionTime_ms(1);
        ulong all = p0 + p1;
        int pct = all == 0 ? 50 : (int)((p0 * 100 + all / 2) / all);
        string Pair(Func<int, int> f) => f(0).ToString(CultureInfo.InvariantCulture) + "-" + f(1).ToString(CultureInfo.InvariantCulture);
        yield return string.Format(CultureInfo.InvariantCulture, "match: {0} v {1} ({2} {3}), seed {4}", names[0], names[1],
            Define == FriendlyDefine ? "friendly" : "definition", Define, Seed);
        yield return "score " + Pair(d.GetGoalCount);
        yield return string.Format(CultureInfo.InvariantCulture, "possession {0}-{1} %", pct, all == 0 ? 50 : 100 - pct);
        yield return "shots " + Pair(d.GetShots);
        yield return "shots on target " + Pair(d.GetShotForGoal);
        // Credited to the side whose keeper made them.
        yield return "saves " + Pair(t => d.GetTeamData(t)?.PlayerData.Sum(p => p.Saves) ?? 0);
        yield return "completed passes " + Pair(d.GetPassSuccess);
        yield return "fouls " + Pair(d.GetFoul);
        yield return "corners " + Pair(d.GetCorners);
        int Routines(int t, Func<TeamTacticRoutineMgr, int> f) => Match.GetTeam(t)?.GetRunner() is { } r ? f(r) : 0;
        yield return string.Format(CultureInfo.InvariantCulture, "routines started {0}-{1}, completed {2}-{3}; strategies {4}-{5}; skills used {6}-{7}",
            Routines(0, r => r.StartedCount), Routines(1, r => r.StartedCount), Routines(0, r => r.CompletedCount), Routines(1, r => r.CompletedCount),
            Routines(0, r => r.StrategiesFiredCount), Routines(1, r => r.StrategiesFiredCount),
            d.GetTeamData(0)?.UseSkillTimes ?? 0, d.GetTeamData(1)?.UseSkillTimes ?? 0);
        yield return string.Format(CultureInfo.InvariantCulture, "restarts: kick-off {0}, throw-in {1}, goal kick {2}, corner {3}, free kick {4}, penalty {5}",
            Match.RestartCount(SetPieceType.KickOff), Match.RestartCount(SetPieceType.ThrowIn), Match.RestartCount(SetPieceType.GoalKick),
            Match.RestartCount(SetPieceType.Corner), Match.RestartCount(SetPieceType.FreeKick), Match.RestartCount(SetPieceType.Penalty));
        yield return string.Format(CultureInfo.InvariantCulture, "halves: first ended at {0} ms of {1}, second at {2} ms of {3}; {4}",
            Match.PeriodEndPlayedTime(MatchPhase.FirstHalf), GameDefines.kFirstHalfTime, Match.PeriodEndPlayedTime(MatchPhase.SecondHalf),
            GameDefines.kSecondHalfTime, Match.Finished ? "final whistle" : "no final whistle");
        yield return Match.Lines.Describe();
        for (int t = 0; t < 2; t++) yield return SkillUses(t);
        yield return "hash " + Match.StateHash().ToString("x16", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// A side's starts of each skill and technique, by id in increasing order, and the lines its players started:
    /// "skills home: 995 x3, 1003 x1; techniques 997 x2; lines ball holder 1, teammate 0".
    /// </summary>
    public string SkillUses(int side)
    {
        var skills = new SortedDictionary<int, int>();
        var techniques = new SortedDictionary<int, int>();
        int ballHolder = 0, teammate = 0;
        if (Match.GetTeam(side) is { } team)
            foreach (var p in team.GetPlayers())
            {
                foreach (var s in p.GetSkillLogics() ?? []) Count(skills, s.SkillId, s.GetUseCount());
                foreach (var s in p.GetTechLogics() ?? []) Count(techniques, s.SkillId, s.GetUseCount());
                ballHolder += p.GetBuffHost()?.BallHolderLine?.LineCount ?? 0;
                teammate += p.GetBuffHost()?.TeammateLine?.LineCount ?? 0;
            }
        return string.Format(CultureInfo.InvariantCulture, "skills {0}: {1}; techniques {2}; lines ball holder {3}, teammate {4}",
            side == 0 ? "home" : "away", Uses(skills), Uses(techniques), ballHolder, teammate);
    }

    private static void Count(SortedDictionary<int, int> uses, int id, int n)
    {
        if (n > 0) uses[id] = uses.GetValueOrDefault(id) + n;
    }

    private static string Uses(SortedDictionary<int, int> uses) =>
        uses.Count == 0 ? "none" : string.Join(", ", uses.Select(u => string.Create(CultureInfo.InvariantCulture, $"{u.Key} x{u.Value}")));
}
