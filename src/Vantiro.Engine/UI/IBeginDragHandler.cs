namespace Vantiro.Engine;

/// <summary>Told when a drag that began over its object (or a child) passes the drag threshold.</summary>
public interface IBeginDragHandler
{
    /// <summary>The drag has begun; <paramref name="eventData"/> is reused, read it during the call.</summary>
    void OnBeginDrag(PointerEventData eventData);
}
