using System.Numerics;
using Keldora.Engine;

namespace Keldora.Game;

/// <summary>Swims an object to and fro between where it starts and a second point.</summary>
/// <remarks>Private state is internal so the headless tests can read it; the scene sets only the public fields.</remarks>
public sealed class SimpleFishMover : Behaviour
{
    /// <summary>The far end of the run.</summary>
    public GameObject? pointB;
    public float speed = 1f;
    internal Vector3 pointA;
    internal Vector3 target;
}
