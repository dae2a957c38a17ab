using System.Numerics;
using Keldora.Engine;
using Keldora.Game.Tests.Hunt;

namespace Keldora.Game.Tests.Fixtures;

/// <summary>
/// One thing the player does in an errand: stand before the thing, act on it (E or the hand control)
/// <paramref name="Presses"/> times, choose a herb on the panel that opens (1 to 3; 0: none), play on for
/// <paramref name="Seconds"/>; then <paramref name="Then"/> must hold.
/// </summary>
internal sealed record Act(string Thing, double Seconds, Func<FPS, bool> Then, int Presses = 1, int Herb = 0);

/// <summary>The four villagers' errands as a player does them on the real village, from the first conversation to the payment.</summary>
internal static class Errands
{
    public static readonly Act[] Bahram =
    {
        new("Village/Bahram/Bahram", 106, f => f.talk_bahram == 1 && f.needShovel),
        new("Village/Bahram/waterValue_lost", 1, f => f.obj_ui[3].ActiveSelf),
        new("Village/River/placewatervalue", 6.5, f => f.needOil && f.obj[2].ActiveSelf && !f.obj_ui[3].ActiveSelf),
        new("Village/Bahram/OilCan", 1, f => f.obj_ui[4].ActiveSelf),
        new("Village/River/placewatervalue", 6.5, f => f.bridgDn && !f.obj_ui[4].ActiveSelf),
        new("Village/Square/Shovel", 1, f => f.obj_ui[5].ActiveSelf),
        new("Village/Across/DiggingPlace/place_hafari", 5.5, f => f.obj_ui[6].ActiveSelf && !f.obj_ui[5].ActiveSelf),
        new("Village/Bahram/Bahram", 17, f => f.talk_bahram == 2 && !f.obj_ui[6].ActiveSelf),
    };

    public static readonly Act[] Farhad =
    {
        new("Village/Farhad/Farhad", 70, f => f.talk_farhad == 1 && f.obj_ui[10].ActiveSelf),
        new("Village/Lane/Father", 32, f => f.talk_father == 1 && f.dogangry),
        new("Village/Square/meat", 1, f => f.obj_ui[7].ActiveSelf),
        new("Village/Lane/dog", 4.5, f => !f.dogangry && !f.obj[6].ActiveSelf),
        new("Village/Doctor/sleep_Medic", 1, f => f.obj_ui[8].ActiveSelf),
        new("Village/Lane/parch", 21.5, f => f.fatherSleep),
        new("Village/Lane/key", 1, f => f.haveKey && f.obj_ui[9].ActiveSelf),
        new("Village/Lane/Doorway/dor_sheri", 4.5, f => f.dordemo && f.dor5 == 1),
        new("Village/Lane/Court/Shirin", 23, f => f.talk_shirin == 1 && !f.obj_ui[10].ActiveSelf),
        new("Village/Farhad/Farhad", 16, f => f.talk_farhad == 2),
    };

    /// <summary>The ingredients, each bowl filled from the panel of herbs, the numbers turned to 3, 5 and 7, the potion made.</summary>
    public static readonly Act[] Potion =
    {
        new("Village/Doctor/m_pune", 0, f => f.takeMahlul),
        new("Village/Doctor/Mixer/Mahlul1", 0, f => !f.obj_ui[11].ActiveInHierarchy && f.obj[16].ActiveSelf, Herb: 1),
        new("Village/Doctor/Mixer/Mahlul2", 0, f => !f.obj_ui[11].ActiveInHierarchy, Herb: 3),
        new("Village/Doctor/Mixer/but_1_u", 0, f => f.howm1 == 3, Presses: 2),
        new("Village/Doctor/Mixer/but_2_u", 0, f => f.howm2 == 5, Presses: 4),
        new("Village/Doctor/Mixer/but_3_u", 0, f => f.howm3 == 8, Presses: 7),
        new("Village/Doctor/Mixer/but_3_d", 0, f => $"{f.txtm1!.text}-{f.txtm2!.text}-{f.txtm3!.text}" == "3-5-7"),
        new("Village/Doctor/Mixer/but_make", 3.1, f => f.medicMake),
    };

    public static readonly Act[] Doctor =
        new[] { new Act("Village/Doctor/Docter", 45, f => f.talk_doc == 1) }
            .Concat(Potion)
            .Append(new Act("Village/Doctor/Docter", 18, f => f.talk_doc == 2))
            .ToArray();

    /// <summary>Plays the acts in order; the hand control instead of E when <paramref name="byHand"/>.</summary>
    public static void Play(RealVillage v, IEnumerable<Act> acts, bool byHand = false)
    {
        foreach (var act in acts)
        {
            v.Aim(act.Thing);
            for (int i = 0; i < act.Presses; i++)
            {
                // The hand control is pressed where the view rests, which a button press may have moved on from.
                if (byHand) { if (!v.Fps.obj_ui[0].ActiveInHierarchy) v.Aim(act.Thing); v.PressHand(); }
                else v.PressE();
            }
            if (act.Herb > 0)
            {
                Assert.True(v.Fps.obj_ui[11].ActiveInHierarchy, $"{act.Thing} should open the panel of herbs");
                v.Tap("btn_select_mahlul", act.Herb);
            }
            v.Host.RunFor(act.Seconds);
            Assert.True(act.Then(v.Fps), $"after acting on {act.Thing}");
            Assert.True(v.Controller.canMove, $"the player should be free again after {act.Thing}");
        }
    }

    /// <summary>Where the player may stand to shoot: where the truck stops, and either side of it.</summary>
    private static IEnumerable<Vector3> Stands(Vector3 camp) =>
        new[] { camp, camp + new Vector3(0, 0, -9), camp + new Vector3(4, 0, 8) };

    /// <summary>
    /// Manije's errand: her first conversation, the drive out, three deer shot with Q from farther than
    /// they notice the player (re-aimed before every shot, so a deer that moved is still hit), each carcass
    /// walked into and carried to the truck's volume, the drive home and her second conversation.
    /// </summary>
    public static void Manije(RealVillage v, bool byHand = false)
    {
        var fps = v.Fps;
        // The rifle's damage is drawn at random; a fixed draw keeps every run the same.
        v.World.Random = new Random(1404);
        // Her conversation ends in the truck: the player is held from its last line to the arrival.
        v.Aim("Village/Manije/Manije");
        if (byHand) v.PressHand(); else v.PressE();
        Assert.True(v.Host.RunUntil(() => fps.obj[29].ActiveSelf && v.Controller.canMove, 100), "the drive out hands over the rifle");
        Assert.True(Vector3.Distance(fps.obj[27].Transform.Position, fps.Transform.Position) < 0.1);

        var herd = HuntingGround.Deer(v);
        var stand = fps.Transform.Position;
        var eyeHeight = v.Scene.Find("Player/Eyes")!.Transform.LocalPosition.Y;
        for (int kill = 0; kill < 3; kill++)
        {
            // A deer in sight, from the camp or a step aside from the truck, farther than it notices the player.
            var (spot, deer) = Stands(stand).SelectMany(s => herd.Where(d => !d.isDead).Select(d => (s, d)))
                .FirstOrDefault(p =>
                {
                    var eye = p.s + new Vector3(0, eyeHeight, 0);
                    var at = RealVillage.Centre(p.d.GameObject);
                    float dist = Vector3.Distance(eye, at);
                    return dist > p.d.detectionRange + 1 && dist < 45
                        && v.Scene.Physics.Raycast(eye, at - eye, 50, out var hit, hitTriggers: false) && hit.gameObject == p.d.GameObject;
                });
            Assert.True(deer is not null, $"no deer in sight for the kill {kill + 1}");
            v.WalkTo(() => spot, () => Vector3.Distance(fps.Transform.Position with { Y = 0 }, spot with { Y = 0 }) < 0.4, "the stand");
            for (int shot = 0; shot < 5 && !deer.isDead; shot++)
            {
                v.Look(RealVillage.Centre(deer.GameObject));
                v.Host.Step(i => i.Tap(Key.Q));
                v.Host.RunFor(0.6);
            }
            Assert.True(deer.isDead, $"{deer.GameObject.Name} still stands after five shots");
            Assert.Equal(kill + 1, fps.dearCount);

            v.WalkTo(() => deer.Transform.Position, () => fps.dearInHand, "the carcass of " + deer.GameObject.Name);
            Assert.False(deer.GameObject.ActiveSelf);
            v.WalkTo(() => HuntingGround.TruckBox(v), () => !fps.dearInHand, "the truck");
        }

        Assert.True(fps.dearHuntDone);
        Assert.Equal("30 31 32", string.Join(' ', new[] { 30, 31, 32 }.Where(i => fps.obj[i].ActiveSelf)));
        Assert.True(v.Host.RunUntil(() => Vector3.Distance(fps.obj[28].Transform.Position, fps.Transform.Position) < 0.5 && v.Controller.canMove, 25),
            "the drive home brings the player back to the village");

        Play(v, new[] { new Act("Village/Manije/Manije", 10, f => f.talk_manije == 2) }, byHand);
    }
}
