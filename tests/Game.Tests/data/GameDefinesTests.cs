/*
 * Pins down the conversions in GameDefines and the copy and total rules of FormationEntry and
 * CoachTacticRoutineInfo. The conversion tests call a static function for each case and include
 * the fallback for unknown input; the record tests build their objects in place, without an engine
 * or a script state. Fixed-point values are compared by rawValue, where 65536 is one, so the
 * expected numbers are exact integers.
 */
using Game.Data;
using Game.Maths;
using Game.Match.Sim;

namespace Game.Tests.Data;

/// <summary>Position codes, stat names and their conversions, and the small records the scripts fill.</summary>
public sealed class GameDefinesTests
{
    /// <summary>
    /// An unknown code gives CM and does not throw. Lower-case "cf" counts as unknown, just like
    /// empty and null.
    /// </summary>
    [Theory]
    [InlineData("GK", PlayerRole.GK)]
    [InlineData("LWF", PlayerRole.LWF)]
    [InlineData("ST", PlayerRole.ST)]
    [InlineData("cf", PlayerRole.CM)]
    [InlineData("", PlayerRole.CM)]
    [InlineData(null, PlayerRole.CM)]
    public void PositionCodesAreWholeAndCaseSensitive(string? code, PlayerRole role) => Assert.Equal(role, GameDefines.GetRoleFromString(code));

    /// <summary>
    /// The two functions part ways on an unknown role: GetRoleName says "undefined", while
    /// GetRoleNameFromRole falls back to "CF".
    /// </summary>
    [Theory]
    [InlineData(PlayerRole.RB, "RB", "RB")]
    [InlineData((PlayerRole)0, "undefined", "CF")]
    [InlineData(PlayerRole.Count, "undefined", "CF")]
    public void RoleNamesForKnownAndUnknownRoles(PlayerRole role, string name, string fromRole)
    {
        Assert.Equal(name, GameDefines.GetRoleName(role));
        Assert.Equal(fromRole, GameDefines.GetRoleNameFromRole(role));
    }

    /// <summary>
    /// Raw values are cut toward zero: 0.7 * 65536 is 45875.2 and gives 45875, and 0.8 gives 52428.
    /// A role without a place of its own gets the origin.
    /// </summary>
    [Theory]
    [InlineData(PlayerRole.GK, -65536, 0)]
    [InlineData(PlayerRole.LB, -45875, 52428)]
    [InlineData(PlayerRole.RWF, 45875, -45875)]
    [InlineData(PlayerRole.ST, 52428, 0)]
    [InlineData((PlayerRole)0, 0, 0)]
    public void DefaultPositionsInFormationCoordinates(PlayerRole role, long x, long y)
    {
        var p = GameDefines.GetDefaultRolePosition(role);
        Assert.Equal((x, y, 0L), (p.x.rawValue, p.y.rawValue, p.z.rawValue));
    }

    /// <summary>
    /// The texts need not equal the enum names, and text without a match gives MentalVision.
    /// </summary>
    [Theory]
    [InlineData("Technical_Freekick", PlayerStat.TechKick)]
    [InlineData("Physical_Aggression", PlayerStat.PhyAggres)]
    [InlineData("Special_HighPassTargetBias", PlayerStat.SpecialHighPassTargetBias)]
    [InlineData("", PlayerStat.MentalVision)]
    [InlineData("PropSize", PlayerStat.MentalVision)]
    public void StatTexts(string text, PlayerStat stat) => Assert.Equal(stat, GameDefines.GetStatFromString(text));

    /// <summary>
    /// Text without a match gives Pass, and case counts, so "shot" is not found although "Shot" is.
    /// </summary>
    [Theory]
    [InlineData("Shot", PlayerGreenStat.Shot)]
    [InlineData("PlayerAllMulti", PlayerGreenStat.PlayerAllMulti)]
    [InlineData("PropSize", PlayerGreenStat.Pass)]
    [InlineData("HealMulti_combat", PlayerGreenStat.Pass)]
    [InlineData("shot", PlayerGreenStat.Pass)]
    public void GreenStatTexts(string text, PlayerGreenStat stat) => Assert.Equal(stat, GameDefines.GetGreenStatFromString(text));

    /// <summary>
    /// The indexes are tested in neighbouring pairs, 32 with 33 and 47 with 48, so a shift that
    /// starts one index too early or too late fails.
    /// </summary>
    [Theory]
    [InlineData(32, PlayerStat.KeeperCatch)]
    [InlineData(33, PlayerStat.Capacity)]
    [InlineData(47, PlayerStat.HidePropSize)]
    [InlineData(48, PlayerStat.SpecialShotHeight)]
    public void DenseStatIndexesShiftPastTheGaps(int index, PlayerStat stat) => Assert.Equal(stat, GameDefines.GetPlayerStat(index));

    [Theory]
    [InlineData(SkillFunction.longpass, ActionType.ThroughPass)]
    [InlineData(SkillFunction.catchs, ActionType.Catch)]
    [InlineData(SkillFunction.fakeshot, ActionType.FakeShot)]
    [InlineData(SkillFunction.type, ActionType.None)]
    public void SkillFunctionsToActions(SkillFunction f, ActionType a) => Assert.Equal(a, GameDefines.StringToFunctionType(f));

    [Fact]
    public void FixedValuesAsTheMatchReadsThem()
    {
        Assert.Equal(52428, GameDefines.kAnimPlaySpeedFactor.rawValue);
        Assert.Equal(25, GameDefines.kDefaultKeyIDs.Length);
        Assert.Equal(Engine.Controls.Key.Enter, GameDefines.kDefaultKeyIDs[24]);
        Assert.Equal(Engine.Controls.Key.None, GameDefines.kDefaultKeyIDs[5]);
    }

    [Fact]
    public void PercentageGreenStats()
    {
        // Green stats are numbered from 1 here, and Where keeps the order of the range, so the
        // expected list is ascending.
        var percentages = Enumerable.Range(1, 34).Where(i => PlayerData.IsPercentageStat((PlayerGreenStat)i));
        Assert.Equal([11, 12, 13, 14, 15, 16, 17, 18, 19, 20, 21, 22, 25, 27, 28, 29, 32, 34], percentages);
    }

    [Fact]
    public void CopiesOfAFormationSlotShareEffectNamesButNotPropertyLists()
    {
        var source = new FormationEntry { role = PlayerRole.CB, roleId = 3, skillID = 9, addPropID = [201] };
        // Must come before the copy is made: it gives the source the effect name list that both
        // entries then share.
        source.InitFxName();
        var copy = new FormationEntry { addPropValue = [50] };
        // The source has no addPropValue, and a missing list leaves the target's own as it was, so
        // [50] survives. The addPropID list is copied into a new one, so adding 202 to the copy
        // does not reach the source.
        copy.Clone(source);
        Assert.Equal([201], copy.addPropID);
        Assert.Equal([50], copy.addPropValue);
        copy.addFxName!.Add("glow");
        copy.addPropID!.Add(202);
        Assert.Equal(["glow"], source.addFxName!);
        Assert.Equal([201], source.addPropID);
        // On an entry that already has addPropID, InitProp leaves the missing addPropValue null;
        // on a fresh entry it makes both lists.
        source.InitProp();
        Assert.Null(source.addPropValue);
        var fresh = new FormationEntry();
        fresh.InitProp();
        fresh.InitTechID();
        Assert.Equal((0, 0, 0), (fresh.addPropID!.Count, fresh.addPropValue!.Count, fresh.addTechIDs!.Count));
    }

    [Fact]
    public void ACopyIntoAnEntryWithListsRefillsItsOwnLists()
    {
        var source = new FormationEntry { addPropID = [201, 202], addTechIDs = [7] };
        var copy = new FormationEntry();
        copy.Clone(source);
        var own = copy.addPropID;
        source.addPropID.Add(203);
        // The second copy keeps the list object and replaces its contents. Appending without
        // clearing would leave 201 and 202 in it twice.
        copy.Clone(source);
        Assert.Same(own, copy.addPropID);
        Assert.Equal([201, 202, 203], copy.addPropID);
        Assert.NotSame(source.addTechIDs, copy.addTechIDs);
        // Copying an entry onto itself must not lose data, which clearing the target list before
        // reading the source would do.
        source.Clone(source);
        Assert.Equal([201, 202, 203], source.addPropID);
    }

    /// <summary>
    /// The fraction goes at every step and not at the end: four times 0.9 gives 0, where the plain
    /// sum of 3.6 would give 3, and 1.5 + 1.5 gives 2.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.9, 0.9, 0.9, 0.9 }, 0)]
    [InlineData(new[] { 1.5, 1.5, 0, 0 }, 2)]
    [InlineData(new[] { 0.5, 0.5, 0.5, 0.5 }, 0)]
    [InlineData(new[] { 2.0, 3.25, -1, 0 }, 4)]
    public void RoutineTotalsDropTheFractionAtEveryStep(double[] values, int total)
    {
        var r = new CoachTacticRoutineInfo();
        for (int i = 0; i < 4; i++) r.AddPerkValue![i] = new SFix((long)(values[i] * 65536));
        Assert.Equal(total, r.GetTotalAddPerkValue());
        // An index outside the four steps gives 0 on either side and does not throw, and a missing
        // array totals 0.
        Assert.Equal(0, r.GetAddPerkValue(4));
        Assert.Equal(0, r.GetAddGreenPropValue(-1));
        r.AddGreenPropValue = null;
        Assert.Equal(0, r.GetTotalAddGreenPropValue());
    }

    [Fact]
    public void ARoutineStartsWithTwoPlayerSlotsAndFourStepValues()
    {
        var r = new CoachTacticRoutineInfo();
        Assert.Equal(2, r.PlayerIDs.Length);
        r.SkillAddPerkPower![1] = 3;
        r.SkillAddPerkPower[3] = 4;
        Assert.Equal(7, r.GetTotalSkillAddPerkValue());
        Assert.Equal(5, r.InitPlayerIDsArray(5).Length);
        // ReInit undoes both changes made above: the five player slots go back to two, and the
        // step values 3 and 4 no longer count.
        r.ReInit();
        Assert.Equal((2, 0), (r.PlayerIDs.Length, r.GetTotalSkillAddPerkValue()));
        Assert.Equal(-1, new TechInfo().CompareTo(new TechInfo()));
    }
}
