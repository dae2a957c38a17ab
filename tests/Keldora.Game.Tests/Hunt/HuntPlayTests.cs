using System.Numerics;
using Keldora.Engine;
using Keldora.Game.Tests.Fixtures;
using Keldora.Game.Tests.Story2;

namespace Keldora.Game.Tests.Hunt;

/// <summary>
/// Manije's errand played by the player's own means on the real village: her conversation, the drive out,
/// aiming with the look axes and firing with Q from where the truck stops (out of the deer's reach, so they
/// stand), walking into each carcass and into the truck's volume, the drive home and her payment.
/// </summary>
public class HuntPlayTests
{
    private static float Yaw(Vector3 d) => MathF.Atan2(d.X, d.Z) * 180 / MathF.PI;

    /// <summary>One frame of look axes that turns the view onto the point.</summary>
    private static void Look(RealVillage v, Vector3 at)
    {
        var eye = v.Scene.Find("Player/Eyes")!.Transform;
        var d = Vector3.Normalize(at - eye.Position);
        float turn = Yaw(d) - Yaw(v.Fps.Transform.Forward);
        turn = (turn + 540) % 360 - 180;
        float pitch = -MathF.Asin(d.Y) * 180 / MathF.PI;
        float perAxis = v.Controller.mouseSensitivity * v.Host.FrameTime;
        v.Host.Step(i =>
        {
            i.SetAxis(Input.MouseX, turn / perAxis);
            i.SetAxis(Input.MouseY, -(pitch - v.Controller.Pitch) / perAxis);
        });
    }

    /// <summary>Walks towards the point, turning on the way, until <paramref name="done"/> holds.</summary>
    private static void WalkTo(RealVillage v, Func<Vector3> target, Func<bool> done, string what)
    {
        double end = v.Host.Now + 40;
        while (!done())
        {
            Assert.True(v.Host.Now < end, $"{what}: not reached from {v.Fps.Transform.Position}");
            var to = target() - v.Fps.Transform.Position;
            float turn = (Yaw(to) - Yaw(v.Fps.Transform.Forward) + 540) % 360 - 180;
            float perAxis = v.Controller.mouseSensitivity * v.Host.FrameTime;
            v.Host.Step(i =>
            {
                i.SetAxis(Input.MouseX, turn / perAxis);
                i.SetAxis(Input.Vertical, 1);
            });
        }
    }

    /// <summary>Where the player may stand to shoot: the camp, and either side of the truck.</summary>
    private static IEnumerable<Vector3> Stands(Vector3 camp) =>
        new[] { camp, camp + new Vector3(0, 0, -9), camp + new Vector3(4, 0, 8) };

    [Fact]
    public void Manijes_errand_from_her_conversation_to_her_payment()
    {
        using var v = Timeline.InPlay();
        var fps = v.Fps;
        v.World.Random = new Random(1404);
        v.StandBefore("Village/Manije/Manije");
        v.Main.btn_pause(0);
        v.Host.Step(i => i.Tap(Key.E));
        Assert.True(v.Host.RunUntil(() => fps.obj[29].ActiveSelf && v.Controller.canMove, 100), "the drive out hands over the rifle");
        Assert.True(Vector3.Distance(fps.obj[27].Transform.Position, fps.Transform.Position) < 0.1);

        var herd = HuntingGround.Deer(v);
        var stand = fps.Transform.Position;
        for (int kill = 0; kill < 3; kill++)
        {
            // A standing deer in sight, from the camp or a step aside from the truck, farther than it notices the player.
            var eyeHeight = v.Scene.Find("Player/Eyes")!.Transform.LocalPosition.Y;
            var (spot, deer) = Stands(stand).SelectMany(s => herd.Where(d => !d.isDead).Select(d => (s, d)))
                .FirstOrDefault(p =>
                {
                    var eye = p.s + new Vector3(0, eyeHeight, 0);
                    var at = HuntingGround.Centre(p.d.GameObject);
                    float dist = Vector3.Distance(eye, at);
                    return dist > p.d.detectionRange + 1 && dist < 45
                        && v.Scene.Physics.Raycast(eye, at - eye, 50, out var hit, hitTriggers: false) && hit.gameObject == p.d.GameObject;
                });
            Assert.True(deer is not null, $"no deer in sight for the kill {kill + 1}");
            WalkTo(v, () => spot, () => Vector3.Distance(fps.Transform.Position with { Y = 0 }, spot with { Y = 0 }) < 0.4, "the stand");
            for (int shot = 0; shot < 5 && !deer.isDead; shot++)
            {
                Look(v, HuntingGround.Centre(deer.GameObject));
                v.Host.Step(i => i.Tap(Key.Q));
                v.Host.RunFor(0.6);
            }
            Assert.True(deer.isDead, $"{deer.GameObject.Name} still stands after five shots");
            Assert.Equal(kill + 1, fps.dearCount);

            WalkTo(v, () => deer.Transform.Position, () => fps.dearInHand, "the carcass of " + deer.GameObject.Name);
            Assert.False(deer.GameObject.ActiveSelf);
            WalkTo(v, () => HuntingGround.TruckBox(v), () => !fps.dearInHand, "the truck");
        }

        Assert.True(fps.dearHuntDone);
        Assert.Equal("30 31 32", string.Join(' ', new[] { 30, 31, 32 }.Where(i => fps.obj[i].ActiveSelf)));
        Assert.True(v.Host.RunUntil(() => Vector3.Distance(fps.obj[28].Transform.Position, fps.Transform.Position) < 0.5 && v.Controller.canMove, 25),
            "the drive home brings the player back to the village");

        v.StandBefore("Village/Manije/Manije");
        v.Host.Step(i => i.Tap(Key.E));
        v.Host.RunFor(10);
        Assert.Equal(2, fps.talk_manije);
        Assert.Equal(200, fps.intMony);
        Assert.DoesNotContain(v.Log.Lines, l => l.Level != LogLevel.Info);
    }
}
