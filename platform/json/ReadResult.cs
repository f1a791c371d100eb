using System.Diagnostics.CodeAnalysis;

namespace Engine;

/// <summary>What a reader made of a text: the value, or an error that says what was wrong and where.</summary>
public readonly record struct ReadResult<T>
{
    private ReadResult(T value, string? error)
    {
        Value = value;
        Error = error;
    }

    /// <summary>The value read; the type's default when reading failed.</summary>
    public T Value { get; }

    /// <summary>Null on success; otherwise the reason, with the position in the text where known.</summary>
    public string? Error { get; }

    [MemberNotNullWhen(false, nameof(Error))]
    public bool Ok => Error is null;

    public static ReadResult<T> Success(T value) => new(value, null);

    public static ReadResult<T> Failure(string error) => new(default!, error);
}
