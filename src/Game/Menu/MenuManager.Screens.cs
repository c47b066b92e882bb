using Game.Core;
using Game.Platform;
using Game.Platform.Audio;
using Game.Platform.Rendering;
using Game.Platform.Scenes;
using Game.Widgets;

namespace Game.Menu;

// The screens, the entrance's theme colour, the loading indicator and the help routing.
public sealed partial class MenuManager
{
    private const float WhooshDelay = 0.3f;
    private const float WhooshReverseDelay = 0.75f;
    private static readonly int EmissionColorId = Material.PropertyToID(Material.EmissionColorName);

    // The span of the current screen: flows that belong to it (a leaderboard fetch) end when another screen comes.
    private Platform.Timing.Scope? screenScope;
    // The time-out of the notice shown now; a newer notice ends it.
    private Platform.Timing.Scope? noticeScope;

    /// <summary>The lifetime of the screen shown now: it ends when the menu shows another screen, or none.</summary>
    public Platform.Timing.Scope ScreenScope => screenScope ??= Scope.CreateChild("screen");

    private void BeginScreen()
    {
        screenScope?.End();
        screenScope = Scope.CreateChild("screen");
    }

    /// <summary>Shows <paramref name="screen"/>: the current screen's buttons fly away, the new screen's fly in.</summary>
    public void SwitchScreen(GameObject screen)
    {
        ArgumentNullException.ThrowIfNull(screen);
        BeginScreen();
        screen.SetActive(true);
        PlaySoundDelayed(Sounds.whoosh, WhooshDelay);
        var leaving = ButtonsOf(currentScreen);
        var coming = ButtonsOf(screen);
        PlaySoundDelayed(Sounds.whooshReverse, WhooshReverseDelay);
        // A button on both lists disperses, then returns at once: the return stops the dispersal.
        foreach (var button in leaving) button.Disperse();
        foreach (var button in coming) button.Return();
        currentScreen = screen;
    }

    /// <summary>Sends the current screen's buttons away; no screen is current afterwards.</summary>
    public void RemoveScreen()
    {
        BeginScreen();
        PlaySoundDelayed(Sounds.whoosh, WhooshDelay);
        foreach (var button in ButtonsOf(currentScreen)) button.Disperse();
        currentScreen = null;
    }

    /// <summary>Gives up a search: white theme, and the screen the search started from comes back.</summary>
    public void BringPreviousScreen()
    {
        SetTheme(Color.White);
        var screen = previousScreen ?? titleScreen;
        BeginScreen();
        screen.SetActive(true);
        PlaySoundDelayed(Sounds.whooshReverse, WhooshReverseDelay);
        foreach (var button in ButtonsOf(screen)) button.Return();
        currentScreen = screen;
    }

    /// <summary>Colours the entrance: its active lights, and materials 1 and 2 of its own mesh, glowing.</summary>
    public void SetTheme(Color color)
    {
        audioSource?.PlayOneShot(Sounds.breaker);
        foreach (var light in entrance.GetComponentsInChildren<Light>()) light.color = color;
        var materials = entrance.GetComponent<MeshRenderer>()?.materials ?? [];
        for (var i = 1; i <= 2 && i < materials.Length; i++)
        {
            materials[i].color = color;
            materials[i].EnableKeyword(Material.EmissionKeyword);
            materials[i].SetColor(EmissionColorId, color);
        }
    }

    /// <summary>Plays <paramref name="clip"/> on the menu's effects player after <paramref name="delay"/> game seconds.</summary>
    public void PlaySoundDelayed(AudioClip clip, float delay) => Scope.Start(() => PlayLater(clip, delay), "A delayed menu sound");

    public void Help()
    {
        intendedScreen = titleScreen;
        SwitchScreen(helpScreen);
    }

    public void SoloPlay() => ShowWithHelpFirst(soloScreen);

    public void LeaveHelp() => SwitchScreen(intendedScreen ?? titleScreen);

    /// <summary>Drops the loading indicator into view, again from the top, with <paramref name="text"/>.</summary>
    public void ActivateLoading(string text)
    {
        SetWaitingText(text);
        loading.gameObject.SetActive(false);
        loading.gameObject.SetActive(true);
        audioSource?.PlayOneShot(Sounds.whoosh);
    }

    /// <summary>Changes the loading indicator's text and nothing else.</summary>
    public void SetWaitingText(string text)
    {
        if (loadingText is not null) loadingText.text = text;
    }

    public void RemoveWaitingText() => SwitchScreen(onlineScreen);

    /// <summary>Shows a short line for the player for <see cref="noticeSeconds"/>; it is also written to the log.</summary>
    public void ShowNotice(string text)
    {
        Engine.Log.Write(text);
        if (notice is null) return;
        notice.text = text;
        noticeScope?.End();
        var shown = noticeScope = Scope.CreateChild("notice");
        shown.Start(async () =>
        {
            await shown.Delay(noticeSeconds);
            notice.text = string.Empty;
        }, "The menu notice");
    }

    // Help comes first while it has never been seen; leaving it shows the chosen screen.
    private void ShowWithHelpFirst(GameObject target)
    {
        if (gameData.Settings.GetInt(TutorialKey, 0) != 0)
        {
            SwitchScreen(target);
            return;
        }
        intendedScreen = target;
        SwitchScreen(helpScreen);
    }

    // The buttons of a screen are those active in its hierarchy now, the screen object included.
    private static List<TargetButton> ButtonsOf(GameObject? screen) =>
        screen is null ? [] : screen.GetComponentsInChildren<TargetButton>();

    private async Task PlayLater(AudioClip clip, float delay)
    {
        await Scope.Delay(delay);
        audioSource?.PlayOneShot(clip);
    }
}
