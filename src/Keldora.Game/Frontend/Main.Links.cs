using Keldora.Engine;

namespace Keldora.Game;

// The menu's links that leave the game: store pages, web sites and the support mail.
public sealed partial class Main
{
    // Targets are settings; these are the values when none is given.
    internal const string StoreWebKey = "links.storeWeb";
    internal const string OtherGameKey = "links.otherGamePackage";
    internal const string DeveloperKey = "links.developerId";
    internal const string SiteKey = "links.site";
    internal const string PartnerKey = "links.partnerSite";
    internal const string SupportMailKey = "links.supportMail";

    /// <summary>Every link setting the game reads, so the host can point out a misspelt one.</summary>
    public static IReadOnlyList<string> SettingKeys { get; } = [StoreWebKey, OtherGameKey, DeveloperKey, SiteKey, PartnerKey, SupportMailKey];

    internal const string MailSubject = "ایمیل از طرف بازی Keldora1";
    internal const string MailBody = "سلام، لطفاً پیام خود را اینجا بنویسید:";

    private string Setting(string key, string fallback) => World.App.Settings.Get(key, fallback);
    private string StoreWeb => Setting(StoreWebKey, "https://myket.ir").TrimEnd('/');

    public void btn_vote() => World.App.OpenUrl(StoreWeb + "/app/" + World.App.PackageId);

    /// <summary>1 opens the other game's store page; any other value closes the promotion pop-up.</summary>
    public void btn_zelmar(int var)
    {
        if (var == 1) World.App.OpenUrl(StoreWeb + "/app/" + Setting(OtherGameKey, "ir.keldora.game2"));
        else obj[8].SetActive(false);
    }

    public void btn_other() => World.App.OpenUrl(StoreWeb + "/developer/" + Setting(DeveloperKey, "keldora"));

    public void btn_site() => World.App.OpenUrl(Setting(SiteKey, "https://keldora.ir"));

    public void btn_Pask() => World.App.OpenUrl(Setting(PartnerKey, "https://pask.ir"));

    public void SendEmail() => World.App.OpenUrl(MailLink(Setting(SupportMailKey, "support@keldora.ir")));

    /// <summary>A mail link with subject and body percent-encoded as UTF-8, all but the unreserved characters.</summary>
    internal static string MailLink(string address) =>
        "mailto:" + address + "?subject=" + Uri.EscapeDataString(MailSubject) + "&body=" + Uri.EscapeDataString(MailBody);
}
