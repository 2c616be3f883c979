using System.Globalization;
using Game.Data;
using Game.Maths;

namespace Game.Match.Sim;

/// <summary>
/// The rule every generated squad is built by: eleven players on a 4-4-2, their stats spread by a fixed rule around a
/// level and shaped by line, full stamina, shirt numbers 1 to 11 in formation order.
/// </summary>
public static class SquadRatings
{
    public const int Size = 11;

    /// <summary>The whole squad as a line-up (1-based positions).</summary>
    public static readonly int[] Lineup = [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11];

    private static readonly PlayerRole[] Roles =
        [PlayerRole.GK, PlayerRole.CB, PlayerRole.CB, PlayerRole.LB, PlayerRole.RB, PlayerRole.CM, PlayerRole.CM, PlayerRole.LM, PlayerRole.RM, PlayerRole.CF, PlayerRole.ST];
    private static readonly PlayerRoleDefine[] Lines =
        [PlayerRoleDefine.GK, PlayerRoleDefine.Back, PlayerRoleDefine.Back, PlayerRoleDefine.Back, PlayerRoleDefine.Back, PlayerRoleDefine.Mid, PlayerRoleDefine.Mid, PlayerRoleDefine.Mid, PlayerRoleDefine.Mid, PlayerRoleDefine.Front, PlayerRoleDefine.Front];
    // Formation coordinates in tenths: x toward the attacked goal, y across.
    private static readonly int[] Xs = [-10, -7, -7, -6, -6, -1, -1, 0, 0, 6, 6];
    private static readonly int[] Ys = [0, 2, -2, 7, -7, 2, -2, 8, -8, 2, -2];

    /// <summary>The position a squad's slot plays (0 the keeper .. 10).</summary>
    public static PlayerRole RoleOf(int slot) => Roles[slot];

    /// <summary>Which kind of rating a stat is, for shaping a player by his line.</summary>
    public enum StatGroup { General, Keeping, Defending, Playmaking, Attacking, Quirk }

    // Points added to each group by line (GK, Back, Mid, Front); each row sums to 0 over the group sizes
    // (keeping 5, defending 6, playmaking 7, attacking 7), so a player's mean stays at his level.
    private static readonly int[,] LineShape =
    {
        // general, keeping, defending, playmaking, attacking
        { 0, 20, -5, 0, -10 },
        { 0, -6, 12, 0, -6 },
        { 0, -12, -4, 12, 0 },
        { 0, -12, -4, 0, 12 },
    };

    public static StatGroup GroupOf(PlayerStat stat) => stat switch
    {
        PlayerStat.KeeperKicking or PlayerStat.KeeperSave or PlayerStat.KeeperAssault or PlayerStat.KeeperReflexes
            or PlayerStat.KeeperCatch => StatGroup.Keeping,
        PlayerStat.TechStandingTackle or PlayerStat.TechSlidingTackle or PlayerStat.TechMarking or PlayerStat.TechIntercept
            or PlayerStat.TechHeader or PlayerStat.MentalDefensive => StatGroup.Defending,
        PlayerStat.TechShortPass or PlayerStat.TechHighPass or PlayerStat.TechCrossing or PlayerStat.TechKick
            or PlayerStat.TechCurve or PlayerStat.TechBallControl or PlayerStat.MentalVision => StatGroup.Playmaking,
        PlayerStat.TechShot or PlayerStat.TechLongShot or PlayerStat.PhyShotPower or PlayerStat.MentalPositioning
            or PlayerStat.Techpenaltykick or PlayerStat.TechDribble or PlayerStat.MentalOffensive => StatGroup.Attacking,
        >= PlayerStat.PlayerCapacityADD or PlayerStat.PropSize => StatGroup.Quirk,
        _ => StatGroup.General,
    };

    /// <summary>
    /// The value a generated player has in a stat that is a bias, scale or size rather than a rating: what
    /// leaves his play as the brains and bodies make it (biases and additions 0, scales and sizes 1).
    /// </summary>
    public static SFix NeutralValue(PlayerStat stat) => stat switch
    {
        PlayerStat.PropSize or PlayerStat.HidePropSize or PlayerStat.PlayerCapacityMulti or PlayerStat.SpecialShotAngle
            or PlayerStat.SpecialShotHeight or PlayerStat.SpecialCurve or PlayerStat.SpecialPassHeight
            or PlayerStat.SpecialRageExpend => SFix.kOne,
        _ => SFix.kZero,
    };

    /// <summary>
    /// A squad with database id teamId, named name, and players firstPlayer.. named by nameOf(slot), whose ratings lie
    /// in (level ± spread) / 100 (each player and stat by a fixed rule; spread 0 gives every rating level / 100), shaped
    /// by each player's line when byLine is set (keepers at keeping, backs at defending, midfielders at passing,
    /// forwards at finishing, at the cost of the rest), and whose quirk stats are neutral.
    /// </summary>
    public static TeamData Build(int teamId, string name, int firstPlayer, int level, Func<int, string> nameOf, int spread = 10, bool byLine = true)
    {
        ArgumentNullException.ThrowIfNull(nameOf);
        var team = new TeamData(teamId);
        team.SetTeamName(name);
        team.LeaderDatabaseID = firstPlayer + 9;
        for (int i = 0; i < Size; i++)
        {
            int id = firstPlayer + i;
            var p = new PlayerData(id)
            {
                LastName = nameOf(i),
                Number = (i + 1).ToString(CultureInfo.InvariantCulture),
                Height = (SFix)(172 + (i * 7) % 20),
                Power = level * 10 + i,
            };
            for (int s = 1; s < (int)PlayerStat.Num; s++)
            {
                var stat = (PlayerStat)s;
                var group = GroupOf(stat);
                if (group == StatGroup.Quirk)
                {
                    p.SetStat(stat, NeutralValue(stat), true);
                    continue;
                }
                int points = level - spread + (i * 7 + s * 3) % (2 * spread + 1);
                if (byLine) points += LineShape[(int)Lines[i] - 1, (int)group];
                p.SetStat(stat, new SFix(Math.Clamp(points, 1, 99), 100), true);
            }
            p.SetGreenStat(PlayerGreenStat.Capacity, (SFix)100, true);
            team.AddPlayerData(p);
            team.SetFormationEntry(i, new FormationEntry
            {
                role = Roles[i],
                roleDefine = Lines[i],
                roleId = i + 1,
                position = new SVector3(new SFix(Xs[i], 10), new SFix(Ys[i], 10), SFix.kZero),
            });
        }
        return team;
    }
}
