namespace Kickstand.Engine;

/// <summary>A click: press and release over the same handler.</summary>
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
