using System.Collections;
using Twinrise.Engine.Platform;
using Twinrise.Engine.Routines;
using Twinrise.Engine.UI;
using Twinrise.Game.App;

namespace Twinrise.Game.Backend;

/// <summary>
/// Signs the player in to the game-services account, starts the account load and shows the
/// no-network popups. It finds the <see cref="Backend.DBManager"/> among its children and publishes it.
/// </summary>
public sealed class ConnectionManager : Singleton<ConnectionManager>
{
    /// <summary>Seconds of real time the connect routine waits before signing in.</summary>
    public const float ConnectDelay = 1f;

    public string noConnectionSimplePopup = "NoNetworkMessagePopUp";
    public string noConnectionRetryPopup = "NoNetworkRetryPopUp";

    private DBManager? _dbManager;

    /// <summary>The backend client of the running game, or null before the app-wide objects exist.</summary>
    public static DBManager? dbManager => Instance?._dbManager;

    /// <summary>The backend client of the running game, or null before the app-wide objects exist.</summary>
    public static DBManager? DBManager => dbManager;

    /// <summary>True while the game-services account is signed in.</summary>
    public bool GameServiceConnected => SignIn?.IsSignedIn == true;

    private IGameServices? SignIn => World.Services.TryGet<IGameServices>();

    protected override void Awake()
    {
        if (!TakeSlot())
        {
            return;
        }
        _dbManager = GetComponentInChildren<DBManager>(includeInactive: true);
        if (_dbManager is null)
        {
            DebugMessage.DevError("ConnectionManager has no DBManager among its children.");
        }
        Connect();
    }

    /// <summary>Signs in and loads the account after a short wait; called on every main-menu load and by the retry button.</summary>
    public void Connect() => StartRoutine(CoConnect(ConnectDelay));

    public IEnumerator CoConnect(float t)
    {
        yield return Wait.RealSeconds(t);
        while (World.Services.TryGet<BackendSettings>() is { IsStarting: true }) yield return null;
        var signIn = SignIn;
        if (signIn is null)
        {
            LoginComplete(false);
        }
        else if (signIn.IsSignedIn)
        {
            LoadAccount(signIn);
        }
        else
        {
            signIn.SignIn(LoginComplete);
        }
    }

    /// <summary>The outcome of a sign-in: load the account, or redraw from the cache and offer a retry.</summary>
    public void LoginComplete(bool success)
    {
        if (success && SignIn is { IsSignedIn: true } signIn)
        {
            LoadAccount(signIn);
            return;
        }
        _dbManager?.LocalUpdate();
        ShowRetryConnectionErrorPopup();
    }

    /// <summary>Whether the player is signed in; shows the simple no-network popup when not.</summary>
    public bool ConnectionCheckAndFeedback()
    {
        var connected = GameServiceConnected;
        if (!connected)
        {
            ShowConnectionErrorPopup();
        }
        return connected;
    }

    /// <summary>
    /// Shows a no-network popup (the simple one when no name is given), unless it is already waiting in
    /// the popup queue; <paramref name="text"/>, when given, replaces the popup's text.
    /// </summary>
    public void ShowConnectionErrorPopup(string? popupName = null, string? text = null)
    {
        var name = string.IsNullOrEmpty(popupName) ? noConnectionSimplePopup : popupName;
        var navigation = UiSystem.Of(World).Navigation;
        if (navigation.Popups.IsInQueue(name) || navigation.GetPopup(name) is not { } popup)
        {
            return;
        }
        if (text is not null)
        {
            popup.SetTexts(text);
        }
        navigation.ShowPopup(popup);
    }

    public void ShowRetryConnectionErrorPopup() => ShowConnectionErrorPopup(noConnectionRetryPopup);

    private void LoadAccount(IGameServices signIn)
    {
        if (_dbManager is null)
        {
            DebugMessage.DevError("cannot load the account without a DBManager.");
            return;
        }
        _dbManager.LoadDatabaseData(signIn.PlayerId ?? string.Empty, signIn.PlayerName ?? string.Empty);
    }
}
