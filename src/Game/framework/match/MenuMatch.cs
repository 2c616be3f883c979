using System.Collections;
using System.Globalization;
using Config;
using Engine;
using Engine.Core;
using Engine.Logging;
using Game.Data;
using Game.Framework.Core;
using Game.Framework.Scenes;
using Game.Match.Flow;
using Game.Match.Players;
using Game.Match.Presentation;
using Game.Match.Sim;
using Game.UI;

using Util = Game.Framework.Scenes.Util;

namespace Game.Framework.Match;

/// <summary>
/// The match the menus start. The battle scenes build the stadium with the match driver, its camera, sound and ball
/// follower; <see cref="InitGame"/> builds the chosen definition's match between the chosen clubs through the same
/// construction as the headless friendly (so one seed gives one match, however it was started), <see cref="GameStart"/>
/// starts the driver, and at the final whistle the scripts are handed the result for their end page. Leaving the scene
/// stops the team thread before the match is destroyed.
/// </summary>
public sealed class MenuMatch : IMatchScene
{
    /// <summary>What the scripts chose for the next match.</summary>
    public sealed record Choice(int HomeClub, int AwayClub, bool UserPlays, MatchData Squads);

    /// <summary>A finished match as the end page shows it, and its state hash.</summary>
    public sealed record Result(string Home, string Away, int HomeGoals, int AwayGoals, string Scorers, int HomePossession, int HomeShots, int AwayShots,
        ulong Hash, IReadOnlyList<string> Report);

    private sealed class State
    {
        public Choice? Next;
        public PitchScene.Built? Stadium;
        public Launch? Driver;
        public HeadlessMatch? Run;
        public Result? LastResult;
        public int Matches;
        public uint Seed;
        public bool Paused;
        public bool Building, StartWhenBuilt;
        public MatchPanelView? Hud;
        public MatchControls? Controls;
        public (Game.Match.Players.Anim.AnimationLibrary, Game.Match.Players.Body.BodyShape)? Bodies;
        public OnlineMatch? Online;
        public bool SkewChecks;
        public bool KeepFrameHashes;
    }

    /// <summary>A test hook: the online matches send check values off by one, so that the server finds the games out of step.</summary>
    public static bool SkewChecks
    {
        get => S.Value.SkewChecks;
        set => S.Value.SkewChecks = value;
    }

    /// <summary>An online match as the server gave it, and the input pairs it relayed, in order.</summary>
    public sealed record OnlineMatch(uint Seed, int Home, int Away, int Define, int Side, List<(int Word0, short Mode0, int Word1, short Mode1)> Pairs,
        List<int> ReplayEnds, List<ulong>? FrameHashes = null);

    /// <summary>An online match keeps the state hash of each input frame (<see cref="Launch.FrameHashes"/>), to compare with a straight run.</summary>
    public static bool KeepFrameHashes
    {
        get => S.Value.KeepFrameHashes;
        set => S.Value.KeepFrameHashes = value;
    }

    /// <summary>The online match played or being played last, or none.</summary>
    public static OnlineMatch? LastOnline => S.Value.Online;

    private static readonly ContextLocal<State> S = new(() => new State());

    public static readonly MenuMatch Instance = new();

    private MenuMatch() { }

    /// <summary>The scene flow builds and tears down its matches through this from now on.</summary>
    public static void Install() => MatchScene.Current = Instance;

    /// <summary>The match being played, or none.</summary>
    public static HeadlessMatch? Running => S.Value.Run;

    /// <summary>The last match played to its end since the game started.</summary>
    public static Result? LastResult => S.Value.LastResult;

    /// <summary>Matches played to their end since the game started.</summary>
    public static int MatchesPlayed => S.Value.Matches;

    public static bool Paused => S.Value.Paused;

    /// <summary>The seed the menus start their matches with; 0 (the default) draws one for each match.</summary>
    public static uint Seed
    {
        get => S.Value.Seed;
        set => S.Value.Seed = value;
    }

    /// <summary>The match is built: the loading view fills and closes.</summary>
    public static void CloseLoading()
    {
        LoadingPanelView.Instance?.ChangeProgressValue(100);
        ScriptRoad.CloseLoading();
    }

    /// <summary>
    /// The choice the scripts answered for the next match (its teams, who plays, the formation of its kind): the
    /// clubs' squads on that formation (the squads' own without one) become the match data of the match data manager,
    /// which the scene load dresses. A bad formation slot is an error naming it; nothing is chosen then.
    /// </summary>
    public static void Choose(int homeClub, int awayClub, bool userPlays, IReadOnlyList<FormationSlot>? formation = null)
    {
        var squads = HeadlessMatch.Squads(homeClub, awayClub, HeadlessMatch.FriendlyDefine, formation ?? []);
        S.Value.Next = new Choice(homeClub, awayClub, userPlays, squads);
        // Each side in its club's first kit; the second one for the away side of a club against itself.
        MatchSetting.Instance.SetTeamShirtID(0, homeClub * 10 + 1);
        MatchSetting.Instance.SetTeamShirtID(1, awayClub * 10 + (homeClub == awayClub ? 2 : 1));
        (LuaHelper.GetMatchDataManager() as MatchDataManager)?.UseMatchData(squads, 0);
    }

    // ---- what the menus offer ----

    /// <summary>
    /// A club's squad as the menus show it: in the club's first kit (its second one for a card show's second
    /// player), with its crest and a shipped head for each player. The match builds its own squads apart.
    /// </summary>
    public static TeamData ShownSquad(int club)
    {
        var team = HeadlessMatch.Squad(club, HeadlessMatch.ClubName(club));
        team.Icon = club;
        int first = club * 10 + 1, second = club * 10 + 2;
        if (HasShirt(first)) team.SetTeamShirtData(first);
        team.ShirtIDPool = HasShirt(second) ? [first, second] : [first];
        for (int i = 0; i < team.PlayerData.Count; i++)
        {
            var p = team.PlayerData[i];
            p.Headnum = HumanoidBase.FallbackHead + (i * 4 + club * 3) % HumanoidBase.ShippedHeads;
            p.HeadMesh = p.Headnum.ToString(CultureInfo.InvariantCulture);
            p.Skincolor = HumanoidBase.HeadSkin(p.Headnum);
        }
        return team;
    }

    // Asked without the table's error line: a club without a kit row shows the default one.
    private static readonly TeamShirtDefine NoShirt = new();

    private static bool HasShirt(int id) => !ReferenceEquals(ConfigMgr.Instance.Table?.GetTeamShirtByID(id, NoShirt) ?? NoShirt, NoShirt);

    /// <summary>The clubs of the club table, in its order.</summary>
    public static IReadOnlyList<ClubDefine> Clubs => ConfigMgr.Instance.Table?.Club ?? [];

    /// <summary>
    /// Why a match definition cannot be played, or null when it can: the definition exists, its scene is built by the
    /// game, and each side's line-up names at least one position of a squad, none twice.
    /// </summary>
    public static string? Refusal(int define)
    {
        var def = ConfigMgr.Instance.Table?.GetMatchDefineByID(define);
        if (def == null) return string.Create(CultureInfo.InvariantCulture, $"match definition {define} is not in the configuration");
        var scene = MainManager.BattleSceneOf(def.GroundType);
        if (!Engine.Core.Scenes.IsRegistered(scene.ToString()))
            return string.Create(CultureInfo.InvariantCulture, $"match definition {define}: its scene {scene} is not in the game");
        for (int side = 0; side < 2; side++)
        {
            var list = side == 0 ? def.Player_1P : def.Player_2P;
            int n = list?.Count ?? 0;
            if (n < 1)
                return string.Create(CultureInfo.InvariantCulture, $"match definition {define}: side {side} lines up no players");
            for (int k = 0; k < n; k++)
            {
                int p = list![k];
                if (p is < 1 or > 11)
                    return string.Create(CultureInfo.InvariantCulture, $"match definition {define}: side {side} names position {p}, outside the squad's 1..11");
                if (list.IndexOf(p) != k)
                    return string.Create(CultureInfo.InvariantCulture, $"match definition {define}: side {side} names position {p} twice");
            }
        }
        return null;
    }

    // ---- the battle scene ----

    /// <summary>A battle scene: the stadium with the match driver.</summary>
    public static void BuildScene()
    {
        var st = S.Value;
        var stadium = PitchScene.Build(PitchOf(ConfigMgr.Instance.Table?.GetMatchDefineByID(MatchSetting.Instance.MatchDefineID)));
        st.Stadium = stadium;
        var (driver, _, _) = Stage(stadium);
        driver.Node.AddComponent<Watch>();
        st.Driver = driver;
    }

    /// <summary>
    /// The pitch the stadium lays out for a definition: the full-size one for the eleven-a-side kinds, the
    /// definition's own measures (pitch, goal, penalty area and spot) for the smaller ones.
    /// </summary>
    public static PitchScene.Size PitchOf(MatchDefineDefine? def)
    {
        if (def == null || def.FieldWidth >= 100 || def.FieldWidth <= 0 || def.FieldHeight <= 0) return PitchScene.Size.Full;
        var full = PitchScene.Size.Full;
        return new PitchScene.Size(def.FieldWidth, def.FieldHeight,
            def.GoalWidth > 0 ? def.GoalWidth : full.GoalWidth, def.GoalHeight > 0 ? def.GoalHeight : full.GoalHeight, def.GoalDepth > 0 ? def.GoalDepth : full.GoalDepth,
            def.PenaltyAreaWidth > 0 ? def.PenaltyAreaWidth : full.AreaDepth, def.PenaltyAreaHeight > 0 ? def.PenaltyAreaHeight : full.AreaWidth,
            def.PenaltyPoint.Count > 0 ? def.PenaltyPoint[0] : full.Spot);
    }

    /// <summary>What a match needs on the stadium: the match driver with its sound, the ball follower and the following camera.</summary>
    public static (Launch Driver, MatchAudioMgr Audio, CameraFollow Follow) Stage(PitchScene.Built stadium)
    {
        ArgumentNullException.ThrowIfNull(stadium);
        var driver = new Node("Launch").AddComponent<Launch>();
        var audio = driver.Node.AddComponent<MatchAudioMgr>();
        var follower = new Node("BallAverage").AddComponent<BallAverage>();
        follower.target = stadium.Ball;
        follower.Node.Position = stadium.Ball.Position;
        var follow = stadium.Camera.AddComponent<CameraFollow>();
        follow.Rigs = CameraRigs.Load(Path.Combine(Application.DataFolder, CameraRigs.RelativePath));
        follow.Target = follower.Node;
        stadium.Camera.AddComponent<Engine.Audio.AudioListener>();
        return (driver, audio, follow);
    }

    private static bool Headless => EngineContext.Current.Backend is HeadlessBackend;

    /// <summary>
    /// Builds the chosen match once its scene is loaded: its kits composed first (in the window), over frames, then
    /// the match with the players' models. Without a choice, a driver or the players' bodies nothing is built: the
    /// error names what is missing and the game goes back to the menus.
    /// </summary>
    public void InitGame(int mySideId, int matchDifficulty, bool oppAutoMode, uint randomSeed)
    {
        var st = S.Value;
        try
        {
            var choice = st.Next ?? throw new InvalidOperationException("no teams were chosen for the match (Game.InitMatchTeamData answered none)");
            var driver = st.Driver.OrNone() ?? throw new InvalidOperationException("the match scene has no match driver");
            var stadium = st.Stadium ?? throw new InvalidOperationException("the match scene has no stadium");
            if (mySideId is not (0 or 1)) throw new ArgumentOutOfRangeException(nameof(mySideId), mySideId, "the side is 0 or 1");
            var ms = MatchSetting.Instance;
            int define = ms.MatchDefineID;
            if (Refusal(define) is { } why) throw new InvalidOperationException(why);
            ms.SetMatchDefine(define);
            GameDefines.ApplyMatchDefine();
            driver.SetUpGraphics();
            st.Bodies ??= MatchRun.LoadBodies(Path.Combine(Application.DataFolder, "Resources"));
            st.Building = true;
            st.StartWhenBuilt = false;
            // Without kits to compose (headless, or kits not asked for) the routine builds the match before it returns.
            driver.StartRoutine(Build(choice, driver, stadium, define, mySideId, randomSeed));
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IOException or InvalidDataException)
        {
            Fail(e);
        }
        finally
        {
            st.Next = null;
        }
    }

    private IEnumerator Build(Choice choice, Launch driver, PitchScene.Built stadium, int define, int mySideId, uint randomSeed)
    {
        var st = S.Value;
        bool window = !Headless;
        // The crests on the kits, before they are composed.
        if (window) for (int t = 0; t < 2; t++) Dress(t, choice.Squads.GetTeamData(t)!);
        var kits = driver.LoadShirts(mySideId, choice.Squads);
        while (kits.MoveNext()) yield return kits.Current;
        try
        {
            var (library, shape) = st.Bodies!.Value;
            // A recorded match plays its records through the user's side.
            bool recorded = MatchSetting.Instance.RecorderEnable, userPlays = choice.UserPlays || recorded;
            // The game server's match: in lock-step with the other game, the pairs it relays kept for a straight run.
            bool online = MatchSetting.Instance.IsOnlineSync();
            var run = new HeadlessMatch(randomSeed, driver.Controllers, userSide: userPlays, matchHost: new EngineMatchHost(), library: library, shape: shape,
                models: window, define: define, localSide: mySideId, squads: choice.Squads, onlineSync: online);
            driver.SetOnlineSync(online);
            // The match events of an online match go to the scripts (and an online match's forced end with them).
            driver.IsOnline = online;
            driver.CheckSkew = online && st.SkewChecks ? 1 : 0;
            driver.ReceivedLog = online ? [] : null;
            driver.ReplayEndLog = online ? [] : null;
            driver.FrameHashes = online && st.KeepFrameHashes ? [] : null;
            st.Online = online ? new OnlineMatch(randomSeed, choice.HomeClub, choice.AwayClub, define, mySideId, driver.ReceivedLog!, driver.ReplayEndLog!, driver.FrameHashes) : null;
            st.Run = run;
            Present(run.Match, driver, stadium, userPlays);
            if (recorded) ScriptedFirstMatch.Start(run.Match, driver, st.Hud, mySideId);
            if (MatchSetting.Instance.TutorialEnable) TutorialStage.Attach(driver, define);
            driver.SetMatch(run.Match, randomSeed);
            st.Paused = false;
            Log.Info(string.Create(CultureInfo.InvariantCulture,
                $"match: {run.HomeName} against {run.AwayName}, definition {define}, seed {randomSeed}, side {mySideId} {(userPlays ? "by the user" : "by the computer")}{(recorded ? ", its records played by the recorder" : "")}"));
            // The set-up is complete: the scene load may finish.
            LevelManager.inst?.ExLoadResourceValue(100);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IOException or InvalidDataException)
        {
            Fail(e);
        }
        finally
        {
            Launch.DropShirts();
            st.Building = false;
        }
        if (st.Run != null && st.StartWhenBuilt) GameStart();
    }

    // The match cannot be set up: the error, then back to the menus.
    private static void Fail(Exception e)
    {
        var st = S.Value;
        Log.Error("MenuMatch.InitGame: " + e.Message + "; back to the menus");
        st.Run?.Match.Destroy();
        st.Run = null;
        // The scene load ends first (it would otherwise wait for the set-up for ever, beside the next load); the
        // scene's watcher then goes back.
        if (st.Driver.OrNone()?.Node.GetComponent<Watch>() is { } watch && LevelManager.inst is { } level)
        {
            watch.ReturnOnceLoaded = true;
            level.ExLoadResourceValue(100);
        }
        else BackToMenus();
    }

    // The crests of the clubs on their kits.
    private static void Dress(int side, TeamData team) => team.Icon = team.DatabaseID;

    // The match shown as the window's "--match" shows it, with the HUD's pause button.
    private static void Present(MatchFlow match, Launch driver, PitchScene.Built stadium, bool userPlays)
    {
        var st = S.Value;
        var shown = MatchPresentation.Attach(match, driver, stadium, userPlays);
        (st.Hud, st.Controls) = (shown.Hud, shown.Controls);
        if (shown.Hud != null) shown.Hud.PausePage = ScriptsPausePage.Instance;
    }

    /// <summary>The scripts' pause page, opened by the HUD's "MatchPause" and closed by its "MatchContinue".</summary>
    private sealed class ScriptsPausePage : IPausePage
    {
        public static readonly ScriptsPausePage Instance = new();

        public void Open()
        {
            var st = S.Value;
            st.Paused = true;
            // A dialogue still up would cover the page's buttons: it goes while the page is up.
            st.Hud?.SetHeadBarsVisible(false);
            st.Hud?.SetDialogueShown(false);
            ScriptEntryPoints.Game.ShowMatchPause();
        }

        public void Close()
        {
            var st = S.Value;
            st.Paused = false;
            ScriptEntryPoints.Game.ClosePanel(ScriptRoad.MatchPausePanel);
            st.Hud?.SetHeadBarsVisible(true);
            st.Hud?.SetDialogueShown(true);
        }
    }

    public void GameStart()
    {
        var st = S.Value;
        if (st.Run == null && st.Building)
        {
            // The kits are still being composed: play starts once the match is built.
            st.StartWhenBuilt = true;
            return;
        }
        if (st.Run == null || st.Driver.OrNone() is not { } driver)
        {
            Log.Error("MenuMatch.GameStart: no match is built");
            return;
        }
        driver.GameStart();
    }

    /// <summary>No new batch of steps, the one in flight waited for, then the match goes.</summary>
    public void DestroyMatch()
    {
        var st = S.Value;
        st.Paused = false;
        if (st.Driver.OrNone() is { } driver)
        {
            driver.isSetting = false;
            driver.DestroyMatch();
        }
        st.Run?.Match.Destroy();
        st.Run = null;
        st.Building = false;
        MatchPresentation.Detach();
    }

    // ---- pause and leaving ----

    /// <summary>The pause page's "Resume": "MatchContinue", on which the HUD closes the page and the steps go on.</summary>
    public static void Resume()
    {
        if (S.Value.Paused) AppFacade.Instance.SendMessageCommand(MatchPanelView.MatchContinue, null);
    }

    /// <summary>Leaving a match: as the scripts' "Quit match" and "Continue" do, through the root's return to the menus.</summary>
    public static void BackToMenus()
    {
        if (MainManager.Instance is { } mm) mm.BackToSceneMain();
        else Log.Error("MenuMatch: no application root to go back to the menus with");
    }

    // ---- the end ----

    /// <summary>The finished match's figures from its match data, the names as shown; the scorers side by side, each with his minute.</summary>
    public static Result ResultOf(HeadlessMatch run)
    {
        var m = run.Match;
        var d = m.MatchData;
        ulong p0 = d.GetPossessionTime_ms(0), p1 = d.GetPossessionTime_ms(1);
        ulong all = p0 + p1;
        int pct = all == 0 ? 50 : (int)((p0 * 100 + all / 2) / all);
        var scorers = new System.Text.StringBuilder();
        string home = LTLocalization.ShownName(run.HomeName), away = LTLocalization.ShownName(run.AwayName);
        for (int t = 0; t < 2; t++)
        {
            if (d.GetTeamData(t) is not { } team) continue;
            for (int i = 0; i < team.GoalPlayName.Count; i++)
            {
                if (scorers.Length > 0) scorers.Append('\n');
                string minute = i < team.GoalTime.Count ? team.GoalTime[i].TrimEnd('"') : "?";
                scorers.Append(minute).Append("' ").Append(LTLocalization.ShownName(team.GoalPlayName[i])).Append(" (").Append(t == 0 ? home : away).Append(')');
            }
        }
        return new Result(home, away, d.GetGoalCount(0), d.GetGoalCount(1), scorers.ToString(), pct, d.GetShots(0), d.GetShots(1),
            m.StateHash(), [.. run.Report()]);
    }

    /// <summary>Watches the match on the driver's node: at the final whistle the result goes to the scripts' end page once.</summary>
    private sealed class Watch : Component
    {
        private HeadlessMatch? shown;
        private bool stuck;

        /// <summary>The match could not be set up: back to the menus once the scene load has ended.</summary>
        public bool ReturnOnceLoaded;

        protected override void LateUpdate()
        {
            var st = S.Value;
            if (ReturnOnceLoaded && LevelManager.inst is not { inLoading: true })
            {
                ReturnOnceLoaded = false;
                BackToMenus();
            }
            var run = st.Run;
            if (run == null || ReferenceEquals(run, shown)) return;
            if (!run.Match.Finished)
            {
                // A match that does not end is reported once, naming where it stands, and left for the player to quit.
                if (!stuck && (long)(run.Match.Time / 10) >= run.StepLimit)
                {
                    stuck = true;
                    st.Driver?.WaitForTeamThread();
                    try { run.CheckLimit((long)(run.Match.Time / 10)); }
                    catch (InvalidOperationException e) { Log.Error("match: " + e.Message); }
                }
                return;
            }
            shown = run;
            st.Driver?.WaitForTeamThread();
            var r = ResultOf(run);
            st.LastResult = r;
            // The scripts' end page takes the screen: the HUD's own short one, the head bars and the on-screen controls go.
            if (st.Hud?.panel?.Ui is { } hudRoot && ViewPackages.Find(hudRoot, "UI.endPage") is { } hudEnd) hudEnd.Visible = false;
            st.Hud?.SetHeadBarsVisible(false);
            st.Controls.OrNone()?.Node.SetActive(false);
            st.Matches++;
            // The server finishes the match channel once both games report their match over.
            if (st.Online != null) Util.CallMethod("Network", "ReportMatchEnd");
            Log.Info("match: final whistle, " + r.Home + " " + r.HomeGoals.ToString(CultureInfo.InvariantCulture) + "-" + r.AwayGoals.ToString(CultureInfo.InvariantCulture) + " " + r.Away);
            ScriptEntryPoints.Game.ShowMatchEnd(r.Home, r.Away, r.HomeGoals, r.AwayGoals, r.Scorers, r.HomePossession, r.HomeShots, r.AwayShots);
        }

        // Closing the window mid-match: the team thread stops before the match goes.
        protected override void OnDestroy()
        {
            var st = S.Value;
            if (st.Run != null) Instance.DestroyMatch();
        }
    }
}
