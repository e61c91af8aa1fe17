using TankArena.Match;
using TankArena.Platform.Maths;
using TankArena.Platform.Physics;

namespace TankArena.Game.Tests.Ai;

/// <summary>The brain's area queries and orderings, with the worked examples of the design.</summary>
public class PerceptionTests
{
    /// <summary>
    /// A half-health tank at the edge of vision (30) against a full-health tank at a quarter of it (7.5):
    /// bias 0.5 scores them 0.75 and 0.625 (the near one wins), bias 0.1 scores 0.55 and 0.925.
    /// </summary>
    /// <summary>
    /// The targeting pass scores the query's hits as it walks them; it must pick exactly what scoring the
    /// listed tanks picks: ties (mirrored tanks of equal health) to the first listed, a dead tank still found
    /// by the query passed over, a replaced record and a second collider on one tank, for every bot of a crowd.
    /// </summary>
    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void The_target_chosen_in_one_walk_of_the_area_is_the_one_chosen_from_its_list(float bias)
    {
        var arena = new BotArena(halfX: 40f, halfZ: 40f);
        var random = new Random(17);
        var bots = new List<TankArena.Ai.TankAI>();
        for (int i = 0; i < 24; i++)
        {
            var spot = new Vec3(random.Next(-35, 36), 0f, random.Next(-35, 36));
            float health = random.Next(0, 3) == 0 ? 60f : random.Next(5, 101);
            bots.Add(arena.StillBot(spot, health).m_AI);
            // A mirrored twin of the same health: the same distance from the origin's bot, a tie to break.
            if (i % 4 == 0) arena.Tank(new Vec3(-spot.X, 0f, -spot.Z), health: health);
        }
        var centre = arena.StillBot(Vec3.Zero, 60f).m_AI;
        bots.Add(centre);
        arena.Tank(new Vec3(3f, 0f, 0f), health: 1f).m_IsDead = true;
        var twin = arena.Tank(new Vec3(-3f, 0f, 0f), health: 40f);
        twin.m_Instance.AddComponent(new SphereCollider { Radius = 0.5f });
        twin.m_Health.m_Tank = new TankManager { m_PlayerNumber = 99, m_Health = twin.m_Health, m_Movement = twin.m_Movement };
        arena.Step();

        int chosen = 0;
        foreach (var bot in bots)
        {
            foreach (float reach in new[] { 8f, 20f, 30f })
            {
                var expected = bot.GetTankLowestHealthDistanceBias(bot.GetTargetsInArea(reach), bias);
                Assert.Same(expected, bot.GetTankLowestHealthDistanceBiasInArea(reach, bias));
                chosen += expected is null ? 0 : 1;
            }
        }
        Assert.True(chosen > bots.Count, "the crowd should see one another");
    }

    /// <summary>
    /// A half-health tank at the edge of vision (30) against a full-health tank at a quarter of it (7.5):
    /// bias 0.5 scores them 0.75 and 0.625 (the near one wins), bias 0.1 scores 0.55 and 0.925.
    /// </summary>
    [Theory]
    [InlineData(0.5f, "near")]
    [InlineData(0.1f, "weak")]
    public void The_preferred_target_weighs_health_against_distance(float bias, string expected)
    {
        // The scores in the summary follow from (1 - bias) * health share + bias * distance / 30,
        // lowest wins. With bias 0.1 the weak tank gets 0.9 * 0.5 + 0.1 * 1 = 0.55 and the near
        // one 0.9 * 1 + 0.1 * 0.25 = 0.925.
        var arena = new BotArena();
        var weak = arena.Tank(new Vec3(30f, 0f, 0f), health: 50f);
        var near = arena.Tank(new Vec3(0f, 0f, 7.5f));
        var bot = arena.StillBot(Vec3.Zero).m_AI;
        var chosen = bot.GetTankLowestHealthDistanceBias(new[] { weak, near }, bias);
        Assert.Same(expected == "near" ? near : weak, chosen);
        // The same pair in reverse order must give the same tank, so the choice rests on the
        // scores and not on which candidate comes first.
        Assert.Same(chosen, bot.GetTankLowestHealthDistanceBias(new[] { near, weak }, bias));
    }

    [Fact]
    public void Equal_health_with_bias_one_half_picks_the_nearer_tank()
    {
        // Equal health adds the same 0.3 to both scores, so distance decides: 0.3 + 0.5 * 20 / 30
        // = 0.63 against 0.3 + 0.5 * 12 / 30 = 0.5. The farther tank is listed first, so taking
        // the first entry would fail.
        var arena = new BotArena();
        var far = arena.Tank(new Vec3(20f, 0f, 0f), health: 60f);
        var close = arena.Tank(new Vec3(-12f, 0f, 0f), health: 60f);
        var bot = arena.StillBot(Vec3.Zero).m_AI;
        Assert.Same(close, bot.GetTankLowestHealthDistanceBias(new[] { far, close }, 0.5f));
    }

    [Fact]
    public void Dead_tanks_and_the_bot_itself_are_never_preferred()
    {
        var arena = new BotArena();
        // Near and almost without health, this tank would score best if it counted. Its health
        // stays at 1, so only the m_IsDead flag can rule it out.
        var dead = arena.Tank(new Vec3(5f, 0f, 0f), health: 1f);
        dead.m_IsDead = true;
        var self = arena.StillBot(Vec3.Zero);
        Assert.Null(self.m_AI.GetTankLowestHealthDistanceBias(new[] { dead, self }, 0.5f));
        // An empty candidate list gives null, the same answer as a list in which no candidate
        // qualifies.
        Assert.Null(self.m_AI.GetTankLowestHealthDistanceBias(Array.Empty<TankManager>(), 0.1f));
    }

    [Fact]
    public void Tanks_in_the_area_leave_out_the_bot_and_list_the_player_and_bots_alike()
    {
        var arena = new BotArena();
        var inside = arena.Tank(new Vec3(9f, 0f, 0f));
        var otherBot = arena.StillBot(new Vec3(0f, 0f, -9f));
        arena.Tank(new Vec3(25f, 0f, 0f)); // out of reach of a radius of 10 (its collider's edge is at 23.7)
        var bot = arena.StillBot(Vec3.Zero).m_AI;
        // Both sides are sorted by player number because the order of the area query is not part
        // of what is checked, only its members.
        Assert.Equal(new[] { inside, otherBot }.OrderBy(t => t.m_PlayerNumber), bot.GetTargetsInArea(10f).OrderBy(t => t.m_PlayerNumber));

        // A second arena holds nothing but the bot, so the wide radius can only find the bot
        // itself; the result is then an empty collection, not null.
        var lonely = new BotArena().StillBot(Vec3.Zero).m_AI;
        Assert.Empty(lonely.GetTargetsInArea(30f));
    }

    /// <summary>
    /// The tank's colliders carry its record so the query needs no lookup; what it lists must still be the
    /// record of the health on the collider's own object as it stands: after the record is replaced, for a
    /// collider added later, and not once the health is gone.
    /// </summary>
    [Fact]
    public void Tanks_in_the_area_are_the_records_of_the_healths_on_the_colliders_objects()
    {
        var arena = new BotArena();
        var other = arena.Tank(new Vec3(6f, 0f, 0f));
        var bot = arena.StillBot(Vec3.Zero).m_AI;
        Assert.Equal(new[] { other }, bot.GetTargetsInArea(10f));

        var replacement = new TankManager { m_PlayerNumber = 9 };
        other.m_Health.m_Tank = replacement;
        Assert.Equal(new[] { replacement }, bot.GetTargetsInArea(10f));

        // A second collider on the tank's layers lists the tank once more.
        other.m_Instance.AddComponent(new SphereCollider { Radius = 0.5f });
        arena.Step();
        Assert.Equal(new[] { replacement, replacement }, bot.GetTargetsInArea(10f));

        arena.World.Destroy(other.m_Health);
        arena.Step();
        Assert.Empty(bot.GetTargetsInArea(10f));
    }

    [Theory]
    [InlineData(10f, 4f, false, 5f, 2f)]   // alone: the box from the origin to the bot itself
    [InlineData(10f, 4f, true, 7f, -1f)]   // with a tank at (14, -6): not the mean (12, -1) of the two
    [InlineData(-6f, 0f, true, 4f, -3f)]   // with the tank at (14, -6): the origin lies inside the box
    public void The_average_position_is_the_centre_of_the_box_spanned_with_the_world_origin(float x, float z, bool withOther, float cx, float cz)
    {
        // The box starts as the single point (0, 0) and grows to take in the bot and the others.
        // For the second row X runs from 0 to 14 and Z from -6 to 4, which gives the centre (7,
        // -1); for the third, X from -6 to 14 and Z from -6 to 0 give (4, -3).
        var arena = new BotArena();
        if (withOther) arena.Tank(new Vec3(14f, 0f, -6f));
        var bot = arena.StillBot(new Vec3(x, 0f, z)).m_AI;
        var centre = bot.GetAvgPosInArea(30f);
        Assert.Equal(cx, centre.X, 4);
        Assert.Equal(0f, centre.Y, 4);
        Assert.Equal(cz, centre.Z, 4);
    }

    [Fact]
    public void A_random_location_is_a_mesh_point_near_the_position_and_fails_far_from_the_mesh()
    {
        // The floor reaches 20 from the origin on both axes, so the circle of 8 around (5, 5) ends
        // at 13 and lies wholly over it.
        var arena = new BotArena(halfX: 20f, halfZ: 20f);
        var bot = arena.StillBot(Vec3.Zero).m_AI;
        // The points are random, so the bounds are checked on 50 draws instead of one.
        for (int i = 0; i < 50; i++)
        {
            Assert.True(bot.GetRandomLocation(new Vec3(5f, 0f, 5f), 8f, out var point));
            Assert.True(arena.World.Navigation.Mesh!.IsOnMesh(point));
            // Height is left out of the distance, and half a unit of slack is allowed beyond the
            // radius.
            Assert.True(new Vec3(point.X - 5f, 0f, point.Z - 5f).Length <= 8f + 0.5f);
        }
        // The centre lies 180 past the edge of the floor on each axis, far more than the radius of
        // 10, so no mesh point can be found and the call reports false.
        Assert.False(bot.GetRandomLocation(new Vec3(200f, 0f, 200f), 10f, out _));
    }

    [Fact]
    public void The_first_listed_pickup_is_returned_and_none_without_one()
    {
        var arena = new BotArena();
        var bot = arena.StillBot(Vec3.Zero).m_AI;
        Assert.Null(bot.GetCollectibleInArea(20f));
        // The farther pickup is created first. The brain does not look for the nearest one: it
        // hands back whichever the overlap lists first.
        var a = arena.Pickup(new Vec3(15f, 0f, 0f));
        var b = arena.Pickup(new Vec3(3f, 0f, 0f));
        // Repeating the overlap with the brain's own mask gives the order it sees, so the test
        // holds whatever order the physics world uses.
        var listed = arena.World.Physics.OverlapSphere(Vec3.Zero, 20f, bot.m_CollectMask);
        Assert.Equal(2, listed.Length);
        Assert.Same(listed[0].Owner, bot.GetCollectibleInArea(20f));
        Assert.Contains(bot.GetCollectibleInArea(20f), new[] { a, b });
    }

    [Fact]
    public void A_shuffle_is_a_new_permutation_and_leaves_its_input_alone()
    {
        var arena = new BotArena();
        var tanks = Enumerable.Range(0, 6).Select(i => arena.Tank(new Vec3(i * 3f, 0f, 10f))).ToArray();
        var bot = arena.StillBot(Vec3.Zero).m_AI;
        // A copy is needed for the last comparison: if the shuffle worked in place, comparing the
        // array with itself would still pass.
        var original = tanks.ToArray();
        var orders = new HashSet<string>();
        for (int i = 0; i < 40; i++)
        {
            var shuffled = bot.RandomizeOrder(tanks);
            Assert.NotSame(tanks, shuffled);
            Assert.Equal(tanks.OrderBy(t => t.m_PlayerNumber), shuffled.OrderBy(t => t.m_PlayerNumber));
            // Joining the player numbers turns an order into a string, so the set counts distinct
            // orders by value and not by array reference.
            orders.Add(string.Join(",", shuffled.Select(t => t.m_PlayerNumber)));
        }
        Assert.Equal(original, tanks);
        // Six tanks have 720 orders, so 40 fair shuffles give about 39 different ones. The limit
        // of 10 leaves wide room for chance and still catches a shuffle that hardly changes
        // anything.
        Assert.True(orders.Count > 10, $"only {orders.Count} different orders in 40 shuffles");
    }

    [Fact]
    public void A_shuffle_is_the_swap_by_swap_insertion_its_draws_describe()
    {
        var arena = new BotArena();
        var tanks = Enumerable.Range(0, 40).Select(i => arena.Tank(new Vec3(i * 3f, 0f, 10f))).ToList();
        var bot = arena.StillBot(Vec3.Zero).m_AI;
        var random = arena.World.Random;
        var check = new RandomSource(1);
        for (int round = 0; round < 30; round++)
        {
            // The same draws, made one swap at a time as the comparison sort would.
            check.Restore(random.State);
            var expected = tanks.Take(round + 2).ToList();
            for (int i = 1; i < expected.Count; i++)
                for (int j = i; j > 0 && check.Range(-1, 2) > 0; j--)
                    (expected[j - 1], expected[j]) = (expected[j], expected[j - 1]);
            var shuffled = bot.RandomizeOrder(tanks.Take(round + 2).ToList());
            Assert.Equal(expected, shuffled);
            Assert.Equal(check.State, random.State);
        }
    }
}
