using Kickstand.Engine;

/// <summary>One bike's button in the garage: name, picture, price, lock badge, selection marker and background.</summary>
public class BikeUI : Behaviour
{
    public int price;
    public string bikeName = "";
    public Label? nameText;
    public Image? bikeImg;
    public Sprite? bikeSprite;
    public SceneObject? locked;
    public SceneObject? selected;
    public Image? mainImg;

    protected override void Started()
    {
        if (nameText != null) nameText.Text = bikeName;
        if (bikeImg != null) bikeImg.Sprite = bikeSprite;
    }

    /// <summary>The button to wire (on this object).</summary>
    public Button? Button => GetComponent<Button>();
}
