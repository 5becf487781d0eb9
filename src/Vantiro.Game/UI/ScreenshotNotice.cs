using Vantiro.Engine;
using Vantiro.Sdk;

namespace Vantiro.Game;

/// <summary>
/// Says that the screenshot key took a picture: a short flash, "Screenshot saved" with the file's name, and a
/// line in the log with its full path. A picture that could not be written says so instead.
/// </summary>
public sealed class ScreenshotNotice : Behaviour
{
    public const string SavedText = "Screenshot saved";

    /// <summary>The flash shown as the picture is taken.</summary>
    public FlashOverlay flash = null!;

    public override void OnEnable()
    {
        ScreenCapture.Saved += OnSaved;
        ScreenCapture.Failed += OnFailed;
    }

    public override void OnDisable()
    {
        ScreenCapture.Saved -= OnSaved;
        ScreenCapture.Failed -= OnFailed;
    }

    private void OnSaved(string path)
    {
        Debug.Log("Screenshot saved: " + path);
        if (!flash.IsDestroyed)
        {
            flash.gameObject.SetActive(false);
            flash.gameObject.SetActive(true);
        }

        GameServices.Toast.Show(SavedText + ": " + Path.GetFileName(path), ToastLength.Short);
    }

    private void OnFailed(string reason)
    {
        Debug.LogWarning("Screenshot not saved: " + reason);
        GameServices.Toast.Show("Screenshot not saved", ToastLength.Short);
    }
}
