/*
 * Writes small scene files to a temporary folder and loads them through SceneDocument, checking
 * how a NavAgent's fields come through. The success test builds a World from the document and
 * follows the numbers into the live agent, while the failure test stops at Load, so no world is
 * built there. Both get their text from Scene, which splices agent fields into the same ground and
 * object.
 */
using Keldora.Engine;
using Keldora.Engine.Tests.Loading;

namespace Keldora.Engine.Tests.Navigation;

/// <summary>A scene file gives its objects agents with their numbers; bad numbers fail at load like any other field.</summary>
public sealed class AgentLoadingTests : IDisposable
{
    private static readonly ComponentRegistry Registry = new(typeof(SlotKeeper).Assembly);
    private readonly SceneFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// The ground's top lies at y 0 (centre -0.5, half its height of 1), right under the agent at
    /// the origin. The agent text lands after the type entry, so it must be one or more fields
    /// separated by commas.
    /// </summary>
    private static string Scene(string agent) =>
        "{ 'objects': [ { 'name': 'Ground', 'position': [0, -0.5, 0], 'components': [ { 'type': 'BoxCollider', 'size': [20, 1, 20] } ] }," +
        $" {{ 'name': 'Deer', 'components': [ {{ 'type': 'NavAgent', {agent} }} ] }} ] }}";

    [Fact]
    public void The_file_sets_the_agents_numbers_and_the_scene_is_baked_when_it_loads()
    {
        var path = _dir.Write(Scene("'speed': 4.5, 'acceleration': 9, 'angularSpeed': 300, 'stoppingDistance': 0.2, 'radius': 0.4, 'height': 1.5, 'isStopped': true"), "good.scene.json");
        var doc = SceneDocument.Load(path, Registry);
        var world = new World(w => doc.Build(w), new Preferences());
        var agent = world.Scene.Find("Deer")!.GetComponent<NavAgent>()!;
        Assert.Equal((4.5f, 9f, 300f, 0.2f, 0.4f, 1.5f, true),
            (agent.speed, agent.acceleration, agent.angularSpeed, agent.stoppingDistance, agent.radius, agent.height, agent.isStopped));
        Assert.True(world.Scene.Navigation.IsBaked);
        Assert.True(agent.SetDestination(new System.Numerics.Vector3(5, 0, 5)));
        // The destination was accepted, so only the isStopped value from the file keeps the agent
        // at the origin during this step.
        world.Step(0.1f);
        Assert.Equal(System.Numerics.Vector3.Zero, agent.Transform.Position);
    }

    /// <summary>
    /// Pairs a faulty field with text the error must contain. The remainingDistance row asks for no
    /// more than the field's name, leaving the rest of that wording free.
    /// </summary>
    public static TheoryData<string, string> BadAgents => new()
    {
        { "'speed': -1", "component NavAgent, field \"speed\": -1 is out of range (at least 0)" },
        { "'acceleration': -0.5", "field \"acceleration\": -0.5 is out of range (at least 0)" },
        { "'angularSpeed': 'fast'", "field \"angularSpeed\": expected a number, got \"fast\"" },
        { "'radius': -0.1", "field \"radius\": -0.1 is out of range (at least 0)" },
        { "'height': 0", "field \"height\": 0 is out of range (at least 0.01)" },
        { "'stoppingDistance': -2", "field \"stoppingDistance\": -2 is out of range (at least 0)" },
        { "'isStopped': 'yes'", "field \"isStopped\": expected true or false, got \"yes\"" },
        { "'remainingDistance': 3", "field \"remainingDistance\"" },
        { "'speeed': 3", "has no field \"speeed\" (did you mean \"speed\"?)" },
    };

    [Theory]
    [MemberData(nameof(BadAgents))]
    public void A_bad_agent_field_fails_at_load_with_one_clear_message(string field, string fragment)
    {
        var path = _dir.Write(Scene(field));
        var e = Assert.Throws<SceneLoadException>(() => SceneDocument.Load(path, Registry));
        Assert.StartsWith("bad.scene.json: object \"Deer\", component NavAgent", e.Message);
        Assert.Contains(fragment, e.Message);
    }
}
