/*
 * Supplies small types and their script registrations for testing the binding layer without game
 * content. Probe gathers fields of many kinds and overloaded methods, and three empty subclasses
 * let Declare register the same members under three profiles. ProbeBindings.Register is the entry
 * point handed to a Lua fixture: it places the probes, an enum and a static library in module
 * Test, and a component class under an empty module name.
 */
using Engine.Core;
using Game.Bindings;

namespace Game.Tests.Bindings;

/// <summary>
/// The values are 0, 1 and 7, so 2 to 6 name no member and a number cannot be taken for a position
/// in the list.
/// </summary>
public enum ProbeKind { A, B, C = 7 }

/// <summary>A stand-in bound type, registered once per convention to show the profiles side by side.</summary>
public abstract class Probe
{
    public int ID;
    public string? Text = "";
    public bool Flag;
    public long Big;
    public uint Unsigned;
    public short Short;
    public byte Byte;
    public float Single;
    public ProbeKind Kind = ProbeKind.B;
    public List<int> Items = [];
    public int[] Shots = new int[2];
    public Dictionary<string, int> Scores = new() { ["home"] = 1 };
    public List<Probe> Children = [];
    public Action<int>? OnDone;
    public Func<int, int>? Transform;
    public Node? Node;
    /// <summary>
    /// Raised by Add, and readable but not writable from scripts, so a test can tell whether a call
    /// really reached the object.
    /// </summary>
    public int Calls;

    public int Add(int a, int b)
    {
        Calls++;
        return a + b;
    }

    public string Pick(int x) => "number " + x;
    /// <summary>
    /// Turns null into the word nil, so a nil argument that lands on this overload gives "string
    /// nil" and can be told from the number overload.
    /// </summary>
    public string Pick(string? s) => "string " + (s ?? "nil");
    public string PickObj(Probe? p) => "probe";
    public string PickKind(ProbeKind k) => "kind " + k;
    public string PickKind(string? s) => "string " + (s ?? "nil");
    public string PickObj(LuaTable? t) => "table";
    /// <summary>
    /// Throws on purpose, to show how a C# exception reaches the calling script.
    /// </summary>
    public void Fail() => throw new InvalidOperationException("boom");
    /// <summary>
    /// Delegates carry no default values, so Declare registers a second, one-argument form for the
    /// default: Optional(5) gives 15.
    /// </summary>
    public int Optional(int a, int b = 10) => a + b;
    public static int Twice(int x) => 2 * x;

    /// <summary>Calls back into the script from inside a handler.</summary>
    public object? CallBack(LuaFunction? f) => f == null ? null : f.Call(this)[0];
}

/// <summary>An object whose own text form fails.</summary>
public sealed class BadText
{
    public override string ToString() => throw new FormatException("no text");
}

/// <summary>
/// Separate types are needed because a registered class is looked up by its C# type, so one type
/// could not carry three profiles side by side.
/// </summary>
public sealed class Probe16 : Probe;
public sealed class Probe18 : Probe;
public sealed class Probe19 : Probe;
/// <summary>
/// Shares no base with Probe, which makes it an argument that no Probe parameter accepts.
/// </summary>
public sealed class Unrelated;

public sealed class ProbeComponent : Component
{
    public int Hp = 5;
    /// <summary>
    /// Returns the new total, not the amount added: from the starting 5, Heal(3) gives 8.
    /// </summary>
    public int Heal(int n) => Hp += n;
}

public static class ProbeBindings
{
    public static void Register(ScriptState s)
    {
        s.InModule("Test", st =>
        {
            Declare<Probe16>(st, Profile.P16);
            Declare<Probe18>(st, Profile.P18);
            Declare<Probe19>(st, Profile.P19);
            st.Class<Unrelated>(Profile.P16).Ctor(Form.S(() => new Unrelated())).End();
            st.Class<BadText>(Profile.P16).Ctor(Form.S(() => new BadText())).End();
            st.Enum<ProbeKind>(Profile.P16);
            // Both forms of Either return their first argument, so the result is the same
            // whichever argument count is chosen.
            st.Library("Tools", Profile.P19)
                .Method("Twice", Form.S((int x) => Probe.Twice(x)))
                .Method("Either", Form.S((int a, int b) => a), Form.S((int a) => a))
                .End();
        });
        s.InModule("", st =>
        {
            st.Class<ProbeComponent>(Profile.P18)
                .Method("Heal", Form.I((ProbeComponent c, int n) => c.Heal(n)))
                .EngineEq()
                .Var("Hp", c => c.Hp, (c, v) => c.Hp = v)
                .End();
        });
    }

    private static void Declare<T>(ScriptState s, Profile p) where T : Probe, new()
    {
        // Overloads are given as several forms under one name, told apart by type (Pick) or by
        // count (Optional). A Var without a second lambda has no setter: Shots, Scores, Children
        // and Calls can be read but not replaced. The chain has to finish with End, as the other
        // registrations do.
        s.Class<T>(p)
            .Ctor(Form.S(() => new T()))
            .Method("Add", Form.I((T o, int a, int b) => o.Add(a, b)))
            .Method("Pick", Form.I((T o, int x) => o.Pick(x)), Form.I((T o, string? x) => o.Pick(x)))
            .Method("PickObj", Form.I((T o, Probe? x) => o.PickObj(x)), Form.I((T o, LuaTable? t) => o.PickObj(t)))
            .Method("PickKind", Form.I((T o, ProbeKind k) => o.PickKind(k)), Form.I((T o, string? s) => o.PickKind(s)))
            .Method("Fail", Form.I((T o) => o.Fail()))
            .Method("Optional", Form.I((T o, int a, int b) => o.Optional(a, b)), Form.I((T o, int a) => o.Optional(a)))
            .Method("Twice", Form.S((int x) => Probe.Twice(x)))
            .Method("CallBack", Form.I((T o, LuaFunction? f) => o.CallBack(f)))
            .Var("ID", o => o.ID, (o, v) => o.ID = v)
            .Var("Text", o => o.Text, (o, v) => o.Text = v)
            .Var("Flag", o => o.Flag, (o, v) => o.Flag = v)
            .Var("Big", o => o.Big, (o, v) => o.Big = v)
            .Var("Unsigned", o => o.Unsigned, (o, v) => o.Unsigned = v)
            .Var("Short", o => o.Short, (o, v) => o.Short = v)
            .Var("Byte", o => o.Byte, (o, v) => o.Byte = v)
            .Var("Single", o => o.Single, (o, v) => o.Single = v)
            .Var("Kind", o => o.Kind, (o, v) => o.Kind = v)
            .Var("Items", o => o.Items, (o, v) => o.Items = v!)
            .Var("Shots", o => o.Shots)
            .Var("Scores", o => o.Scores)
            .Var("Children", o => o.Children)
            .Var("OnDone", o => o.OnDone, (o, v) => o.OnDone = v)
            .Var("Transform", o => o.Transform, (o, v) => o.Transform = v)
            .Var("Node", o => o.Node, (o, v) => o.Node = v)
            .Var("Calls", o => o.Calls)
            .Const("Limit", 12)
            .Const("Enabled", true)
            .ConstString("Title", "probe")
            .End();
    }
}
