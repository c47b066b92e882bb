using System.Text;
using Game.Core;
using Game.Online;
using Game.Platform.Input;
using Game.Platform.Rendering;
using Game.Platform.Scenes;
using Game.Platform.Ui;

namespace Game.Replays;

/// <summary>
/// The Replays screen of the menu: the player's last duels as the server archived them (opponent, role, result,
/// day), one of them chosen with the arrows (keys or buttons), and Watch plays it back in the arena.
/// </summary>
public sealed class ReplayList : Component, Controls.IKeepsArrowKeys
{
    public const int Shown = 20;
    public const string GatheringText = "Gathering your duels";
    public const string EmptyText = "No duel of yours is kept yet: play one, then watch it here";
    public const string UnavailableText = "Replays unavailable: the server did not answer";
    public const string LoadingText = "Fetching the duel's shots";

    public GameData gameData = null!;
    public OnlineServices online = null!;
    public TextLabel lines = null!;

    private List<ArchivedDuel> duels = new();
    private int chosen;
    // The first duel in view, when the list has room for fewer lines than it holds.
    private int first;
    private int roomLines = int.MaxValue;
    private Func<string, int>? linesOf;

    public IReadOnlyList<ArchivedDuel> Duels => duels;

    public int Chosen => chosen;

    protected override void OnEnable()
    {
        duels = new List<ArchivedDuel>();
        chosen = 0;
        first = 0;
        if (lines is not null) lines.text = GatheringText;
        Scope.Start(Fetch, "The Replays screen's list");
    }

    protected override void Update()
    {
        var ui = UiSystem.Of(Engine);
        if (ui.IsKeyFree(Key.Up)) Move(-1);
        if (ui.IsKeyFree(Key.Down)) Move(+1);
    }

    /// <summary>Chooses the duel above (-1) or below (+1) the chosen one.</summary>
    public void Move(int step)
    {
        if (duels.Count == 0) return;
        chosen = Math.Clamp(chosen + step, 0, duels.Count - 1);
        Render();
    }

    /// <summary>
    /// Gives the list room for <paramref name="lines"/> lines, a duel's line taking as many as
    /// <paramref name="measure"/> says (its text wraps): the list then shows the duels around the chosen one
    /// that fit. <see cref="int.MaxValue"/> and null show every duel.
    /// </summary>
    public void Relayout(int lines, Func<string, int>? measure)
    {
        roomLines = Math.Max(1, lines);
        linesOf = measure;
        if (duels.Count > 0) Render();
    }

    /// <summary>The duels in view: the first and how many.</summary>
    public (int First, int Count) InView { get; private set; }

    /// <summary>Fetches the chosen duel's shots and plays it back in the arena.</summary>
    public void Watch()
    {
        if (chosen >= duels.Count || watching) return;
        watching = true;
        var battleId = duels[chosen].battle_id;
        if (lines is not null) lines.text = LoadingText;
        Scope.Start(async () =>
        {
            try
            {
                if (await online.Replays.One(battleId) is not { } duel)
                {
                    if (lines is not null) lines.text = UnavailableText;
                    return;
                }
                gameData.replay = duel;
                Engine.Scenes.LoadScene(SceneIndex.Replay);
            }
            catch (Exception error)
            {
                Engine.Log.Write($"The archived duel {battleId} could not be read: {error.GetType().Name}: {error.Message}");
                if (lines is not null) lines.text = UnavailableText;
            }
            finally
            {
                watching = false;
            }
        }, "Fetching a duel to replay");
    }

    private bool watching;

    private async Task Fetch()
    {
        try
        {
            duels = await online.Replays.Last(Shown);
            chosen = 0;
            Render();
        }
        catch (Exception error)
        {
            Engine.Log.Write($"The duel archive could not be read: {error.GetType().Name}: {error.Message}");
            if (lines is not null) lines.text = UnavailableText;
        }
    }

    private void Render()
    {
        if (lines is null) return;
        if (duels.Count == 0)
        {
            lines.text = EmptyText;
            return;
        }
        var shown = new string[duels.Count];
        for (var i = 0; i < duels.Count; i++)
        {
            var line = ReplayTimeline.Describe(duels[i], gameData.user.Id);
            shown[i] = i == chosen ? "<color=#ffd24a>> " + line + "</color>" : "   " + line;
        }
        int Cost(int i) => linesOf?.Invoke(shown[i]) ?? 1;
        // The chosen duel stays in view: the window moves no further than it must.
        first = Math.Min(first, chosen);
        while (first < chosen && Sum(first, chosen) > roomLines) first++;
        var last = chosen;
        while (last + 1 < duels.Count && Sum(first, last + 1) <= roomLines) last++;
        while (first > 0 && Sum(first - 1, last) <= roomLines) first--;
        InView = (first, last - first + 1);
        int Sum(int from, int to)
        {
            var total = 0;
            for (var i = from; i <= to; i++) total += Cost(i);
            return total;
        }
        var text = new StringBuilder();
        for (var i = first; i <= last; i++) text.Append(shown[i]).Append('\n');
        lines.text = text.ToString();
    }
}
