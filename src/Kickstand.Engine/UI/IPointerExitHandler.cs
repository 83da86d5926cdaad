/*
 * Lets a component react as a pointer leaves, undoing what IPointerEnterHandler began.
 */
namespace Kickstand.Engine;

public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
