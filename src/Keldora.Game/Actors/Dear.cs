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

    /// <summary>A hit: a living deer loses the damage and dies at 0 or less; a dead one ignores it.</summary>
    public void TakeDamage(int damage)
    {
        if (isDead) return;
        health -= damage;
        if (health <= 0) Die();
    }

    /// <summary>Counts the kill with its line, and leaves the carcass as a volume the player picks up by walking in.</summary>
    internal void Die()
    {
        isDead = true;
        // The running parameter is left as it was; only the fall plays.
        (animator ??= GetComponent<Animator>())?.SetBool("isDead", true);
        var fps = _fps!;
        fps.dearCount++;
        int line = fps.dearCount switch { 1 => 40, 2 => 41, 3 => 42, _ => -1 };
        if (line >= 0)
        {
            fps.aut!.clip = fps.auc[line];
            fps.aut.Play();
        }
        GetComponent<Collider>()!.isTrigger = true;
        fps.takeGun(false);
    }
}
