namespace Legions.Data;

/// <summary>
/// One fault found in a data table: the file, where in it (a record by position and id, a field, or a
/// line and position for a file that does not parse) and what is wrong.
/// </summary>
public sealed record DataProblem(string File, string Message)
{
    /// <summary>Position of the record in its list, counted from 1.</summary>
    public int? RecordNumber { get; init; }

    public int? RecordId { get; init; }

    public string? Field { get; init; }

    /// <summary>Line and position (both from 1) of a JSON fault.</summary>
    public int? Line { get; init; }

    public int? Position { get; init; }

    public static DataProblem ForRecord(string file, int number, int id, string? field, string message) =>
        new(file, message) { RecordNumber = number, RecordId = id, Field = field };

    public override string ToString()
    {
        var where = File;
        if (Line is not null) where += $", line {Line}, position {Position}";
        if (RecordNumber is not null) where += $", record #{RecordNumber}" + (RecordId is { } id ? $" (id {id})" : "");
        else if (RecordId is { } onlyId) where += $", id {onlyId}";
        if (Field is not null) where += $", field {Field}";
        return where + ": " + Message;
    }
}
