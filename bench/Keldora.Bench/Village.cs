using System.Numerics;
using Keldora.Engine;

namespace Keldora.Bench;

/// <summary>The real village, brought from its menu into play the way a player does it, and the views the measures use.</summary>
public static class Village
{
    public const float Frame = 1f / 60f;

    /// <summary>A window drawn as fast as it goes, quiet but for warnings.</summary>
    public static void OpenWindow(int width, int height, string title)
    {
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        Raylib_cs.Raylib.InitWindow(width, height, title);
        Raylib_cs.Raylib.SetTargetFPS(0);
    }

    /// <summary>The village as it opens: the logo, then the menu.</summary>
    public static World Open(out string where) => RenderScenes.Open(out where);

    /// <summary>Presses start, skips the spoken intro and waits until the player walks.</summary>
    public static void StartPlay(World world)
    {
        var host = new HeadlessHost(world, Frame);
        host.RunFor(8);
        Click(host, "btn_start");
        host.RunFor(6);
        Click(host, "btn_skip_intro");
        host.RunFor(3);
    }

    /// <summary>Walks forward while turning, so the look ray, the mover and the footsteps all work as in play.</summary>
    public static void Walk(Input input, long frame)
    {
        float phase = frame % 600 / 600f;
        input.SetVirtualAxis(Input.Vertical, phase < 0.5f ? 1f : -1f);
        input.SetVirtualAxis(Input.MouseX, 0.3f);
    }

    private static void Click(HeadlessHost host, string method)
    {
        var button = host.World.Scene.AllComponents.OfType<UiButton>().FirstOrDefault(b => b.method == method)
            ?? throw new InvalidOperationException($"the village has no button calling {method}");
        host.Click(button.Click);
    }

    public enum View { Start, Square, Overview }

    /// <summary>Eye and target (engine axes) of a fixed view; the start view is the player's own camera.</summary>
    public static (Vector3 Eye, Vector3 Target)? Place(View view) => view switch
    {
        // Across the square from its south side, the mosque and the villagers ahead.
        View.Square => (new Vector3(-6f, 1.6f, -12f), new Vector3(2f, 1.4f, 10f)),
        // High over the south-west corner, the whole village below.
        View.Overview => (new Vector3(-45f, 38f, -60f), new Vector3(0f, 0f, 12f)),
        _ => null,
    };
}
