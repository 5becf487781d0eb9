namespace Vantiro.Engine;

/// <summary>Told on every later frame of its drag in which the pointer moved.</summary>
public interface IDragHandler
{
    /// <summary>The pointer moved while held; <paramref name="eventData"/> is reused, read it during the call.</summary>
    void OnDrag(PointerEventData eventData);
}
