namespace Keldora.Game;

// Money: each finished errand pays 100; at exactly 400 the elder is back for the final conversation.
// Operations that are the class's own are internal rather than private, as its state is, for the tests.
public sealed partial class FPS
{
    internal void takeMony()
    {
        obj_ui[2].SetActive(true);
        intMony += 100;
        showMony();
        obj_ui[13].SetActive(true);
        CallAfter("monyicodelay", 2f);
        StartSequence(saveGame());
        if (intMony == 400) ElderReturns();
        aud[15].Play();
    }

    private void monyicodelay() => obj_ui[13].SetActive(false);

    private void showMony()
    {
        if (intMony >= 1) obj_ui[2].SetActive(true);
        txtMony!.text = intMony.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The money has reached 400: the elder's line, and he stands at his place again.</summary>
    private void ElderReturns()
    {
        Say(74);
        obj[34].SetActive(false);
        obj[0].SetActive(true);
    }
}
