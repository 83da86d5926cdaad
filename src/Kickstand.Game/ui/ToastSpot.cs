using Kickstand.Engine;

/// <summary>
/// Where the toast shows while this screen is up: a rectangle of a full-window panel, laid out in the
/// same reference units as the overlay canvas, put where the screen has nothing of its own.
/// </summary>
public class ToastSpot : Behaviour
{
}
