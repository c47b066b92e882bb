/*
 * Keeps the game logic free of the window library: the assembly holding GameClient must not
 * reference Raylib, nor may any Raylib assembly be loaded in the test process.
 */
namespace Game.Tests.Core;

public sealed class AssemblyLayoutTests
{
    [Fact]
    public void The_games_logic_loads_no_window_library()
    {
        var referenced = typeof(GameClient).Assembly.GetReferencedAssemblies().Select(name => name.Name ?? "");

        Assert.DoesNotContain(referenced, name => name.Contains("Raylib", StringComparison.OrdinalIgnoreCase));
        // The headless tests run the whole game without it.
        Assert.DoesNotContain(AppDomain.CurrentDomain.GetAssemblies(), assembly => assembly.GetName().Name!.Contains("Raylib", StringComparison.OrdinalIgnoreCase));
    }
}
