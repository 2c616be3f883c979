/*
 * Holds one match player's record: base stats, the add-ons layered over them, stamina, cards and
 * counters, and the lookup of the configuration tables it reads. The stat arrays must exist before
 * anything reads a stat, so every constructor but the empty one creates them. Formation and
 * supporter bonuses go into formation add-ons, match effects into separate add-ons, and GetStat
 * and GetGreenStat combine the layers on each read. CalculateFatigue derives the stamina limits
 * from the green Capacity stat. TakeSnap and RestoreSnap copy the match state to and from a ring
 * of snapshots. The supporter bonus rates are static and shared by all players.
 */
using System.Globalization;
using Config;
using Engine.Logging;
using Engine.Maths;
using Game.Bindings;
using Game.Maths;
using Game.Match.Sim;

namespace Game.Data;

/// <summary>What a player's snapshot keeps: the match add-ons, form, stamina, cards and counters.</summary>
public sealed class PlayerDataSnap
{
    public SFix ExcitedAddValue;
    /// <summary>
    /// Only the match add-ons are copied here. Base stats, formation add-ons, team buffs and the
    /// stamina limits are not in the snapshot, so a rollback leaves them at their current values. A
    /// new field that must roll back needs a place here and a line in both TakeSnap and
    /// RestoreSnap.
    /// </summary>
    public readonly SFix[] whiteAddStats = new SFix[PlayerData.PlayerStatNum];
    public readonly SFix[] greenAddStats = new SFix[PlayerData.PlayerGreenStatNum];
    public PlayerStateKind PlayerState;
    public SFix FatigueFactorInv;
    public int PreYellowCards, YellowCards, RedCards, InjuryState;
    public bool SendOff;
    public int GoalCount;
    public ulong LastGoalTime;
    public int OwnGoalCount, Passs, PassSuccess, Dribble, DribbleSuccess, Shots, ShotsForGoal, Fouls, Offsides,
        Corners, Freekicks, Assists, PassFails, Steals, Saves, SaveFails, LoseGoalCount, LoseGoalCountGK;
}

/// <summary>
/// One player taking part in a match: identity and looks, roles, skills, the stat arrays the simulation
/// reads, stamina, cards and the match statistics. Snapshots let the simulation roll it back.
/// </summary>
public class PlayerData : IsDirtyClass
{
    public const int PlayerStatNum = 63;
    public const int PlayerGreenStatNum = 35;

    /// <summary>Supporter bonuses cached from the constant table; 0 until first used, cleared by Reset and on reload.</summary>
    public static SFix RealMatchClubBuff;
    /// <summary>
    /// Filled together with RealMatchClubBuff, and only that field is tested for 0, so the two must
    /// be set and cleared as a pair.
    /// </summary>
    public static SFix RealMatchLeagueBuff;
    public static readonly SFix hundred = new(6553600);

    /// <summary>
    /// The clock of the running match, set by the match scene while one runs; null or 0 means no match is
    /// running, so stamina is restored to full.
    /// </summary>
    public static Func<ulong>? RunningMatchClock;

    /// <summary>
    /// Each player keeps his own ring. Restoring only peeks at it, so an entry stays until
    /// DiscardSnap or ResetSnap removes it.
    /// </summary>
    private readonly ReuseRing<PlayerDataSnap> snaps = new();

    /// <summary>
    /// Base values of the white stats, used as stored, with no divisor, unlike the green ones.
    /// </summary>
    internal SFix[] whiteStats = [];
    /// <summary>
    /// Base values of the green stats, stored multiplied by 100, or by 10000 for the stats
    /// IsPercentageStat names. Read them through GetGreenStat, or divide by hand as
    /// ActiveAddSupportClubValue does.
    /// </summary>
    internal SFix[] greenStats = [];
    /// <summary>
    /// Match add-ons: these are in the snapshots, are weakened by injury on reading, and are
    /// emptied by ClearAddStat.
    /// </summary>
    internal SFix[] whiteAddStats = [];
    internal SFix[] greenAddStats = [];
    /// <summary>
    /// Add-ons from the formation slot and the supported club. They count as part of the original
    /// value, injury does not weaken them, and ClearAddStat leaves them in place.
    /// </summary>
    internal SFix[] whiteAddFormationStats = [];
    internal SFix[] greenAddFormationStats = [];
    /// <summary>
    /// Kept apart from the other layers: GetGreenStat does not add it, so a caller who wants the
    /// team buff must read it with GetTeamBuffStat.
    /// </summary>
    internal SFix[] teamBuffStats = [];

    public int DatabaseID { get; set; }
    public string LastName { get; set; } = "";
    public int ClubID { get; set; }
    public int PlayerGroup { get; set; }
    public SFix Height { get; set; }
    public int Headnum { get; set; }
    public string HeadMesh { get; set; } = "";
    public SFix BodyType { get; set; }
    public Color Skincolor { get; set; }
    public int FormationOrder { get; set; }
    public string HeadIcon { get; set; } = "";
    public string HeadIconAtlas { get; set; } = "";
    /// <summary>The role codes; none on a record made by the plain constructor, and none after a script writes nil.</summary>
    public List<int>? RoleList;
    public int SkillID { get; set; }
    public int[] SubSkillID { get; set; } = [];
    public int InitTechID { get; set; }
    public int RestrainTechID { get; set; }
    public int Level { get; set; }
    public PlayerStateKind PlayerState { get; set; }
    /// <summary>
    /// The starting values of the stamina fields agree with a maximum of 1: full 100, half 50 and a
    /// quarter 25. CalculateFatigue replaces the limits together, and they should stay in step.
    /// </summary>
    public SFix FatigueFactorInv = SFix.kOne;
    public SFix FatigueFactorInvMax = SFix.kOne;
    public SFix FatigueFactorInvHalfMaxEx = (SFix)50;
    public SFix FatigueFactorInvOneFourthMaxEx = (SFix)25;
    public SFix FatigueFactorInvMaxEx = (SFix)100;
    public int PreYellowCards { get; set; }
    public int YellowCards { get; set; }
    public int RedCards { get; set; }
    public int InjuryState { get; set; }
    public string Number { get; set; } = "";
    public int[] PlayerDSP { get; set; } = [];
    public int PlayerStyle { get; set; }
    public int RPPlayerID { get; set; }
    public int AdaptValue { get; set; }
    public int Power { get; set; }
    public int Currole { get; set; }
    public TechSlotInfo?[] TechSlotInfos { get; set; } = [];
    public int SwitchState { get; set; }
    public int FormationRole { get; set; }
    public bool SendOff { get; set; }
    public SFix ExcitedAddValue { get; set; }
    public int GoalCount { get; set; }
    public ulong LastGoalTime { get; set; }
    public int OwnGoalCount { get; set; }
    public int Passs { get; set; }
    public int PassSuccess { get; set; }
    public int Dribble { get; set; }
    public int DribbleSuccess { get; set; }
    public int Shots { get; set; }
    public int ShotsForGoal { get; set; }
    public int Fouls { get; set; }
    public int Offsides { get; set; }
    public int Corners { get; set; }
    public int Freekicks { get; set; }
    public int Assists { get; set; }
    public int PassFails { get; set; }
    public int Steals { get; set; }
    public int Saves { get; set; }
    public int SaveFails { get; set; }
    public int LoseGoalCount { get; set; }
    public int LoseGoalCountGK { get; set; }
    public float Socre { get; set; }
    public bool MVP { get; set; }
    /// <summary>
    /// The clock at which the player came on, plus one, so that 0 can mean that he never did.
    /// </summary>
    public ulong ActiveMatchTimeStamp { get; set; }
    public uint Minutes { get; set; }
    /// <summary>
    /// The last address GetHeadIcon built; IconUrlID holds the icon name it was built for.
    /// </summary>
    private string IconUrl = "";
    private string IconUrlID = "";

    /// <summary>An empty record; its stat arrays are not created.</summary>
    public PlayerData() { }

    public PlayerData(int id)
    {
        DatabaseID = id;
        CreateStatContainer();
        RPPlayerID = -1;
    }

    /// <summary>A record with default values; the player type and the two tables are not read.</summary>
    public PlayerData(int id, int playerType, LuaTable? table1, LuaTable? table2)
    {
        DatabaseID = id;
        CreateStatContainer();
        FormationOrder = 0;
        PlayerStyle = 0;
        RPPlayerID = 0;
        AdaptValue = 0;
        Power = 0;
        MVP = false;
        Number = "1";
        PlayerState = PlayerStateKind.Normal;
    }

    /// <summary>Filled from a script table; a missing or wrongly typed required entry fails with its key named.</summary>
    public PlayerData(LuaTable table)
    {
        // Must come first: the reads below fill these arrays in place, and RoleList is null until
        // this call creates it.
        CreateStatContainer();
        var r = new ScriptTableReader(table, "PlayerData");
        whiteStats[0] = SFix.kZero;
        r.FixArray("whiteStats", whiteStats, 1);
        r.FixArray("greenStats", greenStats, 1);
        r.FixArray("teamBuffStats", teamBuffStats, 0);
        DatabaseID = r.Int("DatabaseID");
        LastName = r.Text("LastName");
        ClubID = r.Int("ClubID");
        PlayerGroup = r.Int("PlayerGroup");
        Height = r.Fix("Height");
        Headnum = r.Int("Headnum");
        HeadMesh = r.Text("Headnum");
        BodyType = r.Fix("BodyType");
        Skincolor = r.Colour("SkinColor");
        FormationOrder = r.Int("FormationOrder");
        HeadIcon = r.Text("HeadIcon");
        HeadIconAtlas = r.Text("HeadIconAtlas");
        RoleList!.AddRange(r.IntList("RoleList"));
        SkillID = r.Int("SkillID");
        SubSkillID = [.. r.IntList("SubSkillID")];
        InitTechID = r.Int("InitTechID");
        RestrainTechID = r.Int("RestrainTechID");
        Level = r.Int("Level");
        PreYellowCards = r.Int("PreYellowCards");
        InjuryState = r.Int("InjuryState");
        Number = r.Text("Number");
        var dsp = PlayerDSP;
        var reader = r;
        r.ForEach("PlayerDSP", (i, e) =>
        {
            // The index counts from 0 while the messages count from 1 as scripts do, so a fourth
            // value arrives as index 3 and is refused. Fewer than three values leave the rest at
            // 0, as does a nil entry.
            if (i >= dsp.Length) throw new IndexOutOfRangeException("PlayerData: \"PlayerDSP\" holds more than 3 values");
            dsp[i] = e == null ? 0 : reader.ToInt(e, $"PlayerDSP[{i + 1}]");
        });
        PlayerStyle = r.Int("PlayerStyle");
        RPPlayerID = r.Int("RPPlayerID");
        AdaptValue = r.Int("AdaptValue");
        Power = r.Int("Power");
        Currole = r.Int("Currole");
        var slots = TechSlotInfos;
        r.ForEach("TechSlotInfos", (i, e) =>
        {
            if (i >= slots.Length) throw new IndexOutOfRangeException("PlayerData: \"TechSlotInfos\" holds more than 6 values");
            // A slot may come as a plain script table, which is converted, or as a ready
            // TechSlotInfo object, which is stored as it is.
            slots[i] = e is LuaTable t ? TechSlotFromTable(t, i) : reader.Object<TechSlotInfo>(e, $"TechSlotInfos[{i + 1}]");
        });
        // Comes last because the stamina limits are worked out from the green stats read above.
        CalculateFatigue();
    }

    /// <summary>A technique slot written by the scripts as a plain table, with its technique as a table or none.</summary>
    private static TechSlotInfo TechSlotFromTable(LuaTable t, int slot)
    {
        var r = new ScriptTableReader(t, $"PlayerData: TechSlotInfos[{slot + 1}]");
        var info = new TechSlotInfo { SlotType = r.Int("SlotType"), UnlockLevel = r.Int("UnlockLevel"), Lock = r.Bool("Lock") };
        // The technique can take three forms: none, which leaves the slot's TechInfo unset, a
        // ready object, or a table to convert. Anything else fails with the slot named, counted
        // from 1.
        switch (r.Raw("TechInfo"))
        {
            case null:
                break;
            case TechInfo ti:
                info.TechInfo = ti;
                break;
            case LuaTable tt:
                // The nested table is released once its five numbers have been copied out; the
                // TechInfo made from it keeps no link to it.
                using (tt)
                {
                    var q = new ScriptTableReader(tt, $"PlayerData: TechSlotInfos[{slot + 1}].TechInfo");
                    info.TechInfo = new TechInfo { ID = q.Int("ID"), TechType = q.Int("TechType"), TrainingType = q.Int("TrainingType"), UnlockLevel = q.Int("UnlockLevel"), Equip = q.Int("Equip") };
                }
                break;
            default:
                throw new ScriptTableException($"PlayerData: entry \"TechSlotInfos[{slot + 1}].TechInfo\" is not a technique");
        }
        return info;
    }

    /// <summary>The seven stat arrays and the role, value and technique-slot containers.</summary>
    private void CreateStatContainer()
    {
        whiteStats = new SFix[PlayerStatNum];
        whiteAddStats = new SFix[PlayerStatNum];
        whiteAddFormationStats = new SFix[PlayerStatNum];
        greenStats = new SFix[PlayerGreenStatNum];
        greenAddStats = new SFix[PlayerGreenStatNum];
        greenAddFormationStats = new SFix[PlayerGreenStatNum];
        teamBuffStats = new SFix[PlayerGreenStatNum];
        RoleList = [];
        PlayerDSP = new int[3];
        TechSlotInfos = new TechSlotInfo?[6];
    }

    /// <summary>Lower formation order first; within one order the stronger player first.</summary>
    public virtual int CompareTo(PlayerData other)
    {
        // Power matters only between equal orders: order 1 with power 50 sorts before order 2 with
        // power 90, while within order 1 power 90 sorts before power 50.
        if (FormationOrder != other.FormationOrder) return FormationOrder < other.FormationOrder ? -1 : 1;
        if (Power == other.Power) return 0;
        return Power > other.Power ? -1 : 1;
    }

    /// <summary>A second yellow card becomes a red card and clears the yellows.</summary>
    public void GiveYellowCard()
    {
        YellowCards++;
        if (YellowCards >= 2)
        {
            // The count runs 1, then 2 and at once back to 0 with one more red card, so after this
            // call a player who had at most one yellow never holds two. SendOff is not touched;
            // SendOffPlayer sets it.
            YellowCards -= 2;
            RedCards++;
        }
    }

    public void GiveRedCard() => RedCards++;
    public void SendOffPlayer() => SendOff = true;
    public void SetInjuryState(int v) => InjuryState = v;
    public void SetSwitchState(int v) => SwitchState = v;
    public void SetFormationRole(int v) => FormationRole = v;
    public void SetSkillID(int v) => SkillID = v;
    public void SetScore(float v) => Socre = v;
    public void SetMinutes(uint v) => Minutes = v;

    public void AddGoalCount(ulong clock)
    {
        LastGoalTime = clock;
        GoalCount++;
    }

    /// <summary>
    /// The sign is extended before the conversion and overflow is ignored, so a negative time does
    /// not throw but becomes a huge clock value: -1 is stored as 18446744073709551615.
    /// </summary>
    public void AddGoalCountEx(int time) => AddGoalCount(unchecked((ulong)(long)time));

    public void AddOwnGoalCount() => OwnGoalCount++;
    public void AddAssists() => Assists++;
    public void AddSteals() => Steals++;
    public void AddPassFails() => PassFails++;
    public void AddSaveFails() => SaveFails++;
    public void AddLoseGoal() => LoseGoalCount++;
    public void AddLoseGoalGK() => LoseGoalCountGK++;
    public void AddPass(int n) => Passs += n;
    public void AddPassSuccess(int n) => PassSuccess += n;
    public void AddDribble(int n) => Dribble += n;
    public void AddDribbleSuccess(int n) => DribbleSuccess += n;
    public void AddShot(int n) => Shots += n;
    public void AddShotForGoal(int n) => ShotsForGoal += n;
    public void AddFoul(int n) => Fouls += n;
    public void AddCorners(int n) => Corners += n;
    public void AddFreekicks(int n) => Freekicks += n;
    public void AddSaves(int n) => Saves += n;

    /// <summary>An offside also counts as a foul.</summary>
    public void AddOffSide(int n)
    {
        Offsides += n;
        Fouls += n;
    }

    public void SetMvp() => MVP = true;

    /// <summary>
    /// The added one keeps a player who starts at clock 0 apart from one who never came on, whose
    /// stamp is 0. CalculatePlayerMinutes takes it off again.
    /// </summary>
    public void SetActiveMatchTimeStamp(ulong clock) => ActiveMatchTimeStamp = clock + 1;

    /// <summary>Minutes on the pitch in shown football time; only once, and only for a player who came on.</summary>
    public void CalculatePlayerMinutes(ulong end)
    {
        // A non-zero result from an earlier call, or a value given through SetMinutes, is kept.
        if (Minutes != 0 || ActiveMatchTimeStamp == 0) return;
        // The + 1 cancels the one added to the stamp: on at clock 2000 gives stamp 2001, and an
        // end of 5000 gives 3000, which is then multiplied by the match speed and divided by 1000
        // with the fraction dropped. The end must not lie before the clock at which he came on, or
        // the unsigned subtraction wraps.
        Minutes = unchecked((uint)((end - ActiveMatchTimeStamp + 1) * (ulong)(long)GameDefines.kMatchTimeSpeed / 1000UL));
    }

    public virtual int GetLeagueID()
    {
        // A ClubID of -1 means no club and needs no tables. Any other id must be defined: an
        // unknown club throws, as do tables that are not loaded yet.
        if (ClubID == -1) return -1;
        var club = Tables.Require().GetClubByID(ClubID) ?? throw new KeyNotFoundException($"PlayerData {DatabaseID}: club {ClubID} has no definition");
        return club.LeagueID;
    }

    public string GetHeadIcon()
    {
        // The text is formatted again only when HeadIcon differs from the one at the last call, so
        // repeated reads make no new string.
        if (IconUrlID == HeadIcon) return IconUrl;
        IconUrlID = HeadIcon;
        IconUrl = string.Format(CultureInfo.InvariantCulture, "ui://{0}/{1}", HeadIconAtlas, HeadIcon);
        return IconUrl;
    }

    public override void Reset()
    {
        base.Reset();
        // The rates are static, so resetting one player drops them for everyone; the next
        // ActiveAddSupportClubValue call reads them again.
        ClearSupporterBonuses();
        ExcitedAddValue = SFix.kZero;
        CalculateFatigue();
        GoalCount = Passs = PassSuccess = 0;
        SendOff = false;
        SwitchState = FormationRole = 0;
        Shots = ShotsForGoal = Fouls = Offsides = Corners = Freekicks = Assists = PassFails = Steals = Saves = SaveFails = 0;
        LoseGoalCount = LoseGoalCountGK = 0;
        Socre = 0;
        MVP = false;
        Array.Clear(whiteAddStats);
        Array.Clear(greenAddStats);
        Array.Clear(whiteAddFormationStats);
        Array.Clear(greenAddFormationStats);
    }

    public static void ClearSupporterBonuses()
    {
        RealMatchClubBuff = SFix.kZero;
        RealMatchLeagueBuff = SFix.kZero;
    }

    // ------------------------------------------------------------------ snapshots

    public void TakeSnap()
    {
        var s = snaps.Push();
        s.ExcitedAddValue = ExcitedAddValue;
        // The values are copied rather than the array reference, so later changes to the live
        // add-ons cannot alter the snapshot.
        whiteAddStats.AsSpan().CopyTo(s.whiteAddStats);
        greenAddStats.AsSpan().CopyTo(s.greenAddStats);
        s.PlayerState = PlayerState;
        s.FatigueFactorInv = FatigueFactorInv;
        s.PreYellowCards = PreYellowCards; s.YellowCards = YellowCards; s.RedCards = RedCards; s.InjuryState = InjuryState;
        s.SendOff = SendOff;
        s.GoalCount = GoalCount;
        s.LastGoalTime = LastGoalTime;
        s.OwnGoalCount = OwnGoalCount; s.Passs = Passs; s.PassSuccess = PassSuccess; s.Dribble = Dribble;
        s.DribbleSuccess = DribbleSuccess; s.Shots = Shots; s.ShotsForGoal = ShotsForGoal; s.Fouls = Fouls;
        s.Offsides = Offsides; s.Corners = Corners; s.Freekicks = Freekicks; s.Assists = Assists;
        s.PassFails = PassFails; s.Steals = Steals; s.Saves = Saves; s.SaveFails = SaveFails;
        s.LoseGoalCount = LoseGoalCount; s.LoseGoalCountGK = LoseGoalCountGK;
    }

    /// <summary>Copies back the oldest (front) or newest kept snapshot without removing it; nothing when none is kept.</summary>
    public void RestoreSnap(bool front)
    {
        if (snaps.Count() == 0) return;
        var s = snaps.Peek(front);
        ExcitedAddValue = s.ExcitedAddValue;
        // The length is capped because a record from the empty constructor has add-on arrays of
        // length 0, and copying 63 values into them would throw.
        s.whiteAddStats.AsSpan(0, Math.Min(s.whiteAddStats.Length, whiteAddStats.Length)).CopyTo(whiteAddStats);
        s.greenAddStats.AsSpan(0, Math.Min(s.greenAddStats.Length, greenAddStats.Length)).CopyTo(greenAddStats);
        PlayerState = s.PlayerState;
        FatigueFactorInv = s.FatigueFactorInv;
        PreYellowCards = s.PreYellowCards; YellowCards = s.YellowCards; RedCards = s.RedCards; InjuryState = s.InjuryState;
        SendOff = s.SendOff;
        GoalCount = s.GoalCount;
        LastGoalTime = s.LastGoalTime;
        OwnGoalCount = s.OwnGoalCount; Passs = s.Passs; PassSuccess = s.PassSuccess; Dribble = s.Dribble;
        DribbleSuccess = s.DribbleSuccess; Shots = s.Shots; ShotsForGoal = s.ShotsForGoal; Fouls = s.Fouls;
        Offsides = s.Offsides; Corners = s.Corners; Freekicks = s.Freekicks; Assists = s.Assists;
        PassFails = s.PassFails; Steals = s.Steals; Saves = s.Saves; SaveFails = s.SaveFails;
        LoseGoalCount = s.LoseGoalCount; LoseGoalCountGK = s.LoseGoalCountGK;
    }

    public void DiscardSnap(bool front) => snaps.Drop(front);

    public void ResetSnap() => snaps.Clear();

    public int SnapCount => snaps.Count();

    // ------------------------------------------------------------------ stats

    public void SetStat(PlayerStat stat, SFix value, bool origValue)
    {
        // With origValue true the base is replaced, otherwise the match add-on. Neither path
        // reaches the formation add-on, so reading the original value back can give more than was
        // written.
        if (origValue) whiteStats[(int)stat] = value;
        else whiteAddStats[(int)stat] = value;
    }

    /// <summary>Base plus formation add-on; with origValue false also the match add-on, weakened while injured.</summary>
    public SFix GetStat(PlayerStat stat, bool origValue)
    {
        int i = (int)stat;
        var b = whiteStats[i] + whiteAddFormationStats[i];
        if (origValue) return b;
        // Only the match add-on is weakened: base 70, formation 5 and match add-on 10 give 85 when
        // fit, but 10 * 0.8 + 75 = 83 when injured. A negative add-on shrinks in the same way,
        // from -10 to -8.
        return whiteAddStats[i] * InjuryFactor + b;
    }

    /// <summary>
    /// Only injury state 1 weakens the add-ons; any other value leaves them whole.
    /// </summary>
    private SFix InjuryFactor => InjuryState == 1 ? SFix.kDotEight : SFix.kOne;

    public void SetGreenStat(PlayerGreenStat stat, SFix value, bool origValue)
    {
        // The scale differs by target: a base value is given multiplied by 100 or 10000, an add-on
        // as it will be read.
        if (origValue) greenStats[(int)stat] = value;
        else greenAddStats[(int)stat] = value;
    }

    /// <summary>The stored base is scaled by 100 (10000 for percentages); add-ons are stored unscaled.</summary>
    public SFix GetGreenStat(PlayerGreenStat stat, bool origValue)
    {
        int i = (int)stat;
        // An ordinary stat stored as 8500 reads as 85, and a percentage stored as 2500 reads as
        // 0.25. The add-ons are already in the read scale, so they are added after the division.
        var scaled = greenStats[i] / (IsPercentageStat(stat) ? 10000 : 100);
        if (origValue) return scaled + greenAddFormationStats[i];
        return greenAddStats[i] * InjuryFactor + scaled + greenAddFormationStats[i];
    }

    /// <summary>
    /// These getters return one layer as stored, without the injury factor, so a match add-on read
    /// here can be larger than its share in GetStat or GetGreenStat.
    /// </summary>
    public SFix GetWhiteAddStat(PlayerStat stat) => whiteAddStats[(int)stat];
    public SFix GetFormationAddWhiteStat(PlayerStat stat) => whiteAddFormationStats[(int)stat];
    public SFix GetGreenAddStat(PlayerGreenStat stat) => greenAddStats[(int)stat];
    public SFix GetFormationAddGreenStat(PlayerGreenStat stat) => greenAddFormationStats[(int)stat];
    public SFix GetTeamBuffStat(PlayerGreenStat stat) => teamBuffStats[(int)stat];

    /// <summary>
    /// Picks the divisor in GetGreenStat. The first case is a range, so it depends on the numeric
    /// order of the enum: a stat inserted between PassMulti and CapacityDef becomes a percentage
    /// without any change here.
    /// </summary>
    public static bool IsPercentageStat(PlayerGreenStat stat) => stat switch
    {
        >= PlayerGreenStat.PassMulti and <= PlayerGreenStat.CapacityDef => true,
        PlayerGreenStat.HealMulti or PlayerGreenStat.CapacityAtk_combat or PlayerGreenStat.CapacityDef_combat
            or PlayerGreenStat.HealMulti_combat or PlayerGreenStat.GoalKeeperAllMulti or PlayerGreenStat.PlayerAllMulti => true,
        _ => false,
    };

    /// <summary>Only the special stats (Capacity and later) may be written this way; others are left alone.</summary>
    public void SetSpecialStat(PlayerStat stat, SFix value)
    {
        if ((int)stat > (int)PlayerStat.PropSize) whiteStats[(int)stat] = value;
    }

    public void ClearAddStat()
    {
        Array.Clear(whiteAddStats);
        Array.Clear(greenAddStats);
    }

    public void CleanTeamBuff() => Array.Clear(teamBuffStats);

    /// <summary>Stamina from the green Capacity: full outside a running match, only lowered to a new maximum during one.</summary>
    public void CalculateFatigue()
    {
        // A record from the empty constructor has no stats to read, so its stamina fields keep
        // their starting values.
        if (greenStats.Length == 0) return;
        // The original value includes the formation add-on but no match add-on, so match effects
        // on Capacity do not move the limit. A maximum of 0.9 gives 90 for full, 45 for half and
        // 22.5 for a quarter.
        var max = GetGreenStat(PlayerGreenStat.Capacity, true);
        FatigueFactorInvMax = max;
        FatigueFactorInvHalfMaxEx = max * 50;
        FatigueFactorInvOneFourthMaxEx = max * 25;
        FatigueFactorInvMaxEx = max * hundred;
        // Both signs are needed: the match setting must report a game, and the clock must be set
        // and past 0. At clock 0 stamina is therefore still filled up.
        bool running = MatchSetting.Instance.IsGameing() && (RunningMatchClock?.Invoke() ?? 0) != 0;
        // During a match a raised maximum does not refill the player: at 0.7 he stays at 0.7 when
        // the limit goes from 0.9 to 1, but drops to 0.6 if the limit falls to 0.6.
        if (!running || FatigueFactorInv > max) FatigueFactorInv = max;
    }

    public float GetFatigues() => (float)FatigueFactorInv;

    /// <summary>
    /// Rounded up, so a maximum of 89.2 shows as 90.
    /// </summary>
    public int GetMaxStamina() => (int)MathF.Ceiling((float)FatigueFactorInvMaxEx);

    /// <summary>Adds the bonuses of the player's formation slot to the formation add-ons.</summary>
    public void ActiveAddFormationValue(FormationEntry entry)
    {
        // A slot without a skill, marked by 0, leaves the player's own skill alone. This happens
        // before the bonus check, so a slot without bonuses can still set the skill.
        if (entry.skillID != 0) SkillID = entry.skillID;
        if (entry.addPropID == null || entry.addPropID.Count == 0) return;
        var table = Tables.Require();
        for (int i = 0; i < entry.addPropID.Count; i++)
        {
            int id = entry.addPropID[i];
            // Ids and amounts are matched by position. A faulty pair is logged and skipped, and
            // the remaining bonuses still apply.
            if (entry.addPropValue == null || i >= entry.addPropValue.Count)
            {
                Log.Error($"PlayerData {DatabaseID}: formation bonus {id} has no amount");
                continue;
            }
            int amount = entry.addPropValue[i];
            var def = table.GetPropertyListByID(id);
            if (def == null)
            {
                Log.Exception(new KeyNotFoundException("PropertyList 表不包含 id = " + id.ToString(CultureInfo.InvariantCulture)));
                continue;
            }
            bool green = id >= GameDefines.KGreenPropStartID;
            int n = def.PropertyNum;
            var baseArr = green ? greenStats : whiteStats;
            var addArr = green ? greenAddFormationStats : whiteAddFormationStats;
            // The slot number comes from the configuration and is checked against the chosen
            // array, as the white and green arrays differ in length: slot 40 is valid for white
            // but not for green.
            if (n < 0 || n >= addArr.Length)
            {
                Log.Error($"PlayerData {DatabaseID}: property {id} names stat slot {n}, outside the {(green ? "green" : "white")} stats");
                continue;
            }
            // Type 1 is a flat amount in hundredths, or in ten-thousandths for green slots 27 to
            // 29: 250 adds 2.5, or 0.025 in those slots. Any other type takes a share of the base:
            // with a white base of 80, an amount of 500 adds 80 * 0.05 = 4.
            SFix value = def.PropertyType == 1
                ? new SFix(amount, green && n is 27 or 28 or 29 ? 10000 : 100)
                : baseArr[n] * new SFix(amount, 10000);
            // Adds to what is there, so applying the same slot twice counts it twice; Reset
            // empties the add-ons. Stamina limits pick up a Capacity bonus only when
            // CalculateFatigue next runs.
            addArr[n] += value;
        }
    }

    /// <summary>The supporter bonus of a real-match club: full for its own players, smaller for its league's.</summary>
    public void ActiveAddSupportClubValue(int supportedClub)
    {
        var table = Tables.Require();
        // 0 doubles as the mark for not yet read, so a club rate that really is 0, or is missing
        // from the table, is looked up again on each call.
        if (RealMatchClubBuff == SFix.kZero)
        {
            RealMatchClubBuff = ConstantOver(table, "RealMatchClubBuff", 100);
            RealMatchLeagueBuff = ConstantOver(table, "RealMatchLeagueBuff", 100);
            // Ties the cached rates to the configuration they came from, so that they are read
            // anew after a reload.
            Tables.ClearOnReload();
        }
        SFix b;
        if (supportedClub == ClubID) b = RealMatchClubBuff;
        else
        {
            var own = table.GetClubByID(ClubID);
            var other = table.GetClubByID(supportedClub);
            // Both clubs are needed to compare leagues. When both are missing, the player's own
            // club is the one logged, and no bonus is added.
            if (own == null || other == null)
            {
                Log.Error("club 表不包含id" + (own == null ? ClubID : supportedClub).ToString(CultureInfo.InvariantCulture));
                return;
            }
            b = own.LeagueID == other.LeagueID ? RealMatchLeagueBuff : SFix.kZero;
        }
        if (b == SFix.kZero) return;
        // Both ends of the range are included, and it follows the enum's numeric order. The
        // division by 100 takes an ordinary stat from its stored scale to that of the add-ons:
        // 8000 stored with a rate of 0.1 adds 8 to a stat that reads 80. Repeated calls add up.
        for (int k = (int)PlayerGreenStat.Pass; k <= (int)PlayerGreenStat.CapacityMulti; k++)
            greenAddFormationStats[k] += greenStats[k] * b / 100;
    }

    /// <summary>The integer text of a constant-table entry over a divisor; a missing entry is logged and counts as 0.</summary>
    internal static SFix ConstantOver(Table table, string variable, int divisor)
    {
        var c = table.GetCByVariable(variable);
        if (c == null)
        {
            Log.Error($"constant table has no \"{variable}\"");
            return SFix.kZero;
        }
        // A missing entry gives 0, but an entry that is present and not a whole number throws. The
        // text "15" over 100 gives 0.15.
        if (!int.TryParse(c.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v))
            throw new FormatException($"constant table: \"{variable}\" = \"{c.Value}\" is not an integer");
        return new SFix(v, divisor);
    }
}

/// <summary>The configuration the data records read, and the caches that must go when it is reloaded.</summary>
internal static class Tables
{
    /// <summary>
    /// The configuration manager already subscribed to, kept so that repeated calls do not add the
    /// handler again.
    /// </summary>
    private static ConfigMgr? s_watched;

    /// <summary>
    /// For callers that cannot go on without the tables: it throws instead of returning null, so
    /// they need no check of their own.
    /// </summary>
    public static Table Require() => ConfigMgr.Instance.Table ?? throw new InvalidOperationException("the configuration tables are not loaded");

    /// <summary>Clears the supporter bonuses when this configuration is cleared for a reload.</summary>
    public static void ClearOnReload()
    {
        var mgr = ConfigMgr.Instance;
        // Compared by identity, so a different manager instance gets its own subscription, while
        // the same one is not subscribed twice in a row.
        if (ReferenceEquals(s_watched, mgr)) return;
        mgr.Cleared += PlayerData.ClearSupporterBonuses;
        s_watched = mgr;
    }
}
