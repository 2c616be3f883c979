namespace Game.Match.Presentation;

/// <summary>The 23 match buttons, in the order of their bits in an input word.</summary>
public enum ButtonFunction
{
    e_ButtonFunction_Up = 0,
    e_ButtonFunction_Right = 1,
    e_ButtonFunction_Down = 2,
    e_ButtonFunction_Left = 3,
    e_ButtonFunction_LongPass = 4,
    e_ButtonFunction_ChipPass = 5,
    e_ButtonFunction_HighPass = 6,
    e_ButtonFunction_ShortPass = 7,
    e_ButtonFunction_Shot = 8,
    e_ButtonFunction_KeeperRush = 9,
    e_ButtonFunction_Sliding = 10,
    e_ButtonFunction_Pressure = 11,
    e_ButtonFunction_TeamPressure = 12,
    e_ButtonFunction_Switch = 13,
    e_ButtonFunction_Skill = 14,
    e_ButtonFunction_Sprint = 15,
    e_ButtonFunction_Dribble = 16,
    e_ButtonFunction_Tech0 = 17,
    e_ButtonFunction_Tech1 = 18,
    e_ButtonFunction_Tech2 = 19,
    e_ButtonFunction_Tech3 = 20,
    e_ButtonFunction_Tech4 = 21,
    e_ButtonFunction_Tech5 = 22,
    /// <summary>The count; as a button it means "none".</summary>
    e_ButtonFunction_Size = 23,
}
