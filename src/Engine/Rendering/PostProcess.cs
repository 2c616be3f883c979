using Engine.Core;
using Engine.Logging;
using Engine.Maths;

namespace Engine.Rendering;

/// <summary>
/// A component on a camera's node that works on the camera's picture after it drew: <paramref name="source"/> holds
/// the drawn image, the component must write <paramref name="destination"/> (usually with <see cref="Draw.Blit"/>).
/// </summary>
public interface ICameraPostProcess
{
    void Process(RenderTexture source, RenderTexture destination);
}

/// <summary>Carries out blits: the desktop backend on the graphics card, headless a copy of the CPU buffers.</summary>
public interface IBlitDevice
{
    /// <summary>A null texture is the window. <paramref name="pass"/> is a valid pass of the material's shader, or −1 with no material.</summary>
    void Blit(RenderTexture? source, RenderTexture? destination, Material? material, int pass);
}

/// <summary>A blit device that can read a render texture's pixels back (bottom row first).</summary>
public interface IReadBackDevice
{
    Color32[] ReadPixels(RenderTexture source);
}

/// <summary>
/// Headless blits: a plain copy takes the source's colours (nearest texel); a shader pass is not run, so it only
/// counts as a write of the destination.
/// </summary>
public sealed class CpuBlitDevice : IBlitDevice
{
    public static readonly CpuBlitDevice Instance = new();

    public void Blit(RenderTexture? source, RenderTexture? destination, Material? material, int pass)
    {
        if (material != null || source == null || destination == null || ReferenceEquals(source, destination)) return;
        destination.CopyScaled(source);
    }
}

/// <summary>Runs the post-process components of a camera after it drew, one after another when there are several.</summary>
public static class CameraPostProcess
{
    /// <summary>Whether the camera's node has an enabled post-process component.</summary>
    public static bool Has(Camera camera)
    {
        var list = camera.Node.ComponentList;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is ICameraPostProcess && list[i].Enabled && !list[i].IsDestroyed) return true;
        return false;
    }

    /// <summary>
    /// The chain from <paramref name="source"/> to <paramref name="destination"/>, through temporary textures between
    /// components. A component that writes nothing (or throws) is passed over: its input goes on unchanged, logged once.
    /// </summary>
    public static void Run(Camera camera, RenderTexture source, RenderTexture destination)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(destination);
        var list = camera.Node.ComponentList;
        int last = -1;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is ICameraPostProcess && list[i].Enabled && !list[i].IsDestroyed) last = i;
        if (last < 0)
        {
            Draw.Blit(source, destination);
            return;
        }
        var current = source;
        RenderTexture? rented = null;
        for (int i = 0; i <= last; i++)
        {
            if (list[i] is not ICameraPostProcess pp || !list[i].Enabled || list[i].IsDestroyed) continue;
            var target = i == last ? destination : RenderTexture.Rent(source.Width, source.Height);
            int before = target.Version;
            try { pp.Process(current, target); }
            catch (Exception e) { Log.Exception(e, list[i]); }
            if (target.Version == before)
            {
                Quiet.Of(EngineContext.Current).Once(list[i]);
                Draw.Blit(current, target);
            }
            if (rented != null) RenderTexture.Return(rented);
            rented = i == last ? null : target;
            current = target;
        }
    }

    private sealed class Quiet
    {
        private readonly HashSet<Component> _told = new(ReferenceEqualityComparer.Instance);

        public static Quiet Of(EngineContext ctx) => ctx.Service(_ => new Quiet());

        public void Once(Component c)
        {
            lock (_told)
                if (_told.Add(c))
                    Log.Warning($"post-process '{c.GetType().Name}' on camera '{c.Node.Name}' wrote nothing into its destination: the picture is shown as drawn", c);
        }
    }
}
