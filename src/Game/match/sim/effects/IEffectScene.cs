using Game.Maths;

namespace Game.Match.Sim;

/// <summary>
/// The scene work of the effect presenters, done in the display pass only. Effect objects and their parents are
/// the presentation's nodes, held untyped here so that the presenters' simulation half (requests, schedules,
/// snapshots) never meets an engine type. The match answers it through <see cref="IMatchContext.EffectScene"/>;
/// a match without one shows no effects.
/// </summary>
public interface IEffectScene
{
    /// <summary>The attach point of that anchor on the player's model, or none while the player has no model.</summary>
    object? EffectRoot(MatchPlayer owner, EffectAnchor anchor);

    /// <summary>The ball's own node, or none while the ball is not shown.</summary>
    object? BallRoot(Ball ball);

    /// <summary>The node screen-space effects hang under.</summary>
    object ScreenEffectRoot();

    /// <summary>
    /// A pooled object of the named effect placed at the parent's origin, or none (no such effect, no parent, or a
    /// trail effect without its trail component), each failure logged.
    /// </summary>
    object? SpawnEffect(string name, object? parent);

    /// <summary>Mode 1 multiplies the local scale by value on all axes; mode 2 sets x and z to value / 10; others change nothing.</summary>
    void ApplyScale(object effect, int mode, int value);

    /// <summary>Turns the object to the heading (SFix radians, 0 along +x, counter-clockwise) about the vertical only.</summary>
    void TurnToHeading(object effect, SFix heading);

    bool IsActive(object effect);

    void SetActive(object effect, bool active);

    /// <summary>Shows the object's finish part and stops its looping part with everything below it.</summary>
    void PlayFinish(object? effect);

    /// <summary>The buff presenter's give-back: the finish part hidden for the next use, a trail stopped, the object pooled.</summary>
    void ReturnEffect(object? effect, string name);

    /// <summary>The plain give-back of a presenter: a trail stopped, the object pooled under its name.</summary>
    void ReleaseEffect(string name, object? effect);
}
