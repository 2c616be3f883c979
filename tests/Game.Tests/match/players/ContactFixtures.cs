using Game.Data;
using Game.Maths;
using Game.Match.Players;
using Game.Match.Players.Anim;
using Game.Match.Players.Body;
using Game.Match.Sim;
using Game.Tests.Match.Sim;
using static Game.Tests.Match.Players.Anim.LibraryFixtures;

namespace Game.Tests.Match.Players;

/// <summary>
/// A match player's body standing at a point of a fake match, facing −y (heading 0), with the ball at rest where a
/// test puts it. The hand-built clips have straight bones, so the body's ankles match every start frame.
/// </summary>
internal sealed class ContactRig
{
    public readonly FakeMatch Match = new();
    public readonly FakePlayer Player;
    public readonly Humanoid Body;
    public readonly AnimationLibrary Lib;
    public readonly SRawVector3 At;

    public ContactRig(AnimationLibrary lib, PlayerRole role = PlayerRole.CM, long x = 0, long y = 0, int teamIndex = 0)
    {
        Lib = lib;
        Match.RootTracks = new ClipRootTracks(lib);
        Match.Time = 10000;
        Match.IsBallInPlay = true;
        At = new SRawVector3(x, y, 0L);
        Player = Match.Teams[teamIndex].Add(1, role, x, y);
        Body = new Humanoid(Player, lib, 0, 0, null, BodyShape.FromNodeInfo(NodeTable));
        Body.PlaceAt(At, At + SRawVector3.SV0m10);
        PutBall(0, -30000);
    }

    /// <summary>The ball at rest on the ground at a point relative to the body (1/10000 m); the perception sees it now.</summary>
    public void PutBall(long dx, long dy, long height = 0)
    {
        Match.Ball.ResetSituation(new SVector3(Metres(At.x + dx), Metres(At.y + dy), Metres(height)));
        Match.Capture();
    }

    /// <summary>The ball at a point relative to the body, sent with a velocity (1/10000 m/s); its prediction follows.</summary>
    public void SendBall(long dx, long dy, long height, long vx, long vy, long vz)
    {
        PutBall(dx, dy, height);
        Match.Ball.SetMomentum(new SRawVector3(vx, vy, vz));
        Match.Capture();
    }

    private static SFix Metres(long raw) => new(raw * 65536 / 10000);

    public int Index(string clip) => Lib.IndexOf(clip);

    public static PlayerCommand Command(ActionType action, SFix? speed = null)
    {
        var c = new PlayerCommand();
        c.Init();
        c.isFree = false;
        c.actionType = action;
        c.hasDesiredDir = true;
        c.desiredDir = SRawVector3.SV0m10;
        c.desiredVel = speed ?? SFix.kZero;
        return c;
    }

    public int Search(ActionType action, out ContactChoice choice, bool miss = false, bool kickSeen = false, params string[] clips)
        => Body.FindContact(clips.Select(Index).ToList(), Command(action), SRawVector3.SV0m10, kickSeen, miss, out choice);
}

internal static class ContactClips
{
    /// <summary>A standing clip of the kind with one ball key at frame f (x, y, z in 1/10000 m); further props inside the block.</summary>
    public static (string, string) Standing(string name, string type, int f, long x, long y, long z, string props = "", int frames = 40)
        => (name, Clip(0, 0, $"<type>{type}</type>{props}", frames, (f, x, y, z)));

    /// <summary>A clip of the kind that starts and ends at speed (1/10000 m/s) along −y, its key at frame f.</summary>
    public static (string, string) Moving(string name, string type, long speed, int f, long x, long y, long z, string props = "", int frames = 40)
        => (name, Clip(speed, speed, $"<type>{type}</type>{props}", frames, (f, x, y, z)));
}
