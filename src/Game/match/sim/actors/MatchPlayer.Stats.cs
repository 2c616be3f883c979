using System.Globalization;
using Config;
using Engine.Logging;
using Game.Data;
using Game.Maths;
using Game.Match.Players.Anim;
using Game.Utilities;

namespace Game.Match.Sim;

// Effective stats (difficulty, the goalkeeper's fresh-legs bonus, three fatigue bands), the speed and
// agility factors, the stamina drain of each step and the batched stamina gains of skills and team effects.
public partial class MatchPlayer
{
    private static readonly SFix s_userKeeperFactor = new(14, 10);
    private static readonly SFix s_oneAndTenth = SFix.kOne + SFix.kDotOne;
    private static readonly SFix s_dribbleShare = new(12, 100);
    private static readonly SFix s_dribbleCap = new(95, 100);
    private static readonly SFix s_lowBandThreshold = new(5, 100);
    private static readonly SFix s_recoveryBoost = new(16, 10);

    private static Table? s_propertyTable;
    private static readonly Dictionary<int, PropertyListDefine> s_properties = [];

    /// <summary>The stat with difficulty, keeper and fatigue factors; the record's value when raw or for stats above 32.</summary>
    public override SFix GetStat(PlayerStat stat, SFix bonus, bool raw)
    {
        var d = playerData!;
        if (raw || (int)stat > 32) return d.GetStat(stat, false);
        bool userTeam = Team.IsUserTeam();
        var ratio = StaminaRatio(d.FatigueFactorInv + bonus, d.FatigueFactorInvMax);
        bool keeperBoost = ratio > GameDefines.FatigueBias.Band1.Threshold && Team.GetFormationRole(Number) == PlayerRole.GK;
        return StatWithFactors(d, stat, userTeam, match!.Difficulty, ratio, keeperBoost);
    }

    /// <summary>
    /// Three stats as <see cref="GetStat(PlayerStat, SFix, bool)"/> gives them with no bonus, not raw: the team,
    /// difficulty, fatigue ratio and keeper test are read once for all three (the reaction delay asks every step).
    /// </summary>
    public void GetStats(PlayerStat first, PlayerStat second, PlayerStat third, out SFix a, out SFix b, out SFix c)
    {
        var d = playerData!;
        var m = match!;
        bool userTeam = Team.IsUserTeam();
        var difficulty = m.Difficulty;
        var ratio = StaminaRatio(d.FatigueFactorInv, d.FatigueFactorInvMax);
        bool keeperBoost = ratio > GameDefines.FatigueBias.Band1.Threshold && Team.GetFormationRole(Number) == PlayerRole.GK;
        a = StatWithFactors(d, first, userTeam, difficulty, ratio, keeperBoost);
        b = StatWithFactors(d, second, userTeam, difficulty, ratio, keeperBoost);
        c = StatWithFactors(d, third, userTeam, difficulty, ratio, keeperBoost);
    }

    // The reaction delay last worked out and everything it was worked out from: it is asked about twice a step,
    // and the fatigue ratio reaches the stats only through its band, so the answer holds across steps.
    private bool delayKnown, delayKeeper, delayUserTeam, delayKeeperBoost;
    private int delayBand, delayMs;
    private SFix delayDifficulty, delayTech, delayPhy, delayRaw1, delayRaw2, delayRaw3;

    /// <summary>
    /// <see cref="AgentController.ReactionDelayMs"/> of the save (keeper) or marking, agility and reaction stats as
    /// <see cref="GetStats"/> gives them; the stats' factors are worked out again only when a part of them moves.
    /// </summary>
    internal int GetStatReactionDelayMs(bool keeper)
    {
        var d = playerData!;
        bool userTeam = Team.IsUserTeam();
        var difficulty = match!.Difficulty;
        var ratio = StaminaRatio(d.FatigueFactorInv, d.FatigueFactorInvMax);
        var bands = GameDefines.FatigueBias;
        bool keeperBoost = ratio > bands.Band1.Threshold && Team.GetFormationRole(Number) == PlayerRole.GK;
        int band = FatigueBand(ratio, out var tech, out var phy);
        var first = keeper ? PlayerStat.KeeperSave : PlayerStat.TechMarking;
        SFix raw1 = d.GetStat(first, false), raw2 = d.GetStat(PlayerStat.PhyAgility, false), raw3 = d.GetStat(PlayerStat.PhyReaction, false);
        if (delayKnown && keeper == delayKeeper && userTeam == delayUserTeam && keeperBoost == delayKeeperBoost && band == delayBand
            && difficulty == delayDifficulty && tech == delayTech && phy == delayPhy && raw1 == delayRaw1 && raw2 == delayRaw2 && raw3 == delayRaw3)
            return delayMs;
        GetStats(first, PlayerStat.PhyAgility, PlayerStat.PhyReaction, out var skill, out var agility, out var reaction);
        delayMs = AgentController.ReactionDelayMs(keeper, skill, keeper ? SFix.kZero : agility, reaction);
        (delayKnown, delayKeeper, delayUserTeam, delayKeeperBoost, delayBand) = (true, keeper, userTeam, keeperBoost, band);
        (delayDifficulty, delayTech, delayPhy, delayRaw1, delayRaw2, delayRaw3) = (difficulty, tech, phy, raw1, raw2, raw3);
        return delayMs;
    }

    // GetStat(stat) of a player just found not to keep goal: the keeper test is answered, not asked again.
    private SFix OutfieldStat(PlayerStat stat)
    {
        var d = playerData!;
        if ((int)stat > 32) return d.GetStat(stat, false);
        bool userTeam = Team.IsUserTeam();
        var ratio = StaminaRatio(d.FatigueFactorInv, d.FatigueFactorInvMax);
        return StatWithFactors(d, stat, userTeam, match!.Difficulty, ratio, false);
    }

    // GetStat's factors in its order, from the parts it reads.
    private static SFix StatWithFactors(PlayerData d, PlayerStat stat, bool userTeam, SFix difficulty, SFix ratio, bool keeperBoost)
    {
        if ((int)stat > 32) return d.GetStat(stat, false);
        var a = SFix.kOne;
        if (!userTeam)
        {
            a = SFix.kDotSix + SFix.kDotFour * difficulty;
            if (stat is PlayerStat.TechBallControl or PlayerStat.PhyVelocity) a = SFix.Clamp(a, SFix.kDotEight, s_oneAndTenth);
        }
        if (keeperBoost)
            a *= userTeam ? s_userKeeperFactor : SFix.Clamp(SFix.kOne + SFix.kDotFour * difficulty, SFix.kOne, s_userKeeperFactor);
        if (FatigueBand(ratio, out var tech, out var phy) != 0) a *= IsPhysicalStat(stat) ? phy : tech;
        return d.GetStat(stat, false) * a;
    }

    /// <summary>The fatigue band (0: fresh, no factor) of a stamina share, with its technical and physical factors.</summary>
    private static int FatigueBand(SFix ratio, out SFix tech, out SFix phy)
    {
        var bands = GameDefines.FatigueBias;
        FatigueBiasBand band;
        int index;
        if (ratio <= bands.Band1.Threshold && ratio > bands.Band2.Threshold) (band, index) = (bands.Band1, 1);
        else if (ratio <= bands.Band2.Threshold && ratio > bands.Band3.Threshold) (band, index) = (bands.Band2, 2);
        else if (ratio <= bands.Band3.Threshold) (band, index) = (bands.Band3, 3);
        else
        {
            (tech, phy) = (SFix.kOne, SFix.kOne);
            return 0;
        }
        (tech, phy) = (band.TechFactor, band.PhyFactor);
        return index;
    }

    // The last stamina share worked out and what it was worked out from: a step asks for many stats with the same
    // stamina, and the quotient depends on nothing else.
    private SFix ratioOf = SFix.kZero, ratioOver = SFix.kZero, lastRatio = SFix.kZero;

    private SFix StaminaRatio(SFix stamina, SFix max)
    {
        if (stamina == ratioOf && max == ratioOver) return lastRatio;
        var r = stamina / max;
        (ratioOf, ratioOver, lastRatio) = (stamina, max, r);
        return r;
    }

    public static bool IsPhysicalStat(PlayerStat stat) => stat is PlayerStat.PhyShotPower or PlayerStat.Phystrength
        or PlayerStat.PhyAggres or PlayerStat.PhyJump or PlayerStat.PhyReaction or PlayerStat.PhyAcceleration
        or PlayerStat.PhyVelocity or PlayerStat.PhyAgility or PlayerStat.PhyBalance or PlayerStat.PhyInvaliding;

    /// <summary>The actor's factor, lowered to 80–95 % (by dribbling) while sprinting with the ball in reach.</summary>
    public override SFix GetSpeedFactor()
    {
        var f = base.GetSpeedFactor();
        if (ballInReach && model != null && AnimationLibrary.MoveModeOfSpeed(model.CommandMotion.GetLength()) == Gait.Sprint)
            return f * SFix.Clamp(SFix.kDotEight + GetStat(PlayerStat.TechDribble) * s_dribbleShare, SFix.kZero, s_dribbleCap);
        return f;
    }

    /// <summary>1 for a goalkeeper; otherwise 0.8 to 1 as agility goes from 0.8 to 0.9.</summary>
    public SFix GetAgilityFactor()
    {
        if (Team.GetFormationRole(Number) == PlayerRole.GK) return SFix.kOne;
        var g = SFix.Clamp(OutfieldStat(PlayerStat.PhyAgility), SFix.kDotEight, SFix.kDotNine);
        return SFix.kDotEight + (g - SFix.kDotEight) / (SFix.kDotNine - SFix.kDotEight) * SFix.kDotTwo;
    }

    public SFix GetInverseAgilityFactor() => SFix.kOne / GetAgilityFactor();

    /// <summary>clamp(1.2 − the record's stamina stat, 0, 1) + 0.5.</summary>
    public SFix GetStaminaDrainFactor()
        => SFix.Clamp(staminaDrainPivot - playerData!.GetStat(PlayerStat.PhyStamina, false), SFix.kZero, SFix.kOne) + SFix.kHalf;

    /// <summary>A human side's coached active player 0.6 + 0.4 × stamina share; everyone else difficulty × (0.4 + 0.6 × share).</summary>
    public SFix GetStaminaPerformance()
    {
        var r = GetStamina() / GetStaminaMax();
        if (Team.IsUserTeam() && !Team.IsManualControl() && ReferenceEquals(this, Team.GetActivePlayer()))
            return SFix.kDotSix + SFix.kDotFour * r;
        return match!.Difficulty * (SFix.kDotFour + SFix.kDotSix * r);
    }

    /// <summary>A property of the property list: a stat below id 201, a green stat from it; 0 for an unknown id.</summary>
    public SFix GetPropertyValue(int propertyId, bool raw)
    {
        var row = FindProperty(propertyId);
        if (row == null)
        {
            Log.Error("PropertyList 不包含 ID " + propertyId.ToString(CultureInfo.InvariantCulture));
            return SFix.kZero;
        }
        return propertyId < GameDefines.KGreenPropStartID
            ? playerData!.GetStat((PlayerStat)row.PropertyNum, raw)
            : playerData!.GetGreenStat((PlayerGreenStat)row.PropertyNum, raw);
    }

    // The rows of the current table, kept after their first look-up; a new table starts again.
    private static PropertyListDefine? FindProperty(int id)
    {
        var table = ConfigMgr.Instance.Table;
        if (table == null) return null;
        lock (s_properties)
        {
            if (!ReferenceEquals(table, s_propertyTable))
            {
                s_properties.Clear();
                s_propertyTable = table;
            }
            if (s_properties.TryGetValue(id, out var row)) return row;
            row = table.GetPropertyListByID(id);
            if (row != null) s_properties[id] = row;
            return row;
        }
    }

    /// <summary>Entries 1..6 take stats 49..54 of the record.</summary>
    public void LoadSpecialProperties()
    {
        for (int k = 1; k < specialProperties.Length; k++)
            specialProperties[k] = playerData!.GetStat((PlayerStat)(48 + k), false);
    }

    public SFix GetSpecialProperty(SpecialPropertyKind kind) => specialProperties[(int)kind];

    public void SetSpecialProperty(SpecialPropertyKind kind, SFix value) => specialProperties[(int)kind] = value;

    /// <summary>Collects a stamina gain (in hundredths); gains within 30 ms of a batch's first one join it.</summary>
    public void AddPendingStamina(SFix amount)
    {
        ulong now = Now;
        if (staminaApplyTime < now)
        {
            pendingStamina = SFix.kZero;
            staminaApplyTime = now + 30;
        }
        pendingStamina += amount;
    }

    public SFix GetPendingStamina() => pendingStamina;

    public ulong GetStaminaApplyTime() => staminaApplyTime;

    /// <summary>Applies the batch in one change and tells the HUD with a "StrategyEvent".</summary>
    private void ApplyPendingStamina()
    {
        var d = playerData!;
        var msg = MatchPools.StrategyMessages.Get();
        msg.staminaBefore = d.FatigueFactorInv;
        msg.staminaBeforePercent = (int)(d.FatigueFactorInv * 100 / d.FatigueFactorInvMax);
        ChangeStamina(new SFix((int)pendingStamina, 100));
        msg.staminaAfter = d.FatigueFactorInv;
        msg.staminaAfterPercent = (int)(d.FatigueFactorInv * 100 / d.FatigueFactorInvMax);
        msg.lastName = d.LastName;
        msg.number = d.Number;
        msg.headIcon = d.HeadIcon;
        msg.teamIndex = GetTeamIndex();
        msg.kind = StrategyMessageKind.ResumeFatigue;
        msg.displayValue = 2;
        match!.SendMessageCommand("StrategyEvent", msg);
        // A gain arriving later in this step must open a new batch rather than join the applied one.
        staminaApplyTime = 0;
    }

    /// <summary>The drain of the distance run in the step less the recovery; outfield players in open play only.</summary>
    private void DrainStamina(SRawVector3 before, SRawVector3 after)
    {
        var d = playerData!;
        var m = match!;
        // Keepers and the players of a dead ball or a set piece neither tire nor recover: nothing to measure.
        if (Team.GetFormationRole(Number) == PlayerRole.GK || !m.IsBallInPlay || m.IsSetPieceInProgress) return;
        var distance = (SFix)(after - before).GetLength();
        var bias = GameDefines.FatigueTimeBias;
        if (GetMovementState() == Gait.Sprint) bias *= GameDefines.FatigueSprintBias;
        if (ballInReach) bias *= GameDefines.FatigueHasPossessionBias;
        var max = d.FatigueFactorInvMax;
        var drain = (distance * GameDefines.FatigueFV.Move + distance * GameDefines.FatigueFP.Move * max) / bias;
        drain = drain * GetStaminaDrainFactor() / 10000;
        var recovery = max * GameDefines.FatigueRecovery / 10000;
        var share = d.FatigueFactorInv / max;
        if (share < SFix.kDotThree && share > s_lowBandThreshold) recovery *= s_recoveryBoost;
        drain *= d.GetStat(PlayerStat.SpecialRageExpend, false);
        ChangeStamina(-(drain + d.GetStat(PlayerStat.SpecialRageChange, false)) + recovery);
    }
}
