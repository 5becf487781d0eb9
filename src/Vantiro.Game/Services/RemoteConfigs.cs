using System.Globalization;
using Vantiro.Engine;

namespace Vantiro.Game;

/// <summary>
/// The seven remote tuning values. Each lives only in the store, under a key equal to its name, with a
/// built-in default; a remote configuration delivered by the analytics service replaces them.
/// </summary>
/// <remarks>
/// <para>
/// The values reach the store through the live game manager, never through this component, because the
/// update listener registered at application start outlives the scene copy that registered it.
/// </para>
/// <para>
/// A delivery is applied whole or not at all: each text must be a plain number (digits, a decimal point, a
/// leading sign; no group separators, no exponent) inside its key's range (<see cref="Ranges"/>), else the
/// whole delivery is refused with one warning and every stored value stays. A stored value outside its range
/// (kept by an earlier version that took anything) reads as the default.
/// </para>
/// </remarks>
public sealed class RemoteConfigs : Behaviour
{
    private const string Absent = "-";

    private const NumberStyles PlainNumber = NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite
        | NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint;

    // The order of a delivery.
    private static readonly string[] Keys = ["rc_fal", "rc_ts", "rc_rs", "rc_fc", "rc_re", "rc_ffl", "rc_fs"];

    /// <summary>
    /// What each key can sensibly hold. A time scale or a turning sensitivity of 0 freezes play or the tower,
    /// a negative one runs it backwards, a huge one makes it unplayable; the water must not sink. The rockets
    /// switch and the value nothing reads take any integer; the female-ring threshold is compared with 0 to 5.
    /// </summary>
    internal static readonly IReadOnlyDictionary<string, (decimal Min, decimal Max)> Ranges = new Dictionary<string, (decimal, decimal)>(StringComparer.Ordinal)
    {
        ["rc_fal"] = (int.MinValue, int.MaxValue),
        ["rc_ts"] = (0.1m, 10m),
        ["rc_rs"] = (0.05m, 20m),
        ["rc_fc"] = (-1000m, 1000m),
        ["rc_re"] = (int.MinValue, int.MaxValue),
        ["rc_ffl"] = (0m, 1_000_000m),
        ["rc_fs"] = (0m, 100m),
    };

    /// <summary>The remote keys the game reads, in delivery order.</summary>
    internal static IReadOnlyList<string> KeyNames => Keys;

    /// <summary>Offered for later use; nothing reads it.</summary>
    public int rc_fal
    {
        get => Store.GetInt(nameof(rc_fal), 3);
        set => Store.SetInt(nameof(rc_fal), value, false);
    }

    /// <summary>The time scale of play, applied at each scene start.</summary>
    public float rc_ts
    {
        get => InRange(nameof(rc_ts), Store.GetFloat(nameof(rc_ts), 1f), 1f);
        set => Store.SetFloat(nameof(rc_ts), value, false);
    }

    /// <summary>Turning sensitivity: a drag over the screen's width turns the tower 360 × this degrees.</summary>
    public float rc_rs
    {
        get => InRange(nameof(rc_rs), Store.GetFloat(nameof(rc_rs), TurnRule.DefaultSensitivity), TurnRule.DefaultSensitivity);
        set => Store.SetFloat(nameof(rc_rs), value, false);
    }

    /// <summary>Female-ring threshold against a draw from 0 to 5.</summary>
    public float rc_fc
    {
        get => InRange(nameof(rc_fc), Store.GetFloat(nameof(rc_fc), 0f), 0f);
        set => Store.SetFloat(nameof(rc_fc), value, false);
    }

    /// <summary>Rockets on (non-zero) or off.</summary>
    public int rc_re
    {
        get => Store.GetInt(nameof(rc_re), 0);
        set => Store.SetInt(nameof(rc_re), value, false);
    }

    /// <summary>First relative level with rising water.</summary>
    public int rc_ffl
    {
        get => Store.GetInt(nameof(rc_ffl), 20) is var level && level >= Ranges[nameof(rc_ffl)].Min && level <= Ranges[nameof(rc_ffl)].Max ? level : 20;
        set => Store.SetInt(nameof(rc_ffl), value, false);
    }

    /// <summary>Rising speed of the water, in world units per second.</summary>
    public float rc_fs
    {
        get => InRange(nameof(rc_fs), Store.GetFloat(nameof(rc_fs), 1.5f), 1.5f);
        set => Store.SetFloat(nameof(rc_fs), value, false);
    }

    private static DataManager Store =>
        GameManager.Current?.dataManager ?? throw new InvalidOperationException("No live game manager to reach the store through.");

    private static RemoteConfigs Live =>
        GameManager.Current?.remoteConfigs ?? throw new InvalidOperationException("No live game manager to reach the remote values through.");

    /// <summary>Starts the analytics service and listens for its configurations, for the rest of the application.</summary>
    public void Init()
    {
        var analytics = GameServices.Analytics;
        analytics.Initialize();
        analytics.RemoteConfigUpdated += MyOnRemoteConfigsUpdateFunction;
    }

    /// <summary>
    /// Reads one delivered text as a value of <paramref name="key"/>: null when it is one, else why not (the
    /// text quoted and escaped, for a log line).
    /// </summary>
    internal static string? TryRead(string key, string? text, out decimal number)
    {
        // A missing text (as opposed to "-") counts as 0.
        number = 0m;
        if (text is not null && !decimal.TryParse(text, PlainNumber, CultureInfo.InvariantCulture, out number))
        {
            return "remote value " + key + " " + LogText.Quote(text) + " is not a plain number";
        }

        if (IsInteger(key))
        {
            // Integers drop the fraction toward zero.
            number = decimal.Truncate(number);
        }

        var (min, max) = Ranges[key];
        return number < min || number > max
            ? "remote value " + key + " " + LogText.Quote(text) + " is outside " + min.ToString(CultureInfo.InvariantCulture) + " to " + max.ToString(CultureInfo.InvariantCulture)
            : null;
    }

    private static bool IsInteger(string key) => key is "rc_fal" or "rc_re" or "rc_ffl";

    private static float InRange(string key, float value, float fallback)
    {
        var (min, max) = Ranges[key];
        return float.IsFinite(value) && (decimal)value >= min && (decimal)value <= max ? value : fallback;
    }

    private static void MyOnRemoteConfigsUpdateFunction()
    {
        Debug.Log("RemoteConfigs Starting!");
        var analytics = GameServices.Analytics;
        var live = Live;

        // Every value is read and checked before any is written: a file is applied whole or not at all.
        var read = new List<(string Key, decimal Number)>(Keys.Length);
        foreach (var key in Keys)
        {
            var text = analytics.GetRemoteConfigValue(key, Absent);
            if (string.Equals(text, Absent, StringComparison.Ordinal))
            {
                continue;
            }

            if (TryRead(key, text, out var number) is string refused)
            {
                Debug.LogWarning("Remote configuration refused: " + refused + "; every stored value is kept.");
                return;
            }

            read.Add((key, number));
        }

        foreach (var (key, number) in read)
        {
            Debug.Log(key + ":" + live.Apply(key, number));
        }

        Debug.Log("RemoteConfigs DONE!");
    }

    /// <summary>Writes <paramref name="number"/> (in range) through the key's property and answers the value read back, as text.</summary>
    private string Apply(string key, decimal number)
    {
        switch (key)
        {
            case "rc_fal":
                rc_fal = (int)number;
                return rc_fal.ToString(CultureInfo.InvariantCulture);
            case "rc_ts":
                rc_ts = (float)number;
                return rc_ts.ToString(CultureInfo.InvariantCulture);
            case "rc_rs":
                rc_rs = (float)number;
                return rc_rs.ToString(CultureInfo.InvariantCulture);
            case "rc_fc":
                rc_fc = (float)number;
                return rc_fc.ToString(CultureInfo.InvariantCulture);
            case "rc_re":
                rc_re = (int)number;
                return rc_re.ToString(CultureInfo.InvariantCulture);
            case "rc_ffl":
                rc_ffl = (int)number;
                return rc_ffl.ToString(CultureInfo.InvariantCulture);
            default:
                rc_fs = (float)number;
                return rc_fs.ToString(CultureInfo.InvariantCulture);
        }
    }
}
