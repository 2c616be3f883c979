/*
 * Runs short Lua snippets against one UI component and compares what they return with expected
 * values. The constructor builds `Main` from a package held as JSON and stores it in the Lua
 * global `root`, so each snippet starts from the same four children. The table rows cover reads,
 * writes, controllers, list rendering and event handlers as a script sees them. The two facts
 * cross the border instead: one changes an object in Lua and reads it in C#, the other raises
 * clicks in C# and looks for their effect in Lua or in the log.
 */
using Engine;
using Engine.Core;
using Engine.Logging;
using Engine.UI;
using Game.Bindings;

namespace Game.Tests.Bindings;

/// <summary>What a script panel does with the toolkit: a package component handed to Lua as <c>root</c>.</summary>
public sealed class UiToolkitBindingTests : IDisposable
{
    private readonly EngineContext _ctx = EngineContext.CreateHeadless();
    private readonly LuaFixture _lua = new(s => s.InModule("UI", UiToolkitBindings.Register));
    private readonly UiComponent _root;

    public UiToolkitBindingTests()
    {
        // The snippets depend on these names and values. `Btn` and `Item` both hold a text child
        // called `title`, which is how a button's own `text` and its child's text come out the
        // same ("Go/Go"), and `numChildren` is 4 because `Main` lists four children.
        var package = UiPackage.AddPackage(System.Text.Encoding.UTF8.GetBytes("""
            { "name": "Bind", "components": {
                "Btn": { "extension": "button", "size": [80, 30], "children": [ { "type": "text", "name": "title", "rect": [0, 0, 80, 30] } ] },
                "Item": { "extension": "button", "size": [80, 20], "children": [ { "type": "text", "name": "title", "rect": [0, 0, 80, 20] } ] },
                "Main": { "size": [400, 300], "controllers": [ { "name": "c1", "pages": ["a", "b"] } ], "children": [
                    { "type": "text", "name": "title", "rect": [0, 0, 200, 30], "text": "Title" },
                    { "type": "button", "name": "ok", "src": "Btn", "rect": [0, 40, 80, 30], "title": "OK" },
                    { "type": "progressbar", "name": "bar", "rect": [0, 80, 200, 20], "max": 100, "value": 10 },
                    { "type": "list", "name": "list", "rect": [0, 110, 200, 100], "item": "Item" } ] } } }
            """), "Bind", _ => null);
        Assert.NotNull(package);
        _root = (UiComponent)UiPackage.CreateObject("Bind", "Main")!;
        // An object can't be written into a script's source text, so a small Lua function takes it
        // as an argument and keeps it as a global.
        _lua.Run("function setroot(r) root = r end");
        _lua.State.Call("setroot", _root);
    }

    public void Dispose()
    {
        // The script state goes first, while the engine context its objects were created under is
        // still alive.
        _lua.Dispose();
        _ctx.Dispose();
    }

    /// <summary>
    /// An expected text that begins with "error:" stands for a snippet that must raise. Reading
    /// `text` on the progress bar gives nil, while writing the unknown `nothing` raises. In the
    /// click row, `Set` drops the handler that logs 'a', `Add` puts 'b' behind it, and `Set(nil)`
    /// empties the event, so the second `Call` adds nothing and the log stays "set b". The list row
    /// shows that the renderer counts from 0.
    /// </summary>
    public static TheoryData<string, object?> Snippets => new()
    {
        { "return root:GetChild('title').text", "Title" },
        { "local t = root:GetChild('title') t.text = 5 return t.text", "5" },
        { "local b = root:GetChild('ok') b.text = 'Go' return b.text .. '/' .. b:GetChild('title').text", "Go/Go" },
        { "return root:GetChild('missing')", null },
        { "return root:GetChild('bar').text", null },
        { "local b = root:GetChild('ok') b.visible = false return b.visible", false },
        { "local b = root:GetChild('ok') b.enabled = false return b.enabled", false },
        { "local bar = root:GetChild('bar') bar.max = 50 bar.value = 20 return bar.value / bar.max", 0.4 },
        { "return root:GetController('c1').selectedIndex", 0 },
        { "local c = root:GetController('c1') c.selectedIndex = 1 return c.selectedPage", "b" },
        { "return root:GetController('none')", null },
        { """
          local l, seen = root:GetChild('list'), {}
          l.itemRenderer = function(i, item) seen[#seen + 1] = i item.text = 'row ' .. i end
          l.numItems = 3
          return table.concat(seen, ',') .. ' ' .. l.numItems .. ' ' .. l:GetChild('Item').text
          """, "0,1,2 3 row 0" },
        { """
          local b, log = root:GetChild('ok'), {}
          b.onClick:Add(function() log[#log + 1] = 'a' end)
          b.onClick:Set(function(ctx) log[#log + 1] = ctx.sender == b and 'set' or '?' end)
          b.onClick:Add(function() log[#log + 1] = 'b' end)
          b.onClick:Call()
          b.onClick:Set(nil)
          b.onClick:Call()
          return table.concat(log, ' ')
          """, "set b" },
        { "return root.visible and root.numChildren", 4 },
        { "root.nothing = 1", "error:" },
    };

    [Theory]
    [MemberData(nameof(Snippets))]
    public void ScriptPanelsReachTheToolkit(string snippet, object? expected) => _lua.Check(snippet, expected);

    [Fact]
    public void ADisabledObjectLooksGreyAndLetsThePointerThrough()
    {
        _lua.Run("root:GetChild('ok').enabled = false");
        var ok = _root.GetChild("ok")!;
        Assert.True(ok.Grayed);
        Assert.False(ok.Touchable);
        _lua.Run("root:GetChild('ok').enabled = true");
        Assert.True(ok.Enabled);
    }

    [Fact]
    public void ListItemClicksReachTheScriptWithTheItemAndAHandlerThatRaisesIsLogged()
    {
        _lua.Run("""
            local l = root:GetChild('list')
            l.numItems = 2
            l.onClickItem:Add(function(item) clicked = item.text end)
            root:GetChild('ok').onClick:Set(function() error('boom') end)
            """);
        var list = _root.GetChild<UiList>("list")!;
        var second = list.GetChild(1);
        // The text is set through the binding's own setter, so the handler's `item.text` can only
        // give "second" if it received this very item.
        UiToolkitBindings.SetText(second, "second");
        list.OnClickItem.Call(second);
        Assert.Equal("second", _lua.Value("return clicked"));

        var sink = new CapturingLogSink();
        Log.AddSink(sink);
        try
        {
            ((UiButton)_root.GetChild("ok")!).SimulateClick(pressEffect: false);
            // The script's error must not escape the click; it ends up in the log with both its
            // message and the Lua traceback.
            Assert.Contains(sink.Entries, e => e.Type == LogType.Exception && e.Message.Contains("boom", StringComparison.Ordinal) && e.Message.Contains("stack traceback", StringComparison.Ordinal));
        }
        finally { Log.RemoveSink(sink); }
        // The state still runs code after the failed handler. Lua numbers arrive in C# as doubles,
        // hence 1.0.
        Assert.Equal(1.0, _lua.Value("return 1"));
    }
}
