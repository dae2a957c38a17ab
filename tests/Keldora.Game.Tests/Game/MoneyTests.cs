/*
 * Checks what takeMony does to the money, the scene and the stored keys, and how the money display
 * looks when nothing has been earned. Each test starts a story from chosen keys and runs one frame
 * first, because the stored amount is loaded there. A payment adds 100 and also begins a save, so
 * its effects are read from the fields, from the timed trace and, after a relaunch, from the file.
 */
using Keldora.Engine;
using Keldora.Game.Tests.Fixtures;

namespace Keldora.Game.Tests.Game;

public class MoneyTests
{
    // money before a payment → what the payment does at once, in order.
    public static TheoryData<int, string> Payments => new()
    {
        { 0, "show ui_2; show ui_13; play aud_15" },
        { 100, "show ui_13; play aud_15" },
        { 200, "show ui_13; play aud_15" },
        { 300, "show ui_13; say auc_74; hide obj_34; show obj_0; play aud_15" },
        // Past 400 the elder is not called again.
        { 400, "show ui_13; play aud_15" },
    };

    [Theory]
    [MemberData(nameof(Payments))]
    public void A_payment_adds_100_shows_it_and_saves_it_at_once(int before, string effects)
    {
        // The elder starts away so that his return leaves entries in the trace; the row for 300
        // expects both the hide and the show.
        static void ElderAway(Scene s)
        {
            s.Find("World/obj_0")!.SetActive(false);
            s.Find("World/obj_34")!.SetActive(true);
        }
        using var story = Story.Create(0.1f, ElderAway, ("talk_pir", 1), ("intMony", before));
        story.Frame();
        // Hidden by hand so that showing it counts as an effect. With money already stored, the
        // load has shown the display, and the other rows expect no entry for it.
        if (before == 0) story.Fps.obj_ui[2].SetActive(false);
        int mark = story.World.Trace.Entries.Count;

        story.Fps.takeMony();

        Assert.Equal(effects, string.Join("; ", story.Effects(mark)));
        Assert.Equal(before + 100, story.Fps.intMony);
        Assert.Equal((before + 100).ToString(System.Globalization.CultureInfo.InvariantCulture), story.Fps.txtMony!.text);
        // No frame has run since the payment, so the key must be written within the call itself.
        Assert.Equal(before + 100, story.World.Prefs.GetInt("intMony"));
    }

    [Fact]
    public void The_fourth_payment_and_only_it_brings_the_elder_back()
    {
        using var story = Story.Create(("talk_pir", 1));
        story.Frame();
        var f = story.Fps;
        f.obj[0].SetActive(false);
        f.obj[34].SetActive(true);

        for (int i = 1; i <= 3; i++)
        {
            f.takeMony();
            // Three seconds let the payment notice, which lasts two, end before the next payment.
            story.Host.RunFor(3);
            Assert.False(f.obj[0].ActiveSelf);
            Assert.True(f.obj[34].ActiveSelf);
        }
        Assert.DoesNotContain(story.World.Trace.Entries, e => e.Detail == "auc_74");

        f.takeMony();
        Assert.Equal(400, f.intMony);
        Assert.True(f.obj[0].ActiveSelf);
        Assert.False(f.obj[34].ActiveSelf);
        Assert.Single(story.World.Trace.Entries, e => e is { Kind: "play", Detail: "auc_74" });
    }

    [Fact]
    public void Two_payments_within_two_seconds_hide_the_notice_two_seconds_after_the_first()
    {
        using var story = Story.Create(("talk_pir", 1));
        story.Frame();
        story.Host.Click(story.Fps.takeMony);
        double t0 = story.Host.Now;
        // At 0.9 the payment notice is still up and the first save has not yet shown its own
        // notice, so both sequences overlap.
        story.Host.RunFor(0.9);
        story.Host.Click(story.Fps.takeMony);
        story.Host.RunFor(6);

        var notice = story.World.Trace.Entries.Where(e => e.Subject == "ui_13" && e.Time >= t0).Select(e => (e.Kind, Math.Round(e.Time - t0, 3)));
        // The second payment finds the notice showing, and its own hide, due at 2.9, finds it
        // hidden already; neither adds an entry.
        Assert.Equal(new[] { ("show", 0.0), ("hide", 2.0) }, notice);
        // Both saves ran: the second amount is the stored one, and the saving notice ends with the first save.
        Assert.Equal(200, story.World.Prefs.GetInt("intMony"));
        var saving = story.World.Trace.Entries.Where(e => e.Subject == "ui_14" && e.Time >= t0).Select(e => (e.Kind, Math.Round(e.Time - t0, 3)));
        Assert.Equal(new[] { ("show", 1.0), ("hide", 5.0) }, saving);
    }

    [Fact]
    public void With_no_money_the_display_reads_0_and_is_left_as_the_scene_has_it()
    {
        // The scene is given a visible display, since one hidden from the start could not show
        // that the load leaves it alone.
        using var story = Story.Create(0.1f, s => s.Find("Canvas/ui_2")!.SetActive(true));
        story.Frame();
        Assert.Equal("0", story.Fps.txtMony!.text);
        Assert.True(story.Fps.obj_ui[2].ActiveSelf);
    }

    [Fact]
    public void A_payment_is_on_disk_when_its_frame_ends()
    {
        using var story = Story.Create(("talk_pir", 1), ("intMony", 100));
        story.Frame();
        story.Fps.takeMony();
        // This frame carries the payment to the file that the relaunch reads.
        story.Frame();

        // Left right after the payment: the next launch has the money.
        var again = story.Relaunch();
        again.Frame();
        Assert.Equal(200, again.Fps.intMony);
        Assert.Equal("200", again.Fps.txtMony!.text);
    }
}
