/*
 * Turns HTTP requests under /matches into registry calls, and the registry's outcomes back into
 * status codes and JSON. A handler that takes a body first runs ReadBody, which yields either the
 * parsed body or a ready refusal. It then hands the registry the body's values, with the caller's
 * address or bearer token where the call needs one. Answer, Done or Verify itself turns the
 * outcome into the response. No state is kept here: the registry and CallerAddress are injected
 * from the service container for each request.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Ashfields.Matchmaker.Registry;
using Microsoft.AspNetCore.Mvc;

namespace Ashfields.Matchmaker.Api;

/// <summary>
/// The HTTP face of the registry. Bodies and query strings are read here by hand so that every bad input
/// gets a 400 with a short reason instead of an empty answer. Host calls carry the host token as a bearer
/// token, never in the path or query, so request logs cannot catch it.
/// </summary>
internal static class MatchEndpoints
{
    /// <summary>
    /// Applies only when the query leaves size out or empty; an explicit size=0 reaches the
    /// registry as 0.
    /// </summary>
    const int DefaultPageSize = 50;

    public static void Map(IEndpointRouteBuilder app)
    {
        var matches = app.MapGroup("/matches");
        matches.MapPost("", Create);
        matches.MapGet("", List);
        // The {id} segment is bound by name to the handlers' id parameter, so the two must be
        // renamed together.
        matches.MapPost("/{id}/join", Join);
        matches.MapPost("/{id}/verify", Verify);
        matches.MapPost("/{id}/heartbeat", Heartbeat);
        matches.MapPost("/{id}/move", Move);
        matches.MapDelete("/{id}", Destroy);
    }

    static async Task<IResult> Create(HttpContext context, [FromServices] MatchRegistry registry, [FromServices] CallerAddress callers)
    {
        var (body, error) = await ReadBody(context, MatchmakerJson.Default.CreateMatchBody);
        if (body == null)
        {
            return error!;
        }
        // the match is advertised at the address the host called from: a host cannot point joiners at someone
        // else's machine. The body's hostAddress is still read, for older hosts, and ignored.
        var caller = callers.Of(context);
        // Fields missing from the JSON arrive as their defaults (a null name, size 0) and are
        // passed on unchecked, so the registry has to judge them.
        var terms = new MatchTerms(body.Name, body.Size, body.Advertise, body.Password, caller, body.HostPort, body.Domain);
        return Secret(context, Answer(context, registry.Create(terms, caller), MatchmakerJson.Default.MatchCreated));
    }

    static IResult List(HttpContext context, [FromServices] MatchRegistry registry)
    {
        var query = context.Request.Query;
        // All four readers run before any result is looked at, so every out variable is assigned
        // and the first problem in this order is reported: page=x&size=y complains about page
        // only.
        string?[] problems =
        [
            ReadInt(query, "page", 0, out int page),
            ReadInt(query, "size", DefaultPageSize, out int size),
            ReadInt(query, "domain", 0, out int domain),
            ReadBool(query, "includePrivate", true, out bool includePrivate),
        ];
        if (problems.FirstOrDefault(p => p != null) is { } invalid)
        {
            return Refuse(Refusal.Invalid, invalid);
        }
        // An absent filter converts to null and a repeated one to its values joined by commas.
        // Negative numbers get this far too, since ReadInt checks the form and not the range.
        return Answer(context, registry.List(new ListQuery(page, size, query["filter"], includePrivate, domain)), MatchmakerJson.Default.MatchPage);
    }

    static async Task<IResult> Join(HttpContext context, string id, [FromServices] MatchRegistry registry, [FromServices] CallerAddress callers)
    {
        var (body, error) = await ReadBody(context, MatchmakerJson.Default.JoinBody);
        if (body == null)
        {
            return error!;
        }
        return Secret(context, Answer(context, registry.Join(id, body.Password, callers.Of(context)), MatchmakerJson.Default.JoinGrant));
    }

    static async Task<IResult> Verify(HttpContext context, string id, [FromServices] MatchRegistry registry)
    {
        var (body, error) = await ReadBody(context, MatchmakerJson.Default.VerifyBody);
        if (body == null)
        {
            return error!;
        }
        var outcome = registry.Verify(id, HostToken(context), body.Ticket);
        // A ticket that does not pass can still be an Ok outcome with the value false, answered as
        // 200 with accepted false. The host must therefore read the body and not go by the status
        // alone.
        return outcome.Ok ? Results.Json(new VerifyAnswer(outcome.Value), MatchmakerJson.Default.VerifyAnswer) : Refuse(outcome.Refusal, outcome.Reason);
    }

    static async Task<IResult> Heartbeat(HttpContext context, string id, [FromServices] MatchRegistry registry)
    {
        var (body, error) = await ReadBody(context, MatchmakerJson.Default.HeartbeatBody);
        if (body == null)
        {
            return error!;
        }
        return Done(registry.Heartbeat(id, HostToken(context), body.Players));
    }

    /// <summary>The succession token comes as the bearer token; the match moves to the address of the caller.</summary>
    static async Task<IResult> Move(HttpContext context, string id, [FromServices] MatchRegistry registry, [FromServices] CallerAddress callers)
    {
        var (body, error) = await ReadBody(context, MatchmakerJson.Default.MoveBody);
        if (body == null)
        {
            return error!;
        }
        return Secret(context, Answer(context, registry.Move(id, HostToken(context), callers.Of(context), body.HostPort), MatchmakerJson.Default.MatchCreated));
    }

    static IResult Destroy(HttpContext context, string id, [FromServices] MatchRegistry registry) =>
        Done(registry.Destroy(id, HostToken(context)));

    static IResult Answer<T>(HttpContext context, Outcome<T> outcome, JsonTypeInfo<T> info)
    {
        if (outcome.Ok)
        {
            return Results.Json(outcome.Value, info);
        }
        if (outcome.RetryAfter > TimeSpan.Zero)
        {
            // The header takes whole seconds, and rounding up keeps an obedient client from
            // returning too early: a wait of 1.2 s is sent as 2.
            context.Response.Headers.RetryAfter = Math.Ceiling(outcome.RetryAfter.TotalSeconds).ToString(CultureInfo.InvariantCulture);
        }
        return Refuse(outcome.Refusal, outcome.Reason);
    }

    static IResult Done(Outcome<bool> outcome) => outcome.Ok ? Results.NoContent() : Refuse(outcome.Refusal, outcome.Reason);

    static IResult Refuse(Refusal refusal, string reason) => Refuse(StatusOf(refusal), reason);

    /// <summary>
    /// Takes a bare status so that ReadBody can pass on the code Kestrel chose, which has no
    /// Refusal of its own.
    /// </summary>
    static IResult Refuse(int status, string reason) =>
        Results.Json(new ErrorAnswer(reason), MatchmakerJson.Default.ErrorAnswer, statusCode: status);

    /// <summary>
    /// Refusal.Invalid falls to the last arm, and so does any value not named here: a new Refusal
    /// is answered with 400 until it gets its own arm.
    /// </summary>
    static int StatusOf(Refusal refusal) => refusal switch
    {
        Refusal.NotFound => StatusCodes.Status404NotFound,
        Refusal.TokenMissing => StatusCodes.Status401Unauthorized,
        Refusal.TokenWrong or Refusal.WrongPassword => StatusCodes.Status403Forbidden,
        Refusal.Full or Refusal.HostAlive => StatusCodes.Status409Conflict,
        Refusal.Capacity or Refusal.Busy => StatusCodes.Status503ServiceUnavailable,
        Refusal.TooManyGuesses or Refusal.TooManyFromAddress => StatusCodes.Status429TooManyRequests,
        _ => StatusCodes.Status400BadRequest,
    };

    /// <summary>Answers that carry a host token or a ticket must not be kept by any cache on the way.</summary>
    static IResult Secret(HttpContext context, IResult result)
    {
        // Headers can still be set here because an IResult writes nothing until the framework
        // executes it after the handler returns. Refusals passed through Secret get the header as
        // well.
        context.Response.Headers.CacheControl = "no-store";
        return result;
    }

    /// <summary>
    /// Exactly one half of the pair is non-null, which is what lets callers write error! after
    /// finding a null body.
    /// </summary>
    static async Task<(T? Body, IResult? Error)> ReadBody<T>(HttpContext context, JsonTypeInfo<T> info) where T : class
    {
        if (!context.Request.HasJsonContentType())
        {
            return (null, Refuse(Refusal.Invalid, "expected a JSON body"));
        }
        try
        {
            // An aborted request throws a cancellation exception that none of the catches below
            // handles, so it leaves the handler.
            var body = await JsonSerializer.DeserializeAsync(context.Request.Body, info, context.RequestAborted);
            // The JSON literal null parses without an error but gives no object, so it needs its
            // own refusal.
            return body == null ? (null, Refuse(Refusal.Invalid, "expected a JSON object")) : (body, null);
        }
        catch (JsonException)
        {
            return (null, Refuse(Refusal.Invalid, "malformed JSON"));
        }
        catch (BadHttpRequestException e)
        {
            // Kestrel's body size cap lands here, whether the length was announced or not
            var reason = e.StatusCode == StatusCodes.Status413PayloadTooLarge ? "request body too large" : "unreadable request body";
            return (null, Refuse(e.StatusCode, reason));
        }
    }

    /// <summary>
    /// Returns null on success, otherwise the text for the 400. Signs are allowed, but spaces,
    /// separators, decimals and overflow are not: -5 passes, while 2.5 and 3000000000 fail.
    /// </summary>
    static string? ReadInt(IQueryCollection query, string key, int fallback, out int value)
    {
        // An absent or empty value skips TryParse and keeps the fallback. A failed TryParse
        // overwrites it with 0, so value must not be used when a problem is returned.
        value = fallback;
        var text = query[key].ToString();
        return text.Length == 0 || int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value)
            ? null
            : $"{key} must be a whole number";
    }

    static string? ReadBool(IQueryCollection query, string key, bool fallback, out bool value)
    {
        value = fallback;
        var text = query[key].ToString();
        // TryParse ignores case, so TRUE passes, but 1 and yes are refused.
        return text.Length == 0 || bool.TryParse(text, out value) ? null : $"{key} must be true or false";
    }

    /// <summary>The host token from <c>Authorization: Bearer …</c>; empty when there is none.</summary>
    static string HostToken(HttpContext context)
    {
        const string Scheme = "Bearer ";
        var header = context.Request.Headers.Authorization.ToString();
        // The scheme's trailing space is part of the match, so "bearer abc" gives "abc" while
        // "Bearerabc" or "Basic abc" gives no token.
        return header.StartsWith(Scheme, StringComparison.OrdinalIgnoreCase) ? header[Scheme.Length..].Trim() : "";
    }
}
