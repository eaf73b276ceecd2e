using Twinrise.Engine.Assets;
using System.Collections;
using Twinrise.Engine.Core;
using Twinrise.Engine.Platform;
using Twinrise.Engine.Routines;
using Twinrise.Engine.UI;
using Twinrise.Game.App;
using Twinrise.Game.Foundation;

namespace Twinrise.Game.Backend;

/// <summary>
/// Signs the player in to the game-services account, starts the account load and shows the
/// no-network popups. It finds the <see cref="Backend.DBManager"/> among its children and publishes it.
/// </summary>
public sealed class ConnectionManager : Singleton<ConnectionManager>
{
    /// <summary>Seconds of real time the connect routine waits before signing in.</summary>
    public const float ConnectDelay = 1f;

    [Authored] public string noConnectionSimplePopup = "NoNetworkMessagePopUp";
    [Authored] public string noConnectionRetryPopup = "NoNetworkRetryPopUp";

    /// <summary>The first automatic retry after a failed connection, in real seconds; each failure doubles it up to the cap.</summary>
    [Authored] public float retryDelay = 2f;
    [Authored] public float maxRetryDelay = 60f;

    private DBManager? _dbManager;
    private int _failures;
    private double _nextRetryAt = double.PositiveInfinity;
    private int _attempt;

    /// <summary>Where the account stands: connecting, loaded from the server, or offline (retried later).</summary>
    public ConnectionState State { get; private set; } = ConnectionState.Connecting;

    /// <summary>Real seconds until the next automatic attempt while offline; infinity otherwise.</summary>
    public double SecondsToRetry => State == ConnectionState.Offline ? Math.Max(0, _nextRetryAt - World.Clock.RealTime) : double.PositiveInfinity;

    /// <summary>Failed connections in a row (the back-off grows with them).</summary>
    public int ConsecutiveFailures => _failures;

    /// <summary>The wait before the automatic attempt after <paramref name="failures"/> failures in a row: doubling, capped.</summary>
    public static float BackoffSeconds(int failures, float first, float cap) =>
        failures <= 0 ? 0f : MathF.Min(cap, first * MathF.Pow(2f, Math.Min(failures - 1, 30)));

    /// <summary>The backend client of the world's game, or null before its app-wide objects exist.</summary>
    public static DBManager? DBManagerOf(World? world) => Of(world)?._dbManager;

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
    public void Connect()
    {
        if (State == ConnectionState.Connecting && _attempt > 0 && _connecting) return;
        _attempt++;
        _connecting = true;
        State = ConnectionState.Connecting;
        _nextRetryAt = double.PositiveInfinity;
        StartRoutine(CoConnect(ConnectDelay));
    }

    private bool _connecting;

    protected override void Update()
    {
        if (State == ConnectionState.Offline && World.Clock.RealTime >= _nextRetryAt) Connect();
    }

    /// <summary>The account load's outcome: online, or offline with the next attempt after the back-off.</summary>
    public void ReportAccountLoad(bool success)
    {
        _connecting = false;
        if (success)
        {
            _failures = 0;
            State = ConnectionState.Online;
            _nextRetryAt = double.PositiveInfinity;
            return;
        }
        _failures++;
        State = ConnectionState.Offline;
        _nextRetryAt = World.Clock.RealTime + BackoffSeconds(_failures, retryDelay, maxRetryDelay);
    }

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
        ReportAccountLoad(false);
        if (_failures == 1) ShowRetryConnectionErrorPopup();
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
        if (navigation.Popups.IsInQueue(name))
        {
            // Never stacked twice; the one already there says the newer thing.
            if (text is not null)
            {
                foreach (var queued in navigation.PopupsOnScreen.Concat(navigation.Popups.Waiting))
                    if (queued.PopupName == name) queued.SetTexts(text);
            }
            return;
        }
        if (navigation.GetPopup(name) is not { } popup)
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
            ReportAccountLoad(false);
            return;
        }
        _dbManager.LoadDatabaseData(signIn.PlayerId ?? string.Empty, signIn.PlayerName ?? string.Empty);
    }
}

/// <summary>Where the account connection stands.</summary>
public enum ConnectionState { Connecting, Online, Offline }
