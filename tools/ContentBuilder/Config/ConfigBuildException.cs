namespace ContentBuilder.Config;

/// <summary>A configuration table that cannot be built; names the file, the row (1-based, 0 for the whole file) and the column.</summary>
public sealed class ConfigBuildException : Exception
{
    public ConfigBuildException(string file, int row, string column, string problem, long? uid = null)
        : base(Format(file, row, column, problem, uid))
    {
        File = file;
        Row = row;
        Column = column;
        Problem = problem;
    }

    public string File { get; }

    public int Row { get; }

    public string Column { get; }

    public string Problem { get; }

    private static string Format(string file, int row, string column, string problem, long? uid)
    {
        var where = row > 0 ? $" row {row}{(uid is { } u ? $" (UID {u})" : "")}" : "";
        var col = column.Length > 0 ? $" column {column}" : "";
        return $"{file}:{where}{(where.Length > 0 && col.Length > 0 ? "," : "")}{col}: {problem}";
    }
}
