namespace Vantiro.Sdk;

/// <summary>How long a toast stays.</summary>
public enum ToastLength
{
    /// <summary>About two seconds.</summary>
    Short = 0,

    /// <summary>About three and a half seconds.</summary>
    Long = 1,
}
