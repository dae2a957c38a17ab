using Keldora.Engine;

namespace Keldora.Game;

/// <summary>
/// The game manager on the player: the whole story state, the slot tables the scene fills, the frame
/// loop, and freeze-and-release. Each concern of the game lives in its own part of this class.
/// </summary>
/// <remarks>
/// Private state is internal rather than private so the headless tests can read it; the scene
/// can only set public fields.
/// </remarks>
public sealed partial class FPS : Behaviour
{
    public GameObject[] obj = Array.Empty<GameObject>();
    public GameObject[] obj_ui = Array.Empty<GameObject>();
    public GameObject[] obj_cam = Array.Empty<GameObject>();
    public Animator[] anim = Array.Empty<Animator>();
    public int talk_pir;
    public int talk_bahram;
    public int talk_farhad;
    public int talk_father;
    public int talk_shirin;
    public int talk_doc;
    public int talk_manije;
    public AudioSource[] aud = Array.Empty<AudioSource>();
    public AudioClip[] auc = Array.Empty<AudioClip>();
    public AudioSource? aut;
    public Camera? cam_player;
    internal RaycastHit hit_hand;
    internal RaycastHit gun_hit;
    internal string hand_name = "";
    public ParticleEffect? gunflash;
    public bool canfire;
    public int dearCount;
    public FPSController? _fpsc;
    internal int dor1, dor2, dor3, dor4, dor5, dor6, dor7;
    internal bool takevalue;
    internal bool bridgDn;
    internal bool needShovel;
    internal bool needOil;
    internal bool fatherSleep;
    internal bool haveKey;
    internal bool dordemo;
    internal bool takeMahlul;
    internal bool medicMake;
    internal bool dearHuntDone;
    internal bool dogangry;
    public int intMony;
    public UiText? txtMony;
    internal int num_gab;
    internal int howm1 = 1, howm2 = 1, howm3 = 1;
    public TextLabel3D? txtm1;
    public TextLabel3D? txtm2;
    public TextLabel3D? txtm3;
    internal bool dearInHand;

    protected override void Start()
    {
        World.App.KeepScreenAwake = true;
        loadGame();
    }

    protected override void Update()
    {
        hand_ray();
        if (Input.GetKeyDown(Key.E) && obj_ui[0].ActiveSelf) btn_Hand();
        if (Input.GetKeyDown(Key.Q)) gun_fire();
    }

    /// <summary>Freezes (false) or releases (true) the player, with the on-screen movement controls. Nothing is counted: the last call wins.</summary>
    public void canmove(bool var)
    {
        _fpsc!.canMove = var;
        obj_ui[1].SetActive(var);
    }

    // The story's vocabulary, so that a sequence reads as the table it is: one row, one short block.

    /// <summary>The narrator plays clip N of the clip table, cutting off whatever it played.</summary>
    internal void Say(int clip)
    {
        aut!.clip = auc[clip];
        aut.Play();
    }

    /// <summary>The wait to the next row: this many seconds of game time.</summary>
    internal static Wait After(float seconds) => Wait.Seconds(seconds);

    internal static void Show(GameObject thing) => thing.SetActive(true);

    internal static void Hide(GameObject thing) => thing.SetActive(false);

    /// <summary>Puts the player where the marker stands; he keeps the way he faces.</summary>
    internal void PlayerTo(GameObject marker) => Transform.Position = marker.Transform.Position;

    // The run of each villager's conversation that is under way, by villager.
    private readonly Dictionary<string, SequenceHandle> _conversations = new();

    /// <summary>
    /// Starts a villager's conversation unless a run of it is still under way. The look ray stays on the
    /// villager while he talks, so without this a second press replays the conversation, and a paying
    /// one pays twice: the money passes 400 and the story can no longer end.
    /// </summary>
    private void Converse(string villager, Func<SequenceHandle> start)
    {
        if (_conversations.TryGetValue(villager, out var run) && run.IsRunning) return;
        _conversations[villager] = start();
    }
}
