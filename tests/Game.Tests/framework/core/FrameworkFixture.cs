using Engine;
using Engine.Core;

namespace Game.Tests.Framework.Core;

/// <summary>A headless engine with the "GameManager" object and its own data folders.</summary>
internal sealed class FrameworkFixture : IDisposable
{
    public readonly EngineContext Ctx;
    public readonly Node GameManagerNode;
    public readonly string Root;

    public FrameworkFixture()
    {
        Root = Path.Combine(Path.GetTempPath(), "fwtest-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        Ctx = EngineContext.CreateHeadless(new EngineOptions
        {
            DataRoot = Path.Combine(Root, "Data"),
            UserDataRoot = Path.Combine(Root, "User"),
            RandomSeed = 7,
        });
        GameManagerNode = new Node("GameManager");
    }

    public void Dispose()
    {
        Ctx.Dispose();
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
