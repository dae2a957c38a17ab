using Keldora.Engine;

namespace Keldora.Game;

// The look ray and the hand button: what the view rests on, and what a press on it does.
public sealed partial class FPS
{
    private const float HandReach = 1.5f;

    /// <summary>Shows the hand button exactly while the thing at the centre of the view, within reach, is usable.</summary>
    private void hand_ray()
    {
        var eye = cam_player!.Transform;
        if (Scene.Physics.Raycast(eye.Position, eye.Forward, HandReach, out hit_hand)
            && hit_hand.gameObject is { Tag: "with_hand" } thing)
        {
            obj_ui[0].SetActive(true);
            hand_name = thing.Name;
        }
        else
        {
            // The name is kept: the button is hidden, so nothing can act on a stale one.
            obj_ui[0].SetActive(false);
        }
    }

    /// <summary>
    /// The hand press: every row is tested in order against the name of the thing looked at. Rows of one
    /// name exclude each other, so a press has at most one reaction; a sequence a row starts runs its first
    /// step inside the press.
    /// </summary>
    public void btn_Hand()
    {
        string n = hand_name;

        if (n == "dor_pl") { aud[1].Play(); ToggleDoor(0, ref dor1); }
        if (n == "dor_god") { aud[1].Play(); ToggleDoor(1, ref dor2); }
        if (n == "dor_manij") { aud[1].Play(); ToggleDoor(2, ref dor3); }
        if (n == "dor_sher") { aud[1].Play(); ToggleDoor(3, ref dor4); }
        if (n == "dor_sheri" && talk_farhad == 1)
        {
            if (!haveKey) Say(69);
            else if (dordemo) { ToggleDoor(4, ref dor5); aud[1].Play(); }
            else StartSequence(open_sheri_dor_cam());
        }
        if (n == "dor_bahram") { aud[1].Play(); ToggleDoor(5, ref dor6); }
        if (n == "dor_doc") { aud[1].Play(); ToggleDoor(6, ref dor7); }

        // The conversations decide for themselves what, if anything, to play.
        if (n == "Pir") Converse(n, () => StartSequence("speek_pir"));
        if (n == "Bahram") Converse(n, () => StartSequence(speek_bahram()));
        if (n == "Farhad") Converse(n, () => StartSequence(speek_farhad()));
        if (n == "Father") Converse(n, () => StartSequence(speek_father()));
        if (n == "Shirin") Converse(n, () => StartSequence(speek_shirin()));
        if (n == "Docter") Converse(n, () => StartSequence(speek_Docter()));
        if (n == "Manije") Converse(n, () => StartSequence(speek_Manije()));

        if (n == "placewatervalue" && talk_bahram == 1 && !bridgDn)
        {
            if (obj_ui[3].ActiveSelf || obj_ui[4].ActiveSelf) StartSequence(say_oil());
            else if (!takevalue) Say(52);
        }
        if (n == "waterValue_lost" && talk_bahram == 1)
        {
            hit_hand.gameObject!.SetActive(false);
            obj_ui[3].SetActive(true);
            Say(53);
            takevalue = true;
            aud[6].Play();
        }
        if (n == "waterValue_lost" && talk_bahram == 0) Say(86);
        if (n == "OilCan" && needOil) { PickUp(4); Say(93); }
        if (n == "OilCan" && !needOil) Say(86);
        if (n == "Shovel" && needShovel) PickUp(5);
        if (n == "Shovel" && !needShovel) Say(86);
        if (n == "place_hafari" && talk_bahram == 1)
        {
            if (obj_ui[5].ActiveSelf) { aud[9].Play(); StartSequence(find_toy()); }
            else Say(54);
        }

        if (n == "meat" && talk_father == 1) { PickUp(7); Say(92); }
        if (n == "meat" && talk_father == 0) Say(86);
        if (n == "dog" && obj_ui[7].ActiveSelf) { StartSequence(meat_to_dog()); aud[6].Play(); dogangry = false; }
        if (n == "key") StartSequence(get_key());
        if (n == "sleep_Medic" && talk_father == 1) { PickUp(8); Say(94); }
        if (n == "sleep_Medic" && talk_father == 0) Say(89);
        if (n == "parch" && obj_ui[8].ActiveSelf) { StartSequence(use_medic()); aud[3].Play(); }

        if (n == "m_pune" && talk_doc == 1)
        {
            hit_hand.gameObject!.SetActive(false);
            takeMahlul = true;
            aud[6].Play();
        }
        if (n == "m_pune" && talk_doc == 0) Say(86);
        if (n == "Mahlul1" && takeMahlul) { num_gab = 1; mixer_ui(true); aud[6].Play(); }
        if (n == "Mahlul2" && takeMahlul) { num_gab = 2; mixer_ui(true); aud[6].Play(); }
        if (n == "but_1_u") { btn_num1(1); aud[0].Play(); }
        if (n == "but_1_d") { btn_num1(0); aud[0].Play(); }
        if (n == "but_2_u") { btn_num2(1); aud[0].Play(); }
        if (n == "but_2_d") { btn_num2(0); aud[0].Play(); }
        if (n == "but_3_u") { btn_num3(1); aud[0].Play(); }
        if (n == "but_3_d") { btn_num3(0); aud[0].Play(); }
        if (n == "but_make" && !medicMake) btn_medic_make();
    }

    /// <summary>Opens a closed door and closes an open one.</summary>
    private void ToggleDoor(int animator, ref int state)
    {
        anim[animator].SetBool("open", state == 0);
        state = state == 0 ? 1 : 0;
    }

    /// <summary>Takes the thing looked at into its carried-item icon.</summary>
    private void PickUp(int icon)
    {
        hit_hand.gameObject!.SetActive(false);
        obj_ui[icon].SetActive(true);
        aud[6].Play();
    }
}
