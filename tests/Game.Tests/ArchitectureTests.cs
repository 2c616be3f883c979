using System.Reflection;
using System.Reflection.Emit;

namespace Game.Tests;

/// <summary>The simulation must not lean on the engine: only its log may be used, so match results never depend on frame state.</summary>
public class ArchitectureTests
{
    internal static readonly string[] SimulationNamespaces = ["Game.Maths", "Game.Data", "Config", "Game.Match.Sim"];

    // The running match and its headless run live beside the flow's records but step the simulation.
    internal static readonly string[] SimulationTypes = ["Game.Match.Flow.MatchFlow", "Game.Match.Flow.HeadlessMatch", "Game.Match.Flow.QueuedMatchHost", "Game.Match.Flow.StepPacer", "Game.Match.Flow.MatchFlowSnapshot", "Game.Match.Flow.InputMatchRun", "Game.Match.Flow.InputRecord"];

    // The configuration loader hands the decoded table to the main thread, and the keyboard hook is an input
    // component that the layout keeps beside the maths: neither computes a match result.
    // The localised texts come from a bundle, and the match options live in the engine's preferences and
    // graphics settings: the simulation reads neither. The match effects pool and place the shown effects in the
    // presentation pass; the simulation calls only their rule predicates.
    private static readonly string[] Allowed = ["Config.ConfigLoader", "Game.Maths.UserEventManager", "Game.Data.LTLocalization", "Game.Match.Sim.MatchSetting", "Game.Match.Sim.MatchEffects"];

    // Plain values the data records carry for presentation and input (skin and shirt colours, default keys),
    // and the swipe a brain keeps from the user's controller while a hint is held.
    // The running match's presentation pass marks its parts for the frame profile: the marks read the thread's clock into
    // the profile alone, never into the match.
    private static readonly string[] AllowedEngineTypes = ["Engine.Maths.Color", "Engine.Controls.Key", "Engine.Controls.SwipeDirection",
        "Engine.Diagnostics.Profile", "Engine.Diagnostics.Profile+Section", "Engine.Diagnostics.FramePart"];

    [Fact]
    public void SimulationCodeUsesNoEngineTypeButTheLog()
    {
        var asm = typeof(Game.Maths.SFix).Assembly;
        var offenders = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var type in asm.GetTypes())
        {
            if (!IsSimulation(type) || Allowed.Any(a => type.FullName!.StartsWith(a, StringComparison.Ordinal))) continue;
            foreach (var used in Referenced(type))
            {
                if (used?.Namespace is { } ns && ns.StartsWith("Engine", StringComparison.Ordinal) && ns != "Engine.Logging" && !AllowedEngineTypes.Contains(used.IsArray ? used.GetElementType()!.FullName : used.FullName))
                    offenders.Add($"{type.FullName} uses {used.FullName}");
            }
        }
        Assert.Empty(offenders);
    }

    // The squads built in code are the game's own (the headless match and the match load use them), whatever the name says.
    private static readonly string[] GameTypesNamedDemo = ["Game.Match.Sim.DemoSquads"];

    [Fact]
    public void GameLibraryHoldsNoDemoAndReferencesNeitherTheDemosNorTheExecutable()
    {
        var game = typeof(Game.Maths.SFix).Assembly;
        var referenced = game.GetReferencedAssemblies().Select(a => a.Name).ToList();
        Assert.DoesNotContain("Demos", referenced);
        Assert.DoesNotContain("App", referenced);
        // The demos build on the game, not the other way round.
        Assert.Contains("Game", typeof(Game.Match.Presentation.DemoHash).Assembly.GetReferencedAssemblies().Select(a => a.Name));
        var demos = game.GetTypes()
            .Where(t => t.Name.Contains("Demo", StringComparison.OrdinalIgnoreCase) && !GameTypesNamedDemo.Contains(t.FullName) && !GameTypesNamedDemo.Any(d => t.FullName!.StartsWith(d + "+", StringComparison.Ordinal)))
            .Select(t => t.FullName).ToList();
        Assert.Empty(demos);
    }

    /// <summary>Whether a type is simulation code: its namespace, or one of the flow's types that step the simulation.</summary>
    internal static bool IsSimulation(Type type)
        => type.Namespace is { } ns && (SimulationNamespaces.Any(n => ns == n || ns.StartsWith(n + ".", StringComparison.Ordinal))
            || SimulationTypes.Any(t => type.FullName!.StartsWith(t, StringComparison.Ordinal)));

    private static IEnumerable<Type?> Referenced(Type type)
    {
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        yield return type.BaseType;
        foreach (var i in type.GetInterfaces()) yield return i;
        foreach (var f in type.GetFields(all)) yield return f.FieldType;
        foreach (var p in type.GetProperties(all)) yield return p.PropertyType;
        var methods = type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all));
        foreach (var m in methods)
        {
            if (m is MethodInfo mi) yield return mi.ReturnType;
            foreach (var p in m.GetParameters()) yield return p.ParameterType;
            foreach (var t in BodyReferences(m)) yield return t;
        }
    }

    /// <summary>Types named by the tokens of a method body (calls, fields, allocations, casts).</summary>
    private static IEnumerable<Type?> BodyReferences(MethodBase method)
    {
        foreach (var (_, member) in MethodBodies.Instructions(method))
        {
            var found = member switch
            {
                Type t => t,
                FieldInfo f => f.DeclaringType,
                MethodBase mb => mb.DeclaringType,
                _ => null,
            };
            if (found != null) yield return found;
        }
    }
}

/// <summary>Reads a method body's instructions: each opcode with the member its token names, if any.</summary>
internal static class MethodBodies
{
    private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    public static IEnumerable<(OpCode Op, MemberInfo? Member)> Instructions(MethodBase method)
    {
        byte[]? il;
        try { il = method.GetMethodBody()?.GetILAsByteArray(); }
        catch (Exception) { yield break; }
        if (il == null) yield break;
        var module = method.Module;
        Type[]? typeArgs = method.DeclaringType?.IsGenericType == true ? method.DeclaringType.GetGenericArguments() : null;
        Type[]? methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        int pos = 0;
        while (pos < il.Length)
        {
            short value = il[pos] == 0xFE ? (short)(0xFE00 | il[pos + 1]) : il[pos];
            pos += il[pos] == 0xFE ? 2 : 1;
            if (!OpCodesByValue.TryGetValue(value, out var op)) yield break;
            int token = 0;
            switch (op.OperandType)
            {
                case OperandType.InlineNone: break;
                case OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar: pos += 1; break;
                case OperandType.InlineVar: pos += 2; break;
                case OperandType.InlineI8 or OperandType.InlineR: pos += 8; break;
                case OperandType.ShortInlineR or OperandType.InlineI or OperandType.InlineBrTarget or OperandType.InlineString or OperandType.InlineSig: pos += 4; break;
                case OperandType.InlineSwitch:
                    int n = BitConverter.ToInt32(il, pos);
                    pos += 4 + 4 * n;
                    break;
                default: // field, method, type, tok
                    token = BitConverter.ToInt32(il, pos);
                    pos += 4;
                    break;
            }
            MemberInfo? member = null;
            if (token != 0)
            {
                try { member = module.ResolveMember(token, typeArgs, methodArgs); }
                catch (ArgumentException) { }
            }
            yield return (op, member);
        }
    }
}
