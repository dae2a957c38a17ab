/*
 * Follows one player's changes from the scene's controls to the settings file and back into
 * another scene. One world is bound and laid out, its slider and choice are changed, and Sync
 * carries the changes to DesktopSettings. A second DesktopSettings then loads the same path and is
 * bound to a second world. Bind comes before the first Sync, and the node list that Build fills is
 * handed to every Sync.
 */
using Keldora.Desktop.Hosting;
using Keldora.Desktop.Ui;
using Keldora.Engine;

namespace Keldora.Desktop.Tests.Hosting;

/// <summary>The scene's setting controls and the settings file: stored values reach a new scene, moves and choices are kept.</summary>
public sealed class SettingsBindingTests : IDisposable
{
    private readonly ScratchFolder _scratch = new("binding");
    public void Dispose() => _scratch.Dispose();

    /// <summary>
    /// Each call builds a separate world whose slider starts at 0.6, so a second call stands for a
    /// scene that has seen none of the player's changes. Low and High share the setting "quality",
    /// which makes them alternatives to each other.
    /// </summary>
    private static World Scene() => new(w =>
    {
        var s = new Scene(w);
        var canvas = s.Create("Canvas");
        canvas.AddComponent<UiRect>().stretch = true;
        var slider = s.Create("Music", canvas);
        slider.AddComponent<UiRect>();
        var sl = slider.AddComponent<UiSlider>();
        sl.setting = "musicVolume";
        sl.value = 0.6f;
        foreach (var (name, value) in new[] { ("Low", "low"), ("High", "high") })
        {
            var c = s.Create(name, canvas);
            c.AddComponent<UiRect>().position = new System.Numerics.Vector2(value == "low" ? -300 : 300, 200);
            var choice = c.AddComponent<UiChoice>();
            choice.setting = "quality";
            choice.value = value;
        }
        return s;
    }, new Preferences());

    [Fact]
    public void A_moved_slider_and_a_pressed_choice_are_kept_and_a_new_scene_starts_from_them()
    {
        var path = _scratch.PathOf("settings.json");
        var settings = new DesktopSettings(path);
        var warnings = new List<string>();
        var binding = new SettingsBinding(settings, warnings.Add);
        var world = Scene();
        var nodes = new List<UiNode>();
        binding.Bind(world.Scene);
        new UiTree(world.Scene).Build(1920, 1080, nodes);
        binding.Sync(nodes, dragging: false);
        // Nothing moved yet: the scene's own value is not written as the player's.
        Assert.False(File.Exists(path));
        Assert.Null(settings.MusicVolume);

        var slider = world.Scene.Find("Canvas/Music")!.GetComponent<UiSlider>()!;
        // The change is made on the component itself and the node list is not built again, so Sync
        // has to read the slider's present value through the nodes.
        slider.value = 0.25f;
        binding.Sync(nodes, dragging: true);
        Assert.False(File.Exists(path));              // written once the drag is over
        binding.Sync(nodes, dragging: false);
        Assert.True(File.Exists(path));
        binding.Choose(world.Scene.Find("Canvas/High")!.GetComponent<UiChoice>()!);
        binding.Sync(nodes, dragging: false);
        Assert.True(world.Scene.Find("Canvas/High")!.GetComponent<UiChoice>()!.selected);
        Assert.False(world.Scene.Find("Canvas/Low")!.GetComponent<UiChoice>()!.selected);

        // A separate object on the same path has only the file to go by. The null from Load means
        // there was nothing to warn about.
        var again = new DesktopSettings(path);
        Assert.Null(again.Load());
        Assert.Equal((0.25f, "high"), (again.MusicVolume, again.Quality));
        var next = Scene();
        new SettingsBinding(again, warnings.Add).Bind(next.Scene);
        Assert.Equal(0.25f, next.Scene.Find("Canvas/Music")!.GetComponent<UiSlider>()!.value);
        Assert.Empty(warnings);
    }
}
