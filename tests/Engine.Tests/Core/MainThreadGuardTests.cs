#if DEBUG
using System.Numerics;
using System.Runtime.ExceptionServices;
using Engine.Core;
using Engine.Rendering;
using Engine.Threading;

namespace Engine.Tests.Core;

/// <summary>Debug builds only: release builds leave the check out.</summary>
public class MainThreadGuardTests
{
    public static TheoryData<string> Mutators => new()
    {
        "new node", "SetParent", "SiblingIndex", "SetActive", "LocalPosition", "LocalRotation", "LocalScale", "LocalEulerAngles",
        "Position", "Rotation", "SetPositionAndRotation", "SetLocalPositionAndRotation", "Translate", "LookAt", "AddComponent", "Enabled",
    };

    private static void Mutate(string what, Node node, Node other, MeshRenderer renderer)
    {
        switch (what)
        {
            case "new node": _ = new Node("late"); break;
            case "SetParent": node.SetParent(other); break;
            case "SiblingIndex": node.SiblingIndex = 0; break;
            case "SetActive": node.SetActive(false); break;
            case "LocalPosition": node.LocalPosition = Vector3.One; break;
            case "LocalRotation": node.LocalRotation = Quaternion.Identity; break;
            case "LocalScale": node.LocalScale = Vector3.One; break;
            case "LocalEulerAngles": node.LocalEulerAngles = Vector3.One; break;
            case "Position": node.Position = Vector3.One; break;
            case "Rotation": node.Rotation = Quaternion.Identity; break;
            case "SetPositionAndRotation": node.SetPositionAndRotation(Vector3.One, Quaternion.Identity); break;
            case "SetLocalPositionAndRotation": node.SetLocalPositionAndRotation(Vector3.One, Quaternion.Identity); break;
            case "Translate": node.Translate(Vector3.One); break;
            case "LookAt": node.LookAt(Vector3.UnitX); break;
            case "AddComponent": node.AddComponent<Light>(); break;
            case "Enabled": renderer.Enabled = false; break;
            default: throw new ArgumentException(what);
        }
    }

    [Theory]
    [MemberData(nameof(Mutators))]
    public void NodeAndComponentMutatorsThrowOnAnotherThreadAndWorkOnTheMainThread(string what)
    {
        using var ctx = EngineContext.CreateHeadless();
        var node = new Node("n");
        var other = new Node("o");
        var renderer = node.AddComponent<MeshRenderer>();
        Exception? caught = null;
        var t = new Thread(() =>
        {
            ctx.MakeCurrent();
            try { Mutate(what, node, other, renderer); }
            catch (Exception e) { caught = e; }
        });
        t.Start();
        t.Join();
        if (caught is not WrongThreadException)
        {
            if (caught != null) ExceptionDispatchInfo.Capture(caught).Throw();
            Assert.Fail($"{what} ran on another thread");
        }
        Mutate(what, node, other, renderer);
        ctx.RunFrames(1);
    }
}
#endif
