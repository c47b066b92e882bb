using System.Globalization;
using Game.Menu;
using Game.Platform.Rendering;
using Game.Platform.Scenes;

namespace Game.Scenes.MenuProps;

/// <summary>Shows which help page is open, "2 / 5", beside the page.</summary>
public sealed class HelpPageCounter : Component
{
    public Help help = null!;
    public TextLabel label = null!;

    protected override void Update() =>
        label.text = string.Format(CultureInfo.CurrentCulture, "{0} / {1}", help.index + 1, help.PageCount);
}
