"""The screen: the front end's panels (logo, menu, about, help, pause, intro, start screen) and the play's
HUD (hand button, movement controls, money, carried things, notices, the mixer's panel, the rifle's controls,
the closing panels). Laid out at 1920 x 1080; anchors are fractions of the parent, origin top left.
Persian text is right-aligned; a button's caption is centred on it.
"""

from scenelib import Obj

INK = "#f6ead2"
DARK = "#1b130d"
PANEL = "#2b1d12f0"
CARD = "#2b1d12d0"
ACCENT = "#2c9fa3"
GOLD = "#e0b050"
RED = "#9a3b2e"


def rect(o, anchor=(0.5, 0.5), pivot=None, pos=(0, 0), size=(200, 80), stretch=False, margin=0, order=0):
    fields = {"anchor": list(anchor), "pivot": list(pivot if pivot is not None else anchor), "position": list(pos),
              "size": list(size)}
    if stretch:
        fields["stretch"] = True
        if margin:
            fields["margin"] = margin
    if order:
        fields["order"] = order
    o.comp("UiRect", **fields)
    return o


def image(o, color, radius=0, icon=None, blocks=False, outline=None, icon_color=None):
    fields = {"color": color}
    if radius:
        fields["cornerRadius"] = radius
    if outline:
        fields["outline"] = outline
        fields["outlineWidth"] = 3
    if icon:
        fields["icon"] = icon
    if icon_color:
        fields["iconColor"] = icon_color
    if blocks:
        fields["blocksPointer"] = True
    o.comp("UiImage", **fields)
    return o


def node(name, active=True, **r):
    return rect(Obj(name, active=active), **r)


def label(name, text, size=36, anchor=(0.5, 0.5), pos=(0, 0), box=(800, 60), align="Right", bold=False, color=INK,
          stretch=False, order=0):
    o = node(name, anchor=anchor, pos=pos, size=box, stretch=stretch, order=order)
    o.comp("UiText", text=text, fontSize=size, color=color, align=align, bold=bold)
    return o


def panel(name, size=(1000, 700), anchor=(0.5, 0.5), pos=(0, 0), color=PANEL, active=False, blocks=True, order=0,
          stretch=False, radius=28):
    o = node(name, active=active, anchor=anchor, pos=pos, size=size, stretch=stretch, order=order)
    return image(o, color, 0 if stretch else radius, blocks=blocks)


def icon(name, icon_name, size=64, anchor=(0.5, 0.5), pos=(0, 0), color=INK):
    o = node(name, anchor=anchor, pos=pos, size=(size, size))
    return image(o, "#00000000", icon=icon_name, icon_color=color)


def button(name, caption, target, method, argument=None, size=(460, 96), anchor=(0.5, 0.5), pivot=None, pos=(0, 0),
           icon_name=None, color="#5a3b22", text_size=40, active=True, order=0):
    o = node(name, active=active, anchor=anchor, pivot=pivot, pos=pos, size=size, order=order)
    image(o, color, 20, outline="#c8a04080")
    fields = {"target": target, "method": method}
    if argument is not None:
        fields["argument"] = argument
    o.comp("UiButton", **fields)
    if caption:
        text = label("Caption", caption, text_size, box=(size[0] - (90 if icon_name else 20), size[1]), align="Center",
                     pos=(-30 if icon_name else 0, 0))
        o.add(text)
    if icon_name:
        o.add(icon("Icon", icon_name, int(size[1] * 0.6), anchor=(1, 0.5), pos=(-size[1] * 0.45, 0)))
    return o


def build(canvas, slots, fps, main, review):
    """fps, main, review: the objects whose behaviours the controls call."""
    rect(canvas, stretch=True)
    hud = canvas.add(node("HUD", active=False, stretch=True))
    slots.main[6] = hud
    _hud(hud, slots, fps, main)
    canvas.add(_menu(slots, main, review))
    canvas.add(_about(slots, main))
    canvas.add(_help(slots, main))
    canvas.add(_pause(slots, main))
    canvas.add(_intro(slots, main))
    cover = canvas.add(node("FrontCover", stretch=True, order=50))
    slots.main[7] = cover
    cover.add(_start_screen(slots))
    canvas.add(_logo(slots))


# ---------------------------------------------------------------------------------------------------
# the front end

def _logo(slots):
    p = panel("Logo", stretch=True, color="#120c08", order=60)
    p.add(icon("Mark", "logo", 360, pos=(0, -120), color=GOLD))
    p.add(label("Title", "کلدورا", 110, pos=(0, 140), box=(900, 140), align="Center", bold=True))
    p.add(label("Tagline", "داستانی کوتاه از یک ده کوهستانی", 40, pos=(0, 240), box=(900, 60), align="Center", color="#d8c8a8"))
    slots.main[0] = p
    return p


def _menu(slots, main, review):
    p = panel("Menu", stretch=True, color="#1b130dc8", order=10)
    p.add(label("Title", "کلدورا", 120, anchor=(0.5, 0), pos=(0, 70), box=(1000, 160), align="Center", bold=True, color=GOLD))
    p.add(label("Tagline", "بهار است؛ در ده خانه‌ای هست که می‌خواهی مال تو شود.", 40, anchor=(0.5, 0), pos=(0, 245),
                box=(1200, 60), align="Center"))
    main_buttons = (("Start", "شروع بازی", "btn_start", None, "play"), ("Help", "راهنما", "btn_hlpw", 1, "help"),
                    ("About", "درباره‌ی بازی", "btn_about", 1, "info"), ("Exit", "خروج", "btn_exit", None, "exit"))
    for i, (name, caption, method, arg, ic) in enumerate(main_buttons):
        p.add(button(name, caption, main, method, arg, anchor=(1, 0.5), pivot=(1, 0.5), pos=(-160, -150 + i * 124),
                     icon_name=ic, color="#2c7f83" if i == 0 else "#5a3b22"))
    links = (("Vote", "امتیاز به بازی", main, "btn_vote", None, "star"),
             ("Other", "بازی‌های دیگر سازنده", main, "btn_other", None, "store"),
             ("Site", "وب‌سایت ما", main, "btn_site", None, "web"),
             ("Partner", "سایت همراه", main, "btn_Pask", None, "web"),
             ("Mail", "نامه به پشتیبانی", main, "SendEmail", None, "mail"),
             ("Review", "نظر شما در مایکت", review, "OpenReview", None, "check"))
    for i, (name, caption, target, method, arg, ic) in enumerate(links):
        p.add(button(name, caption, target, method, arg, size=(420, 76), anchor=(0, 0.5), pivot=(0, 0.5),
                     pos=(160, -210 + i * 92), icon_name=ic, text_size=32, color="#3a2a1c"))
    # The pop-up for the maker's other game; its close control hides it for this visit to the menu.
    promo = p.add(panel("Promotion", size=(660, 190), anchor=(0.5, 1), pos=(0, -50), color="#3f2a18f4", active=True,
                        blocks=True, order=5))
    promo.add(icon("Star", "star", 90, anchor=(1, 0.5), pos=(-50, 0), color=GOLD))
    promo.add(label("Text", "بازی دیگر ما را هم ببینید!", 40, anchor=(1, 0.5), pos=(-170, -38), box=(440, 60)))
    promo.add(button("Open", "دیدن در فروشگاه", main, "btn_zelmar", 1, size=(340, 72), anchor=(1, 0.5), pos=(-170, 40),
                     icon_name="store", text_size=30, color="#2c7f83"))
    promo.add(button("Close", "", main, "btn_zelmar", 0, size=(60, 60), anchor=(0, 0), pos=(16, 16),
                     icon_name="close", color="#5a3b22"))
    slots.main[8] = promo
    slots.main[1] = p
    p.active = False
    return p


def _about(slots, main):
    p = panel("About", size=(1200, 760), order=20)
    p.add(icon("Info", "info", 80, anchor=(1, 0), pos=(-80, 80), color=GOLD))
    p.add(label("Title", "درباره‌ی کلدورا", 56, anchor=(1, 0), pos=(-190, 80), box=(700, 80), bold=True))
    lines = ("کلدورا داستان تازه‌واردی است که از شلوغی شهر به دهی کوچک پای کوه آمده",
             "تا زندگی تازه‌ای بسازد. مردم ده مهربان‌اند، ولی هر کدام گرفتاری‌ای دارند؛",
             "با کمک به آن‌ها پول خرید خانه‌ی قدیمی کنار باغ را جمع می‌کنی.",
             "",
             "همه‌ی صداها، آهنگ‌ها و تصویرهای بازی در خود بازی ساخته شده‌اند.",
             "قلم بازی: وزیرمتن.")
    for i, text in enumerate(lines):
        if text:
            p.add(label(f"Line{i}", text, 34, anchor=(1, 0), pos=(-80, 200 + i * 62), box=(1040, 56)))
    p.add(button("Back", "بازگشت", main, "btn_about", 0, size=(320, 90), anchor=(0.5, 1), pos=(0, -80), icon_name="back"))
    slots.main[2] = p
    return p


def _help(slots, main):
    p = panel("Help", size=(1300, 900), order=20)
    p.add(icon("Help", "help", 80, anchor=(1, 0), pos=(-80, 70), color=GOLD))
    p.add(label("Title", "راهنما", 56, anchor=(1, 0), pos=(-190, 70), box=(700, 80), bold=True))
    p.add(label("GoalTitle", "هدف", 40, anchor=(1, 0), pos=(-80, 175), box=(1140, 56), bold=True, color=GOLD))
    goal = ("به بهرام، فرهاد، دکتر و منیژه کمک کن؛ هر کار که تمام شود، صد تومان مزد می‌گیری.",
            "با چهارصد تومان پیش بابا پیر، کنار مسجد، برگرد تا خانه‌ی کنار باغ مال تو شود.")
    for i, text in enumerate(goal):
        p.add(label(f"Goal{i}", text, 32, anchor=(1, 0), pos=(-80, 240 + i * 54), box=(1140, 52)))
    p.add(label("KeysTitle", "دکمه‌ها", 40, anchor=(1, 0), pos=(-80, 372), box=(1140, 56), bold=True, color=GOLD))
    keys = ("راه رفتن: W A S D یا کلیدهای جهت‌نما — نگاه کردن: موس",
            "دویدن: Shift چپ را نگه دار",
            "کار با دست (حرف زدن، باز کردن در، برداشتن): E یا دکمه‌ی دست",
            "شلیک با تفنگ: Q — توقف: P یا Esc",
            "دسته‌ی بازی: اهرم چپ راه می‌برد، اهرم راست نگاه می‌کند، A دست است.")
    for i, text in enumerate(keys):
        p.add(label(f"Key{i}", text, 32, anchor=(1, 0), pos=(-80, 438 + i * 54), box=(1140, 52)))
    p.add(button("Back", "بازگشت", main, "btn_hlpw", 0, size=(320, 90), anchor=(0.5, 1), pos=(0, -70), icon_name="back"))
    slots.main[10] = p
    return p


def _pause(slots, main):
    p = panel("Pause", size=(960, 720), order=70)
    p.add(icon("Mark", "pause", 80, anchor=(1, 0), pos=(-80, 70), color=GOLD))
    p.add(label("Title", "بازی متوقف شد", 56, anchor=(1, 0), pos=(-190, 70), box=(640, 80), bold=True))
    p.add(button("Resume", "ادامه‌ی بازی", main, "btn_pause", 0, anchor=(0.5, 0), pos=(0, 210), icon_name="play", color="#2c7f83"))
    p.add(button("ToMenu", "بازگشت به منو", main, "btn_gotoMain", None, anchor=(0.5, 0), pos=(0, 330), icon_name="back"))
    for i, (name, text, ic, lo, hi, value) in enumerate((("Look", "حساسیت نگاه", "eye", 20, 300, 100),
                                                         ("Music", "صدای آهنگ", "music", 0, 1, 0.6))):
        row = p.add(node(f"{name}Row", anchor=(0.5, 0), pos=(0, 470 + i * 100), size=(800, 80)))
        row.add(icon("Icon", ic, 56, anchor=(1, 0.5), pos=(-20, 0), color=GOLD))
        row.add(label("Label", text, 34, anchor=(1, 0.5), pos=(-100, 0), box=(240, 60)))
        slider = row.add(node("Slider", anchor=(0, 0.5), pos=(40, 0), size=(440, 36)))
        image(slider, "#00000080", 18)
        slider.comp("UiSlider", minValue=lo, maxValue=hi, value=value, fill=GOLD)
        slots.put("mSlider" if i == 0 else "sSlider", slider)
    slots.main[9] = p
    return p


def _intro(slots, main):
    p = panel("Intro", stretch=True, color="#0e0a07f2", order=40)
    # A mountain and a sun over the narration, which plays as subtitles below.
    p.add(image(node("Sun", anchor=(0.5, 0.5), pos=(260, -220), size=(180, 180)), GOLD, 90))
    p.add(image(node("Mountain", anchor=(0.5, 0.5), pos=(0, -40), size=(900, 260)), "#3a3024", 40))
    p.add(image(node("Snow", anchor=(0.5, 0.5), pos=(0, -150), size=(220, 60)), "#e8e2d6", 30))
    p.add(label("Title", "بهار در کلدورا", 80, anchor=(0.5, 0.5), pos=(0, 170), box=(1200, 110), align="Center", bold=True,
                color=GOLD))
    p.add(label("Subtitle", "جاده‌ی خاکی تو را به دهی کوچک پای کوه می‌رساند...", 40, anchor=(0.5, 0.5), pos=(0, 260),
                box=(1300, 60), align="Center"))
    p.add(button("Skip", "رد کردن", main, "btn_skip_intro", None, size=(300, 90), anchor=(0, 1), pivot=(0, 1), pos=(60, -60),
                 icon_name="skip"))
    slots.main[14] = p
    return p


def _start_screen(slots):
    p = panel("StartScreen", stretch=True, color="#120c08", blocks=True, order=50)
    p.add(icon("Hand", "hand", 160, pos=(0, -160), color=GOLD))
    p.add(label("Text", "در راه ده...", 72, pos=(0, 20), box=(1000, 110), align="Center", bold=True))
    p.add(label("Tip", "هر جا نشان دست را دیدی، با E یا دکمه‌ی دست کار کن.", 38, pos=(0, 140), box=(1400, 60), align="Center",
                color="#d8c8a8"))
    slots.main[5] = p
    return p


# ---------------------------------------------------------------------------------------------------
# the play's HUD

ITEMS = ((3, "Valve", "valve", "شیر آب"), (4, "OilCan", "oil", "روغن‌دان"), (5, "Shovel", "shovel", "بیل"),
         (6, "Toy", "toy", "اسب چوبی"), (7, "Meat", "meat", "گوشت"), (8, "Draught", "draught", "دوای خواب"),
         (9, "Key", "key", "کلید"))


def _hud(hud, slots, fps, main):
    hand = hud.add(node("HandButton", active=False, anchor=(1, 1), pos=(-80, -300), size=(170, 170), order=10))
    image(hand, "#2b1d12b0", 85, icon="hand", outline="#e0b05090")
    hand.comp("UiButton", target=fps, method="btn_Hand")
    slots.ui[0] = hand

    move = hud.add(node("MoveControls", stretch=True))
    look = move.add(node("LookPad", anchor=(1, 0.5), pos=(0, 0), size=(900, 660), order=-1))
    image(look, "#00000000")
    look.comp("OnScreenLookPad", sensitivity=0.1)
    stick = move.add(node("Stick", anchor=(0, 1), pos=(70, -70), size=(300, 300)))
    image(stick, "#f6ead222", 150, icon="stick", icon_color="#f6ead2a0")
    stick.comp("OnScreenStick", radius=110)
    run = move.add(node("RunKey", anchor=(0, 1), pos=(400, -90), size=(130, 130)))
    image(run, "#2b1d12a0", 65, icon="run")
    run.comp("OnScreenKey", key="LeftShift")
    slots.ui[1] = move

    money = hud.add(node("Money", active=False, anchor=(1, 0), pos=(-40, 40), size=(300, 96)))
    image(money, CARD, 24)
    money.add(icon("Coin", "coin", 64, anchor=(1, 0.5), pos=(-20, 0), color=GOLD))
    amount = money.add(label("Amount", "0", 48, anchor=(1, 0.5), pos=(-100, 0), box=(100, 70), bold=True, align="Right"))
    money.add(label("Unit", "تومان", 30, anchor=(0, 0.5), pos=(20, 2), box=(90, 50), color="#d8c8a8"))
    slots.ui[2] = money
    slots.put("txtMony", amount)

    for k, (slot, name, ic, caption) in enumerate(ITEMS):
        item = hud.add(node(name, active=False, anchor=(1, 0), pos=(-400 - k * 140, 40), size=(116, 116)))
        image(item, CARD, 20, icon=ic, outline="#e0b05060")
        item.add(label("Caption", caption, 26, anchor=(0.5, 1), pos=(0, 24), box=(170, 40), align="Center"))
        slots.ui[slot] = item

    card = hud.add(node("ShirinTask", active=False, anchor=(0, 0), pos=(40, 170), size=(640, 150)))
    image(card, CARD, 24, outline="#2c9fa380")
    card.add(icon("Eye", "eye", 64, anchor=(1, 0.5), pos=(-24, 0), color=ACCENT))
    card.add(label("Line1", "شیرین پشت در سبز ته کوچه است.", 32, anchor=(1, 0.5), pos=(-110, -26), box=(500, 48)))
    card.add(label("Line2", "کلید آن در پیش پدرش است.", 32, anchor=(1, 0.5), pos=(-110, 26), box=(500, 48)))
    slots.ui[10] = card

    mixer = hud.add(panel("MixerPanel", size=(1080, 620), order=20))
    mixer.add(label("Title", "کدام گیاه را در کاسه می‌ریزی؟", 48, anchor=(0.5, 0), pos=(0, 80), box=(900, 80), align="Center",
                    bold=True))
    for i, (name, color) in enumerate((("گل گاوزبان", "#6a5acd"), ("بابونه", "#e8c84a"), ("پونه", "#4caf50"))):
        choice = i + 1
        # The first choice stands on the right, where a Persian reader starts.
        b = mixer.add(button(f"Choice{choice}", "", fps, "btn_select_mahlul", choice, size=(290, 300), anchor=(0.5, 0.5),
                             pos=(330 - i * 330, 60), color="#3a2a1c"))
        # The number stands clear above its colour: gold on the yellow herb did not read.
        b.add(image(node("Swatch", anchor=(0.5, 0.5), pos=(0, -12), size=(96, 96)), color, 48))
        b.add(label("Number", "۱۲۳"[i], 44, anchor=(0.5, 0), pos=(0, 34), box=(80, 60), align="Center", bold=True, color=GOLD))
        b.add(label("Name", name, 38, anchor=(0.5, 1), pos=(0, -38), box=(270, 60), align="Center"))
    slots.ui[11] = mixer

    rifle = hud.add(node("RifleControls", active=False, stretch=True))
    fire = rifle.add(node("FireKey", anchor=(1, 1), pos=(-80, -500), size=(170, 170)))
    image(fire, "#7a1f1fb0", 85, icon="fire", outline="#f0c06090")
    fire.comp("OnScreenKey", key="Q")
    rifle.add(icon("Sight", "crosshair", 110, color="#f6ead2c0"))
    rifle.add(label("Hint", "شلیک: Q", 30, anchor=(1, 1), pos=(-65, -450), box=(200, 44), align="Center"))
    slots.ui[12] = rifle

    gained = hud.add(node("MoneyNotice", active=False, anchor=(0.5, 0), pos=(0, 170), size=(560, 110), order=15))
    image(gained, "#e0b050f0", 30)
    gained.add(icon("Coin", "coin", 70, anchor=(1, 0.5), pos=(-30, 0), color="#5a3b22"))
    gained.add(label("Text", "صد تومان گرفتی!", 46, anchor=(1, 0.5), pos=(-120, 0), box=(400, 70), bold=True, color="#2b1d12"))
    slots.ui[13] = gained

    saved = hud.add(node("SaveNotice", active=False, anchor=(0, 0), pos=(170, 40), size=(400, 84), order=15))
    image(saved, CARD, 22)
    saved.add(icon("Save", "save", 52, anchor=(1, 0.5), pos=(-20, 0), color=ACCENT))
    saved.add(label("Text", "بازی ذخیره شد", 32, anchor=(1, 0.5), pos=(-90, 0), box=(280, 50)))
    slots.ui[14] = saved

    end1 = hud.add(panel("EndPanel", stretch=True, color="#0d0906d8", order=40))
    end1.add(label("Title", "پایان", 120, pos=(0, -120), box=(800, 150), align="Center", bold=True, color=GOLD))
    end1.add(label("Line1", "عروسی فرهاد و شیرین سر گرفت،", 46, pos=(0, 40), box=(1400, 70), align="Center"))
    end1.add(label("Line2", "و خانه‌ی قدیمی کنار باغ حالا خانه‌ی توست.", 46, pos=(0, 120), box=(1400, 70), align="Center"))
    slots.ui[15] = end1
    end2 = hud.add(panel("Credits", stretch=True, color="#120c08ff", order=41))
    end2.add(icon("Mark", "logo", 200, pos=(0, -250), color=GOLD))
    end2.add(label("Title", "ممنون که بازی کردی!", 72, pos=(0, -60), box=(1200, 100), align="Center", bold=True))
    end2.add(label("Line1", "کلدورا — داستانی از یک ده کوهستانی", 40, pos=(0, 50), box=(1400, 60), align="Center",
                   color="#d8c8a8"))
    end2.add(label("Line2", "بازی کمی بعد از نو شروع می‌شود.", 36, pos=(0, 120), box=(1400, 60), align="Center", color="#d8c8a8"))
    end2.add(button("Again", "شروع دوباره", fps, "btn_skip_vid", None, size=(380, 96), anchor=(0.5, 1), pos=(0, -140),
                    icon_name="play", color="#2c7f83"))
    slots.ui[16] = end2

    skip = hud.add(button("SkipTalk", "رد کردن", fps, "btn_skip_pir", None, size=(300, 96), anchor=(1, 1), pivot=(1, 1),
                          pos=(-60, -60), icon_name="skip", active=False, order=12))
    slots.ui[17] = skip

    pause = hud.add(node("PauseButton", active=False, anchor=(0, 0), pos=(40, 40), size=(100, 100), order=10))
    image(pause, CARD, 50, icon="pause")
    pause.comp("UiButton", target=main, method="btn_pause", argument=1)
    slots.ui[19] = pause
