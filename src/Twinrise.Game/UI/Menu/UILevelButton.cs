/*
 * Shows one level of a world panel and turns a press into the scene flow's current selection.
 * Build makes the widgets in code, Init binds the level and hooks up the press, and Refresh
 * redraws what depends on the save, the panel's lock state and highscore. While enabled, the
 * component listens to the account's score rows; OnHighscores copies its own level's score into
 * highscore and redraws. Until Init has set _level, Refresh, OnHighscores and OnClick return
 * early, so the button may be enabled before it is bound.
 */
using Twinrise.Engine.Assets;
using System.Numerics;
using Twinrise.Engine.Core;
using Twinrise.Engine.Rendering;
using Twinrise.Engine.UI;
using Twinrise.Engine.UI.Graphics;
using Twinrise.Engine.UI.Widgets;
using Twinrise.Game.App.Flow;
using Twinrise.Game.Backend;
using Twinrise.Game.Data;
using Twinrise.Game.Foundation;
using Twinrise.Engine.Numerics;

namespace Twinrise.Game.UI.Menu;

/// <summary>
/// A level of a world panel: its number, the stars collected, the best score; locked levels cannot be pressed.
/// A press selects the level in the scene flow (world, level, best score and display name) for the play view.
/// </summary>
public sealed class UILevelButton : Component
{
    [Authored] public bool initOnAwake;
    [Authored] public bool skipPlayLevelView;
    [Authored] public Color defaultColor = Color.FromHex("#8FB8FF");
    [Authored] public Color selectedColor = Color.FromHex("#FFD166");
    [Authored] public Image[] stars = [];
    [Authored] public Label? numberLabel;
    [Authored] public Label? scoreLabel;
    [Authored] public GameObject? lockIcon;
    [Authored] public Image? background;
    [Authored] public int highscore;

    private WorldData? _world;
    private LevelData? _level;
    private UIWorldPanel? _panel;
    private Button? _button;
    private DBManager? _db;

    public WorldData? WorldData => _world;
    public LevelData? LevelData => _level;
    public Button? Button => _button;
    public int Highscore => highscore;

    /// <summary>The button's look: a card with the number, three stars, the best score and a lock.</summary>
    public void Build(RectTransform element)
    {
        background = MenuStyle.Panel(element, "menu/level");
        numberLabel = MenuStyle.Text(element, "Number", new Vector2(0.5f, 1f), new Vector2(0, -30), new Vector2(280, 130), "", 110, MenuStyle.Ink);
        var starRow = MenuStyle.Element(element, "Stars", new Vector2(0.5f, 0f), new Vector2(0, 80), new Vector2(240, 80));
        stars = new Image[3];
        for (var i = 0; i < 3; i++)
        {
            var star = MenuStyle.Element(starRow, $"Star{i + 1}", new Vector2(0f, 0f), new Vector2(i * 80, 0), new Vector2(80, 80));
            // Neither the stars nor the lock are raycast targets, so presses over them go to what
            // lies beneath.
            stars[i] = star.Add<Image>(img => { img.Sprite = "match/star-icon"; img.RaycastTarget = false; });
        }
        scoreLabel = MenuStyle.Text(element, "Best", new Vector2(0.5f, 0f), new Vector2(0, 20), new Vector2(280, 50), "", 34, MenuStyle.Ink);
        var lockElement = MenuStyle.Element(element, "Lock", new Vector2(0.5f, 0.5f), new Vector2(0, 10), new Vector2(150, 150));
        lockElement.Add<Image>(i => { i.Sprite = "menu/lock"; i.RaycastTarget = false; });
        lockIcon = lockElement.GameObject;
        _button = element.Add<Button>();
        _button.NavigationName = "LevelButton";
        _button.TargetGraphic = background;
    }

    protected override void Awake()
    {
        _button ??= GetComponent<Button>();
        if (initOnAwake && _world is not null && _level is not null) Init(_world, _level, null, 0);
    }

    /// <summary>
    /// Binds the button to a level. worldPanel may be null, in which case no panel lock applies and
    /// no selection is reported. An index of 0 or less leaves the number label as it is, which is
    /// how Awake calls it.
    /// </summary>
    public void Init(WorldData world, LevelData level, UIWorldPanel? worldPanel, int index)
    {
        _world = world;
        _level = level;
        _panel = worldPanel;
        if (index > 0 && numberLabel is not null) numberLabel.Text = index.ToString(System.Globalization.CultureInfo.InvariantCulture);
        _button ??= GetComponent<Button>();
        _button?.OnClick.AddListener(OnClick);
        SetSelected(false);
        // Comes after SetSelected(false), so the reset cannot wipe a highlight the panel gives to
        // the level played last.
        if (World.Preferences.GetInt(Foundation.PlayerPrefKey.LastStoryPlayed, -1) == level.DatabaseId && worldPanel is not null) worldPanel.ChangeSelected(this);
        Refresh();
    }

    protected override void OnEnable()
    {
        // The manager is kept in _db so that OnDisable unregisters from the same instance. Rows
        // that arrived while the button was disabled raised no call here, so the current ones are
        // read once after registering.
        _db = ConnectionManager.DBManagerOf(World);
        _db?.RegisterOnHighscoresUpdated(OnHighscores);
        if (_db is not null) OnHighscores(_db.accountLevelsHighscores);
        Refresh();
    }

    protected override void OnDisable()
    {
        _db?.UnregisterOnHighscoresUpdated(OnHighscores);
        _db = null;
    }

    /// <summary>Lock, stars and best score from the save file and the account.</summary>
    public void Refresh()
    {
        if (_level is null) return;
        var save = World.Services.TryGet<SaveSystem>();
        // Without a save service the level counts as unlocked with no stars; a panel that is not
        // Unlocked locks it whatever the save says.
        var unlocked = save?.IsUnlocked(_level) ?? true;
        if (_panel is not null && _panel.LockState != WorldState.Unlocked) unlocked = false;
        if (_button is not null) _button.Interactable = unlocked;
        lockIcon?.SetActive(!unlocked);
        numberLabel?.GameObject.SetActive(unlocked);
        var collected = save?.GetStarsCollected(_level) ?? 0;
        // With 2 stars collected, stars 0 and 1 turn white and star 2 is dimmed; on a locked level
        // they are all hidden.
        for (var i = 0; i < stars.Length; i++)
        {
            stars[i].GameObject.SetActive(unlocked);
            stars[i].Color = i < collected ? Color.White : new Color(0.1f, 0.08f, 0.25f, 0.35f);
        }
        if (scoreLabel is not null) scoreLabel.Text = unlocked && highscore > 0 ? highscore.ToString(System.Globalization.CultureInfo.InvariantCulture) : "";
    }

    public void SetSelected(bool isSelected)
    {
        if (background is not null) background.Color = isSelected ? selectedColor : defaultColor;
    }

    private void OnHighscores(IReadOnlyList<int[]> rows)
    {
        if (_level is null) return;
        // A row holds the level's DatabaseId, then its score; shorter rows are skipped. The last
        // matching row wins, and with no match the earlier highscore stays.
        foreach (var row in rows)
            if (row.Length > 1 && row[0] == _level.DatabaseId) highscore = row[1];
        Refresh();
    }

    private void OnClick()
    {
        if (_world is null || _level is null) return;
        // The selection has to be in place before CreateGameplayScene, which skipPlayLevelView
        // calls within the same press.
        SceneLoader.Of(World)?.SetGameplaySettings(this, LevelNames.Of(_world, _level));
        _panel?.ChangeSelected(this);
        if (skipPlayLevelView) SceneLoader.Of(World)?.CreateGameplayScene();
    }
}
