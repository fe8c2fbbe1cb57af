using Purrline.Game.Content;

namespace Purrline.Testing.Fixtures;

/// <summary>
/// The small levels the play tests run on, each drawn to show one thing. Every start point is a junction with a
/// dead-end arm or two, since a level starts with the train waiting there.
/// </summary>
public static class FixtureLevels
{
    /// <summary>One passenger just right of the start: "Right" wins the level at once.</summary>
    public static LevelData OneHop(string name = "one-hop") => TrackMap.Level(name, """
          o
          |
        o-SPo
          |
          o
        """);

    /// <summary>
    /// The start's right arm leads to a junction J with ways up and right (and none down); the train reaches J from
    /// the left. The only passenger waits on the start's left arm.
    /// </summary>
    public static LevelData JunctionFromLeft() => TrackMap.Level("junction-from-left", """
              o
              |
        oPS-o-o-o
          |
          o
        """);

    /// <summary>A long straight from the start to a four-way junction five units away.</summary>
    public static LevelData LongStraight() => TrackMap.Level("long-straight", """
        o         o
        |         |
        S-o-o-o-o-o-o
        P         |
        o         o
        """);

    /// <summary>
    /// From the start the track runs right past three passengers, turns up at a corner and ends at a junction three
    /// units above it, far enough for the whole train to be round the corner. A fourth passenger waits on the
    /// start's down arm.
    /// </summary>
    public static LevelData Corner() => TrackMap.Level("corner", """
                o-o-o
                  |
                  o
                  |
                  o
                  |
        o-SPoPoPo-o
          P
          o
        """);

    /// <summary>
    /// Three passengers one unit apart on the straight right of the start. With <paramref name="spare"/> a fourth
    /// waits on the start's left arm, so picking up the three does not win the level.
    /// </summary>
    public static LevelData ThreeInARow(bool spare = true) => TrackMap.Level(spare ? "three-in-a-row" : "three-to-win", $"""
          o
          |
        o{(spare ? 'P' : '-')}SPoPoPo-o-o
          |
          o
        """);

    /// <summary>
    /// Four passengers on the way to a junction J, then a one-unit loop from J with three more: going "Right" at J
    /// the train comes round to J again while its tail still runs through it, and the head hits its own wagons.
    /// An eighth passenger on the start's up arm keeps the level from being won first.
    /// </summary>
    public static LevelData CrashLoop() => TrackMap.Level("crash-loop", """
        o       oPo
        P       | P
        SPoPoPoPoPo
        |
        o
        """);

    /// <summary>A bonus level: <paramref name="coins"/> coin slots along a straight right of the start.</summary>
    public static LevelData Bonus(int coins)
    {
        var row = "o-S";
        for (var i = 0; i < coins; i++) row += "Po";
        var map = $"""
              o
              |
            {row}
              |
              o
            """;
        return TrackMap.Level($"bonus-{coins}", map, bonus: true);
    }

    /// <summary>The one-hop level as the entrance of the chest room.</summary>
    public static LevelData ChestRoom() => TrackMap.Level("chest-room", """
          o
          |
        o-SPo
          |
          o
        """, chestRoom: true);
}
