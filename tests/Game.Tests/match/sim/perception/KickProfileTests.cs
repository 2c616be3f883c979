/*
 * Checks how a kick's type, special move and length become a launch, and how far the automatic aim
 * outweighs the player's own. GetKickProfile yields lift, speed factor, exponent and full
 * distance; ComputeKickLaunch yields a direction and a speed; AdjustAimAssist rewrites the
 * direction and power weights. Expected numbers are raw: an SFix of 1 is 65536, a length of 10000
 * is one metre, and a unit direction is 10000 long. Results come back through ref arguments, so
 * the tests set fresh starting values before each call.
 */
using Game.Maths;
using Game.Match.Sim;

namespace Game.Tests.Match.Sim;

public class KickProfileTests
{
    // Values are raw SFix; the fractions of the table truncate (6/100 = 3932, 18/10 = 117964, 23/10 = 150732 …).
    public static TheoryData<string, ActionType, SpecialMoveFlags, long, long, long, long, long> Profiles => new()
    {
        { "short pass of length 0", ActionType.ShortPass, SpecialMoveFlags.None, 0, 3932, 117964, 75366, 40 << 16 },
        { "short pass of 25 m or more: lifted by 0.01", ActionType.ShortPass, SpecialMoveFlags.None, 300000, 656, 117964, 75366, 40 << 16 },
        { "through pass: the short pass at 0.7 of its factor", ActionType.ThroughPass, SpecialMoveFlags.KnockOn, 0, 3932, 82574, 75366, 40 << 16 },
        { "chip of length 0: lifted by 1", ActionType.ChipPass, SpecialMoveFlags.None, 0, 65536, 39321, 85196, 30 << 16 },
        { "chip shot of 20 m or more: lifted by 0.5", ActionType.ChipShot, SpecialMoveFlags.None, 250000, 32768, 39321, 85196, 30 << 16 },
        { "very short high pass: factor 2.3, lift 0.65", ActionType.HighPass, SpecialMoveFlags.None, 0, 42598, 150729, 117964, 70 << 16 },
        { "high pass of 35 m or more: factor 1.38, lift 0.5", ActionType.HighPass, SpecialMoveFlags.None, 400000, 32768, 90437, 117964, 70 << 16 },
        { "diagonal high pass", ActionType.HighPass, SpecialMoveFlags.DiagonalHighPass, 100000, 22937, 39321, 52428, 70 << 16 },
        { "the special is one value, not a flag test", ActionType.HighPass, SpecialMoveFlags.DiagonalHighPass | SpecialMoveFlags.KnockOn, 0, 42598, 150729, 117964, 70 << 16 },
        { "cross of length 0", ActionType.CrossPass, SpecialMoveFlags.None, 0, 65536, 90111, 85196, 70 << 16 },
        { "ground cross", ActionType.CrossPass, SpecialMoveFlags.CrossGroudPass, 150000, 6553, 58982, 45875, 30 << 16 },
        { "a shot keeps what it came with", ActionType.Shot, SpecialMoveFlags.None, 200000, 1, 2, 3, 4 },
        { "a header too", ActionType.Header, SpecialMoveFlags.DiagonalHighPass, 0, 1, 2, 3, 4 },
    };

    /// <summary>
    /// The last four numbers of a row are lift, factor, exponent and full distance. The distance is
    /// whole metres shifted into SFix, so 40 &lt;&lt; 16 is 40 m; the others are fractions, so a
    /// factor of 117964 is 1.8.
    /// </summary>
    [Theory]
    [MemberData(nameof(Profiles))]
    public void EachKickHasItsLiftAndSpeedProfile(string why, ActionType action, SpecialMoveFlags special, long length, long lift, long factor, long exponent, long maxDistance)
    {
        // Four different marker values make an untouched argument visible. The shot and header
        // rows expect exactly 1, 2, 3, 4 back, which proves that GetKickProfile leaves them alone;
        // the other rows need all four overwritten.
        SFix l = new(1), f = new(2), e = new(3), m = new(4);
        DecisionUtil.GetKickProfile(action, special, ref l, ref f, ref e, ref m, new SRawVector3(length, 0L, 0L));
        Assert.True((lift, factor, exponent, maxDistance) == (l.rawValue, f.rawValue, e.rawValue, m.rawValue), $"{why}: {l.rawValue} {f.rawValue} {e.rawValue} {m.rawValue}");
    }

    /// <summary>
    /// The launch direction is the ground direction raised by the lift and scaled back to length
    /// 10000. With lift 0.5 the divisor is √1.25, so x is 8944 and z is 4472, half of x. At length
    /// 0 there is no ground direction left, so only z remains and the speed is 0.
    /// </summary>
    [Theory]
    [InlineData("a shot of full length: lift 0.07, speed 1.8", ActionType.Shot, 600000, 9976, 697, 117964)]
    [InlineData("a high pass of full length: lift 0.5, speed its factor", ActionType.HighPass, 700000, 8944, 4472, 90437)]
    [InlineData("a short pass of length 0 goes straight up at no speed", ActionType.ShortPass, 0, 0, 10000, 0)]
    public void TheLaunchRaisesTheKickByItsLiftAndScalesItsSpeedByLength(string why, ActionType action, long length, long x, long z, long speed)
    {
        var kickSpeed = SFix.kZero;
        DecisionUtil.ComputeKickLaunch(action, SpecialMoveFlags.None, new SRawVector3(length, 0L, 0L), out var direction, ref kickSpeed);
        Assert.True((x, 0L, z, speed) == (direction.x, direction.y, direction.z, kickSpeed.rawValue), $"{why}: {direction} {kickSpeed.rawValue}");
    }

    /// <summary>
    /// Compares neighbouring lengths instead of fixed speeds, so the exponent can be tuned without
    /// touching this test as long as the speed keeps rising up to the full distance.
    /// </summary>
    [Fact]
    public void ALongerKickIsFasterUpToItsFullLength()
    {
        // Starts below zero so that the first length passes even if its speed is 0.
        long previous = -1;
        foreach (long length in new long[] { 50000, 150000, 300000, 400000 })
        {
            var speed = SFix.kZero;
            // The kick runs along y here and along x in the tests above, so the speed has to come
            // from the length of the vector and not from one axis.
            DecisionUtil.ComputeKickLaunch(ActionType.ShortPass, SpecialMoveFlags.None, new SRawVector3(0L, length, 0L), out _, ref speed);
            Assert.True(speed.rawValue > previous, $"{length}: {speed.rawValue}");
            previous = speed.rawValue;
        }
        // 90 m lies far past the short pass's full distance of 40 m. The loop ended on exactly 40
        // m, so previous holds the top speed and the longer kick must equal it.
        var beyond = SFix.kZero;
        DecisionUtil.ComputeKickLaunch(ActionType.ShortPass, SpecialMoveFlags.None, new SRawVector3(0L, 900000L, 0L), out _, ref beyond);
        Assert.Equal(previous, beyond.rawValue);
    }

    /// <summary>
    /// The automatic aim of the drift test, 20 m out along x; the manual aim starts on the same
    /// point and is moved sideways from it.
    /// </summary>
    private static readonly SRawVector3 Twenty = new(200000L, 0L, 0L);

    /// <summary>
    /// Weights are raw, so 65536 is full and 58982 is 0.9. The specials and the receiver's short
    /// passes replace the incoming weights outright, while the other rows depend on the distance
    /// between the aims: 200000 against -300000 is 50 m, enough to bring a through pass to 0. In
    /// the short-aim row the power share goes from 26214 to 52428.
    /// </summary>
    public static IEnumerable<object[]> Assists =>
    [
        // autoDirection, autoPower (raw), intended receiver, auto aim x, manual aim x, both "is one" flags, action, special → weights
        [ "diagonal high pass: full", 19660, 13107, false, 200000, -300000, false, false, ActionType.HighPass, SpecialMoveFlags.DiagonalHighPass, 65536, 65536 ],
        [ "the cross special: full, 0.9 of the length for a short pass", 0, 0, false, 200000, 0, false, false, ActionType.ShortPass, SpecialMoveFlags.CrossPass, 65536, 58982 ],
        [ "counter-attack high ball from a through pass", 0, 0, false, 0, 0, false, false, ActionType.ThroughPass, SpecialMoveFlags.HighPassCounterAttack, 65536, 58982 ],
        [ "an AI short pass to its receiver", 65536, 65536, true, 200000, 200000, true, true, ActionType.ShortPass, SpecialMoveFlags.None, 65536, 58982 ],
        [ "an AI short pass to its receiver, whatever the weights", 32768, 32768, true, 200000, 200000, false, false, ActionType.ShortPass, SpecialMoveFlags.None, 65536, 58982 ],
        [ "a fully automatic request", 65536, 65536, false, 200000, -300000, true, true, ActionType.HighPass, SpecialMoveFlags.None, 65536, 65536 ],
        [ "an AI high ball keeps its weights when the aims agree far out", 32768, 32768, true, 200000, 200000, false, false, ActionType.HighPass, SpecialMoveFlags.None, 32768, 32768 ],
        [ "a user's through pass 50 m off the automatic aim", 32768, 26214, false, 200000, -300000, false, false, ActionType.ThroughPass, SpecialMoveFlags.None, 0, 0 ],
        [ "… unless the power is fully automatic", 32768, 65536, false, 200000, -300000, false, true, ActionType.ThroughPass, SpecialMoveFlags.None, 0, 65536 ],
        [ "a user's short pass keeps the automatic direction; a short aim doubles the power share", 0, 26214, false, 0, 0, false, false, ActionType.ShortPass, SpecialMoveFlags.None, 65536, 52428 ],
        [ "a chip keeps the automatic direction too", 13107, 26214, false, 200000, 200000, false, false, ActionType.ChipPass, SpecialMoveFlags.None, 65536, 26214 ],
    ];

    [Theory]
    [MemberData(nameof(Assists))]
    public void TheAimAssistFollowsTheAgreementOfTheTwoAims(string why, long dir, long power, bool intended, long autoX, long manualX, bool dirOne, bool powerOne,
        ActionType action, SpecialMoveFlags special, long expectDir, long expectPower)
    {
        var m = new FakeMatch();
        // Only the rows for an AI pass get a receiver. He stands at 20 m, the same point as the
        // automatic aim of those rows; elsewhere null marks a pass without a named receiver.
        var receiver = intended ? m.Home.Add(2, Game.Data.PlayerRole.ST, 200000, 0) : null;
        // AdjustAimAssist reads these as the requested weights and writes the final ones into the
        // same variables.
        SFix d = new(dir), p = new(power);
        DecisionUtil.AdjustAimAssist(ref d, ref p, receiver, new SRawVector3(autoX, 0L, 0L), new SRawVector3(manualX, 0L, 0L), dirOne, powerOne, action, special);
        Assert.True((expectDir, expectPower) == (d.rawValue, p.rawValue), $"{why}: {d.rawValue} {p.rawValue}");
    }

    /// <summary>
    /// A high ball is used because neither a special nor a named receiver fixes its weights, so the
    /// gap between the aims alone moves them. The gap grows from 0 to 50 m and the direction weight
    /// has to fall at each step.
    /// </summary>
    [Fact]
    public void AStickAimDriftingAwayLowersTheAutomaticShare()
    {
        var m = new FakeMatch();
        long previous = long.MaxValue;
        foreach (long apart in new long[] { 0, 50000, 150000, 300000, 500000 })
        {
            // Both weights go back to 0.8 for each distance. Carrying over the reduced values
            // would compound the drop and hide a step that lowers nothing.
            SFix d = SFix.kDotEight, p = SFix.kDotEight;
            DecisionUtil.AdjustAimAssist(ref d, ref p, null, Twenty, Twenty + new SRawVector3(0L, apart, 0L), false, false, ActionType.HighPass, SpecialMoveFlags.None);
            Assert.True(d.rawValue < previous || (apart == 0 && d == SFix.kDotEight), $"{apart}: {d.rawValue}");
            previous = d.rawValue;
        }
        // The last gap, 50 m, must leave exactly nothing of the automatic direction, not merely a
        // small rest.
        Assert.Equal(0, previous);
    }
}
