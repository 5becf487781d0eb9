namespace Vantiro.Sdk;

/// <summary>A short message shown over everything for a moment; it never catches the pointer.</summary>
public interface IToast
{
    /// <summary>Shows <paramref name="text"/> for <paramref name="length"/>; a toast already shown gives way to it.</summary>
    void Show(string text, ToastLength length);
}
