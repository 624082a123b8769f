/*
 * Assembles the web application for its callers to start: Build checks the options, sets Kestrel's
 * limits, registers the shared services and the sweeper, then maps the routes.
 */
using Ashfields.Matchmaker.Api;
using Ashfields.Matchmaker.Registry;

namespace Ashfields.Matchmaker.Hosting;

/// <summary>The one place the service is put together, for the standalone process and the embedded copy alike.</summary>
internal static class MatchmakerApp
{
    public const string OptionsSection = "Matchmaker";

    public static WebApplication Build(WebApplicationBuilder builder, MatchmakerOptions options, TimeProvider time)
    {
        // Comes first so that an option out of range throws before anything is built from it.
        options.Validate();
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = options.MaxRequestBodyBytes;
        });
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(time);
        builder.Services.AddSingleton(new CallerAddress(options));
        // A factory, because the logger can only be resolved once the container exists.
        builder.Services.AddSingleton(services => new MatchRegistry(options, time, services.GetRequiredService<ILogger<MatchRegistry>>()));
        builder.Services.AddHostedService<ExpirySweeper>();
        var app = builder.Build();
        MatchEndpoints.Map(app);
        return app;
    }
}
