using System.Globalization;
using Game.Core;
using Game.Match;
using Game.Platform.Input;
using Game.Platform.Rendering;
using Game.Platform.Scenes;
using Game.Platform.Timing;
using Game.Platform.Ui;
using Game.Widgets;

namespace Game.Menu;

// The ways back: Escape on every screen, Cancel while a search can still be called off, Enter to
// send a typed name or room code, and the line that tells how the search stands.
public sealed partial class MenuManager
{
    /// <summary>How long the host of a private room waits for the friend, in seconds.</summary>
    public const int PrivateHostWaitSeconds = 120;
    public const string CancelledText = "Search cancelled";

    /// <summary>Optional: the Cancel target shown while a search can be called off; its parent holds it alone.</summary>
    public TargetButton? searchCancel;
    /// <summary>Optional: the line with the room code and the seconds left while a search runs.</summary>
    public TextLabel? searchStatus;
    /// <summary>Optional: the name field's count of characters against its limit.</summary>
    public TextLabel? nameCount;
    /// <summary>The buttons Enter presses on the registration and the private room screens.</summary>
    public TargetButton? confirm;
    public TargetButton? enterRoom;

    private Scope? searchScope;
    private bool cancelShown;

    /// <summary>The search has created or joined a battle and waits on it for the opponent.</summary>
    public bool WaitsForOpponent => gameData.Match.Search is { Battle: not null };

    /// <summary>A search runs and can still be called off: nobody has entered the match yet (the match's own rule).</summary>
    public bool CanCancelSearch => gameData.Match.CanCallOffSearch;

    /// <summary>Escape: calls off a search, or goes back to the screen before the current one.</summary>
    public void Back()
    {
        if (CanCancelSearch)
        {
            CancelSearch();
            return;
        }
        if (flyingIn || currentScreen is null || currentScreen == titleScreen) return;
        // A page of the settings (opened by one of its rows) goes back to the settings' list first.
        if (currentScreen == settingsScreen && settingsPanel is not null && settingsPanel.ClosePage()) return;
        SwitchScreen(currentScreen == privateScreen || currentScreen == replaysScreen ? onlineScreen
            : currentScreen == progressScreen ? soloScreen : titleScreen);
    }

    /// <summary>Calls off the search: the battle this device created or joined is deleted and the screen the search started from comes back.</summary>
    public void CancelSearch()
    {
        if (gameData.Match.Apply(new MatchInput.SearchCallingOff()).Refused) return;
        Scope.Start(CallOffSearch, "Calling off the search");
    }

    /// <summary>Enter on the registration screen: registers the typed name when it can be.</summary>
    public void SubmitName()
    {
        if (currentScreen == userScreen && confirm is { inactive: false } button) Press(button, CreateUser);
    }

    /// <summary>Enter on the private room screen: searches the typed room when the code is complete.</summary>
    public void SubmitRoomCode()
    {
        if (currentScreen == privateScreen && enterRoom is { inactive: false } button) Press(button, StartPrivateBattle);
    }

    /// <summary>Shows a refused character's reason for a moment.</summary>
    public void ShowRefusal(string reason) => ShowNotice(reason);

    /// <summary>The name field's character count, shown under it.</summary>
    public void ShowNameCount()
    {
        if (nameCount is not null)
            nameCount.text = string.Format(CultureInfo.InvariantCulture, "{0} / {1}", username.text.Length, username.characterLimit);
    }

    // Called every frame by the director.
    private void UpdateWaysBack()
    {
        var ui = UiSystem.Of(Engine);
        if (Controls.GameControls.Of(Engine, gameData.Settings).Pressed(Controls.GameAction.Back)) Back();
        if (ui.IsKeyFree(Key.Enter))
        {
            SubmitName();
            SubmitRoomCode();
        }

        var show = CanCancelSearch && currentScreen is null;
        if (searchCancel is not null && show != cancelShown)
        {
            cancelShown = show;
            if (show)
            {
                searchCancel.transform.parent?.gameObject.SetActive(true);
                searchCancel.Return();
            }
            else searchCancel.Disperse();
        }
        if (searchStatus is not null) searchStatus.text = show ? SearchStatusText() : string.Empty;
    }

    private string SearchStatusText()
    {
        var room = gameData.Match.Search is { IsPrivate: true } ? $"Room {roomCode.text}  \u00b7  " : "";
        var left = Math.Max(0, gameData.Match.SecondsToWait);
        var backKey = Controls.GameControls.Of(Engine).Bindings.KeyName(Controls.GameAction.Back);
        var stop = backKey is null ? "Cancel to stop" : $"{backKey} or Cancel to stop";
        return string.Format(CultureInfo.CurrentCulture, "{0}{1} s left  \u00b7  {2}", room, left, stop);
    }

    private void Press(TargetButton button, Action action)
    {
        button.Selected();
        action();
    }

    // Lets a search under way finish its look-up first, so a battle it is about to create is deleted too.
    private async Task CallOffSearch()
    {
        try
        {
            SetWaitingText(CancelledText);
            if (searchFlow is { IsCompleted: false } running)
            {
                try { await running; }
                catch (Exception) { /* the search's own failure handling has spoken */ }
            }
            searchScope?.End();
            searchScope = null;
            if (IsDestroyed) return;
            await DeleteWaitingBattle();
            if (IsDestroyed) return;
            loading.Disappear();
            BringPreviousScreen();
            gameData.Reset();
        }
        catch (Exception failure) when (!IsDestroyed)
        {
            Engine.Log.Write($"Calling off the search failed: {failure.GetType().Name}: {failure.Message}");
            loading.Disappear();
            BringPreviousScreen();
            gameData.Reset();
        }
    }
}
