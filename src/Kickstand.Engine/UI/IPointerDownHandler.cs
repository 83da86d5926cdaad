/*
 * Lets a component take a pointer press, which PointerEventData.PointerPress then names.
 */
namespace Kickstand.Engine;

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
