using Game.Match.Presentation;

namespace App;

/// <summary>"--demo stadium": the pitch, the goals and the ball under the broadcast camera.</summary>
public static class StadiumDemo
{
    public static void Build() => PitchScene.Build();
}
