using System.Numerics;
using Kickstand.Engine;

/// <summary>How one bike looks: paint, trim and the shape details that tell the seven apart.</summary>
public sealed record BikeLook(
    string Paint,        // tank, shrouds, fenders' accent
    string Trim,         // fenders, number plate, side panels
    string Frame,        // frame tubes and swing arm
    string Seat,
    string Rider,        // jersey
    string Helmet,
    float TankLength,    // metres along the bike
    float FenderSweep,   // how far the rear fender reaches back
    bool ExhaustLeft,
    bool GoldRims,
    int Knobs);          // knobs per tyre row
