using Game.Maths;
using Game.Match.Players.Anim;
using Game.Match.Sim;
using Xunit;

namespace Game.Tests.Match.Players.Anim;

/// <summary>Tiny hand-written clips: texts built from integer clip units, and clips keyed directly.</summary>
public static class ClipFixtures
{
    public static string D(long k) => ClipDecimal.Encode(k);

    /// <summary>A root line from (frame, x, y) keys at height 0.</summary>
    public static string Root(params (int F, long X, long Y)[] keys)
        => "player" + string.Concat(keys.Select(k => $",{k.F},{D(k.X)},{D(k.Y)},0"));

    public static string Bone(string name, params (int F, FixQuaternion Q)[] keys)
        => name + string.Concat(keys.Select(k => $",{k.F},{D(k.Q.x)},{D(k.Q.y)},{D(k.Q.z)},{D(k.Q.w)}"));

    public static AnimClip Read(string text, string name = "clip")
    {
        Assert.True(AnimClip.TryRead(name, text, out var clip, out var error), error?.Message);
        return clip;
    }

    /// <summary>A turn about z by an SFix angle, normalised as a loaded key would be.</summary>
    public static FixQuaternion Yaw(SFix angle)
    {
        var q = FixQuaternion.one;
        q.SetAngleAxis(angle, new SVector3(SFix.kZero, SFix.kZero, SFix.kOne));
        q.Normalize();
        return q;
    }

    /// <summary>A body rotation about z whose yaw reads back as exactly <paramref name="heading"/> (1/10000 rad).</summary>
    public static FixQuaternion YawExactly(long heading)
    {
        long z0 = (long)Math.Round(Math.Sin(heading / 20000.0) * 10000);
        for (long d = 0; d < 60; d++)
            foreach (long z in new[] { z0 + d, z0 - d })
                for (long dw = -3; dw <= 3; dw++)
                {
                    long w = (long)Math.Sqrt(100000000 - z * z) + dw;
                    var q = new FixQuaternion(0, 0, (int)z, (int)w);
                    q.ToEuler(out long _, out long _, out long yaw);
                    if (SMathUtil.Wrap(-31416, 31416, yaw) == heading) return q;
                }
        throw new InvalidOperationException($"no rotation with yaw {heading}");
    }

    /// <summary>
    /// A clip keyed directly (no text, so no start-heading turn): root keys at frames 0, 1, 2 giving the start and end
    /// velocities along forward, and one body key with the given yaw.
    /// </summary>
    public static AnimClip Keyed(AnimType type, long startSpeed, long endSpeed, long heading = 0)
    {
        var c = new AnimClip { name = $"{type}_{startSpeed}_{endSpeed}_{heading}", type = type };
        c.SetKey("player", 0, FixQuaternion.one, SRawVector3.zero);
        c.SetKey("player", 1, FixQuaternion.one, new SRawVector3(0L, -startSpeed / 100, 0L));
        c.SetKey("player", 2, FixQuaternion.one, new SRawVector3(0L, -startSpeed / 100 - endSpeed / 100, 0L));
        c.SetKey("body", 0, heading == 0 ? FixQuaternion.one : YawExactly(heading), SRawVector3.zero);
        c.SortAllFrames();
        return c;
    }
}

