using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Core;
using Engine.Rendering;
using Game.Cinematics.Effects;

namespace Bench;

/// <summary>
/// The player and ball effects: posing a 15-part placeholder player into a reused mesh; one headless frame of 22
/// sprinters each trailing snapshots (eight a pool, one started every 0.1 s) with the ball's ghosts on; and one
/// step of a particle system holding 1,000 live particles.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class VisualEffectBenchmarks
{
    private EngineContext context = null!;
    private SkinnedMeshRenderer body = null!;
    private readonly Mesh baked = new();
    private ParticleSystem particles = null!;

    [GlobalSetup]
    public void Setup()
    {
        context = EngineContext.CreateHeadless(new EngineOptions { RandomSeed = 1, UserDataRoot = Path.GetTempPath(), DataRoot = Path.GetTempPath() });
        body = EffectsDemo.Sprinter(null, Vector3.Zero).GetComponent<SkinnedMeshRenderer>()!;
        body.BakePose(baked);

        for (int i = 0; i < 22; i++)
        {
            var runner = EffectsDemo.Sprinter(null, new Vector3(i * 2f, 0f, 0f));
            var trail = EffectsDemo.TrailEffect(8);
            trail.SetTarget(runner);
            trail.StartTrail(MotionTrailMode.Trail);
        }
        var ball = new Node("Ball");
        ball.AddComponent<MeshRenderer>().Mesh = Mesh.Primitive(PrimitiveKind.Sphere);
        EffectShaders.BallGhost(ball)._OpenAfterImage = true;
        // Every pool full and the ghosts' records grown.
        context.RunFrames(60);

        particles = new Node("Sparks").AddComponent<ParticleSystem>();
        particles.Settings = new ParticleSettings { Rate = 0, Lifetime = 1e6f, MaxParticles = 1000, Gravity = 9.81f };
        particles.Stop();
        particles.Emit(1000);
    }

    [GlobalCleanup]
    public void Cleanup() => context.Dispose();

    [Benchmark]
    public Mesh BakePlayerPose()
    {
        body.BakePose(baked);
        return baked;
    }

    [Benchmark]
    public void FrameOf22TrailsAndTheBallsGhosts() => context.RunFrames(1);

    [Benchmark]
    public int StepThousandParticles()
    {
        particles.Simulate(1f / 30f);
        return particles.ParticleCount;
    }
}
