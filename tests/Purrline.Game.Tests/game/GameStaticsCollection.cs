using Xunit;

namespace Purrline.Game.Tests.Gameplay;

/// <summary>
/// Tests that build a play scene share the managers' single-instance fields, so they run one at a time.
/// Any test class touching those statics joins with <c>[Collection(GameStaticsCollection.Name)]</c>.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameStaticsCollection
{
    public const string Name = "game statics";
}
