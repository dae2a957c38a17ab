/*
 * Checks that scene JSON holding a lone surrogate, in a value or a key, or a NUL in a sound path
 * fails with a SceneLoadException.
 */
using Keldora.Engine;

namespace Keldora.Engine.Tests.Loading;

public class EncodingErrorTests
{
    [Theory]
    [InlineData("{ \"objects\": [ { \"name\": \"\\ud800\" } ] }", "line 1")]
    [InlineData("{ \"\\udc00\": 1 }", "line 1")]
    [InlineData("{ \"audio\": { \"x\": \"sounds/a\\u0000.ogg\" }, \"objects\": [] }", "must be a path relative")]
    public void BrokenTextInASceneFileIsOneClearLoadError(string json, string fragment)
    {
        var registry = new ComponentRegistry(typeof(Component).Assembly);
        var e = Assert.Throws<SceneLoadException>(() => SceneDocument.FromText(json, "/tmp/bad.scene.json", registry));
        // The message opens with the bare file name, not the path passed in.
        Assert.StartsWith("bad.scene.json", e.Message);
        Assert.Contains(fragment, e.Message);
    }
}
