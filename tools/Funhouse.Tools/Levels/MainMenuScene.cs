/*
 * Builds the main menu scene as one JSON tree, with behaviour expressed as component entries and
 * click calls rather than code that runs here. Scene makes four full-screen pages, of which mode,
 * level and gun selection start hidden, then gathers them with the shared panels under one canvas.
 * It adds a Menu object holding the managers and a Music object for sound. Pages change by click
 * calls that hide one path and show another. Nodes find each other only through path strings such
 * as /Canvas/LevelSelection, so renaming or moving a node means changing the paths that point at
 * it.
 */
using System.Text.Json.Nodes;
using static Funhouse.Tools.Levels.Ui;

namespace Funhouse.Tools.Levels;

/// <summary>MainMenu: the title, mode selection, the level grids, gun selection and the coin offers.</summary>
public static class MainMenuScene
{
    /// <summary>
    /// Must match the object named Menu in the scene's root list. Calls sent here carry only this
    /// path and an operation name, not a component.
    /// </summary>
    private const string Mm = "/Menu";
    /// <summary>
    /// Path of the node that carries LevelManager. Lock paths, level clicks and the page's own show
    /// and hide calls are built on it, so it must follow the node's name and its place under the
    /// canvas.
    /// </summary>
    private const string Lm = "/Canvas/LevelSelection";
    /// <summary>
    /// Path of the node that carries GunSelectionManager. It is also the prefix for the gun pages
    /// and for this page's own RewardPanel, which is a different node from /Canvas/RewardPanel.
    /// </summary>
    private const string Gs = "/Canvas/GunSelection";
    /// <summary>
    /// Shared by three separate NoAd notices: on the level page, on the gun page and directly under
    /// the canvas.
    /// </summary>
    private const string NoAdText = "NO ADVERTISEMENT RIGHT NOW. TRY AGAIN SOON.";
    /// <summary>Titles start below the top banner the menu asks for (100 units high at the 1280×720 reference).</summary>
    public const int BannerClear = 110;

    /// <summary>The menu's store links: what each one opens, in the order of the store-link operations.</summary>
    public static readonly string[] StoreGames = ["FUNHOUSE", "NIGHT CIRCUS", "GHOST TRAIN", "HALL OF MIRRORS", "BIG TOP"];

    /// <summary>
    /// The child name Value is part of a contract: both MainMenuManager and GunSelectionManager are
    /// given /Canvas/Coins/Value as the label to write the balance to. The "0" is only the text
    /// before that happens.
    /// </summary>
    private static JsonObject CoinLabel(string name, V2 pos)
        => Node(name, At((0, 0), pos, (220, 48)), [Image("#0b0606c0", "rounded")], [
            Node("Icon", At((0, 0.5), (10, 0), (30, 30)), [Image("#f2c230", "coin")]),
            Node("Value", Rect((0, 0), (1, 1), (0, 0), (48, 0), (-54, 0)), [Text("0", 28, "#f8e7b0", "Left", styled: true)])]);

    /// <summary>A "LOADING..." card that runs its calls after a moment.</summary>
    private static JsonObject Delayed(string name, params Call[] calls)
        => Node(name, Full(), [Image("#000000a0"), J.O(("type", "Sequence"), ("Steps", J.A(J.O(("Time", 0.3), ("Events", Calls(calls))))))],
                [Label("Text", "LOADING...", Centre((0, 0), (400, 60)), 36, styled: true)], active: false);

    /// <summary>A campaign's level buttons, five to a row, each under a lock.</summary>
    private static JsonObject LevelGrid(string name, int count, string call, bool active)
    {
        // The buttons are collected first because the grid node takes its children whole. A count
        // of zero gives an empty grid node, which keeps the path LevelManager is given valid.
        var buttons = new List<JsonObject>();
        // The index i is zero-based and is what the clicks pass on, while node names and captions
        // use i + 1. Level8 therefore sends 7.
        for (int i = 0; i < count; i++)
        {
            // Integer division starts a new row after five buttons: i = 7 gives column 2, row 1.
            int col = i % 5, row = i / 5;
            // Offsets from the centre, with y growing downwards. Columns run from -360 to 360, so
            // a full row is centred; i = 7 lands at (0, 20). Steps of 180 by 130 around buttons of
            // 150 by 110 leave gaps of 30 and 20. Fifteen levels fill three rows, the last at y =
            // 150; a fourth would sit at 280, near the Back button along the bottom edge.
            V2 pos = (-360 + col * 180, -110 + row * 130);
            // A locked level keeps its number in sight, dimmed, with a padlock under it.
            var @lock = Button("Lock", Full(), "", color: "#050202b0", click: [C(Lm, "lockFunctionPanel", i)], children: [
                Node("Shackle", Centre((0, 30), (24, 24)), [Image("#c8b8a0", "ring", raycast: false)]),
                Node("Body", Centre((0, 41), (28, 20)), [Image("#c8b8a0", "rounded", raycast: false)])]);
            // The lock is a child that covers the whole button and has its own click, so a locked
            // level leads to lockFunctionPanel instead of the load call. Its padlock images have
            // raycast off so they do not take that click themselves. The names Level{i + 1} and
            // Lock must match the lock paths listed in Scene.
            buttons.Add(Button($"Level{i + 1}", Centre(pos, (150, 110)), (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), size: 44,
                               color: "#3a1010e8", click: [C(Lm, call, i)], children: [@lock]));
        }
        // Both grids occupy the same place, so Scene starts the story grid shown and the Halloween
        // grid hidden.
        return Node(name, Full(), [], buttons, active);
    }

    /// <summary>
    /// The two counts drive the grids, the lock path lists and the captions on the mode cards
    /// together, so a level count is changed here and nowhere else in the scene. A negative count
    /// throws in Enumerable.Range.
    /// </summary>
    public static JsonObject Scene(int storyLevels = 15, int halloweenLevels = 10)
    {
        // The lock lists run in level order, so entry 7 is Level8/Lock, the same index that lock's
        // click sends. Unlocking goes in steps: the lock calls lockFunctionPanel, WATCH in
        // LockPanel calls lockUnlockRewardFunc, and LockAdLoading calls lockUnlockRewardFuncChild
        // after 0.3 and then hides itself, ready to be shown again. LevelManager gets the paths of
        // these panels, so they must stay direct children of this page.
        var levelSelection = Node("LevelSelection", Full(), [Image("#000000d0"), J.O(("type", "Panel")),
            J.O(("type", "LevelManager"),
                ("gameLocks", Enumerable.Range(1, storyLevels).Select(i => $"{Lm}/StoryLevels/Level{i}/Lock")),
                ("gameLocksHalloween", Enumerable.Range(1, halloweenLevels).Select(i => $"{Lm}/HalloweenLevels/Level{i}/Lock")),
                ("storyModeLevels", $"{Lm}/StoryLevels"), ("halloweenModeLevels", $"{Lm}/HalloweenLevels"),
                ("gunSelection", Gs), ("levelSelection", Lm), ("lockPanelReward", $"{Lm}/LockPanel"),
                ("adLoadingPanelRewardLevel", $"{Lm}/LockAdLoading"), ("adNotAvailableReward", $"{Lm}/NoAd"))], [
            Label("Title", "CHOOSE A LEVEL", At((0.5, 0), (0, BannerClear), (700, 70)), 56, styled: true),
            LevelGrid("StoryLevels", storyLevels, "levelLoad", true),
            LevelGrid("HalloweenLevels", halloweenLevels, "levelLoadHalloween", false),
            Button("Back", At((0, 1), (24, -24), (180, 60)), "BACK", key: "Escape",
                   click: [C(Lm, "SetActive", false), C("/Canvas/ModeSelect", "SetActive", true)]),
            Panel("LockPanel", [
                Label("Title", "OPEN THIS LEVEL?", At((0.5, 0), (0, 30), (480, 60)), 44, styled: true),
                Label("Text", "WATCH AN ADVERTISEMENT TO PLAY IT NOW", Centre((0, -10), (500, 40)), 22),
                Button("Watch", At((0, 1), (24, -24), (240, 64)), "WATCH", color: "#0c4a14e0", click: [C(Lm, "lockUnlockRewardFunc")]),
                Button("Close", At((1, 1), (-24, -24), (200, 64)), "NO", click: [C($"{Lm}/LockPanel", "SetActive", false)])]),
            Delayed("LockAdLoading", C(Lm, "lockUnlockRewardFuncChild"), C($"{Lm}/LockAdLoading", "SetActive", false)),
            Notice("NoAd", NoAdText, -180),
        ], active: false);

        // GunSelectionManager is given the paths Gun0 to Gun2, and the nodes with those names have
        // to come from GunPreview.Pages(); adding a gun means changing the range here as well. The
        // 300 in the captions is only text, since watchRewardVideo is called without an amount.
        // Back returns to the level page, not to the mode page.
        var gunSelection = Node("GunSelection", Full(), [Image("#000000f0", "vignette"), J.O(("type", "Panel")),
            J.O(("type", "GunSelectionManager"), ("Guns", Enumerable.Range(0, 3).Select(i => $"{Gs}/Gun{i}")), ("cashLabel", "/Canvas/Coins/Value"),
                ("playButton", $"{Gs}/Play"), ("watchRewardPanel", $"{Gs}/RewardPanel"), ("adNotAvailablePanel", $"{Gs}/NoAd"),
                ("cashCollectSound", "/Music/Coin"))], [
            Label("Title", "CHOOSE YOUR GUN", At((0.5, 0), (0, BannerClear), (700, 70)), 56, styled: true),
            .. GunPreview.Pages(),
            Button("Previous", Centre((-360, -20), (110, 110)), "<", size: 48, click: [C(Gs, "previousGun")]),
            Button("Next", Centre((360, -20), (110, 110)), ">", size: 48, click: [C(Gs, "nextGun")]),
            Button("Play", At((1, 1), (-24, -24), (240, 70)), "PLAY", key: "Enter", color: "#6a1010f0", click: [C(Gs, "loadingLevelLoad")]),
            Button("WatchReward", At((0, 1), (24, -24), (300, 70)), "+300 COINS (AD)", size: 20, color: "#0c4a14e0",
                   click: [C($"{Gs}/RewardPanel", "SetActive", true)]),
            Button("Back", At((0.5, 1), (0, -24), (180, 60)), "BACK", key: "Escape",
                   click: [C(Gs, "SetActive", false), C(Lm, "SetActive", true)]),
            Panel("RewardPanel", [
                Label("Title", "FREE COINS", At((0.5, 0), (0, 30), (480, 60)), 48, "#f8e7b0", styled: true),
                Label("Text", "WATCH AN ADVERTISEMENT FOR 300 COINS", Centre((0, -10), (500, 40)), 22),
                Button("Watch", At((0, 1), (24, -24), (240, 64)), "WATCH", color: "#0c4a14e0", click: [C(Gs, "watchRewardVideo")]),
                Button("Close", At((1, 1), (-24, -24), (200, 64)), "LATER", click: [C($"{Gs}/RewardPanel", "SetActive", false)])]),
            Notice("NoAd", NoAdText, -180),
        ], active: false);

        // Each card tells the Menu object which mode was chosen, then hides this page and shows
        // the level page, which serves both modes. Halloween also calls adShow before the pages
        // change.
        var modeSelect = Node("ModeSelect", Full(), [Image("#000000c0"), J.O(("type", "Panel"))], [
            Label("Title", "CHOOSE YOUR NIGHTMARE", At((0.5, 0), (0, BannerClear), (900, 70)), 56, styled: true),
            Button("Story", Centre((-230, 10), (400, 240)), "", color: "#3a0c0cf0",
                   click: [C(Mm, "storyModeSelect"), C("/Canvas/ModeSelect", "SetActive", false), C(Lm, "SetActive", true)],
                   children: [Label("Name", "STORY", At((0.5, 0), (0, 40), (380, 70)), 60, styled: true),
                              Label("Text", $"{storyLevels} LEVELS. FREE THE CHILDREN.", At((0.5, 1), (0, -40), (380, 40)), 22)]),
            Button("Halloween", Centre((230, 10), (400, 240)), "", color: "#4a2a08f0",
                   click: [C(Mm, "halloweenModeSelect"), C(Mm, "adShow"), C("/Canvas/ModeSelect", "SetActive", false), C(Lm, "SetActive", true)],
                   children: [Label("Name", "HALLOWEEN", At((0.5, 0), (0, 40), (380, 70)), 60, "#ffb040", styled: true),
                              Label("Text", $"{halloweenLevels} LEVELS. PUMPKINS THAT FLY.", At((0.5, 1), (0, -40), (380, 40)), 22)]),
            Button("Back", At((0, 1), (24, -24), (180, 60)), "BACK", key: "Escape",
                   click: [C("/Canvas/ModeSelect", "SetActive", false), C("/Canvas/Main", "SetActive", true)]),
        ], active: false);

        // Play only calls PlayButtonFunc; the switch from this page to ModeSelect is in the steps
        // of the ToModeAd loader. The store row is sized for five links: they start 222 apart and
        // are 210 wide, so the last ends at 4 * 222 + 210 = 1098, the width of Links. Another
        // entry in StoreGames needs a wider row and a storeLink6 operation, because the call name
        // is made from the position in the array.
        var main = Node("Main", Full(), [], [
            Label("Title", "FUNHOUSE", At((0.5, 0), (0, BannerClear), (900, 140)), 130, "#e8d8b0", styled: true),
            Button("Play", Centre((0, 40), (320, 90)), "PLAY", size: 40, key: "Enter", color: "#6a1010f0", click: [C(Mm, "PlayButtonFunc")]),
            Button("Coins", Centre((0, 150), (320, 64)), "+300 COINS (AD)", size: 20, color: "#0c4a14e0",
                   click: [C("/Canvas/RewardPanel", "SetActive", true)]),
            Button("Privacy", At((0, 1), (24, -24), (220, 48)), "PRIVACY POLICY", size: 16, click: [C(Mm, "privacyPolicy")]),
            Button("Rate", At((0, 1), (256, -24), (220, 48)), "RATE FUNHOUSE", size: 16, click: [C(Mm, "rateUS")]),
            Button("More", At((0, 1), (488, -24), (220, 48)), "ALL OUR GAMES", size: 16, click: [C(Mm, "moreGames")]),
            Button("Quit", At((1, 1), (-24, -24), (140, 48)), "QUIT", size: 16, click: [C(Mm, "exitFunc")]),
            SettingsPanelScene.OpenButton("/Canvas/SettingsPanel", At((1, 1), (-180, -24), (140, 48)), 16),
            // Escape on the main panel asks before quitting (a key only: nothing to see or click).
            Node("AskQuit", At((0, 0), (-100, -100), (1, 1)), [J.O(("type", "Button"), ("KeyBinding", "Escape"), ("OnClick", Calls(C("/Canvas/QuitConfirm", "SetActive", true))))]),
            // The store pages: this game's and four of our others, each named on its button.
            Node("Links", At((0.5, 1), (0, -84), (1098, 40)), [], StoreGames.Select((game, i) =>
                Button($"Store{i + 1}", At((0, 0), (i * 222, 0), (210, 40)), "STORE: " + game, size: 14,
                       click: [C(Mm, $"storeLink{i + 1}")]))),
        ]);
        // Looks like the gun page's reward panel but calls watchRewardedVideo on the Menu object,
        // so the two offers go through different managers. The Coins button on the main page opens
        // it.
        var reward = Panel("RewardPanel", [
            Label("Title", "FREE COINS", At((0.5, 0), (0, 30), (480, 60)), 48, "#f8e7b0", styled: true),
            Label("Text", "WATCH AN ADVERTISEMENT FOR 300 COINS", Centre((0, -10), (500, 40)), 22),
            Button("Watch", At((0, 1), (24, -24), (240, 64)), "WATCH", color: "#0c4a14e0", click: [C(Mm, "watchRewardedVideo")]),
            Button("Close", At((1, 1), (-24, -24), (200, 64)), "LATER", click: [C("/Canvas/RewardPanel", "SetActive", false)])]);
        // Coins sits directly under the canvas rather than in a page, so hiding a page does not
        // hide the balance. The loaders end by hiding themselves; ToModeAd first swaps Main for
        // ModeSelect, so the new page is already up when the loader goes.
        var ui = Canvas("Canvas", [
            Node("Shade", Full(), [Image("#00000070", raycast: false)]),
            main, modeSelect, levelSelection, gunSelection,
            CoinLabel("Coins", (24, 22)),
            reward,
            SettingsPanelScene.Panel("/Canvas/SettingsPanel"),
            Panel("QuitConfirm", [
                Label("Title", "QUIT FUNHOUSE?", At((0.5, 0), (0, 40), (480, 60)), 44, styled: true),
                Button("Yes", At((0, 1), (24, -24), (220, 64)), "QUIT", key: "Enter", color: "#6a1010f0", click: [C(Mm, "exitFunc")]),
                Button("No", At((1, 1), (-24, -24), (220, 64)), "STAY", key: "Escape", click: [C("/Canvas/QuitConfirm", "SetActive", false)])],
                box: (520, 260)),
            Delayed("RewardLoading", C(Mm, "showRewardAd"), C("/Canvas/RewardLoading", "SetActive", false)),
            AdLoader("ToModeAd", C("/Canvas/Main", "SetActive", false), C("/Canvas/ModeSelect", "SetActive", true), C("/Canvas/ToModeAd", "SetActive", false)),
            AdLoader("HalloweenAd", C("/Canvas/HalloweenAd", "SetActive", false)),
            AdLoader("HomeAd", C("/Canvas/HomeAd", "SetActive", false)),
            Notice("NoAd", NoAdText, -180),
        ]);
        // These values are paths into the canvas and the Music object, so a renamed panel must be
        // changed here too. The label goes in as a list under cashText, while GunSelectionManager
        // takes the same path as a single string.
        var menu = J.O(("type", "MainMenuManager"), ("levelSelection", Lm), ("mainMenu", "/Canvas/Main"), ("modeSelect", "/Canvas/ModeSelect"),
            ("adLoadingHalloween", "/Canvas/HalloweenAd"), ("adLoadingMenuToMode", "/Canvas/ToModeAd"),
            ("cashText", J.A("/Canvas/Coins/Value")), ("cashCollectSound", "/Music/Coin"),
            ("adLoadingPanelReward", "/Canvas/RewardLoading"), ("adNotAvailableReward", "/Canvas/NoAd"), ("adLoadingPanelHome", "/Canvas/HomeAd"),
            ("rewardPanel", "/Canvas/RewardPanel"));
        // The root names Menu, Music and Canvas are the first parts of the paths used above. Music
        // loops from the start at volume 0.6; its child Coin has neither setting and is the sound
        // both managers are given for collecting coins.
        return J.O(("name", "MainMenu"), ("settings", J.O(("ambient", "#0c0a0e"), ("fog", "#050306"), ("fogDensity", 0.05))), ("objects", J.A([
            .. FrontScenes.Backdrop(),
            J.O(("name", "Menu"), ("components", J.A(menu, J.O(("type", "ModeSelection"))))),
            J.O(("name", "Music"), ("components", J.A(J.O(("type", "AudioSource"), ("Clip", "menu_music"), ("Loop", true), ("PlayOnAwake", true), ("Volume", 0.6), ("Group", "Music")))),
                ("children", J.A(J.O(("name", "Coin"), ("components", J.A(J.O(("type", "AudioSource"), ("Clip", "coin")))))))),
            ui])));
    }
}
