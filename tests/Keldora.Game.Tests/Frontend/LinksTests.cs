/*
 * Checks which addresses the front end and the review control hand to the app, and how the support
 * mail link is encoded. The app object records opened URLs in order, so one test presses several
 * links and compares the whole list at the end. The mail test needs no scene, because MailLink is
 * static.
 */
using Keldora.Engine;
using Keldora.Game.Tests.Fixtures;

namespace Keldora.Game.Tests.Frontend;

public class LinksTests
{
    [Fact]
    public void TheMenuLinksOpenTheirTargetsAndThePopUpClosesWithoutOpeningAnything()
    {
        using var story = Story.Create();
        story.Host.Step();
        var main = story.Main;
        var popup = main.obj[8];
        // Shown by hand, so that the later check proves btn_zelmar(0) closed it.
        popup.SetActive(true);
        main.btn_vote();
        main.btn_other();
        main.btn_site();
        main.btn_Pask();
        main.btn_zelmar(1);
        Assert.True(popup.ActiveSelf);
        // Any argument but 1 is not tried here; 0 hides the pop-up and adds no sixth URL to the
        // list below.
        main.btn_zelmar(0);
        Assert.False(popup.ActiveSelf);
        var pkg = story.World.App.PackageId;
        Assert.Equal(new[]
        {
            "https://myket.ir/app/" + pkg, "https://myket.ir/developer/keldora", "https://keldora.ir", "https://pask.ir",
            "https://myket.ir/app/ir.keldora.game2",
        }, story.World.App.OpenedUrls);
    }

    [Fact]
    public void TheSupportMailCarriesItsPersianTextsPercentEncodedAsUtf8()
    {
        var link = Main.MailLink("help@example.org");
        Assert.StartsWith("mailto:help@example.org?subject=", link);
        // The 8 skips "subject=" itself, leaving only the encoded text up to the body.
        var subject = link[(link.IndexOf("subject=") + 8)..link.IndexOf("&body=")];
        var body = link[(link.IndexOf("&body=") + 6)..];
        Assert.Equal("%D8%A7%DB%8C%D9%85%DB%8C%D9%84%20%D8%A7%D8%B2%20%D8%B7%D8%B1%D9%81%20%D8%A8%D8%A7%D8%B2%DB%8C%20Keldora1", subject);
        // The comma U+060C and the tanwin U+064B after «لطفا» become their UTF-8 bytes.
        Assert.Contains("%D8%8C", body);
        Assert.Contains("%D9%84%D8%B7%D9%81%D8%A7%D9%8B%20", body);
        Assert.DoesNotContain(" ", body);
        // Decoding must give back the exact text, which also catches characters lost or encoded
        // twice.
        Assert.Equal(Main.MailBody, Uri.UnescapeDataString(body));
    }

    [Fact]
    public void TheReviewControlOpensTheStoreAppsCommentPageForThisGame()
    {
        using var story = Story.Create(0.1f, s => s.Create("Review").AddComponent<MyketReview>());
        story.Host.Step();
        story.Host.Click(MyketReview.OpenReview);
        Assert.Equal(new[] { "myket://comment?id=" + story.World.App.PackageId }, story.World.App.OpenedUrls);
    }
}
