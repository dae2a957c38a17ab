/*
 * Checks what the hand does: which object it sees, whether a press is accepted, and what each
 * press sets off. AimedAt prepares a story with the given state and the object in view; PressHand
 * then makes the press and returns its effects as one string in trace order. Most expectations sit
 * in tables, so a new object or story condition is usually a new row. Tests that span several
 * frames take a mark in the trace before a press and read only the effects after it.
 */
using Keldora.Game.Tests.Fixtures;

namespace Keldora.Game.Tests.Game;

public class InteractionTests
{
    /// <summary>A started story with the menu left behind, the thing aimed at and the ray cast once.</summary>
    private static Story AimedAt(string name, string state = "")
    {
        // State is set after the first frame, once the scene has started, and before the aim, so
        // the next frame's ray and the press both meet the finished state.
        var story = Story.Create(1f / 60f);
        story.Frame();
        story.SetState(state);
        story.Aim(name);
        story.Frame();
        // Many rows expect a press to do nothing. This check makes sure that such an empty result
        // comes from the story's rules and not from a missed aim.
        Assert.True(story.HandButton.ActiveSelf, $"the hand button should be shown on {name}");
        return story;
    }

    // name, state before the press, what the press does (in order), state after ("" = nothing to check).
    public static TheoryData<string, string, string, string> Presses => new()
    {
        // The six ordinary doors open, and close again, with the door sound.
        { "dor_pl", "", "play aud_1; anim_0 open=true", "dor1=1" },
        { "dor_pl", "dor1=1", "play aud_1; anim_0 open=false", "dor1=0" },
        { "dor_god", "", "play aud_1; anim_1 open=true", "dor2=1" },
        { "dor_manij", "", "play aud_1; anim_2 open=true", "dor3=1" },
        { "dor_sher", "dor4=1", "play aud_1; anim_3 open=false", "dor4=0" },
        { "dor_bahram", "", "play aud_1; anim_5 open=true", "dor6=1" },
        { "dor_doc", "", "play aud_1; anim_6 open=true", "dor7=1" },
        // Sheri's door: only once Farhad has given his errand; locked without the key.
        { "dor_sheri", "", "", "dor5=0" },
        { "dor_sheri", "talk_farhad=2 haveKey", "", "dor5=0" },
        { "dor_sheri", "talk_farhad=1", "say auc_69", "dor5=0" },
        { "dor_sheri", "talk_farhad=1 haveKey", "play aud_8; hide ui_1; show cam_10; show obj_13; start open_sheri_dor_cam", "dor5=0" },
        { "dor_sheri", "talk_farhad=1 haveKey dordemo dor5=1", "anim_4 open=false; play aud_1", "dor5=0" },
        // The villagers: each conversation decides for itself, its first step inside the press; the elder's
        // is started under its name.
        { "Pir", "", "hide ui_1; show cam_0; say auc_24; start-by-name speek_pir", "" },
        { "Bahram", "", "start speek_bahram", "" },
        { "Farhad", "talk_farhad=2", "start speek_farhad", "" },
        { "Father", "", "start speek_father", "" },
        { "Shirin", "", "hide ui_1; show cam_7; say auc_70; start speek_shirin", "" },
        { "Docter", "", "start speek_Docter", "" },
        { "Manije", "", "start speek_Manije", "" },
        // The valve place.
        { "placewatervalue", "", "", "" },
        { "placewatervalue", "talk_bahram=1", "say auc_52", "" },
        { "placewatervalue", "talk_bahram=1 ui3", "hide ui_1; show obj_2; show cam_2; hide ui_3; start say_oil", "" },
        { "placewatervalue", "talk_bahram=1 takevalue ui4", "hide ui_4; hide ui_1; play aud_11; show cam_2; anim_10 !go; start say_oil; start bridg_to_down", "" },
        { "placewatervalue", "talk_bahram=1 takevalue", "", "" },
        { "placewatervalue", "talk_bahram=1 bridgDn ui4", "", "" },
        { "placewatervalue", "talk_bahram=2 ui3", "", "" },
        // The lost valve, the oil can and the shovel.
        { "waterValue_lost", "talk_bahram=1", "hide waterValue_lost; show ui_3; say auc_53; play aud_6", "takevalue=True" },
        { "waterValue_lost", "", "say auc_86", "takevalue=False" },
        { "waterValue_lost", "talk_bahram=2", "", "takevalue=False" },
        { "OilCan", "needOil", "hide OilCan; show ui_4; play aud_6; say auc_93", "" },
        { "OilCan", "", "say auc_86", "" },
        { "Shovel", "needShovel", "hide Shovel; show ui_5; play aud_6", "" },
        { "Shovel", "", "say auc_86", "" },
        // The digging place.
        { "place_hafari", "talk_bahram=1 ui5", "play aud_9; hide ui_1; show obj_3; show obj_4; show cam_4; hide obj_5; hide ui_5; start find_toy", "" },
        { "place_hafari", "talk_bahram=1", "say auc_54", "" },
        { "place_hafari", "ui5", "", "" },
        // The father's errand.
        { "meat", "talk_father=1", "hide meat; show ui_7; play aud_6; say auc_92", "" },
        { "meat", "", "say auc_86", "" },
        { "dog", "ui7 dogangry", "hide ui_1; play aud_6; show cam_9; hide ui_7; show obj_12; anim_13 idle=true; say auc_64; play aud_6; start meat_to_dog", "dogangry=False" },
        { "dog", "dogangry", "", "dogangry=True" },
        { "key", "", "start get_key", "" },
        { "sleep_Medic", "talk_father=1", "hide sleep_Medic; show ui_8; play aud_6; say auc_94", "" },
        { "sleep_Medic", "", "say auc_89", "" },
        { "parch", "ui8", "hide ui_1; say auc_68; hide ui_8; play aud_3; start use_medic", "" },
        { "parch", "", "", "" },
        // The doctor's errand and the mixer.
        { "m_pune", "talk_doc=1", "hide m_pune; play aud_6", "takeMahlul=True" },
        { "m_pune", "", "say auc_86", "takeMahlul=False" },
        { "m_pune", "talk_doc=2", "", "takeMahlul=False" },
        { "Mahlul1", "takeMahlul", "show ui_11; hide ui_1; play aud_6", "num_gab=1" },
        { "Mahlul1", "", "", "num_gab=0" },
        { "Mahlul2", "takeMahlul", "show ui_11; hide ui_1; play aud_6", "num_gab=2" },
        { "but_1_u", "", "play aud_0", "" },
        { "but_1_d", "", "play aud_0", "" },
        { "but_2_u", "", "play aud_0", "" },
        { "but_2_d", "", "play aud_0", "" },
        { "but_3_u", "", "play aud_0", "" },
        { "but_3_d", "", "play aud_0", "" },
        { "but_make", "medicMake", "", "" },
        // Names are compared exactly.
        { "Dor_pl", "", "", "dor1=0" },
        { "dor_pl ", "", "", "dor1=0" },
        { "pir", "", "", "" },
        { "OilCan2", "needOil", "", "" },
    };

    /// <summary>
    /// Runs each row in a story of its own, so no press sees what another row left behind. The
    /// expected string is compared whole, which means an extra effect or a changed order fails as
    /// well.
    /// </summary>
    [Theory]
    [MemberData(nameof(Presses))]
    public void A_press_reacts_to_the_name_and_the_story_so_far(string name, string state, string expected, string after)
    {
        using var story = AimedAt(name, state);

        Assert.Equal(expected, story.PressHand());
        // An empty column gives no checks; otherwise each word is one field and its value, so
        // "dor1=1" reads dor1 and expects "1".
        foreach (var check in after.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var (field, value) = (check.Split('=')[0], check.Split('=')[1]);
            // Values are compared as text, so one table serves numbers and flags; a bool becomes
            // "True" or "False", which is why the rows write those with capitals.
            Assert.Equal(value, Convert.ToString(story.Get(field), System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    // distance of a usable door and of an untagged wall before the eye (-1: not there) → whether the button shows.
    public static TheoryData<float, float, bool> Sights => new()
    {
        { -1f, -1f, false },
        { 1f, -1f, true },
        { 1.45f, -1f, true },
        { 1.55f, -1f, false },
        { 1f, 0.5f, false },
        { 1f, 1.3f, true },
        { -1f, 1f, false },
    };

    /// <summary>
    /// The rows at 1.45 and 1.55 enclose the limit of reach. The wall rows show that the nearest
    /// hit decides: at 0.5 it hides the door at 1, at 1.3 it stands behind and changes nothing.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sights))]
    public void The_hand_button_shows_only_while_a_usable_thing_is_first_within_reach(float door, float wall, bool shown)
    {
        using var story = Story.Create(1f / 60f);
        story.Frame();
        // A negative distance leaves the object at its parking spot, out of reach.
        if (door >= 0) story.Aim("dor_god", door);
        if (wall >= 0) story.WallAt(wall);
        story.Frame();

        Assert.Equal(shown, story.HandButton.ActiveSelf);
        // The name is checked only when the button shows, because a name from an earlier sight is
        // kept after the button goes away.
        if (shown) Assert.Equal("dor_god", story.Fps.hand_name);
    }

    [Fact]
    public void E_acts_only_while_the_button_shows_even_though_the_last_name_is_kept()
    {
        using var story = Story.Create(1f / 60f);
        story.Frame();
        story.Aim("dor_pl");
        // Aim and press share one frame here, so the ray must be cast before the key is handled
        // for the door to open.
        story.Frame(pressE: true);
        Assert.Equal(1, story.Fps.dor1);
        Assert.True(story.Fps.anim[0].GetBool("open"));

        // Looking away hides the button but keeps the name; E then does nothing.
        story.Unaim();
        story.Frame();
        Assert.False(story.HandButton.ActiveSelf);
        Assert.Equal("dor_pl", story.Fps.hand_name);
        int mark = story.World.Trace.Entries.Count;
        story.Frame(pressE: true);
        // An accepted press would have closed the door again and set this to 0.
        Assert.Equal(1, story.Fps.dor1);
        Assert.DoesNotContain("play aud_1", story.Effects(mark));

        // A thing that steps between the eye and the door hides the button in the same frame as the press.
        story.Aim("dor_pl");
        // Lets the button appear once more, so the next frame starts with it visible and only the
        // wall can take it away.
        story.Frame();
        story.WallAt(0.4f);
        // The wall and the press arrive together. If the key were handled before the new ray, the
        // door would close and dor1 would drop to 0.
        story.Frame(pressE: true);
        Assert.False(story.HandButton.ActiveSelf);
        Assert.Equal(1, story.Fps.dor1);
    }

    [Fact]
    public void The_hand_works_while_the_player_is_frozen()
    {
        using var story = Story.Create(1f / 60f);
        story.Frame();
        // Freezing stops the controller's movement; the ray and the key belong to the game manager
        // and carry on.
        story.Fps.canmove(false);
        story.Aim("dor_doc");
        story.Frame(pressE: true);
        Assert.Equal(1, story.Fps.dor7);
    }

    [Fact]
    public void A_thing_picked_up_is_gone_from_the_view_and_cannot_be_taken_twice()
    {
        using var story = AimedAt("OilCan", "needOil");
        story.Frame(pressE: true);
        Assert.False(story.Thing("OilCan").ActiveSelf);
        Assert.True(story.Fps.obj_ui[4].ActiveSelf);

        // Marks the trace after the first pick-up, whose own aud_6 would otherwise be found below.
        int mark = story.World.Trace.Entries.Count;
        // The can is now inactive and no longer met by the ray, so the button goes and the press
        // is ignored, although needOil was set.
        story.Frame(pressE: true);
        Assert.False(story.HandButton.ActiveSelf);
        Assert.DoesNotContain("play aud_6", story.Effects(mark));
    }

    [Fact]
    public void Sheris_door_first_plays_its_scene_then_closes_and_opens_with_the_door_sound()
    {
        using var story = AimedAt("dor_sheri", "talk_farhad=1 haveKey");

        // The first press only starts the door's scene. dor5 is still 0 at this point, since the
        // door is opened later by that sequence.
        Assert.Equal("play aud_8; hide ui_1; show cam_10; show obj_13; start open_sheri_dor_cam", story.PressHand());
        // What the door's scene leaves behind: the door open, the scene played.
        story.SetState("dor5=1 dordemo");
        story.Fps.anim[4].SetBool("open", true);

        story.Frame();
        // Unlike the ordinary doors, this one moves first and sounds second, and the compared
        // string keeps that order.
        Assert.Equal("anim_4 open=false; play aud_1", story.PressHand());
        Assert.Equal(0, story.Fps.dor5);
        story.Frame();
        Assert.Equal("anim_4 open=true; play aud_1", story.PressHand());
        Assert.Equal(1, story.Fps.dor5);
        Assert.True(story.Fps.anim[4].GetBool("open"));
    }

    [Fact]
    public void A_press_during_a_villagers_conversation_starts_no_second_run_and_one_after_it_starts_afresh()
    {
        using var story = AimedAt("Shirin");
        Assert.Equal("hide ui_1; show cam_7; say auc_70; start speek_shirin", story.PressHand());
        // The conversation started by the first press is still running, so a second one has no
        // effect at all.
        Assert.Equal("", story.PressHand());
        // Long enough for the conversation to end, after which she can be spoken to again.
        story.Host.RunFor(23);
        // The new run opens with another line, auc_87, and neither hides ui_1 nor shows the
        // camera, so it has moved on from the first meeting.
        Assert.Equal("say auc_87; start speek_shirin", story.PressHand());
    }
}
