/*
 * Builds the object tree of the home view in code, in two steps so that the menu's staged loading
 * can spread the work over frames. The first step makes the view, its UIHomeView component, the
 * experience bar and the coin counter; the second adds the title, connection status, play buttons
 * and bottom row. Widgets are handed to the components that use them as they are made, and
 * captions go through MenuLabel so they follow the language.
 */
using System.Numerics;
using Twinrise.Engine.UI;
using Twinrise.Engine.UI.Graphics;
using Twinrise.Game.Data;

namespace Twinrise.Game.UI.Menu;

/// <summary>
/// The home view: the title, the account's connection state, the big play button for the level to play next,
/// worlds and endless, and the row of options, quests (with its new-messages badge), shop and account.
/// </summary>
public static class HomeScreen
{
    public const string ViewName = "HomeView";

    /// <summary>Where the experience bar of the account goes (placed by the match screens).</summary>
    public const string ExperienceBarSlot = "ExperienceBarSlot";

    /// <summary>The label of the account's coin count.</summary>
    public const string CoinsValue = "CoinsValue";

    /// <summary>The account's experience bar template placed in the slot.</summary>
    public const string LevelBarTemplate = "UI/LevelBar";

    /// <summary>The screen in two frame-sized steps (the top with the experience bar and the coins, then the rest), each yielding the share done.</summary>
    public static IEnumerable<float> BuildInSteps(RectTransform parent, GameCatalog catalog)
    {
        // As an iterator, this runs nothing until it is enumerated, and a caller that stops after
        // the first share gets a screen without buttons.
        var (_, root) = MenuView.Create(parent, ViewName);
        // Added first because the buttons further down attach their clicks to it and it receives
        // the level caption.
        var home = root.Add<UIHomeView>();

        var slot = MenuStyle.Element(root, ExperienceBarSlot, new Vector2(0.5f, 1f), new Vector2(0, -40), new Vector2(1000, 110));
        slot.GameObject.Tag = ExperienceBarSlot;
        // The bar is optional: without the template the slot stays empty and the rest of the
        // screen is built as usual.
        if (catalog.Assets.ContentExists(new Engine.Assets.AssetReference(LevelBarTemplate)))
            catalog.Assets.LoadTemplate(LevelBarTemplate).Instantiate(parent.World, slot.Transform);

        var coins = MenuStyle.Element(root, "Coins", new Vector2(0f, 1f), new Vector2(40, -170), new Vector2(280, 84));
        coins.Add<Image>(i => { i.Sprite = "ui/chip"; i.RaycastTarget = false; });
        MenuStyle.Element(coins, "Icon", new Vector2(0f, 0.5f), new Vector2(22, 0), new Vector2(60, 60)).Add<Image>(i => { i.Sprite = "ui/coin"; i.RaycastTarget = false; });
        var coinsValue = MenuStyle.Text(coins, CoinsValue, new Vector2(0f, 0.5f), new Vector2(100, 0), new Vector2(160, 70), "0", 44, MenuStyle.Cream);
        // The "0" above is only a starting text; the component is given the label as its value.
        coins.Add<UIAccountCoins>(c => c.value = coinsValue);
        // Half of this screen's share; the menu scene scales it by 0.2, so it reports 0.1 of the
        // whole there.
        yield return 0.5f;

        var logo = MenuStyle.Element(root, "Logo", new Vector2(0.5f, 1f), new Vector2(0, -200), new Vector2(300, 300));
        logo.Add<Image>(i => { i.Sprite = "match/ball"; i.RaycastTarget = false; });
        MenuStyle.Text(root, "Title", new Vector2(0.5f, 1f), new Vector2(0, -520), new Vector2(1000, 180), "Twinrise", 150, MenuStyle.Cream);

        var status = MenuStyle.Element(root, "Status", new Vector2(0.5f, 1f), new Vector2(0, -720), new Vector2(760, 90));
        var dot = MenuStyle.Element(status, "Dot", new Vector2(0f, 0.5f), new Vector2(130, 0), new Vector2(30, 30));
        var dotImage = dot.Add<Image>(i => { i.Sprite = "menu/dot"; i.RaycastTarget = false; });
        var statusLabel = MenuStyle.Text(status, "Label", new Vector2(0f, 0.5f), new Vector2(180, 0), new Vector2(330, 90), "", 44, MenuStyle.Lilac, Engine.UI.Layout.UiAlignment.MiddleLeft);
        // Created with an empty caption because the binding on the next line writes the localized
        // one.
        var retry = MenuStyle.Button(status, "RetryConnectionButton", new Vector2(1f, 0.5f), new Vector2(0, 0), new Vector2(240, 90), "", primary: false, fontSize: 40);
        MenuLabel.Bind(MenuStyle.Caption(retry)!, LocalizedStringID.ButtonRetry);
        retry.GameObject.AddComponent<Backend.UIRetryConnection>();
        // The status component comes last, since it needs the label, the dot and the retry button
        // to exist.
        status.Add<UIConnectionStatus>(s => { s.label = statusLabel; s.dot = dotImage; s.retryButton = retry; });

        var play = MenuStyle.Button(root, "PlayButton", new Vector2(0.5f, 0.5f), new Vector2(0, -60), new Vector2(640, 220), "", fontSize: 96);
        // Bound as a function rather than an id, so the arrow is put in front again each time the
        // language changes.
        MenuLabel.Bind(MenuStyle.Caption(play)!, () => "▶ " + MenuText.Get(root.World, LocalizedStringID.ButtonPlay));
        play.OnClick.AddListener(home.SelectNextLevel);
        // Left empty here and handed to the home component.
        home.levelCaption = MenuStyle.Text(root, "NextLevel", new Vector2(0.5f, 0.5f), new Vector2(0, -220), new Vector2(900, 80), "", 46, MenuStyle.Gold);

        var worlds = MenuStyle.Button(root, "WorldsButton", new Vector2(0.5f, 0.5f), new Vector2(-170, -400), new Vector2(320, 150), "", primary: false, fontSize: 52);
        MenuLabel.Bind(MenuStyle.Caption(worlds)!, LocalizedStringID.ButtonWorld);
        // The two buttons sit 340 apart and are 320 wide, which leaves a gap of 20 between them.
        // Endless gets a click handler here, while the worlds button gets none.
        var endless = MenuStyle.Button(root, "EndlessButton", new Vector2(0.5f, 0.5f), new Vector2(170, -400), new Vector2(320, 150), "", primary: false, fontSize: 52);
        MenuLabel.Bind(MenuStyle.Caption(endless)!, LocalizedStringID.ButtonEndless);
        endless.OnClick.AddListener(home.SelectEndless);

        var row = MenuStyle.Element(root, "BottomRow", new Vector2(0.5f, 0f), new Vector2(0, 60), new Vector2(1000, 170));
        MenuStyle.Panel(row);
        SmallButton(row, "OptionsButton", 0, LocalizedStringID.ButtonOptions);
        // Kept, unlike the other three, because the badge is placed under this button and its
        // component is added to it.
        var quests = SmallButton(row, "QuestsButton", 1, LocalizedStringID.TextQuest);
        SmallButton(row, "ShopButton", 2, LocalizedStringID.ShopTitle);
        SmallButton(row, "AccountButton", 3, LocalizedStringID.ButtonAccount);

        var badge = MenuStyle.Element(quests, "NewMessagesBadge", new Vector2(0.5f, 1f), new Vector2(0, 40), new Vector2(230, 56));
        // The badge overlaps the button, so its image is not a raycast target.
        badge.Add<Image>(i => { i.Color = MenuStyle.Orange; i.RaycastTarget = false; });
        MenuLabel.Bind(MenuStyle.Text(badge, "Label", "", 30, MenuStyle.Ink), LocalizedStringID.TextNewMessages);
        // The component sits on the quests button, not on the badge, and is given the badge object
        // to work with.
        quests.GameObject.AddComponent<UINewMessagesBadge>(b => b.badge = badge.GameObject);
        yield return 1f;
    }

    private static RectTransform SmallButton(RectTransform row, string name, int index, LocalizedStringID caption)
    {
        // The step of 245 is the width of 225 plus a gap of 20, so index 3 lands at 20 + 735 =
        // 755. Four buttons with their gaps and margins fill the row's 1000 exactly; a fifth would
        // not fit.
        var button = MenuStyle.Button(row, name, new Vector2(0f, 0.5f), new Vector2(20 + index * 245, 0), new Vector2(225, 130), "", primary: false, fontSize: 36);
        MenuLabel.Bind(MenuStyle.Caption(button)!, caption);
        return button.GameObject.GetComponent<RectTransform>()!;
    }
}
