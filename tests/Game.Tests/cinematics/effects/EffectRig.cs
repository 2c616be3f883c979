using System.Numerics;
using Engine;
using Engine.Core;
using Engine.Maths;
using Engine.Rendering;
using Game.Cinematics.Effects;

namespace Game.Tests.Cinematics.Effects;

/// <summary>Small bodies, trail pools and a material that keeps what was written to it.</summary>
internal static class EffectRig
{
    public static EngineContext Headless(float dt = 0.1f) =>
        EngineContext.CreateHeadless(new EngineOptions { HeadlessDeltaTime = dt, RandomSeed = 3 });

    /// <summary>A body of two boxes on two bones, its skinned renderer on the root.</summary>
    public static SkinnedMeshRenderer Body(string name, Vector3 at)
    {
        var root = new Node(name) { Position = at };
        var hip = new Node("hip");
        hip.SetParent(root, false);
        hip.LocalPosition = new Vector3(0, 1, 0);
        var r = root.AddComponent<SkinnedMeshRenderer>();
        r.Parts =
        [
            new RigidPart { Bone = hip, Shape = PartShape.Box, Size = new Vector3(0.4f, 0.6f, 0.2f) },
            new RigidPart { Bone = root, Shape = PartShape.Box, Size = new Vector3(0.2f, 0.8f, 0.2f), Position = new Vector3(0, 0.4f, 0) },
        ];
        r.Material = new Material("kit") { Color = new Color(0.8f, 0.1f, 0.1f) };
        return r;
    }

    /// <summary>The writes of one property, as the first component of each written value.</summary>
    public sealed class Writes
    {
        public readonly List<(string Name, float Value)> All = [];

        public List<float> Of(string name) => All.Where(w => w.Name == name).Select(w => w.Value).ToList();

        public void Record(Material _, string name, Vector4 v) => All.Add((name, v.X));
    }

    /// <summary>An emitter with <paramref name="snapshots"/> inactive snapshot children sharing one followed template material.</summary>
    public static T Emitter<T>(int snapshots, Writes writes) where T : MotionTrailEmitter, new()
    {
        var root = new Node("MotionTrailEffect");
        var template = new Material("snapshot") { OnWrite = writes.Record };
        for (int i = 0; i < snapshots; i++)
        {
            var child = new Node("snapshot" + i);
            child.SetParent(root, false);
            child.SetActive(false);
            child.AddComponent<MeshRenderer>().Material = template;
            child.AddComponent<MotionTrailRenderer>();
        }
        var emitter = root.AddComponent<T>();
        emitter.valueName = "_Fade";
        emitter.size = "_Swell";
        return emitter;
    }
}
