#!/usr/bin/env python3
"""
Builds the game's scenes and game templates from the level drawings in grids.py.

    python3 tools/levels/build_scenes.py

writes content/scenes/{Logo,SplashScreen,MainMenu,Loading,CutScene,CutSceneHalloween,MainScene,
MainSceneHalloween}.json and the templates of templates.py. Edit the drawings, texts and numbers here
and run it again; the written files are scene data like any other and `validate` checks them.
"""
import json, math, os, sys
sys.path.insert(0, os.path.dirname(__file__))
from grids import STORY, HALLOWEEN
from templates import TEMPLATES, part, sound, light, box, mr
from ui import rect, full, node, image, text, label, calls, button, panel, canvas

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
CONTENT = os.path.join(ROOT, "content")
CELL = 2.0
SPACING = 300.0  # levels sit far apart; only one is active at a time

HEADER = "// Written by tools/levels/build_scenes.py from its level drawings; edit those and run it again.\n"

def write(path, doc):
    full_path = os.path.join(CONTENT, path)
    os.makedirs(os.path.dirname(full_path), exist_ok=True)
    with open(full_path, "w") as f:
        f.write(HEADER + json.dumps(doc, indent=1) + "\n")

def grid_rows(g):
    return g.strip("\n").split("\n")

def cell_center(rows, c, r):
    w, h = max(len(x) for x in rows), len(rows)
    return (-w * CELL / 2 + (c + 0.5) * CELL, 0.0, h * CELL / 2 - (r + 0.5) * CELL)

def marks(rows, ch):
    out = []
    for r, row in enumerate(rows):
        for c, x in enumerate(row):
            if x == ch: out.append((c, r))
    return out

def r2(v): return [round(x, 3) for x in v]

def yaw_towards(a, b):
    dx, dz = b[0] - a[0], b[2] - a[2]
    return round(math.degrees(math.atan2(dx, dz)), 1)

def door_turn(rows, c, r):
    """A door fills a gap in a wall: across the row when walls stand left and right, else across the column."""
    left = rows[r][c - 1] if c > 0 else "#"
    right = rows[r][c + 1] if c + 1 < len(rows[r]) else "#"
    return 0 if (left == "#" and right == "#") else 90

# ---- story and halloween texts ---------------------------------------------------------------------

STORY_NAMES = ["The Ticket Booth", "The Hall of Mirrors", "The Big Top", "The Funhouse Corridors", "The Dressing Rooms",
               "The Carousel", "The Ghost Train", "The Gem Vault", "The Prize Stalls", "The Clown College",
               "The Maze of Tents", "The Summoning Circle", "The Trampolines", "The Gem and Summon Hall", "The Ringmaster's Lair"]
HALLOWEEN_NAMES = ["The Pumpkin Patch", "The Graveyard", "The Haunted Barn", "The Scarecrow Field", "The Witch's Kitchen",
                   "The Candle Crypt", "The Bonfire", "The Hayride", "The Lantern Maze", "The Pumpkin King's Hall"]

def story_hints(rows):
    has_gem = bool(marks(rows, "g"))
    has_summon = bool(marks(rows, "X"))
    first = "Use the summoning circle, then kill every clown it brings" if has_summon else "Kill every clown. The last one drops the key"
    hints = [first, "Take the key and unlock the door"]
    if has_gem:
        hints.append("Feed the gem to the gem circle to reveal the cage key")
    hints.append("Take the cage key and free the child")
    hints.append("Open the cage!")
    return hints

# ---- the level-scene interface ----------------------------------------------------------------------

def hud(campaign, levels):
    """The in-level canvas: controls, read-outs and the hint texts of every Story level."""
    ss = "/Player/CameraHolder/Arms"
    kids = [
        node("LookPad", rect((0.45, 0), (1, 1), (0.5, 0.5), (0, 0), (0, 0)), [{"type": "LookPad"}]),
        node("Vignette", full(), [image("#000000d0", "vignette", raycast=False)]),
        node("RedPanel", full(), [image("#b0000070", raycast=False), {"type": "EnableDisable", "waitTime": 0.25}], active=False),
        node("Health", rect((0, 0), None, (0, 0), (24, 22), (330, 60)), [image("#0b0606b0", "rounded")], [
            label("Caption", "HEALTH", rect((0, 0), None, (0, 0), (14, 4), (200, 24)), 18, "#e0d0c0", "Left", bold=True),
            node("Bar", rect((0, 0), None, (0, 0), (14, 30), (302, 18)),
                 [{"type": "Slider", "MinValue": 0, "MaxValue": 100, "Value": 100, "FillColor": "#b01010", "ShowHandle": False, "Interactable": False}])]),
        node("Crosshair", rect((0.5, 0.5), None, (0.5, 0.5), (0, 0), (36, 36)), [image("#ffffffb0", "crosshair", raycast=False)]),
        node("HandIcon", rect((0.5, 0.5), None, (0.5, 0.5), (0, 60), (48, 48)), [image("#f0e6c8", "hand", raycast=False)], active=False),
        node("Minimap", rect((1, 0), None, (1, 0), (-24, 22), (200, 200)), [{"type": "Minimap", "Range": 16}]),
        label("DoorLocked", "LOCKED. YOU NEED A KEY.", rect((0.5, 0.5), None, (0.5, 0.5), (0, 120), (600, 40)), 28, "#ff6050", styled=True, active=False),
        label("NoAmmo", "NO AMMUNITION", rect((0.5, 0.5), None, (0.5, 0.5), (0, 160), (500, 40)), 28, "#ffb040", styled=True, active=False),
        node("AmmoPanel", rect((1, 1), None, (1, 1), (-40, -262), (150, 46)), [image("#0b0606b0", "rounded")], [
            node("AmmoText", full(), [text("12/12", 22, "#f0e0c0", "Center", bold=True)])]),
        node("AmmoIcon", rect((1, 1), None, (1, 1), (-196, -268), (34, 34)), [image("#d8b040", "rounded")], active=False),
        node("Joystick", rect((0, 1), None, (0, 1), (50, -40), (220, 220)), [{"type": "Joystick"}]),
        button("Fire", rect((1, 1), None, (1, 1), (-50, -60), (170, 170)), "FIRE", key="F", color="#5a0c0cd0", texture="circle",
               click=[(ss, "shootButtonFunc")], press=[(ss, "assaultRifleFuncOn")], release=[(ss, "assaultRifleFuncOff")]),
        button("Use", rect((1, 1), None, (1, 1), (-80, -250), (110, 110)), "USE", key="E", texture="circle",
               click=[("/Player", "handFunction")]),
        button("Jump", rect((1, 1), None, (1, 1), (-240, -50), (100, 100)), "JUMP", texture="circle",
               click=[("/Player", "jumpFunc")]),
        button("Crouch", rect((1, 1), None, (1, 1), (-240, -170), (90, 90)), "DUCK", key="C", texture="circle",
               click=[("/Player", "crouchFunc")]),
        button("Gun", rect((1, 1), None, (1, 1), (-240, -280), (90, 90)), "GUN", key="Q", texture="circle",
               click=[(ss, "changeGunFunc")], active=False),
        node("GunImage", rect((1, 1), None, (1, 1), (-340, -300), (70, 40)), [image("#909098", "rounded")],
             [label("Name", "PISTOL", full(), 14, "#101010", bold=True)], active=False),
        node("FireGunImage", rect((1, 1), None, (1, 1), (-340, -300), (70, 40)), [image("#ff7020", "rounded")],
             [label("Name", "FIRE", full(), 14, "#200800", bold=True)], active=False),
        label("FireGunText", "FIRE PISTOL", rect((1, 1), None, (1, 1), (-300, -346), (180, 26)), 16, "#ffa040", styled=True, active=False),
        label("NormalPistolText", "PISTOL", rect((1, 1), None, (1, 1), (-300, -346), (180, 26)), 16, "#e0e0e0", styled=True, active=False),
        node("NormalPistolImage", rect((1, 1), None, (1, 1), (-420, -300), (1, 1)), [], active=False),
        button("Run", rect((0, 1), None, (0, 1), (290, -50), (100, 100)), "RUN", texture="circle",
               press=[("/Player", "runFunc", True)], release=[("/Player", "runFunc", False)]),
        button("Pause", rect((1, 0), None, (1, 0), (-240, 22), (64, 64)), "II", key="Escape",
               click=[("/GameManager", "pauseFunc")]),
        button("Bag", rect((1, 0), None, (1, 0), (-316, 22), (64, 64)), "BAG", key="I", size=16,
               click=[("/GameCanvas", "InventoryOn")]),
        button("RefillHealth", rect((0, 0), None, (0, 0), (364, 28), (150, 48)), "+ HEALTH", size=18, color="#0c4a14d0",
               click=[("/GameManager", "watchHealthChangeText"), ("/GameManager", "refillHealthFuncNew")], active=False),
        button("Reload", rect((1, 1), None, (1, 1), (-40, -320), (150, 46)), "RELOAD", key="R", size=18, color="#6a4a0cd0",
               click=[("/Panels/AmmoOffer", "SetActive", True), ("/GameManager", "timeStopFunc")], active=False),
        button("GunUpgrade", rect((0, 0), None, (0, 0), (24, 150), (190, 48)), "FIRE PISTOL (AD)", size=16, color="#6a200cd0",
               click=[("/GameManager", "gunUpgradeBoolFunc")], active=campaign == "Story"),
        node("InventoryPanel", full(), [image("#000000c0"), {"type": "Panel"}], [
            node("Box", rect((0.5, 0.5), None, (0.5, 0.5), (0, 0), (560, 300)), [image("#1c0c0af0", "rounded")], [
                label("Title", "INVENTORY", rect((0.5, 0), None, (0.5, 0), (0, 20), (400, 50)), 40, styled=True),
                node("Slots", rect((0.5, 0.5), None, (0.5, 0.5), (0, 10), (480, 100)), [], [
                    node("KeySlot", rect((0, 0.5), None, (0, 0.5), (20, 0), (130, 90)), [image("#d8b040", "rounded")],
                         [label("Name", "KEY", full(), 20, "#201000", bold=True)], active=False, tag="Key"),
                    node("CageKeySlot", rect((0.5, 0.5), None, (0.5, 0.5), (0, 0), (130, 90)), [image("#c0c8e0", "rounded")],
                         [label("Name", "CAGE KEY", full(), 18, "#101020", bold=True)], active=False, tag="CageKey"),
                    node("GunSlot", rect((1, 0.5), None, (1, 0.5), (-20, 0), (130, 90)), [image("#707078", "rounded")],
                         [label("Name", "GUN", full(), 20, "#101010", bold=True)], active=False, tag="Gun")]),
                button("Close", rect((0.5, 1), None, (0.5, 1), (0, -20), (200, 56)), "CLOSE", key="I",
                       click=[("/GameCanvas", "InventoryOff"), ("/GameCanvas/InventoryPanel", "SetActive", False)])])], active=False),
    ]
    hints = []
    if campaign == "Story":
        for i, lv in enumerate(levels):
            hints.append(node(f"Level{i + 1}", None, [], [
                label(f"Hint{k + 1}", h.upper(), rect((0.5, 0), None, (0.5, 0), (0, 18), (900, 44)), 30, "#e8e0d0", styled=True, active=k == 0)
                for k, h in enumerate(lv["hints"])], active=False))
    kids.append(node("Hints", None, [], hints))
    kids.append(label("LevelName", levels and "" or "", rect((0.5, 0), None, (0.5, 0), (0, 64), (700, 30)), 20, "#b8a890"))
    return node("GameCanvas", None, [{"type": "Canvas"}, {"type": "Inventory", "InventoryPanel": "InventoryPanel",
                "items": ["InventoryPanel/Box/Slots/KeySlot", "InventoryPanel/Box/Slots/CageKeySlot", "InventoryPanel/Box/Slots/GunSlot"]}], kids)

def level_panels():
    """Pause, win, loss and the offers, above the HUD."""
    gm = "/GameManager"
    def coins(name, pos):
        return node(name, rect((0.5, 0.5), None, (0.5, 0.5), pos, (260, 44)), [image("#00000080", "rounded")], [
            node("Icon", rect((0, 0.5), None, (0, 0.5), (10, 0), (28, 28)), [image("#f2c230", "circle")]),
            node("Value", rect((0, 0), (1, 1), (0, 0), (46, 0), (-50, 0)), [text("0", 26, "#f8e7b0", "Left", bold=True)])])
    def ad_loader(name, after):
        # Shows an interstitial when opened, then goes on.
        return node(name, full(), [image("#000000a0"), {"type": "OnEnableScript", "UE": calls((".", "adshow")),
                    "callOnInterstitialClosed": calls(*after)}],
                    [label("Text", "LOADING...", rect((0.5, 0.5), None, (0.5, 0.5), (0, 0), (400, 60)), 36, styled=True)], active=False)
    def notice(name, msg):
        return node(name, rect((0.5, 0.5), None, (0.5, 0.5), (0, -140), (640, 70)), [image("#200808e8", "rounded"), {"type": "EnableDisable", "waitTime": 2.5}],
                    [label("Text", msg, full(), 24)], active=False)
    return canvas("Panels", [
        panel("PausePanel", [
            label("Title", "PAUSED", rect((0.5, 0), None, (0.5, 0), (0, 24), (480, 70)), 56, styled=True),
            label("SensCaption", "LOOK SENSITIVITY", rect((0.5, 0.5), None, (0.5, 0.5), (0, -40), (380, 26)), 18, "#c0b0a0"),
            node("Sens", rect((0.5, 0.5), None, (0.5, 0.5), (0, -6), (380, 26)),
                 [{"type": "Slider", "MinValue": 0.2, "MaxValue": 5, "Value": 2, "ShowHandle": True, "FillColor": "#c08030"}]),
            button("Resume", rect((0, 1), None, (0, 1), (24, -24), (160, 64)), "RESUME", key="Enter", color="#6a1010f0", click=[(gm, "resumeFunc")]),
            button("Restart", rect((0.5, 1), None, (0.5, 1), (0, -24), (160, 64)), "RESTART", click=[(gm, "restartFunc")]),
            button("Menu", rect((1, 1), None, (1, 1), (-24, -24), (160, 64)), "MENU", click=[(gm, "MainMenuLoad")])]),
        panel("YouWinPanel", [
            label("Title", "THE CHILD IS FREE", rect((0.5, 0), None, (0.5, 0), (0, 24), (560, 70)), 50, "#f0e0a0", styled=True),
            coins("Cash", (0, -30)),
            button("WatchAd", rect((0.5, 0.5), None, (0.5, 0.5), (0, 40), (300, 54)), "+200 COINS (AD)", size=18, color="#0c4a14e0",
                   click=[(gm, "watchRewardForCoins")]),
            button("Next", rect((0, 1), None, (0, 1), (24, -24), (160, 64)), "NEXT", key="Enter", color="#6a1010f0", click=[(gm, "next")]),
            button("Restart", rect((0.5, 1), None, (0.5, 1), (0, -24), (160, 64)), "RESTART", click=[(gm, "restartFunc")]),
            button("Menu", rect((1, 1), None, (1, 1), (-24, -24), (160, 64)), "MENU", click=[(gm, "MainMenuLoad")])], box=(600, 400)),
        panel("YouLosePanel", [
            label("Title", "YOU DIED", rect((0.5, 0), None, (0.5, 0), (0, 24), (560, 70)), 60, "#e02020", styled=True),
            coins("Cash", (0, -30)),
            node("Balance", rect((0, 0), None, (0, 0), (0, 0), (1, 1)), [text("0", 1)]),
            button("WatchAd", rect((0.5, 0.5), None, (0.5, 0.5), (0, 40), (300, 54)), "+200 COINS (AD)", size=18, color="#0c4a14e0",
                   click=[(gm, "watchRewardForCoins")]),
            button("Restart", rect((0, 1), None, (0, 1), (24, -24), (240, 64)), "TRY AGAIN", key="Enter", color="#6a1010f0", click=[(gm, "restartFunc")]),
            button("Menu", rect((1, 1), None, (1, 1), (-24, -24), (240, 64)), "MENU", click=[(gm, "MainMenuLoad")])], box=(600, 400)),
        node("WatchAdGetCoinsPanel", None, [], []),
        panel("RefillHealthPanel", [
            label("Title", "PATCH YOURSELF UP", rect((0.5, 0), None, (0.5, 0), (0, 24), (520, 60)), 40, styled=True),
            label("FirstText", "THE FIRST ONE IS FREE", rect((0.5, 0.5), None, (0.5, 0.5), (0, -20), (480, 40)), 24, active=False),
            label("SecondText", "WATCH AN AD FOR +90 HEALTH", rect((0.5, 0.5), None, (0.5, 0.5), (0, -20), (480, 40)), 24, active=False),
            button("Watch", rect((0, 1), None, (0, 1), (24, -24), (240, 64)), "WATCH", color="#0c4a14e0", click=[(gm, "refillBoolFunc")]),
            button("Close", rect((1, 1), None, (1, 1), (-24, -24), (200, 64)), "LATER", click=[("/Panels/RefillHealthPanel", "SetActive", False), (gm, "timeMoveFunc")])]),
        panel("AmmoOffer", [
            label("Title", "OUT OF AMMUNITION", rect((0.5, 0), None, (0.5, 0), (0, 24), (520, 60)), 40, styled=True),
            label("Text", "WATCH AN AD FOR +12 ROUNDS", rect((0.5, 0.5), None, (0.5, 0.5), (0, -20), (480, 40)), 24),
            button("Watch", rect((0, 1), None, (0, 1), (24, -24), (240, 64)), "WATCH", color="#0c4a14e0", click=[("/Player/CameraHolder/Arms", "refillAmmoFunc")]),
            button("Close", rect((1, 1), None, (1, 1), (-24, -24), (200, 64)), "LATER", click=[("/Panels/AmmoOffer", "SetActive", False), (gm, "timeMoveFunc")])]),
        ad_loader("AdLoadPanel", [(".", "SetActive", False)]),
        ad_loader("PauseAdLoadPanel", [(gm, "pauseFuncIntClosed"), (".", "SetActive", False)]),
        notice("AdNotAvailable", "NO ADVERTISEMENT RIGHT NOW. TRY AGAIN SOON."),
        notice("AdNotAvailableCoins", "NO ADVERTISEMENT RIGHT NOW. TRY AGAIN SOON."),
        node("DeathPanel", full(), [image("#60000090", raycast=False)], [
            label("Text", "YOU DIED", rect((0.5, 0.5), None, (0.5, 0.5), (0, 0), (800, 120)), 90, "#ff2020", styled=True)], active=False),
        node("DarkPanel", full(), [image("#00000030", raycast=False)]),
    ], sort=10)
