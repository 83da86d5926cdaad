using Kickstand.Engine;

/// <summary>
/// The garage: one button per bike, the selected bike's model on the stand, and either race (the bike is
/// owned or unlocked for this run) or buy with coins and unlock by a rewarded ad. A purchase is paid and
/// stored before anything shows it as bought.
/// </summary>
public class GaragePanel : UIPanel
{
    public const string MenuBikePath = "MenuBikes/{0}";

    public Button? race;
    public Button? buy;
    public Button? rewardedBuy;
    public Label? priceText;
    public BikeUI?[] bikesBtns = new BikeUI?[7];
    public Sprite?[] mainImgStatus = new Sprite?[2];
    public Transform? bikeSpawnPoint;
    public List<SceneObject?> allBikes = new();
    /// <summary>Shows the selected bike's name above the stand.</summary>
    public Label? bikeTitle;

    protected override void OnStart()
    {
        base.OnStart();
        GamePrefs.SetBike(0, 1);
        CheckBikeStatus();
        Wire(race, Race);
        Wire(buy, Buy);
        Wire(rewardedBuy, RewardedBuy);
        for (int j = 0; j < bikesBtns.Length; j++)
        {
            int index = j;
            var button = bikesBtns[j]?.Button;
            if (button == null) { Log.Error($"GaragePanel: bike {j} has no button"); continue; }
            button.OnClick.AddListener(() => SelectBike(index));
        }
        SelectBike(GameStatHandler.activeBike);
    }

    /// <summary>Owned (stored) or unlocked for the rest of this run by a rewarded ad.</summary>
    public static bool IsAvailable(int index) =>
        GamePrefs.GetBike(index) == 1 || (index >= 0 && index < GameStatHandler.bikesBool.Length && GameStatHandler.bikesBool[index]);

    public void CheckBikeStatus()
    {
        for (int i = 0; i < bikesBtns.Length; i++)
        {
            var ui = bikesBtns[i];
            if (ui == null) continue;
            ui.selected?.SetActive(false);
            bool available = IsAvailable(i);
            ui.locked?.SetActive(!available);
            if (ui.mainImg != null) ui.mainImg.Sprite = mainImgStatus[available ? 1 : 0];
        }
        Button(GameStatHandler.activeBike)?.selected?.SetActive(true);
    }

    public void SelectBike(int index)
    {
        if (index < 0 || index >= bikesBtns.Length)
        {
            Log.Error($"GaragePanel: there is no bike {index}");
            return;
        }
        EventsManager.PlaySFX.Raise(SFXClips.Back);
        int active = GameStatHandler.activeBike;
        while (allBikes.Count <= Math.Max(index, active)) allBikes.Add(null);
        if (active >= 0 && allBikes[active] is { } current) current.SetActive(false);
        if (allBikes[index] == null && bikeSpawnPoint != null)
        {
            var template = GameStatHandler.GetBikePrefab(string.Format(MenuBikePath, index + 1));
            if (template != null) allBikes[index] = SceneObject.Instantiate(template, parent: bikeSpawnPoint);
        }
        Button(active)?.selected?.SetActive(false);
        GameStatHandler.activeBike = index;
        // An owned pick is kept for the next launch; a locked one or one ridden for this run only is not.
        if (GamePrefs.GetBike(index) == 1 && GamePrefs.ChosenBike != index) GamePrefs.ChosenBike = index;
        bool available = IsAvailable(index);
        race?.SceneObject.SetActive(available);
        buy?.SceneObject.SetActive(!available);
        rewardedBuy?.SceneObject.SetActive(!available);
        if (!available && priceText != null) priceText.Text = (Button(index)?.price ?? 0).ToString();
        // The keys start on what can be done with this bike: race it, or buy it.
        if (GetComponent<FocusScope>() is { } keys) keys.FirstSelected = available ? race : buy;
        Button(index)?.selected?.SetActive(true);
        if (bikeTitle != null) bikeTitle.Text = (Button(index)?.bikeName ?? "").ToUpperInvariant();
        if (allBikes[index] is { } model && bikeSpawnPoint != null)
        {
            model.SetActive(true);
            model.Transform.SetPositionAndRotation(bikeSpawnPoint.Position, bikeSpawnPoint.Rotation);
        }
    }

    public void Buy()
    {
        int index = GameStatHandler.activeBike;
        int price = Button(index)?.price ?? 0;
        // The wallet stores every change as it arrives, so the stored total is the true one.
        int before = GamePrefs.TotalCoins;
        if (before < price)
        {
            EventsManager.ShowNotification.Raise("Not enough coins.");
        }
        else
        {
            EventsManager.UpdateCurrency.Raise(-price);
            if (GamePrefs.TotalCoins != before - price)
            {
                // No wallet took the payment: nothing was paid, so nothing is bought.
                Log.Error($"GaragePanel: the payment of {price} coins for bike {index + 1} was not stored; the bike stays locked");
            }
            else
            {
                GamePrefs.SetBike(index, 1);
                GamePrefs.ChosenBike = index;
                BuyFun();
            }
        }
        EventsManager.PlaySFX.Raise(SFXClips.Click);
    }

    public void BuyFun()
    {
        CheckBikeStatus();
        race?.SceneObject.SetActive(true);
        buy?.SceneObject.SetActive(false);
        rewardedBuy?.SceneObject.SetActive(false);
        MyAdsScript.LogEvent(string.Format("Bike_{0}_Unlock", GameStatHandler.activeBike + 1));
    }

    public void RewardedBuy()
    {
        // The reward may come after the player has looked at other bikes: it unlocks the one asked for.
        int index = GameStatHandler.activeBike;
        MyAdsScript.ShowRewardedVideo(AdPlacements.bike_slct, () =>
        {
            if (index >= 0 && index < GameStatHandler.bikesBool.Length) GameStatHandler.bikesBool[index] = true;
            if (IsDestroyed || !SceneObject.ActiveInHierarchy) return;
            GameStatHandler.activeBike = index;
            BuyFun();
            ChangeScene(GameContent.GameplayScene);
            MyAdsScript.ShowMRecAD(AdPlacements.grage_rce);
        });
    }

    void Race()
    {
        EventsManager.PlaySFX.Raise(SFXClips.Click);
        ChangeScene(GameContent.GameplayScene);
        MyAdsScript.ShowMRecAD(AdPlacements.stng_mrec);
    }

    public override void BackButtonPressed()
    {
        EventsManager.ActiveDeactivePanel.Raise(MenuPanels.Menu, true);
        EventsManager.PlaySFX.Raise(SFXClips.Back);
        if (!IsAvailable(GameStatHandler.activeBike))
        {
            SelectBike(0);
            GameStatHandler.activeBike = 0;
        }
    }

    BikeUI? Button(int index) => index >= 0 && index < bikesBtns.Length ? bikesBtns[index] : null;
}
