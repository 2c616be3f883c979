using System.Globalization;
using Game.Data;
using Game.Maths;

namespace Game.Match.Sim;

/// <summary>
/// One formation slot a match kind sets: the squad slot (the line-up position − 1, the entry its player reads), the
/// role, the line, and the spot in hundredths of the half pitch (x toward the attacked goal, y across).
/// </summary>
public readonly record struct FormationSlot(int Slot, PlayerRole Role, PlayerRoleDefine Line, int X, int Y);

/// <summary>
/// The formations of the small-sided kinds, for the slots their line-ups select. A squad built for eleven stands
/// lopsided with a few of its players (the 4-4-2's right side and no forward at seven a side); these put each kind's
/// players on spots that fit their number. The five- and three-a-side ones hold on both sides what those scenes force
/// on the home side, so the two sides line up alike. The scripts hand the same slots for the menu's matches.
/// </summary>
public static class KindFormations
{
    private static readonly FormationSlot Keeper = new(0, PlayerRole.GK, PlayerRoleDefine.GK, -100, 0);

    /// <summary>Seven a side (positions 1, 2, 3, 5, 6, 9, 10): three at the back, two wide in midfield, one up front.</summary>
    public static readonly FormationSlot[] Seven =
    [
        Keeper,
        new(1, PlayerRole.LB, PlayerRoleDefine.Back, -70, 75),
        new(2, PlayerRole.CB, PlayerRoleDefine.Back, -85, 0),
        new(4, PlayerRole.RB, PlayerRoleDefine.Back, -70, -75),
        new(5, PlayerRole.LM, PlayerRoleDefine.Mid, -10, 75),
        new(8, PlayerRole.RM, PlayerRoleDefine.Mid, -10, -75),
        new(9, PlayerRole.ST, PlayerRoleDefine.Front, 50, 0),
    ];

    /// <summary>Five a side (positions 1, 3, 6, 8, 9): one at the back, two in midfield, one up front.</summary>
    public static readonly FormationSlot[] Five =
    [
        Keeper,
        new(2, PlayerRole.CB, PlayerRoleDefine.Back, -98, 0),
        new(5, PlayerRole.DM, PlayerRoleDefine.Mid, -15, 65),
        new(7, PlayerRole.AM, PlayerRoleDefine.Mid, -15, -65),
        new(8, PlayerRole.CF, PlayerRoleDefine.Front, 60, 0),
    ];

    /// <summary>Three a side (positions 1, 6, 9): the keeper, one in midfield, one up front.</summary>
    public static readonly FormationSlot[] Three =
    [
        Keeper,
        new(5, PlayerRole.DM, PlayerRoleDefine.Mid, -15, 0),
        new(8, PlayerRole.CF, PlayerRoleDefine.Front, 60, 0),
    ];

    /// <summary>Two a side (positions 1, 10): the keeper and a forward.</summary>
    public static readonly FormationSlot[] Two =
    [
        Keeper,
        new(9, PlayerRole.ST, PlayerRoleDefine.Front, 50, 0),
    ];

    /// <summary>The formation of a match definition's kind, or null for the eleven-a-side ones (the squad's own stands).</summary>
    public static FormationSlot[]? Of(int define) => define switch
    {
        MatchSetting.MatchDefine_RP7V7 => Seven,
        MatchSetting.MatchDefine_RP5V5 => Five,
        MatchSetting.MatchDefine_RP3V3 => Three,
        MatchSetting.MatchDefine_RP2V2 => Two,
        _ => null,
    };

    /// <summary>
    /// Sets the slots' entries in the team's formation. A slot outside 0..10 or a spot outside the half pitch
    /// (−100..100) is an error naming the entry and its value; nothing is set then.
    /// </summary>
    public static void Apply(TeamData team, IReadOnlyList<FormationSlot> slots)
    {
        ArgumentNullException.ThrowIfNull(team);
        ArgumentNullException.ThrowIfNull(slots);
        for (int i = 0; i < slots.Count; i++)
        {
            var s = slots[i];
            if (s.Slot is < 0 or > 10)
                throw new ArgumentException(string.Format(CultureInfo.InvariantCulture, "formation entry {0}: slot {1} is outside the squad's 0..10", i, s.Slot), nameof(slots));
            if (s.X is < -100 or > 100 || s.Y is < -100 or > 100)
                throw new ArgumentException(string.Format(CultureInfo.InvariantCulture, "formation entry {0} (slot {1}): spot ({2}, {3}) is outside the half pitch's -100..100", i, s.Slot, s.X, s.Y), nameof(slots));
            if (!Enum.IsDefined(s.Role) || s.Role == PlayerRole.Count)
                throw new ArgumentException(string.Format(CultureInfo.InvariantCulture, "formation entry {0} (slot {1}): role {2} is not a player role", i, s.Slot, (int)s.Role), nameof(slots));
            if (s.Line is < PlayerRoleDefine.GK or > PlayerRoleDefine.Front)
                throw new ArgumentException(string.Format(CultureInfo.InvariantCulture, "formation entry {0} (slot {1}): line {2} is not a line of the team", i, s.Slot, (int)s.Line), nameof(slots));
        }
        for (int i = 0; i < slots.Count; i++)
        {
            var s = slots[i];
            team.SetFormationEntry(s.Slot, new FormationEntry
            {
                role = s.Role,
                roleDefine = s.Line,
                roleId = (int)s.Role,
                position = new SVector3(new SFix(s.X, 100), new SFix(s.Y, 100), SFix.kZero),
            });
        }
    }
}
