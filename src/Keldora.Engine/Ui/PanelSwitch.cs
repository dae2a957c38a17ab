namespace Keldora.Engine;

/// <summary>Shows or hides one panel from a control, for panels no behaviour of the game owns.</summary>
public sealed class PanelSwitch : Behaviour
{
    public GameObject? target;

    /// <summary>1 shows the panel; any other value hides it.</summary>
    public void Show(int var) => target?.SetActive(var == 1);
}
