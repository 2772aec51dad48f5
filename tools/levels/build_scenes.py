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
from templates import TEMPLATES, part, sound, light, box, mr, world_bar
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
        node("AmmoPanel", rect((1, 0), None, (1, 0), (-24, 234), (150, 46)), [image("#0b0606b0", "rounded")], [
            node("AmmoText", full(), [text("12/12", 22, "#f0e0c0", "Center", bold=True)])]),
        node("AmmoIcon", rect((1, 0), None, (1, 0), (-180, 240), (34, 34)), [image("#d8b040", "rounded")], active=False),
        node("Joystick", rect((0, 1), None, (0, 1), (50, -40), (220, 220)), [{"type": "Joystick"}]),
        button("Fire", rect((1, 1), None, (1, 1), (-50, -60), (170, 170)), "FIRE", key="F", color="#5a0c0cd0", texture="circle", mouse="Left",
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
        button("Pause", rect((1, 0), None, (1, 0), (-24, 292), (64, 64)), "II", key="Escape",
               click=[("/GameManager", "pauseFunc")]),
        button("Bag", rect((1, 0), None, (1, 0), (-98, 292), (64, 64)), "BAG", key="I", size=16,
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
                label(f"Hint{k + 1}", h.upper(), rect((0.5, 0), None, (0.5, 0), (0, 108), (760, 40)), 24, "#e8e0d0", styled=True, active=k == 0)
                for k, h in enumerate(lv["hints"])], active=False))
    kids.append(node("Hints", None, [], hints))
    kids.append(node("LevelName", rect((0.5, 0.5), None, (0.5, 0.5), (0, -150), (900, 60)),
                     [text("", 44, "#e8d8b0", "Center", styled=True), {"type": "EnableDisable", "waitTime": 4}], active=False))
    return node("GameCanvas", None, [{"type": "Canvas"}, {"type": "Inventory", "InventoryPanel": "InventoryPanel",
                "items": ["InventoryPanel/Box/Slots/KeySlot", "InventoryPanel/Box/Slots/CageKeySlot", "InventoryPanel/Box/Slots/GunSlot"]}], kids)

def level_panels(campaign):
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
            label("Title", "THE CHILD IS FREE" if campaign == "Story" else "THE NIGHT IS YOURS", rect((0.5, 0), None, (0.5, 0), (0, 24), (560, 70)), 50, "#f0e0a0", styled=True),
            coins("Cash", (0, -30)),
            button("WatchAd", rect((0.5, 0.5), None, (0.5, 0.5), (0, 40), (300, 54)), "+200 COINS (AD)", size=18, color="#0c4a14e0",
                   click=[(gm, "watchRewardForCoins")]),
            button("Next", rect((0, 1), None, (0, 1), (24, -24), (160, 64)), "NEXT", key="Enter", color="#6a1010f0", click=[(gm, "next")]),
            button("Restart", rect((0.5, 1), None, (0.5, 1), (0, -24), (160, 64)), "RESTART", click=[(gm, "restartFunc")]),
            button("Menu", rect((1, 1), None, (1, 1), (-24, -24), (160, 64)), "MENU", click=[(gm, "MainMenuLoad")])], box=(600, 400)),
        panel("YouLosePanel", [
            label("Title", "YOU DIED", rect((0.5, 0), None, (0.5, 0), (0, 24), (560, 70)), 60, "#e02020", styled=True),
            coins("Cash", (0, -30)),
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

# ---- the player ------------------------------------------------------------------------------------

def player(starting_rotations):
    hud_ = "/GameCanvas"
    arms = {
        "template": "PlayerArms", "name": "Arms", "position": [0.06, -0.04, 0], "scale": 0.8,
        "components": [{"type": "ShootingScript",
            # The pistol's shot follows the centre of the view (the crosshair), as the rifle's and the shotgun's
            # do; the arm's aim pose turns the muzzle itself some 14 degrees up and to the left.
            "raycastObject": "../PistolAim",
            "pistol": "ArmR/ForearmR/HandR/Pistol", "fireGun": "ArmR/ForearmR/HandR/FirePistol",
            "assaultRifle": "ArmR/ForearmR/HandR/Rifle", "shotGun": "ArmR/ForearmR/HandR/Shotgun",
            "muzzleflash": "ArmR/ForearmR/HandR/Pistol/Muzzle/Flash", "fireMuzzleFlash": "ArmR/ForearmR/HandR/FirePistol/Muzzle/Flash",
            "anim": ".", "gunCamera": "../WeaponCam", "punchCollider": "../Punch",
            "shootButton": f"{hud_}/Fire", "crosshairImage": f"{hud_}/Crosshair", "shootingCam": "../WeaponCam",
            "noAmmoText": f"{hud_}/NoAmmo", "fireGunImage": f"{hud_}/FireGunImage", "normalPistolImage": f"{hud_}/NormalPistolImage",
            "normalPistolText": f"{hud_}/NormalPistolText", "FireGunText": f"{hud_}/FireGunText",
            "gunUpgradeButton": f"{hud_}/GunUpgrade", "AmmoImage": f"{hud_}/AmmoIcon",
            "reloadButton": f"{hud_}/Reload", "ammoPanel": "/Panels/AmmoOffer", "adNotAvailablePanel": "/Panels/AdNotAvailable",
            "ammoTextPanel": f"{hud_}/AmmoPanel", "ammoText": f"{hud_}/AmmoPanel/AmmoText",
            "bloodparticle": "/Effects/Blood", "firehitParticle": "/Effects/FireHit", "firehitParticlesP": ["/Effects/FireHit/Flames", "/Effects/FireHit/Sparks"],
            "shootRayRange": 40, "bulletDamage": 34, "rifleBulletDamage": 20, "shotgunBulletDamage": 75, "punchDamage": 12,
            "pistolAmmo": 12, "shotGunAmmo": 12, "assaultRifleAmmo": 12, "timeBetweenBullets": 0.14, "gunBulletRange": 50, "punchRayRange": 2.4,
            "shootlayer": ["Default", "Level", "Enemy", "Player"], "normalPistolBool": True, "ammoBool": True,
            "shootSound": "Sounds/Pistol", "fireGunSound": "Sounds/FirePistol", "wooshSound": "Sounds/Whoosh", "punchSound": "Sounds/Punch",
            "mp5kLight": "ArmR/ForearmR/HandR/Rifle/Muzzle", "mp5kAudio": "Sounds/Rifle", "mp5kParticles": "ArmR/ForearmR/HandR/Rifle/Muzzle",
            "shotgunLight": "ArmR/ForearmR/HandR/Shotgun/Muzzle", "shotgunAudio": "Sounds/Shotgun", "shotgunParticles": "ArmR/ForearmR/HandR/Shotgun/Muzzle"}],
        "children": [
            {"name": "ArmR", "children": [{"name": "ForearmR", "children": [{"name": "HandR", "children": [
                {"name": "Pistol", "children": [{"name": "Muzzle", "children": [
                    {"name": "Flash", "active": False, "components": [{"type": "ParticleSystem", "Preset": "muzzle", "PlayOnAwake": True}, light("#ffc070", 3, 6)]}]}]},
                {"name": "FirePistol", "children": [{"name": "Muzzle", "children": [
                    {"name": "Flash", "active": False, "components": [{"type": "ParticleSystem", "Preset": "fire", "PlayOnAwake": True}, light("#ff6010", 4, 7)]}]}]},
                {"name": "Rifle", "children": [{"name": "Muzzle", "components": [{"type": "ParticleSystem", "Preset": "muzzle"}, light("#ffc070", 3, 6)]}]},
                {"name": "Shotgun", "children": [{"name": "Muzzle", "components": [{"type": "ParticleSystem", "Preset": "muzzle", "Scale": 1.6}, light("#ffc070", 4, 7)]}]},
            ]}]}]},
            {"name": "Sounds", "children": [sound("Pistol", "pistol"), sound("FirePistol", "fire_pistol"), sound("Rifle", "rifle"),
                                            sound("Shotgun", "shotgun"), sound("Whoosh", "whoosh"), sound("Punch", "punch")]},
        ],
    }
    return {
        "template": "Player", "name": "Player", "position": [0, 0.05, 0],
        "components": [
            {"type": "PlayerScript", "Cam": "CameraHolder", "rayRange": 3.2, "detectLayer": ["Default", "Level", "Pickup", "Enemy", "Trigger"],
             "health": 100, "anim": "CameraHolder", "gemHolder": "CameraHolder/GemHolder", "inventory": "/GameCanvas",
             "HandIcon": f"{hud_}/HandIcon", "redPanel": f"{hud_}/RedPanel", "deathPanel": "/Panels/DeathPanel", "GunButton": f"{hud_}/Gun",
             "doorLockedText": f"{hud_}/DoorLocked", "refillHealthButton": f"{hud_}/RefillHealth", "HealthSlider": f"{hud_}/Health/Bar",
             "pickUpSound": "Sounds/Pickup", "doorLocked": "Sounds/Locked", "doorOpen": "Sounds/Door", "gm": "/GameManager"},
            {"type": "MapIcon", "Kind": "Player"},
        ],
        "children": [
            {"name": "CameraHolder", "components": [
                {"type": "FirstPersonLook", "senSlider": "/Panels/PausePanel/Box/Sens", "startingRotations": starting_rotations, "gm": "/GameManager"},
                {"type": "Animator", "Controller": "PlayerCam", "enabled": False},
                {"type": "CameraShaker"}, {"type": "AudioListener"},
                {"type": "Camera", "CullingMask": ["Default", "Level", "Enemy", "Pickup", "TransparentFX", "Trigger"]}],
             "children": [
                {"name": "WeaponCam", "components": [{"type": "Camera", "Overlay": True, "FieldOfView": 55, "NearClip": 0.01, "FarClip": 5, "CullingMask": ["Weapon"]}]},
                arms,
                {"name": "PistolAim", "position": [0, 0, 0.5]},
                {"name": "GemHolder", "position": [0.35, -0.35, 0.7]},
                {"name": "Punch", "active": False, "position": [0, -0.2, 0.9], "layer": "Weapon", "components": [
                    box((0.8, 0.8, 0.8), trigger=True), {"type": "Rigidbody", "IsKinematic": True, "UseGravity": False},
                    {"type": "PunchColliderScript", "punchDamage": 15, "punchSound": "../Arms/Sounds/Punch", "bloodParticleObject": "/Effects/Blood", "bloodParticle": "/Effects/Blood"},
                    {"type": "EnableDisable", "waitTime": 0.25}]},
                {"name": "Arrow", "position": [0, 0.42, 1.3], "components": [{"type": "NavigationArrowScript"}], "children": [
                    part("Tip", "cone", "#f0c030", rot=(90, 0, 0), scale=(0.09, 0.22, 0.09), emission="#805010", unlit=True, layer="Weapon")]},
             ]},
            {"name": "Sounds", "children": [sound("Pickup", "pickup"), sound("Locked", "door_locked"), sound("Door", "door_open")]},
        ],
    }

def effects():
    return {"name": "Effects", "children": [
        {"name": "Blood", "components": [{"type": "ParticleSystem", "Preset": "blood"}, {"type": "AudioSource", "Clip": "blood", "SpatialBlend": 1}]},
        {"name": "FireHit", "active": False, "children": [
            {"name": "Flames", "components": [{"type": "ParticleSystem", "Preset": "fire"}]},
            {"name": "Sparks", "components": [{"type": "ParticleSystem", "Preset": "sparks"}]}]},
    ]}

# ---- one level ---------------------------------------------------------------------------------

WALKABLE = set(".SCJBPZNLKkgOXGT")

def flood(rows, start, passable):
    seen, todo = {start}, [start]
    while todo:
        c, r = todo.pop()
        for dc, dr in ((1, 0), (-1, 0), (0, 1), (0, -1)):
            n = (c + dc, r + dr)
            if n in seen or not (0 <= n[1] < len(rows) and 0 <= n[0] < len(rows[n[1]])): continue
            if rows[n[1]][n[0]] not in passable: continue
            seen.add(n)
            todo.append(n)
    return seen

def way_in(rows, start, cell):
    """The open neighbour of a cell that a walk from the start reaches first (doors count as open)."""
    passable = WALKABLE | {"D"}
    dist, todo = {start: 0}, [start]
    for c, r in todo:
        for dc, dr in ((1, 0), (-1, 0), (0, 1), (0, -1)):
            n = (c + dc, r + dr)
            if n in dist or not (0 <= n[1] < len(rows) and 0 <= n[0] < len(rows[n[1]])): continue
            if rows[n[1]][n[0]] not in passable: continue
            dist[n] = dist[(c, r)] + 1
            todo.append(n)
    c, r = cell
    near = [(dist[n], n) for n in ((c, r + 1), (c - 1, r), (c + 1, r), (c, r - 1)) if n in dist]
    return min(near)[1] if near else start

def settle_story_rows(rows):
    """
    Only the doors that close off the cage need the key; other doorways stay open. Enemies and summon
    circles drawn inside the locked part move out to the far side of the open part, so that the key can
    always be earned before the door that it opens.
    """
    rows = [list(r) for r in rows]
    start = next((c, r) for r, row in enumerate(rows) for c, x in enumerate(row) if x == "S")
    cage = next(((c, r) for r, row in enumerate(rows) for c, x in enumerate(row) if x == "G"), None)
    if cage is None: return ["".join(r) for r in rows]
    locked = flood(rows, cage, WALKABLE)
    for r, row in enumerate(rows):
        for c, x in enumerate(row):
            if x != "D": continue
            touches = any((c + dc, r + dr) in locked for dc, dr in ((1, 0), (-1, 0), (0, 1), (0, -1)))
            if not touches: rows[r][c] = "."
    locked = flood(rows, cage, WALKABLE)
    open_part = flood(rows, start, WALKABLE)
    def far_cell(taken):
        best = None
        for (c, r) in sorted(open_part):
            if rows[r][c] != "." or (c, r) in taken: continue
            if any(rows[rr][cc] in "CJBPZX" for rr in range(r - 1, r + 2) for cc in range(c - 1, c + 2)
                   if 0 <= rr < len(rows) and 0 <= cc < len(rows[rr])): continue
            d = math.hypot(c - start[0], r - start[1])
            if best is None or d > best[0]: best = (d, c, r)
        return best
    taken = set()
    for (c, r) in sorted(locked):
        if rows[r][c] in "CJBPZX" and (c, r) not in open_part:
            spot = far_cell(taken)
            if spot:
                rows[spot[2]][spot[1]] = rows[r][c]
                rows[r][c] = "."
                taken.add((spot[1], spot[2]))
    return ["".join(r) for r in rows]

def build_level(index, drawing, campaign):
    rows = grid_rows(drawing)
    if campaign == "Halloween":
        # No keys in the Halloween campaign: its gaps stay open. Drawings are flipped so that the start,
        # drawn at the top, lies on the south edge and the player looks north (+Z) into the level.
        rows = [r.replace("D", ".") for r in reversed(rows)]
    name = f"Level{index + 1}" if campaign == "Story" else f"HalloweenLevel{index + 1}"
    base = f"/Levels/{name}"
    origin = (index * SPACING, 0, 0 if campaign == "Story" else SPACING)
    W, H = max(len(r) for r in rows), len(rows)
    rows = [r.ljust(W, " ") for r in rows]
    if campaign == "Story":
        rows = settle_story_rows(rows)
    at = lambda c, r, y=0.0: r2((cell_center(rows, c, r)[0], y, cell_center(rows, c, r)[2]))
    kids = []
    layout_grid = [r for r in rows]
    materials = ("stripes", "planks", "stains") if campaign == "Story" else ("noise", "planks", "stains")
    kids.append({"name": "Layout", "layer": "Level", "components": [{"type": "LevelLayout", "Grid": layout_grid, "CellSize": CELL,
                 "WallHeight": 3.6, "WallMaterial": materials[0], "FloorMaterial": materials[1], "CeilingMaterial": materials[2]}]})
    (sc, sr), = marks(rows, "S")
    start = at(sc, sr)
    centre = (0, 0, 0)
    goals = marks(rows, "G") or marks(rows, "P") or marks(rows, "C")
    yaw = yaw_towards(start, at(*goals[0])) if goals else 0
    kids.append({"name": "StartPoint", "position": [start[0], 0.05, start[2]], "rotation": [0, yaw, 0]})
    for k, (c, r) in enumerate(marks(rows, "L")):
        kids.append({"template": "Lamp", "name": f"Lamp{k + 1}", "position": at(c, r, 3.0)})
    navs = []
    for k, (c, r) in enumerate(marks(rows, "N")):
        kids.append({"template": "NavPoint", "name": f"Nav{k + 1}", "position": at(c, r, 0.5)})
        navs.append(f"{base}/Nav{k + 1}")
    if not navs:
        navs = [f"{base}/StartPoint"]
    story = campaign == "Story"
    key_marks = marks(rows, "K")
    key_path = f"{base}/Key"
    cage_marks = marks(rows, "G")
    door_marks = marks(rows, "D")
    info = {"name": name, "yaw": yaw, "start": start}

    enemies = []
    def clown(kind, c, r, k, active=True):
        n = f"{kind}{k + 1}"
        tmpl = {"C": "EnemyClown", "J": "EnemyJumpingClown", "B": "EnemyClown", "Z": "EnemyClown"}[kind]
        health = {"C": 100, "J": 80, "B": 420, "Z": 100}[kind]
        comps = [
            {"type": "EnemyClownScript", "gm": "/GameManager", "key": key_path if story else None, "lastPoint": key_path if story else None,
             "shootingScriptPlayer": "/Player/CameraHolder/Arms", "boss": kind == "B", "Health": health,
             "healthSlider": None if story else "HealthBar/Canvas/Slider"},
            {"type": "AINavigation", "points": navs},
        ]
        if kind == "J":
            comps.append({"type": "NewEnemyClownAi", "player": "/Player"})
        children = [{"name": "DetectSphere", "components": [{"type": "PlayerDetectSphere", "player": "/Player"}]}]
        if not story:
            # Halloween clowns carry a health bar like the pumpkins'; the first hit shows it.
            children.append({"name": "HealthBar", "position": [0, 2.3, 0], "children": [
                {"name": "Canvas", "active": False, "children": [world_bar(health)]}]})
        o = {"template": tmpl, "name": n, "position": at(c, r), "rotation": [0, (k * 97) % 360, 0], "components": comps,
             "children": children}
        if kind == "B":
            o["scale"] = 1.35
        for comp in comps:
            for key_ in [x for x, v in comp.items() if v is None]: del comp[key_]
        if not active: o["active"] = False
        enemies.append(o)
        return f"{base}/Enemies/{n}"
    for kind in "CJB":
        for k, (c, r) in enumerate(marks(rows, kind)):
            clown(kind, c, r, k)
    summoned = [clown("Z", c, r, k, active=False) for k, (c, r) in enumerate(marks(rows, "Z"))]
    for k, (c, r) in enumerate(marks(rows, "P")):
        n = f"Pumpkin{k + 1}"
        enemies.append({"template": "EnemyPumpkin", "name": n, "position": at(c, r, 0.0),
                        "components": [{"type": "AINavigationForPumpkin", "points": navs}]})
    kids.append({"name": "Enemies", "children": enemies})

    if story:
        # The key: placed where the drawing says, else beside the door; the last clown shows it.
        kp = at(*key_marks[0]) if key_marks else (at(*door_marks[0]) if door_marks else start)
        kids.append({"template": "LevelKey", "name": "Key", "active": False, "position": kp})
        # The cage key and the gem puzzle in front of it.
        gem_marks, circle_marks = marks(rows, "g"), marks(rows, "O")
        ck = marks(rows, "k")
        ck_pos = at(*ck[0]) if ck else at(*cage_marks[0])
        kids.append({"template": "CageKey", "name": "CageKey", "position": [ck_pos[0], 0.7, ck_pos[2]], "active": not circle_marks,
                     "components": [{"type": "OnEnableScript", "disableUE": calls((f"{base}/Goals/AtCage", "SetActive", True))}],
                     "children": [{"name": "Marker", "tag": "TaskTrigger", "active": False, "components": [{"type": "TaskCompleteTrigger"}]}]})
        for k, (c, r) in enumerate(gem_marks):
            kids.append({"template": "Gem", "name": f"Gem{k + 1}", "position": at(c, r, 0.7)})
        for k, (c, r) in enumerate(circle_marks):
            kids.append({"template": "GemCircle", "name": f"GemCircle{k + 1}", "position": at(c, r),
                         "children": [{"name": "Circle", "components": [{"type": "GemCircleFeeder", "GemCount": len(gem_marks), "gm": "/GameManager",
                                       "gems": ["Socket0", "Socket1", "Socket2"][: len(gem_marks) + 1],
                                       "UE": calls((f"{base}/CageKey", "SetActive", True), (f"{base}/CageKey/Marker", "SetActive", True), (".", "moveboolFalse", 2.5))}]}]})
        # Doors that the key opens; the first one leads on to the cage key.
        for k, (c, r) in enumerate(door_marks):
            p = at(c, r)
            turn = door_turn(rows, c, r)
            hinge = [p[0] - CELL / 2 * 0.95, 0, p[2]] if turn == 0 else [p[0], 0, p[2] + CELL / 2 * 0.95]
            events = calls(("Creak", "Play"))
            if k == 0:
                events += calls((f"{base}/Goals/AtDoor", "SetActive", False), (f"{base}/CageKey/Marker", "SetActive", True))
            kids.append({"template": "Door", "name": f"Door{k + 1}", "position": r2(hinge), "rotation": [0, turn, 0],
                         "components": [{"type": "DoorOpener", "targetAngle": [0, turn + 100, 0], "currentAngle": [0, turn, 0], "opendoorEvent": events}]})
        # The summon circle brings its clowns and counts them.
        for k, (c, r) in enumerate(marks(rows, "X")):
            kids.append({"template": "SummonCircle", "name": f"Summon{k + 1}", "position": at(c, r),
                         "components": [{"type": "SummonClownsCircle", "clowns": summoned,
                                         "UE": calls(("/GameManager", "findEnemies"), ("/Player/CameraHolder/Arrow", "findClown"))}]})
        # Goals the guide arrow points at once the clowns are gone.
        dp = at(*door_marks[0]) if door_marks else kp
        gp = at(*cage_marks[0])
        kids.append({"name": "Goals", "children": [
            {"name": "AtDoor", "tag": "TaskTrigger", "position": dp, "components": [{"type": "TaskCompleteTrigger"}]},
            {"name": "AtCage", "tag": "TaskTrigger", "active": False, "position": gp, "components": [{"type": "TaskCompleteTrigger"}]}]})
        # The cage, the ending and its camera.
        cage_yaw = yaw_towards(gp, at(*way_in(rows, (sc, sr), cage_marks[0])))
        # The cage's door is on its local -Z side: turn it round so that the door faces the way in (the open
        # cell beside the cage that a walk from the start comes to first).
        kids.append({"template": "Cage", "name": "Cage", "position": gp, "rotation": [0, round(cage_yaw + 180, 1), 0]})
        cam_dir = (math.sin(math.radians(cage_yaw)), math.cos(math.radians(cage_yaw)))
        cam_pos = [round(gp[0] + cam_dir[0] * 3.2 + cam_dir[1] * 1.2, 2), 1.7, round(gp[2] + cam_dir[1] * 3.2 - cam_dir[0] * 1.2, 2)]
        cam_yaw = yaw_towards(cam_pos, gp)
        kids.append({"name": "EndCam", "active": False, "position": cam_pos, "rotation": [12, cam_yaw, 0],
                     "components": [{"type": "Camera", "Depth": 20, "BlendTime": 1.2, "FieldOfView": 55}]})
        kids.append({"template": "EndPlayer", "name": "EndPlayer", "active": False,
                     "position": [round(gp[0] + cam_dir[0] * 1.8, 2), 0, round(gp[2] + cam_dir[1] * 1.8, 2)], "rotation": [0, round(cage_yaw + 180, 1), 0]})
        kids.append({"name": "Ending", "active": False, "components": [{"type": "Sequence", "Steps": [
            {"Time": 0.6, "Events": calls(("/GameManager", "SceneEnd2"), (f"{base}/Cage/CageDoor", "Play"))},
            {"Time": 6.0, "Events": calls(("/GameManager", "youWinFunc"))}]}]})
        info["hints"] = story_hints(rows)
    # At the start the guide arrow looks for clowns.
    title = (STORY_NAMES if story else HALLOWEEN_NAMES)[index].upper()
    level = {"name": name, "active": False, "position": list(origin), "components": [
        {"type": "OnEnableScript", "UE": calls(("/Player/CameraHolder/Arrow", "findClown"), ("/GameCanvas/LevelName", "SetActive", True),
                                               ("/GameCanvas/LevelName", "SetText", f"{index + 1}. {title}"))}], "children": kids}
    return level, info

# ---- the level scenes ------------------------------------------------------------------------------

def level_scene(campaign):
    drawings = STORY if campaign == "Story" else HALLOWEEN
    scene_name = "MainScene" if campaign == "Story" else "MainSceneHalloween"
    levels, infos = [], []
    for i, d in enumerate(drawings):
        lv, info = build_level(i, d, campaign)
        levels.append(lv)
        infos.append(info)
    story = campaign == "Story"
    rotations = [info["yaw"] for info in infos] if story else [0.0] * 15
    while len(rotations) < 15: rotations.append(0.0)
    gm = {"type": "GameManager",
          "pausePanel": "/Panels/PausePanel", "youWinPanel": "/Panels/YouWinPanel", "youLosePanel": "/Panels/YouLosePanel",
          "player": "/Player", "bgSound": "/Music", "darkPanel": "/Panels/DarkPanel", "mainCam": "/MainCam",
          "firstPersonCam": "/Player/CameraHolder", "GameCanvas": "/GameCanvas",
          "gunButton": "/GameCanvas/Gun", "gunImage": "/GameCanvas/GunImage",
          "AdloadPanel": "/Panels/AdLoadPanel", "pauseAdLoadPanel": "/Panels/PauseAdLoadPanel",
          "playerPos": [f"/Levels/{info['name']}/StartPoint" for info in infos],
          "fpL": "/Player/CameraHolder", "navArrowScript": "/Player/CameraHolder/Arrow",
          "shootingScript": "/Player/CameraHolder/Arms", "playerScript": "/Player", "playerRigiBody": "/Player", "playerCol": "/Player",
          "ammoText": "/GameCanvas/AmmoPanel/AmmoText",
          "cashText": "/Panels/YouWinPanel/Box/Cash/Value", "cashTextLose": "/Panels/YouLosePanel/Box/Cash/Value",
          "cashCollectSound": "/Music/Coin",
          "adNotAvailable": "/Panels/AdNotAvailable", "adNotAvailableCoins": "/Panels/AdNotAvailableCoins",
          "refillHealthPanel": "/Panels/RefillHealthPanel", "refillHealthButton": "/GameCanvas/RefillHealth",
          "shootingCam": "/Player/CameraHolder/WeaponCam", "youLoseCoinsText": "/Panels/YouLosePanel/Box/Cash/Value",
          "watchAdGetCoinsPanel": "/Panels/WatchAdGetCoinsPanel", "watchAdButton": "/Panels/YouWinPanel/Box/WatchAd",
          "watchAdButtonLose": "/Panels/YouLosePanel/Box/WatchAd",
          "firstWatchHealthText": "/Panels/RefillHealthPanel/Box/FirstText", "secondWatchHealthText": "/Panels/RefillHealthPanel/Box/SecondText"}
    if story:
        gm["levels"] = [f"/Levels/{info['name']}" for info in infos]
        gm["levelHintsParent"] = [f"/GameCanvas/Hints/Level{i + 1}" for i in range(len(infos))]
        for i, info in enumerate(infos):
            gm[f"level{i + 1}Hints"] = [f"/GameCanvas/Hints/Level{i + 1}/Hint{k + 1}" for k in range(len(info["hints"]))]
        gm["kidAnim"] = [f"/Levels/{info['name']}/Cage/Kid" for info in infos]
        gm["doorAnim"] = [f"/Levels/{info['name']}/Cage/CageDoor" for info in infos]
        gm["timelines"] = [f"/Levels/{info['name']}/Ending" for info in infos]
        gm["virtualEndCam"] = [f"/Levels/{info['name']}/EndCam" for info in infos]
        gm["endPlayer"] = [f"/Levels/{info['name']}/EndPlayer" for info in infos]
    else:
        gm["halloweenLevels"] = [f"/Levels/{info['name']}" for info in infos]
    p = player(rotations)
    p["children"][0]["components"][0]["CanMove"] = story
    fog = ("#070508", 0.07) if story else ("#0a0604", 0.06)
    doc = {"name": scene_name,
           "settings": {"ambient": "#0c0a0e" if story else "#100a06", "fog": fog[0], "fogDensity": fog[1], "background": "#030203"},
           "objects": [
               # The player first: its weapons start before the level controller, which then puts an earned
               # pistol upgrade in hand over the plain pistol.
               p,
               {"name": "GameManager", "components": [gm]},
               effects(),
               {"name": "MainCam", "active": False, "position": [0, 3, 0], "components": [{"type": "Camera", "Depth": 5}]},
               {"name": "Music", "components": [{"type": "AudioSource", "Clip": "level_drone", "Loop": True, "PlayOnAwake": True, "Volume": 0.5}],
                "children": [{"name": "Coin", "components": [{"type": "AudioSource", "Clip": "coin"}]}]},
               hud(campaign, infos),
               level_panels(campaign),
               {"name": "Levels", "children": levels},
           ]}
    write(f"scenes/{scene_name}.json", doc)
    return infos

# ---- the front end --------------------------------------------------------------------------------

def backdrop(name="Backdrop", color="#07040a"):
    """A dark carnival room behind the menus: a striped tent, lamps and a clown that watches."""
    return [
        {"name": "Camera", "tag": "MainCamera", "position": [0, 1.6, -6], "rotation": [4, 0, 0],
         "components": [{"type": "Camera", "FieldOfView": 60}, {"type": "AudioListener"}]},
        {"name": name, "layer": "Level", "components": [{"type": "LevelLayout", "Grid": [
            "#######", "#.....#", "#.....#", "#.....#", "#.....#", "#######"], "CellSize": 2.4, "WallHeight": 4.2,
            "WallMaterial": "stripes", "FloorMaterial": "planks", "CeilingMaterial": "stains"}]},
        {"template": "Lamp", "name": "LampA", "position": [-2.5, 3.3, 0]},
        {"template": "Lamp", "name": "LampB", "position": [2.6, 3.3, 2.5]},
        {"template": "Clown", "name": "Watcher", "position": [1.8, 0, 3.2], "rotation": [0, 200, 0],
         "components": [{"type": "ClownAttackScript"}]},
    ]

def persistent_objects():
    return [
        {"name": "AdState", "components": [{"type": "AdShowingScript"}, {"type": "DontDestroy"}, {"type": "AnalyticsSetup"},
                                           {"type": "AdNetworkSettings", "Persistent": True, "Seed": 1977,
                                            "InterstitialFillRate": 0.9, "InterstitialLoadDelay": 2, "InterstitialCountdown": 3,
                                            "AppOpenFillRate": 0.8, "AppOpenLoadDelay": 1.5, "AppOpenCountdown": 3,
                                            "RewardedFillRate": 0.85, "RewardedLoadDelay": 3, "RewardedDuration": 6,
                                            "BannerFillRate": 1, "BannerLoadDelay": 1}]},
    ]

def logo_scene():
    ui = canvas("Canvas", [
        node("Black", full(), [image("#000000")]),
        node("Logo", rect((0.5, 0.5), None, (0.5, 0.5), (0, -40), (620, 200)), [image("#e8d8b0", "rounded", fill=0, method="Horizontal")], [
            label("Name", "FUNHOUSE", full(), 110, "#3a0808", styled=True)]),
        button("TapUp", rect((0, 0), (1, 0.5), (0.5, 0.5), (0, 0), (0, 0)), "", color="#00000000",
               click=[("/Intro", "sceneLoad")], active=False),
        button("TapDown", rect((0, 0.5), (1, 1), (0.5, 0.5), (0, 0), (0, 0)), "", color="#00000000", key="Enter",
               click=[("/Intro", "sceneLoad")], active=False,
               children=[label("Hint", "TAP TO ENTER IF YOU DARE", rect((0.5, 0.5), None, (0.5, 0.5), (0, 120), (700, 40)), 28, "#c8b8a0", styled=True)]),
    ])
    doc = {"name": "Logo", "settings": {"background": "#000000"}, "objects": persistent_objects() + [
        {"name": "Camera", "components": [{"type": "Camera"}]},
        {"name": "Intro", "components": [
            {"type": "FirstScreenScript", "gameLogo": "/Canvas/Logo", "speedLogo": 0.7, "gameClickUp": "/Canvas/TapUp", "gameClickDown": "/Canvas/TapDown"},
            {"type": "Sequence", "Steps": [{"Time": 4.5, "Events": calls((".", "SceneLoadWithTime", 0.5))}]}]},
        ui]}
    write("scenes/Logo.json", doc)

def loading_bar(y=210):
    return [
        node("BarBack", rect((0.5, 0.5), None, (0.5, 0.5), (0, y), (640, 22)), [image("#1a0c0c", "rounded")], [
            node("Bar", rect((0, 0), (1, 1), (0.5, 0.5), (0, 0), (-6, -6)), [image("#b01818", "rounded", fill=0, method="Horizontal")])]),
        label("Percent", "1%", rect((0.5, 0.5), None, (0.5, 0.5), (0, y + 36), (200, 30)), 22, "#e0d0c0"),
    ]

def splash_scene():
    ui = canvas("Canvas", [
        node("Shade", full(), [image("#000000a0")]),
        label("Title", "FUNHOUSE", rect((0.5, 0.5), None, (0.5, 0.5), (0, -120), (900, 140)), 120, "#e8d8b0", styled=True),
        label("Sub", "THE CARNIVAL NEVER CLOSES", rect((0.5, 0.5), None, (0.5, 0.5), (0, -20), (700, 40)), 28, "#b89880"),
    ] + loading_bar())
    doc = {"name": "SplashScreen", "settings": {"ambient": "#0c0a0e", "fog": "#050306", "fogDensity": 0.05}, "objects": backdrop() + [
        {"name": "Ads", "components": [{"type": "AdsInitialize"}]},
        {"name": "Splash", "components": [{"type": "FirstLoadingScript", "adInit": "/Ads"},
                                          {"type": "SimpleLoadingScript", "loadingText": "/Canvas/Percent", "loadingSliderImage": "/Canvas/BarBack/Bar",
                                           "loadingTextNumber": 1, "loadingTextSpeed": 15, "loadingSpeed": 0.15, "loadingBool": True}]},
        {"name": "Music", "components": [{"type": "AudioSource", "Clip": "menu_music", "Loop": True, "PlayOnAwake": True, "Volume": 0.6}]},
        ui]}
    write("scenes/SplashScreen.json", doc)

def loading_scene():
    ui = canvas("Canvas", [
        node("Shade", full(), [image("#000000b8")]),
        label("Title", "LOADING", rect((0.5, 0.5), None, (0.5, 0.5), (0, -80), (700, 100)), 80, "#e8d8b0", styled=True),
        label("Tip", "CLOWNS HATE THE LIGHT. KEEP YOUR TORCH ON THEM.", rect((0.5, 0.5), None, (0.5, 0.5), (0, 20), (900, 40)), 24, "#b89880"),
        button("OtherGame", rect((1, 0), None, (1, 0), (-24, 22), (260, 54)), "MORE OF OUR GAMES", size=16, click=[("/Loader", "otherGameFunc")]),
    ] + loading_bar(120))
    doc = {"name": "Loading", "settings": {"ambient": "#0c0a0e", "fog": "#050306", "fogDensity": 0.05}, "objects": backdrop() + [
        {"name": "Loader", "components": [{"type": "LoadingScript"},
                                          {"type": "SimpleLoadingScript", "loadingText": "/Canvas/Percent", "loadingSliderImage": "/Canvas/BarBack/Bar",
                                           "loadingTextNumber": 1, "loadingTextSpeed": 21, "loadingSpeed": 0.21, "loadingBool": True}]},
        ui]}
    write("scenes/Loading.json", doc)

CUTSCENE_TEXT = {
    "CutScene": "The carnival came to town with the first frost. By morning the children were gone, and the big top was "
                "glowing in the fog. Tonight you go in after them. Somewhere inside, a child is crying in a cage.",
    "CutSceneHalloween": "Halloween night. The pumpkins on the porches have opened their eyes, and the clowns have come back "
                         "to help them. Clear the fields before the candles burn down.",
}

def cutscene_scene(name):
    seconds = 16
    ui = canvas("Canvas", [
        node("Bars", full(), [], [node("Top", rect((0, 0), (1, 0), (0.5, 0), (0, 0), (0, 90)), [image("#000000")]),
                                  node("Bottom", rect((0, 1), (1, 1), (0.5, 1), (0, 0), (0, 90)), [image("#000000")])]),
        node("Story", rect((0.5, 1), None, (0.5, 1), (0, -110), (1000, 120)), [
            text(CUTSCENE_TEXT[name], 26, "#e8dcc8", "Center"), {"type": "UiTextTypeWriter", "speed": 0.045}]),
        node("Timer", rect((1, 0), None, (1, 0), (-24, 100), (74, 74)), [image("#12080890", "circle")], [
            node("Dial", rect((0, 0), (1, 1), (0.5, 0.5), (0, 0), (-8, -8)), [image("#d02020", "ring", fill=1, method="Radial")]),
            node("Time", full(), [text("00:16", 17, "#ffffff", "Center", bold=True)]),
        ], ),
        button("Skip", rect((1, 0), None, (1, 0), (-110, 110), (140, 54)), "SKIP", key="Escape", click=[("/Director", "skipButtonFunc")]),
        panel("SkipPanel", [
            label("Title", "SKIP THE STORY?", rect((0.5, 0), None, (0.5, 0), (0, 30), (480, 60)), 44, styled=True),
            label("Text", "WATCH AN ADVERTISEMENT TO SKIP", rect((0.5, 0.5), None, (0.5, 0.5), (0, -10), (480, 40)), 22),
            button("Confirm", rect((0, 1), None, (0, 1), (24, -24), (240, 64)), "WATCH", key="Enter", color="#0c4a14e0", click=[("/Director", "cutSceneRewardAd")]),
            button("Close", rect((1, 1), None, (1, 1), (-24, -24), (200, 64)), "NO", click=[("/Director", "skipPanelCloseFunc")])]),
        node("NoAd", rect((0.5, 0.5), None, (0.5, 0.5), (0, -160), (640, 70)), [image("#200808e8", "rounded"), {"type": "EnableDisable", "waitTime": 2.5}],
             [label("Text", "NO ADVERTISEMENT RIGHT NOW", full(), 24)], active=False),
    ], sort=5)
    timer = {"type": "Timer", "seconds": seconds, "minutesDisplay": True, "secondsDisplay": True, "countMethod": "CountDown", "outputType": "Dial",
             "standardText": "/Canvas/Timer/Time", "dialSlider": "/Canvas/Timer/Dial", "onTimerEnd": calls(("/Director", "loadScene"))}
    halloween = name == "CutSceneHalloween"
    props = [
        {"template": "Cage", "name": "Cage", "position": [0, 0, 4]} if not halloween else
        {"template": "FlyingPumpkin", "name": "Pumpkin", "position": [0.5, 1.4, 3.5], "rotation": [0, 180, 0]},
        {"template": "Clown", "name": "Clown", "position": [-1.8, 0, 2.6], "rotation": [0, 150, 0], "components": [{"type": "ClownAttackScript"}]},
    ]
    doc = {"name": name, "settings": {"ambient": "#0a080c", "fog": "#050306", "fogDensity": 0.08}, "objects": backdrop() + props + [
        {"name": "Director", "components": [{"type": "CutsceneScript", "skipButton": "/Canvas/Skip", "Timer": "/Canvas/Timer",
                                            "skipPanel": "/Canvas/SkipPanel", "adNotAvailablePanel": "/Canvas/NoAd"}, timer]},
        {"name": "Music", "components": [{"type": "AudioSource", "Clip": "level_drone", "Loop": True, "PlayOnAwake": True, "Volume": 0.6}]},
        ui]}
    write(f"scenes/{name}.json", doc)

def main_menu_scene():
    mm = "/Menu"
    lm = "/Canvas/LevelSelection"
    gs = "/Canvas/GunSelection"
    def coin_label(name, pos, anchor=(0, 0)):
        return node(name, rect(anchor, None, anchor, pos, (220, 48)), [image("#0b0606c0", "rounded")], [
            node("Icon", rect((0, 0.5), None, (0, 0.5), (10, 0), (30, 30)), [image("#f2c230", "circle")]),
            node("Value", rect((0, 0), (1, 1), (0, 0), (48, 0), (-54, 0)), [text("0", 28, "#f8e7b0", "Left", styled=True)])])
    def ad_loader(name, after):
        return node(name, full(), [image("#000000a0"), {"type": "OnEnableScript", "UE": calls((".", "adshow")),
                    "callOnInterstitialClosed": calls(*after)}],
                    [label("Text", "LOADING...", rect((0.5, 0.5), None, (0.5, 0.5), (0, 0), (400, 60)), 36, styled=True)], active=False)
    def notice(name, msg):
        return node(name, rect((0.5, 0.5), None, (0.5, 0.5), (0, -180), (640, 70)), [image("#200808e8", "rounded"), {"type": "EnableDisable", "waitTime": 2.5}],
                    [label("Text", msg, full(), 24)], active=False)

    # The level grids: Story 15 buttons in 5 columns, Halloween 10.
    def level_grid(name, count, call, lock_prefix, active):
        buttons = []
        for i in range(count):
            col, row = i % 5, i // 5
            pos = (-360 + col * 180, -110 + row * 130)
            lock = button("Lock", full(), "LOCKED", size=20, color="#050202f4", click=[(lm, "lockFunctionPanel", i)])
            buttons.append(button(f"Level{i + 1}", rect((0.5, 0.5), None, (0.5, 0.5), pos, (150, 110)), str(i + 1), size=44,
                                  color="#3a1010e8", click=[(lm, call, i)], children=[lock]))
        return node(name, full(), [], buttons, active=active)
    story_levels = level_grid("StoryLevels", 15, "levelLoad", "Lock", True)
    halloween_levels = level_grid("HalloweenLevels", 10, "levelLoadHalloween", "LockH", False)

    level_selection = node("LevelSelection", full(), [image("#000000d0"), {"type": "Panel"},
        {"type": "LevelManager",
         "gameLocks": [f"{lm}/StoryLevels/Level{i + 1}/Lock" for i in range(15)],
         "gameLocksHalloween": [f"{lm}/HalloweenLevels/Level{i + 1}/Lock" for i in range(10)],
         "storyModeLevels": f"{lm}/StoryLevels", "halloweenModeLevels": f"{lm}/HalloweenLevels",
         "gunSelection": gs, "levelSelection": lm, "lockPanelReward": f"{lm}/LockPanel",
         "adLoadingPanelRewardLevel": f"{lm}/LockAdLoading", "adNotAvailableReward": f"{lm}/NoAd"}], [
        label("Title", "CHOOSE A LEVEL", rect((0.5, 0), None, (0.5, 0), (0, 30), (700, 70)), 56, styled=True),
        story_levels, halloween_levels,
        button("Back", rect((0, 1), None, (0, 1), (24, -24), (180, 60)), "BACK", key="Escape",
               click=[(lm, "SetActive", False), ("/Canvas/ModeSelect", "SetActive", True)]),
        panel("LockPanel", [
            label("Title", "OPEN THIS LEVEL?", rect((0.5, 0), None, (0.5, 0), (0, 30), (480, 60)), 44, styled=True),
            label("Text", "WATCH AN ADVERTISEMENT TO PLAY IT NOW", rect((0.5, 0.5), None, (0.5, 0.5), (0, -10), (500, 40)), 22),
            button("Watch", rect((0, 1), None, (0, 1), (24, -24), (240, 64)), "WATCH", color="#0c4a14e0", click=[(lm, "lockUnlockRewardFunc")]),
            button("Close", rect((1, 1), None, (1, 1), (-24, -24), (200, 64)), "NO", click=[(f"{lm}/LockPanel", "SetActive", False)])]),
        node("LockAdLoading", full(), [image("#000000a0"), {"type": "Sequence", "Steps": [
            {"Time": 0.3, "Events": calls((lm, "lockUnlockRewardFuncChild"), (f"{lm}/LockAdLoading", "SetActive", False))}]}],
             [label("Text", "LOADING...", rect((0.5, 0.5), None, (0.5, 0.5), (0, 0), (400, 60)), 36, styled=True)], active=False),
        notice("NoAd", "NO ADVERTISEMENT RIGHT NOW. TRY AGAIN SOON."),
    ], active=False)

    guns = [("PISTOL", "#909098", "Reliable. Twelve rounds, and it never jams."),
            ("ASSAULT RIFLE", "#505868", "Hold the trigger and keep them back."),
            ("SHOTGUN", "#6a4a2a", "Close range. Sends clowns flying.")]
    gun_models = [node(f"Gun{i}", rect((0.5, 0.5), None, (0.5, 0.5), (0, -20), (520, 220)), [image(c, "rounded")], [
        label("Name", n, rect((0.5, 0), None, (0.5, 0), (0, 20), (480, 60)), 48, "#101010", styled=False, bold=True),
        label("Text", t, rect((0.5, 1), None, (0.5, 1), (0, -30), (480, 40)), 22, "#101010")], active=i == 0)
        for i, (n, c, t) in enumerate(guns)]
    gun_selection = node("GunSelection", full(), [image("#000000d8"), {"type": "Panel"},
        {"type": "GunSelectionManager", "Guns": [f"{gs}/Gun{i}" for i in range(3)], "cashLabel": f"{gs}/Coins/Value",
         "playButton": f"{gs}/Play", "watchRewardPanel": f"{gs}/WatchReward", "adNotAvailablePanel": f"{gs}/NoAd",
         "cashCollectSound": "/Music/Coin"}], [
        label("Title", "CHOOSE YOUR GUN", rect((0.5, 0), None, (0.5, 0), (0, 30), (700, 70)), 56, styled=True),
        coin_label("Coins", (24, 22)),
    ] + gun_models + [
        button("Previous", rect((0.5, 0.5), None, (0.5, 0.5), (-360, -20), (110, 110)), "<", size=48, click=[(gs, "previousGun")]),
        button("Next", rect((0.5, 0.5), None, (0.5, 0.5), (360, -20), (110, 110)), ">", size=48, click=[(gs, "nextGun")]),
        button("Play", rect((1, 1), None, (1, 1), (-24, -24), (240, 70)), "PLAY", key="Enter", color="#6a1010f0", click=[(gs, "loadingLevelLoad")]),
        button("WatchReward", rect((0, 1), None, (0, 1), (24, -24), (300, 70)), "+300 COINS (AD)", size=20, color="#0c4a14e0", click=[(gs, "watchRewardVideo")]),
        button("Back", rect((0.5, 1), None, (0.5, 1), (0, -24), (180, 60)), "BACK", key="Escape",
               click=[(gs, "SetActive", False), (lm, "SetActive", True)]),
        notice("NoAd", "NO ADVERTISEMENT RIGHT NOW. TRY AGAIN SOON."),
    ], active=False)

    mode_select = node("ModeSelect", full(), [image("#000000c0"), {"type": "Panel"}], [
        label("Title", "CHOOSE YOUR NIGHTMARE", rect((0.5, 0), None, (0.5, 0), (0, 40), (900, 70)), 56, styled=True),
        button("Story", rect((0.5, 0.5), None, (0.5, 0.5), (-230, 10), (400, 240)), "", color="#3a0c0cf0",
               click=[(mm, "storyModeSelect"), ("/Canvas/ModeSelect", "SetActive", False), (lm, "SetActive", True)],
               children=[label("Name", "STORY", rect((0.5, 0), None, (0.5, 0), (0, 40), (380, 70)), 60, styled=True),
                         label("Text", "15 LEVELS. FREE THE CHILDREN.", rect((0.5, 1), None, (0.5, 1), (0, -40), (380, 40)), 22)]),
        button("Halloween", rect((0.5, 0.5), None, (0.5, 0.5), (230, 10), (400, 240)), "", color="#4a2a08f0",
               click=[(mm, "halloweenModeSelect"), (mm, "adShow"), ("/Canvas/ModeSelect", "SetActive", False), (lm, "SetActive", True)],
               children=[label("Name", "HALLOWEEN", rect((0.5, 0), None, (0.5, 0), (0, 40), (380, 70)), 60, "#ffb040", styled=True),
                         label("Text", "10 LEVELS. PUMPKINS THAT FLY.", rect((0.5, 1), None, (0.5, 1), (0, -40), (380, 40)), 22)]),
        button("Back", rect((0, 1), None, (0, 1), (24, -24), (180, 60)), "BACK", key="Escape",
               click=[("/Canvas/ModeSelect", "SetActive", False), ("/Canvas/Main", "SetActive", True)]),
    ], active=False)

    main = node("Main", full(), [], [
        label("Title", "FUNHOUSE", rect((0.5, 0), None, (0.5, 0), (0, 70), (900, 150)), 130, "#e8d8b0", styled=True),
        button("Play", rect((0.5, 0.5), None, (0.5, 0.5), (0, 40), (320, 90)), "PLAY", size=40, key="Enter", color="#6a1010f0",
               click=[(mm, "PlayButtonFunc")]),
        button("Coins", rect((0.5, 0.5), None, (0.5, 0.5), (0, 150), (320, 64)), "+300 COINS (AD)", size=20, color="#0c4a14e0",
               click=[("/Canvas/RewardPanel", "SetActive", True)]),
        button("Privacy", rect((0, 1), None, (0, 1), (24, -24), (180, 48)), "PRIVACY", size=16, click=[(mm, "privacyPolicy")]),
        button("Rate", rect((0, 1), None, (0, 1), (214, -24), (140, 48)), "RATE", size=16, click=[(mm, "rateUS")]),
        button("More", rect((0, 1), None, (0, 1), (364, -24), (180, 48)), "MORE GAMES", size=16, click=[(mm, "moreGames")]),
        button("Quit", rect((1, 1), None, (1, 1), (-24, -24), (140, 48)), "QUIT", size=16, click=[(mm, "exitFunc")]),
        node("Links", rect((1, 1), None, (1, 1), (-180, -24), (1, 1)), [], [
            button(f"Store{i + 1}", rect((1, 1), None, (1, 1), (-i * 60, 0), (50, 48)), str(i + 1), size=16, click=[(mm, f"storeLink{i + 1}")])
            for i in range(5)]),
    ])
    reward = panel("RewardPanel", [
        label("Title", "FREE COINS", rect((0.5, 0), None, (0.5, 0), (0, 30), (480, 60)), 48, "#f8e7b0", styled=True),
        label("Text", "WATCH AN ADVERTISEMENT FOR 300 COINS", rect((0.5, 0.5), None, (0.5, 0.5), (0, -10), (500, 40)), 22),
        button("Watch", rect((0, 1), None, (0, 1), (24, -24), (240, 64)), "WATCH", color="#0c4a14e0", click=[(mm, "watchRewardedVideo")]),
        button("Close", rect((1, 1), None, (1, 1), (-24, -24), (200, 64)), "LATER", click=[("/Canvas/RewardPanel", "SetActive", False)])])
    reward_loading = node("RewardLoading", full(), [image("#000000a0"), {"type": "Sequence", "Steps": [
        {"Time": 0.3, "Events": calls((mm, "showRewardAd"), ("/Canvas/RewardLoading", "SetActive", False))}]}],
        [label("Text", "LOADING...", rect((0.5, 0.5), None, (0.5, 0.5), (0, 0), (400, 60)), 36, styled=True)], active=False)
    ui = canvas("Canvas", [
        node("Shade", full(), [image("#00000070", raycast=False)]),
        main, mode_select, level_selection, gun_selection,
        coin_label("Coins", (24, 22)),
        reward, reward_loading,
        ad_loader("ToModeAd", [("/Canvas/Main", "SetActive", False), ("/Canvas/ModeSelect", "SetActive", True), ("/Canvas/ToModeAd", "SetActive", False)]),
        ad_loader("HalloweenAd", [("/Canvas/HalloweenAd", "SetActive", False)]),
        ad_loader("HomeAd", [("/Canvas/HomeAd", "SetActive", False)]),
        notice("NoAd", "NO ADVERTISEMENT RIGHT NOW. TRY AGAIN SOON."),
    ])
    menu = {"type": "MainMenuManager", "levelSelection": lm, "mainMenu": "/Canvas/Main", "modeSelect": "/Canvas/ModeSelect",
            "adLoadingHalloween": "/Canvas/HalloweenAd", "adLoadingMenuToMode": "/Canvas/ToModeAd",
            "cashText": ["/Canvas/Coins/Value", f"{gs}/Coins/Value"], "cashCollectSound": "/Music/Coin",
            "adLoadingPanelReward": "/Canvas/RewardLoading", "adNotAvailableReward": "/Canvas/NoAd", "adLoadingPanelHome": "/Canvas/HomeAd",
            "rewardPanel": "/Canvas/RewardPanel"}
    doc = {"name": "MainMenu", "settings": {"ambient": "#0c0a0e", "fog": "#050306", "fogDensity": 0.05}, "objects": backdrop() + [
        {"name": "Menu", "components": [menu, {"type": "ModeSelection"}]},
        {"name": "Music", "components": [{"type": "AudioSource", "Clip": "menu_music", "Loop": True, "PlayOnAwake": True, "Volume": 0.6}],
         "children": [{"name": "Coin", "components": [{"type": "AudioSource", "Clip": "coin"}]}]},
        ui]}
    write("scenes/MainMenu.json", doc)

def build_list():
    text_ = """// Scenes in build order; the first opens at start-up.
{
  "scenes": [
    "Logo",
    "SplashScreen",
    "MainMenu",
    "Loading",
    "CutScene",
    "CutSceneHalloween",
    "MainScene",
    "MainSceneHalloween",
    "TestRoom",
    "RenderTest",
    "AnimTest",
    "AdTest",
  ],
}
"""
    with open(os.path.join(CONTENT, "build.json"), "w") as f:
        f.write(text_)

def main():
    for name, doc in TEMPLATES.items():
        write(f"templates/{name}.json", doc)
    logo_scene()
    splash_scene()
    main_menu_scene()
    loading_scene()
    cutscene_scene("CutScene")
    cutscene_scene("CutSceneHalloween")
    level_scene("Story")
    level_scene("Halloween")
    build_list()
    print("wrote the scenes and templates to", CONTENT)

if __name__ == "__main__":
    main()
