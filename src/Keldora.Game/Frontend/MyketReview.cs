using Keldora.Engine;

namespace Keldora.Game;

/// <summary>Opens the store app's comment page for this game; the menu's review control calls it.</summary>
public sealed class MyketReview : Behaviour
{
    // The control calls a static handler, so the live scene's instance leaves its application here.
    // Per thread, because each world runs on the thread that steps it.
    [ThreadStatic] private static Application? s_app;

    protected override void Start() => s_app = World.App;

    /// <summary>The store app handles its own link scheme; the desktop's opener hands it over.</summary>
    public static void OpenReview()
    {
        var app = s_app;
        if (app is null) return;
        app.OpenUrl("myket://comment?id=" + app.PackageId);
    }
}
