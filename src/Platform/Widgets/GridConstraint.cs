namespace Ninefold.Platform.Widgets;

/// <summary>How a <see cref="GridLayout"/> decides its number of columns or rows.</summary>
public enum GridConstraint
{
    /// <summary>As many columns as fit the object's width; rows grow downwards.</summary>
    Flexible,

    /// <summary>A fixed number of columns, filled row by row; rows grow downwards.</summary>
    FixedColumnCount,

    /// <summary>A fixed number of rows, filled column by column; columns grow to the right.</summary>
    FixedRowCount,
}
