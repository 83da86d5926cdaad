// Shared enums carried on the event bus; their values index arrays of panels, clips and tutorial steps.

public enum Panel { Pause = 0, Fail = 1 }

public enum MenuPanels { Menu = 0, Garage = 1, Exit = 2, Modes = 3 }

public enum GeneralPanels { Loading = 0, AdLoading = 1, Setting = 2, Privacy = 3 }

public enum SFXClips { Click = 0, Back = 1, Crash = 2 }

public enum BGClips { Menu = 0, Gameplay = 1 }

public enum Tutorial { Wheelie = 0, Brake = 1, WheelieAgain = 2, Stunt = 3, Done = 4 }

public enum Scenes { Park = 0, Beach = 1 }

public enum PlayerPosition { ParkStart = 0, ParkPortal = 1, BeachStart = 2, BeachPortal = 3 }
