using Keldora.Desktop.Ui;
using Keldora.Engine;

namespace Keldora.Desktop.Hosting;

/// <summary>
/// Ties the scene's setting controls to the desktop settings: a new scene's sliders start at the stored
/// values, a slider the player moves is stored (written once the drag is over), a pressed choice is stored
/// at once, and the chosen value of each setting is marked for drawing.
/// </summary>
public sealed class SettingsBinding(DesktopSettings settings, Action<string> warn)
{
    private readonly Dictionary<UiSlider, float> _seen = new(ReferenceEqualityComparer.Instance);
    private bool _dirty;

    /// <summary>Raised after a setting changed, with its name.</summary>
    public event Action<string>? Changed;

    public void Bind(Scene scene)
    {
        _seen.Clear();
        foreach (var slider in scene.AllComponents.OfType<UiSlider>())
        {
            if (slider.setting.Length == 0) continue;
            if (settings.NumberOf(slider.setting) is { } v) slider.value = v;
            _seen[slider] = slider.value;
        }
    }

    /// <summary>Once a frame, after input: picks up slider moves and marks the chosen values.</summary>
    public void Sync(IReadOnlyList<UiNode> nodes, bool dragging)
    {
        foreach (var n in nodes)
        {
            if (n.Choice is { } c) c.selected = settings.ValueOf(c.setting) == c.value;
            if (n.Slider is not { setting.Length: > 0 } s) continue;
            if (_seen.TryGetValue(s, out var last) && last == s.value) continue;
            _seen[s] = s.value;
            if (settings.SetNumber(s.setting, s.value)) { _dirty = true; Changed?.Invoke(s.setting); }
        }
        if (_dirty && !dragging) Flush();
    }

    public void Choose(UiChoice choice)
    {
        if (settings.ValueOf(choice.setting) == choice.value) return;
        if (settings.Choose(choice.setting, choice.value) is { } w) warn(w);
        Changed?.Invoke(choice.setting);
    }

    /// <summary>Writes what sliders changed (at the end of a drag, and when the game closes).</summary>
    public void Flush()
    {
        if (!_dirty) return;
        _dirty = false;
        if (settings.Save() is { } w) warn(w);
    }
}
