/*
 * Checks the scene's controls by walking its UiButton, UiText, UiImage and on-screen input
 * components, without stepping the world. Buttons name their handler as a string, so reflection
 * has to prove that the method exists, and the Controls table proves that each needed handler has
 * a button. The later tests place those buttons, icons and pointer-blocking images on the panels
 * held in FPS.obj_ui and Main.obj. Renaming a handler or moving a panel to another slot breaks
 * these tests before a player meets a dead control.
 */
using System.Reflection;
using Keldora.Engine;

namespace Keldora.Game.Tests.Content;

/// <summary>The screen: every control reaches a handler that exists, every text is Persian, and the panels that need the pointer take it.</summary>
public class UiTests
{
    /// <summary>
    /// Looks each handler up by name and exact parameter list, first with one int and then with
    /// none. Either form will do, but a button whose handler takes no int must keep its argument at
    /// 0.
    /// </summary>
    [Fact]
    public void Every_button_is_bound_to_a_public_handler_that_takes_its_argument()
    {
        var w = Village.NewWorld();
        var buttons = w.Scene.AllComponents.OfType<UiButton>().ToList();
        // Without this floor, a scene that lost its buttons would pass, as the loop would have
        // nothing to check.
        Assert.True(buttons.Count > 20);
        foreach (var b in buttons)
        {
            Assert.NotNull(b.target);
            var type = b.target!.GetType();
            // The int form is sought among instance methods only, while the form without
            // parameters may also be static.
            var withInt = type.GetMethod(b.method, BindingFlags.Public | BindingFlags.Instance, null, new[] { typeof(int) }, null);
            var plain = type.GetMethod(b.method, BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static, null, Type.EmptyTypes, null);
            Assert.True(withInt is not null || plain is not null, $"{b.GameObject.Path}: {type.Name} has no public {b.method}");
            // A handler that takes an int is given the scene's argument: the panels open with 1 and close with anything else.
            if (withInt is null) Assert.Equal(0, b.argument);
        }
    }

    public static TheoryData<string, string, int> Controls() => new()
    {
        // The controls the story and the front end need, by the handler they call and its argument.
        { "FPS", "btn_Hand", 0 }, { "FPS", "btn_skip_pir", 0 }, { "FPS", "btn_select_mahlul", 1 }, { "FPS", "btn_select_mahlul", 2 },
        { "FPS", "btn_select_mahlul", 3 }, { "FPS", "btn_skip_vid", 0 },
        { "Main", "btn_start", 0 }, { "Main", "btn_about", 1 }, { "Main", "btn_about", 0 }, { "Main", "btn_hlpw", 1 }, { "Main", "btn_hlpw", 0 },
        { "Main", "btn_pause", 1 }, { "Main", "btn_pause", 0 }, { "Main", "btn_gotoMain", 0 }, { "Main", "btn_exit", 0 },
        { "Main", "btn_skip_intro", 0 }, { "Main", "btn_vote", 0 }, { "Main", "btn_zelmar", 1 }, { "Main", "btn_zelmar", 0 },
        { "Main", "btn_other", 0 }, { "Main", "btn_site", 0 }, { "Main", "btn_Pask", 0 }, { "Main", "SendEmail", 0 },
        { "MyketReview", "OpenReview", 0 },
    };

    /// <summary>
    /// Compares the simple type name of the target, the method and the argument, so the opening and
    /// closing buttons of one panel are two separate rows.
    /// </summary>
    [Theory]
    [MemberData(nameof(Controls))]
    public void The_control_is_there(string target, string method, int argument)
    {
        var w = Village.NewWorld();
        Assert.Contains(w.Scene.AllComponents.OfType<UiButton>(), b => b.target?.GetType().Name == target && b.method == method && b.argument == argument);
    }

    [Fact]
    public void Each_control_sits_on_the_panel_it_belongs_to()
    {
        var w = Village.NewWorld();
        var fps = Village.Fps(w);
        var main = Village.Front(w);
        // Single throws on none or several, so each call also proves that one button in the whole
        // scene has this method and argument. The target's type is not compared. With the default
        // argument, On("btn_about") is the closing button and On("btn_about", 1) the opening one.
        UiButton On(string method, int arg = 0) => w.Scene.AllComponents.OfType<UiButton>().Single(b => b.method == method && b.argument == arg);
        // These three buttons must be the slot objects themselves, since showing or hiding the
        // slot then shows or hides the button; those below only have to lie inside their panel.
        Assert.Same(fps.obj_ui[0], On("btn_Hand").GameObject);
        Assert.Same(fps.obj_ui[17], On("btn_skip_pir").GameObject);
        Assert.Same(fps.obj_ui[19], On("btn_pause", 1).GameObject);
        foreach (var i in new[] { 1, 2, 3 }) Assert.True(Village.IsWithin(On("btn_select_mahlul", i).GameObject, fps.obj_ui[11]));
        Assert.True(Village.IsWithin(On("btn_skip_vid").GameObject, fps.obj_ui[16]));
        foreach (var m in new[] { "btn_start", "btn_exit", "btn_vote", "btn_other", "btn_site", "btn_Pask", "SendEmail", "OpenReview" })
            Assert.True(Village.IsWithin(On(m).GameObject, main.obj[1]), m);
        Assert.True(Village.IsWithin(On("btn_about", 1).GameObject, main.obj[1]));
        Assert.True(Village.IsWithin(On("btn_hlpw", 1).GameObject, main.obj[1]));
        // The buttons with argument 0 must sit on the panel they close, or an open panel would
        // offer no way back.
        Assert.True(Village.IsWithin(On("btn_about").GameObject, main.obj[2]));
        Assert.True(Village.IsWithin(On("btn_hlpw").GameObject, main.obj[10]));
        Assert.True(Village.IsWithin(On("btn_pause").GameObject, main.obj[9]));
        Assert.True(Village.IsWithin(On("btn_gotoMain").GameObject, main.obj[9]));
        Assert.True(Village.IsWithin(On("btn_skip_intro").GameObject, main.obj[14]));
        foreach (var i in new[] { 0, 1 }) Assert.True(Village.IsWithin(On("btn_zelmar", i).GameObject, main.obj[8]));
        // The on-screen movement and fire controls feed the keys and axes the game reads.
        var keys = w.Scene.AllComponents.OfType<OnScreenKey>().ToList();
        Assert.Contains(keys, k => k.key == Key.LeftShift && Village.IsWithin(k.GameObject, fps.obj_ui[1]));
        Assert.Contains(keys, k => k.key == Key.Q && Village.IsWithin(k.GameObject, fps.obj_ui[12]));
        Assert.Contains(w.Scene.AllComponents.OfType<OnScreenStick>(), s => Village.IsWithin(s.GameObject, fps.obj_ui[1]));
    }

    [Fact]
    public void Every_text_on_the_screen_is_Persian()
    {
        var w = Village.NewWorld();
        // Text made only of digits is passed over below, Persian digits included, since
        // char.IsDigit accepts those too.
        foreach (var t in w.Scene.AllComponents.OfType<UiText>())
        {
            // Numbers the game writes itself (the money) are digits.
            if (t.text.All(char.IsDigit)) continue;
            // One character between U+0600 and U+06FF is enough, so a line may mix in Latin names
            // or numbers.
            Assert.True(t.text.Any(c => c is >= '\u0600' and <= '\u06FF'), $"{t.GameObject.Path}: \"{t.text}\" is not Persian");
            Assert.NotEqual(TextAlign.Left, t.align);
        }
    }

    /// <summary>
    /// Works in both directions. The listed panels must block the pointer, and inside main.obj[6]
    /// only slots 11, 15 and 16 themselves, or things within slot 11, may do so. Blocking images
    /// outside main.obj[6] are left alone, because the menu panels need them. A new panel on the
    /// HUD that takes the pointer has to be added to both lists.
    /// </summary>
    [Fact]
    public void Panels_that_need_the_pointer_take_it_and_the_play_view_does_not()
    {
        var w = Village.NewWorld();
        var fps = Village.Fps(w);
        var main = Village.Front(w);
        // The pattern fails for a panel with no UiImage as well as for one that does not block.
        foreach (var o in new[] { main.obj[1], main.obj[2], main.obj[9], main.obj[10], main.obj[14], fps.obj_ui[11], fps.obj_ui[15], fps.obj_ui[16] })
            Assert.True(o.GetComponent<UiImage>() is { blocksPointer: true }, $"{o.Path} must free the pointer");
        // While playing, nothing on the HUD holds the pointer, so the view can turn.
        foreach (var img in w.Scene.AllComponents.OfType<UiImage>().Where(i => i.blocksPointer))
            Assert.False(Village.IsWithin(img.GameObject, main.obj[6]) && img.GameObject != fps.obj_ui[11] && img.GameObject != fps.obj_ui[15]
                         && img.GameObject != fps.obj_ui[16] && !Village.IsWithin(img.GameObject, fps.obj_ui[11]),
                $"{img.GameObject.Path} would hold the pointer during play");
        // Carried things show their icons.
        foreach (var (i, icon) in new[] { (3, "valve"), (4, "oil"), (5, "shovel"), (6, "toy"), (7, "meat"), (8, "draught"), (9, "key") })
            Assert.Equal(icon, fps.obj_ui[i].GetComponent<UiImage>()!.icon);
        Assert.Equal("hand", fps.obj_ui[0].GetComponent<UiImage>()!.icon);
    }
}
