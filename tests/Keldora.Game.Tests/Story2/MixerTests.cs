using Keldora.Engine;
using Keldora.Game.Tests.Fixtures;

namespace Keldora.Game.Tests.Story2;

/// <summary>The doctor's potion mixer on the real village: its numbers, its bowls and its recipe.</summary>
public class MixerTests
{
    private const string Recipe = "fill1:1 fill2:3 n1=3 n2=5 n3=7";

    // story state, what the player does, then: the numbers, the fillings shown (of obj[14] to obj[19]),
    // the bowls whose empty look is switched off (obj[20], obj[21]), and what the make button did.
    public static TheoryData<string, string, string, string, string, string> Attempts => new()
    {
        // The numbers stop at 0 and 9 without wrapping.
        { "", "n1-*2", "0-1-1", "", "", "" },
        { "", "n1=0 n3+*10", "0-1-9", "", "", "" },
        { "", "n2+*3 n2-", "1-3-1", "", "", "" },
        { "", "n2?5", "1-1-1", "", "", "" },
        // The bowls: one herb each, the last choice wins, the empty look goes for good.
        { "", "fill1:2 fill1:1", "1-1-1", "16", "20", "" },
        { "", "fill2:2", "1-1-1", "18", "21", "" },
        { "", "fill1:3 fill1:9", "1-1-1", "", "20", "" },
        { "", "fill0:1", "1-1-1", "", "", "" },
        // The recipe, and the attempts that fail: the click and the line, nothing else.
        { "talk_doc=1", Recipe + " make", "3-5-7", "16 17", "20 21", "made" },
        { "talk_doc=1", "fill1:3 fill2:1 n1=3 n2=5 n3=7 make", "3-5-7", "14 19", "20 21", "wrong" },
        { "talk_doc=1", "fill1:1 fill2:1 n1=3 n2=5 n3=7 make", "3-5-7", "16 19", "20 21", "wrong" },
        { "talk_doc=1", "fill1:3 fill2:3 n1=3 n2=5 n3=7 make", "3-5-7", "14 17", "20 21", "wrong" },
        { "talk_doc=1", "fill1:1 fill2:3 n1=3 n2=5 n3=6 make", "3-5-6", "16 17", "20 21", "wrong" },
        { "talk_doc=1", "fill1:1 fill2:3 n1=7 n2=5 n3=3 make", "7-5-3", "16 17", "20 21", "wrong" },
        { "talk_doc=1", "fill1:1 n1=3 n2=5 n3=7 make", "3-5-7", "16", "20", "wrong" },
        { "talk_doc=1", "fill2:1 fill2:3 fill1:2 fill1:1 n1=3 n2=5 n3=7 make", "3-5-7", "16 17", "20 21", "made" },
        // Outside the doctor's errand the button is silent, right recipe or not.
        { "", Recipe + " make", "3-5-7", "16 17", "20 21", "" },
        { "talk_doc=2", Recipe + " make", "3-5-7", "16 17", "20 21", "" },
    };

    [Theory]
    [MemberData(nameof(Attempts))]
    public void The_mixer_makes_the_potion_only_from_its_recipe(string state, string actions, string numbers, string fills, string emptied, string outcome)
    {
        using var v = RealVillage.Launch(("showLogo", 1), ("talk_pir", 1));
        v.Host.Step();
        var fps = v.Fps;
        StoryState.Set(fps, state);
        string made = "";
        foreach (var action in actions.Split(' '))
        {
            if (action == "make")
            {
                var before = Snapshot(fps);
                int mark = v.World.Trace.Entries.Count;
                fps.btn_medic_make();
                made = Made(v, mark);
                if (made != "made") Assert.Equal(before, Snapshot(fps));
            }
            else Do(fps, action);
        }

        Assert.Equal(numbers, $"{fps.howm1}-{fps.howm2}-{fps.howm3}");
        // The labels show the numbers (the scene's own text reads "1" before the first press).
        Assert.Equal(numbers, $"{fps.txtm1!.text}-{fps.txtm2!.text}-{fps.txtm3!.text}");
        Assert.Equal(fills, string.Join(' ', new[] { 14, 15, 16, 17, 18, 19 }.Where(i => fps.obj[i].ActiveSelf)));
        Assert.Equal(emptied, string.Join(' ', new[] { 20, 21 }.Where(i => !fps.obj[i].GetComponent<MeshRenderer>()!.enabled)));
        Assert.Equal(outcome, made);
        Assert.False(fps.obj_ui[11].ActiveSelf);
    }

    /// <summary>"fill1:3" fills bowl 1 with herb 3 from the panel; "n2+", "n2-", "n2?5" press number 2's buttons; "n2=5" turns it to 5; "*3" repeats.</summary>
    private static void Do(FPS fps, string action)
    {
        int times = 1;
        if (action.Contains('*'))
        {
            times = int.Parse(action[(action.IndexOf('*') + 1)..], System.Globalization.CultureInfo.InvariantCulture);
            action = action[..action.IndexOf('*')];
        }
        for (int t = 0; t < times; t++)
        {
            if (action.StartsWith("fill", StringComparison.Ordinal))
            {
                fps.btn_select_gab(action[4] - '0');
                fps.btn_select_mahlul(int.Parse(action[6..], System.Globalization.CultureInfo.InvariantCulture));
                continue;
            }
            Action<int> press = action[1] switch { '1' => fps.btn_num1, '2' => fps.btn_num2, _ => fps.btn_num3 };
            Func<int> number = action[1] switch { '1' => () => fps.howm1, '2' => () => fps.howm2, _ => () => fps.howm3 };
            switch (action[2])
            {
                case '+': press(1); break;
                case '-': press(0); break;
                case '?': press(action[3] - '0'); break;
                case '=':
                    int goal = action[3] - '0';
                    while (number() < goal) press(1);
                    while (number() > goal) press(0);
                    break;
            }
        }
    }

    private static string Snapshot(FPS fps) =>
        $"{fps.howm1}{fps.howm2}{fps.howm3} {fps.txtm1!.text}{fps.txtm2!.text}{fps.txtm3!.text} "
        + string.Concat(Enumerable.Range(14, 11).Select(i => fps.obj[i].ActiveSelf ? '1' : '0'))
        + string.Concat(new[] { 20, 21 }.Select(i => fps.obj[i].GetComponent<MeshRenderer>()!.enabled ? '1' : '0'))
        + $" {fps.medicMake} {fps.Scene.LiveCamera!.GameObject.Name}";

    /// <summary>What the make button did: started the potion's making, answered a wrong mix, or nothing.</summary>
    private static string Made(RealVillage v, int mark)
    {
        var fps = v.Fps;
        var seen = v.World.Trace.Entries.Skip(mark).Where(e => e.Kind is "play" or "sequence").Select(e => e.Kind + " " + e.Subject + " " + e.Detail).ToList();
        if (seen.Count == 0) return "";
        if (seen.SequenceEqual(new[] { $"play {fps.aud[0].GameObject.Name} {fps.aud[0].clip!.Name}", "play Narrator auc_90" })) return "wrong";
        if (seen[0] == "sequence medic_don Player") return "made";
        return string.Join(", ", seen);
    }

    [Fact]
    public void The_potion_is_made_before_the_players_eyes_and_then_the_make_button_is_ignored()
    {
        using var play = StoryPlay.InPlay();
        var v = play.V;
        var fps = v.Fps;
        play.Set("talk_doc=1");
        foreach (var a in Recipe.Split(' ')) Do(fps, a);

        var making = play.Record(3.5, () =>
        {
            v.Host.Click(fps.btn_medic_make);
            Assert.Equal(fps.obj_cam[12], v.Scene.LiveCamera!.GameObject);
        });
        making.AssertMatches(
            (0, "start medic_don; freeze; say 30; play aud[3]; show obj_cam[12]; show obj[22]"),
            (3, "hide obj_cam[12]; hide obj[22]; hide obj[24]; show obj[23]; release"));
        Assert.True(fps.medicMake);

        // Once made, the make button does nothing, while the number buttons still click and turn.
        play.Aim("Village/Doctor/Mixer/but_make");
        Assert.Empty(play.Record(v.Host.FrameTime, play.PressE).Rows);
        play.Aim("Village/Doctor/Mixer/but_1_u");
        int mark = v.World.Trace.Entries.Count;
        play.PressE();
        Assert.Equal(4, fps.howm1);
        Assert.Equal("4", fps.txtm1!.text);
        Assert.Contains(v.World.Trace.Entries.Skip(mark), e => e.Kind == "play" && e.Subject == fps.aud[0].GameObject.Name);
    }

    [Fact]
    public void A_bowl_opens_the_panel_of_herbs_which_holds_the_player_until_a_herb_is_chosen()
    {
        using var play = StoryPlay.InPlay();
        var v = play.V;
        var fps = v.Fps;
        play.Set("takeMahlul");
        play.Aim("Village/Doctor/Mixer/Mahlul2");

        play.PressE();
        Assert.True(fps.obj_ui[11].ActiveInHierarchy);
        Assert.False(v.Controller.canMove);
        Assert.False(fps.obj_ui[1].ActiveSelf);
        v.Host.RunFor(1);
        Assert.False(v.Controller.canMove);

        v.Click("btn_select_mahlul", 2);
        Assert.False(fps.obj_ui[11].ActiveInHierarchy);
        Assert.True(v.Controller.canMove);
        Assert.True(fps.obj_ui[1].ActiveSelf);
        Assert.True(fps.obj[18].ActiveSelf);
    }

    [Fact]
    public void The_doctors_errand_by_the_players_own_means_pays_at_his_second_conversation()
    {
        using var play = StoryPlay.InPlay(("talk_doc", 0));
        var v = play.V;
        var fps = v.Fps;
        play.Set("talk_doc=1");
        // The potion, then the doctor's second conversation.
        Errands.Play(v, Errands.Potion.Append(Errands.Doctor[^1]));
        Assert.Equal("3-5-7", $"{fps.txtm1!.text}-{fps.txtm2!.text}-{fps.txtm3!.text}");
        Assert.Equal(2, fps.talk_doc);
        Assert.Equal(200, fps.intMony);
        Assert.DoesNotContain(v.Log.Lines, l => l.Level != LogLevel.Info);
    }
}
