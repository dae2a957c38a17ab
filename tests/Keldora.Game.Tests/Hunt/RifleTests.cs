using System.Numerics;
using Keldora.Engine;
using Keldora.Game.Tests.Story2;

namespace Keldora.Game.Tests.Hunt;

/// <summary>The rifle on the real hunting ground: the pause between shots, the reach, the damage and the kills.</summary>
public class RifleTests
{
    // When Q goes down (seconds from the first press; a negative time is Q held for that long) → when shots are fired.
    public static TheoryData<double[], double[]> Presses => new()
    {
        { new[] { -1.0 }, new[] { 0.0 } },
        { new[] { 0, 0.3 }, new[] { 0.0 } },
        // The gate opens after the frame's own calls: a press in the very frame it opens is too early.
        { new[] { 0, 0.5 }, new[] { 0.0 } },
        { new[] { 0, 0.5 + 1 / 30.0 }, new[] { 0, 0.53 } },
        { new[] { 0, 0.4, 0.6, 1.2 }, new[] { 0, 0.6, 1.2 } },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void A_shot_follows_the_last_only_after_half_a_second(double[] presses, double[] shots)
    {
        using var v = HuntingGround.Arrived();
        var fps = v.Fps;
        // Into the sky: every shot misses.
        HuntingGround.Aim(v, fps.Transform.Position + new Vector3(0, 100, 10));
        double t0 = v.Host.Now + v.Host.FrameTime;
        foreach (var p in presses)
            if (p < 0) v.Host.Script.Hold(Key.Q, t0, t0 - p);
            else v.Host.Script.Press(Key.Q, t0 + p);
        int mark = v.World.Trace.Entries.Count;

        v.Host.RunFor(2);

        var fired = v.World.Trace.Entries.Skip(mark).Where(e => e is { Kind: "play", Subject: "Rifle" }).Select(e => Math.Round(e.Time - t0, 2));
        Assert.Equal(shots, fired);
        Assert.Equal(shots.Length, fps.gunflash!.PlayCount);
        Assert.True(fps.canfire);
    }

    [Fact]
    public void A_miss_still_sounds_flashes_kicks_and_closes_the_gate()
    {
        using var v = HuntingGround.Arrived();
        var fps = v.Fps;
        HuntingGround.Aim(v, fps.Transform.Position + new Vector3(0, 100, 10));
        int mark = v.World.Trace.Entries.Count;

        v.Host.Step(i => i.Tap(Key.Q));

        Assert.Equal(Timeline.Expected(fps, "0: play aud[4]; anim[16] !fire; start gun_fire_Delay"), Timeline.Observed(v.World, mark, v.Host.Now));
        Assert.Equal(1, fps.gunflash!.PlayCount);
        Assert.True(fps.gun_hit.IsEmpty);
        Assert.False(fps.canfire);
    }

    [Fact]
    public void A_shot_goes_through_the_trucks_volume_and_a_carcass_to_the_deer_behind()
    {
        using var v = HuntingGround.Arrived();
        var herd = HuntingGround.Deer(v);
        var eye = v.Scene.Find("Player/Eyes")!.Transform;
        var box = v.Scene.FindWithTag("TruckBox")!;
        // The truck's volume, a carcass and a living deer in one line before the eye.
        v.Fps.Transform.Position = box.Transform.Position with { Y = 0 } - new Vector3(0, 0, 4);
        v.Host.Step();
        herd[0].TakeDamage(100);
        herd[0].Transform.Position = v.Fps.Transform.Position + new Vector3(0, 0, 8);
        herd[1].Transform.Position = v.Fps.Transform.Position + new Vector3(0, 0, 14);
        herd[0].Transform.Rotation = herd[1].Transform.Rotation = Rotation.Euler(0, 90, 0);
        v.Scene.Physics.SyncTransforms();
        HuntingGround.Aim(v, HuntingGround.Centre(herd[1].GameObject) with { Y = HuntingGround.Centre(herd[1].GameObject).Y });
        Assert.True(v.Scene.Physics.Raycast(eye.Position, eye.Forward, 50, out var first) && first.gameObject == box, "the volume is first in the line");
        v.World.Random = new HuntingGround.Draws(30);

        v.Host.Step(i => i.Tap(Key.Q));

        Assert.Same(herd[1].GameObject, v.Fps.gun_hit.gameObject);
        Assert.Equal(70, herd[1].health);
    }

    // How far the deer stands from the eye → whether a shot reaches it.
    [Theory]
    [InlineData(20f, true)]
    [InlineData(49f, true)]
    [InlineData(51f, false)]
    public void The_rifle_reaches_50_units(float distance, bool hits)
    {
        using var v = HuntingGround.Arrived();
        var deer = HuntingGround.Deer(v)[0];
        var eye = v.Scene.Find("Player/Eyes")!.Transform;
        // Along the open middle of the meadow, the deer's near side at the distance.
        v.Fps.Transform.Position = new Vector3(366, 0, -1);
        v.Host.Step();
        float halfDepth = deer.GetComponent<BoxCollider>()!.size.Z / 2;
        deer.Transform.Position = new Vector3(eye.Position.X + distance + halfDepth, 0, -1);
        deer.Transform.Rotation = Rotation.Euler(0, 90, 0);
        v.Scene.Physics.SyncTransforms();
        HuntingGround.Aim(v, HuntingGround.Centre(deer.GameObject));
        v.World.Random = new HuntingGround.Draws(50);

        v.Host.Step(i => i.Tap(Key.Q));

        Assert.Equal(hits ? 50 : 100, deer.health);
        if (!hits) Assert.True(v.World.Random is HuntingGround.Draws { Asked.Count: 0 }, "no damage is drawn for a miss");
    }

    // Damage drawn for each shot → the shot that kills (0: none), with the deer's health after the shots.
    public static TheoryData<int[], int, int> Damage => new()
    {
        { new[] { 100 }, 1, 0 },
        { new[] { 119 }, 1, -19 },
        { new[] { 99, 99 }, 2, -98 },
        { new[] { 99 }, 0, 1 },
        // Five of the smallest always kill; four never do.
        { new[] { 20, 20, 20, 20 }, 0, 20 },
        { new[] { 20, 20, 20, 20, 20 }, 5, 0 },
        // Shots at the carcass change nothing.
        { new[] { 100, 60, 70 }, 1, 0 },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void Each_hit_takes_a_draw_from_20_to_119_off_the_deer_and_it_dies_at_0(int[] draws, int killingShot, int health)
    {
        using var v = HuntingGround.Arrived();
        var fps = v.Fps;
        var deer = HuntingGround.Deer(v)[0];
        var random = new HuntingGround.Draws(draws);
        v.World.Random = random;
        int killedAt = 0;
        for (int shot = 1; shot <= draws.Length; shot++)
        {
            HuntingGround.Aim(v, HuntingGround.Centre(deer.GameObject));
            v.Host.Step(i => i.Tap(Key.Q));
            if (killedAt == 0) Assert.Same(deer.GameObject, fps.gun_hit.gameObject);
            if (deer.isDead && killedAt == 0) killedAt = shot;
            v.Host.RunFor(0.6);
        }

        Assert.Equal(killingShot, killedAt);
        Assert.Equal(health, deer.health);
        Assert.Equal(killingShot > 0 ? 1 : 0, fps.dearCount);
        // A damage from 20 to 119 is drawn for every hit on the living deer; shots pass through its carcass.
        Assert.Equal(Enumerable.Repeat((20, 120), killingShot > 0 ? killingShot : draws.Length), random.Asked);
    }

    [Fact]
    public void Kills_one_to_three_have_their_lines_and_the_fourth_none()
    {
        using var v = HuntingGround.Arrived();
        var fps = v.Fps;
        var herd = HuntingGround.Deer(v);
        Assert.Equal(4, herd.Length);
        var lines = new List<string>();
        foreach (var deer in herd)
        {
            fps.takeGun(true);
            var animator = deer.GetComponent<Animator>()!;
            bool running = animator.GetBool("isRunning");
            int mark = v.World.Trace.Entries.Count;
            deer.TakeDamage(100);

            lines.Add(string.Join(",", v.World.Trace.Entries.Skip(mark).Where(e => e is { Kind: "play", Subject: "Narrator" }).Select(e => e.Detail)));
            Assert.True(deer.isDead);
            Assert.True(animator.GetBool("isDead"));
            Assert.Equal(running, animator.GetBool("isRunning"));
            Assert.True(deer.GetComponent<Collider>()!.isTrigger, "the carcass becomes a volume to walk into");
            Assert.False(fps.obj[29].ActiveSelf || fps.obj_ui[12].ActiveSelf, "the rifle is put away");
        }
        Assert.Equal(new[] { "auc_40", "auc_41", "auc_42", "" }, lines);
        Assert.Equal(4, fps.dearCount);

        // A hit on a carcass: no second count, no line, the rifle left as it is.
        fps.takeGun(true);
        int after = v.World.Trace.Entries.Count;
        herd[0].TakeDamage(100);
        Assert.Equal(4, fps.dearCount);
        Assert.True(fps.obj[29].ActiveSelf);
        Assert.DoesNotContain(v.World.Trace.Entries.Skip(after), e => e.Kind is "play" or "hide");
    }
}
