using Ashfields.Fuzz;

// Usage: Ashfields.Fuzz [--target HOST:PORT] [--seconds N] [--seed N] [--sockets N]
// Without --target it starts a headless host of its own (beside it), fuzzes it, stops it with SIGTERM and
// checks its log. Prints what it sent and whether the host survived; exit code 0 when it did.
var (options, error) = FuzzOptions.Parse(args);
if (options == null)
{
    Console.Error.WriteLine($"Ashfields.Fuzz: {error}");
    Console.Error.WriteLine(FuzzOptions.Usage);
    return 2;
}
var report = await Fuzzer.RunAsync(options, Console.Out, CancellationToken.None);
Console.Out.WriteLine(report.Summary);
return report.Survived ? 0 : 1;
