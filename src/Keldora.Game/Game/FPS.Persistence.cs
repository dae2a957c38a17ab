using System.Collections;
using Keldora.Engine;

namespace Keldora.Game;

// Progress in the preference store: the elder's counter, the money and the villagers whose errands are
// done. Everything else starts afresh with every scene, so an errand under way is played again.
public sealed partial class FPS
{
    private static readonly string[] ProgressKeys =
        { "talk_pir", "talk_manije", "talk_bahram", "talk_farhad", "talk_shirin", "talk_doc", "intMony" };

    /// <summary>Reads the stored progress at scene start, before play begins. Values are taken as stored.</summary>
    private void loadGame()
    {
        var prefs = World.Prefs;
        talk_pir = prefs.GetInt("talk_pir");
        talk_manije = prefs.GetInt("talk_manije");
        talk_bahram = prefs.GetInt("talk_bahram");
        talk_farhad = prefs.GetInt("talk_farhad");
        talk_shirin = prefs.GetInt("talk_shirin");
        talk_doc = prefs.GetInt("talk_doc");
        intMony = prefs.GetInt("intMony");
        showMony();
        if (intMony == 400) ElderReturns();
        obj_ui[19].SetActive(true);
    }

    /// <summary>Play begins (called by the front end): the dog barks, and a new game gets its first hint.</summary>
    public void afterLoad()
    {
        if (!World.Prefs.HasKey("talk_pir")) CallAfter("firstdialog", 5f);
        StartSequence("dog_sound");
    }

    // A player who went straight to someone is already hearing them: the hint would cut their line off.
    private void firstdialog()
    {
        if (!aut!.isPlaying) Say(23);
    }

    /// <summary>A checkpoint: every key is written the moment it starts; only the notice runs on.</summary>
    internal IEnumerator saveGame()
    {
        var prefs = World.Prefs;
        // Only finished errands are kept; a counter still at 1 leaves its key as it was.
        if (talk_manije == 2) prefs.SetInt("talk_manije", 2);
        if (talk_farhad == 2) prefs.SetInt("talk_farhad", 2);
        if (talk_doc == 2) prefs.SetInt("talk_doc", 2);
        if (talk_bahram == 2) prefs.SetInt("talk_bahram", 2);
        if (talk_shirin == 2) prefs.SetInt("talk_shirin", 2);
        prefs.SetInt("talk_pir", talk_pir);
        prefs.SetInt("intMony", intMony);
        yield return Wait.Seconds(1f);
        obj_ui[14].SetActive(true);
        yield return Wait.Seconds(4f);
        obj_ui[14].SetActive(false);
    }

    /// <summary>Wipes the progress; "showLogo" and any other key stay.</summary>
    internal void delete_store_save()
    {
        foreach (var key in ProgressKeys) World.Prefs.DeleteKey(key);
    }

    /// <summary>The story is over: a new game, from a fresh scene.</summary>
    public void btn_skip_vid()
    {
        delete_store_save();
        World.App.LoadScene(0);
    }
}
