using System.Collections;
using Keldora.Engine;

namespace Keldora.Game;

/// <summary>
/// The front end: logo or menu at scene start, the start screen, the spoken intro, pause, the about and
/// help panels, the way back to the menu and the exit, and the two settings sliders.
/// </summary>
public sealed partial class Main : Behaviour
{
    /// <summary>The front end's own panels (logo 0, menu 1, about 2, start screen 5, play-on 6, play-off 7, promotion 8, pause 9, help 10, intro 14).</summary>
    public GameObject[] obj = Array.Empty<GameObject>();
    /// <summary>"showLogo" as read at scene start.</summary>
    public int showLogo;
    public FPS? _fps;
    public UiSlider? mSlider;
    public UiSlider? sSlider;

    private const float LogoSeconds = 7f;
    private const float StartScreenSeconds = 5f;
    private const float IntroSeconds = 37.5f;

    protected override void Start()
    {
        // A return to the menu writes 1 so the reloaded scene skips the logo; an exit writes 0.
        showLogo = World.Prefs.GetInt("showLogo");
        if (showLogo == 1) obj[1].SetActive(true);
        else
        {
            obj[0].SetActive(true);
            StartSequence(logoDelay());
        }
    }

    protected override void Update()
    {
        // P only ever pauses; resuming is the pause panel's own control.
        if (Input.GetKeyDown(Key.P)) btn_pause(1);
        _fps!._fpsc!.mouseSensitivity = mSlider!.value;
        _fps.aud[16].volume = sSlider!.value;
    }

    private IEnumerator logoDelay()
    {
        yield return Wait.Seconds(LogoSeconds);
        obj[0].SetActive(false);
        obj[1].SetActive(true);
    }

    public void btn_start() => StartSequence(startDelay());

    private IEnumerator startDelay()
    {
        obj[5].SetActive(true);
        yield return Wait.Seconds(StartScreenSeconds);
        obj[7].SetActive(false);
        obj[6].SetActive(true);
        _fps!._fpsc!.canMove = true;
        if (World.Prefs.HasKey("talk_pir"))
        {
            // A stored game goes straight into play, without the intro.
            _fps.afterLoad();
            obj[1].SetActive(false);
        }
        else StartSequence("intro_dialog");
    }

    // Started by name so that the skip can stop it by the same name.
    private IEnumerator intro_dialog()
    {
        obj[14].SetActive(true);
        _fps!.aut!.clip = _fps.auc[81];
        _fps.aut.Play();
        yield return Wait.Seconds(IntroSeconds);
        obj[14].SetActive(false);
        obj[1].SetActive(false);
        _fps.afterLoad();
    }

    public void btn_skip_intro()
    {
        StopSequence("intro_dialog");
        _fps!.aut!.Stop();
        obj[14].SetActive(false);
        obj[1].SetActive(false);
        _fps.afterLoad();
    }

    public void btn_about(int var) => obj[2].SetActive(var == 1);

    public void btn_hlpw(int var) => obj[10].SetActive(var == 1);

    /// <summary>Freezes only the player's looking and moving; time, sequences and the hand go on.</summary>
    public void btn_pause(int var)
    {
        obj[9].SetActive(var == 1);
        _fps!._fpsc!.canMove = var != 1;
    }

    public void btn_gotoMain()
    {
        World.Prefs.SetInt("showLogo", 1);
        World.App.LoadScene(0);
    }

    public void btn_exit()
    {
        World.Prefs.SetInt("showLogo", 0);
        World.App.Quit();
    }
}
