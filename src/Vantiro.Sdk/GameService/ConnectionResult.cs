namespace Vantiro.Sdk;

/// <summary>The outcome of a sign-in started with <see cref="IGameService.Connect"/>.</summary>
public enum ConnectionResult
{
    Success = 0,
    ServiceMissing = 1,
    ServiceVersionUpdateRequired = 2,
    ServiceDisabled = 3,
    SignInRequired = 4,
    InvalidAccount = 5,
    ResolutionRequired = 6,
    NetworkError = 7,
    InternalError = 8,
    Canceled = 13,
    Timeout = 14,
}

/// <summary>The text form of a result code.</summary>
public static class ConnectionResultNames
{
    /// <summary>The code's name as the service writes it: upper case, words joined by underscores (SIGN_IN_REQUIRED).</summary>
    /// <remarks>A value outside the known codes is written as its number.</remarks>
    public static string CodeName(this ConnectionResult result)
    {
        var name = result.ToString();
        if (name.Length == 0 || char.IsDigit(name[0]) || name[0] == '-')
        {
            return name;
        }

        var text = new System.Text.StringBuilder(name.Length + 4);
        for (var i = 0; i < name.Length; i++)
        {
            if (i > 0 && char.IsUpper(name[i]))
            {
                text.Append('_');
            }

            text.Append(char.ToUpperInvariant(name[i]));
        }

        return text.ToString();
    }
}
