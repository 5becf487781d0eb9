namespace Vantiro.Sdk;

/// <summary>How a dialog ended. The rate dialog reports only <see cref="Rated"/> to <see cref="Closed"/>.</summary>
public enum RateDialogResult
{
    Yes = 0,
    No = 1,

    /// <summary>The rate button was pressed (the store link has been handed to the URL opener).</summary>
    Rated = 2,

    /// <summary>The remind-later button was pressed.</summary>
    Remind = 3,

    /// <summary>The no-thanks button was pressed.</summary>
    Declined = 4,

    /// <summary>Dismissed without a button (the back key, or a press outside the dialog).</summary>
    Closed = 5,
}
