using Engine;
using Engine.Core;

namespace Game.Tests.Framework.Core;

/// <summary>A headless engine with the "GameManager" object and its own data folders.</summary>
internal sealed class FrameworkFixture : IDisposable
{
    public readonly EngineContext Ctx;
    public readonly Node GameManagerNode;
    public readonly string Root;

    /// <param name="synchronousIo">asynchronous loads read at once (still finishing on a later frame), so frame counts do not hang on worker timing</param>
    public FrameworkFixture(bool synchronousIo = false)
    {
        Root = Path.Combine(Path.GetTempPath(), "fwtest-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        Ctx = EngineContext.CreateHeadless(new EngineOptions
        {
            DataRoot = Path.Combine(Root, "Data"),
            UserDataRoot = Path.Combine(Root, "User"),
            RandomSeed = 7,
            SynchronousIo = synchronousIo,
        });
        GameManagerNode = new Node("GameManager");
    }

    public void Dispose()
    {
        Ctx.Dispose();
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
