namespace Game.Match.Players.Anim;

/// <summary>The kind of a clip, from its "type" property; the type tree files clips by it.</summary>
public enum AnimType
{
    empty = 0,
    outgoingSpecialState = 1,
    incomingSpecialState = 2,
    specialVar1 = 3,
    specialVar2 = 4,
    type = 5,
    trap = 6,
    deflect = 7,
    interfere = 8,
    trip = 9,
    shortpass = 10,
    longpass = 11,
    shot = 12,
    sliding = 13,
    movement = 14,
    special = 15,
    ballcontrol = 16,
    highpass = 17,
    catchs = 18,
    outgoingRetainState = 19,
    incomingRetainState = 20,
    dash = 21,
    charge = 22,
    fakeshot = 23,
    size = 24,
}

/// <summary>A side of the body for limb events.</summary>
public enum LimbSide
{
    None = 0,
    Left = 1,
    Right = 2,
}

/// <summary>The four sections of a clip text, in the order they must come.</summary>
public enum ClipSection
{
    Animation = 0,
    Extension = 1,
    IKClip = 2,
    XML = 3,
}
