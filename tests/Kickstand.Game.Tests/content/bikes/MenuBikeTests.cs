/*
 * Checks the bikes shown in menus against the ridden ones, and the pictures drawn of them. The
 * first test loads both versions of each bike and compares their parts; the second judges a
 * picture by counting its coloured pixels. Both need a GameWorld open while they run.
 */
using Kickstand.Engine;

namespace Kickstand.Game.Tests.Content.Bikes;

[Collection("Engine")]
public class MenuBikeTests
{
    [Fact]
    public void DisplayBikesShareTheRideMeshesWithoutAnyPhysics()
    {
        using var g = new GameWorld();
        for (int n = 1; n <= 7; n++)
        {
            var menu = g.World.Resources.Load<SceneObject>("MenuBikes/" + n)!;
            var ride = g.World.Resources.Load<SceneObject>("GameplayBikes/" + n)!;
            // Passing true includes inactive children, so a switched-off part with physics fails
            // as well.
            Assert.Empty(menu.GetComponentsInChildren<Rigidbody>(true));
            Assert.Empty(menu.GetComponentsInChildren<Collider>(true));
            Assert.Empty(menu.GetComponentsInChildren<ConfigurableJoint>(true));
            var bodywork = menu.Transform.Find("bodywork")!.SceneObject.GetComponentsInChildren<MeshRenderer>(true);
            var rideBodywork = ride.Transform.Find("bodywork")!.SceneObject.GetComponentsInChildren<MeshRenderer>(true);
            // Compares triangle counts renderer by renderer, so the order of the bodywork parts
            // matters too, not just their sum.
            Assert.Equal(rideBodywork.Select(r => r.Mesh!.TriangleCount), bodywork.Select(r => r.Mesh!.TriangleCount));
        }
    }

    [Fact]
    public void BikePicturesAreDrawnFromTheModelsInTheirOwnPaint()
    {
        using var g = new GameWorld();
        var green = BikePictures.For(3); // Enduro 300: green tank and shrouds
        var blue = BikePictures.For(2);  // Scrambler 250: blue
        // Asking again must return the very same object, so pictures are kept and not redrawn.
        Assert.Same(green, BikePictures.For(3));
        Assert.Equal(0, green.Pixels[3]); // a corner shows the card behind
        static (int g, int b, int opaque) Count(Sprite s)
        {
            int gr = 0, bl = 0, op = 0;
            for (int i = 0; i < s.Pixels.Length; i += 4)
            {
                // Pixels are four bytes with alpha last; soft edges mixed with the background are
                // left out.
                if (s.Pixels[i + 3] < 250) continue;
                op++;
                byte r = s.Pixels[i], gg = s.Pixels[i + 1], b = s.Pixels[i + 2];
                // A colour must lead clearly to count: (40, 120, 60) is green, while the grey
                // (120, 120, 120) is neither.
                if (gg > r + 40 && gg > b + 40) gr++;
                if (b > r + 40 && b > gg + 20) bl++;
            }
            return (gr, bl, op);
        }
        var (gGreen, bGreen, opaque) = Count(green);
        var (gBlue, bBlue, _) = Count(blue);
        Assert.True(opaque > green.Width * green.Height / 8, $"the bike fills only {opaque} pixels");
        Assert.True(gGreen > 300 && gGreen > bGreen * 3, $"green {gGreen}, blue {bGreen}");
        Assert.True(bBlue > 300 && bBlue > gBlue * 3, $"green {gBlue}, blue {bBlue}");
    }
}
