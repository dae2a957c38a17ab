/*
 * Builds a small scene in code for the UI tests and records which button handlers they trigger.
 * The constructor hands World a callback that creates the objects, gives them rectangles and
 * controls, and keeps them in fields for tests to read, hide or change. Both buttons target the
 * same Recorder by method name, so a click appears as an entry in its Calls.
 */
using System.Numerics;
using Keldora.Engine;

namespace Keldora.Desktop.Tests.Ui;

/// <summary>A behaviour whose handlers record how they were called.</summary>
public sealed class Recorder : Behaviour
{
    public readonly List<string> Calls = new();
    public void btn_open(int var) => Calls.Add($"open {var}");
    public void btn_go() => Calls.Add("go");
}

/// <summary>A small canvas built in code: a panel with a button and a slider, a stick and a run key.</summary>
public sealed class UiFixture
{
    public readonly World World;
    public Scene Scene => World.Scene;
    public GameObject Canvas = null!, Panel = null!, Button = null!, Slider = null!, Stick = null!, Run = null!, Behind = null!;
    public Recorder Recorder = null!;

    public UiFixture()
    {
        World = new World(w =>
        {
            var s = new Scene(w);
            // Made before the buttons, because MakeButton copies this field into their target.
            Recorder = s.Create("Game").AddComponent<Recorder>();
            Canvas = s.Create("Canvas");
            Rect(Canvas).stretch = true;
            // Under the panel, at the same place as its button: a press there must reach the button, not this.
            Behind = s.Create("Behind", Canvas);
            Place(Behind, new Vector2(0.5f, 0.5f), new Vector2(0, 0), new Vector2(400, 100));
            MakeButton(Behind, "btn_go", 0);
            Panel = s.Create("Panel", Canvas);
            var pr = Place(Panel, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(800, 600));
            // Lifts the panel above Stick and Run too, which are created later and would otherwise
            // be drawn over it.
            pr.order = 1;
            Panel.AddComponent<UiImage>().blocksPointer = true;
            this.Button = s.Create("Open", Panel);
            Place(this.Button, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 100));
            MakeButton(this.Button, "btn_open", 7);
            Slider = s.Create("Volume", Panel);
            Place(Slider, new Vector2(0.5f, 1), new Vector2(0, -50), new Vector2(400, 40));
            var sl = Slider.AddComponent<UiSlider>();
            // A span of 200 that does not start at zero, so halfway along is 120 and a forgotten
            // minimum shows up.
            sl.minValue = 20; sl.maxValue = 220;
            Stick = s.Create("Stick", Canvas);
            Place(Stick, new Vector2(0, 1), new Vector2(200, -200), new Vector2(240, 240));
            Stick.AddComponent<OnScreenStick>().radius = 100;
            Run = s.Create("Run", Canvas);
            Place(Run, new Vector2(1, 1), new Vector2(-150, -150), new Vector2(120, 120));
            Run.AddComponent<OnScreenKey>().key = Key.LeftShift;
            return s;
        }, new Preferences());
    }

    /// <summary>
    /// The method name must match a handler on Recorder; btn_go takes no parameter, so its argument
    /// of 0 leaves no trace in Calls.
    /// </summary>
    private UiButton MakeButton(GameObject go, string method, int argument)
    {
        go.AddComponent<UiImage>();
        var b = go.AddComponent<UiButton>();
        b.target = Recorder;
        b.method = method;
        b.argument = argument;
        return b;
    }

    private static UiRect Rect(GameObject go) => go.AddComponent<UiRect>();

    /// <summary>
    /// The anchor is a fraction of the parent and the position an offset from there to the
    /// element's centre, as the pivot is the middle. On a 1920×1080 canvas the stick's (0, 1) with
    /// (200, -200) is centred at (200, 880).
    /// </summary>
    private static UiRect Place(GameObject go, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var r = go.AddComponent<UiRect>();
        r.anchor = anchor;
        r.pivot = new Vector2(0.5f, 0.5f);
        r.position = position;
        r.size = size;
        return r;
    }
}
