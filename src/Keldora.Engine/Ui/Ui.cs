using System.ComponentModel.DataAnnotations;
using System.Numerics;
using System.Reflection;

namespace Keldora.Engine;

/// <summary>
/// Placement of a UI element at the reference resolution (1920×1080), inside its parent's rectangle:
/// the anchor is a point of the parent (0..1, origin top-left), the pivot a point of the element.
/// </summary>
public sealed class UiRect : Component
{
    public const float ReferenceWidth = 1920f;
    public const float ReferenceHeight = 1080f;

    public Vector2 anchor = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 position;
    public Vector2 size = new(200, 80);
    /// <summary>Stretch to fill the parent (less the margin) instead of using size.</summary>
    public bool stretch;
    public float margin;
    /// <summary>Drawn above siblings with a lower order.</summary>
    public int order;
}

/// <summary>A filled rectangle, optionally with rounded corners, an outline and a named icon.</summary>
public sealed class UiImage : Component
{
    public ColorRgba color = new(0, 0, 0, 160);
    public float cornerRadius;
    public ColorRgba outline = new(0, 0, 0, 0);
    public float outlineWidth;
    /// <summary>A named icon drawn by the host (e.g. "hand", "valve", "key"); empty for none.</summary>
    public string icon = "";
    public ColorRgba iconColor = ColorRgba.White;
    /// <summary>Takes pointer input, so the cursor is freed while it is shown.</summary>
    public bool blocksPointer;
}

public enum TextAlign { Right, Center, Left }

public sealed class UiText : Component
{
    private string _text = "";
    [Range(0, double.PositiveInfinity)]
    public float fontSize = 36f;
    public ColorRgba color = ColorRgba.White;
    public TextAlign align = TextAlign.Center;
    public bool bold;

    public string text
    {
        get => _text;
        set
        {
            if (_text == value) return;
            _text = value ?? "";
            if (GameObject.Scene is { } s) s.World.Trace.Record("text", GameObject.Name, _text);
        }
    }
}

/// <summary>A value the player drags between min and max.</summary>
public sealed class UiSlider : Component
{
    private float _value;
    public float minValue;
    public float maxValue = 1f;
    public ColorRgba fill = new(230, 180, 90, 255);

    public float value
    {
        get => _value;
        set => _value = Math.Clamp(value, Math.Min(minValue, maxValue), Math.Max(minValue, maxValue));
    }

    protected internal override void OnSceneReady() => value = _value;
}

/// <summary>A control that calls a public handler of a behaviour, with an int argument when it takes one.</summary>
public sealed class UiButton : Component
{
    public Behaviour? target;
    public string method = "";
    public int argument;
    public bool interactable = true;

    public void Click()
    {
        if (!interactable || !GameObject.ActiveInHierarchy) return;
        World.Trace.Record("click", GameObject.Name, method);
        if (target is null || method.Length == 0) return;
        var withInt = target.GetType().GetMethod(method, BindingFlags.Instance | BindingFlags.Public, null, new[] { typeof(int) }, null);
        var plain = withInt is null ? target.GetType().GetMethod(method, BindingFlags.Instance | BindingFlags.Public, null, Type.EmptyTypes, null) : null;
        var staticPlain = withInt is null && plain is null ? target.GetType().GetMethod(method, BindingFlags.Static | BindingFlags.Public, null, Type.EmptyTypes, null) : null;
        if (withInt is null && plain is null && staticPlain is null)
        {
            World.Log.Error($"Button '{GameObject.Name}': {target.GetType().Name} has no public handler \"{method}\"");
            return;
        }
        World.Guard(target, method, () =>
        {
            if (withInt is not null) withInt.Invoke(target, new object[] { argument });
            else if (plain is not null) plain.Invoke(target, null);
            else staticPlain!.Invoke(null, null);
        });
    }
}

/// <summary>An on-screen stick that moves two axes.</summary>
public sealed class OnScreenStick : Component
{
    public string horizontalAxis = Input.Horizontal;
    public string verticalAxis = Input.Vertical;
    public float radius = 110f;
}

/// <summary>An on-screen control that holds a key while pressed.</summary>
public sealed class OnScreenKey : Component
{
    public Key key = Key.E;
}

/// <summary>An on-screen area whose drag moves the look axes.</summary>
public sealed class OnScreenLookPad : Component
{
    public float sensitivity = 0.1f;
}
