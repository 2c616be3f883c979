/*
 * Checks PlayerData by building records from a script player table, usually with one change
 * applied, and reading back the result. The construction tests separate entries that must be
 * present and well typed from those that fall back to a default. The later ones drive match
 * counters, the snapshot ring, and stats made up of a base, a match add-on and a formation add-on.
 * Stats are fixed-point numbers with 65536 as one, so several expectations are raw values that
 * include truncation. Supporter buffs, match clock and clock speed are statics shared between
 * players, which is why the class sits in the shared collection.
 */
using Game.Data;
using Game.Maths;
using Game.Match.Sim;

namespace Game.Tests.Data;

/// <summary>The player record: construction from script tables, cards, counters, ordering, snapshots, stats and bonuses.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class PlayerDataTests : IDisposable
{
    private readonly DataWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Runs the given script statements on the local table p before it is returned. The table is
    /// disposed on the way out, so the tests use the record after its source is gone.
    /// </summary>
    private PlayerData Build(string changes = "")
    {
        using var t = _w.Eval("local p = player(7, 2, 500, 8) " + changes + " return p");
        return new PlayerData(t);
    }

    /// <summary>
    /// Pairs a change to the table with the text the error must contain. For entries inside a list
    /// the message gives the index too, as in whiteStats[3].
    /// </summary>
    public static TheoryData<string, string> BadTables() => new()
    {
        { "p.Height = nil", "\"Height\" is missing" },
        { "p.BodyType = 1.5", "\"BodyType\" holds a number" },
        { "p.SkinColor = nil", "\"SkinColor\" is missing" },
        { "p.SkinColor = { r = 1, g = 1 }", "field \"b\" is missing" },
        { "p.whiteStats = 5", "\"whiteStats\" holds a number" },
        { "p.whiteStats[3] = 7", "\"whiteStats[3]\" holds a number" },
        { "p.RoleList = nil", "\"RoleList\" is missing" },
        { "p.DatabaseID = 'seven'", "\"DatabaseID\" holds a text" },
        { "p.TechSlotInfos = { 1 }", "\"TechSlotInfos[1]\" holds a number" },
    };

    [Theory]
    [MemberData(nameof(BadTables))]
    public void AMissingOrWronglyTypedEntryFailsNamingIt(string change, string expected)
    {
        var e = Assert.Throws<ScriptTableException>(() => Build(change));
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Too many entries must fail and not be cut off: PlayerDSP has three slots, so a fourth is an
    /// error. The teamBuffStats loop sets every index from 2 to 36, since a gap would leave the
    /// length of a Lua table undefined.
    /// </summary>
    [Theory]
    [InlineData("for i = 63, 63 do p.whiteStats[i] = Revar.SFix.New(1) end")]
    [InlineData("p.greenStats[35] = Revar.SFix.New(1)")]
    [InlineData("for i = 2, 36 do p.teamBuffStats[i] = Revar.SFix.New(1) end")]
    [InlineData("p.PlayerDSP[4] = 1")]
    public void AnArrayLongerThanItsSlotsAbortsTheConstruction(string change) =>
        Assert.Throws<IndexOutOfRangeException>(() => Build(change));

    /// <summary>
    /// Level and LastName are read leniently, unlike BodyType, where 1.5 is an error. Halves go to
    /// the even neighbour: 2.5 gives 2, 3.5 gives 4 and -2.5 gives -2. A number given as a name
    /// becomes its text.
    /// </summary>
    [Theory]
    [InlineData("p.LastName = nil p.Level = nil", "", 0)]
    [InlineData("p.LastName = 12 p.Level = 2.5", "12", 2)]
    [InlineData("p.Level = 3.5", "P7", 4)]
    [InlineData("p.Level = -2.5", "P7", -2)]
    public void AbsentIntegersAndTextsDefaultAndNumbersRoundHalvesToEven(string change, string name, int level)
    {
        var p = Build(change);
        Assert.Equal((name, level), (p.LastName, p.Level));
    }

    [Fact]
    public void TechniqueSlotsMayComeAsTables()
    {
        var p = Build("p.TechSlotInfos = { { SlotType = 2, Lock = true, TechInfo = { ID = 997, Equip = 1 } }, { UnlockLevel = 5 } }");
        Assert.Equal((2, true, 997, 1), (p.TechSlotInfos[0]!.SlotType, p.TechSlotInfos[0]!.Lock, p.TechSlotInfos[0]!.TechInfo!.ID, p.TechSlotInfos[0]!.TechInfo!.Equip));
        // A slot table without TechInfo still creates the slot and leaves TechInfo null, while a
        // slot the script does not mention is itself null. Callers have to check both levels.
        Assert.Equal((5, null), (p.TechSlotInfos[1]!.UnlockLevel, p.TechSlotInfos[1]!.TechInfo));
        Assert.Null(p.TechSlotInfos[2]);
        Assert.Contains("TechInfo", Assert.Throws<ScriptTableException>(() => Build("p.TechSlotInfos = { { TechInfo = 3 } }")).Message, StringComparison.Ordinal);
    }

    [Fact]
    public void ConstructorsSetTheirDefaults()
    {
        var byId = new PlayerData(5);
        // The constructor taking only an ID marks RPPlayerID with -1; the typed one below leaves
        // it at 0.
        Assert.Equal((5, -1), (byId.DatabaseID, byId.RPPlayerID));
        Assert.Equal(SFix.kZero, byId.GetStat(PlayerStat.TechShot, false));
        var typed = new PlayerData(6, 1, null, null);
        Assert.Equal((0, "1", PlayerStateKind.Normal), (typed.RPPlayerID, typed.Number, typed.PlayerState));
        // Passing null for the last two arguments still leaves a usable array of three zeros.
        Assert.Equal(new int[3], typed.PlayerDSP);
        var empty = new PlayerData();
        Assert.True(empty.IsDirty);
        Assert.Equal((SFix)100, empty.FatigueFactorInvMaxEx);
    }

    [Fact]
    public void CardsCountersAndMinutes()
    {
        var p = new PlayerData(1);
        p.GiveYellowCard();
        // The second yellow becomes a red and takes the first one back, hence no yellow and one
        // red.
        p.GiveYellowCard();
        Assert.Equal((0, 1), (p.YellowCards, p.RedCards));
        // After that conversion the count starts again: a third yellow is simply kept and adds no
        // second red.
        p.GiveYellowCard();
        Assert.Equal((1, 1), (p.YellowCards, p.RedCards));

        p.AddOffSide(1);
        // One offside also raises the foul count, whereas the cards given above did not.
        Assert.Equal((1, 1), (p.Offsides, p.Fouls));
        p.AddGoalCountEx(-1);
        // The argument is the time of the goal. It is stored unsigned, so -1 wraps to the largest
        // ulong.
        Assert.Equal((1, ulong.MaxValue), (p.GoalCount, p.LastGoalTime));

        // Without a stamp for coming on, no time is credited.
        p.CalculatePlayerMinutes(100000);
        Assert.Equal(0u, p.Minutes);
        // Zero is a valid moment to come on, so it must be distinguishable from having no stamp.
        p.SetActiveMatchTimeStamp(0);
        GameDefines.kMatchTimeSpeed = 24;
        p.CalculatePlayerMinutes(100000);
        // 100 real seconds at speed 24 are 2400 shown seconds.
        Assert.Equal(2400u, p.Minutes);
        // The first calculation used up the stamp, so a later call adds nothing until a new one is
        // set.
        p.CalculatePlayerMinutes(200000);
        Assert.Equal(2400u, p.Minutes);
    }

    /// <summary>
    /// A lower formation order sorts first. At equal order the stronger player does, so 900 against
    /// 500 gives -1. The results are compared exactly, not just by sign.
    /// </summary>
    [Theory]
    [InlineData(1, 500, 2, 100, -1)]
    [InlineData(3, 500, 2, 900, 1)]
    [InlineData(2, 900, 2, 500, -1)]
    [InlineData(2, 500, 2, 900, 1)]
    [InlineData(2, 500, 2, 500, 0)]
    public void OrderIsFormationOrderThenFallingPower(int order, int power, int otherOrder, int otherPower, int expected)
    {
        var a = new PlayerData(1) { FormationOrder = order, Power = power };
        var b = new PlayerData(2) { FormationOrder = otherOrder, Power = otherPower };
        Assert.Equal(expected, a.CompareTo(b));
    }

    [Fact]
    public void TheHeadIconAddressIsBuiltOncePerIcon()
    {
        var p = new PlayerData(1);
        Assert.Equal("", p.GetHeadIcon());
        p.HeadIconAtlas = "Heads";
        p.HeadIcon = "h1";
        Assert.Equal("ui://Heads/h1", p.GetHeadIcon());
        p.HeadIconAtlas = "Other";
        // The built address is kept for as long as HeadIcon is the same, so changing only the
        // atlas has no effect. Whoever changes the atlas must change the icon as well to get a new
        // address.
        Assert.Equal("ui://Heads/h1", p.GetHeadIcon());
        p.HeadIcon = "h2";
        Assert.Equal("ui://Other/h2", p.GetHeadIcon());
    }

    [Fact]
    public void ASnapshotBringsBackCountersCardsStaminaAndAddOnsButNotBaseStatsOrMinutes()
    {
        var p = Build();
        p.SetStat(PlayerStat.TechShot, (SFix)3, false);
        // The first snapshot holds no shots, no red card, stamina 50 and an add-on of 3.
        p.TakeSnap();
        p.AddShot(4);
        p.GiveRedCard();
        p.FatigueFactorInv = (SFix)10;
        p.SetStat(PlayerStat.TechShot, (SFix)9, false);
        p.SetStat(PlayerStat.TechShot, (SFix)70, true);
        p.SetMinutes(12);
        // The second snapshot holds 4 shots and the red card; the shot added after it belongs to
        // neither.
        p.TakeSnap();
        p.AddShot(1);

        // True restores the oldest snapshot. Base stat 70 and 12 minutes survive because snapshots
        // do not carry them.
        p.RestoreSnap(true);
        Assert.Equal((0, 0, (SFix)50), (p.Shots, p.RedCards, p.FatigueFactorInv));
        Assert.Equal((SFix)3, p.GetWhiteAddStat(PlayerStat.TechShot));
        Assert.Equal((SFix)70, p.GetStat(PlayerStat.TechShot, true));
        Assert.Equal(12u, p.Minutes);

        // False restores the newest. It is still there after the restore above, so restoring does
        // not remove snapshots.
        p.RestoreSnap(false);
        Assert.Equal((4, 1), (p.Shots, p.RedCards));
        // Discarding the newest makes the first snapshot the newest one, and the next restore
        // brings the shots back to 0.
        p.DiscardSnap(false);
        p.RestoreSnap(false);
        Assert.Equal(0, p.Shots);
        p.ResetSnap();
        Assert.Equal(0, p.SnapCount);
    }

    [Fact]
    public void ResetClearsTheMatchValuesAndKeepsTheRest()
    {
        var p = Build();
        p.AddPass(3);
        p.AddDribble(2);
        p.GiveYellowCard();
        p.SetScore(7.5f);
        p.SetStat(PlayerStat.TechShot, (SFix)5, false);
        p.ActiveAddFormationValue(new FormationEntry { addPropID = [205], addPropValue = [300] });
        // This buff is static, so resetting one player clears it for all of them.
        PlayerData.RealMatchClubBuff = SFix.kOne;
        p.Reset();
        Assert.True(p.IsDirty);
        // Passes and score are cleared, but dribbles and yellow cards remain.
        Assert.Equal((0, 2, 1, 0f), (p.Passs, p.Dribble, p.YellowCards, p.Socre));
        Assert.Equal(SFix.kZero, p.GetWhiteAddStat(PlayerStat.TechShot));
        Assert.Equal(SFix.kZero, p.GetFormationAddGreenStat(PlayerGreenStat.Dribble));
        Assert.Equal(SFix.kZero, PlayerData.RealMatchClubBuff);
        Assert.Equal(SFix.kOne, p.GetTeamBuffStat(PlayerGreenStat.None));
    }

    /// <summary>
    /// The divisor depends on the stat. Multipliers are divided by 10000, so 5000 is stored as 0.5
    /// (raw 32768); plain values are divided by 100, so 5000 becomes 50 (raw 3276800).
    /// </summary>
    [Theory]
    [InlineData(PlayerGreenStat.PassMulti, 5000, 32768)]
    [InlineData(PlayerGreenStat.Pass, 5000, 3276800)]
    [InlineData(PlayerGreenStat.PlayerAllMulti, 10000, 65536)]
    [InlineData(PlayerGreenStat.AllValue, 100, 65536)]
    public void GreenBasesAreStoredScaled(PlayerGreenStat stat, int stored, long raw)
    {
        var p = new PlayerData(1);
        p.SetGreenStat(stat, (SFix)stored, true);
        Assert.Equal(raw, p.GetGreenStat(stat, true).rawValue);
    }

    [Fact]
    public void AnInjuredPlayerGetsFourFifthsOfHisMatchAddOn()
    {
        var p = new PlayerData(1) { InjuryState = 1 };
        p.SetStat(PlayerStat.TechShot, (SFix)60, true);
        p.SetStat(PlayerStat.TechShot, (SFix)10, false);
        // Only the add-on is reduced: 60 * 65536 + 10 * 52428 = 4456440. The sum lies 8 raw units
        // below 68 because 0.8 is cut to raw 52428.
        Assert.Equal(4456440, p.GetStat(PlayerStat.TechShot, false).rawValue);
        Assert.Equal((SFix)60, p.GetStat(PlayerStat.TechShot, true));
        // The reduction applies to injury state 1; state 2 gives the full 60 + 10.
        p.InjuryState = 2;
        Assert.Equal((SFix)70, p.GetStat(PlayerStat.TechShot, false));
    }

    [Fact]
    public void OnlySpecialStatsTakeSetSpecialStatAndAnIndexOutsideTheArraysFails()
    {
        var p = new PlayerData(1);
        p.SetSpecialStat(PlayerStat.Capacity, (SFix)9);
        // PropSize is not a special stat, so the call is ignored without an error and the value
        // stays zero.
        p.SetSpecialStat(PlayerStat.PropSize, (SFix)9);
        Assert.Equal(((SFix)9, SFix.kZero), (p.GetStat(PlayerStat.Capacity, true), p.GetStat(PlayerStat.PropSize, true)));
        Assert.Throws<IndexOutOfRangeException>(() => p.GetStat(PlayerStat.Num, true));
        Assert.Throws<IndexOutOfRangeException>(() => p.GetGreenStat((PlayerGreenStat)40, true));
    }

    [Fact]
    public void StaminaIsFullOutsideAMatchAndOnlyLoweredDuringOne()
    {
        var p = Build();
        p.FatigueFactorInv = (SFix)20;
        p.CalculateFatigue();
        // Outside a match the calculation refills stamina to the player's capacity of 50.
        Assert.Equal((SFix)50, p.FatigueFactorInv);

        // Both the match tag and a running clock are set up here, so the calculation takes its
        // in-match path.
        _w.Settings.SetMatchTag(MatchTag.Gameing);
        PlayerData.RunningMatchClock = () => 5000;
        p.FatigueFactorInv = (SFix)20;
        p.CalculateFatigue();
        // During a match stamina below capacity stays as it is; 20 is not raised to 50.
        Assert.Equal((SFix)20, p.FatigueFactorInv);
        // A stored 1000 is a capacity of 10. That is below the current 20, so the next calculation
        // cuts stamina to 10, while the extended maximum becomes 1000.
        p.SetGreenStat(PlayerGreenStat.Capacity, (SFix)1000, true);
        p.CalculateFatigue();
        Assert.Equal((SFix)10, p.FatigueFactorInv);
        Assert.Equal((SFix)1000, p.FatigueFactorInvMaxEx);
    }

    /// <summary>
    /// Ids from 201 are flat and from 301 proportional, with the slot in the last two digits.
    /// Fractions are cut to raw units before use: 500 / 10000 is 3276.8 and is kept as 3276, and
    /// 0.1 as 6553, giving 6553 * 5000 = 32765000.
    /// </summary>
    [Theory]
    [InlineData(228, 28, 500, 3276L)]        // green flat, percentage slot: amount / 10000
    [InlineData(205, 5, 500, 5L << 16)]      // green flat: amount / 100
    [InlineData(305, 5, 1000, 32765000L)] // green proportional: 0.1 (raw 6553) of the stored base 5000
    [InlineData(999, 5, 100, 0L)]            // no such property: logged and skipped
    public void FormationBonusesAddToTheFormationAddOns(int id, int slot, int amount, long raw)
    {
        var p = Build();
        using var log = new LogCapture();
        p.ActiveAddFormationValue(new FormationEntry { skillID = 33, addPropID = [id], addPropValue = [amount] });
        Assert.Equal(raw, p.GetFormationAddGreenStat((PlayerGreenStat)slot).rawValue);
        // The entry's skill is taken over even when its property is unknown, because only that one
        // bonus is skipped.
        Assert.Equal(33, p.SkillID);
        Assert.Equal(id == 999, log.Has("PropertyList 表不包含 id = 999"));
    }

    [Fact]
    public void WhiteFormationBonusesUseTheWhiteStats()
    {
        var p = Build();
        // The two lists are read in parallel, and bonuses that hit the same stat add up.
        p.ActiveAddFormationValue(new FormationEntry { addPropID = [106, 6], addPropValue = [200, 5000] });
        // 106: flat 2; 6: half of the TechShot base 46
        Assert.Equal((SFix)2 + (SFix)23, p.GetFormationAddWhiteStat(PlayerStat.TechShot));
    }

    /// <summary>
    /// The buff is a percentage of the base: 10 gives raw 6553, times a Pass base of 50 is 327650;
    /// 5 gives 3276 * 50 = 163800. AllMulti lies outside the range and stays zero.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 327650L)]   // own club: RealMatchClubBuff 10
    [InlineData(1, 2, 163800L)]   // same league: RealMatchLeagueBuff 5 (raw 3276)
    [InlineData(1, 5, 0L)]        // other league
    public void TheSupporterBonusGoesToPassToCapacityMulti(int club, int supported, long rawPass)
    {
        var p = Build($"p.ClubID = {club}");
        p.ActiveAddSupportClubValue(supported);
        Assert.Equal(rawPass, p.GetFormationAddGreenStat(PlayerGreenStat.Pass).rawValue);
        Assert.Equal(rawPass, p.GetFormationAddGreenStat(PlayerGreenStat.CapacityMulti).rawValue);
        Assert.Equal(SFix.kZero, p.GetFormationAddGreenStat(PlayerGreenStat.AllMulti));
        // The club buff is loaded in all three cases, even when the player gets nothing from it.
        Assert.Equal(6553, PlayerData.RealMatchClubBuff.rawValue);
    }

    [Fact]
    public void TheSupporterBonusesGoWhenTheConfigurationIsCleared()
    {
        var p = Build();
        p.ActiveAddSupportClubValue(1);
        // Applying the bonus loads the static buffs. They would outlive the configuration they
        // came from if Clear did not zero them.
        Assert.NotEqual(SFix.kZero, PlayerData.RealMatchLeagueBuff);
        Config.ConfigMgr.Instance.Clear();
        Assert.Equal((SFix.kZero, SFix.kZero), (PlayerData.RealMatchClubBuff, PlayerData.RealMatchLeagueBuff));
    }

    [Fact]
    public void AnUnknownClubEndsTheSupporterBonusWithALine()
    {
        var p = Build("p.ClubID = 4242");
        using var log = new LogCapture();
        // For the bonus an unknown club is only logged and leaves the stats alone; asking for its
        // league throws instead.
        p.ActiveAddSupportClubValue(1);
        Assert.True(log.Has("club 表不包含id4242"));
        Assert.Equal(SFix.kZero, p.GetFormationAddGreenStat(PlayerGreenStat.Pass));
        Assert.Throws<KeyNotFoundException>(() => p.GetLeagueID());
        // Club -1 means no club and answers -1 without failing on a look-up.
        Assert.Equal(-1, new PlayerData(1) { ClubID = -1 }.GetLeagueID());
    }

    [Fact]
    public void StatLookUpsAndSnapshotsDoNotAllocateOnceTheRingHasGrown()
    {
        var p = Build();
        // Every round takes one snapshot and discards one, so the count does not grow with the
        // number of rounds.
        long Work(int rounds)
        {
            long sink = 0;
            for (int i = 0; i < rounds; i++)
            {
                p.TakeSnap();
                p.SetStat(PlayerStat.TechShot, new SFix(i), false);
                sink += p.GetStat(PlayerStat.TechShot, false).rawValue + p.GetGreenStat(PlayerGreenStat.ShotMulti, false).rawValue;
                p.RestoreSnap(false);
                p.DiscardSnap(true);
            }
            return sink;
        }
        // Warm-up: the ring grows and the methods are compiled before the measurement starts.
        Work(50);
        long before = GC.GetAllocatedBytesForCurrentThread();
        long sink = Work(500);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Using the sum keeps the stat reads from counting as dead code.
        Assert.NotEqual(0, sink);
    }
}
