using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Engine.Maths;
using Engine.Rendering;

namespace Game.Cinematics.Effects;

/// <summary>The shaders the effects draw with, by name; a missing one is reported once per name.</summary>
public static class EffectShaders
{
    public const string TrailSnapshot = "Effects/Trail Snapshot";
    public const string Ghost = "Effects/Ghost";
    public const string PlanarShadow = "Effects/Planar Shadow";
    public const string SpriteSheet = "Effects/Sprite Sheet Unlit";

    private static readonly HashSet<string> Reported = new(StringComparer.Ordinal);

    /// <summary>The shader, or null after logging (the first time for that name) that it is not known.</summary>
    public static Shader? Find(string name)
    {
        var s = Shader.Find(name);
        if (s != null) return s;
        bool first;
        lock (Reported) first = Reported.Add(name);
        if (first) Log.Warning($"shader '{name}' is not known; its effect draws with the default surface");
        return null;
    }

    /// <summary>A material of the named shader, or of the default surface when the shader is not known.</summary>
    public static Material Material(string name) => Find(name) is { } s ? new Material(s) : new Material(name);

    /// <summary>
    /// Gives the ball its afterimage: a ghost effect over a hidden skinned copy of the ball's mesh (one bone, the ball
    /// itself), so the ghosts show the ball as it turns. Kept when the node already has one.
    /// </summary>
    public static GhostEffect BallGhost(Node ball)
    {
        if (ball.GetComponent<GhostEffect>() is { } existing) return existing;
        if (ball.GetComponent<SkinnedMeshRenderer>() == null)
        {
            var shown = ball.GetComponent<MeshRenderer>();
            var source = shown?.Mesh ?? Mesh.Primitive(PrimitiveKind.Sphere);
            var mesh = new Mesh { Name = ball.Name + " (ghost source)" };
            mesh.Combine([new MeshPart(source, Matrix4x4.Identity)]);
            var weights = new BoneWeight4[mesh.Vertices.Length];
            Array.Fill(weights, BoneWeight4.One(0));
            mesh.BoneWeights = weights;
            mesh.BindPoses = [Matrix4x4.Identity];
            var skinned = ball.AddComponent<SkinnedMeshRenderer>();
            skinned.Mesh = mesh;
            skinned.Bones = [ball];
            var material = Material(Ghost);
            material.Color = new Color(1f, 1f, 1f, 1f);
            if (shown?.Material?.MainTexture is { } t) material.MainTexture = t;
            skinned.Material = material;
            // The ball draws itself; this renderer is only the ghosts' source.
            skinned.Enabled = false;
        }
        var ghost = ball.AddComponent<GhostEffect>();
        ghost._IntervalTime = 0.08f;
        ghost._SurvivalTime = 0.3f;
        ghost._InitialAlpha = 0.8f;
        ghost._AfterImageColor = new Color(0.85f, 0.95f, 1f, 1f);
        return ghost;
    }
}
