/// <summary>The tutorial's steps in order; the value indexes the step panels.</summary>
public enum Tutorial { Wheelie = 0, Brake = 1, WheelieAgain = 2, Stunt = 3, Done = 4 }
