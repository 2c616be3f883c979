/*
 * Checks the registry that AppFacade keeps of managers and plain objects by key, and the accessors
 * that components use to reach them. AddManager with a type puts a component on the GameManager
 * node, while the other form stores a given object; both keep an entry that is already there.
 * Removal drops the entry at once but destroys the component when the frame ends, so several tests
 * run a frame before looking again. Two small classes at the end check the lazily made coroutine
 * host and the reset of a string list.
 */
using Engine.Core;
using Game.Framework.Core;
using Game.Framework.Resources;
using Game.Framework.Scenes;

namespace Game.Tests.Framework.Core;

/// <summary>
/// An empty manager that can be added under the Lua key without starting a script state.
/// </summary>
internal sealed class FakeLuaManager : Manager;

/// <summary>Reads the protected accessors of the component base.</summary>
internal sealed class AccessorProbe : Base
{
    public Manager? Sound => SoundManager;
    public AtlasManager? Atlas => AtlasManager;
    public TimerManager? Timer => TimerManager;
}

public class RegistryTests
{
    /// <summary>
    /// The key is the constant's exact value, which differs from the class name: "AtlasManager"
    /// finds nothing although an AtlasManager is registered. The two timer rows find nothing
    /// because no timer was added.
    /// </summary>
    [Theory]
    [InlineData(ManagerName.Atals, true)]
    [InlineData("AtlasManager", false)]
    [InlineData(ManagerName.Timer, false)]
    [InlineData("TimerManager", false)]
    public void LookUpsUseTheRegistryKeysLetterForLetter(string key, bool found)
    {
        using var fx = new FrameworkFixture();
        var facade = AppFacade.Instance;
        var atlas = facade.AddManager<AtlasManager>(ManagerName.Atals);
        facade.AddManager<ObjectPoolManager>(ManagerName.ObjectPool);

        var got = facade.GetManager<Manager>(key);

        if (found) Assert.Same(atlas, got);
        else Assert.Null(got);
    }

    [Fact]
    public void AddingTwiceUnderOneKeyMakesOneComponent()
    {
        using var fx = new FrameworkFixture();
        var first = AppFacade.Instance.AddManager<FakeLuaManager>(ManagerName.Lua);
        var second = AppFacade.Instance.AddManager<FakeLuaManager>(ManagerName.Lua);

        Assert.Same(first, second);
        var all = new List<FakeLuaManager>();
        // Counts the components on the node itself, since a second one could exist there even if
        // the registry handed back the first.
        fx.GameManagerNode.GetComponents(all);
        Assert.Single(all);
    }

    [Fact]
    public void AddingAnObjectKeepsAnExistingEntry()
    {
        using var fx = new FrameworkFixture();
        var facade = AppFacade.Instance;
        facade.AddManager(ManagerName.Version, "first");
        // The first entry wins without an error, unlike a command, where a later registration
        // replaces the earlier one.
        facade.AddManager(ManagerName.Version, "second");
        Assert.Equal("first", facade.GetManager<string>(ManagerName.Version));
    }

    [Fact]
    public void AnObjectOfAnotherClassUnderTheKeyIsAFailedConversion()
    {
        using var fx = new FrameworkFixture();
        AppFacade.Instance.AddManager<AtlasManager>(ManagerName.Atals);
        Assert.Throws<InvalidCastException>(() => AppFacade.Instance.GetManager<TimerManager>(ManagerName.Atals));
        // Adding looks for an existing entry first and casts it to the requested type, so a key
        // held by another class throws here instead of being overwritten.
        Assert.Throws<InvalidCastException>(() => AppFacade.Instance.AddManager<TimerManager>(ManagerName.Atals));
    }

    [Fact]
    public void AddingAManagerWithoutTheGameManagerObjectIsAClearError()
    {
        using var fx = new FrameworkFixture();
        EngineObject.DestroyNow(fx.GameManagerNode);
        var e = Assert.Throws<InvalidOperationException>(() => AppFacade.Instance.AddManager<FakeLuaManager>(ManagerName.Lua));
        Assert.Contains("GameManager", e.Message);
        // The failed add must leave no entry behind, or later lookups would find a manager that
        // was never created.
        Assert.Null(AppFacade.Instance.GetManager<Manager>(ManagerName.Lua));
    }

    [Fact]
    public void TheGameManagerObjectIsLookedUpAgainOnceDestroyed()
    {
        using var fx = new FrameworkFixture();
        Assert.Same(fx.GameManagerNode, Facade.AppGameManager);
        EngineObject.DestroyNow(fx.GameManagerNode);
        Assert.True(Facade.AppGameManager == null);
        // Creating a node with this name is enough: once the remembered node is dead, the next
        // read searches again by name.
        var replacement = new Node("GameManager");
        Assert.Same(replacement, Facade.AppGameManager);
    }

    // Removal takes effect at the end of the frame: until then the accessor keeps the cached manager.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void RemovedManagerLeavesTheAccessorAtTheEndOfTheFrame(bool addAgain)
    {
        using var fx = new FrameworkFixture();
        var facade = AppFacade.Instance;
        var old = facade.AddManager<SoundManager>(ManagerName.Sound);
        var probe = new Node("probe").AddComponent<AccessorProbe>();
        Assert.Same(old, probe.Sound);

        facade.RemoveManager(ManagerName.Sound);
        // Added in the same frame as the removal, so for a moment the old and the new manager both
        // exist. This works because the key is already free, though the old component is still
        // alive.
        SoundManager? again = addAgain ? facade.AddManager<SoundManager>(ManagerName.Sound) : null;
        Assert.Same(old, probe.Sound);
        Assert.True(old.Alive());

        // Ends the old manager's life. The accessor then stops using its cached reference and asks
        // the registry again, getting the new manager or null.
        fx.Ctx.RunFrames(1);

        Assert.False(old.Alive());
        if (addAgain) Assert.Same(again, probe.Sound);
        else Assert.Null(probe.Sound);
    }

    [Fact]
    public void AnAccessorThatFoundNothingLooksAgain()
    {
        using var fx = new FrameworkFixture();
        var probe = new Node("probe").AddComponent<AccessorProbe>();
        // A miss must not be cached: the same probe has to find both managers once they are added
        // below.
        Assert.Null(probe.Atlas);
        Assert.Null(probe.Timer);
        var atlas = AppFacade.Instance.AddManager<AtlasManager>(ManagerName.Atals);
        var timer = AppFacade.Instance.AddManager<TimerManager>(ManagerName.Timer);
        Assert.Same(atlas, probe.Atlas);
        Assert.Same(timer, probe.Timer);
    }

    [Fact]
    public void RemovingAnAbsentKeyDoesNothing()
    {
        using var fx = new FrameworkFixture();
        AppFacade.Instance.RemoveManager(ManagerName.Guide);
        AppFacade.Instance.AddManager(ManagerName.Guide, "plain");
        // The entry is a plain string with no component to destroy, so removal only has to drop
        // the key.
        AppFacade.Instance.RemoveManager(ManagerName.Guide);
        Assert.Null(AppFacade.Instance.GetManager<object>(ManagerName.Guide));
    }

    [Fact]
    public void EachEngineContextHasItsOwnRegistry()
    {
        FakeLuaManager first;
        using (var a = new FrameworkFixture())
        {
            first = AppFacade.Instance.AddManager<FakeLuaManager>(ManagerName.Lua);
            // Creating a second fixture makes its context current, which is why the key looks
            // empty until the first context is made current again.
            using var b = new FrameworkFixture();
            Assert.Null(AppFacade.Instance.GetManager<Manager>(ManagerName.Lua));
            a.Ctx.MakeCurrent();
            Assert.Same(first, AppFacade.Instance.GetManager<Manager>(ManagerName.Lua));
        }
    }
}

public class UICoroutineTests
{
    [Fact]
    public void TheHostIsMadeOnceKeptAcrossScenesAndMadeAgainWhenDestroyed()
    {
        using var fx = new FrameworkFixture();
        // Reading the property creates the host on a node in the persistent scene; later reads
        // return the same one while it lives.
        var first = UICoroutine.uiCoroutine!;
        Assert.Same(first, UICoroutine.uiCoroutine);
        Assert.Equal("_UICoroutine", first.Node.Name);
        Assert.Same(Engine.Core.Scenes.PersistentScene, first.Node.Scene);

        EngineObject.Destroy(first.Node);
        fx.Ctx.RunFrames(1);

        var second = UICoroutine.uiCoroutine!;
        Assert.NotSame(first, second);
        Assert.True(second.Alive());
    }
}

public class StringListTests
{
    [Fact]
    public void ResetFreesTheRecordAndEmptiesTheListKeepingItsStorage()
    {
        // Starts as false so that the true seen later can only come from Reset. The list is
        // emptied in place, so a holder of the same list object sees it empty too.
        var s = new StringList { IsDirty = false };
        s.list.AddRange(["a", "b"]);
        var storage = s.list;
        s.Reset();
        Assert.True(s.IsDirty);
        Assert.Empty(s.list);
        Assert.Same(storage, s.list);
    }
}
