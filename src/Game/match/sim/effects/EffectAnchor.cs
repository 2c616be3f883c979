namespace Game.Match.Sim;

/// <summary>Where on a player an effect attaches: the effect root, one of the 14 bones, the wings root, or the screen.</summary>
public enum EffectAnchor
{
    root = 0,
    body = 1,
    middle = 2,
    spine = 3,
    neck = 4,
    left_shoulder = 5,
    left_elbow = 6,
    left_thigh = 7,
    left_knee = 8,
    left_ankle = 9,
    right_shoulder = 10,
    right_elbow = 11,
    right_thigh = 12,
    right_knee = 13,
    right_ankle = 14,
    wings_root = 15,
    screen = 16,
}
