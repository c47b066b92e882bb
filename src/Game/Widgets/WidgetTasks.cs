using Game.Platform;

namespace Game.Widgets;

/// <summary>Runs a widget's timed move without waiting for it; a failure goes to the diagnostic log.</summary>
internal static class WidgetTasks
{
    public static async void Observe(Task move, Engine engine, string owner)
    {
        try
        {
            await move;
        }
        catch (Exception error)
        {
            engine.Log.Write($"{owner} failed: {error.GetType().Name}: {error.Message}");
        }
    }
}
