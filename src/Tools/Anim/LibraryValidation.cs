/*
 * Loads the clip texts into a real animation library and tests the result as a consumer would meet
 * it. CheckLibrary initialises the library, then passes its clip list to the order and touch-bone
 * checks and the library itself to the query checks. Findings are appended as text to one shared
 * error list, so a single run can report many faults; only a library exception during loading ends
 * the run early. The query checks build their requests through Ask and demand that each one finds
 * at least one clip.
 */
using System.Diagnostics;
using Game.Match.Players.Anim;
using Game.Match.Players.Body;
using Game.Match.Sim;

namespace Tools.Anim;

using SimGait = Game.Match.Sim.Gait;

/// <summary>The checks that need the loaded library itself: what the match sees after mirrors, transitions and analysis.</summary>
public static partial class AnimValidation
{
    /// <summary>
    /// Returns null only when loading throws AnimLibraryException, as there are then no clips to
    /// examine. Otherwise a report comes back even if the checks added errors, so callers must look
    /// at the list as well.
    /// </summary>
    private static LibraryReport? CheckLibrary(IReadOnlyList<(string Name, string Text, string? IntendedNode)> texts, List<string> errors)
    {
        var lib = new AnimationLibrary();
        var sw = Stopwatch.StartNew();
        try { lib.Init(texts.Select(t => (t.Name, t.Text)), HumanoidNodeTable.FromText(Skeleton.NodeInfo())); }
        catch (AnimLibraryException e)
        {
            errors.Add(e.Message);
            return null;
        }
        // Read before the checks run, so the time covers loading alone.
        long ms = sw.ElapsedMilliseconds;
        var all = lib.GetClips();
        // Counts the unbroken run of "autogen" names at the front; the order check treats
        // everything after it as clips from the texts.
        int generated = 0;
        while (generated < all.Count && all[generated].name.StartsWith("autogen", StringComparison.Ordinal)) generated++;
        CheckRegistrationOrder(texts, all, generated, errors);
        CheckTouchBones(texts, all, errors);
        CheckQueries(lib, errors);
        return new LibraryReport(all.Count, generated, ms);
    }

    /// <summary>
    /// Expects two sections with opposite pair orders: generated clips come mirror first, then the
    /// plain clip, while clips from the texts come plain first, then the mirror.
    /// </summary>
    private static void CheckRegistrationOrder(IReadOnlyList<(string Name, string Text, string? IntendedNode)> texts, List<AnimClip> all, int generated,
        List<string> errors)
    {
        if (generated % 2 != 0) errors.Add($"library: {generated} generated clips, not pairs");
        for (int i = 0; i + 1 < generated; i += 2)
            if (all[i].name != all[i + 1].name + "_mirror") errors.Add($"library: generated clip {i + 1} '{all[i + 1].name}' is not preceded by its mirror");
        // Rebuilds the order the texts should produce: names b and a give a, a_mirror, b,
        // b_mirror. Template texts are left out, and the 000_idlelevel1 clip has no mirror.
        // Ordinal sorting keeps the order independent of culture.
        var expected = new List<string>();
        foreach (var name in texts.Select(t => t.Name).Where(n => !n.Contains("templates", StringComparison.Ordinal)).Order(StringComparer.Ordinal))
        {
            expected.Add(name);
            if (!name.Contains("000_idlelevel1", StringComparison.Ordinal)) expected.Add(name + "_mirror");
        }
        var got = all.Skip(generated).Select(c => c.name).ToList();
        if (!got.SequenceEqual(expected))
        {
            // Finds the first difference only, since one missing clip shifts all later ones. If
            // one list is a prefix of the other, the shorter shows "(end)".
            int at = 0;
            while (at < got.Count && at < expected.Count && got[at] == expected[at]) at++;
            errors.Add($"library: registration order differs at index {generated + at}: " +
                $"'{(at < got.Count ? got[at] : "(end)")}' where '{(at < expected.Count ? expected[at] : "(end)")}' belongs");
        }
    }

    private static void CheckTouchBones(IReadOnlyList<(string Name, string Text, string? IntendedNode)> texts, List<AnimClip> all, List<string> errors)
    {
        // The indexer lets the last of any duplicate names win, where Add would throw.
        var intended = new Dictionary<string, string?>(StringComparer.Ordinal);
        foreach (var t in texts) intended[t.Name] = t.IntendedNode;
        foreach (var c in all)
        {
            bool mirror = c.name.EndsWith("_mirror", StringComparison.Ordinal);
            // Cuts the seven characters of "_mirror" to find the source text, whose intended node
            // is then switched to the other side for comparison.
            var source = mirror ? c.name[..^7] : c.name;
            // Skips clips without a text of that name, and texts that intend no touch.
            if (!intended.TryGetValue(source, out var node) || node == null) continue;
            var want = mirror ? AnimClip.MirrorSideName(node) : node;
            if (c.props.touchFrame < 0) errors.Add($"clip '{c.name}': the library finds no touch frame");
            else if (c.props.touchNodeName != want)
                errors.Add($"clip '{c.name}': the library's touch bone is '{c.props.touchNodeName}', meant for '{want}'");
        }
    }

    private static readonly SimGait[] AllClasses = [SimGait.Idle, SimGait.Dribble, SimGait.Walk, SimGait.Sprint];

    /// <summary>Wanted ball directions in degrees to the left of the heading: both sides, round to straight back.</summary>
    private static readonly int[] EveryWay = [0, 20, 45, 90, 135, 170, -20, -45, -90, -135, -170];

    /// <summary>
    /// Each command must have a clip for every start class in its row, and for every pairing of
    /// class and direction. An empty direction list means that only the start class is tested.
    /// </summary>
    private static readonly (ActionType Command, SimGait[] Classes, int[] Dirs)[] s_queryTable =
    [
        (ActionType.Movement, [SimGait.Idle, SimGait.Dribble, SimGait.Walk, SimGait.Sprint], []),
        (ActionType.BallControl, AllClasses, EveryWay),
        (ActionType.Trap, [SimGait.Idle, SimGait.Dribble, SimGait.Walk], []),
        (ActionType.ShortPass, AllClasses, EveryWay),
        (ActionType.ThroughPass, AllClasses, EveryWay),
        (ActionType.HighPass, AllClasses, EveryWay),
        (ActionType.Shot, AllClasses, EveryWay),
        (ActionType.Deflect, [SimGait.Idle], []),
        (ActionType.Catch, [SimGait.Idle], []),
        (ActionType.Interfere, [SimGait.Idle, SimGait.Walk], []),
        (ActionType.Sliding, [SimGait.Walk, SimGait.Sprint], []),
        (ActionType.Trip, [SimGait.Walk], []),
        (ActionType.Special, [SimGait.Idle], []),
    ];

    /// <summary>
    /// A null start leaves the move mode fields as Release left them. Release comes first so that
    /// it cannot undo the settings made here.
    /// </summary>
    private static AnimQuery Ask(ActionType command, SimGait? start)
    {
        var q = new AnimQuery();
        q.Release();
        q.hasCommand = true;
        q.command = command;
        if (start is { } g)
        {
            q.useMoveMode = true;
            q.exactMoveMode = true;
            q.currentMoveMode = g;
        }
        return q;
    }

    private static void CheckQueries(AnimationLibrary lib, List<string> errors)
    {
        var result = new List<int>();
        // Every call refills and returns the same list, so a result must be read before the next
        // call.
        List<int> Run(AnimQuery q)
        {
            result.Clear();
            lib.Query(result, q);
            return result;
        }
        foreach (var (command, classes, dirs) in s_queryTable)
            foreach (var start in classes)
            {
                if (Run(Ask(command, start)).Count == 0) errors.Add($"query: no {command} clip starts at {start}");
                foreach (int deg in dirs)
                {
                    var q = Ask(command, start);
                    q.useBallDirection = true;
                    // Converts degrees to 1/10000 rad: 90 gives 15708 and 20 gives 3490,
                    // truncated. Zero leaves the base vector unturned.
                    q.wantedBallDirection = SRawVector3.SV0m10.GetRotated2DRaw(deg * 31416L / 180);
                    if (Run(q).Count == 0) errors.Add($"query: no {command} clip at {start} sends the ball at {deg}°");
                }
            }
        // One query object serves two checks. The plain idle request has to run before the retain
        // states are set, because they stay on the object and narrow the second request.
        var idle = Ask(ActionType.Movement, SimGait.Idle);
        idle.exactMoveMode = false;
        idle.useEndMoveMode = true;
        idle.endMoveMode = SimGait.Idle;
        if (Run(idle).Count == 0) errors.Add("query: no default idle clip (movement from idle to idle)");
        idle.incomingRetainState = "right_elbow";
        idle.outgoingRetainState = "right_elbow";
        if (Run(idle).Count == 0) errors.Add("query: no clip holds the ball in the arm");
        for (int t = 1; t <= 3; t++)
        {
            var q = Ask(ActionType.Trip, null);
            q.useTripType = true;
            q.tripType = t;
            // A non-empty result is not enough: one of the clips found must itself carry the
            // requested trip type.
            if (!Run(q).Any(i => lib.GetClipAt(i).props.tripType == t)) errors.Add($"query: no trip of type {t}");
        }
        // Each special state that some clip ends in needs a movement clip that can start from it,
        // or a player would have nothing to play next. Sorting keeps the error order stable.
        foreach (var state in lib.GetClips().Select(c => c.props.outgoingSpecialState).Where(s => s.Length > 0).Distinct().Order(StringComparer.Ordinal))
        {
            var q = Ask(ActionType.Movement, null);
            q.incomingSpecialState = state;
            if (Run(q).Count == 0) errors.Add($"query: nothing follows the special state '{state}'");
        }
    }
}
