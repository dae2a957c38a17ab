/*
 * Checks the FPS component inside a story scene: freezing and releasing the player, the hand key,
 * and which counters survive start-up. Each test steps the host once before it reads or changes
 * the running state, so that start-up has already happened.
 */
using Keldora.Engine;
using Keldora.Game.Tests.Fixtures;

namespace Keldora.Game.Tests.Player;

public class FrameLoopTests
{
    [Fact]
    public void FreezingTwiceIsUndoneByOneRelease()
    {
        using var story = Story.Create();
        story.Host.Step();
        var fps = story.Fps;
        // Freezing is a flag and not a count, so one release undoes any number of freezes, and
        // obj_ui[1] follows it.
        fps.canmove(false);
        fps.canmove(false);
        Assert.False(story.Controller.canMove);
        Assert.False(fps.obj_ui[1].ActiveSelf);
        fps.canmove(true);
        Assert.True(story.Controller.canMove);
        Assert.True(fps.obj_ui[1].ActiveSelf);
    }

    [Fact]
    public void StartKeepsTheScreenAwakeAndTheHandKeyWorksWhileFrozen()
    {
        using var story = Story.Create();
        story.Host.Step();
        Assert.True(story.World.App.KeepScreenAwake);
        story.Fps.canmove(false);
        story.Aim("dor_pl");
        story.Frame(pressE: true);
        Assert.Contains(story.World.Trace.Entries, e => e.Kind == "bool" && e.Detail == "open=true");
    }

    [Fact]
    public void SceneValuesOfTheCountersGiveWayToTheStoreExceptTheFathers()
    {
        using var story = Story.Create(0.1f, s =>
        {
            var fps = s.FindWithTag("Player")!.GetComponent<FPS>()!;
            fps.talk_bahram = 1;
            fps.talk_father = 1;
        }, ("talk_pir", 1));
        story.Host.Step();
        // The store holds only talk_pir, so the scene's 1 for talk_bahram falls back to 0, while
        // talk_father keeps its scene value.
        Assert.Equal(0, story.Fps.talk_bahram);
        Assert.Equal(1, story.Fps.talk_pir);
        Assert.Equal(1, story.Fps.talk_father);
    }
}
