using System.Globalization;
using Vantiro.Engine;

namespace Vantiro.Game;

/// <summary>
/// The one gateway between the game and the settings store. Every read takes the caller's default for an
/// absent key; booleans and date-times are kept as text; every write chooses whether to save to disk at once.
/// Nothing is cached here: each call goes straight to the store, which answers reads from memory.
/// </summary>
/// <remarks>
/// Null or empty keys read as the default and write nothing. Booleans are stored as "True" or "False";
/// date-times in one form whatever the player's culture ("2026-12-31 18:13:10"). Dates written by earlier
/// versions in a culture's general form still read: the current culture's first, then the common ones'.
/// Text that does not parse reads as the default and is left in the store.
/// </remarks>
public sealed class DataManager : Behaviour
{
    private const string TrueText = "True";
    private const string FalseText = "False";
    private const string DateForm = "yyyy'-'MM'-'dd' 'HH':'mm':'ss";

    // Cultures whose general date forms earlier versions may have written, day-first ones before month-first.
    private static readonly string[] OldDateCultures = ["de-DE", "en-GB", "fr-FR", "ru-RU", "nl-NL", "es-ES", "it-IT", "pt-BR", "pl-PL", "tr-TR", "en-US", "ja-JP", "zh-CN", "ko-KR"];

    /// <summary>False for a null or empty key; otherwise whether the store holds it.</summary>
    public bool HasKey(string key) => !string.IsNullOrEmpty(key) && PlayerPrefs.HasKey(key);

    /// <summary>Removes <paramref name="key"/> from the store.</summary>
    public void DeleteKey(string key) => PlayerPrefs.DeleteKey(key);

    /// <summary>Removes every key from the store.</summary>
    public void DeleteAll() => PlayerPrefs.DeleteAll();

    /// <summary>Writes the store's pending changes to disk.</summary>
    public void Save() => PlayerPrefs.Save();

    public void SetInt(string key, int value, bool instantly = false)
    {
        if (string.IsNullOrEmpty(key))
        {
            return;
        }

        PlayerPrefs.SetInt(key, value);
        SaveIf(instantly);
    }

    public void SetFloat(string key, float value, bool instantly = false)
    {
        if (string.IsNullOrEmpty(key))
        {
            return;
        }

        PlayerPrefs.SetFloat(key, value);
        SaveIf(instantly);
    }

    public void SetString(string key, string value, bool instantly = false)
    {
        if (string.IsNullOrEmpty(key))
        {
            return;
        }

        PlayerPrefs.SetString(key, value);
        SaveIf(instantly);
    }

    public void SetBool(string key, bool value, bool instantly = false) => SetString(key, value ? TrueText : FalseText, instantly);

    public void SetDate(string key, DateTime value, bool instantly = false) =>
        SetString(key, FormatDate(value), instantly);

    /// <summary>The stored form of a date-time, the same under every culture.</summary>
    public static string FormatDate(DateTime value) => value.ToString(DateForm, CultureInfo.InvariantCulture);

    /// <summary>Reads the stored form, or the general form of the current or a common culture; false when none fits.</summary>
    public static bool TryParseDate(string text, out DateTime value)
    {
        if (DateTime.TryParseExact(text, DateForm, CultureInfo.InvariantCulture, DateTimeStyles.None, out value)
            || DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.None, out value))
        {
            return true;
        }

        foreach (var name in OldDateCultures)
        {
            DateTimeFormatInfo format;
            try
            {
                format = CultureInfo.GetCultureInfo(name).DateTimeFormat;
            }
            catch (CultureNotFoundException)
            {
                // The published game carries no culture data: every form it ever wrote is the invariant one.
                continue;
            }

            if (DateTime.TryParseExact(text, format.ShortDatePattern + " " + format.LongTimePattern, format, DateTimeStyles.None, out value))
            {
                return true;
            }
        }

        return DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.None, out value);
    }

    public int GetInt(string key, int defaultValue) => HasKey(key) ? PlayerPrefs.GetInt(key, defaultValue) : defaultValue;

    public float GetFloat(string key, float defaultValue) => HasKey(key) ? PlayerPrefs.GetFloat(key, defaultValue) : defaultValue;

    public string GetString(string key, string defaultValue) => HasKey(key) ? PlayerPrefs.GetString(key, defaultValue) : defaultValue;

    public bool GetBool(string key, bool defaultValue)
    {
        if (!HasKey(key))
        {
            return defaultValue;
        }

        var text = PlayerPrefs.GetString(key, string.Empty).Trim();
        if (string.Equals(text, TrueText, StringComparison.OrdinalIgnoreCase))
        {
            return true;
        }

        return string.Equals(text, FalseText, StringComparison.OrdinalIgnoreCase) ? false : defaultValue;
    }

    public DateTime GetDate(string key, DateTime defaultValue)
    {
        if (!HasKey(key))
        {
            return defaultValue;
        }

        var text = PlayerPrefs.GetString(key, string.Empty);
        return TryParseDate(text, out var value) ? value : defaultValue;
    }

    private static void SaveIf(bool instantly)
    {
        if (instantly)
        {
            PlayerPrefs.Save();
        }
    }
}
