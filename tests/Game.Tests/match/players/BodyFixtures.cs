using Game.Data;
using Game.Maths;
using Game.Match.Players;
using Game.Match.Players.Anim;
using Game.Match.Players.Body;
using Game.Match.Sim;
using Game.Tests.Match.Players.Anim;
using Game.Tests.Match.Sim;

namespace Game.Tests.Match.Players;

/// <summary>A participant whose stats, speeds and commands a test sets.</summary>
internal sealed class TestActor : ISimActor
{
    public readonly Dictionary<PlayerStat, SFix> Stats = [];
    public SFix DefaultStat = SFix.kHalf;
    public long TopSpeed = 80000;
    public SFix AnimRate = SFix.kOne;
    public long TouchRecency;
    public readonly PlayerData Data = new() { Height = (SFix)180 };
    public bool Override;
    /// <summary>What the controller asks for when a new clip is due; none by default.</summary>
    public Action<CommandList>? Fill;
    public int FillCalls;

    public SFix GetStat(PlayerStat stat) => Stats.TryGetValue(stat, out var v) ? v : DefaultStat;
    public long GetTopSpeed() => TopSpeed;
    public SFix GetAnimRate() => AnimRate;
    public long GetTouchRecency(int windowMs) => TouchRecency;
    public PlayerData GetPlayerData() => Data;
    public bool HasOverrideController() => Override;

    public void FillCommands(CommandList commands)
    {
        FillCalls++;
        Fill?.Invoke(commands);
    }

    /// <summary>A movement command in the direction (length 10000) at the speed, looking 10 m along it.</summary>
    public static void Move(CommandList list, SRawVector3 direction, SFix speed, SRawVector3 from)
    {
        var c = list.Acquire();
        c.isFree = false;
        c.actionType = ActionType.Movement;
        c.hasDesiredDir = true;
        c.desiredDir = direction;
        c.desiredVel = speed;
        c.hasDesiredLookat = true;
        c.desiredLookat = from + direction * 10;
    }
}

/// <summary>Bodies on a fake match over a library: hand-built clip sets or the generated content.</summary>
internal static class BodyFixtures
{
    public static (HumanoidBase Body, FakeMatch Match, TestActor Actor) NewBody(AnimationLibrary lib, int isOfficial = 1, FakeMatch? match = null)
    {
        match ??= new FakeMatch();
        match.RootTracks ??= new ClipRootTracks(lib);
        var actor = new TestActor();
        var body = new HumanoidBase(actor, match, lib, 0, isOfficial, null, BodyShape.FromNodeInfo(LibraryFixtures.NodeTable));
        return (body, match, actor);
    }

    /// <summary>A clip text keyed frame by frame: the root at each frame from the given step per frame (x, y in 1/10000 m).</summary>
    public static string Walk(int frames, long stepX, long stepY, string props = "<type>movement</type>", string extra = "")
    {
        var sb = new System.Text.StringBuilder("player");
        for (int f = 0; f < frames; f++) sb.Append($",{f},{ClipDecimal.Encode(stepX * f)},{ClipDecimal.Encode(stepY * f)},0");
        sb.Append('\n').Append($"body,0,0,0,0,1,{frames - 1},0,0,0,1\n").Append(extra).Append("<prop>").Append(props).Append("</prop>\n");
        return sb.ToString();
    }
}
