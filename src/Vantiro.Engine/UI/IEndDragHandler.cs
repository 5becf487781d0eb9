namespace Vantiro.Engine;

/// <summary>Told when the button of its drag is released.</summary>
public interface IEndDragHandler
{
    /// <summary>The drag is over; <paramref name="eventData"/> is reused, read it during the call.</summary>
    void OnEndDrag(PointerEventData eventData);
}
