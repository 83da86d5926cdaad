using Kickstand.Engine;

/// <summary>The rider's kit colours: jersey and its trim, helmet and its stripe, pants, boots and gloves.</summary>
public sealed record RiderLook(Color Jersey, Color JerseyTrim, Color Helmet, Color HelmetTrim, Color Pants, Color Boots, Color Gloves)
{
    public static RiderLook ForBike(BikeLook bike) => new(
        Color.Hex(bike.Rider), Color.Hex(bike.Trim), Color.Hex(bike.Helmet), Color.Hex(bike.Paint),
        Color.Hex("#2a2d33"), Color.Hex("#e9e9e9"), Color.Hex("#1c1c1e"));
}
