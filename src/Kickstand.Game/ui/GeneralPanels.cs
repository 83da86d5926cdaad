/// <summary>The overlays every scene has, carried on the event bus; the value indexes the overlay array.</summary>
public enum GeneralPanels { Loading = 0, AdLoading = 1, Setting = 2, Privacy = 3 }
