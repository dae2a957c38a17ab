using Keldora.Engine;

namespace Keldora.Game.Tests.Fixtures;

/// <summary>A press from a given story state and the rows it must play, with their waits.</summary>
internal sealed record Scenario(string Press, double Seconds, (double After, string Actions)[] Rows)
{
    public (string Key, int Value)[] Stored { get; init; } = Array.Empty<(string, int)>();
    public string State { get; init; } = "";

    public void Play()
    {
        using var play = StoryPlay.Begin(Stored);
        play.Set(State);
        var timeline = play.PressOn(Press, Seconds);
        timeline.AssertMatches(Rows);
        Assert.DoesNotContain(play.V.Log.Lines, l => l.Level != LogLevel.Info);
    }
}
