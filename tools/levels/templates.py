"""Game templates built on the figures in content/templates: enemies, the player, pickups, doors and props."""
from ui import calls

def mr(mesh, color, material="", emission=None, unlit=False, tiling=None):
    c = {"type": "MeshRenderer", "Mesh": mesh, "Color": color}
    if material: c["Material"] = material
    if emission: c["Emission"] = emission
    if unlit: c["Unlit"] = True
    if tiling: c["Tiling"] = tiling
    return c

def part(name, mesh, color, pos=(0, 0, 0), scale=(1, 1, 1), rot=None, material="", emission=None, unlit=False, layer=None, extra=()):
    o = {"name": name, "position": list(pos), "scale": list(scale) if not isinstance(scale, (int, float)) else scale,
         "components": [mr(mesh, color, material, emission, unlit)] + list(extra)}
    if rot: o["rotation"] = list(rot)
    if layer: o["layer"] = layer
    return o

def sound(name, clip, loop=False, volume=None):
    c = {"type": "AudioSource", "Clip": clip, "SpatialBlend": 1}
    if loop: c["Loop"] = True
    if volume is not None: c["Volume"] = volume
    return {"name": name, "components": [c]}

def light(color, intensity, rng, flicker=0.0, kind="Point"):
    c = {"type": "Light", "Type": kind, "Color": color, "Intensity": intensity, "Range": rng}
    if flicker: c["Flicker"] = flicker
    return c

def box(size, center=(0, 0, 0), trigger=False):
    c = {"type": "BoxCollider", "Size": list(size), "Center": list(center)}
    if trigger: c["IsTrigger"] = True
    return c

def world_bar(maximum):
    """A health slider drawn in the world: a dark back and a red fill that the slider's value scales."""
    return {"name": "Slider", "components": [{"type": "Slider", "MinValue": 0, "MaxValue": maximum, "Value": maximum},
                                             {"type": "WorldBar", "Fill": "Fill", "Width": 0.9}],
            "children": [part("Back", "box", "#1a0606", pos=(0, 0, 0.01), scale=(0.94, 0.12, 0.02), unlit=True),
                         part("Fill", "box", "#d01818", scale=(0.9, 0.09, 0.03), emission="#600000", unlit=True)]}

TEMPLATES = {}

# ---- enemies ---------------------------------------------------------------------------------

TEMPLATES["EnemyClown"] = {
    "template": "Clown", "name": "EnemyClown",
    "components": [
        {"type": "Rigidbody", "Mass": 70, "Constraints": "FreezeRotation", "Friction": 0},
        {"type": "CapsuleCollider", "Height": 2.0, "Radius": 0.45, "Center": [0, 1.0, 0]},
        {"type": "EnemyClownScript", "Health": 100, "anim": ".", "playerDetectSphere": "DetectSphere",
         "ClownRagdoll": "Ragdoll", "mesh": "Body", "deathFire": "DeathFire", "deathFireP": "DeathFire",
         "clownLaugh": "Laugh", "damageSound": "Hurt"},
        {"type": "AINavigation", "anim": ".", "enemyScript": "."},
        {"type": "ClownAttackScript", "AttackCube": "AttackCube", "attackSound": "Swing"},
        {"type": "MapIcon", "Kind": "Enemy"},
    ],
    "children": [
        {"name": "DetectSphere", "components": [
            {"type": "SphereCollider", "Radius": 9, "IsTrigger": True},
            {"type": "PlayerDetectSphere", "NavAi": "..", "anim": "..", "enemyScript": ".."}]},
        {"name": "AttackCube", "layer": "Ignore Raycast", "components": [box((0.9, 1.0, 0.9), (0, 1.0, 0.7), trigger=True)]},
        sound("Laugh", "clown_laugh1"),
        sound("Hurt", "clown_hurt1"),
        sound("Swing", "hammer"),
        {"name": "DeathFire", "active": False, "position": [0, 0.6, 0], "components": [
            {"type": "ParticleSystem", "Preset": "fire", "Loop": True, "Scale": 1.6}, light("#ff7a2a", 2.2, 6, 0.6)]},
        {"name": "Ragdoll", "active": False, "components": [
            {"type": "OnEnableScript", "UE": calls(("../LegL", "SetActive", False), ("../LegR", "SetActive", False))}],
         "children": [
            {"name": "Torso", "position": [0, 1.1, 0], "components": [box((0.6, 0.7, 0.35)), {"type": "Rigidbody", "Mass": 30},
                {"type": "CharacterJoint", "ConnectedBody": "../Legs", "Anchor": [0, -0.35, 0], "SwingLimit": 50, "TwistMin": -20, "TwistMax": 20}],
             "children": [part("Suit", "box", "#b8232a", scale=(0.6, 0.7, 0.35), material="stripes"),
                          part("Face", "sphere", "#f4efe6", pos=(0, 0.55, 0), scale=(0.38, 0.38, 0.38)),
                          part("Nose", "sphere", "#e01010", pos=(0, 0.55, 0.2), scale=(0.1, 0.1, 0.1))]},
            {"name": "Legs", "position": [0, 0.45, 0], "components": [box((0.5, 0.8, 0.3)), {"type": "Rigidbody", "Mass": 20}],
             "children": [part("Trousers", "box", "#2a4aa0", scale=(0.5, 0.8, 0.3), material="checks")]},
        ]},
    ],
}

TEMPLATES["EnemyJumpingClown"] = {
    "template": "EnemyClown", "name": "EnemyJumpingClown",
    "components": [
        {"type": "Rigidbody", "Mass": 50, "Constraints": "FreezeRotation"},
        {"type": "NewEnemyClownAi", "jumpForce": 6, "forwardForce": 3, "rigi": ".", "navAi": "."},
        {"type": "EnemyClownScript", "Health": 80},
        {"type": "GroundChecker", "navAI": "."},
    ],
}

TEMPLATES["EnemyPumpkin"] = {
    "template": "FlyingPumpkin", "name": "EnemyPumpkin",
    "components": [
        {"type": "SphereCollider", "Radius": 0.6, "Center": [0, 0, 0]},
        {"type": "FlyingPumpkinScript", "fireballSpeed": 9, "health": 120, "fireball": "template:Fireball",
         "fireballShooter": "FireballShooter", "deadPumpkin": "template:BrokenPumpkin", "navAi": ".",
         "healthSlider": "HealthBar/Canvas/Slider"},
        {"type": "AINavigationForPumpkin", "flyingPumpkinScript": "."},
        {"type": "MapIcon", "Kind": "Enemy", "Color": "#ff8a1a"},
    ],
    "children": [
        {"name": "DetectSphere", "components": [
            {"type": "SphereCollider", "Radius": 11, "IsTrigger": True},
            {"type": "PlayerDetectSpherePumpkin", "pumpkinScript": "..", "NavAi": ".."}]},
        # The slider's parent is the bar's container: hidden until the first hit.
        {"name": "HealthBar", "position": [0, 1.0, 0], "children": [
            {"name": "Canvas", "active": False, "children": [world_bar(120)]}]},
    ],
}

TEMPLATES["Fireball"] = {
    "name": "Fireball", "tag": "EAttack", "layer": "Ignore Raycast",
    "components": [
        {"type": "SphereCollider", "Radius": 0.3, "IsTrigger": True},
        {"type": "Rigidbody", "Mass": 0.5, "UseGravity": False},
        {"type": "FireballHitScript"},
        {"type": "EnableDisable", "waitTime": 6},
        {"type": "ParticleSystem", "Preset": "trail", "PlayOnAwake": True, "Loop": True},
        light("#ff6a10", 2.0, 5, 0.4),
    ],
    "children": [part("Core", "sphere", "#ffb040", scale=(0.35, 0.35, 0.35), emission="#ff6a00", unlit=True),
                 sound("Whoosh", "fireball")],
}

TEMPLATES["BrokenPumpkin"] = {
    "name": "BrokenPumpkin",
    "components": [{"type": "PumpkinPiecesScript", "rigi1": "HalfA", "rigi2": "HalfB"}, {"type": "EnableDisable", "waitTime": 8}],
    "children": [
        {"name": "HalfA", "position": [-0.3, 0, 0], "components": [box((0.5, 0.8, 0.8)), {"type": "Rigidbody", "Mass": 2}],
         "children": [part("Shell", "sphere", "#e0701a", scale=(0.45, 0.8, 0.8), material="noise")]},
        {"name": "HalfB", "position": [0.3, 0, 0], "components": [box((0.5, 0.8, 0.8)), {"type": "Rigidbody", "Mass": 2}],
         "children": [part("Shell", "sphere", "#e0701a", scale=(0.45, 0.8, 0.8), material="noise")]},
        sound("Break", "pumpkin_break"),
    ],
}

# ---- pickups, doors and puzzle pieces ----------------------------------------------------------

def pickup(name, tag, color, glow, mesh="box", scale=(0.25, 0.08, 0.5), icon="Pickup"):
    return {"name": name, "layer": "Pickup", "children": [
        {"name": "Item", "tag": tag, "layer": "Pickup", "position": [0, 0.6, 0], "rotation": [0, 30, 0],
         "components": [box((0.6, 0.6, 0.6), trigger=True), {"type": "MapIcon", "Kind": icon}],
         "children": [part("Look", mesh, color, scale=scale, material="noise", emission=glow),
                      {"name": "Glow", "components": [light(glow, 1.2, 3.5, 0.2)]}]}]}

TEMPLATES["LevelKey"] = pickup("LevelKey", "Key", "#d8b040", "#604010")
TEMPLATES["GunPickup"] = pickup("GunPickup", "Gun", "#505058", "#303040", scale=(0.12, 0.2, 0.6))
TEMPLATES["Gem"] = {
    "name": "Gem", "tag": "Gem", "layer": "Pickup", "position": [0, 0.7, 0],
    "components": [box((0.6, 0.6, 0.6), trigger=True), {"type": "NextObjectActive"}, {"type": "MapIcon", "Kind": "Pickup", "Color": "#40e0ff"}],
    "children": [part("Stone", "sphere", "#30c0ff", scale=(0.3, 0.4, 0.3), emission="#0a4060"),
                 {"name": "Glow", "components": [light("#40c0ff", 1.4, 4, 0.3)]}],
}
TEMPLATES["CageKey"] = {
    "name": "CageKey", "tag": "CageKey", "layer": "Pickup", "position": [0, 0.7, 0], "rotation": [0, 45, 0],
    "components": [box((0.6, 0.6, 0.6), trigger=True), {"type": "MapIcon", "Kind": "Goal"}],
    "children": [part("Bow", "cylinder", "#c0c0d0", pos=(0, 0.12, 0), scale=(0.22, 0.04, 0.22), material="noise"),
                 part("Shaft", "box", "#c0c0d0", pos=(0, -0.12, 0), scale=(0.05, 0.4, 0.05)),
                 {"name": "Glow", "components": [light("#c8d8ff", 1.3, 3.5, 0.2)]}],
}

TEMPLATES["Door"] = {
    # The hinge turns; the panel carries the tag, the collider and the cut in the walkable area.
    "name": "Door",
    "components": [{"type": "DoorOpener", "targetAngle": [0, 100, 0]}],
    "children": [
        {"name": "Panel", "tag": "Door", "layer": "Default", "position": [0.95, 1.25, 0],
         "components": [box((1.9, 2.5, 0.15)), {"type": "NavObstacle", "Size": [1.9, 2.5, 0.4]}],
         "children": [part("Wood", "box", "#5a2a18", scale=(1.9, 2.5, 0.15), material="planks"),
                      part("Handle", "sphere", "#d0a040", pos=(0.7, 0, 0.12), scale=(0.1, 0.1, 0.1)),
                      part("Lock", "box", "#202020", pos=(0.7, -0.15, 0.09), scale=(0.12, 0.18, 0.05))]},
        sound("Creak", "door_open"),
    ],
}

TEMPLATES["GemCircle"] = {
    # The circle sinks into the floor once fed; its parent is what moves.
    "name": "GemCircle",
    "children": [
        {"name": "Circle", "tag": "GemCircle", "position": [0, 0.1, 0],
         "components": [{"type": "CapsuleCollider", "Height": 0.5, "Radius": 0.9}, {"type": "GemCircleFeeder", "downSpeed": 0.3},
                        {"type": "MapIcon", "Kind": "Goal", "Color": "#40e0ff"}],
         "children": [part("Ring", "cylinder", "#202838", scale=(1.8, 0.1, 1.8), material="stains", emission="#081828"),
                      part("Rune", "cylinder", "#30c0ff", pos=(0, 0.06, 0), scale=(1.2, 0.02, 1.2), emission="#104060", unlit=True),
                      {"name": "Socket0", "active": False, "position": [0, 0.3, 0], "children": [part("Stone", "sphere", "#30c0ff", scale=(0.3, 0.4, 0.3), emission="#0a4060")]},
                      {"name": "Socket1", "active": False, "position": [0, 0.3, 0], "children": [part("Stone", "sphere", "#30c0ff", scale=(0.3, 0.4, 0.3), emission="#0a4060"), {"name": "Glow", "components": [light("#40c0ff", 2.0, 6, 0.4)]}]},
                      {"name": "Socket2", "active": False, "position": [0.3, 0.3, 0], "children": [part("Stone", "sphere", "#30c0ff", scale=(0.3, 0.4, 0.3), emission="#0a4060")]}]},
    ],
}

TEMPLATES["SummonCircle"] = {
    "name": "SummonCircle", "tag": "SummonCircle", "position": [0, 0.1, 0],
    "components": [{"type": "CapsuleCollider", "Height": 0.5, "Radius": 0.9}, {"type": "SummonClownsCircle"},
                   {"type": "MapIcon", "Kind": "Goal", "Color": "#e040ff"}],
    "children": [part("Ring", "cylinder", "#301030", scale=(1.8, 0.1, 1.8), material="stains"),
                 part("Sigil", "cylinder", "#c020e0", pos=(0, 0.06, 0), scale=(1.3, 0.02, 1.3), emission="#400050", unlit=True),
                 {"name": "Glow", "position": [0, 0.5, 0], "components": [light("#c040ff", 1.8, 6, 0.5)]}],
}

TEMPLATES["Lamp"] = {
    "name": "Lamp", "position": [0, 3.0, 0],
    "children": [part("Wire", "cylinder", "#111111", pos=(0, 0.5, 0), scale=(0.02, 1, 0.02)),
                 part("Shade", "cone", "#3a2a1a", pos=(0, 0.12, 0), scale=(0.5, 0.25, 0.5), material="noise"),
                 part("Bulb", "sphere", "#ffb060", pos=(0, -0.05, 0), scale=(0.16, 0.16, 0.16), unlit=True,
                      extra=[light("#ffb060", 1.5, 10, 0.6)])],
}

TEMPLATES["NavPoint"] = {
    "name": "NavPoint", "tag": "NavPoints", "layer": "Ignore Raycast",
    "components": [{"type": "SphereCollider", "Radius": 0.6, "IsTrigger": True}],
}

TEMPLATES["Cage"] = {
    # The child waits in a cage of bars; the cage door is what the cage key opens.
    "name": "Cage",
    "children": [
        {"name": "Kid", "template": "Kid", "position": [0, 0, 0.6], "rotation": [0, 180, 0]},
        {"name": "CageDoor", "template": "CageDoor", "tag": "CageDoor", "position": [0, 0, -0.4],
         "components": [box((1.6, 2.2, 0.3), (0, 1.1, 0))]},
        {"name": "Bars", "children": [
            part(f"Bar{i}", "cylinder", "#6a6a70", pos=(x, 1.1, z), scale=(0.06, 2.2, 0.06), material="noise")
            for i, (x, z) in enumerate([(-0.8, 0.4), (-0.8, 1.2), (0.8, 0.4), (0.8, 1.2), (-0.4, 1.6), (0, 1.6), (0.4, 1.6)])
        ] + [part("Roof", "box", "#3a3a40", pos=(0, 2.25, 0.6), scale=(1.8, 0.1, 2.2), material="noise"),
             part("Floor", "box", "#2a2a2e", pos=(0, 0.02, 0.6), scale=(1.8, 0.04, 2.2), material="checks")],
         "components": [box((0.1, 2.2, 2.0), (-0.85, 1.1, 0.6)), box((0.1, 2.2, 2.0), (0.85, 1.1, 0.6))]},
        {"name": "Glow", "position": [0, 2.0, 0.6], "components": [light("#ff4040", 1.0, 5, 0.5)]},
    ],
}

TEMPLATES["EndPlayer"] = {
    # The player as seen by the ending camera.
    "name": "EndPlayer",
    "children": [part("Coat", "capsule", "#3a3024", pos=(0, 0.9, 0), scale=(0.6, 0.9, 0.45), material="noise"),
                 part("Head", "sphere", "#d8b090", pos=(0, 1.62, 0), scale=(0.3, 0.32, 0.3)),
                 part("Torch", "cylinder", "#202020", pos=(0.3, 1.1, 0.3), scale=(0.06, 0.25, 0.06), rot=(70, 0, 0),
                      extra=[light("#fff0c8", 1.2, 8, 0.05, kind="Spot")])],
}
