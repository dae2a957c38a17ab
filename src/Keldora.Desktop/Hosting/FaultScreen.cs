using Keldora.Desktop.Rendering;
using Keldora.Desktop.Text;
using Keldora.Engine;
using Raylib_cs;

namespace Keldora.Desktop.Hosting;

/// <summary>After a fault: a short message in the open window, until a key, the window's close or a few seconds.</summary>
internal static class FaultScreen
{
    public static void Show(Exception e, TextTextures text)
    {
        try
        {
            var until = Raylib.GetTime() + 8;
            while (!Raylib.WindowShouldClose() && Raylib.GetTime() < until && Raylib.GetKeyPressed() == 0)
            {
                Raylib.EnableCursor();
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Color(30, 20, 18, 255));
                int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
                var (r, tex) = text.Get("متأسفیم، بازی با خطا روبه‌رو شد و بسته می‌شود.", 36, TextColor.White, w * 0.9f, Overlays.PersianStyle);
                Raylib.DrawTexture(tex, (int)((w - r.Width) / 2), h / 2 - 80, Color.White);
                Raylib.DrawText("Keldora stopped because of an unexpected fault.", 40, h / 2, 20, Color.LightGray);
                Raylib.DrawText(e.GetType().Name + ": " + Echo.Message(e), 40, h / 2 + 30, 16, Color.Gray);
                Raylib.DrawText("The details are in the log file. Press any key to close.", 40, h / 2 + 60, 16, Color.Gray);
                Raylib.EndDrawing();
            }
        }
        catch (Exception) { /* the message is a courtesy; the exit code and the log already tell */ }
    }
}
