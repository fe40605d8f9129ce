using Engine;
using Engine.UI;

namespace StreetPanic;

/// <summary>
/// Relays a UI area's pointer-down, pointer-up and drag events to one callback each. Assigning a slot replaces
/// the callback before it; an empty slot ignores the event. The area catches pointers even without an image.
/// </summary>
public sealed class PointerEventTrigger : Component, IRaycastTarget, IPointerDownHandler, IPointerUpHandler, IDragHandler
{
    public Action<PointerEventData>? onPointerDown;
    public Action<PointerEventData>? onPointerUp;
    public Action<PointerEventData>? onDrag;

    public bool RaycastTarget => true;

    public void OnPointerDown(PointerEventData data) => onPointerDown?.Invoke(data);
    public void OnPointerUp(PointerEventData data) => onPointerUp?.Invoke(data);
    public void OnDrag(PointerEventData data) => onDrag?.Invoke(data);
}
