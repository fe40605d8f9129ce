namespace Engine.UI;

/// <summary>Told when a pointer is pressed over this element (or a child without its own handler).</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData data);
}

/// <summary>Told when a pointer that was pressed over this element is released, wherever it is.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData data);
}

/// <summary>Told when a pointer is pressed and released over this element without dragging elsewhere.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData data);
}

/// <summary>Told of every move of a pointer that was pressed over this element.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEventData data);
}

/// <summary>Told of mouse wheel movement over this element.</summary>
public interface IScrollHandler
{
    void OnScroll(PointerEventData data);
}
