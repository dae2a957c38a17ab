/*
 * Loads the same scene twice more in one world and checks that an object with OncePerRun shows in
 * the first scene and stays hidden after each reload.
 */
namespace Keldora.Engine.Tests.Ui;

public sealed class OncePerRunTests
{
    [Fact]
    public void A_once_a_run_object_starts_hidden_in_every_scene_after_the_first()
    {
        var world = TestWorld.Create(s =>
        {
            s.Create("Popup").AddComponent<OncePerRun>();
            s.Create("Menu");
            var off = s.Create("Hidden");
            off.AddComponent<OncePerRun>();
            off.SetActive(false);
        });
        Assert.True(world.Scene.Find("Popup")!.ActiveSelf);
        for (int reload = 0; reload < 2; reload++)
        {
            // What is remembered about Popup has to outlast its scene; Menu, without the
            // component, shows the reload itself hides nothing.
            world.App.LoadScene(0);
            world.Step(0.1f);
            Assert.False(world.Scene.Find("Popup")!.ActiveSelf);
            Assert.True(world.Scene.Find("Menu")!.ActiveSelf);
            // One that never showed is not counted as met: its scene's own state stands.
            Assert.False(world.Scene.Find("Hidden")!.ActiveSelf);
        }
    }
}
