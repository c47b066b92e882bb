using Game.Core;
using Game.Platform;
using Game.Platform.Input;
using Game.Platform.Rendering;
using Game.Platform.Scenes;

namespace Game.Menu;

/// <summary>
/// The intro: a short title sequence (the title fades in, holds, fades out), then the menu. A
/// click, a touch or a key moves on at once.
/// </summary>
public sealed class Intro : Component
{

    /// <summary>Game seconds of the whole title sequence.</summary>
    public float titleSeconds = 3f;
    /// <summary>Optional: the title that fades in and out.</summary>
    public TextLabel? title;

    private const float FadeShare = 0.25f;
    private double startedAt;
    private bool movedOn;

    protected override void Start()
    {
        startedAt = Engine.Time.time;
        Fade();
        Scope.Start(MoveOnLater, "The intro");
    }

    protected override void Update()
    {
        if (SkipAsked()) GoToMain();
        else Fade();
    }

    public void GoToMain()
    {
        if (movedOn) return;
        movedOn = true;
        Engine.Scenes.LoadScene(SceneIndex.Menu);
    }

    private async Task MoveOnLater()
    {
        await Scope.Delay(titleSeconds);
        GoToMain();
    }

    private bool SkipAsked()
    {
        var input = Engine.Input;
        if (input.KeysPressed.Count > 0 || input.TypedCharacters.Count > 0 || input.PadButtonsPressed.Count > 0) return true;
        foreach (var touch in input.Touches)
            if (touch.phase == TouchPhase.Began) return true;
        return false;
    }

    private void Fade()
    {
        if (title is null || titleSeconds <= 0f) return;
        var progress = (float)((Engine.Time.time - startedAt) / titleSeconds);
        var alpha = Math.Clamp(Math.Min(progress, 1f - progress) / FadeShare, 0f, 1f);
        title.color = title.color with { a = alpha };
    }
}
