/*
 * Turns the command line into one action and an exit code: 0 for help, a successful stop or a
 * finished game, 1 for a failed stop or start, 2 for bad arguments.
 */
using Game;
using Game.Launch;

try
{
    var options = LaunchOptions.Parse(args);
    if (options.ShowHelp)
    {
        Console.WriteLine(LaunchOptions.Usage);
        return 0;
    }
    // Help was checked first, so asking for both only prints the usage.
    if (options.StopLocalServer)
    {
        var (stopped, line) = Game.Launch.LocalServer.LocalServerStopper.Stop(Game.Launch.LocalServer.LocalServerSetup.DefaultDataFolder());
        Console.WriteLine(line);
        return stopped ? 0 : 1;
    }
    return GameLauncher.Run(options);
}
catch (ArgumentException error)
{
    Console.Error.WriteLine(error.Message);
    Console.Error.WriteLine(LaunchOptions.Usage);
    return 2;
}
catch (InvalidOperationException error)
{
    Console.Error.WriteLine($"TargetDuel could not start: {error.Message}");
    return 1;
}
