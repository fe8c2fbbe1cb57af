namespace Purrline.Game.Tests.Gameplay;

/// <summary>
/// The long-train level the game benchmark grows its trains on, at every size it is asked for: a ring with a slot on
/// each unit behind the start, longer than the train it makes. Above 220 passengers it once ran out of ring.
/// </summary>
public sealed class LongTrainTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(220)]
    [InlineData(221)]
    [InlineData(1000)]
    [InlineData(5000)]
    public void The_loop_has_a_slot_on_every_unit_behind_the_start_and_room_for_the_whole_train(int passengers)
    {
        var level = LoopLevel.For(passengers);
        var ring = level.Points;
        Assert.Equal(passengers + 1, level.Passengers.Count);
        // Each reachable slot sits in the middle of a unit between two neighbours on the ring, one slot a unit.
        var units = new HashSet<(int, int)>();
        for (var i = 0; i < passengers; i++)
        {
            var slot = level.Passengers[i];
            int ia = (ring.Count - i) % ring.Count, ib = ring.Count - i - 1;
            var (a, b) = (ring[ia], ring[ib]);
            Assert.Equal(new Vector2((a.X + b.X) / 2f, (a.Z + b.Z) / 2f), slot);
            Assert.Equal(1, Math.Abs(a.X - b.X) + Math.Abs(a.Z - b.Z));
            Assert.True(units.Add((Math.Min(ia, ib), Math.Max(ia, ib))), $"slot {i} shares a unit");
        }
        // Cars sit about 0.6 units apart; the head must never catch its tail.
        Assert.True(ring.Count > passengers + 0.6 * passengers, $"a ring of {ring.Count} for {passengers} cars");
    }

    [Fact]
    public void A_loop_past_the_old_limit_plays_its_first_pickups_in_the_play_scene()
    {
        var host = GameSteps.NewHost();
        host.World.RethrowExceptions = true;
        var manager = host.LoadPlayScene(LoopLevel.For(300));
        host.RunUntil(() => manager.passengers >= 3, 5f, "the head to pick up its first three passengers");
        Assert.Equal(3, host.Wagons().Count);
        Assert.Equal(301, manager.totalPassengers);
    }
}
