using System.Globalization;

namespace Gyrotops.Game.Content;

/// <summary>
/// One problem found in a content file: which file, where in it (JSON path and 1-based line and
/// column, 0 when unknown) and what is wrong.
/// </summary>
public sealed record ContentError(string File, string JsonPath, int Line, int Column, string Message)
{
    /// <summary>"file:line:column path: message", the form every content report uses.</summary>
    public override string ToString() =>
        Line > 0
            ? string.Create(CultureInfo.InvariantCulture, $"{File}:{Line}:{Column} {JsonPath}: {Message}")
            : string.Create(CultureInfo.InvariantCulture, $"{File} {JsonPath}: {Message}");
}

/// <summary>The outcome of loading one content file: the value, or the problems that kept it out.</summary>
public sealed class ContentResult<T>
    where T : class
{
    private ContentResult(T? value, IReadOnlyList<ContentError> errors)
    {
        Value = value;
        Errors = errors;
    }

    /// <summary>The loaded value; null when <see cref="Errors"/> is not empty.</summary>
    public T? Value { get; }

    /// <summary>Every problem found, in file order as far as the checks allow.</summary>
    public IReadOnlyList<ContentError> Errors { get; }

    /// <summary>True when the file loaded and passed every check.</summary>
    public bool Ok => Value is not null;

    /// <summary>All problems, one per line.</summary>
    public string Report => string.Join(Environment.NewLine, Errors);

    internal static ContentResult<T> Success(T value) => new(value, []);

    internal static ContentResult<T> Failure(IReadOnlyList<ContentError> errors) => new(null, errors);
}
