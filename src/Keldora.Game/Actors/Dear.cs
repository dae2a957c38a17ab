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
    internal NavAgent? agent;
    internal Animator? animator;
    internal int currentWaypoint;
    internal GameObject? player;
    internal bool isDead;
    public FPS? _fps;

    protected override void Start()
    {
        agent = GetComponent<NavAgent>();
        animator = GetComponent<Animator>();
        player = Scene.FindWithTag("Player");
        if (player is null) Log.Error("Player not found! Make sure it has the tag 'Player'");
        // Without an agent the deer could only fault every frame; it stands instead, said once.
        if (agent is null) Log.Error($"Dear '{GameObject.Name}' has no navigation agent");
        agent?.isStopped = true;
        animator?.SetBool("isRunning", false);
    }

    protected override void Update()
    {
        if (isDead || player is null || agent is null) return;
        float d = System.Numerics.Vector3.Distance(Transform.Position, player.Transform.Position);
        if (d < detectionRange)
        {
            // Also true before the first destination, so a deer gets one at once.
            if (!agent.pathPending && agent.remainingDistance < 0.5f) MoveToNextPoint();
            if (agent.isStopped)
            {
                agent.isStopped = false;
                animator?.SetBool("isRunning", true);
            }
        }
        else if (!agent.isStopped)
        {
            // The destination survives the stop: the same leg goes on when the player comes back.
            agent.isStopped = true;
            animator?.SetBool("isRunning", false);
        }
    }

    internal void MoveToNextPoint()
    {
        if (waypoints.Length == 0) return;
        // An empty slot in the route is refused like an unreachable point.
        var point = waypoints[currentWaypoint];
        if (point is null || agent is null || !agent.SetDestination(point.Transform.Position))
        {
            Log.Warning("Failed to set destination!");
            return;
        }
        Log.Info("Moving to point: " + currentWaypoint);
        currentWaypoint = (currentWaypoint + 1) % waypoints.Length;
    }

    public void TakeDamage(int damage)
    {
        if (isDead) return;
        health -= damage;
        if (health <= 0) Die();
    }

    public void Die()
    {
        // Only a living deer dies: a second call must not count the kill again.
        if (isDead) return;
        isDead = true;
        agent?.isStopped = true;
        animator?.SetBool("isDead", true);
        if (_fps is not null)
        {
            _fps.dearCount++;
            switch (_fps.dearCount)
            {
                case 1: _fps.Say(40); break;
                case 2: _fps.Say(41); break;
                case 3: _fps.Say(42); break;
            }
        }
        // The carcass stops blocking and waits for the player to walk into it.
        GetComponent<Collider>()?.isTrigger = true;
        _fps?.takeGun(false);
    }
}
