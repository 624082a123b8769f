namespace Ashfields.Matchmaker.Registry;

/// <summary>Why the registry turned a request down; the endpoints map each kind to an HTTP status.</summary>
internal enum Refusal
{
    None,
    Invalid,
    NotFound,
    TokenMissing,
    TokenWrong,
    WrongPassword,
    Full,
    Capacity,
    TooManyGuesses,
    TooManyFromAddress,
    Busy,
    HostAlive,
}

/// <summary>A refusal with its short reason, convertible to any <see cref="Outcome{T}"/>.</summary>
internal readonly record struct Refused(Refusal Kind, string Reason, TimeSpan RetryAfter = default);

/// <summary>A registry answer: a value, or a refusal with a short reason that is safe to show the caller.</summary>
/// <summary>A refusal may say how long to wait before asking again.</summary>
internal readonly record struct Outcome<T>(T? Value, Refusal Refusal, string Reason, TimeSpan RetryAfter = default)
{
    public bool Ok => Refusal == Refusal.None;

    public static implicit operator Outcome<T>(T value) => new(value, Refusal.None, "");

    public static implicit operator Outcome<T>(Refused refused) => new(default, refused.Kind, refused.Reason, refused.RetryAfter);
}
