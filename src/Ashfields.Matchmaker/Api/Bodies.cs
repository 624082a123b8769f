namespace Ashfields.Matchmaker.Api;

/// <summary>
/// A new match. An empty host address means "the address this request came from". Setters, not init: the
/// generated reader gives a missing init property its type's default instead of the initializer.
/// </summary>
internal sealed class CreateMatchBody
{
    public string? Name { get; set; }
    public int Size { get; set; }
    public bool Advertise { get; set; } = true;
    public string? Password { get; set; }
    public string? HostAddress { get; set; }
    public int HostPort { get; set; }
    public int Domain { get; set; }
}

internal sealed class JoinBody
{
    public string? Password { get; set; }
}

internal sealed class VerifyBody
{
    public string? Ticket { get; set; }
}

internal sealed class HeartbeatBody
{
    public int Players { get; set; }
}

internal sealed class MoveBody
{
    public int HostPort { get; set; }
}

internal sealed record VerifyAnswer(bool Accepted);

internal sealed record ErrorAnswer(string Error);
