using System.Numerics;
using Keldora.Engine;
using Keldora.Game.Tests.Fixtures;
using Keldora.Game.Tests.Story2;

namespace Keldora.Game.Tests.Hunt;

/// <summary>The real village's hunting ground as the drive out leaves it: the player at the arrival, rifle in hand, the camp set up.</summary>
internal static class HuntingGround
{
    public static RealVillage Arrived()
    {
        var v = Timeline.InPlay(("talk_manije", 0));
        var fps = v.Fps;
        fps.talk_manije = 1;
        fps.Transform.Position = fps.obj[27].Transform.Position;
        fps.obj[38].SetActive(true);
        fps.takeGun(true);
        v.Host.Step();
        return v;
    }

    public static Dear[] Deer(RealVillage v) => Errands.Deer(v);

    public static Vector3 Centre(GameObject thing) => Errands.Centre(thing);

    /// <summary>Holds the player still (so the aim stays as set) and points the view at the thing from where he stands.</summary>
    public static void Aim(RealVillage v, Vector3 at)
    {
        v.Controller.canMove = false;
        v.Scene.Find("Player/Eyes")!.Transform.LookAt(at);
    }

    /// <summary>The player stands there (feet) for a frame: the volumes he is now inside are entered.</summary>
    public static void StandAt(RealVillage v, Vector3 feet)
    {
        v.Fps.Transform.Position = feet;
        v.Host.Step();
    }

    public static Vector3 TruckBox(RealVillage v) => Errands.TruckBox(v);

    /// <summary>Damage the rifle draws, given in turn; every range asked for is kept.</summary>
    public sealed class Draws(params int[] values) : Random
    {
        private readonly Queue<int> _values = new(values);
        public List<(int Min, int Max)> Asked { get; } = new();

        public override int Next(int minValue, int maxValue)
        {
            Asked.Add((minValue, maxValue));
            return _values.Dequeue();
        }
    }
}
