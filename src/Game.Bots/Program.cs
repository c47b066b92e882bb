/*
 * Starts the bots from the command line in the first mode that applies: help, aim bench, duels, or
 * a host whose bots take waiting searches. The chosen mode's result becomes the exit code, and 2
 * means the arguments were refused. Ctrl+C and SIGTERM cancel one shared token, which the duels
 * and the host watch.
 */
using Game.Contracts;
using Game.Bots.Bench;
using Game.Bots.Duels;
using Game.Bots.Hosting;
using Game.Bots.Play;

BotCommandLine options;
try
{
    options = BotCommandLine.Parse(args);
}
catch (ArgumentException wrong)
{
    Console.Error.WriteLine(wrong.Message);
    Console.Error.WriteLine(BotCommandLine.Usage);
    return 2;
}
if (options.Help)
{
    Console.WriteLine(BotCommandLine.Usage);
    return 0;
}
// Runs before the handlers below exist, so Ctrl+C ends a bench at once.
if (options.AimBenchShots > 0) return AimBench.Run(options.AimBenchShots, Console.Out);

using var stop = new CancellationTokenSource();
Console.CancelKeyPress += (_, press) =>
{
    // Without this the runtime would kill the process before the cancelled token could end the run
    // in order.
    press.Cancel = true;
    stop.Cancel();
};
// A terminating host (the package's launcher, a service manager) gets the same clean leave as Ctrl+C.
using var terminate = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, signal =>
{
    signal.Cancel = true;
    stop.Cancel();
});

void Report(string line) => Console.WriteLine($"{DateTime.UtcNow:HH:mm:ss} {line}");

var key = options.ReadOperatorKey();
// A missing key only warns; null is passed on.
if (key is null) Report($"No operator key (--operator-key-file or {BotCommandLine.OperatorKeyVariable}): bots that are not registered yet cannot register.");
if (options.Duels > 0) return DuelRun.Run(options, key, stop.Token, Report);

// Bots differ only by name, drawn from indexes 0 to Count - 1; ToList builds each settings object
// once.
var settings = Enumerable.Range(0, options.Count).Select(i => new BotSettings
{
    Name = BotNames.ForIndex(i),
    Skill = options.Skill,
    JoinAfterSeconds = options.JoinAfterSeconds,
    OperatorKey = key,
    Report = Report,
}).ToList();
using var host = new BotHost(options, settings, Report);
Report($"{options.Count} {options.Skill.Name} bots on {options.Server}, taking searches that waited {options.JoinAfterSeconds:0.#} s.");
return host.Run(stop.Token);
