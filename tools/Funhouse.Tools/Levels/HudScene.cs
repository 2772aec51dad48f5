/*
 * Builds the two canvases of a level as JSON: Hud makes GameCanvas with the controls, read-outs,
 * inventory and hints, and LevelPanels makes Panels with the pause, win, loss and offer boxes,
 * sorted at 10. Buttons hold lists of calls aimed at the player, the arms, the game manager or a
 * panel by path, so node names act as the link between the two canvases and the scripts. Offers
 * that stop time when opened must start it again when closed. The campaign name switches the Story
 * hints, the fire pistol button and the title of the win panel.
 */
using System.Text.Json.Nodes;
using static Funhouse.Tools.Levels.Ui;

namespace Funhouse.Tools.Levels;

/// <summary>The in-level interface: the HUD canvas with the hints of every Story level, and the panels above it.</summary>
public static class HudScene
{
    /// <summary>
    /// The fire, gun change and ammunition offer buttons send their calls to this path, so the
    /// level's player must keep its arms at exactly this place in its hierarchy.
    /// </summary>
    private const string Arms = "/Player/CameraHolder/Arms";
    /// <summary>
    /// Pausing, restarting, leaving, rewards and the stopping and starting of time go through this
    /// object. Close buttons on the offers pair a SetActive false with timeMoveFunc, because hiding
    /// the panel alone would leave time stopped.
    /// </summary>
    private const string Gm = "/GameManager";

    /// <summary>The in-level canvas: controls, read-outs and the hint texts of every Story level.</summary>
    public static JsonObject Hud(string campaign, IReadOnlyList<LevelScene.Info> levels)
    {
        var kids = new List<JsonObject>
        {
            Node("LookPad", Rect((0.45, 0), (1, 1), (0.5, 0.5), (0, 0), (0, 0)), [J.O(("type", "LookPad"))]),
            Node("Vignette", Full(), [Image("#000000d0", "vignette", raycast: false)]),
            Node("RedPanel", Full(), [Image("#b0000070", raycast: false), J.O(("type", "EnableDisable"), ("waitTime", 0.25))], active: false),
            // The health bar ends left of the top banner (x 320 to 960, 100 high at the reference size).
            Node("Health", At((0, 0), (24, 22), (280, 60)), [Image("#0b0606b0", "rounded")], [
                Label("Caption", "HEALTH", At((0, 0), (14, 4), (200, 24)), 18, "#e0d0c0", "Left", bold: true),
                Node("Bar", At((0, 0), (14, 30), (252, 18)),
                     [J.O(("type", "Slider"), ("MinValue", 0), ("MaxValue", 100), ("Value", 100), ("FillColor", "#b01010"), ("ShowHandle", false), ("Interactable", false))])]),
            Node("Crosshair", Centre((0, 0), (36, 36)), [Image("#ffffffb0", "crosshair", raycast: false)]),
            Node("HandIcon", Centre((0, 60), (48, 48)), [Image("#f0e6c8", "hand", raycast: false)], [
                // The key hint beside the hand: "E  OPEN THE DOOR" (outside touch mode).
                Node("KeyHint", At((1, 0.5), (330, 0), (300, 30)), [Text("", 18, "#f0e6c8", "Left", styled: true),
                     J.O(("type", "KeyHint"), ("action", "USE"), ("player", "/Player")), J.O(("type", "DesktopOnly"))])], active: false),
            Node("MinimapFrame", At((1, 0), (-20, 18), (208, 208)), [Image("#5a4030e0", "rounded", raycast: false)]),
            Node("Minimap", At((1, 0), (-24, 22), (200, 200)), [J.O(("type", "Minimap"), ("Range", 16), ("Color", "#0b0806f0"))]),
            Label("DoorLocked", "LOCKED. YOU NEED A KEY.", Centre((0, 120), (600, 40)), 28, "#ff6050", styled: true, active: false),
            Label("NoAmmo", "NO AMMUNITION", Centre((0, 160), (500, 40)), 28, "#ffb040", styled: true, active: false),
            Node("AmmoPanel", At((1, 0), (-24, 234), (150, 46)), [Image("#0b0606b0", "rounded")], [
                Node("AmmoText", Full(), [Text("12/12", 22, "#f0e0c0", "Center", bold: true)])]),
            Node("AmmoIcon", At((1, 0), (-180, 240), (34, 34)), [Image("#d8b040", "bullets")], active: false),
            Node("Joystick", At((0, 1), (50, -40), (220, 220)), [J.O(("type", "Joystick"))]),
            Button("Fire", At((1, 1), (-50, -60), (170, 170)), "FIRE", screen: true, key: "F", color: "#5a0c0cd0", texture: "circle", mouse: "Left",
                   click: [C(Arms, "shootButtonFunc")], press: [C(Arms, "assaultRifleFuncOn")], release: [C(Arms, "assaultRifleFuncOff")]),
            Button("Use", At((1, 1), (-80, -250), (110, 110)), "USE", screen: true, key: "E", texture: "circle", click: [C("/Player", "handFunction")]),
            Button("Jump", At((1, 1), (-240, -50), (100, 100)), "JUMP", screen: true, texture: "circle", click: [C("/Player", "jumpFunc")]),
            Button("Crouch", At((1, 1), (-240, -170), (90, 90)), "DUCK", screen: true, key: "C", texture: "circle", click: [C("/Player", "crouchFunc")]),
            Button("Gun", At((1, 1), (-240, -280), (90, 90)), "GUN", screen: true, key: "Q", texture: "circle", click: [C(Arms, "changeGunFunc")], active: false),
            // The pistol in hand (plain or fire) beside the ammunition read-out, clear of the view and of the screen buttons.
            Node("GunImage", At((1, 0), (-220, 237), (70, 40)), [Image("#0b0606b0", "rounded")],
                 [Node("Icon", Full(), [Image("#c8c8d0", "pistolicon")])], active: false),
            Node("FireGunImage", At((1, 0), (-220, 237), (70, 40)), [Image("#0b0606b0", "rounded")],
                 [Node("Icon", Full(), [Image("#ff7020", "pistolicon")]), Node("Flame", At((1, 0), (-4, 2), (22, 22)), [Image("#ffb030", "flame")])], active: false),
            Label("FireGunText", "FIRE PISTOL", At((1, 0), (-200, 284), (180, 26)), 16, "#ffa040", styled: true, active: false),
            Label("NormalPistolText", "PISTOL", At((1, 0), (-200, 284), (180, 26)), 16, "#e0e0e0", styled: true, active: false),
            Node("NormalPistolImage", At((1, 0), (-260, 257), (1, 1)), [], active: false),
            Button("Run", At((0, 1), (290, -50), (100, 100)), "RUN", screen: true, texture: "circle",
                   press: [C("/Player", "runFunc", true)], release: [C("/Player", "runFunc", false)]),
            Button("Pause", At((1, 0), (-24, 292), (64, 64)), "II", screen: true, key: "Escape", click: [C(Gm, "pauseFunc")]),
            Button("Bag", At((1, 0), (-98, 292), (64, 64)), "BAG", screen: true, key: "I", size: 16, click: [C("/GameCanvas", "InventoryOn")]),
            Button("RefillHealth", At((0, 0), (24, 92), (150, 48)), "+ HEALTH", size: 18, color: "#0c4a14d0",
                   click: [C(Gm, "watchHealthChangeText"), C(Gm, "refillHealthFuncNew")], active: false),
            Button("Reload", At((1, 1), (-40, -320), (150, 46)), "RELOAD", key: "R", size: 18, color: "#6a4a0cd0",
                   click: [C("/Panels/AmmoOffer", "SetActive", true), C(Gm, "timeStopFunc")], active: false,
                   children: [Node("KeyHint", At((0, 0.5), (-44, 0), (40, 30)), [Text("", 18, "#f0e6c8", "Right", styled: true),
                                   J.O(("type", "KeyHint"), ("action", "RELOAD OFFER")), J.O(("type", "DesktopOnly"))])]),
            Button("GunUpgrade", At((0, 0), (24, 150), (190, 48)), "FIRE PISTOL (AD)", size: 16, color: "#6a200cd0",
                   click: [C(Gm, "gunUpgradeBoolFunc")], active: campaign == "Story"),
            Node("InventoryPanel", Full(), [Image("#000000c0"), J.O(("type", "Panel"))], [
                Node("Box", Centre((0, 0), (560, 300)), [Image("#1c0c0af0", "rounded")], [
                    Label("Title", "INVENTORY", At((0.5, 0), (0, 20), (400, 50)), 40, styled: true),
                    Node("Slots", Centre((0, 10), (480, 100)), [], [
                        Slot("KeySlot", At((0, 0.5), (20, 0), (130, 90)), "key", "#e0b840", "KEY", "Key"),
                        Slot("CageKeySlot", Centre((0, 0), (130, 90)), "cagekey", "#c8d0e8", "CAGE KEY", "CageKey"),
                        Slot("GunSlot", At((1, 0.5), (-20, 0), (130, 90)), "pistolicon", "#b0b0b8", "GUN", "Gun")]),
                    Button("Close", At((0.5, 1), (0, -20), (200, 56)), "CLOSE", key: "I",
                           click: [C("/GameCanvas", "InventoryOff"), C("/GameCanvas/InventoryPanel", "SetActive", false)])])], active: false),
        };
        // Each Story level gets an inactive node, numbered from 1, with its hints inside, also
        // numbered from 1. The hints share one position and the first alone starts active, so
        // switching on Level1 shows Hint1, and moving on means hiding Hint1 and showing Hint2. A
        // level without hints still gets its empty node, which keeps the numbers in line with the
        // level list.
        var hints = new List<JsonObject>();
        if (campaign == "Story")
            for (int i = 0; i < levels.Count; i++)
                hints.Add(Node($"Level{i + 1}", null, [], levels[i].Hints.Select((h, k) =>
                    Label($"Hint{k + 1}", h.ToUpperInvariant(), At((0.5, 0), (0, 108), (760, 40)), 24, "#e8e0d0", styled: true, active: k == 0)), active: false));
        // The Hints node is added for other campaigns too, only empty, so the path
        // /GameCanvas/Hints exists in every level.
        kids.Add(Node("Hints", null, [], hints));
        // The label starts hidden and without text. EnableDisable carries a wait of 4 seconds, and
        // the pause panel also switches this node off by its path when it opens, so a rename here
        // must be made there as well.
        kids.Add(Node("LevelName", Centre((0, -150), (900, 60)),
                      [Text("", 44, "#e8d8b0", "Center", styled: true), J.O(("type", "EnableDisable"), ("waitTime", 4))], active: false));
        // The inventory's paths have no leading slash and are relative to GameCanvas, unlike the
        // absolute paths in the calls. Renaming InventoryPanel, Box, Slots or a slot breaks them.
        // The items are listed as key, cage key and gun, the same order as the slots on screen.
        // The absolute calls of the Bag and Close buttons rely on the name GameCanvas.
        return Node("GameCanvas", null, [J.O(("type", "Canvas")), J.O(("type", "Inventory"), ("InventoryPanel", "InventoryPanel"),
                    ("items", J.A("InventoryPanel/Box/Slots/KeySlot", "InventoryPanel/Box/Slots/CageKeySlot", "InventoryPanel/Box/Slots/GunSlot")))], kids);
    }

    /// <summary>An inventory slot: a dark card with the item's icon and its name under it.</summary>
    private static JsonObject Slot(string name, JsonObject rect, string icon, string color, string caption, string tag)
        => Node(name, rect, [Image("#2a1810f0", "rounded")], [
            Node("Icon", At((0.5, 0), (0, 6), (64, 64)), [Image(color, icon)]),
            Label("Name", caption, At((0.5, 1), (0, -4), (130, 22)), 16, "#e8dcc8", bold: true)], active: false, tag: tag);

    /// <summary>
    /// The amount starts at "0" in a child named Value. That child stretches with its parent,
    /// begins 46 units in and is 50 units narrower: in the 260 wide card it runs from 46 to 256,
    /// clear of the icon, which ends at 38.
    /// </summary>
    private static JsonObject Coins(string name, V2 pos)
        => Node(name, Centre(pos, (260, 44)), [Image("#00000080", "rounded")], [
            Node("Icon", At((0, 0.5), (10, 0), (28, 28)), [Image("#f2c230", "coin")]),
            Node("Value", Rect((0, 0), (1, 1), (0, 0), (46, 0), (-50, 0)), [Text("0", 26, "#f8e7b0", "Left", bold: true)])]);

    /// <summary>The boxes of the level's panels hide what lies under them (the level's name, the hints).</summary>
    private const string OpaqueBox = "#1c0c0aff";

    /// <summary>A panel that runs the calls each time it opens.</summary>
    private static JsonObject WithHook(JsonObject panel, params Call[] onOpen)
    {
        // Changes the panel it was given and returns that same object, so the call can stand
        // inside a list of children. It needs the "components" array that Panel writes and throws
        // without it. The calls go into an OnEnableScript, so they run again at each opening.
        panel["components"]!.AsArray().Add(J.O(("type", "OnEnableScript"), ("UE", Calls(onOpen))));
        return panel;
    }

    /// <summary>Pause, win, loss and the offers, above the HUD.</summary>
    public static JsonObject LevelPanels(string campaign)
    {
        // The win and loss panels both show this button, but a JSON node can have only one parent,
        // and adding it a second time throws. The win panel therefore takes a deep clone and the
        // loss panel the node itself.
        var watchAd = Button("WatchAd", Centre((0, 40), (300, 54)), "+200 COINS (AD)", size: 18, color: "#0c4a14e0",
                             click: [C(Gm, "watchRewardForCoins")]);
        // Panels later in the list lie over earlier ones. DeathPanel comes before YouLosePanel,
        // which hides it on opening. The two RefillHealthPanel texts share one place and both
        // start hidden, so a script has to show the one that applies. AdLoadPanel just hides
        // itself, while PauseAdLoadPanel first calls pauseFuncIntClosed on the game manager.
        // DarkPanel is last, above everything, and has raycast off so that clicks pass through to
        // the buttons below. The settings panel's path is given twice, to the button that opens it
        // and to the panel, and both must agree.
        return Canvas("Panels", [
            // Paused, the level's name gives way to the one title "PAUSED"; the dim covers the rest of the view.
            WithHook(Panel("PausePanel", [
                Label("Title", "PAUSED", At((0.5, 0), (0, 24), (480, 70)), 56, styled: true),
                Label("SensCaption", "LOOK SENSITIVITY", Centre((0, -40), (380, 26)), 18, "#c0b0a0"),
                Node("Sens", Centre((0, -6), (380, 26)),
                     [J.O(("type", "Slider"), ("MinValue", 0.2), ("MaxValue", 5), ("Value", 2), ("ShowHandle", true), ("FillColor", "#c08030"))]),
                Button("Resume", At((0, 1), (24, -24), (160, 64)), "RESUME", key: "Enter", color: "#6a1010f0", click: [C(Gm, "resumeFunc")]),
                Button("Restart", At((0.5, 1), (0, -24), (160, 64)), "RESTART", click: [C(Gm, "restartFunc")]),
                SettingsPanelScene.OpenButton("/Panels/SettingsPanel", Centre((0, 60), (200, 50))),
                Button("Menu", At((1, 1), (-24, -24), (160, 64)), "MENU", click: [C(Gm, "MainMenuLoad")])], dim: "#000000d0", boxColor: OpaqueBox), C("/GameCanvas/LevelName", "SetActive", false)),
            SettingsPanelScene.Panel("/Panels/SettingsPanel"),
            // The death overlay lies under the end panels, and the loss panel takes it away: one "YOU DIED".
            Node("DeathPanel", Full(), [Image("#60000090", raycast: false)], [
                Label("Text", "YOU DIED", Centre((0, 0), (800, 120)), 90, "#ff2020", styled: true)], active: false),
            Panel("YouWinPanel", [
                Label("Title", campaign == "Story" ? "THE CHILD IS FREE" : "THE NIGHT IS YOURS", At((0.5, 0), (0, 24), (560, 70)), 50, "#f0e0a0", styled: true),
                Coins("Cash", (0, -30)),
                watchAd.DeepClone().AsObject(),
                Button("Next", At((0, 1), (24, -24), (160, 64)), "NEXT", key: "Enter", color: "#6a1010f0", click: [C(Gm, "next")]),
                Button("Restart", At((0.5, 1), (0, -24), (160, 64)), "RESTART", click: [C(Gm, "restartFunc")]),
                Button("Menu", At((1, 1), (-24, -24), (160, 64)), "MENU", click: [C(Gm, "MainMenuLoad")])], box: (600, 400), boxColor: OpaqueBox),
            WithHook(Panel("YouLosePanel", [
                Label("Title", "YOU DIED", At((0.5, 0), (0, 24), (560, 70)), 60, "#e02020", styled: true),
                Coins("Cash", (0, -30)),
                watchAd,
                Button("Restart", At((0, 1), (24, -24), (240, 64)), "TRY AGAIN", key: "Enter", color: "#6a1010f0", click: [C(Gm, "restartFunc")]),
                Button("Menu", At((1, 1), (-24, -24), (240, 64)), "MENU", click: [C(Gm, "MainMenuLoad")])], box: (600, 400), boxColor: OpaqueBox), C("/Panels/DeathPanel", "SetActive", false)),
            Node("WatchAdGetCoinsPanel"),
            Panel("RefillHealthPanel", [
                Label("Title", "PATCH YOURSELF UP", At((0.5, 0), (0, 24), (520, 60)), 40, styled: true),
                Label("FirstText", "THE FIRST ONE IS FREE", Centre((0, -20), (480, 40)), 24, active: false),
                Label("SecondText", "WATCH AN AD FOR +90 HEALTH", Centre((0, -20), (480, 40)), 24, active: false),
                Button("Watch", At((0, 1), (24, -24), (240, 64)), "WATCH", color: "#0c4a14e0", click: [C(Gm, "refillBoolFunc")]),
                Button("Close", At((1, 1), (-24, -24), (200, 64)), "LATER", click: [C("/Panels/RefillHealthPanel", "SetActive", false), C(Gm, "timeMoveFunc")])]),
            Panel("AmmoOffer", [
                Label("Title", "OUT OF AMMUNITION", At((0.5, 0), (0, 24), (520, 60)), 40, styled: true),
                Label("Text", "WATCH AN AD FOR +12 ROUNDS", Centre((0, -20), (480, 40)), 24),
                Button("Watch", At((0, 1), (24, -24), (240, 64)), "WATCH", color: "#0c4a14e0", click: [C(Arms, "refillAmmoFunc")]),
                Button("Close", At((1, 1), (-24, -24), (200, 64)), "LATER", click: [C("/Panels/AmmoOffer", "SetActive", false), C(Gm, "timeMoveFunc")])]),
            AdLoader("AdLoadPanel", C(".", "SetActive", false)),
            AdLoader("PauseAdLoadPanel", C(Gm, "pauseFuncIntClosed"), C(".", "SetActive", false)),
            Notice("AdNotAvailable", "NO ADVERTISEMENT RIGHT NOW. TRY AGAIN SOON.", -140),
            Notice("AdNotAvailableCoins", "NO ADVERTISEMENT RIGHT NOW. TRY AGAIN SOON.", -140),
            Node("DarkPanel", Full(), [Image("#00000030", raycast: false)]),
        ], sort: 10);
    }
}
