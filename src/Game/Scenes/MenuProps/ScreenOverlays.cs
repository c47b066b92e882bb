using Game.Menu;
using Game.Platform.Scenes;
using Game.Platform.Ui;

namespace Game.Scenes.MenuProps;

/// <summary>
/// Shows the screen-space part of a menu screen (headings, fields, sliders, panels) exactly while
/// that screen is the menu's current one, so texts never outstay their buttons. A shown part's
/// first text field takes the keyboard at once.
/// </summary>
public sealed class ScreenOverlays : Component
{
    public MenuManager menu = null!;
    private readonly List<(GameObject Screen, GameObject Overlay)> overlays = new();
    private GameObject? shownFor;
    private bool first = true;

    public void Add(GameObject screen, GameObject overlay)
    {
        overlays.Add((screen, overlay));
        overlay.SetActive(false);
    }

    protected override void Update()
    {
        var current = menu.currentScreen;
        if (!first && ReferenceEquals(current, shownFor)) return;
        first = false;
        shownFor = current;
        foreach (var (screen, overlay) in overlays)
        {
            var show = ReferenceEquals(screen, current);
            overlay.SetActive(show);
            if (show) overlay.GetComponentInChildren<InputField>()?.ActivateInputField();
        }
    }
}
