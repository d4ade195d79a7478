#!/usr/bin/env python3
"""Writes Menu.json, the menu scene, from the layout below: python3 make_menu.py

The operator classes are read from Mission.json (the two scenes share one class table); everything else
(screens, prices, pictures, links, the HUD editor's elements in the layout's order) is set here.
"""
import json
import os

HERE = os.path.dirname(os.path.abspath(__file__))


def read_scene(name):
    with open(os.path.join(HERE, name), encoding="utf-8") as f:
        return json.loads("\n".join(l for l in f.read().splitlines() if not l.strip().startswith("//")))


def mission_classes():
    for o in read_scene("Mission.json")["objects"]:
        for c in o.get("components", []):
            if isinstance(c, dict) and c.get("type") == "Manager":
                return c["classes"]
    raise SystemExit("no Manager with classes in Mission.json")


def rt(amin=(0.5,0.5), amax=None, pos=(0,0), size=(100,100), pivot=None):
    d = {"type": "RectTransform", "AnchorMin": list(amin), "AnchorMax": list(amax or amin), "AnchoredPosition": list(pos), "SizeDelta": list(size)}
    if pivot: d["Pivot"] = list(pivot)
    return d

FILL = dict(amin=(0,0), amax=(1,1), pos=(0,0), size=(0,0))

def text(name, content, pos=(0,0), size=(300,40), amin=(0.5,0.5), amax=None, fs=26, align="MiddleCenter", color="#FFFFFF", loc=True, id=None, active=True):
    comps = [rt(amin, amax, pos, size), {"type": "Text", "Content": content, "FontSize": fs, "Alignment": align, "Color": color}]
    if loc: comps.append("LocalizedText")
    o = {"name": name, "components": comps}
    if id: o["id"] = id
    if not active: o["active"] = False
    return o

def label(content, fs=26, color="#FFFFFF", loc=True, name=None):
    return text(name or (content + " Label"), content, fs=fs, color=color, loc=loc, **{k: v for k, v in dict(amin=(0,0), amax=(1,1), pos=(0,0), size=(0,0)).items()})

def call(target, comp, method, arg=None):
    c = {"target": {"ref": target}, "component": comp, "method": method}
    if arg is not None: c["argument"] = arg
    return c

def button(name, lbl, calls, pos=(0,0), size=(300,60), amin=(0.5,0.5), color="#26323DE8", fs=26, id=None, children=(), active=True, lblname=None, loc=True, sprite=None):
    img = {"type": "Image", "Color": color, "RaycastTarget": True}
    if sprite: img["Sprite"] = sprite
    o = {"name": name, "components": [rt(amin, None, pos, size), img, {"type": "Button", "OnClick": calls}],
         "children": ([label(lbl, fs, name=lblname, loc=loc)] if lbl is not None else []) + list(children)}
    if id: o["id"] = id
    if not active: o["active"] = False
    return o

def panel(name, children, color=None, rect=None, active=True, id=None, extra=()):
    comps = [rect or rt(**FILL)]
    if color: comps.append({"type": "Image", "Color": color, "RaycastTarget": True})
    comps += list(extra)
    o = {"name": name, "components": comps, "children": children}
    if not active: o["active"] = False
    if id: o["id"] = id
    return o

def image(name, sprite=None, pos=(0,0), size=(100,100), amin=(0.5,0.5), color="#FFFFFF", id=None, raycast=False, active=True, children=()):
    img = {"type": "Image", "Color": color, "RaycastTarget": raycast, "PreserveAspect": True}
    if sprite: img["Sprite"] = sprite
    o = {"name": name, "components": [rt(amin, None, pos, size), img]}
    if children: o["children"] = list(children)
    if id: o["id"] = id
    if not active: o["active"] = False
    return o

def field(name, placeholder, pos, size, ctype="Standard", limit=0, end=None, id=None, fs=26, amin=(0.5,0.5)):
    f = {"type": "InputField", "Placeholder": placeholder, "ContentType": ctype, "FontSize": fs}
    if limit: f["CharacterLimit"] = limit
    if end: f["OnEndEdit"] = end
    o = {"name": name, "components": [rt(amin, None, pos, size), {"type": "Image", "Color": "#E8EDF0", "RaycastTarget": True}, f]}
    if id: o["id"] = id
    return o

def mark(name, id):
    # A small tick shown on a chosen option: a green square at the button's right edge.
    return {"name": name, "id": id, "active": False, "components": [rt((1,0.5), None, (-16,0), (14,14)), {"type": "Image", "Color": "#5BE37A", "RaycastTarget": False}]}

M = "Menu"   # object holding ManagerMenu
S = "SettingsHolder"
A = "Ads"
TITLE = "#E3EAF0"; DIM = "#8FA3B3"; GOLD = "#F2C94C"

# ---------------- screens ----------------
main_screen = panel("MenuScreen", [
    {"name": "Subtitle", "components": [rt((0,1), None, (64, -122), (600, 34), pivot=(0,1)), {"type": "Text", "Content": "tactical breach and clear", "FontSize": 24, "Alignment": "MiddleLeft", "Color": DIM}]},
    button("Missions", "任务", [call(M, "ManagerMenu", "ButtonMissionSelect")], pos=(220, 120), size=(320, 72), amin=(0,0.5), color="#2E6B3AE8", fs=32),
    button("Loadout", "装备", [call(M, "ManagerMenu", "ButtonLoadout")], pos=(220, 35), size=(320, 72), amin=(0,0.5), fs=32),
    button("Classes", "兵种", [call(M, "ManagerMenu", "ButtonClass")], pos=(220, -50), size=(320, 72), amin=(0,0.5), fs=32),
    button("Settings", "设置", [call(M, "ManagerMenu", "ButtonSettings")], pos=(220, -135), size=(320, 72), amin=(0,0.5), fs=32),
    button("Quit", "退出", [call(M, "MenuEscape", "AskQuit")], pos=(220, -220), size=(320, 60), amin=(0,0.5), color="#1A2026E8"),
    # right column: name, region, adverts, redeem, links
    text("Name Caption", "Name", pos=(-430, 190), size=(200, 30), amin=(1,0.5), fs=20, align="MiddleLeft", color=DIM, loc=False),
    field("NameInput", "Player name", (-300, 150), (400, 54), limit=16, end=[call(M, "ManagerMenu", "NameUpdate")], id="NameInput", amin=(1,0.5)),
    button("Server Down", "<", [call(M, "ManagerMenu", "ServerDown")], pos=(-460, 80), size=(60, 54), amin=(1,0.5), loc=False),
    text("Server", "亚洲", pos=(-300, 80), size=(240, 54), amin=(1,0.5), fs=28, id="ServerText", loc=False),
    button("Server Up", ">", [call(M, "ManagerMenu", "ServerUp")], pos=(-140, 80), size=(60, 54), amin=(1,0.5), loc=False),
    button("Gold Ad", "Watch Ad for 10 G", [call(A, "RewardAds", "LoadGoldAd"), call(A, "RewardAds", "AdWarningOn")], pos=(-300, 5), size=(400, 58), amin=(1,0.5), color="#6B5A1EE8", loc=False),
    button("Money Ad", "Watch Ad for 100 M", [call(A, "RewardAds", "LoadMoneyAd"), call(A, "RewardAds", "AdWarningOn")], pos=(-300, -60), size=(400, 58), amin=(1,0.5), color="#2E5B3AE8", loc=False),
    button("Bonus Ad", "Bonus: 20 G", [call(A, "RewardAds", "LoadInterstitialRewarded")], pos=(-300, -125), size=(400, 58), amin=(1,0.5), loc=False),
    field("RedeemInput", "Redeem code", (-380, -195), (240, 50), limit=24, id="RedeemInput", amin=(1,0.5)),
    button("Redeem", "确定", [call(M, "ManagerMenu", "CodeRedeem")], pos=(-160, -195), size=(150, 50), amin=(1,0.5)),
    button("Video Link", "Videos", [call(M, "ManagerMenu", "YoutubeLink")], pos=(-435, -265), size=(130, 44), amin=(1,0.5), fs=20, color="#1A2026E8", loc=False),
    button("Chat Link", "Community", [call(M, "ManagerMenu", "DiscordLink")], pos=(-300, -265), size=(130, 44), amin=(1,0.5), fs=20, color="#1A2026E8", loc=False),
    button("Game Link", "More games", [call(M, "ManagerMenu", "Gamelink")], pos=(-165, -265), size=(130, 44), amin=(1,0.5), fs=20, color="#1A2026E8", loc=False),
], id="MenuScreen")

def dark_label(b):
    b["children"][0]["components"][1]["Color"] = "#10161C"
    return b

def back(id_):
    return button("Back", "返回", [call(M, "ManagerMenu", "Back")], pos=(110, 50), size=(180, 56), amin=(0,0), color="#1A2026E8", id=id_)

# In map index order; the carousel steps over Derail, which has no map.
missions = ["Desert", "Office", "City", "Derail", "Cargo", "Terminus"]
mission_screen = panel("MissionScreen", [
    panel("Mission Card", [
        image("Mission Picture", "mission_desert", pos=(0, 40), size=(440, 220), id="LevelImage"),
        text("Mission Name", "Desert", pos=(0, -100), size=(440, 50), fs=34, id="LevelName", loc=False),
        button("Prev Mission", "<", [call(M, "ManagerMenu", "PrevMission")], pos=(-270, 40), size=(60, 90), loc=False),
        button("Next Mission", ">", [call(M, "ManagerMenu", "NextMission")], pos=(270, 40), size=(60, 90), loc=False),
    ], color="#0B1218C8", rect=rt((0.5,0.5), None, (-260, 60), (620, 360))),
    button("Play Offline", "离线模式", [call(M, "ManagerMenu", "PlayOffline")], pos=(330, 200), size=(340, 64), color="#2E6B3AE8", fs=30),
    button("Quick Play", "快速加入", [call(M, "ManagerMenu", "PlayQP")], pos=(330, 125), size=(340, 60)),
    button("Create Room", "创建房间", [call(M, "ManagerMenu", "CreateRoom")], pos=(330, 55), size=(340, 60)),
    field("CodeInput", "Room code", (235, -15), (150, 56), ctype="IntegerNumber", limit=4, end=[call(M, "ManagerMenu", "CodeUpdate")], id="CodeInput"),
    button("Join Room", "加入房间", [call(M, "ManagerMenu", "JoinRoom")], pos=(415, -15), size=(170, 56)),
    button("PvP", "对战", [call(M, "ManagerMenu", "PlayOnlinePvP")], pos=(330, -90), size=(340, 60), color="#7A2E2EE8"),
    button("Multiplayer", "多人模式", [call(M, "ManagerMenu", "MultiplayerToggleFunc")], pos=(-400, -190), size=(240, 56), children=[
        {"name": "Multiplayer Mark", "id": "MultiplayerMark", "active": False, "components": [rt((1,0.5), None, (-18,0), (16,16)), {"type": "Image", "Color": "#5BE37A", "RaycastTarget": False}]}]),
    panel("Multiplayer Panel", [
        text("Room Code", "Code :----", pos=(-60, 0), size=(240, 50), fs=28, id="CodeText", loc=False),
        button("Private Room", "Private", [call(M, "ManagerMenu", "PrivateRoom")], pos=(120, 0), size=(150, 50), fs=22),
    ], color="#0B1218C8", rect=rt((0.5,0.5), None, (-70, -190), (420, 60)), id="MultiplayerPanel", active=False),
    back("MissionBack"),
], active=False, id="MissionScreen")

loadout_screen = panel("LoadoutScreen", [
    button("Primary", "主武器", [call(M, "ManagerMenu", "ChoosePrimary")], pos=(-130, 280), size=(220, 56)),
    button("Secondary", "手枪", [call(M, "ManagerMenu", "ChooseSecondary")], pos=(130, 280), size=(220, 56)),
    panel("Gun Card", [
        image("Gun Picture", "gun_rifle", pos=(0, 30), size=(420, 210), id="GunImage"),
        text("Gun Name", "枪: M4", pos=(0, -100), size=(500, 44), fs=30, id="GunText", loc=False),
        button("Gun Left", "<", [call(M, "ManagerMenu", "GunMoveLeft")], pos=(-300, 30), size=(60, 90), loc=False),
        button("Gun Right", ">", [call(M, "ManagerMenu", "GunMoveRight")], pos=(300, 30), size=(60, 90), loc=False),
        dark_label(button("Buy Gun", "买", [call(M, "ManagerMenu", "BuyGun")], pos=(0, -155), size=(260, 56), color="#00FF00FF", id="BuyGun", lblname="Buy Gun Label", active=False, loc=False)),
    ], color="#0B1218C8", rect=rt((0.5,0.5), None, (-200, 20), (700, 400))),
    panel("Scope Info", [
        text("Scope Caption", "Sight", pos=(0, 120), size=(200, 34), fs=22, color=DIM, loc=False),
        image("Scope Picture", "scope_iron", pos=(0, 20), size=(150, 150), id="ScopeImage"),
        button("Scope Left", "<", [call(M, "ManagerMenu", "ScopeMoveLeft")], pos=(-120, 20), size=(50, 80), loc=False),
        button("Scope Right", ">", [call(M, "ManagerMenu", "ScopeMoveRight")], pos=(120, 20), size=(50, 80), loc=False),
        dark_label(button("Buy Scope", "买", [call(M, "ManagerMenu", "BuyScope")], pos=(0, -110), size=(200, 52), color="#00FF00FF", id="BuyScope", lblname="Buy Scope Label", active=False, loc=False)),
    ], color="#0B1218C8", rect=rt((0.5,0.5), None, (370, 20), (320, 300)), id="ScopeInfo"),
    back("LoadoutBack"),
], active=False, id="LoadoutScreen")

class_screen = panel("ClassScreen", [
    panel("Class Card", [
        text("Class Name", "Assault", pos=(0, 130), size=(440, 56), fs=40, id="ClassText", loc=False),
        button("Class Left", "<", [call(M, "ManagerMenu", "ClassMoveLeft")], pos=(-270, 40), size=(60, 90), loc=False),
        button("Class Right", ">", [call(M, "ManagerMenu", "ClassMoveRight")], pos=(270, 40), size=(60, 90), loc=False),
        image("Ability1 Image", "icon_grenade", pos=(-100, 40), size=(90, 90), id="Ability1Image"),
        text("Ability1", "手雷 x2", pos=(-100, -30), size=(200, 36), fs=24, id="Ability1Text", loc=False),
        image("Ability2 Image", "icon_flashbang", pos=(100, 40), size=(90, 90), id="Ability2Image"),
        text("Ability2", "闪光弹 x2", pos=(100, -30), size=(200, 36), fs=24, id="Ability2Text", loc=False),
        dark_label(button("Buy Class", "买", [call(M, "ManagerMenu", "BuyClass")], pos=(0, -120), size=(260, 56), color="#00FF00FF", id="BuyClass", lblname="Buy Class Label", active=False, loc=False)),
    ], color="#0B1218C8", rect=rt((0.5,0.5), None, (-230, 20), (640, 360))),
    panel("Upgrade Card", [
        text("Upgrade Caption", "Health upgrade", pos=(0, 130), size=(300, 34), fs=22, color=DIM, loc=False),
        text("Health", "生命: 100", pos=(0, 70), size=(300, 44), fs=32, id="HealthText", loc=False),
        text("Gadget1", "手雷 x1", pos=(0, 20), size=(300, 36), fs=24, id="Gadget1Text", loc=False),
        text("Gadget2", "闪光弹 x1", pos=(0, -20), size=(300, 36), fs=24, id="Gadget2Text", loc=False),
        dark_label(button("Upgrade", "升级", [call(M, "ManagerMenu", "UpgradeHealth")], pos=(0, -100), size=(260, 56), color="#FFEB04FF", id="UpgradeButton")),
    ], color="#0B1218C8", rect=rt((0.5,0.5), None, (360, 20), (360, 360))),
    back("ClassBack"),
], active=False, id="ClassScreen")

# HUD editor elements, in the layout's order; same anchors and places as the mission's controls.
HUD = [
    ("JoystickMove", (0,0), (170,170), (260,260), "PressedJoystick", "MOVE"),
    ("Attack", (1,0), (-140,160), (140,140), "PressedAttack", "FIRE"),
    ("Reload", (1,0), (-300,100), (80,80), "PressedReload", "R"),
    ("LeanL", (1,0), (-560,90), (72,72), "PressedLeanL", "Q"),
    ("LeanR", (1,0), (-465,90), (72,72), "PressedLeanR", "E"),
    ("Aim", (1,0), (-300,235), (92,92), "PressedAim", "AIM"),
    ("Ability1", (1,0), (-130,335), (88,88), "PressedAbility1", "1"),
    ("Ability2", (1,0), (-235,400), (88,88), "PressedAbility2", "2"),
    ("Knife", (1,0), (-345,355), (72,72), "PressedKnife", "V"),
    ("Extract", (1,1), (-80,-140), (80,80), "PressedExtract", "EXT"),
    ("Pause", (0,1), (60,-50), (70,56), "PressedPause", "II"),
    ("SwitchGun", (1,0), (-60,480), (70,70), "PressedSwitchGuns", "SWAP"),
]
editor_elems = []
for name, a, p, s, m, lbl in HUD:
    editor_elems.append({"name": name, "id": "Edit" + name, "components": [rt(a, None, p, s),
        {"type": "Image", "Color": "#FFFFFFB0", "RaycastTarget": True, "Sprite": "button"},
        {"type": "Button", "OnClick": [call(S, "Settings", m)]}], "children": [label(lbl, 20, loc=False, name=name + " Label")]})
editor = panel("HUD Editor", [
    {"name": "Drag Area", "components": [rt(**FILL), {"type": "LookArea", "Sensitivity": 0.1}]},
    text("Editor Hint", "Click a control, then drag anywhere to move it; + and - (or R and E) scale it", pos=(0, -40), size=(1000, 34), amin=(0.5,1), fs=22, color=DIM, loc=False),
    *editor_elems,
    {"name": "Selection", "id": "SelectionUI", "components": [rt((0.5,0.5), None, (0,0), (110,110)), {"type": "Image", "Color": "#FFD23C60", "RaycastTarget": False, "Sprite": "ring"}]},
    button("Save HUD", "保存", [call(S, "Settings", "SaveHUD"), call(S, "Settings", "CloseEditor")], pos=(-200, 230), size=(160, 54), amin=(0.5,0.5), color="#2E6B3AE8"),
    button("Reset HUD", "重置", [call(S, "Settings", "ResetHud")], pos=(-20, 230), size=(160, 54), amin=(0.5,0.5)),
    button("Grow", "+", [call(S, "Settings", "GrowSelected")], pos=(120, 230), size=(60, 54), amin=(0.5,0.5), loc=False),
    button("Shrink", "-", [call(S, "Settings", "ShrinkSelected")], pos=(190, 230), size=(60, 54), amin=(0.5,0.5), loc=False),
    button("Cancel HUD", "返回", [call(S, "Settings", "CancelHUD"), call(S, "Settings", "CloseEditor")], pos=(330, 230), size=(160, 54), amin=(0.5,0.5), color="#1A2026E8"),
], color="#0B1218F0", active=False, id="HUDEditor")

KEYS = ["MoveForward", "MoveBack", "MoveLeft", "MoveRight", "Sprint", "LeanLeft", "LeanRight", "Reload", "SwitchGun", "Gadget1", "Gadget2", "Knife", "Leaderboard", "Commands", "StartLevel"]
key_rows = []
for i, k in enumerate(KEYS):
    col, row = divmod(i, 8)
    key_rows.append(button("Key " + k, k, [call("DesktopOptions", "DesktopOptionsScreen", "Rebind", k)], pos=(80 + col * 260, 190 - row * 50), size=(250, 44), fs=20, lblname="Key " + k + " Label", loc=False))
def opt_row(name, y, textid, minus, plus, caption):
    return [text(name, caption, pos=(-440, y), size=(300, 44), fs=22, align="MiddleLeft", id=textid, loc=False),
            button(name + " Down", "-", [call("DesktopOptions", "DesktopOptionsScreen", minus)], pos=(-245, y), size=(50, 44), loc=False),
            button(name + " Up", "+", [call("DesktopOptions", "DesktopOptionsScreen", plus)], pos=(-190, y), size=(50, 44), loc=False)]
desktop = panel("Desktop Options", [
    *opt_row("Sensitivity", 190, "SensText", "SensitivityDown", "SensitivityUp", "Mouse sensitivity"),
    button("Invert Y", "Invert Y: off", [call("DesktopOptions", "DesktopOptionsScreen", "ToggleInvertY")], pos=(-400, 135), size=(420, 44), fs=22, lblname="InvertLabel", loc=False),
    button("Full Screen", "Window", [call("DesktopOptions", "DesktopOptionsScreen", "ToggleFullScreen")], pos=(-505, 80), size=(210, 44), fs=22, lblname="FullScreenLabel", loc=False),
    button("Window Size", "1280 x 720", [call("DesktopOptions", "DesktopOptionsScreen", "NextWindowSize")], pos=(-295, 80), size=(200, 44), fs=22, lblname="WindowLabel", loc=False),
    *opt_row("Master", 25, "MasterText", "MasterDown", "MasterUp", "Master volume"),
    *opt_row("Effects", -30, "EffectsText", "EffectsDown", "EffectsUp", "Effects volume"),
    button("Language", "Language: 中文", [call("DesktopOptions", "DesktopOptionsScreen", "ToggleLanguage")], pos=(-400, -85), size=(420, 44), fs=22, lblname="LanguageLabel", loc=False),
    *key_rows,
    button("Reset Keys", "Reset keys", [call("DesktopOptions", "DesktopOptionsScreen", "ResetKeys")], pos=(340, -210), size=(250, 44), fs=20, loc=False),
    text("Key Hint", "", pos=(0, -270), size=(900, 34), fs=22, color=GOLD, id="KeyHint", loc=False),
    button("Desktop Back", "返回", [call(S, "Settings", "CloseDesktop")], pos=(110, 50), size=(180, 56), amin=(0,0), color="#1A2026E8"),
], color="#0B1218F0", active=False, id="DesktopPanel")

def gfx_btn(name, lbl, method, x, markid, y):
    return button(name, lbl, [call(S, "Settings", method)], pos=(x, y), size=(150, 50), fs=22, loc=False, children=[mark(name + " Mark", markid)])
settings_screen = panel("SettingsScreen", [
    panel("Settings Card", [
        text("Graphics Caption", "画质", pos=(-400, 180), size=(200, 40), fs=26, align="MiddleLeft"),
        gfx_btn("Very Low", "Very low", "VeryLowGraphics", -200, "VeryLowMark", 180),
        gfx_btn("Low", "Low", "LowGraphics", -40, "LowMark", 180),
        gfx_btn("Medium", "Medium", "MidGraphics", 120, "MidMark", 180),
        gfx_btn("High", "High", "HighGraphics", 280, "HighMark", 180),
        text("Distance Caption", "视距", pos=(-400, 115), size=(200, 40), fs=26, align="MiddleLeft"),
        gfx_btn("Near", "Near", "LowRend", -200, "RendLowMark", 115),
        gfx_btn("Mid Distance", "Medium", "MidRend", -40, "RendMidMark", 115),
        gfx_btn("Far", "Far", "HighRend", 120, "RendHighMark", 115),
        text("Shadows Caption", "阴影", pos=(-400, 50), size=(200, 40), fs=26, align="MiddleLeft"),
        gfx_btn("Shadows", "On / off", "UpdateShadows", -200, "ShadowMark", 50),
        text("Transparency Caption", "透明度", pos=(-400, -15), size=(200, 40), fs=26, align="MiddleLeft"),
        {"name": "Transparency", "id": "TransparencySlider", "components": [rt((0.5,0.5), None, (-40, -15), (470, 30)),
            {"type": "Slider", "MinValue": 0.2, "MaxValue": 1, "OnValueChanged": [call(S, "Settings", "ChangeTransparecy")]}]},
        text("Sensitivity Caption", "灵敏度", pos=(-400, -80), size=(200, 40), fs=26, align="MiddleLeft"),
        field("SensX", "X", (-200, -80), (140, 50), ctype="DecimalNumber", limit=6, end=[call(S, "Settings", "ChangeSens")], id="SensX"),
        field("SensY", "Y", (-40, -80), (140, 50), ctype="DecimalNumber", limit=6, end=[call(S, "Settings", "ChangeSens")], id="SensY"),
        button("HUD Layout", "布局", [call(S, "Settings", "OpenEditor")], pos=(-150, -160), size=(240, 56), color="#2E5B6BE8"),
        button("Desktop", "Keys & display", [call(S, "Settings", "OpenDesktop")], pos=(130, -160), size=(240, 56), color="#2E5B6BE8"),
    ], color="#0B1218C8", rect=rt((0.5,0.5), None, (0, 0), (980, 460))),
    back("SettingsBack"),
    editor,
    desktop,
], active=False, id="SettingsScreen")

quit_panel = panel("Quit Panel", [
    panel("Quit Box", [
        text("Quit Question", "确定退出？", pos=(0, 50), size=(400, 50), fs=34),
        button("Quit Yes", "是", [call(M, "MenuEscape", "ConfirmQuit")], pos=(-90, -40), size=(150, 56), color="#7A2E2EE8"),
        button("Quit No", "取消", [call(M, "MenuEscape", "CancelQuit")], pos=(90, -40), size=(150, 56)),
    ], color="#0B1218F0", rect=rt((0.5,0.5), None, (0,0), (460, 220))),
], color="#00000099", active=False, id="QuitPanel")

ad_panel = panel("Ad Offer", [
    panel("Ad Box", [
        text("Ad Text", "Watch Ad for 10 G", pos=(0, 45), size=(520, 60), fs=30, id="AdWarningText", loc=False),
        button("Ad Yes", "Watch", [call(A, "RewardAds", "ShowRewarded")], pos=(-100, -45), size=(170, 56), color="#2E6B3AE8", id="AdYesButton", loc=False),
        button("Ad No", "Close", [call(A, "RewardAds", "AdWarningOff")], pos=(100, -45), size=(170, 56), loc=False),
    ], color="#0B1218F0", rect=rt((0.5,0.5), None, (0,0), (580, 220))),
], color="#00000080", active=False, id="AdPanel")

interstitial = panel("Bonus Screen", [
    panel("Bonus Box", [
        text("Bonus Text", "+20 G", pos=(0, 30), size=(400, 60), fs=44, color=GOLD, loc=False),
        button("Bonus Close", "OK", [call("BonusCloser", "PanelCloser", "Close")], pos=(0, -50), size=(160, 54), loc=False),
    ], color="#0B1218F0", rect=rt((0.5,0.5), None, (0,0), (420, 200))),
], color="#00000080", active=False, id="InterstitialScreen")

ui = {"name": "UI", "components": ["Canvas", "RectTransform"], "children": [
    {"name": "Title", "components": [rt((0,1), None, (60,-40), (600,80), pivot=(0,1)), {"type": "Text", "Content": "BREACHLINE", "FontSize": 64, "Alignment": "MiddleLeft", "Color": TITLE}]},
    text("Money", "0 M", pos=(-250, -40), size=(200, 44), amin=(1,1), fs=30, align="MiddleRight", color="#8FE39B", id="MoneyText", loc=False),
    text("Gold", "0 G", pos=(-40, -40), size=(180, 44), amin=(1,1), fs=30, align="MiddleRight", color=GOLD, id="GoldText", loc=False),
    main_screen, mission_screen, loadout_screen, class_screen, settings_screen,
    {"name": "Error Line", "id": "ErrorLine", "components": [rt((0.5,0), None, (0, 36), (900, 44)), {"type": "Text", "Content": "", "FontSize": 28, "Alignment": "MiddleCenter", "Color": "#FF8A80"}]},
    ad_panel, interstitial, quit_panel,
]}
# The balances hang from the top right corner.
for c in ui["children"]:
    if c.get("id") in ("MoneyText", "GoldText"):
        c["components"][0]["Pivot"] = [1, 1]

GUNS = [("M4","gun_rifle","0M"),("AK47","gun_rifle","1200M"),("MP5SD","gun_smg","900M"),("SCAR-H","gun_rifle","2500M"),
        ("UMP45","gun_smg","1500M"),("AUG","gun_rifle","3000M"),("Vector","gun_smg","60G"),("M249","gun_lmg","4500M"),
        ("M870","gun_shotgun","1000M"),("Saiga","gun_shotgun","2200M"),("AWM","gun_sniper","80G"),("SVD","gun_sniper","3500M"),
        ("M9","gun_pistol","0M"),("Desert Eagle","gun_pistol","1800M"),("Glock 18","gun_pistol","1200M"),("USP-S","gun_pistol","40G")]

mission_classes = mission_classes()

menu_obj = {"name": "Menu", "components": [
    {"type": "Manager", "Menu": True, "Grenade": "icon_grenade", "Flashbang": "icon_flashbang", "EMP": "icon_emp", "Drone": "icon_drone",
     "Minicam": "icon_minicam", "BreachCharge": "icon_breach", "WallBreachCharge": "icon_wallcharge", "Noisemaker": "icon_noisemaker",
     "AdrenalineHealth": "icon_adrenaline", "RiotShield": "icon_shield", "ThermalVision": "icon_thermal", "AmmoBag": "icon_ammobag"},
    {"type": "ManagerMenu",
     "Money": {"ref": "MoneyText"}, "Gold": {"ref": "GoldText"},
     "classes": mission_classes,
     "guns": [{"Gun_Name": n, "GunImage": s, "cost": c} for n, s, c in GUNS],
     "primaryWeaponsIndexes": [0, 11], "secondaryWeaponsIndexes": [12, 15],
     "ScopePrices": ["0M", "800M", "1200M", "30G"], "ScopeRealIndex": [0, 2, 3, 1],
     "ScopeImages": ["scope_iron", "scope_rds", "scope_holo", "scope_acog"],
     "levelsprites": ["mission_" + m.lower() for m in missions], "levelNames": missions,
     "manager": {"ref": "Menu"},
     "MenuScreen": {"ref": "MenuScreen"}, "LoadoutScreen": {"ref": "LoadoutScreen"}, "MissionScreen": {"ref": "MissionScreen"},
     "ClassScreen": {"ref": "ClassScreen"}, "SettingsScreen": {"ref": "SettingsScreen"},
     "CamAnims": {"ref": "Main Camera"}, "error": {"ref": "ErrorLine"}, "errorAnim": {"ref": "Menu"},
     "CurrentGunImage": {"ref": "GunImage"}, "CurrentGunText": {"ref": "GunText"}, "CurrentClassText": {"ref": "ClassText"},
     "BuyGunObject": {"ref": "BuyGun"}, "BuyGunText": {"ref": "BuyGun/Buy Gun Label"},
     "BuyClassObject": {"ref": "BuyClass"}, "BuyClassText": {"ref": "BuyClass/Buy Class Label"},
     "BuyScopeObject": {"ref": "BuyScope"}, "BuyScopeText": {"ref": "BuyScope/Buy Scope Label"},
     "ScopeInfo": {"ref": "ScopeInfo"}, "CurrentScopeImage": {"ref": "ScopeImage"},
     "Ability1": {"ref": "Ability1Text"}, "Ability1Image": {"ref": "Ability1Image"},
     "Ability2": {"ref": "Ability2Text"}, "Ability2Image": {"ref": "Ability2Image"},
     "UpgradeButton": {"ref": "UpgradeButton"}, "health": {"ref": "HealthText"}, "gadget1": {"ref": "Gadget1Text"}, "gadget2": {"ref": "Gadget2Text"},
     "CodeInput": {"ref": "CodeInput"}, "NameInput": {"ref": "NameInput"}, "RedeemInput": {"ref": "RedeemInput"},
     "Code": {"ref": "CodeText"}, "Server": {"ref": "ServerText"},
     "MultiplayerToggleMark": {"ref": "MultiplayerMark"}, "MultiplayerToggle": {"ref": "MultiplayerPanel"},
     "currentLevelImage": {"ref": "LevelImage"}, "currentLevelName": {"ref": "LevelName"},
     "YoutubeUrl": "https://example.com/breachline/videos",
     "DiscordUrl": "https://example.com/breachline/community",
     "GameUrl": "https://example.com/breachline/more-games",
     "RedeemCodes": [{"Code": "BREACH2026", "Money": 2000, "Gold": 50}, {"Code": "SORRY", "Money": 1000, "Gold": 20}]},
    {"type": "Animator", "Controller": "MenuError"},
    {"type": "StateFade", "ShowState": "Error", "AlsoState": "Notice", "target": {"ref": "ErrorLine"}},
    {"type": "MenuEscape", "QuitPanel": {"ref": "QuitPanel"}},
]}

settings_obj = {"name": "SettingsHolder", "components": [{"type": "Settings", "Menu": True,
    "VeryLowMark": {"ref": "VeryLowMark"}, "LowMark": {"ref": "LowMark"}, "MidMark": {"ref": "MidMark"}, "HighMark": {"ref": "HighMark"},
    "Rend_LowMark": {"ref": "RendLowMark"}, "Rend_MidMark": {"ref": "RendMidMark"}, "Rend_HighMark": {"ref": "RendHighMark"},
    "ShadowMark": {"ref": "ShadowMark"}, "t_slider": {"ref": "TransparencySlider"}, "xSens": {"ref": "SensX"}, "ySens": {"ref": "SensY"},
    "UI": [{"ref": "Edit" + h[0]} for h in HUD], "SelectionUI": {"ref": "SelectionUI"}, "MoveSpeed": 10,
    **{h[0]: {"ref": "Edit" + h[0]} for h in HUD},
    "EditorPanel": {"ref": "HUDEditor"}, "DesktopPanel": {"ref": "DesktopPanel"}}]}

desktop_obj = {"name": "DesktopOptions", "components": [{"type": "DesktopOptionsScreen",
    "sensitivityText": {"ref": "SensText"}, "invertText": {"ref": "InvertLabel"}, "windowText": {"ref": "WindowLabel"},
    "fullScreenText": {"ref": "FullScreenLabel"}, "masterText": {"ref": "MasterText"}, "effectsText": {"ref": "EffectsText"},
    "languageText": {"ref": "LanguageLabel"}, "hint": {"ref": "KeyHint"},
    "keys": [{"Action": k, "label": {"ref": "Key " + k + " Label"}} for k in KEYS]}]}

ads_obj = {"name": "Ads", "components": [
    {"type": "RewardAds", "IsMenu": True, "AdWarning": {"ref": "Ads"}, "AdWarningText": {"ref": "AdWarningText"},
     "AdYesButton": {"ref": "AdYesButton"}, "InterstitialRewardedScreen": {"ref": "InterstitialScreen"}},
    {"type": "Animator", "Controller": "AdWarning"},
    {"type": "StateFade", "ShowState": "Open", "Hold": True, "panel": {"ref": "AdPanel"}},
]}
closer = {"name": "BonusCloser", "components": [{"type": "PanelCloser", "panel": {"ref": "InterstitialScreen"}}]}

# The backdrop: lights, fog and a few props for the camera to move between.
world = json.loads("""[
    {"name": "Environment", "components": [{"type": "RenderEnvironment", "Fog": true, "FogColor": "#1B2630", "FogStart": 6, "FogEnd": 30, "SkyColor": "#0E1620", "HorizonColor": "#2B3B4A", "AmbientColor": "#3A4450"}]},
    {"name": "Sun", "rotation": [40, -30, 0], "components": [{"type": "Light", "Type": "Directional", "Intensity": 0.6, "Color": "#CFE0FF"}]},
    {"name": "Floor", "position": [0, 0, 6], "scale": [4, 1, 4], "components": [{"type": "MeshRenderer", "Primitive": "Plane", "Static": true, "Material": {"Color": "#3A4048"}}]},
    {"name": "Crate", "position": [-2.6, 0.6, 3], "scale": [1.2, 1.2, 1.2], "rotation": [0, 20, 0], "components": [{"type": "MeshRenderer", "Static": true, "Material": {"Color": "#7A5A36"}}]},
    {"name": "Barrier", "position": [2.8, 0.5, 4], "scale": [2.4, 1, 0.4], "rotation": [0, -25, 0], "components": [{"type": "MeshRenderer", "Static": true, "Material": {"Color": "#5E6B74"}}]},
    {"name": "Lamp", "position": [0, 3, 1], "components": [{"type": "Light", "Type": "Point", "Color": "#FFD9A0", "Intensity": 1.4, "Range": 9}]},
    {"name": "Briefing Board", "position": [4.3, 1.6, 3.0], "rotation": [0, 30, 0], "scale": [2.2, 1.3, 0.08], "components": [{"type": "MeshRenderer", "Static": true, "Materials": [{"Color": "#E8ECEF"}]}]},
    {"name": "Board Map", "position": [4.28, 1.62, 2.94], "rotation": [0, 30, 0], "scale": [1.6, 0.9, 0.02], "components": [{"type": "MeshRenderer", "Static": true, "Materials": [{"Color": "#C9A66B"}]}]},
    {"name": "Weapon Table", "position": [-2.3, 0.45, 1.6], "rotation": [0, -20, 0], "scale": [1.8, 0.9, 0.8], "components": [{"type": "MeshRenderer", "Static": true, "Materials": [{"Color": "#4A3B2A"}]}]},
    {"name": "Rifle On Table", "position": [-2.3, 0.94, 1.6], "rotation": [0, -20, 0], "scale": [1.0, 0.08, 0.14], "components": [{"type": "MeshRenderer", "Static": true, "Materials": [{"Color": "#1C1F22"}]}]},
    {"name": "Pistol On Table", "position": [-2.0, 0.93, 1.25], "rotation": [0, 10, 0], "scale": [0.3, 0.06, 0.1], "components": [{"type": "MeshRenderer", "Static": true, "Materials": [{"Color": "#1C1F22"}]}]},
    {"name": "Operator A", "position": [-1.1, 0, 3.4], "rotation": [0, 170, 0], "components": [{"type": "PrimitiveFigure", "State": "Idle", "BodyColor": "#3A4A36"}]},
    {"name": "Operator B", "position": [-0.1, 0, 3.7], "rotation": [0, 180, 0], "components": [{"type": "PrimitiveFigure", "State": "Idle", "BodyColor": "#2F3A4A"}]},
    {"name": "Operator C", "position": [0.9, 0, 3.4], "rotation": [0, 190, 0], "components": [{"type": "PrimitiveFigure", "State": "Idle", "BodyColor": "#4A3A2F"}]}
]""")
camera = {"name": "Main Camera", "tag": "MainCamera", "position": [0, 1.6, -6], "rotation": [8, 0, 0],
          "components": [{"type": "Camera", "FieldOfView": 60, "FarClip": 80}, "AudioListener",
                         {"type": "Animator", "Controller": "MenuCamera"},
                         {"type": "MenuCameraRig", "Poses": [
                             {"State": "Main", "Position": [0, 1.6, -6], "Rotation": [8, 0, 0]},
                             {"State": "MissionMenu", "Position": [2.0, 2.0, -0.8], "Rotation": [10, 38, 0]},
                             {"State": "Loadout", "Position": [-1.6, 1.5, 0.2], "Rotation": [22, -25, 0]},
                             {"State": "Class", "Position": [0.3, 1.4, -0.6], "Rotation": [6, 4, 0]}]}]}
scene = {"objects": [camera, *world, menu_obj, settings_obj, desktop_obj, ads_obj, closer, ui]}
def dump(v, ind=0):
    flat = json.dumps(v, ensure_ascii=False, separators=(", ", ": "))
    if len(flat) + ind <= 130 or not isinstance(v, (dict, list)):
        return flat
    pad = "  " * (ind + 1)
    if isinstance(v, list):
        return "[\n" + ",\n".join(pad + dump(x, ind + 1) for x in v) + "\n" + "  " * ind + "]"
    return "{\n" + ",\n".join(pad + json.dumps(k, ensure_ascii=False) + ": " + dump(x, ind + 1) for k, x in v.items()) + "\n" + "  " * ind + "}"
out = dump(scene)
with open(os.path.join(HERE, "Menu.json"), "w", encoding="utf-8") as f:
    f.write("// The menu scene (build index 0): balances, shop and loadout, missions and play buttons, settings with the HUD editor\n"
            "// and the desktop options, adverts. Screens are panels under UI; the camera moves between its animator's states.\n"
            "// Written by make_menu.py.\n")
    f.write(out + "\n")
