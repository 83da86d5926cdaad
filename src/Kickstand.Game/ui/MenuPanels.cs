/// <summary>The menu's panels, carried on the event bus; the value indexes the menu's panel array.</summary>
public enum MenuPanels { Menu = 0, Garage = 1, Exit = 2, Modes = 3 }
