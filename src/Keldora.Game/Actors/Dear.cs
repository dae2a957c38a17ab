using Keldora.Engine;

namespace Keldora.Game;

/// <summary>
/// A deer of the hunting ground: stands while the player is far, runs its waypoint loop while he is near,
/// and dies from the rifle's hits, counting the kill on the game manager.
/// </summary>
/// <remarks>Private state is internal so the headless tests can read it; the scene sets only the public fields.</remarks>
public sealed class Dear : Behaviour
{
    /// <summary>The running route, visited in order and then from the start again.</summary>
    public GameObject[] waypoints = Array.Empty<GameObject>();
    public float detectionRange = 15f;
    public int health = 100;
    /// <summary>The navigation agent on the deer's own object, fetched at start.</summary>
    internal Component? agent;
    internal Animator? animator;
    internal int currentWaypoint;
    internal GameObject? player;
    internal bool isDead;
    public FPS? _fps;
}
