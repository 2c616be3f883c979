/*
 * Boots a headless engine whose stage reads a scripted pointer. Pointer changes take effect when a
 * frame runs, so tests set the pointer first and then step.
 */
using System.Text;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A headless context with a scripted pointer, and packages made from JSON text.</summary>
internal sealed class UiFixture : IDisposable
{
    public readonly EngineContext Ctx = EngineContext.CreateHeadless();
    public readonly ScriptedPointer Pointer = new();

    public UiFixture() => UiStage.SetPointerSource(Pointer);

    public static UiPackage Package(string json, string source = "test_fui.bytes") =>
        UiPackage.AddPackage(Encoding.UTF8.GetBytes(json), source, _ => null) ?? throw new InvalidOperationException("package did not load");

    public void Frame(int n = 1) => Ctx.RunFrames(n);

    public void Click(float x, float y)
    {
        // Press and release each get a frame, so the stage sees both states.
        Pointer.Press(x, y);
        Frame();
        Pointer.Release();
        Frame();
    }

    public void Dispose() => Ctx.Dispose();
}
