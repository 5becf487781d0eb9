using Vantiro.Engine;

namespace Vantiro.Game;

/// <summary>The gateway to the settings store. (Skeleton: the spine work completes it.)</summary>
public sealed class DataManager : Behaviour
{
    public int GetInt(string key, int defaultValue) => string.IsNullOrEmpty(key) || !PlayerPrefs.HasKey(key) ? defaultValue : PlayerPrefs.GetInt(key, defaultValue);

    public void SetInt(string key, int value, bool instantly = false)
    {
        if (!string.IsNullOrEmpty(key))
        {
            PlayerPrefs.SetInt(key, value);
        }
    }

    public float GetFloat(string key, float defaultValue) => string.IsNullOrEmpty(key) || !PlayerPrefs.HasKey(key) ? defaultValue : PlayerPrefs.GetFloat(key, defaultValue);

    public void SetFloat(string key, float value, bool instantly = false)
    {
        if (!string.IsNullOrEmpty(key))
        {
            PlayerPrefs.SetFloat(key, value);
        }
    }

    public bool GetBool(string key, bool defaultValue) => defaultValue;

    public void SetBool(string key, bool value, bool instantly = false)
    {
    }
}
