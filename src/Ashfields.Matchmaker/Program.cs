using Ashfields.Matchmaker;
using Ashfields.Matchmaker.Hosting;

// Standalone: dotnet Ashfields.Matchmaker.dll --urls http://0.0.0.0:7700 [--Matchmaker:HeartbeatTimeoutSeconds=30]
var builder = WebApplication.CreateBuilder(args);
var options = builder.Configuration.GetSection(MatchmakerApp.OptionsSection).Get<MatchmakerOptions>() ?? new MatchmakerOptions();
var app = MatchmakerApp.Build(builder, options, TimeProvider.System);
await app.StartAsync();
// one line per bound address, so a script that asked for port 0 learns the real one
foreach (var url in app.Urls)
{
    Console.WriteLine($"Matchmaker listening on {url}");
}
await app.WaitForShutdownAsync();
