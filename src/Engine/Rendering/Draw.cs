using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>One mesh drawn for the current frame only.</summary>
public readonly record struct QueuedDraw(Mesh Mesh, Matrix4x4 Matrix, Material Material, int Layer, Camera? Camera, int SubMesh, int Order)
{
    /// <summary>Whether the draw shows in that camera: the given camera only, else every camera whose mask has the layer.</summary>
    public bool ReachesCamera(Camera camera) =>
        Camera != null ? ReferenceEquals(Camera, camera) : (camera.CullingMask & (1 << Layer)) != 0;
}

/// <summary>Draws issued from code for one frame: queued during the frame, drawn by the render phase, dropped at the next frame.</summary>
public static class Draw
{
    /// <summary>Queues a draw for this frame, in every camera whose culling mask has the layer (or only the given camera).</summary>
    public static void QueueMesh(Mesh mesh, Matrix4x4 matrix, Material material, int layer, Camera? camera = null, int subMesh = 0)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), layer, "layers run 0 to 31");
        var q = FrameDraws.Of(EngineContext.Current);
        q.Items.Add(new QueuedDraw(mesh, matrix, material, layer, camera, subMesh, q.Items.Count));
    }

    /// <summary>
    /// Draws <paramref name="source"/> into <paramref name="destination"/> (null: the window) as a full-screen quad,
    /// through pass <paramref name="pass"/> of the material's shader (−1: pass 0), or copied unchanged with no material.
    /// </summary>
    public static void Blit(RenderTexture? source, RenderTexture? destination, Material? material = null, int pass = -1)
    {
        if (source is not null && !source.Alive()) throw new ArgumentException("blit from a released render texture", nameof(source));
        if (destination is not null && !destination.Alive()) throw new ArgumentException("blit into a released render texture", nameof(destination));
        if (material != null)
        {
            int passes = Math.Max(1, material.Shader?.Passes.Count ?? 1);
            if (pass < -1 || pass >= passes)
                throw new ArgumentOutOfRangeException(nameof(pass), pass, $"shader '{material.Shader?.Name}' has {passes} pass(es)");
            if (pass < 0) pass = 0;
        }
        else pass = -1;
        BlitDevices.Of(EngineContext.Current).Device.Blit(source, destination, material, pass);
        destination?.MarkWritten();
    }

    /// <summary>Who carries out blits in this context (the desktop backend sets its own; tests may record).</summary>
    public static IBlitDevice BlitDevice
    {
        get => BlitDevices.Of(EngineContext.Current).Device;
        set => BlitDevices.Of(EngineContext.Current).Device = value ?? CpuBlitDevice.Instance;
    }

    private sealed class BlitDevices
    {
        public IBlitDevice Device = CpuBlitDevice.Instance;
        public static BlitDevices Of(EngineContext ctx) => ctx.Service(_ => new BlitDevices());
    }

    /// <summary>The draws queued in the current frame (until the next frame begins), in queue order.</summary>
    public static IReadOnlyList<QueuedDraw> Queued => FrameDraws.Of(EngineContext.Current).Items;

    /// <summary>
    /// The draws one camera shows, into <paramref name="into"/> (cleared first), by render queue and, within a queue,
    /// in the order they were queued.
    /// </summary>
    public static void ForCamera(Camera camera, List<QueuedDraw> into)
    {
        into.Clear();
        foreach (var d in FrameDraws.Of(EngineContext.Current).Items)
            if (d.ReachesCamera(camera)) into.Add(d);
        if (into.Count > 1) into.Sort(ByQueue);
    }

    private static readonly Comparison<QueuedDraw> ByQueue = (a, b) =>
    {
        int c = a.Material.EffectiveRenderQueue.CompareTo(b.Material.EffectiveRenderQueue);
        return c != 0 ? c : a.Order.CompareTo(b.Order);
    };

    private sealed class FrameDraws
    {
        public readonly List<QueuedDraw> Items = [];

        private FrameDraws(EngineContext ctx) => ctx.Loop.AddHook(FramePhase.Clock, Items.Clear);

        public static FrameDraws Of(EngineContext ctx) => ctx.Service(c => new FrameDraws(c));
    }
}
