namespace Kickstand.Engine;

/// <summary>Pointer moves while held after a press on this handler.</summary>
public interface IDragHandler { void OnDrag(PointerEventData e); }
