/*
 * Lets a component react as a pointer arrives over it, given screen-pixel positions.
 */
namespace Kickstand.Engine;

public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
