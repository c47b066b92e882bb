using Game.Platform;

namespace Game.Core;

/// <summary>Runs a flow of the game without waiting for it; a failure nobody handled goes to the diagnostic log.</summary>
internal static class StartedTask
{
    public static async void Observe(Task flow, Engine engine, string what)
    {
        try
        {
            await flow;
        }
        catch (Exception failure)
        {
            engine.Log.Write($"{what} failed: {failure.GetType().Name}: {failure.Message}");
        }
    }
}
