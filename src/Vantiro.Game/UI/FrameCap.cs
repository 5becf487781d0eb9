using Vantiro.Engine;

namespace Vantiro.Game;

/// <summary>The player's frame-rate cap, stored in the settings: 60, 120 (the default), 144 or 240 frames a second, or the monitor's refresh (vsync).</summary>
public static class FrameCap
{
    public const string Key = "frameCap";

    /// <summary>The choices in the order the setting steps through them; 0 is vsync.</summary>
    public static readonly int[] Choices = [60, 120, 144, 240, 0];

    private const int Default = 120;

    /// <summary>The chosen cap; 0 for vsync. A stored value that is not a choice reads as the default.</summary>
    public static int Current
    {
        get
        {
            var v = PlayerPrefs.GetInt(Key, Default);
            return Array.IndexOf(Choices, v) >= 0 ? v : Default;
        }

        set => PlayerPrefs.SetInt(Key, Array.IndexOf(Choices, value) >= 0 ? value : Default);
    }

    /// <summary>The frame rate the loop aims at for the chosen cap (none with vsync: the monitor paces it).</summary>
    public static int TargetFrameRate => Current;

    public static string Label => Current == 0 ? "VSYNC" : Current.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Steps the choice by <paramref name="step"/>, round the list.</summary>
    public static void Step(int step)
    {
        var i = Array.IndexOf(Choices, Current);
        Current = Choices[((i + step) % Choices.Length + Choices.Length) % Choices.Length];
    }

    /// <summary>Puts the chosen cap in force.</summary>
    public static void Apply()
    {
        Application.vSyncCount = Current == 0 ? 1 : 0;
        Application.targetFrameRate = TargetFrameRate;
    }
}
