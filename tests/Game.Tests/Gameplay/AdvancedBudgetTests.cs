/*
 * Checks the limits on hazards, 2000 coming out in one physics step and 5000 alive at once, at the
 * two places that keep them. Some tests hand chart text to ChartFile.Parse and expect a
 * ChartException that names the item and the bound. The others place spawners straight into a
 * HazardWorld, where no chart is checked and HazardBudget alone has to hold. Between these, two
 * tests make sure that spawners still deliver all they owe on the physics clock at 30, 60 and 144
 * frames a second.
 */
using Game.Tests.Frame;
using System.Numerics;
using System.Text;
using Game.Tests.Hazards;
using Lumora.Platform;
using Xunit;

namespace Game.Tests.Gameplay;

/// <summary>How much an advanced chart may put in the field: refused when it loads, held to while it plays.</summary>
public class AdvancedBudgetTests
{
    /// <summary>
    /// Repeats one item count times. At tempo 120 a beat lasts half a second, so Order 8 falls at 4
    /// s, the time the messages name.
    /// </summary>
    private static string Chart(int count, string item)
    {
        var json = new StringBuilder("{ \"Tempo\": 120, \"Advanced\": { \"Items\": [ ");
        for (int i = 0; i < count; i++) json.Append(i == 0 ? "" : ", ").Append(item);
        return json.Append(" ] } }").ToString();
    }

    /// <summary>
    /// Turns a row's short name into its chart, and throws on an unknown name. For a burst every
    /// beat, the X of a one-item chart is replaced by sixty bursts on beats 8 to 67.
    /// </summary>
    private static string Hostile(string name) => name switch
    {
        "bursts on one beat" => Chart(1_000, "{ \"Order\": 8, \"Template\": \"Burst\", \"NumberOfBullets\": 360 }"),
        "bursts till memory runs out" => Chart(11_508, "{ \"Order\": 8, \"Template\": \"Burst\", \"NumberOfBullets\": 360, \"BulletSpeed\": 1 }"),
        "circle fields on one beat" => Chart(12_218, "{ \"Order\": 8, \"Template\": \"CircleField\", \"NumberOfCircles\": 100 }"),
        "lasers on one beat" => Chart(2_001, "{ \"Order\": 8, \"Template\": \"Laser\" }"),
        "a burst every beat" => Chart(1, "X").Replace("X", string.Join(", ", Enumerable.Range(0, 60).Select(b =>
            $"{{ \"Order\": {8 + b}, \"Template\": \"Burst\", \"NumberOfBullets\": 360 }}"))),
        "a field firing each 1e-30 beat for 1e30" => Chart(1, "{ \"Order\": 8, \"Template\": \"BulletField\", \"SpawnRate\": 1e-30, \"Lifetime\": 1e30, \"Number\": 1 }"),
        "a plausible dense field" => Chart(1, "{ \"Order\": 8, \"Template\": \"BulletField\", \"SpawnRate\": 0.25, \"Number\": 200, \"Lifetime\": 16, " +
            "\"BulletSpeed\": 2, \"MinBound\": [-3, -6], \"MaxBound\": [3, 6], \"MinAngle\": 0, \"MaxAngle\": 360 }"),
        "a trail dropping each 1e-30 beat" => Chart(1, "{ \"Order\": 8, \"Template\": \"TrailField\", \"DeltaDuration\": 1e-30, \"Lifetime\": 4 }"),
        _ => throw new ArgumentException(name),
    };

    /// <summary>
    /// Items count from 0. A burst of 360 with its spawner makes 361, so six make 2166 and item 5
    /// is the first past 2000. A circle field of 100 counts as 201, so ten make 2010. For a burst
    /// every beat, 14 rings of 360 and the one spawner still there make 5041, at beat 21 or 10.5 s.
    /// The dense field keeps 16 / 0.25 = 64 volleys of 200 alive, plus itself: 12801.
    /// </summary>
    [Theory]
    [InlineData("bursts on one beat", "hostile.json: advanced item 5, NumberOfBullets: 2166 hazards would come out in one physics step (at 4 s) with the items around it; at most 2000 may")]
    [InlineData("bursts till memory runs out", "hostile.json: advanced item 5, NumberOfBullets: 2166 hazards would come out in one physics step (at 4 s) with the items around it; at most 2000 may")]
    [InlineData("circle fields on one beat", "hostile.json: advanced item 9, NumberOfCircles: 2010 hazards would come out in one physics step (at 4 s) with the items around it; at most 2000 may")]
    [InlineData("lasers on one beat", "hostile.json: advanced item 1000, Order: 2001 hazards would come out in one physics step (at 4 s) with the items around it; at most 2000 may")]
    [InlineData("a burst every beat", "hostile.json: advanced item 13, NumberOfBullets: 5041 hazards would be alive at once (at 10.5 s) with the items around it; at most 5000 may")]
    [InlineData("a field firing each 1e-30 beat for 1e30", "hostile.json: advanced item 0, Lifetime: must be 0 to 256 beats (got 1E+30)")]
    [InlineData("a plausible dense field", "hostile.json: advanced item 0, SpawnRate: 12801 hazards would be alive at once (at 4.02 s); at most 5000 may")]
    [InlineData("a trail dropping each 1e-30 beat", "hostile.json: advanced item 0, DeltaDuration: must be 0.0625 to 256 beats (got 1E-30)")]
    public void A_chart_that_would_flood_the_field_is_refused_naming_the_item_and_the_bound(string chart, string message)
    {
        var e = Assert.Throws<ChartException>(() => ChartFile.Parse(Hostile(chart), "hostile.json", blockTemplateCount: 4));
        Assert.Equal(message, e.Message);
    }

    [Theory]
    // bursts of 360 on one beat, each with its spawner: 5 make 1805 in the step, 6 make 2166
    [InlineData(5, true)]
    [InlineData(6, false)]
    public void The_step_bound_takes_what_fits_and_refuses_the_first_item_past_it(int bursts, bool fits)
    {
        string json = Chart(bursts, "{ \"Order\": 8, \"Template\": \"Burst\", \"NumberOfBullets\": 360 }");
        // With six bursts the refusal must name item 5, the first that does not fit, and not the
        // chart as a whole.
        if (fits) Assert.Equal(bursts, ChartFile.Parse(json, "edge.json", blockTemplateCount: 4).Advanced.Must().Items.Length);
        else Assert.Contains($"advanced item {bursts - 1}, NumberOfBullets", Assert.Throws<ChartException>(() => ChartFile.Parse(json, "edge.json", blockTemplateCount: 4)).Message);
    }

    /// <summary>
    /// The volleys owed are lifetime over interval: 0.3 / 0.05 = 6 and 0.3 / 0.005 = 60. At the
    /// short interval even the shortest frame here is longer than the gap between volleys, so
    /// firing one per frame would fall behind.
    /// </summary>
    [Theory]
    // frame length, interval (s), lifetime (s), volleys it owes
    [InlineData(1.0 / 30, 0.05, 0.3, 6)]
    [InlineData(1.0 / 60, 0.05, 0.3, 6)]
    [InlineData(1.0 / 144, 0.05, 0.3, 6)]
    [InlineData(1.0 / 30, 0.005, 0.3, 60)]
    [InlineData(1.0 / 60, 0.005, 0.3, 60)]
    [InlineData(1.0 / 144, 0.005, 0.3, 60)]
    public void A_bullet_field_fires_every_volley_it_owes_on_the_physics_clock_whatever_the_frame_length(double frame, float interval, float lifetime, int volleys)
    {
        using var host = HazardWorld.Start();
        host.FrameTime = frame;
        // Set up before the first step. A speed of 0 keeps the bullets where they came out, so
        // those alive can be counted as those fired.
        var field = host.Place(HazardKinds.BULLET_FIELD, Vector2.Zero).GetComponent<BulletFieldSpawner>().Must();
        (field.Number, field.SpawnRate, field.Lifetime, field.BulletSpeed) = (2, interval, lifetime, 0f);
        double begun = double.NaN;
        for (int f = 0; f < (int)(1.0 / frame); f++)
        {
            host.Step();
            // The field starts some frames after it is placed, so its start is worked out from its
            // end. It is noted once, because the field is gone before the loop ends.
            if (double.IsNaN(begun) && field && field.IsEmitting) begun = field.EndTime - lifetime;
            if (double.IsNaN(begun)) continue;
            // Every volley due by the last physics step has come out, none later than that step.
            double clock = host.Engine.Time.FixedTime;
            int due = 0;
            // Volley k is due at begun + k * interval, with 1e-4 s allowed for rounding. With an
            // interval of 0.05 and the clock 0.12 s past the start, volleys 0, 1 and 2 are due,
            // which makes 6 bullets.
            for (int k = 0; k < volleys; k++) if (begun + k * (double)interval <= clock + 1e-4) due++;
            Assert.Equal(2 * due, host.All<Bullet>().Count);
        }
        // An engine object tests as false once destroyed. One second of frames outlasts the
        // field's 0.3 s, while its bullets remain.
        Assert.False(field);
        Assert.Equal(2 * volleys, host.All<Bullet>().Count);
    }

    [Theory]
    [InlineData(1.0 / 30)]
    [InlineData(1.0 / 60)]
    [InlineData(1.0 / 144)]
    public void A_trail_drops_every_piece_it_owes_whatever_the_frame_length(double frame)
    {
        using var host = HazardWorld.Start();
        host.FrameTime = frame;
        var go = new GameObject(host.Engine, "Dropper");
        var drops = go.AddComponent<TrailSpawn>();
        drops.DeltaDuration = 0.005f;
        drops.ThingToSpawn = host.Engine.CreateTemplate("Piece", root => root.Tag = "Piece");
        // A drop at once, then one each 5 ms from the step it was made in, all that the last step owes.
        double made = host.Engine.Time.FixedTime;
        for (int f = 0; f < (int)(0.3 / frame); f++)
        {
            host.Step();
            // At 0.02 s after the dropper was made, this is 1 + 4 = 5 pieces; the 1e-4 keeps
            // rounding from losing a drop that falls right on a step.
            double owed = 1 + Math.Floor((host.Engine.Time.FixedTime - made + 1e-4) / 0.005);
            Assert.Equal(owed, host.Engine.FindAllWithTagList("Piece").Count);
        }
        // The check in the loop would also pass if physics time hardly moved, so this one makes
        // sure that many drops really came out.
        Assert.True(host.Engine.FindAllWithTagList("Piece").Count >= 60);
    }

    /// <summary>
    /// 0 keeps the default bound, and 8000 raises it for this engine. Ten frames ask for 10 * 30 *
    /// 360 = 108000 bullets, far past either.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(8_000)]
    public void Hazards_past_the_bounds_are_dropped_even_when_no_chart_check_saw_them_and_logged_once(int raisedTo)
    {
        using var host = HazardWorld.Start();
        var budget = HazardBudget.Of(host.Engine);
        int bound = raisedTo > 0 ? raisedTo : AdvancedBudget.MAX_ALIVE;
        if (raisedTo > 0) budget.AliveBound = raisedTo;
        int madeBefore = 0;
        for (int f = 0; f < 10; f++)
        {
            // 30 rings of 360 a frame, all striking at once.
            for (int i = 0; i < 30; i++)
            {
                var burst = host.Place(HazardKinds.BURST, new Vector2(0f, 0f)).GetComponent<BulletSpawner>().Must();
                (burst.NumberOfBullets, burst.DelayTime, burst.BulletSpeed) = (360, 0f, 0f);
            }
            host.Step();
            int bullets = host.All<Bullet>().Count;
            // Bullets here do not move away, so the growth since the last frame is what this frame
            // let out.
            Assert.InRange(bullets - madeBefore, 0, AdvancedBudget.MAX_PER_STEP);
            Assert.InRange(budget.Alive, 0, bound);
            madeBefore = bullets;
        }
        // The budget must fill up exactly: stopping short would drop hazards that still had room.
        // At 2000 a step, ten frames are enough to reach 8000.
        Assert.Equal(bound, budget.Alive);
        Assert.True(budget.Dropped > 0);
        // Drops go on over many frames, yet they may leave only one line in the log.
        Assert.Single(host.Engine.Log.Recent, e => e.Level == LogLevel.Debug && e.Text.StartsWith("Hazards dropped: "));
    }

    /// <summary>
    /// The field owes a volley each 1e-30 s, so a spawner that worked through its whole debt would
    /// never finish a step. That this loop ends at all is part of the check.
    /// </summary>
    [Fact]
    public void A_field_owing_endless_volleys_makes_no_more_than_a_step_may_and_the_game_goes_on()
    {
        using var host = HazardWorld.Start();
        host.FrameTime = 1.0 / 144;
        var field = host.Place(HazardKinds.BULLET_FIELD, Vector2.Zero).GetComponent<BulletFieldSpawner>().Must();
        (field.Number, field.SpawnRate, field.Lifetime, field.BulletSpeed) = (200, 1e-30f, 1e30f, 0f);
        int before = 0;
        for (int f = 0; f < 144; f++)
        {
            host.Step();
            int bullets = host.All<Bullet>().Count;
            Assert.InRange(bullets - before, 0, AdvancedBudget.MAX_PER_STEP);
            before = bullets;
        }
        // One below the bound, because the field itself takes a place among the living hazards.
        Assert.Equal(AdvancedBudget.MAX_ALIVE - 1, before);
        // Its lifetime is 1e30 s, so the field must still be there: reaching the bound holds it
        // back but does not remove it.
        Assert.True(field);
    }
}
