/*
 * Builds the animation and model content into a temporary folder and opens an animation library
 * and a bodies-only match on it. The constructor's order matters: the build must finish before the
 * library and the node text are read from its output. Benchmarks take bodies from the rig, each
 * driven by an actor with fixed stats that issues one movement command, and dispose the rig to
 * delete the folder.
 */
using Game.Data;
using Game.Maths;
using Game.Match.Players;
using Game.Match.Players.Anim;
using Game.Match.Players.Body;
using Game.Match.Presentation;
using Game.Match.Sim;
using Tools;
using Tools.Anim;

namespace Bench;

/// <summary>
/// The generated library for the benchmarks, with a match for bodies alone and a participant whose controller asks
/// for one movement command set by the benchmark.
/// </summary>
internal sealed class BodyBenchRig : IDisposable
{
    private readonly string output;
    public readonly AnimationLibrary Library;
    public readonly BodiesOnlyMatch Match;

    public BodyBenchRig()
    {
        // A fresh GUID gives each rig its own folder, so benchmark processes running side by side
        // do not overwrite or delete each other's output.
        output = Path.Combine(Path.GetTempPath(), "body-bench-" + Guid.NewGuid().ToString("N"));
        ContentBuild.Run(FindContent(), output, steps: [new AnimationStep(), new ModelStep()]);
        Library = new AnimationLibrary();
        Library.Init(Path.Combine(output, "Resources"));
        Match = new BodiesOnlyMatch(new ClipRootTracks(Library)) { Time = 10 };
        NodeInfo = File.ReadAllText(Path.Combine(output, "Resources", AnimationLibrary.NodeInfoAsset + ".txt"));
    }

    public string NodeInfo { get; }

    /// <summary>
    /// Each call parses the node text again, so bodies do not share a shape object through this
    /// rig.
    /// </summary>
    public HumanoidBase NewBody(BenchActor actor)
        => new(actor, Match, Library, 0, 1, null, BodyShape.FromNodeInfo(NodeInfo));

    public void Dispose()
    {
        // A file still held open raises IOException and leaves the folder behind without failing
        // the run; other exception types still reach the caller.
        try { Directory.Delete(output, true); } catch (IOException) { }
    }

    public static string FindContent()
    {
        // Tries the folder of the running program first and the working directory second, climbing
        // from each to the drive root until the solution file appears.
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "FootballGame.sln"))) return Path.Combine(dir.FullName, "content");
        throw new InvalidOperationException("no checkout above the benchmark folder");
    }
}

internal sealed class BenchActor : ISimActor
{
    private readonly PlayerData data = new() { Height = (SFix)180 };
    public SRawVector3 Direction = SRawVector3.SV0m10;
    public SFix Speed = GameDefines.kWalkVelocity;
    /// <summary>
    /// The rig does not set this; while it is null the look-at point is measured from the origin.
    /// </summary>
    public HumanoidBase? Body;

    public SFix GetStat(PlayerStat stat) => SFix.kHalf;
    public long GetTopSpeed() => 80000;
    public SFix GetAnimRate() => SFix.kOne;
    public long GetTouchRecency(int windowMs) => 0;
    public PlayerData GetPlayerData() => data;
    public bool HasOverrideController() => false;

    public void FillCommands(CommandList commands)
    {
        var c = commands.Acquire();
        c.isFree = false;
        c.actionType = ActionType.Movement;
        c.hasDesiredDir = true;
        c.desiredDir = Direction;
        c.desiredVel = Speed;
        c.hasDesiredLookat = true;
        // Looks at a point ten direction vectors ahead of the body, so the gaze follows the
        // direction of the run.
        c.desiredLookat = (Body?.Position ?? SRawVector3.zero) + Direction * 10;
    }
}
