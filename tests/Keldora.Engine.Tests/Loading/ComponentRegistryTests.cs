/*
 * Checks how ComponentRegistry maps a type name from a scene file to a component class, and when
 * it gives null. SlotKeeper's assembly is passed in as the game's, which also brings in the nested
 * Twin classes declared here.
 */
using Keldora.Engine;

namespace Keldora.Engine.Tests.Loading;

public sealed class ComponentRegistryTests
{
    /// <summary>
    /// The two Twin classes must keep the same simple name; that clash is what makes the name
    /// ambiguous.
    /// </summary>
    public static class One { public sealed class Twin : Component { } }
    public static class Other { public sealed class Twin : Component { } }

    [Theory]
    [InlineData("BoxCollider", typeof(BoxCollider))]
    [InlineData("AudioSource", typeof(AudioSource))]
    [InlineData("SlotKeeper", typeof(SlotKeeper))]
    [InlineData("Collider", null)]        // abstract
    [InlineData("Behaviour", null)]       // abstract
    [InlineData("NeedsArgument", null)]   // no parameterless constructor
    [InlineData("Transform", null)]       // not a component
    [InlineData("boxcollider", null)]     // names are exact
    public void Names_map_to_usable_component_classes(string name, Type? expected)
    {
        var registry = new ComponentRegistry(typeof(SlotKeeper).Assembly);
        Assert.Equal(expected, registry.Find(name));
    }

    [Fact]
    public void The_engine_is_always_scanned_and_the_game_only_when_given()
    {
        var engineOnly = new ComponentRegistry();
        Assert.Equal(typeof(Camera), engineOnly.Find("Camera"));
        Assert.Null(engineOnly.Find("SlotKeeper"));
    }

    [Fact]
    public void A_name_two_classes_share_is_refused_when_a_file_uses_it()
    {
        var registry = new ComponentRegistry(typeof(SlotKeeper).Assembly);
        // Find gives null for a shared name just as for an unknown one; the difference shows in
        // the load error below.
        Assert.Null(registry.Find("Twin"));
        using var dir = new SceneFolder();
        var e = Assert.Throws<SceneLoadException>(() =>
            SceneDocument.Load(dir.Write("{ 'objects': [ { 'name': 'A', 'components': [ { 'type': 'Twin' } ] } ] }"), registry));
        Assert.Contains("object \"A\", component Twin: component type \"Twin\" is ambiguous", e.Message);
    }
}
