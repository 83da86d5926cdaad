/// <summary>
/// What the bikes cost in the garage. The first is the starter everyone owns; the second is meant to
/// be bought after a few minutes of riding (stunts pay a coin every half second, on top of the 20
/// coins a new player starts with), the last after many rides.
/// </summary>
public static class BikeShop
{
    public static readonly int[] Prices = [0, 150, 400, 800, 1500, 2500, 4000];
}
