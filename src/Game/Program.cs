// Runs as the program's entry point, printing one notice to standard output.
Console.WriteLine("TargetDuel: the window comes next.");
