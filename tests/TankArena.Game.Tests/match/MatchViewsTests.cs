/*
 * Tests the views and the effect count-down by wiring them to a MatchEvents by hand and raising
 * events or ticking, with no battle loaded. Scoreboard listens to Ranked, MatchFeed to kills and
 * leader changes that Standings announces, and PowerBar to the effect events of EffectCountdown as
 * well as the player's own add and remove events. Handlers must be attached before the first
 * event, since the checks read what the labels, lists and bar hold afterwards. Tanks are bare
 * TankManager objects with just the fields the views read.
 */
using TankArena.Effects;
using TankArena.Match;
using TankArena.Platform.UI;
using TankArena.Tests.Support;

namespace TankArena.Game.Tests.Match;

/// <summary>The scoreboard, feed and power bar as the match's events drive them, without a battle.</summary>
public class MatchViewsTests
{
    /// <summary>
    /// Builds a tank without a scene instance. Its label holds the name in colour tags, the form in
    /// which the feed quotes it.
    /// </summary>
    private static TankManager Tank(int slot, float score = 0f) => new()
    {
        myindex = slot,
        m_PlayerName = "T" + slot,
        m_Score = score,
        m_NameText = new Label { Text = "<color=#FFFFFF>T" + slot + "</color>" },
    };

    /// <summary>
    /// Dropping empty pieces keeps a trailing line break from counting as a row.
    /// </summary>
    private static string[] Lines(Label label) => label.Text.Split('\n', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// The columns are the tank count, the row limit, the player's place and the ranks expected.
    /// With 10 tanks, 8 rows and the player in place 10, the ninth row shows 10 and rank 9 is left
    /// out.
    /// </summary>
    [Theory]
    [InlineData(10, 8, 10, new[] { 1, 2, 3, 4, 5, 6, 7, 8, 10 })] // below the last row: one more row with the true rank
    [InlineData(10, 8, 9, new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 })]
    [InlineData(10, 8, 8, new[] { 1, 2, 3, 4, 5, 6, 7, 8 })]     // on the last row: no extra row
    [InlineData(10, 8, 1, new[] { 1, 2, 3, 4, 5, 6, 7, 8 })]
    [InlineData(4, 8, 4, new[] { 1, 2, 3, 4 })]
    [InlineData(1, 8, 1, new[] { 1 })]
    public void The_scoreboard_lists_the_first_rows_and_the_players_true_rank_once(int tanks, int maxRows, int playerPlace, int[] ranks)
    {
        // Place p (1-based) scores 100 - p + 0.9, the leader 1234.5: shown truncated, and capped at 999.
        var sorted = Enumerable.Range(1, tanks)
            .Select(place => Tank(place == playerPlace ? 0 : place, place == 1 ? 1234.5f : 100f - place + 0.9f))
            .ToList();
        Label rankColumn = new(), nameColumn = new(), scoreColumn = new();
        var events = new MatchEvents();
        events.Ranked += new Scoreboard(rankColumn, nameColumn, scoreColumn, maxRows).Show;

        events.RaiseRanked(sorted);

        Assert.Equal(ranks.Select(r => $"<color=yellow>{r}</color>."), Lines(rankColumn));
        var names = Lines(nameColumn);
        var scores = Lines(scoreColumn);
        Assert.Equal(ranks.Length, names.Length);
        Assert.Equal(ranks.Length, scores.Length);
        // The player is slot 0 and the others take their place as slot, so T0 must turn up once,
        // whether among the first rows or in the extra one.
        Assert.Single(names, n => n.EndsWith(">T0</color>", StringComparison.Ordinal));
        for (int row = 0; row < ranks.Length; row++)
        {
            int place = ranks[row];
            // Place 3 has 100 - 3 + 0.9 = 97.9 and must read 97, where rounding would give 98.
            Assert.EndsWith(">" + (place == 1 ? 999 : 100 - place) + "</color>", scores[row], StringComparison.Ordinal);
        }
    }

    [Fact]
    public void The_feed_notes_each_kill_and_each_new_leader_and_keeps_the_newest_five()
    {
        // Tiny distinct scores give a definite first order without ties: tank 3 leads with 0.0003.
        var tanks = Enumerable.Range(0, 4).Select(i => Tank(i, i * 0.0001f)).ToArray();
        var events = new MatchEvents();
        var standings = new Standings(new List<TankManager>(tanks), new ScoreSorter(), events);
        var lines = new List<string>();
        var label = new Label();
        // The feed writes into the list it is given, so the test can read the lines straight from
        // it.
        var feed = new MatchFeed(lines, label);
        events.KillScored += feed.OnKillScored;
        events.LeaderChanged += feed.OnLeaderChanged;

        standings.Update();                  // the first order always names a leader
        standings.Update();                  // same leader: nothing
        // The victim comes first and the killer second, as the expected "T2 killed T1" shows.
        events.RaiseKillScored(tanks[1], tanks[2]);
        tanks[2].m_Score = 5f;
        standings.Update();
        tanks[0].m_Score = 6f;
        standings.Update();
        events.RaiseKillScored(tanks[3], tanks[0]);
        tanks[1].m_Score = 7f;
        standings.Update();

        string T(int i) => tanks[i].m_NameText.Text;
        // Six notes were made and five are kept, oldest first, so the crown of tank 3 falls out.
        Assert.Equal(new[]
        {
            // pushed out: T(3) + " took the crown.",
            T(2) + " killed " + T(1) + ".",
            T(2) + " took the crown.",
            T(0) + " took the crown.",
            T(0) + " killed " + T(3) + ".",
            T(1) + " took the crown.",
        }, lines);
        Assert.Equal(string.Join("\n", lines), label.Text);
        Assert.Same(tanks[1], standings.Leader);
    }

    [Fact]
    public void Running_out_empties_the_slot_once_without_a_removal_and_counts_dead_tanks_too()
    {
        var tanks = new[] { Tank(0), Tank(1), Tank(2) };
        // A dead tank's effect must count down and end just like a living one's.
        tanks[1].m_IsDead = true;
        var effects = tanks.Select(t => new CountedEffect(t, 0.5f)).ToArray();
        tanks[0].m_Effect = effects[0];
        tanks[1].m_Effect = effects[1];
        tanks[2].m_Effect = new CountedEffect(tanks[2], 2f);
        var events = new MatchEvents();
        var seen = new List<(int Slot, float Left)>();
        var ranOut = new List<int>();
        events.EffectCounting += (tank, effect) => seen.Add((tank.myindex, effect.Time));
        events.EffectRanOut += tank => ranOut.Add(tank.myindex);
        int removed = 0;
        foreach (var tank in tanks) tank.OnEffectRemoved += _ => removed++;
        var countdown = new EffectCountdown(events);

        countdown.Tick(tanks, 0.5f); // exactly zero left is not yet run out
        countdown.Tick(tanks, 0.25f);
        countdown.Tick(tanks, 0.25f);

        // The event reports the time left before the tick is taken off: 0.5, then 0. The second
        // tick takes slots 0 and 1 below zero and ends them, so the third reports slot 2 alone.
        Assert.Equal(new[] { (0, 0.5f), (1, 0.5f), (2, 2f), (0, 0f), (1, 0f), (2, 1.5f), (2, 1.25f) }, seen);
        Assert.Equal(new[] { 0, 1 }, ranOut);
        Assert.Null(tanks[0].m_Effect);
        Assert.Null(tanks[1].m_Effect);
        Assert.Equal(1, effects[0].Ends);
        Assert.Equal(1, effects[1].Ends);
        // Running out is announced through EffectRanOut only; a listener to OnEffectRemoved hears
        // nothing of it.
        Assert.Equal(0, removed);
    }

    [Fact]
    public void The_power_bar_follows_the_players_effect_and_never_a_bots()
    {
        using var host = new TestHost();
        var world = host.World;
        var barObject = world.CreateObject("PowerBar");
        var slider = barObject.AddComponent<Slider>();
        var background = barObject.AddComponent<Image>();
        var foreground = world.CreateObject("Fill", barObject.Transform).AddComponent<Image>();
        var icons = Enumerable.Range(0, 4).Select(_ => Sprite.Circle(8)).ToArray();
        // Icons and names are matched by position: "+Speed" is at index 2, so icons[2] is expected
        // below.
        var bar = new PowerBar(slider, background, foreground, icons, new[] { "Multishot", "+Damage", "+Speed", "Protection" });
        var events = new MatchEvents();
        // These two events come for the bot as well, while the add and remove events are attached
        // to the player alone. The bar therefore has to tell the tanks apart itself.
        events.EffectCounting += bar.OnEffectCounting;
        events.EffectRanOut += bar.OnEffectRanOut;
        var player = Tank(0);
        var bot = Tank(1);
        player.OnEffectAdded += bar.OnEffectAdded;
        player.OnEffectRemoved += bar.OnEffectRemoved;
        // Starts hidden, so the bar being active below can only come from the added effect.
        bar.Hide();

        player.AddEffect(new CountedEffect(player, 2f, "+Speed"));
        Assert.True(barObject.ActiveSelf);
        Assert.Same(icons[2], foreground.Sprite);
        Assert.Same(icons[2], background.Sprite);
        Assert.Equal(1f, slider.Value);

        // The bot's effect is counted first and runs out: the player's bar keeps its icon, its share and its place.
        bot.AddEffect(new CountedEffect(bot, 0.1f, "Multishot"));
        var tanks = new[] { bot, player };
        var countdown = new EffectCountdown(events);
        countdown.Tick(tanks, 0.5f);
        Assert.True(barObject.ActiveSelf);
        Assert.Same(icons[2], foreground.Sprite);
        Assert.Equal(1f, slider.Value); // the player's share before this frame's count-down

        countdown.Tick(tanks, 0.5f);
        // The first tick left 1.5 of 2 seconds, and 1.5 / 2 = 0.75. This tick then leaves 1
        // second, which the next one of 1.5 uses up.
        Assert.Equal(0.75f, slider.Value);

        countdown.Tick(tanks, 1.5f); // now the player's runs out
        Assert.False(barObject.ActiveSelf);
    }

    /// <summary>
    /// Counts the calls of OnEnd, so a test can tell one ending from two, and takes a name so that
    /// the bar can find its icon.
    /// </summary>
    private sealed class CountedEffect : TankEffect
    {
        public CountedEffect(TankManager tank, float time, string name = "Test") : base(tank, time, 1) => Name = name;

        public int Ends { get; private set; }

        public override void OnEnd() => Ends++;
    }
}
