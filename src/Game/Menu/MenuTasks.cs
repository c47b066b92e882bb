using Game.Platform;

namespace Game.Menu;

/// <summary>Runs a menu flow without waiting for it; a failure nobody handled goes to the diagnostic log.</summary>
internal static class MenuTasks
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
