/*
 * Builds one page of the worlds view and keeps it in step with the save file. Build must run
 * first: it stores the world and the one before it, creates the level grid and the locked panel,
 * and ends with Refresh. Refresh works out the lock state again, fills in the stars and the price
 * while the world is not unlocked, and then refreshes the level buttons. A successful purchase
 * leads back to Refresh, while RemoveLock opens the page without reading the save file. The
 * selected button is static, so a selection on one page clears the one on another.
 */
using Twinrise.Engine.Assets;
using System.Numerics;
using Twinrise.Engine.Core;
using Twinrise.Engine.UI;
using Twinrise.Engine.UI.Graphics;
using Twinrise.Engine.UI.Layout;
using Twinrise.Engine.UI.Widgets;
using Twinrise.Game.App;
using Twinrise.Game.Backend;
using Twinrise.Game.Data;

namespace Twinrise.Game.UI.Menu;

/// <summary>
/// One world's page: its name, a grid of level buttons, and while the world is locked a panel over the grid with
/// the stars collected on the previous world against the stars required and the offer to buy the world.
/// </summary>
public sealed class UIWorldPanel : Component
{
    /// <summary>The selected level button, shared by every panel.</summary>
    public static UILevelButton? currentSelected;

    [Authored] public GameObject? lockedPanel;
    [Authored] public Label? starsRequired;
    [Authored] public Button? purchaseButton;
    [Authored] public RectTransform? levelsContainer;

    /// <summary>
    /// Null for a world with none before it; the lock state and the collected stars are both asked
    /// for with this world.
    /// </summary>
    private WorldData? _previous;
    private readonly List<UILevelButton> _buttons = [];

    public WorldData? WorldData { get; private set; }
    public WorldState LockState { get; private set; }
    public IReadOnlyList<UILevelButton> LevelButtons => _buttons;

    public void Build(RectTransform page, WorldData? previous, WorldData world)
    {
        _previous = previous;
        WorldData = world;
        var title = MenuStyle.Text(page, "WorldTitle", new Vector2(0.5f, 1f), new Vector2(0, -10), new Vector2(1000, 120), "", 72, MenuStyle.Gold);
        MenuLabel.Bind(title, () => MenuText.Get(World, world.WorldName, world.DatabaseId));

        levelsContainer = MenuStyle.Element(page, "Levels", new Vector2(0.5f, 1f), new Vector2(0, -150), new Vector2(960, 1020));
        var grid = levelsContainer.Add<GridLayoutGroup>();
        // Three columns fill the container exactly: 3 × 300 plus 2 gaps of 30 is 960. Three rows
        // take 3 × 310 + 2 × 30 = 990 of the 1020 height.
        grid.CellSize = new Vector2(300, 310);
        grid.Spacing = new Vector2(30, 30);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 3;
        for (var i = 0; i < world.Levels.Count; i++)
        {
            var element = levelsContainer.CreateChild("LevelButton");
            var button = element.Add<UILevelButton>();
            button.Build(element);
            // The last argument counts from one, so the first level gets 1 while its list index is
            // 0.
            button.Init(world, world.Levels[i], this, i + 1);
            _buttons.Add(button);
        }

        // Same anchor and offset as the level grid but 40 wider and 20 taller, so the grid lies
        // within its area.
        var locked = MenuStyle.Element(page, "LockedPanel", new Vector2(0.5f, 1f), new Vector2(0, -150), new Vector2(1000, 1040));
        locked.Add<Image>(i => i.Color = MenuStyle.Dim);
        var card = MenuStyle.Element(locked, "Card", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(820, 560));
        MenuStyle.Panel(card);
        var lockIcon = MenuStyle.Element(card, "Lock", new Vector2(0.5f, 1f), new Vector2(0, -40), new Vector2(150, 150));
        lockIcon.Add<Image>(i => { i.Sprite = "menu/lock"; i.RaycastTarget = false; });
        MenuLabel.Bind(MenuStyle.Text(card, "LockedTitle", new Vector2(0.5f, 1f), new Vector2(0, -200), new Vector2(760, 90), "", 60, MenuStyle.Cream), LocalizedStringID.TextLocked);
        starsRequired = MenuStyle.Text(card, "StarsRequired", new Vector2(0.5f, 1f), new Vector2(0, -290), new Vector2(760, 80), "", 48, MenuStyle.Gold);
        purchaseButton = MenuStyle.Button(card, "PurchaseWorldButton", new Vector2(0.5f, 0f), new Vector2(0, 40), new Vector2(520, 130), "", fontSize: 48);
        purchaseButton.OnClick.AddListener(Purchase);
        lockedPanel = locked.GameObject;
        // Comes last because Refresh skips widgets that are still null and refreshes just the
        // buttons already in the list.
        Refresh();
    }

    /// <summary>The lock state, the stars and the purchase offer from the save file, and every level button again.</summary>
    public void Refresh()
    {
        if (WorldData is null) return;
        var save = World.Services.TryGet<SaveSystem>();
        // Without a save system the world counts as unlocked, so the page stays usable.
        LockState = save?.GetWorldLockState(_previous, WorldData) ?? WorldState.Unlocked;
        if (LockState == WorldState.Unlocked)
        {
            lockedPanel?.SetActive(false);
        }
        else
        {
            lockedPanel?.SetActive(true);
            var collected = save?.GetStarsCollected(_previous) ?? 0;
            if (starsRequired is not null)
            {
                // The binding is made on the first locked refresh and reused later. Its text
                // function is replaced each time because it captures the star count read in this
                // call; the old one would keep showing the earlier count.
                var binding = starsRequired.GetComponent<MenuLabel>() ?? MenuLabel.Bind(starsRequired, () => "");
                binding.text = () => MenuText.Get(World, LocalizedStringID.TextStarsRequired, collected, WorldData.StarsRequired);
                binding.Refresh();
            }
            if (purchaseButton is not null)
            {
                // A world that is locked but not yet unlockable still shows its price, with the
                // button disabled.
                purchaseButton.Interactable = LockState == WorldState.Unlockable;
                if (MenuStyle.Caption(purchaseButton) is { } caption) caption.Text = PriceText(WorldData);
            }
        }
        foreach (var button in _buttons) button.Refresh();
    }

    public void RemoveLock()
    {
        if (lockedPanel is null || !lockedPanel.ActiveSelf) return;
        // Set before the buttons refresh, so the panel they were given already reports the new
        // state.
        LockState = WorldState.Unlocked;
        var fade = lockedPanel.GetComponent<Image>();
        lockedPanel.SetActive(false);
        foreach (var button in _buttons) button.Refresh();
    }

    public void ChangeSelected(UILevelButton levelButton)
    {
        // The old button may have been destroyed with its page, hence the alive check. Clearing
        // before setting also leaves a button selected when it is chosen twice in a row.
        if (currentSelected.IsAlive()) currentSelected!.SetSelected(false);
        currentSelected = levelButton;
        levelButton.SetSelected(true);
    }

    /// <summary>The world at its default price, booked on the account; the lock goes once the server agreed.</summary>
    private void Purchase()
    {
        // The state is checked here as well as on the button, so a call in any other state ends
        // before the connection is checked.
        if (WorldData is null || LockState != WorldState.Unlockable) return;
        var db = ConnectionManager.DBManagerOf(World);
        if (db is null || ConnectionManager.Of(World)?.ConnectionCheckAndFeedback() != true) return;
        if (!WorldData.HasLinkedRows) return;
        db.AddItemOnInventory(WorldData, WorldData.DefaultPriceIndex, 1, status =>
        {
            // Any other status leaves the panel as it was, with the offer still open.
            if (status == CompletionStatus.Done) Refresh();
        });
    }

    private string PriceText(WorldData world)
    {
        if (!world.HasLinkedRows) return MenuText.Get(World, LocalizedStringID.ButtonPurchase);
        // Uses the same price index as Purchase, so the caption shows the row that is booked. A
        // cost of 500 gives the purchase text, two spaces and "500 ●".
        var row = world.Item(world.DefaultPriceIndex);
        return $"{MenuText.Get(World, LocalizedStringID.ButtonPurchase)}  {row.Cost} ●";
    }
}
