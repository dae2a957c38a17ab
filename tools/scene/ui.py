"""The screen: the front end's panels (logo, menu, about, help, pause, intro, start screen) and the play's
HUD (hand button, movement controls, money, carried things, notices, the mixer's panel, the rifle's controls,
the closing panels). Laid out at 1920 x 1080; anchors are fractions of the parent, origin top left.
Persian text is right-aligned; a button's caption is centred on it.
"""

import anim
from scenelib import Obj

INK = "#f6ead2"
DARK = "#1b130d"
PANEL = "#2b1d12f0"
DIALOG = "#2b1d12fc"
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


def image(o, color, radius=0, icon=None, blocks=False, outline=None, icon_color=None, covers=False, modal=False):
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
    if covers:
        fields["covers"] = True
    if modal:
        fields["modal"] = True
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
          stretch=False, radius=28, covers=False, modal=False):
    o = node(name, active=active, anchor=anchor, pos=pos, size=size, stretch=stretch, order=order)
    return image(o, color, 0 if stretch else radius, blocks=blocks, covers=covers, modal=modal)


def touch(o, key_hint=""):
    """Marks an on-screen control as one for touch players; the key hint names the key that does the same."""
    if key_hint:
        o.comp("TouchControl", keyHint=key_hint)
    else:
        o.comp("TouchControl")
    return o


def icon(name, icon_name, size=64, anchor=(0.5, 0.5), pos=(0, 0), color=INK):
    o = node(name, anchor=anchor, pos=pos, size=(size, size))
    return image(o, "#00000000", icon=icon_name, icon_color=color)


def button(name, caption, target, method, argument=None, size=(460, 96), anchor=(0.5, 0.5), pivot=None, pos=(0, 0),
           icon_name=None, color="#5a3b22", text_size=40, active=True, order=0, cancel=False):
    o = node(name, active=active, anchor=anchor, pivot=pivot, pos=pos, size=size, order=order)
    image(o, color, 20, outline="#c8a04080")
    fields = {"target": target, "method": method}
    if argument is not None:
        fields["argument"] = argument
    if cancel:
        fields["cancel"] = True
    o.comp("UiButton", **fields)
    if caption:
        # With an icon at the leading (right) end, the caption takes the rest of the control.
        inset = int(size[1] * 1.1) if icon_name else 0
        text = label("Caption", caption, text_size, box=(size[0] - inset - 20, size[1]), align="Center",
                     pos=(-inset // 2, 0))
        o.add(text)
    if icon_name and caption:
        o.add(icon("Icon", icon_name, int(size[1] * 0.6), anchor=(1, 0.5), pos=(-size[1] * 0.45, 0)))
    elif icon_name:
        # An icon alone sits in the middle of its control.
        o.add(icon("Icon", icon_name, int(size[1] * 0.6)))
    return o


def build(canvas, slots, fps, main, review):
    """fps, main, review: the objects whose behaviours the controls call."""
    rect(canvas, stretch=True)
    hud = canvas.add(node("HUD", active=False, stretch=True))
    slots.main[6] = hud
    _hud(hud, slots, fps, main)
    switch = Obj("SettingsSwitch")
    main.add(switch)
    canvas.add(_menu(slots, main, review, switch))
    canvas.add(_about(slots, main))
    canvas.add(_help(slots, main))
    canvas.add(_pause(slots, main, switch))
    settings = canvas.add(_settings(slots, switch))
    switch.comp("PanelSwitch", target=settings)
    canvas.add(_intro(slots, main))
    cover = canvas.add(node("FrontCover", stretch=True, order=50))
    slots.main[7] = cover
    cover.add(_start_screen(slots))
    canvas.add(_logo(slots))


# ---------------------------------------------------------------------------------------------------
# the front end

def _logo(slots):
    p = panel("Logo", stretch=True, color="#120c08", order=60, covers=True)
    p.add(icon("Mark", "logo", 360, pos=(0, -120), color=GOLD))
    p.add(label("Title", "کلدورا", 110, pos=(0, 140), box=(900, 140), align="Center", bold=True))
    p.add(label("Tagline", "داستانی کوتاه از یک ده کوهستانی", 40, pos=(0, 240), box=(900, 60), align="Center", color="#d8c8a8"))
    slots.main[0] = p
    return p


def _menu(slots, main, review, switch):
    p = panel("Menu", stretch=True, color="#1b130dc8", order=10)
    p.add(label("Title", "کلدورا", 120, anchor=(0.5, 0), pos=(0, 40), box=(1000, 160), align="Center", bold=True, color=GOLD))
    p.add(label("Tagline", "بهار است؛ در ده خانه‌ای هست که می‌خواهی مال تو شود.", 40, anchor=(0.5, 0), pos=(0, 200),
                box=(1200, 60), align="Center"))
    main_buttons = (("Start", "شروع بازی", main, "btn_start", None, "play"),
                    ("Settings", "تنظیمات", switch, "Show", 1, "gear"),
                    ("Help", "راهنما", main, "btn_hlpw", 1, "help"),
                    ("About", "درباره‌ی بازی", main, "btn_about", 1, "info"),
                    ("Exit", "خروج", main, "btn_exit", None, "exit"))
    for i, (name, caption, target, method, arg, ic) in enumerate(main_buttons):
        p.add(button(name, caption, target, method, arg, anchor=(1, 0.5), pivot=(1, 0.5), pos=(-160, -180 + i * 116),
                     icon_name=ic, color="#2c7f83" if i == 0 else "#5a3b22"))
    links = (("Vote", "امتیاز به بازی", main, "btn_vote", None, "star"),
             ("Other", "بازی‌های دیگر سازنده", main, "btn_other", None, "store"),
             ("Site", "وب‌سایت ما", main, "btn_site", None, "web"),
             ("Partner", "سایت همراه", main, "btn_Pask", None, "web"),
             ("Mail", "نامه به پشتیبانی", main, "SendEmail", None, "mail"),
             ("Review", "نظر شما در مایکت", review, "OpenReview", None, "check"))
    for i, (name, caption, target, method, arg, ic) in enumerate(links):
        p.add(button(name, caption, target, method, arg, size=(420, 76), anchor=(0, 0.5), pivot=(0, 0.5),
                     pos=(160, -180 + i * 92), icon_name=ic, text_size=32, color="#3a2a1c"))
    # The pop-up for the maker's other game; its close control hides it, and it shows once a run.
    promo = p.add(panel("Promotion", size=(660, 190), anchor=(0.5, 1), pos=(0, -50), color="#3f2a18f4", active=True,
                        blocks=True, order=5))
    promo.comp("OncePerRun")
    promo.add(icon("Star", "star", 90, anchor=(1, 0.5), pos=(-50, 0), color=GOLD))
    promo.add(label("Text", "بازی دیگر ما را هم ببینید!", 34, anchor=(1, 0.5), pos=(-160, -38), box=(420, 60)))
    promo.add(button("Open", "دیدن در فروشگاه", main, "btn_zelmar", 1, size=(360, 72), anchor=(1, 0.5), pos=(-160, 40),
                     icon_name="store", text_size=30, color="#2c7f83"))
    promo.add(button("Close", "", main, "btn_zelmar", 0, size=(60, 60), anchor=(0, 0), pos=(16, 16),
                     icon_name="close", color="#5a3b22", cancel=True))
    slots.main[8] = promo
    slots.main[1] = p
    p.active = False
    return p


def _about(slots, main):
    p = panel("About", size=(1200, 760), order=20, color=DIALOG, modal=True)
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
    p.add(button("Back", "بازگشت", main, "btn_about", 0, size=(320, 90), anchor=(0.5, 1), pos=(0, -60), icon_name="back",
                 cancel=True))
    # Filled by the program with its own version, which the scene cannot know.
    p.add(label("Version", "", 26, anchor=(0, 1), pos=(230, -60), box=(380, 44), align="Left", color="#d8c8a8"))
    slots.main[2] = p
    return p


def _help(slots, main):
    p = panel("Help", size=(1300, 940), order=20, color=DIALOG, modal=True)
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
            "شلیک با تفنگ: Q — توقف: P یا Esc — گفته‌های تا اینجا: H",
            "دسته‌ی بازی: اهرم چپ راه می‌برد، اهرم راست نگاه می‌کند، A دست است، Y گفته‌ها.")
    for i, text in enumerate(keys):
        p.add(label(f"Key{i}", text, 32, anchor=(1, 0), pos=(-80, 438 + i * 54), box=(1140, 52)))
    p.add(button("Back", "بازگشت", main, "btn_hlpw", 0, size=(320, 90), anchor=(0.5, 1), pos=(0, -50), icon_name="back",
                 cancel=True))
    slots.main[10] = p
    return p


def _pause(slots, main, switch):
    # Above the subtitle band's place, so a conversation that goes on while paused can still be read.
    p = panel("Pause", size=(900, 600), pos=(0, -90), order=70, color=DIALOG, modal=True)
    p.add(icon("Mark", "pause", 80, anchor=(1, 0), pos=(-80, 60), color=GOLD))
    p.add(label("Title", "بازی متوقف شد", 56, anchor=(1, 0), pos=(-190, 60), box=(600, 80), bold=True))
    p.add(button("Resume", "ادامه‌ی بازی", main, "btn_pause", 0, anchor=(0.5, 0), pos=(0, 190), icon_name="play", color="#2c7f83",
                 cancel=True))
    p.add(button("Settings", "تنظیمات", switch, "Show", 1, anchor=(0.5, 0), pos=(0, 310), icon_name="gear"))
    p.add(button("ToMenu", "بازگشت به منو", main, "btn_gotoMain", None, anchor=(0.5, 0), pos=(0, 430), icon_name="back"))
    slots.main[9] = p
    return p


# The settings a desktop player expects; the host keeps them in the data folder's settings file.
SETTING_ROWS = (
    ("Subtitles", "زیرنویس", "subtitles", (("on", "روشن"), ("off", "خاموش"))),
    ("Language", "زبان زیرنویس", "language", (("fa", "فارسی"), ("en", "انگلیسی"))),
    ("TextSize", "اندازه‌ی زیرنویس", "subtitleSize", (("small", "کوچک"), ("medium", "متوسط"), ("large", "بزرگ"))),
    ("Backdrop", "پس‌زمینه‌ی زیرنویس", "subtitleBackground", (0, 1, 0.7)),
    ("Look", "حساسیت نگاه", "lookSensitivity", (20, 300, 100)),
    ("Invert", "نگاه وارونه", "invertLook", (("on", "روشن"), ("off", "خاموش"))),
    ("Music", "صدای آهنگ", "musicVolume", (0, 1, 0.6)),
    ("Voice", "صدای گفتگو", "voiceVolume", (0, 1, 1)),
    ("Fullscreen", "تمام صفحه", "fullscreen", (("on", "روشن"), ("off", "خاموش"))),
    ("Quality", "کیفیت تصویر", "quality", (("low", "کم"), ("medium", "متوسط"), ("high", "زیاد"))),
)


def _settings(slots, switch):
    p = panel("Settings", size=(1300, 1000), order=75, color=DIALOG, modal=True)
    p.add(icon("Mark", "gear", 72, anchor=(1, 0), pos=(-70, 40), color=GOLD))
    p.add(label("Title", "تنظیمات", 52, anchor=(1, 0), pos=(-170, 40), box=(600, 76), bold=True))
    for i, (name, text, setting, values) in enumerate(SETTING_ROWS):
        row = p.add(node(f"{name}Row", anchor=(0.5, 0), pos=(0, 140 + i * 72), size=(1160, 64)))
        row.add(label("Label", text, 32, anchor=(1, 0.5), pos=(0, 0), box=(380, 60)))
        if isinstance(values[0], tuple):
            # The choices read from the right, as the label does.
            for k, (value, caption) in enumerate(values):
                c = row.add(node(f"Choice{k + 1}", anchor=(1, 0.5), pos=(-420 - k * 230, 0), size=(210, 58)))
                image(c, "#3a2a1c", 16, outline="#c8a04060")
                c.comp("UiChoice", setting=setting, value=value)
                c.add(label("Caption", caption, 30, box=(200, 58), align="Center"))
        else:
            lo, hi, value = values
            slider = row.add(node("Slider", anchor=(1, 0.5), pos=(-420, 0), size=(660, 36)))
            image(slider, "#00000080", 18)
            slider.comp("UiSlider", minValue=lo, maxValue=hi, value=value, fill=GOLD, setting=setting)
            if setting == "lookSensitivity":
                slots.put("mSlider", slider)
            elif setting == "musicVolume":
                slots.put("sSlider", slider)
    p.add(button("Back", "بازگشت", switch, "Show", 0, size=(320, 84), anchor=(0.5, 1), pos=(0, -40), icon_name="back",
                 cancel=True))
    return p


def _intro(slots, main):
    # The spoken intro over a slow flight above the village in the early light; the card hides the menu
    # and the HUD beneath it, and its caption keeps to the top, clear of the subtitles.
    p = panel("Intro", stretch=True, color="#00000000", order=40, covers=True)
    flight = p.add(Obj("Flight", pos=FLIGHT[0][1], rot=FLIGHT[0][2]))
    flight.comp("Camera", fieldOfView=55, farClip=600)
    flight.comp("Animator", controller=_flight_controller())
    # The early light: a warm wash over the flight.
    p.add(image(node("Dawn", stretch=True), "#ff9c5a24"))
    # Wide enough for any window shape; it only shades the top edge behind the caption.
    p.add(image(node("CaptionBand", anchor=(0.5, 0), size=(8000, 230)), "#0e0a07a0"))
    p.add(label("Title", "بهار در کلدورا", 72, anchor=(0.5, 0), pos=(0, 30), box=(1200, 100), align="Center", bold=True,
                color=GOLD))
    p.add(label("Subtitle", "جاده‌ی خاکی تو را به دهی کوچک پای کوه می‌رساند...", 38, anchor=(0.5, 0), pos=(0, 140),
                box=(1300, 60), align="Center"))
    p.add(button("Skip", "رد کردن", main, "btn_skip_intro", None, size=(300, 90), anchor=(0, 1), pivot=(0, 1), pos=(60, -60),
                 icon_name="skip", cancel=True))
    slots.main[14] = p
    return p


# The flight: (seconds, position, (pitch, yaw, roll)); from high over the fields in the south-west, over the
# roofs, down to the square where play begins.
FLIGHT = (
    (0.0, (-70, 34, -80), (16, 38, 0)),
    (9.0, (-40, 26, -40), (15, 45, 0)),
    (18.0, (-5, 20, -30), (18, 20, 0)),
    (27.0, (20, 12, -20), (12, -20, 0)),
    (37.5, (4, 4, -14), (6, -10, 0)),
)


def _flight_controller():
    name = "intro_flight"
    if name not in anim.CONTROLLERS:
        keys_p = [(t, p) for t, p, _ in FLIGHT]
        keys_r = [(t, r) for t, _, r in FLIGHT]
        clip = anim.clip("intro_flight", FLIGHT[-1][0], [anim.track("", "position", keys_p), anim.track("", "rotation", keys_r)])
        anim.controller(name, {}, "fly", {"fly": clip}, [])
    return name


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
    touch(hand, "E")
    slots.ui[0] = hand

    move = hud.add(node("MoveControls", stretch=True))
    look = move.add(node("LookPad", anchor=(1, 0.5), pos=(0, 0), size=(900, 660), order=-1))
    image(look, "#00000000")
    look.comp("OnScreenLookPad", sensitivity=0.1)
    touch(look)
    # The left corner's column (stick, run above it) leaves the bottom middle to the subtitles.
    stick = move.add(node("Stick", anchor=(0, 1), pos=(70, -70), size=(300, 300)))
    image(stick, "#f6ead222", 150, icon="stick", icon_color="#f6ead2a0")
    stick.comp("OnScreenStick", radius=110)
    touch(stick)
    run = move.add(node("RunKey", anchor=(0, 1), pos=(155, -410), size=(130, 130)))
    image(run, "#2b1d12a0", 65, icon="run")
    run.comp("OnScreenKey", key="LeftShift")
    touch(run)
    slots.ui[1] = move

    money = hud.add(node("Money", active=False, anchor=(1, 0), pos=(-40, 40), size=(300, 96)))
    image(money, CARD, 24)
    money.add(icon("Coin", "coin", 64, anchor=(1, 0.5), pos=(-20, 0), color=GOLD))
    amount = money.add(label("Amount", "0", 48, anchor=(1, 0.5), pos=(-100, 0), box=(100, 70), bold=True, align="Right"))
    money.add(label("Unit", "تومان", 30, anchor=(0, 0.5), pos=(20, 2), box=(76, 50), color="#d8c8a8"))
    slots.ui[2] = money
    slots.put("txtMony", amount)

    for k, (slot, name, ic, caption) in enumerate(ITEMS):
        item = hud.add(node(name, active=False, anchor=(1, 0), pos=(-400 - k * 140, 40), size=(116, 116)))
        image(item, CARD, 20, icon=ic, outline="#e0b05060")
        item.add(label("Caption", caption, 26, anchor=(0.5, 1), pos=(0, 44), box=(136, 40), align="Center"))
        slots.ui[slot] = item

    # Narrow enough to stand beside the mixer's panel, which may be up in the same stretch of play.
    card = hud.add(node("ShirinTask", active=False, anchor=(0, 0), pos=(40, 220), size=(410, 190)))
    image(card, CARD, 24, outline="#2c9fa380")
    card.add(icon("Eye", "eye", 56, anchor=(1, 0), pos=(-20, 20), color=ACCENT))
    card.add(label("Line1", "شیرین پشت در سبز", 28, anchor=(1, 0), pos=(-90, 16), box=(300, 48)))
    card.add(label("Line2", "ته کوچه است.", 28, anchor=(1, 0), pos=(-90, 66), box=(300, 48)))
    card.add(label("Line3", "کلید آن پیش پدرش است.", 28, anchor=(1, 0), pos=(-24, 124), box=(366, 48)))
    slots.ui[10] = card

    # Clear of the carried things above and of the subtitles below, at any of their sizes.
    mixer = hud.add(panel("MixerPanel", size=(1000, 460), pos=(0, -100), order=20))
    mixer.add(label("Title", "کدام گیاه را در کاسه می‌ریزی؟", 48, anchor=(0.5, 0), pos=(0, 36), box=(900, 80), align="Center",
                    bold=True))
    for i, (name, color) in enumerate((("گل گاوزبان", "#6a5acd"), ("بابونه", "#e8c84a"), ("پونه", "#4caf50"))):
        choice = i + 1
        # The first choice stands on the right, where a Persian reader starts.
        b = mixer.add(button(f"Choice{choice}", "", fps, "btn_select_mahlul", choice, size=(290, 300), anchor=(0.5, 0.5),
                             pos=(320 - i * 320, 60), color="#3a2a1c"))
        # The number stands clear above its colour: gold on the yellow herb did not read.
        b.add(label("Number", "۱۲۳"[i], 40, anchor=(0.5, 0), pos=(0, 8), box=(80, 48), align="Center", bold=True, color=GOLD))
        b.add(image(node("Swatch", anchor=(0.5, 0.5), pos=(0, -28), size=(120, 120)), color, 60))
        b.add(label("Name", name, 38, anchor=(0.5, 1), pos=(0, -50), box=(270, 60), align="Center"))
    slots.ui[11] = mixer

    rifle = hud.add(node("RifleControls", active=False, stretch=True))
    fire = rifle.add(node("FireKey", anchor=(1, 1), pos=(-80, -500), size=(170, 170)))
    image(fire, "#7a1f1fb0", 85, icon="fire", outline="#f0c06090")
    fire.comp("OnScreenKey", key="Q")
    touch(fire, "Q")
    rifle.add(icon("Sight", "crosshair", 110, color="#f6ead2c0"))
    rifle.add(label("Hint", "شلیک: Q", 30, anchor=(1, 1), pos=(-65, -680), box=(200, 44), align="Center"))
    slots.ui[12] = rifle

    gained = hud.add(node("MoneyNotice", active=False, anchor=(0.5, 0), pos=(0, 220), size=(560, 110), order=15))
    image(gained, "#e0b050f0", 30)
    gained.add(icon("Coin", "coin", 70, anchor=(1, 0.5), pos=(-30, 0), color="#5a3b22"))
    gained.add(label("Text", "صد تومان گرفتی!", 46, anchor=(1, 0.5), pos=(-120, 0), box=(400, 70), bold=True, color="#2b1d12"))
    slots.ui[13] = gained

    saved = hud.add(node("SaveNotice", active=False, anchor=(0, 0), pos=(160, 40), size=(380, 84), order=15))
    image(saved, CARD, 22)
    saved.add(icon("Save", "save", 52, anchor=(1, 0.5), pos=(-20, 0), color=ACCENT))
    saved.add(label("Text", "بازی ذخیره شد", 32, anchor=(1, 0.5), pos=(-90, 0), box=(280, 50)))
    slots.ui[14] = saved

    end1 = hud.add(panel("EndPanel", stretch=True, color="#0d0906d8", order=40, covers=True))
    # Above the middle, clear of the closing words' subtitles.
    end1.add(label("Title", "پایان", 120, pos=(0, -250), box=(800, 150), align="Center", bold=True, color=GOLD))
    end1.add(label("Line1", "عروسی فرهاد و شیرین سر گرفت،", 46, pos=(0, -100), box=(1400, 70), align="Center"))
    end1.add(label("Line2", "و خانه‌ی قدیمی کنار باغ حالا خانه‌ی توست.", 46, pos=(0, -20), box=(1400, 70), align="Center"))
    slots.ui[15] = end1
    end2 = hud.add(panel("Credits", stretch=True, color="#120c08ff", order=41, covers=True))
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
    touch(pause, "Esc")
    slots.ui[19] = pause
