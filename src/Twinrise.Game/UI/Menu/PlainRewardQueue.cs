/*
 * Collects granted items into lists and shows each finished list in a popup. A caller obtains an
 * id from CreateNewList, adds items under it and then calls CompleteCreatingList, which moves the
 * list from the dictionary of open lists to the waiting queue. ShowRewards drains that queue,
 * turning each list into text with Describe and putting it into a popup made by Build.
 * RegisterIfMissing must have run for the popup template to be known to the navigation.
 */
using System.Globalization;
using System.Text;
using Twinrise.Engine.Core;
using Twinrise.Engine.Rendering;
using Twinrise.Engine.UI;
using Twinrise.Engine.UI.Graphics;
using Twinrise.Engine.UI.Layout;
using Twinrise.Engine.UI.Navigation;
using Twinrise.Engine.UI.Widgets;
using Twinrise.Game.Backend;
using Twinrise.Game.Backend.Services;
using Twinrise.Game.Data;
using Twinrise.Game.UI.Common;
using Twinrise.Engine.Numerics;

namespace Twinrise.Game.UI.Menu;

/// <summary>
/// Shows granted rewards (level-up rewards, ranking rewards) as a plain list popup, one popup per list, until the
/// reward screens of the economy exist. Registered only where no reward manager is.
/// </summary>
public sealed class PlainRewardQueue(World world) : IRewardQueue
{
    public const string PopupName = "PlainRewardPopup";

    private readonly Dictionary<int, List<(int ItemId, int Value)>> _creating = [];
    private readonly Queue<List<(int ItemId, int Value)>> _waiting = new();
    /// <summary>
    /// Incremented before use, so the first id is 1 and a default 0 does not match a list.
    /// </summary>
    private int _nextId;

    /// <summary>Registers the queue and its popup unless the world already has a reward manager.</summary>
    public static void RegisterIfMissing(World world)
    {
        // Checked first so that an existing reward queue stays in place; in that case the popup
        // template is not registered either.
        if (world.Services.TryGet<IRewardQueue>() is not null) return;
        world.Services.Register<IRewardQueue>(new PlainRewardQueue(world));
        world.Ui().Navigation.RegisterPopupTemplate(PopupName, Build);
    }

    /// <summary>The lines of the lists handed on and not shown yet.</summary>
    public int WaitingLists => _waiting.Count;

    public int CreateNewList(UIRewardGraphic rewardGraphic)
    {
        var id = ++_nextId;
        _creating[id] = [];
        return id;
    }

    /// <summary>
    /// Unknown ids are ignored, including those of completed lists. Adding the same item twice
    /// gives two lines, as values are not summed.
    /// </summary>
    public void AddToCreatingList(int listId, int itemId, int value)
    {
        if (_creating.TryGetValue(listId, out var list)) list.Add((itemId, value));
    }

    public void CompleteCreatingList(int listId, bool autoShow, bool highPriority)
    {
        // Removing the list closes its id, so a second call for it does nothing. An empty list is
        // dropped here and never becomes an empty popup.
        if (!_creating.Remove(listId, out var list) || list.Count == 0) return;
        _waiting.Enqueue(list);
        // Either flag shows everything waiting, including earlier lists completed with both flags
        // false. Priority does not reorder: the list has already joined the back of the queue.
        if (autoShow || highPriority) ShowRewards();
    }

    public void ShowOnMainMenuPopupAds() { }

    public void ShowRewards()
    {
        while (_waiting.Count > 0)
        {
            var list = _waiting.Dequeue();
            if (world.Ui().Navigation.GetPopup(PopupName) is not { } popup) return;
            // The texts follow the order in which Build fills TextSlots: title first, then items.
            popup.SetTexts(GameText.Get(world, LocalizedStringID.TextReward), Describe(list));
            world.Ui().Navigation.ShowPopup(popup);
        }
    }

    /// <summary>One line per item: currencies as amount and icon, other items by name and count.</summary>
    private string Describe(List<(int ItemId, int Value)> list)
    {
        // Both lookups can yield null; the lines then fall back to item ids.
        var db = ConnectionManager.DBManagerOf(world) ?? world.FindObjectOfType<DBManager>();
        var text = new StringBuilder();
        foreach (var (itemId, value) in list)
        {
            if (text.Length > 0) text.Append('\n');
            var item = db?.GetLinkedItemLinkedData(itemId);
            // A currency named Coins with value 50 reads "+50 Coins", another item named Hat with
            // value 2 reads "Hat ×2", and an unknown id 7 with value 3 reads "7 ×3".
            text.Append(item is CurrencyData
                ? "+" + value.ToString(CultureInfo.InvariantCulture) + " " + item.Name
                : (item?.Name ?? itemId.ToString(CultureInfo.InvariantCulture)) + " ×" + value.ToString(CultureInfo.InvariantCulture));
        }
        return text.ToString();
    }

    /// <summary>
    /// The parts share the 800-unit height without overlap: close button 50 to 180, items 200 to
    /// 600, title 620 to 740.
    /// </summary>
    private static UiPopup Build(RectTransform parent)
    {
        var root = parent.CreateChild(PopupName, new UiRect(120, 560, 840, 800));
        root.Add<Image>(i => { i.Sprite = "ui/panel"; i.NineSlice = new System.Numerics.Vector4(80, 80, 80, 80); });
        var popup = root.Add<UiPopup>();
        popup.TextSlots.Add(Text(root, "Title", new UiRect(40, 620, 760, 120), 60, Color.FromHex("#FFD166")));
        popup.TextSlots.Add(Text(root, "Items", new UiRect(60, 200, 720, 400), 54, Color.FromHex("#FFF7E8")));
        var close = root.CreateChild("Close", new UiRect(220, 50, 400, 130));
        close.Add<Image>(i => { i.Sprite = "ui/button-orange"; i.NineSlice = new System.Numerics.Vector4(70, 70, 70, 70); });
        Text(close, "Label", new UiRect(0, 0, 400, 130), 56, Color.FromHex("#2A1A10")).Text = GameText.Get(parent.World, LocalizedStringID.ButtonConfirm);
        close.Add<Button>().OnClick.AddListener(() => popup.Hide());
        return popup;
    }

    private static Label Text(RectTransform parent, string name, UiRect rect, float size, Color color) =>
        parent.CreateChild(name, rect).Add<Label>(l =>
        {
            l.FontSize = size;
            l.Color = color;
            l.Alignment = UiAlignment.MiddleCenter;
            l.Wrap = true;
            l.RaycastTarget = false;
        });
}
