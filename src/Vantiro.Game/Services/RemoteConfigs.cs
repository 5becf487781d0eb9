using System.Globalization;
using Vantiro.Engine;

namespace Vantiro.Game;

/// <summary>
/// The seven remote tuning values. Each lives only in the store, under a key equal to its name, with a
/// built-in default; a remote configuration delivered by the analytics service replaces them.
/// </summary>
/// <remarks>
/// The values reach the store through the live game manager, never through this component, because the
/// update listener registered at application start outlives the scene copy that registered it.
/// </remarks>
public sealed class RemoteConfigs : Behaviour
{
    private const string Absent = "-";

    // The order of a delivery: a failure stops it, so later keys keep their values.
    private static readonly string[] Keys = ["rc_fal", "rc_ts", "rc_rs", "rc_fc", "rc_re", "rc_ffl", "rc_fs"];

    /// <summary>The remote keys the game reads, in delivery order.</summary>
    internal static IReadOnlyList<string> KeyNames => Keys;

    /// <summary>Offered for later use; nothing reads it.</summary>
    public int rc_fal
    {
        get => Store.GetInt(nameof(rc_fal), 3);
        set => Store.SetInt(nameof(rc_fal), value, false);
    }

    /// <summary>The time scale of play, applied at each scene start.</summary>
    /// <remarks>A stored value that cannot be a time scale (negative, stored before deliveries refused it) reads as the default.</remarks>
    public float rc_ts
    {
        get => Store.GetFloat(nameof(rc_ts), 1f) is var scale && float.IsFinite(scale) && scale >= 0f ? scale : 1f;
        set => Store.SetFloat(nameof(rc_ts), value, false);
    }

    /// <summary>Turning sensitivity: a drag over the screen's width turns the tower 360 × this degrees.</summary>
    public float rc_rs
    {
        get => Store.GetFloat(nameof(rc_rs), 1.35f);
        set => Store.SetFloat(nameof(rc_rs), value, false);
    }

    /// <summary>Female-ring threshold against a draw from 0 to 5.</summary>
    public float rc_fc
    {
        get => Store.GetFloat(nameof(rc_fc), 0f);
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
        get => Store.GetInt(nameof(rc_ffl), 20);
        set => Store.SetInt(nameof(rc_ffl), value, false);
    }

    /// <summary>Rising speed of the water, in world units per second.</summary>
    public float rc_fs
    {
        get => Store.GetFloat(nameof(rc_fs), 1.5f);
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

    private static void MyOnRemoteConfigsUpdateFunction()
    {
        Debug.Log("RemoteConfigs Starting!");
        var analytics = GameServices.Analytics;
        var live = Live;
        try
        {
            foreach (var key in Keys)
            {
                var text = analytics.GetRemoteConfigValue(key, Absent);
                if (string.Equals(text, Absent, StringComparison.Ordinal))
                {
                    continue;
                }

                // The service sends numbers with a decimal point whatever the player's culture.
                var number = text is null ? 0m : decimal.Parse(text, NumberStyles.Number, CultureInfo.InvariantCulture);
                Debug.Log(key + ":" + live.Apply(key, number));
            }
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            Debug.LogWarning(e.Message);
            return;
        }

        Debug.Log("RemoteConfigs DONE!");
    }

    /// <summary>Writes <paramref name="number"/> through the key's property and answers the value read back, as text.</summary>
    private string Apply(string key, decimal number)
    {
        // Integers drop the fraction toward zero; a value outside Int32 throws OverflowException.
        switch (key)
        {
            case "rc_fal":
                rc_fal = (int)number;
                return rc_fal.ToString(CultureInfo.InvariantCulture);
            case "rc_ts":
                var scale = (float)number;
                // A negative scale stops play for good (the engine reads it as 0): refuse it like a text that does not parse.
                if (!float.IsFinite(scale) || scale < 0f)
                {
                    throw new FormatException("The time scale " + number.ToString(CultureInfo.InvariantCulture) + " cannot be used.");
                }

                rc_ts = scale;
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
