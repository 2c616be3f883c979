/*
 * Describes an animation state graph and reads it from JSON. Parse checks each value on its own
 * and fills three lists; the constructor then checks how the names refer to each other, and Clone
 * passes through the same checks. Animator keeps positions in these lists instead of names, so
 * their order and length must not change once a controller exists. It also enters the default
 * state and transition targets without testing the index, relying on the constructor having
 * refused unknown names.
 */
using System.Globalization;
using System.Text.Json;
using Engine.Assets;

namespace Engine.Animation;

/// <summary>
/// Animator holds one value array per kind, each as long as the whole parameter list, so a
/// parameter's position serves as the index whatever its type.
/// </summary>
public enum AnimatorParameterType { Trigger, Bool, Float, Int }

public sealed record AnimatorParameter(string Name, AnimatorParameterType Type);

/// <summary>A state: the clip it plays (none: it holds the pose), how fast and whether it wraps.</summary>
public sealed record AnimatorState(string Name, AnimationClip? Clip, float Speed, bool Loop);

/// <summary>
/// A move from one state ("*": from any) to another when its trigger is set (and consumed by it), or, without a
/// trigger, when the current state passed the normalised exit time. Exit time and trigger together: both must hold.
/// </summary>
public sealed record AnimatorTransition(string From, string To, string? Trigger, float Duration, float? ExitTime);

/// <summary>
/// States, parameters and transitions, shared as a template. Animators get a copy (<see cref="Clone"/>) so
/// that destroying an installed controller never touches the loaded one.
/// </summary>
public sealed class AnimatorController : Asset
{
    private readonly AnimatorState[] _states;
    private readonly AnimatorParameter[] _parameters;
    /// <summary>
    /// Order is priority: Animator takes the first transition that holds and looks no further in
    /// that evaluation.
    /// </summary>
    private readonly AnimatorTransition[] _transitions;

    public AnimatorController(string name, string defaultState, IReadOnlyList<AnimatorState> states,
        IReadOnlyList<AnimatorParameter>? parameters = null, IReadOnlyList<AnimatorTransition>? transitions = null)
    {
        Name = name;
        // The spreads copy the lists, so a caller changing its own afterwards does not alter the
        // controller. They come before the checks because FindParameter reads _parameters.
        _states = [.. states];
        _parameters = parameters != null ? [.. parameters] : [];
        _transitions = transitions != null ? [.. transitions] : [];
        // Tested before the default state, so a file without states, for which Parse passes an
        // empty default name, is reported as having no states.
        if (_states.Length == 0) throw new ArgumentException($"controller '{name}' has no states");
        // Ordinal comparison agrees with the == in StateIndex: "Idle" and "idle" are two different
        // states.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var s in _states)
            if (!seen.Add(s.Name)) throw new ArgumentException($"controller '{name}': state '{s.Name}' twice");
        if (!seen.Contains(defaultState)) throw new ArgumentException($"controller '{name}': default state '{defaultState}' is not a state");
        foreach (var t in _transitions)
        {
            // "*" is let through as a source without a lookup; a target gets no such exception,
            // since Animator must land on one definite state.
            if (t.From != "*" && !seen.Contains(t.From)) throw new ArgumentException($"controller '{name}': transition from unknown state '{t.From}'");
            if (!seen.Contains(t.To)) throw new ArgumentException($"controller '{name}': transition to unknown state '{t.To}'");
            // The negated pattern also matches null, so an undeclared name and a parameter of
            // another type, such as a bool, are both refused.
            if (t.Trigger != null && FindParameter(t.Trigger) is not { Type: AnimatorParameterType.Trigger })
                throw new ArgumentException($"controller '{name}': transition to '{t.To}' waits for '{t.Trigger}', which is no trigger parameter");
        }
        DefaultState = defaultState;
    }

    /// <summary>The name scripts compare and copies are renamed to.</summary>
    public string ControllerName => Name;
    public string DefaultState { get; }
    public IReadOnlyList<AnimatorState> States => _states;
    public IReadOnlyList<AnimatorParameter> Parameters => _parameters;
    public IReadOnlyList<AnimatorTransition> Transitions => _transitions;

    /// <summary>
    /// Gives the position Animator stores as its current state, or -1 for an unknown name, which
    /// callers must test unless the constructor has already checked that name.
    /// </summary>
    public int StateIndex(string name)
    {
        for (int i = 0; i < _states.Length; i++)
            if (_states[i].Name == name) return i;
        return -1;
    }

    public AnimatorParameter? FindParameter(string name)
    {
        foreach (var p in _parameters)
            if (p.Name == name) return p;
        return null;
    }

    /// <summary>An independent copy under a new name: its own state, parameter and transition lists; clips are shared.</summary>
    public AnimatorController Clone(string newName) => new(newName, DefaultState, _states, _parameters, _transitions);

    protected internal override Core.EngineObject? CloneAsset() => Clone(Name);

    // ---- reading ----

    /// <summary>Reads a controller; a fault throws <see cref="FormatException"/> naming the controller and the JSON path.</summary>
    public static AnimatorController Parse(string json, string name, Func<string, Type, Asset?>? resolve)
    {
        // The elements read below belong to this document, so everything kept is turned into
        // strings, numbers and records before the using block disposes it.
        var doc = JsonText.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip },
            why => new FormatException($"controller '{name}': {why}"));
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw Fault(name, "$", "not an object");
            // The file's own name wins for the controller, while faults raised during reading
            // carry the name argument.
            string ctrlName = root.TryGetProperty("name", out var n) ? Text(n, name, "$.name") : name;
            var parameters = new List<AnimatorParameter>();
            int i = 0;
            foreach (var p in Array(root, "parameters", name))
            {
                string at = $"$.parameters[{i++}]";
                string pn = Text(Get(p, "name", name, at), name, at + ".name");
                string type = Text(Get(p, "type", name, at), name, at + ".type");
                parameters.Add(new AnimatorParameter(pn, type switch
                {
                    "trigger" => AnimatorParameterType.Trigger,
                    "bool" => AnimatorParameterType.Bool,
                    "float" => AnimatorParameterType.Float,
                    "int" => AnimatorParameterType.Int,
                    _ => throw Fault(name, at + ".type", $"'{type}' is not trigger, bool, float or int"),
                }));
            }
            var states = new List<AnimatorState>();
            i = 0;
            foreach (var s in Array(root, "states", name))
            {
                string at = $"$.states[{i++}]";
                // Get also refuses an entry that is not an object, which the TryGetProperty calls
                // below depend on, as they throw on other kinds.
                string sn = Text(Get(s, "name", name, at), name, at + ".name");
                AnimationClip? clip = null;
                if (s.TryGetProperty("clip", out var c) && c.ValueKind != JsonValueKind.Null)
                {
                    string path = Text(c, name, at + ".clip");
                    // A missing resolver, an unknown path and an asset of another type all end as
                    // null here and give the same fault.
                    clip = resolve?.Invoke(path, typeof(AnimationClip)) as AnimationClip
                        ?? throw Fault(name, at + ".clip", $"no clip '{path}'");
                }
                float speed = s.TryGetProperty("speed", out var sp) ? Number(sp, name, at + ".speed") : 1f;
                // Without its own setting a state takes the clip's looping; with no clip either,
                // it does not loop.
                bool loop = s.TryGetProperty("loop", out var lp) ? Bool(lp, name, at + ".loop") : clip?.Loop ?? false;
                states.Add(new AnimatorState(sn, clip, speed, loop));
            }
            var transitions = new List<AnimatorTransition>();
            i = 0;
            foreach (var t in Array(root, "transitions", name))
            {
                string at = $"$.transitions[{i++}]";
                // Checked here because "from" is optional and read before the first Get.
                if (t.ValueKind != JsonValueKind.Object) throw Fault(name, at, "not an object");
                string from = t.TryGetProperty("from", out var f) ? Text(f, name, at + ".from") : "*";
                string to = Text(Get(t, "to", name, at), name, at + ".to");
                string? trigger = t.TryGetProperty("trigger", out var tr) && tr.ValueKind != JsonValueKind.Null ? Text(tr, name, at + ".trigger") : null;
                float duration = t.TryGetProperty("duration", out var d) ? Number(d, name, at + ".duration") : 0f;
                // Exit time is a fraction of the clip: 0.5 on a 2 second clip holds from 1 second
                // on. In a state without clip length the normalised time stays 0, so a positive
                // exit time does not hold.
                float? exit = t.TryGetProperty("exitTime", out var e) && e.ValueKind != JsonValueKind.Null ? Number(e, name, at + ".exitTime") : null;
                // With neither condition Animator would have nothing to wait for and would leave
                // the state at its next check.
                if (trigger == null && exit == null) throw Fault(name, at, "a transition needs a trigger or an exit time");
                transitions.Add(new AnimatorTransition(from, to, trigger, duration, exit));
            }
            string defaultState = root.TryGetProperty("defaultState", out var ds) ? Text(ds, name, "$.defaultState") : states.Count > 0 ? states[0].Name : "";
            // Turns the constructor's refusals into the exception type used for the other reading
            // faults.
            try { return new AnimatorController(ctrlName, defaultState, states, parameters, transitions); }
            catch (ArgumentException ex) { throw new FormatException(ex.Message); }
        }
    }

    private static JsonElement.ArrayEnumerator Array(JsonElement root, string key, string name)
    {
        // A default enumerator yields nothing, so a missing key reads as an empty list; an
        // explicit null is a fault.
        if (!root.TryGetProperty(key, out var a)) return default;
        if (a.ValueKind != JsonValueKind.Array) throw Fault(name, "$." + key, "not an array");
        return a.EnumerateArray();
    }

    private static JsonElement Get(JsonElement o, string key, string name, string at)
    {
        if (o.ValueKind != JsonValueKind.Object) throw Fault(name, at, "not an object");
        return o.TryGetProperty(key, out var v) ? v : throw Fault(name, $"{at}.{key}", "missing");
    }

    private static string Text(JsonElement v, string name, string at) =>
        v.ValueKind == JsonValueKind.String && v.GetString()!.Length > 0 ? v.GetString()! : throw Fault(name, at, "not a non-empty text");

    private static bool Bool(JsonElement v, string name, string at) => v.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw Fault(name, at, "not true or false"),
    };

    private static float Number(JsonElement v, string name, string at)
    {
        // The kind is tested first because TryGetDouble throws on anything but a number. The range
        // test stops values such as 1e39, finite as a double but infinite once cast to float.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || !double.IsFinite(d) || Math.Abs(d) > float.MaxValue)
            throw Fault(name, at, "not a number");
        return (float)d;
    }

    /// <summary>
    /// Only builds the exception; callers throw it, which lets it stand inside conditional and
    /// switch expressions. A message reads like: controller 'door': $.states[1].clip: no clip
    /// 'open'.
    /// </summary>
    private static FormatException Fault(string name, string at, string what) => new($"controller '{name}': {at}: {what}");

    /// <summary>The asset kind's reader: a broken controller gives its error and no controller.</summary>
    internal static Asset? Read(AssetSource s, out string error) => AssetKinds.FromText(s, out error, (text, name) => Parse(text, name, s.Resolve));

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Name} ({_states.Length} states)");
}
