using System.Collections;
using System.Globalization;
using Keldora.Engine;

namespace Keldora.Game;

// The doctor's potion mixer: two bowls filled from the panel, three numbers from 0 to 9, and the make
// button. Only choice 1 in the first bowl, choice 3 in the second and 3-5-7 make the potion.
public sealed partial class FPS
{
    /// <summary>Opens (true) or closes the panel of herbs; the player stands still while it is open.</summary>
    public void mixer_ui(bool var)
    {
        obj_ui[11].SetActive(var);
        canmove(!var);
    }

    public void btn_select_gab(int var) => num_gab = var;

    /// <summary>Fills the bowl the panel was opened for with herb 1, 2 or 3 (replacing what it held) and closes the panel.</summary>
    public void btn_select_mahlul(int var)
    {
        // Each bowl's three fillings stand at falling indexes: herb 1 is the highest.
        if (num_gab == 1) FillBowl(obj[16], obj[15], obj[14], obj[20], var);
        if (num_gab == 2) FillBowl(obj[19], obj[18], obj[17], obj[21], var);
        mixer_ui(false);
    }

    private static void FillBowl(GameObject herb1, GameObject herb2, GameObject herb3, GameObject empty, int var)
    {
        Hide(herb3);
        Hide(herb2);
        Hide(herb1);
        // The empty look goes for good with the first filling.
        empty.GetComponent<MeshRenderer>()!.enabled = false;
        if (var == 1) Show(herb1);
        if (var == 2) Show(herb2);
        if (var == 3) Show(herb3);
    }

    public void btn_num1(int var) => Turn(ref howm1, txtm1!, var);
    public void btn_num2(int var) => Turn(ref howm2, txtm2!, var);
    public void btn_num3(int var) => Turn(ref howm3, txtm3!, var);

    /// <summary>1 raises the number, 0 lowers it, within 0 to 9 without wrapping; the label is written every time.</summary>
    private static void Turn(ref int number, TextLabel3D label, int var)
    {
        if (var == 1 && number <= 8) number++;
        else if (var == 0 && number >= 1) number--;
        label.text = number.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Tries the recipe while the doctor's errand is open; a wrong one clicks and is named, and changes nothing.</summary>
    public void btn_medic_make()
    {
        if (talk_doc != 1) return;
        if (obj[16].ActiveSelf && obj[17].ActiveSelf && howm1 == 3 && howm2 == 5 && howm3 == 7)
            StartSequence(medic_don());
        else
        {
            aud[0].Play();
            Say(90);
        }
    }

    /// <summary>The potion is made before the player's eyes.</summary>
    private IEnumerator medic_don()
    {
        canmove(false);
        Say(30);
        aud[3].Play();
        Show(obj_cam[12]);
        Show(obj[22]);
        yield return After(3);

        Hide(obj_cam[12]);
        Hide(obj[22]);
        Hide(obj[24]);
        Show(obj[23]);
        medicMake = true;
        canmove(true);
    }
}
